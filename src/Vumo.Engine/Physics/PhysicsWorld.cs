using System.Numerics;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Physics;

/// <summary>
/// The minimal physics the game needs: gravity on rigid bodies, static colliders that push
/// dynamic bodies out, and contact-begin events.
/// </summary>
/// <remarks>
/// Pairs are tested only where a contact can matter: a dynamic body against every static
/// collider (to push it out), and the dynamic bodies of objects that carry behaviours against the
/// other dynamic bodies (to report contacts). Two bare falling meteors never test each other, which
/// keeps a field of a hundred meteors at a few hundred pair tests per step. Two static colliders
/// never touch.
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];
    private readonly List<RigidBody> _bodies = [];
    private bool _stale;
    private HashSet<(long, long)> _touching = [];
    private HashSet<(long, long)> _touchingNext = [];
    private readonly HookRunner _hooks;
    private List<PendingContact> _pendingContacts = [];
    private List<PendingContact> _delivering = [];
    private readonly List<Collider> _dynamic = [];
    private readonly List<Collider> _static = [];
    private readonly List<Collider> _dynamicListeners = [];
    private readonly List<Bounds> _staticBounds = [];

    // Off where nothing is drawn: a body's spin only shows when it is drawn.
    internal bool TurnsSpinningBodies { get; init; } = true;

    internal PhysicsWorld(HookRunner hooks)
    {
        _hooks = hooks;
    }

    /// <summary>World gravity in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    // Every registered collider, live or not; character controllers read it to find static ones.
    internal List<Collider> AllColliders
    {
        get
        {
            Compact();
            return _colliders;
        }
    }

    internal void Register(Component component)
    {
        switch (component)
        {
            case Collider collider:
                _colliders.Add(collider);
                break;
            case RigidBody body:
                _bodies.Add(body);
                break;
        }
    }

    // Destroys only mark: the lists drop every destroyed entry in one pass before they are next
    // read, so a frame that destroys n objects costs O(n), not O(n) per destroy. The order of the
    // rest is kept (contacts are reported in it).
    internal void Unregister(SceneObject removed)
    {
        foreach (var component in removed.ComponentList)
        {
            if (component is Collider or RigidBody)
            {
                _stale = true;
                return;
            }
        }
    }

    /// <summary>Drops the colliders and bodies of destroyed objects (once per batch of destroys).</summary>
    internal void Compact()
    {
        if (!_stale)
        {
            return;
        }

        _stale = false;
        _colliders.RemoveAll(static c => c.Owner.IsDestroyed);
        _bodies.RemoveAll(static b => b.Owner.IsDestroyed);
    }

    internal void Step(float deltaSeconds)
    {
        Compact();
        foreach (var body in _bodies)
        {
            var owner = body.Owner;
            if (!owner.ActiveInHierarchy)
            {
                continue;
            }

            if (body.UseGravity)
            {
                body.Velocity += Gravity * body.GravityScale * deltaSeconds;
            }

            owner.Transform.Position += body.Velocity * deltaSeconds;
            if (TurnsSpinningBodies && body.Spin != Vector3.Zero)
            {
                var spin = body.Spin * deltaSeconds;
                owner.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(spin.Y, spin.X, spin.Z) * owner.Transform.Rotation;
            }
        }

        DetectContacts();
    }

    // The sweep sorts the live colliders once per step, then tests only the pairs that can
    // matter: every dynamic body against every static collider (push-out, and contacts where either
    // side listens), and every listening dynamic body against the other dynamic bodies.
    private void DetectContacts()
    {
        _touchingNext.Clear();
        _dynamic.Clear();
        _static.Clear();
        _dynamicListeners.Clear();
        foreach (var collider in _colliders)
        {
            if (!IsLive(collider))
            {
                continue;
            }

            if (collider.Owner.Get<RigidBody>() is null)
            {
                _static.Add(collider);
                continue;
            }

            collider.SweepIndex = _dynamic.Count;
            _dynamic.Add(collider);
            if (Listens(collider))
            {
                _dynamicListeners.Add(collider);
            }
        }

        // Static colliders do not move during the sweep (contacts are delivered after it), so each
        // one's box is worked out once, not once per body.
        _staticBounds.Clear();
        foreach (var solid in _static)
        {
            _staticBounds.Add(solid.WorldBounds);
        }

        foreach (var body in _dynamic)
        {
            for (var i = 0; i < _static.Count; i++)
            {
                var solid = _static[i];
                if (!ReferenceEquals(body.Owner, solid.Owner))
                {
                    Consider(body, solid, pushes: !body.IsTrigger && !solid.IsTrigger, _staticBounds[i]);
                }
            }
        }

        foreach (var listener in _dynamicListeners)
        {
            foreach (var other in _dynamic)
            {
                // A pair of two listeners is tested once, from its lower sweep index.
                var skip = ReferenceEquals(listener.Owner, other.Owner) || (Listens(other) && other.SweepIndex < listener.SweepIndex);
                if (!skip)
                {
                    Consider(listener, other, pushes: false);
                }
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        DeliverContacts();
    }

    private static bool Listens(Collider collider) => collider.ReportsContacts && collider.Owner.BehaviourCount > 0;

    private void Consider(Collider a, Collider b, bool pushes, in Bounds? bBounds = null)
    {
        var listens = (Listens(a) || Listens(b)) && a.ReportsContacts && b.ReportsContacts;
        if ((!listens && !pushes) || !(bBounds is { } known ? Touch(a, b, known) : Touch(a, b)))
        {
            return;
        }

        if (pushes)
        {
            PushOut(a, b);
        }

        if (listens)
        {
            var key = a.Owner.Id < b.Owner.Id ? (a.Owner.Id, b.Owner.Id) : (b.Owner.Id, a.Owner.Id);
            _touchingNext.Add(key);
            if (!_touching.Contains(key))
            {
                QueueContact(a, b);
                QueueContact(b, a);
            }
        }
    }

    private static bool IsLive(Collider collider) => collider.Enabled && collider.Owner.ActiveInHierarchy;

    private void QueueContact(Collider self, Collider other)
    {
        foreach (var component in self.Owner.ComponentList)
        {
            if (component is Behaviour behaviour)
            {
                _pendingContacts.Add(new PendingContact(behaviour, self, new Contact(other.Owner, other)));
            }
        }
    }

    // Contacts are delivered after the pair sweep, so a handler that disables a collider
    // (the avatar does at its first hit) cannot change the sweep under it. A contact is dropped
    // when either collider stopped being live since the sweep found it: the avatar whose collider
    // went off at its first meteor gets no second one in the same step. The batch is taken before
    // any handler runs, so a handler that throws cannot leave it to be delivered again.
    private void DeliverContacts()
    {
        (_pendingContacts, _delivering) = (_delivering, _pendingContacts);
        try
        {
            foreach (var pending in _delivering)
            {
                if (IsLive(pending.Self) && IsLive(pending.Contact.OtherCollider))
                {
                    _hooks.RunContact(pending.Behaviour, pending.Contact);
                }
            }
        }
        finally
        {
            _delivering.Clear();
        }
    }

    private readonly record struct PendingContact(Behaviour Behaviour, Collider Self, Contact Contact);

    // The same tests as below, with b's box already worked out.
    private static bool Touch(Collider a, Collider b, in Bounds bBounds)
    {
        if (b is BoxCollider)
        {
            return a is SphereCollider sphere ? SphereTouchesBox(sphere, bBounds) : a.WorldBounds.Overlaps(bBounds);
        }

        return Touch(a, b);
    }

    private static bool Touch(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            var reach = sa.WorldRadius + sb.WorldRadius;
            return DistanceSquared(sa.WorldCenter, sb.WorldCenter) < reach * reach;
        }

        if (a is SphereCollider sphere && b is BoxCollider box)
        {
            return SphereTouchesBox(sphere, box.WorldBounds);
        }

        if (b is SphereCollider sphere2 && a is BoxCollider box2)
        {
            return SphereTouchesBox(sphere2, box2.WorldBounds);
        }

        return a.WorldBounds.Overlaps(b.WorldBounds);
    }

    private static bool SphereTouchesBox(SphereCollider sphere, in Bounds box)
    {
        var center = sphere.WorldCenter;
        var closest = new Vector3(
            Math.Clamp(center.X, box.Min.X, box.Max.X),
            Math.Clamp(center.Y, box.Min.Y, box.Max.Y),
            Math.Clamp(center.Z, box.Min.Z, box.Max.Z));
        var r = sphere.WorldRadius;
        return DistanceSquared(center, closest) < r * r;
    }

    // Spelt out in scalar steps: a vector library may sum the squares in another order (or fused)
    // on another platform, and a contact decided one ulp differently would change a recorded game.
    private static float DistanceSquared(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        var dz = a.Z - b.Z;
        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    // Moves the dynamic collider's object out of the static one along the axis of least
    // penetration and stops its velocity into the wall.
    private static void PushOut(Collider dynamic, Collider solid)
    {
        var d = dynamic.WorldBounds;
        var s = solid.WorldBounds;
        var pushLeft = s.Min.X - d.Max.X;
        var pushRight = s.Max.X - d.Min.X;
        var pushDown = s.Min.Y - d.Max.Y;
        var pushUp = s.Max.Y - d.Min.Y;
        var pushBack = s.Min.Z - d.Max.Z;
        var pushFront = s.Max.Z - d.Min.Z;

        var x = MathF.Abs(pushLeft) < MathF.Abs(pushRight) ? pushLeft : pushRight;
        var y = MathF.Abs(pushDown) < MathF.Abs(pushUp) ? pushDown : pushUp;
        var z = MathF.Abs(pushBack) < MathF.Abs(pushFront) ? pushBack : pushFront;

        var body = dynamic.Owner.Get<RigidBody>()!;
        var transform = dynamic.Owner.Transform;
        var velocity = body.Velocity;
        if (MathF.Abs(x) <= MathF.Abs(y) && MathF.Abs(x) <= MathF.Abs(z))
        {
            transform.Position += new Vector3(x, 0, 0);
            velocity.X = 0;
        }
        else if (MathF.Abs(y) <= MathF.Abs(z))
        {
            transform.Position += new Vector3(0, y, 0);
            velocity.Y = 0;
        }
        else
        {
            transform.Position += new Vector3(0, 0, z);
            velocity.Z = 0;
        }

        body.Velocity = velocity;
    }
}
