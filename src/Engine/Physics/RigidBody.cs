using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace StorageRunner.Engine;

/// <summary>
/// A rigid body: the colliders on its object and children move with it. Dynamic bodies fall and are pushed;
/// kinematic ones move only when told. It is in the physics world while enabled on an active object.
/// </summary>
public sealed class RigidBody : Behaviour
{
    [Serialized] private float _mass = 1f;
    [Serialized] private bool _isKinematic;
    [Serialized] private bool _useGravity = true;
    [Serialized] private RigidBodyConstraints _constraints;
    [Serialized] private float _drag;
    [Serialized] private float _angularDrag = 0.05f;
    [Serialized] private bool _continuousCollision;

    /// <summary>Spin is capped at this many radians per second so a flung body stays stable.</summary>
    public float maxAngularVelocity = 7f;

    internal BodyHost? host;

    // Kept while the body is out of the world, handed over when it joins.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    private Vector3 _pendingForce;
    private Vector3 _pendingAcceleration;
    private bool _hasMove;
    private Vector3 _moveTarget;

    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { ReportBadInput("mass"); return; }
            _mass = value;
            if (host is not null) PhysicsWorld.ApplyMass(host);
        }
    }

    /// <summary>A kinematic body ignores forces and gravity and moves only by <see cref="MovePosition"/> or by its transform; becoming kinematic stops it.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (host is null) { if (value) _velocity = _angularVelocity = Vector3.Zero; return; }
            if (value)
            {
                host.body.Velocity = default;
                host.body.AngularVelocity = default;
            }
            PhysicsWorld.ApplySettings(host);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (host is not null) { host.body.AffectedByGravity = value; host.body.SetActivationState(true); }
        }
    }

    public RigidBodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidBodyConstraints.FreezeAll;
            if (host is not null) PhysicsWorld.ApplySettings(host);
        }
    }

    /// <summary>Locks or frees all three rotation axes.</summary>
    public bool freezeRotation
    {
        get => (_constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidBodyConstraints.FreezeRotation : _constraints & ~RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>Linear drag: the fraction of velocity lost per second (per step: drag × step time).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { ReportBadInput("drag"); return; }
            _drag = value;
            if (host is not null) PhysicsWorld.ApplySettings(host);
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { ReportBadInput("angular drag"); return; }
            _angularDrag = value;
            if (host is not null) PhysicsWorld.ApplySettings(host);
        }
    }

    /// <summary>Sweeps the body between steps so small fast bodies do not pass through thin walls.</summary>
    public bool continuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (host is not null) host.body.EnableCcd = value;
        }
    }

    /// <summary>In the physics world now.</summary>
    public bool isRegistered => host is not null;

    public bool isSleeping => host is not null && !host.body.IsActive;

    public Vector3 position
    {
        get => host is not null ? PhysicsWorld.V(host.body.Position) : transform.position;
        set
        {
            if (!PhysicsWorld.IsFinite(value)) { ReportBadInput("position"); return; }
            transform.position = value;
            if (host is null) return;
            host.body.Position = PhysicsWorld.J(value);
            host.lastPosition = transform.position;
            host.body.SetActivationState(true);
        }
    }

    public Quaternion rotation
    {
        get => host is not null ? PhysicsWorld.Q(host.body.Orientation) : transform.rotation;
        set
        {
            if (!PhysicsWorld.IsFinite(value) || value.LengthSquared() < 1e-12f) { ReportBadInput("rotation"); return; }
            transform.rotation = value;
            if (host is null) return;
            host.body.Orientation = PhysicsWorld.J(transform.rotation);
            host.lastRotation = transform.rotation;
            host.body.SetActivationState(true);
        }
    }

    public Vector3 velocity
    {
        get => host is not null ? PhysicsWorld.V(host.body.Velocity) : _velocity;
        set
        {
            if (!PhysicsWorld.IsFinite(value)) { ReportBadInput("velocity"); return; }
            SetVelocity(value);
        }
    }

    /// <summary>Spin in radians per second about each world axis, capped at <see cref="maxAngularVelocity"/>.</summary>
    public Vector3 angularVelocity
    {
        get => host is not null ? PhysicsWorld.V(host.body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!PhysicsWorld.IsFinite(value)) { ReportBadInput("angular velocity"); return; }
            float cap = MathF.Max(0f, maxAngularVelocity);
            float len = value.Length();
            if (len > cap) value *= cap / len;
            value = Mask(value, RigidBodyConstraints.FreezeRotationX);
            if (host is null) { _angularVelocity = value; return; }
            host.body.AngularVelocity = PhysicsWorld.J(value);
            host.body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> over the next physics step, with collisions resolved.
    /// A kinematic body follows all three axes. A dynamic body follows x and z while its height stays with
    /// gravity and its supports; its contacts lose their friction so walls do not brake its sideways motion.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!PhysicsWorld.IsFinite(target)) { ReportBadInput("move target"); return; }
        _hasMove = true;
        _moveTarget = target;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.IsFinite(force)) { ReportBadInput("force"); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; Wake(); break;
            case ForceMode.Acceleration: _pendingAcceleration += force; Wake(); break;
            case ForceMode.Impulse: SetVelocity(velocity + force / _mass); break;
            case ForceMode.VelocityChange: SetVelocity(velocity + force); break;
        }
    }

    /// <summary>
    /// A push away from <paramref name="centre"/>, fading linearly to nothing at <paramref name="radius"/> (0: no fading).
    /// The push seems to come from <paramref name="upwardsModifier"/> below the centre, which lifts bodies.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(strength) || !PhysicsWorld.IsFinite(centre) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            ReportBadInput("explosion");
            return;
        }
        var p = position;
        float distance = Vector3.Distance(p, centre);
        float scale = 1f;
        if (radius > 0f)
        {
            if (distance > radius) return;
            scale = 1f - distance / radius;
        }
        var from = centre - new Vector3(0f, upwardsModifier, 0f);
        var d = p - from;
        float len = d.Length();
        var dir = len > 1e-6f ? d / len : Vector3.UnitY;
        AddForce(dir * (strength * scale), mode);
    }

    public void WakeUp() => Wake();

    /// <summary>Applies what was asked since the last step: forces as a velocity change over the step, then the move.</summary>
    internal void PrepareStep(BodyHost h, float dt)
    {
        var body = h.body;
        if (_pendingForce != Vector3.Zero || _pendingAcceleration != Vector3.Zero)
        {
            var dv = (_pendingForce / _mass + _pendingAcceleration) * dt;
            _pendingForce = _pendingAcceleration = Vector3.Zero;
            if (!_isKinematic) SetVelocity(PhysicsWorld.V(body.Velocity) + dv);
        }
        if (!_hasMove) return;
        _hasMove = false;
        var step = (_moveTarget - PhysicsWorld.V(body.Position)) / dt;
        if (_isKinematic)
        {
            body.Velocity = PhysicsWorld.J(step);
        }
        else
        {
            var v = PhysicsWorld.V(body.Velocity);
            SetVelocity(new Vector3(step.X, v.Y, step.Z));
            Drive(h);
        }
        body.SetActivationState(true);
        h.movedThisStep = true;
    }

    /// <summary>A body driven to targets (the runner) loses its contacts' friction, or walls would eat its sideways motion.</summary>
    private static void Drive(BodyHost host)
    {
        if (host.driven) return;
        host.driven = true;
        var body = host.body;
        body.Friction = 0f;
        body.BeginCollide += NoFriction;
        foreach (var arbiter in body.Contacts) arbiter.Handle.Data.Friction = 0f;
    }

    private static readonly Action<Jitter2.Dynamics.Arbiter> NoFriction = static arbiter => arbiter.Handle.Data.Friction = 0f;

    // an explicit type initializer runs with the first body made (a build), not at the first step that drives one
    static RigidBody() { }

    /// <summary>A driven body that leaves play gives back its frictionless contacts, for the body that takes it next.</summary>
    internal static void Undrive(JBody body) => body.BeginCollide -= NoFriction;

    /// <summary>After the step: a move lasts one step, so its velocity is taken back out.</summary>
    internal void FinishStep(BodyHost h)
    {
        if (!h.movedThisStep) return;
        h.movedThisStep = false;
        var body = h.body;
        if (_isKinematic) body.Velocity = default;
        else
        {
            var v = body.Velocity;
            body.Velocity = new Jitter2.LinearMath.JVector(0f, v.Y, 0f);
        }
    }

    internal void Joined(JBody body)
    {
        body.Velocity = PhysicsWorld.J(_isKinematic ? Vector3.Zero : _velocity);
        body.AngularVelocity = PhysicsWorld.J(_isKinematic ? Vector3.Zero : _angularVelocity);
    }

    internal void Left(JBody body)
    {
        _velocity = PhysicsWorld.V(body.Velocity);
        _angularVelocity = PhysicsWorld.V(body.AngularVelocity);
        _hasMove = false;
    }

    internal MotionAxes allowedMotion
    {
        get
        {
            var axes = MotionAxes.All;
            var c = _constraints;
            if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
            if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
            if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
            if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
            if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
            if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
            return axes;
        }
    }

    private void SetVelocity(Vector3 v)
    {
        v = Mask(v, RigidBodyConstraints.FreezePositionX);
        if (host is null) { _velocity = v; return; }
        host.body.Velocity = PhysicsWorld.J(v);
        host.body.SetActivationState(true);
    }

    /// <summary>Zeroes the components on frozen axes; <paramref name="xFlag"/> is the x flag of the position or the rotation group.</summary>
    private Vector3 Mask(Vector3 v, RigidBodyConstraints xFlag)
    {
        var c = (int)_constraints;
        int x = (int)xFlag;
        if ((c & x) != 0) v.X = 0f;
        if ((c & (x << 1)) != 0) v.Y = 0f;
        if ((c & (x << 2)) != 0) v.Z = 0f;
        return v;
    }

    private void Wake() => host?.body.SetActivationState(true);

    private void ReportBadInput(string what) => PhysicsWorld.Of(scene).ReportBadInput(sceneObject, what);

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(scene).AddBody(this);

    protected internal sealed override void OnDisable() => (scene.physics as PhysicsWorld)?.RemoveBody(this);
}
