/*
 * Checks contact reporting, gravity and the push out of static colliders. Each test builds on
 * World, whose mover has a box collider, a gravity-free body and a log of touched names; the test
 * adds its own obstacle, moves or changes the mover, then steps the host so that physics runs.
 */
using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Tests;

public class PhysicsTests
{
    private sealed class ContactLog : Behaviour
    {
        public List<string> Touched { get; } = [];
        protected override void OnContact(Contact contact) => Touched.Add(contact.Other.Name);
    }

    /// <summary>
    /// The mover starts at the origin. The obstacles from the callback are added after it in the
    /// same scene build, so all of them exist before the first step.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Mover, ContactLog Log) World(Action<Scene> more)
    {
        SceneObject mover = null!;
        ContactLog log = null!;
        var host = new HeadlessHost(new SceneRegistry().Add("W", scene =>
        {
            mover = scene.CreateObject("mover");
            mover.Add(new BoxCollider());
            mover.Add(new RigidBody { UseGravity = false });
            log = mover.Add(new ContactLog());
            more(scene);
        })).Start("W");
        return (host, mover, log);
    }

    [Fact]
    public void A_contact_is_reported_once_when_it_begins_however_the_body_was_moved()
    {
        var (host, mover, log) = World(scene =>
        {
            var rock = scene.CreateObject("rock");
            rock.Transform.Position = new Vector3(5, 0, 0);
            rock.Add(new SphereCollider { Radius = 0.5f });
            rock.Add(new RigidBody { UseGravity = false });
        });
        host.Step();
        Assert.Empty(log.Touched);

        // The rock spans 4.5 to 5.5 on X and the mover's box reaches 5.0, so they overlap. Five
        // steps in contact still log one entry.
        mover.Transform.Position = new Vector3(4.5f, 0, 0);
        host.Step(5);
        Assert.Equal(["rock"], log.Touched);

        mover.Transform.Position = Vector3.Zero;
        // This step lets physics see the two apart; without it the return would not count as a new
        // contact.
        host.Step();
        mover.Transform.Position = new Vector3(4.6f, 0, 0);
        host.Step();
        Assert.Equal(["rock", "rock"], log.Touched);
    }

    [Fact]
    public void A_disabled_collider_takes_part_in_no_contact()
    {
        var (host, mover, log) = World(scene =>
        {
            var rock = scene.CreateObject("rock");
            rock.Add(new SphereCollider());
            rock.Add(new RigidBody { UseGravity = false });
        });
        // Both objects sit at the origin and overlap fully, so only the disabled collider explains
        // an empty log.
        mover.Require<BoxCollider>().Enabled = false;
        host.Step(3);
        Assert.Empty(log.Touched);
    }

    [Fact]
    public void Gravity_accelerates_bodies_and_static_colliders_push_them_out()
    {
        var (host, mover, _) = World(scene =>
        {
            var floor = scene.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -5, 0);
            floor.Add(new BoxCollider { Size = new Vector3(20, 1, 20) });
        });
        mover.Require<RigidBody>().UseGravity = true;

        host.Step(1, 0.5f);
        // Velocity is updated before position: -9.81 * 0.5 = -4.905, then -4.905 * 0.5 = -2.4525.
        Assert.Equal(-9.81f * 0.5f * 0.5f, mover.Transform.Position.Y, 3);

        host.Step(120);
        // The floor's top is at -5 + 0.5 = -4.5, and half the mover's unit box rests above it.
        Assert.Equal(-4f, mover.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_collider_that_reports_no_contacts_still_keeps_its_body_out_of_walls()
    {
        var (host, mover, log) = World(scene =>
        {
            var wall = scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(2, 0, 0);
            wall.Add(new BoxCollider());
        });
        mover.Require<BoxCollider>().Enabled = false;
        // The replacement collider serves the same body, so the push still applies while contact
        // reports are off.
        mover.Add(new BoxCollider { ReportsContacts = false });

        mover.Transform.Position = new Vector3(1.5f, 0, 0);
        host.Step();

        // The wall's near face is at 2 - 0.5 = 1.5; subtracting the mover's half width gives 1.
        Assert.Equal(1f, mover.Transform.Position.X, 4);
        Assert.Empty(log.Touched);
    }
}
