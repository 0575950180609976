using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>How a body moves.</summary>
public enum BodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by code (velocity, <see cref="Rigidbody2D.MovePosition"/>); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself.</summary>
    Static,
}

/// <summary>
/// A 2D physics body. The colliders on its entity and its descendants move with it. After each physics step a moving
/// body writes its position and rotation to the transform (depth kept); a transform moved by code moves the body
/// (a teleport, velocity kept). Values set before the body exists are applied when it is built.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyType2D _type = BodyType2D.Dynamic;
    private float _mass = 1f, _linearDamping, _angularDamping = 0.05f;
    private bool _freezeRotation, _enabled = true, _continuous;
    private Vector2 _velocity;
    private float _angularVelocity;

    internal Body? Body;
    internal bool Registered;
    internal Vector2 PendingForce;
    internal Vector2 PendingImpulse;
    internal Vector2? MoveTarget;
    internal AVec SavedVelocity;
    internal bool RestoreVelocity;
    internal Vector2 SyncedPosition;
    internal float SyncedRotation;

    public BodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (Body != null) { Body.BodyType = ToAether(value); Device.Physics.ApplyMass(this); }
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 makes it float.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Total mass; the body's shapes share it by area.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive");
            if (Body != null) Device.Physics.ApplyMass(this);
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; if (Body != null) Body.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; if (Body != null) Body.AngularDamping = value; }
    }

    /// <summary>Keeps the body upright: contacts never turn it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    /// <summary>Swept collision for fast small bodies (projectiles), so they cannot tunnel through thin ones.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Body != null) Body.IsBullet = value; }
    }

    /// <summary>A disabled body is frozen in place and touches nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value; // applied at the next step or query, together with the entity's activity
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? ToEngine(Body.LinearVelocity) : _velocity;
        set { _velocity = value; if (Body != null) Body.LinearVelocity = ToAether(value); }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    /// <summary>World position of the body (the transform's x and y once the step has written it back).</summary>
    public Vector2 Position => Body != null ? ToEngine(Body.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);

    public bool IsAwake => Body?.Awake ?? true;
    public bool IsSleeping => !IsAwake;

    public void WakeUp() { if (Body != null) Body.Awake = true; }
    public void Sleep() { if (Body != null) Body.Awake = false; }

    /// <summary>
    /// Adds a continuous force (newtons) for the next physics step: velocity changes by force / mass × step time.
    /// Forces added between two steps add up; each step uses them once.
    /// </summary>
    public void AddForce(Vector2 force) => PendingForce += force;

    /// <summary>Changes the momentum at once: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body != null && Body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) Body.ApplyLinearImpulse(ToAether(impulse));
        else PendingImpulse += impulse;
    }

    /// <summary>Moves the body to a world position over the next physics step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 position) => MoveTarget = position;

    internal void ApplyStoredState(Body body)
    {
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.FixedRotation = _freezeRotation;
        body.IsBullet = _continuous;
        body.LinearVelocity = ToAether(_velocity);
        body.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
    }

    internal override void InternalCreate() => Device.Physics.Register(this);
    internal override void InternalRemove() => Device.Physics.Unregister(this);

    internal static BodyType ToAether(BodyType2D t) => t switch
    {
        BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        BodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToEngine(AVec v) => new(v.X, v.Y);
}
