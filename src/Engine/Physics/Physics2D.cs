using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// The device's 2D physics world, stepped at the fixed rate inside the frame. Contact and trigger callbacks are
/// collected while the solver runs and delivered to behaviours on both entities right after the step, when the
/// world may be changed again. Queries (<see cref="Linecast"/>, <see cref="Raycast"/>, <see cref="OverlapCircle"/>)
/// see colliders created or moved by code at once.
/// </summary>
public sealed partial class Physics2D
{
    private readonly Device _device;
    private readonly World _world;
    private readonly List<Rigidbody2D> _rigidbodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _dirty = new();
    private readonly List<Body> _deferredRemovals = new();
    private readonly int[] _layerCollisionMasks = new int[Layers.Count];
    private int _nextColliderId;

    // The solver keeps scratch shapes for chain edges in static fields, so two worlds must never run on two threads
    // at once: every use of a world holds this lock. Behaviour callbacks always run outside it.
    private static readonly object s_worldLock = new();

    internal Physics2D(Device device)
    {
        _device = device;
        _world = new World(new AVec(0, -9.81f));
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        Array.Fill(_layerCollisionMasks, Layers.AllMask);
        CreateQueryDelegates();
    }

    /// <summary>World gravity in units per second squared; (0, -9.81) unless changed.</summary>
    public Vector2 Gravity
    {
        get => Rigidbody2D.ToEngine(_world.Gravity);
        set => _world.Gravity = Rigidbody2D.ToAether(value);
    }

    /// <summary>Whether line casts and overlap tests report triggers too.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps run so far on this device.</summary>
    public int StepCount { get; private set; }

    public int BodyCount => _world.BodyList.Count;

    /// <summary>Stops (or restarts) contacts between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        var a = Layers.MaskOf(layerA); var b = Layers.MaskOf(layerB);
        if (ignore) { _layerCollisionMasks[layerA] &= ~b; _layerCollisionMasks[layerB] &= ~a; }
        else { _layerCollisionMasks[layerA] |= b; _layerCollisionMasks[layerB] |= a; }
        foreach (var c in _colliders) ApplyFilter(c);
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !Layers.Contains(_layerCollisionMasks[layerA], layerB);

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        lock (s_worldLock)
        {
            PrepareWorld();
            BeforeStep(dt);
            _world.Step(dt);
            StepCount++;
            AfterStep();
            RemoveDeferred();
        }
        DeliverEvents();
    }

    internal void Register(Collider2D collider)
    {
        if (collider.Registered) return;
        collider.Registered = true;
        collider.Id = ++_nextColliderId;
        _colliders.Add(collider);
        MarkDirty(collider);
    }

    internal void Unregister(Collider2D collider)
    {
        if (!collider.Registered) return;
        lock (s_worldLock)
        {
            RemoveFixtures(collider);
            if (collider.OwnBody != null) { RemoveBody(collider.OwnBody); collider.OwnBody = null; }
        }
        collider.Built = false;
        collider.Registered = false;
        _colliders.Remove(collider);
        _dirty.Remove(collider);
    }

    internal void Register(Rigidbody2D rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        _rigidbodies.Add(rb);
        // Colliders built before the body existed were static; they move over to it.
        foreach (var c in rb.Entity.GetComponentsInChildren<Collider2D>(includeInactive: true)) MarkDirty(c);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        _rigidbodies.Remove(rb);
        if (rb.Body != null)
        {
            foreach (var c in _colliders)
                if (c.BuiltFor == rb) { c.Fixtures.Clear(); c.BuiltFor = null; c.Built = false; MarkDirty(c); }
            lock (s_worldLock) RemoveBody(rb.Body);
            rb.Body = null;
        }
    }

    internal void MarkDirty(Collider2D collider)
    {
        if (collider.Registered && !_dirty.Contains(collider)) _dirty.Add(collider);
    }

    private void RemoveBody(Body body)
    {
        // Removing a body inside the solver's callbacks throws; callbacks only collect, but stay safe anyway.
        if (_world.IsLocked) { _deferredRemovals.Add(body); return; }
        if (body.World != null) _world.Remove(body);
    }

    private void RemoveDeferred()
    {
        foreach (var b in _deferredRemovals) if (b.World != null) _world.Remove(b);
        _deferredRemovals.Clear();
    }
}

/// <summary>One contact between two colliders, as a behaviour sees it: the other side and where it touched.</summary>
public sealed partial class Contact2D
{
    public required Collider2D Collider { get; init; }
    public required Collider2D OtherCollider { get; init; }
    public Entity Other => OtherCollider.Entity;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>World point of the first touch; zero for a contact that ended.</summary>
    public Vector2 Point { get; init; }
    /// <summary>Unit normal pointing from the other collider towards this one (up, for a ball landing on ground).</summary>
    public Vector2 Normal { get; init; }
    /// <summary>This body's velocity minus the other's at the moment of touch.</summary>
    public Vector2 RelativeVelocity { get; init; }
}
