using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

public sealed partial class Physics2D
{
    private readonly Dictionary<long, int> _touchingPairs = new();
    private readonly List<PendingContact> _events = new();
    private bool _delivering;

    private readonly record struct PendingContact(
        long Pair, Collider2D A, Collider2D B, bool Begin, bool Trigger, Vector2 Point, Vector2 NormalAToB, Vector2 VelocityAMinusB);

    // A collider pair can touch through several solver contacts at once (a ball on two edges of a chain): behaviours
    // hear one begin when the first starts and one end when the last stops.
    private static long PairKey(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        var key = PairKey(a, b);
        _touchingPairs.TryGetValue(key, out var count);
        _touchingPairs[key] = count + 1;
        if (count > 0) return true;
        // Rolling from one chain edge onto the next can end the old solver contact just before the new one begins,
        // within one step: the pair never stopped touching, so neither half is reported.
        if (CancelPendingEnd(key)) return true;

        var trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        Vector2 point = default, normal = default;
        if (!trigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var n, out nkast.Aether.Physics2D.Common.FixedArray2<AVec> points);
            normal = Rigidbody2D.ToEngine(n);
            point = Rigidbody2D.ToEngine(points[0]);
            if (contact.Manifold.PointCount > 1) point = (point + Rigidbody2D.ToEngine(points[1])) / 2;
        }
        var relative = Rigidbody2D.ToEngine(contact.FixtureA.Body.LinearVelocity - contact.FixtureB.Body.LinearVelocity);
        _events.Add(new PendingContact(key, a, b, true, trigger, point, normal, relative));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return;
        var key = PairKey(a, b);
        if (!_touchingPairs.TryGetValue(key, out var count)) return;
        if (count > 1) { _touchingPairs[key] = count - 1; return; }
        _touchingPairs.Remove(key);
        var trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor || a.IsTrigger || b.IsTrigger;
        _events.Add(new PendingContact(key, a, b, false, trigger, default, default, default));
    }

    private bool CancelPendingEnd(long pair)
    {
        for (var i = _events.Count - 1; i >= 0; i--)
        {
            if (_events[i].Pair != pair) continue;
            if (_events[i].Begin) return false;
            _events.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Hands the step's contacts to behaviours; ends raised by removals during delivery follow in the same pass.</summary>
    private void DeliverEvents()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (e.Trigger)
                {
                    SendTrigger(e.A, e.B, e.Begin);
                    SendTrigger(e.B, e.A, e.Begin);
                    continue;
                }
                Send(e.A, new Contact2D { Collider = e.A, OtherCollider = e.B, Point = e.Point, Normal = -e.NormalAToB, RelativeVelocity = e.VelocityAMinusB }, e.Begin);
                Send(e.B, new Contact2D { Collider = e.B, OtherCollider = e.A, Point = e.Point, Normal = e.NormalAToB, RelativeVelocity = -e.VelocityAMinusB }, e.Begin);
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    private void Send(Collider2D self, Contact2D contact, bool begin)
    {
        if (begin) ForEachReceiver(self, b => b.OnContactBegin(contact));
        else ForEachReceiver(self, b => b.OnContactEnd(contact));
    }

    private void SendTrigger(Collider2D self, Collider2D other, bool begin)
    {
        if (begin) ForEachReceiver(self, b => b.OnTriggerBegin(other));
        else ForEachReceiver(self, b => b.OnTriggerEnd(other));
    }

    /// <summary>The behaviours of the collider's entity, and of its rigidbody's entity when that is another one.</summary>
    private void ForEachReceiver(Collider2D collider, Action<Behaviour> callback)
    {
        if (!collider.IsAttached || collider.Entity.IsDestroyed) return;
        SendToEntity(collider.Entity, callback);
        var rb = collider.BuiltFor;
        if (rb is { IsAttached: true } && rb.Entity != collider.Entity && !rb.Entity.IsDestroyed) SendToEntity(rb.Entity, callback);
    }

    private void SendToEntity(Entity entity, Action<Behaviour> callback)
    {
        var components = entity.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b)
                _device.Scenes.Safe(() => callback(b));
    }
}
