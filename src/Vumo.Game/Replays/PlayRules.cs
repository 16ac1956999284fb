using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Vumo.Engine;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Game.Navigation;
using Vumo.Game.Play;
using Vumo.Game.Scenes;

namespace Vumo.Game.Replays;

/// <summary>
/// The fingerprint of the play rules: a replay is re-played only under the rules it was recorded
/// by. It hashes <see cref="Version"/> together with everything of the play scene that decides a
/// game: the level table, the meteor lifetimes, gravity, and, walked from the built scene in its
/// creation order, every object that carries a collider, a rigid body or a rule (its name, tag,
/// place, activity, shapes and the rule's settings). Drawing, texts and layout do not count.
/// </summary>
public static class PlayRules
{
    /// <summary>
    /// The rules' own version, raised by hand whenever the code of a rule changes what happens in
    /// a game (a setting in the scene changes the fingerprint by itself).
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// The fingerprint of the rules this build plays by. It is written down rather than worked out
    /// while the game runs (that builds a whole play scene, a hitch at the first game over); a
    /// test checks it against <see cref="Compute"/>, so a change of the rules cannot leave it behind.
    /// </summary>
    public const ulong Fingerprint = 0x337F650E9BFF5D20UL;

    /// <summary>
    /// The length of one step of the play rules, in seconds: the play scene runs its rules in whole
    /// steps of this length (<see cref="Vumo.Engine.Scenes.Scene.FixedStepSeconds"/>) whatever the
    /// display's rate, at the rate every rule was made for. Part of the replay format (version 2).
    /// </summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>Works the fingerprint out from the rules and a freshly built play scene (headless; it takes a moment).</summary>
    public static ulong Compute()
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("vumo-play-rules");
            w.Write(Version);
            w.Write(ReplayFormat.MaxFrameSeconds);
            w.Write(generadorGeneradores.FirstMeteorLifetimeSeconds);
            w.Write(generadorGeneradores.MeteorLifetimeSeconds);
            foreach (var row in LevelTable.Rows)
            {
                w.Write(row.Lower);
                w.Write(row.Upper);
                w.Write(row.Label);
                w.Write(row.SoundValue);
                w.Write(row.Activate);
                w.Write(row.DeactivateFrom);
            }

            var host = new GameHost(new SceneRegistry().Add(SceneNames.Game, GameScene.Build));
            host.Start(SceneNames.Game);
            Write(w, host.Physics.Gravity);
            foreach (var o in host.Objects)
            {
                WriteObject(w, o);
            }
        }

        return BitConverter.ToUInt64(SHA256.HashData(buffer.ToArray()), 0);
    }

    private static void WriteObject(BinaryWriter w, SceneObject o)
    {
        // An object counts when it carries a part WriteComponent writes: that one list says which
        // parts decide a game, so a part added there cannot be left out here.
        using var parts = new MemoryStream();
        using (var pw = new BinaryWriter(parts, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var component in o.Components)
            {
                WriteComponent(pw, component);
            }
        }

        if (parts.Length == 0)
        {
            return;
        }

        w.Write(o.Name);
        w.Write(o.Tag);
        w.Write(o.ActiveSelf);
        w.Write(o.Parent?.Name ?? "");
        Write(w, o.Transform.Position);
        Write(w, o.Transform.Scale);
        w.Write(parts.GetBuffer(), 0, (int)parts.Length);
    }

    private static void WriteComponent(BinaryWriter w, Component component)
    {
        switch (component)
        {
            case BoxCollider box:
                w.Write("box");
                WriteCollider(w, box);
                Write(w, box.Size);
                break;
            case SphereCollider sphere:
                w.Write("sphere");
                WriteCollider(w, sphere);
                w.Write(sphere.Radius);
                break;
            case RigidBody body:
                w.Write("body");
                w.Write(body.UseGravity);
                w.Write(body.GravityScale);
                Write(w, body.Velocity);
                break;
            case generadorGeneradores spawner:
                w.Write(nameof(generadorGeneradores));
                w.Write(spawner.tiempoMax);
                w.Write(spawner.tiempoInicial);
                break;
            case generadordetroncos logs:
                w.Write(nameof(generadordetroncos));
                w.Write(logs.tiempoMax);
                w.Write(logs.SumaVelocidad);
                w.Write(logs.secondsToCount);
                break;
            case NewMovement avatar:
                w.Write(nameof(NewMovement));
                w.Write(avatar.movementSpeed);
                w.Write(avatar.state);
                break;
            case GeneratorSway sway:
                w.Write(nameof(GeneratorSway));
                w.Write(sway.Amplitude);
                w.Write(sway.PeriodSeconds);
                w.Write(sway.Phase);
                break;
            case generadorMeteoritos:
                w.Write(nameof(generadorMeteoritos));
                break;
            case Play.Game:
                w.Write(nameof(Play.Game));
                break;
            case Movimiento:
                w.Write(nameof(Movimiento));
                break;
        }
    }

    private static void WriteCollider(BinaryWriter w, Collider collider)
    {
        w.Write(collider.Enabled);
        w.Write(collider.IsTrigger);
        w.Write(collider.ReportsContacts);
        Write(w, collider.Center);
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }
}
