/*
 * Keeps the physics world and the scene's transforms in step, in both directions. PrepareWorld
 * carries scene changes into bodies and fixtures, BeforeStep hands over queued moves, forces and
 * impulses, and AfterStep writes simulated poses back to the transforms. The synced position and
 * rotation kept on each rigidbody or collider tell a move made by code from one made by the
 * simulation, so code here that places a body or reads one back must update them too.
 */
using Microsoft.Extensions.Logging;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

public sealed partial class Physics2D
{
    /// <summary>
    /// Reused by each build to save allocations; it holds one collider's shapes at a time.
    /// </summary>
    private readonly List<Shape> _shapeBuffer = new();

    /// <summary>
    /// Brings the world in line with the scene: bodies and shapes for new or changed colliders, entity activity and
    /// enabled flags, layers, and transforms moved by code. Runs before each step and each query.
    /// </summary>
    private void PrepareWorld()
    {
        foreach (var c in _colliders)
        {
            // Comparing wanted with built state catches activity changes that nobody reported; a
            // changed layer needs new filters only, not new shapes.
            if (c.WantsFixtures != c.Built) MarkDirty(c);
            else if (c.Built && c.BuiltLayer != c.Entity.Layer) ApplyFilter(c);
        }
        // Bodies are created and moved before colliders are built, because shapes are computed
        // relative to the body's current pose; a stale pose would shift the fixtures.
        foreach (var rb in _rigidbodies)
        {
            if (rb.Body == null) CreateBody(rb);
            var on = rb.Enabled && rb.Entity.ActiveInHierarchy;
            if (rb.Body!.Enabled != on) rb.Body.Enabled = on;
            SyncFromTransform(rb.Body, rb.Transform, ref rb.SyncedPosition, ref rb.SyncedRotation, wake: true);
        }
        // The index loop reads Count again on each pass, so a collider queued during a build is
        // still handled before the list is cleared.
        for (var i = 0; i < _dirty.Count; i++) Build(_dirty[i]);
        _dirty.Clear();
        foreach (var c in _colliders)
            if (c.OwnBody != null) SyncFromTransform(c.OwnBody, c.Transform, ref c.SyncedPosition, ref c.SyncedRotation, wake: false);
    }

    private void CreateBody(Rigidbody2D rb)
    {
        var p = rb.Transform.Position;
        var body = _world.CreateBody(new AVec(p.X, p.Y), rb.Transform.Rotation * Mathf.Deg2Rad, Rigidbody2D.ToAether(rb.BodyType));
        body.Tag = rb;
        rb.Body = body;
        rb.ApplyStoredState(body);
        rb.SyncedPosition = new Vector2(p.X, p.Y);
        rb.SyncedRotation = rb.Transform.Rotation;
    }

    private static void SyncFromTransform(Body body, Transform t, ref Vector2 synced, ref float syncedRotation, bool wake)
    {
        var p = t.Position;
        var r = t.Rotation;
        // Exact comparison works because the synced values were read from the transform itself; a
        // change in Z alone is ignored.
        if (p.X == synced.X && p.Y == synced.Y && r == syncedRotation) return;
        body.SetTransform(new AVec(p.X, p.Y), r * Mathf.Deg2Rad);
        if (wake && body.BodyType != BodyType.Static) body.Awake = true;
        synced = new Vector2(p.X, p.Y);
        syncedRotation = r;
    }

    private void Build(Collider2D c)
    {
        RemoveFixtures(c);
        c.Built = false;
        // A collider that should have no shapes also gives up its own static body. Built stays
        // false, which matches WantsFixtures when it is inactive, so PrepareWorld does not queue
        // it again.
        if (!c.Registered || !c.WantsFixtures)
        {
            if (c.OwnBody != null) { RemoveBody(c.OwnBody); c.OwnBody = null; }
            return;
        }
        var rb = c.FindRigidbody();
        if (rb != null && rb.Body == null) CreateBody(rb);
        Body body;
        if (rb != null)
        {
            if (c.OwnBody != null) { RemoveBody(c.OwnBody); c.OwnBody = null; }
            body = rb.Body!;
        }
        else
        {
            var p = c.Transform.Position;
            if (c.OwnBody == null)
            {
                c.OwnBody = _world.CreateBody(new AVec(p.X, p.Y), c.Transform.Rotation * Mathf.Deg2Rad, BodyType.Static);
                c.OwnBody.Tag = c;
            }
            else c.OwnBody.SetTransform(new AVec(p.X, p.Y), c.Transform.Rotation * Mathf.Deg2Rad);
            c.SyncedPosition = new Vector2(p.X, p.Y);
            c.SyncedRotation = c.Transform.Rotation;
            body = c.OwnBody;
        }
        c.BuiltFor = rb;

        _shapeBuffer.Clear();
        // On a bad shape the fixtures added so far are removed, yet Built still becomes true
        // below; otherwise PrepareWorld would retry and log the same error on each run.
        try
        {
            c.BuildShapes(new ShapeContext(c.Transform, body, solidOutlines: rb is { BodyType: not BodyType2D.Static }), _shapeBuffer);
            foreach (var shape in _shapeBuffer)
            {
                var f = body.CreateFixture(shape);
                f.Tag = c;
                f.IsSensor = c.IsTrigger;
                f.Friction = c.Friction;
                f.Restitution = c.Bounciness;
                c.Fixtures.Add(f);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            _device.Logger.LogError("Collider {Collider} has an unusable shape: {Reason}", c, ex.Message);
            RemoveFixtures(c);
        }
        c.Built = true;
        ApplyFilter(c);
        // New fixtures change the body's computed mass, so the configured mass is shared out
        // again.
        if (rb != null) ApplyMass(rb);
    }

    private static void RemoveFixtures(Collider2D c)
    {
        foreach (var f in c.Fixtures) f.Body?.Remove(f);
        c.Fixtures.Clear();
    }

    private void ApplyFilter(Collider2D c)
    {
        if (!c.IsAttached) return;
        // Masking keeps the table index and shift in 0..31, so 33 acts as layer 1. BuiltLayer
        // stores the unmasked value because PrepareWorld compares it with Entity.Layer.
        var layer = c.Entity.Layer & 31;
        c.BuiltLayer = c.Entity.Layer;
        var category = (Category)(1 << layer);
        var collidesWith = (Category)_layerCollisionMasks[layer];
        foreach (var f in c.Fixtures)
        {
            if (f.CollisionCategories != category) f.CollisionCategories = category;
            if (f.CollidesWith != collidesWith) f.CollidesWith = collidesWith;
        }
    }

    /// <summary>Makes the body weigh <see cref="Rigidbody2D.Mass"/> whatever its shapes, keeping their share by area.</summary>
    internal void ApplyMass(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null || body.BodyType != BodyType.Dynamic) return;
        // With density 1 the mass equals the area, which gives the ratio to scale by: areas 1 and
        // 3 with Mass 8 give 8 / 4 = 2, so the shapes weigh 2 and 6.
        foreach (var f in body.FixtureList) f.Shape.Density = 1;
        body.ResetMassData();
        if (body.Mass > 1e-6f)
        {
            var ratio = rb.Mass / body.Mass;
            foreach (var f in body.FixtureList) f.Shape.Density = ratio;
            body.ResetMassData();
        }
        else body.Mass = rb.Mass; // outlines only: no area to share the mass by
    }

    private void BeforeStep(float dt)
    {
        var gravity = _world.Gravity;
        foreach (var rb in _rigidbodies)
        {
            var body = rb.Body;
            if (body == null || !body.Enabled) continue;
            // A requested move becomes the velocity that covers the distance in one step: 2 units
            // with dt 0.02 is 100 units per second. AfterStep puts the saved velocity back.
            if (rb.MoveTarget is { } target)
            {
                var pos = body.Position;
                rb.SavedVelocity = body.LinearVelocity;
                body.LinearVelocity = new AVec((target.X - pos.X) / dt, (target.Y - pos.Y) / dt);
                rb.RestoreVelocity = true;
                rb.MoveTarget = null;
            }
            // Forces and impulses queued on a body that is not dynamic are dropped, so they cannot
            // fire later if its type changes.
            if (body.BodyType != BodyType.Dynamic) { rb.PendingForce = rb.PendingImpulse = Vector2.Zero; continue; }
            // For a scale other than 1 the world's own gravity is turned off and a scaled force
            // replaces it; scale 0 applies none.
            var customGravity = rb.GravityScale != 1f;
            if (body.IgnoreGravity != customGravity) body.IgnoreGravity = customGravity;
            // A force wakes a body: only push awake ones, or a floating body could never fall asleep.
            if (customGravity && rb.GravityScale != 0 && body.Awake) body.ApplyForce(gravity * (rb.GravityScale * body.Mass));
            if (rb.PendingImpulse != Vector2.Zero) { body.ApplyLinearImpulse(Rigidbody2D.ToAether(rb.PendingImpulse)); rb.PendingImpulse = Vector2.Zero; }
            if (rb.PendingForce != Vector2.Zero) { body.ApplyForce(Rigidbody2D.ToAether(rb.PendingForce)); rb.PendingForce = Vector2.Zero; }
        }
    }

    private void AfterStep()
    {
        foreach (var rb in _rigidbodies)
        {
            var body = rb.Body;
            if (body == null || !body.Enabled) continue;
            if (rb.RestoreVelocity) { body.LinearVelocity = rb.SavedVelocity; rb.RestoreVelocity = false; }
            // A sleeping body is skipped only if its position is already synced; one that moved
            // and fell asleep within this step is still written back.
            if (body.BodyType == BodyType.Static || !body.Awake && rb.SyncedPosition == Rigidbody2D.ToEngine(body.Position)) continue;
            var t = rb.Transform;
            var p = body.Position;
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            // With frozen rotation the transform keeps its own angle, free of radian-to-degree
            // rounding.
            if (!rb.FreezeRotation) t.Rotation = body.Rotation * Mathf.Rad2Deg;
            // Read back what the transform holds, so parent-space rounding is not mistaken for a move by code.
            var now = t.Position;
            rb.SyncedPosition = new Vector2(now.X, now.Y);
            rb.SyncedRotation = t.Rotation;
        }
    }
}
