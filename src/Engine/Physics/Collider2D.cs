using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// Base of every 2D collider. A collider belongs to the <see cref="Rigidbody2D"/> on its entity or nearest ancestor;
/// without one it is static. Its layer is its entity's <see cref="Entity.Layer"/>. Shapes are built in world units
/// from the entity's transform (scale included) when the collider is created and whenever its shape changes; after
/// rescaling or reparenting an entity call <see cref="Refresh"/>.
/// </summary>
public abstract partial class Collider2D : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _bounciness;
    private Vector2 _offset;

    internal readonly List<Fixture> Fixtures = new();
    /// <summary>The static body of a collider without a rigidbody.</summary>
    internal Body? OwnBody;
    internal Rigidbody2D? BuiltFor;
    internal bool Registered;
    internal int Id;
    internal int BuiltLayer = -1;
    /// <summary>Shapes were built for an enabled, active collider (possibly none, for an empty outline).</summary>
    internal bool Built;
    internal Vector2 SyncedPosition;
    internal float SyncedRotation;

    /// <summary>A disabled collider takes part in no contacts or queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; MarkDirty(); } }
    }

    /// <summary>A trigger reports overlaps (<see cref="Behaviour.OnTriggerBegin"/>) but pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; foreach (var f in Fixtures) f.IsSensor = value; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; foreach (var f in Fixtures) f.Friction = value; }
    }

    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = value; foreach (var f in Fixtures) f.Restitution = value; }
    }

    /// <summary>Shift of the shape from the entity's origin, in the entity's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; MarkDirty(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => BuiltFor ?? FindRigidbody();

    public int Layer => Entity.Layer;

    /// <summary>Rebuilds the shape on the next physics step or query (after a rescale or a new parent).</summary>
    public void Refresh() => MarkDirty();

    internal bool WantsFixtures => _enabled && !IsDestroyed && IsAttached && Entity.ActiveInHierarchy;

    internal Rigidbody2D? FindRigidbody()
    {
        if (!IsAttached) return null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.Entity.GetComponent<Rigidbody2D>();
            if (rb is { IsDestroyed: false, Registered: true }) return rb;
        }
        return null;
    }

    protected void MarkDirty()
    {
        if (Registered) Device.Physics.MarkDirty(this);
    }

    internal override void InternalCreate() => Device.Physics.Register(this);
    internal override void InternalRemove() => Device.Physics.Unregister(this);

    /// <summary>Produces the shapes, in the coordinates of the body they will be fixed to.</summary>
    internal abstract void BuildShapes(ShapeContext context, List<Shape> shapes);
}

/// <summary>Maps collider-local points into the space of the body a collider is fixed to.</summary>
internal readonly struct ShapeContext(Transform collider, Body body, bool solidOutlines)
{
    /// <summary>True when the body moves, so outlines must be solid (convex pieces) rather than hollow loops.</summary>
    public bool SolidOutlines { get; } = solidOutlines;

    public AVec ToBody(Vector2 local)
    {
        var world = collider.TransformPoint(new Vector3(local, 0));
        return body.GetLocalPoint(new AVec(world.X, world.Y));
    }

    public float ScaleLength(float length)
    {
        var s = collider.LossyScale;
        return length * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
