using System.Numerics;
using System.Collections.Concurrent;
using System.Reflection;
using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;

namespace Multiplayer;

public sealed partial class NetworkClient
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_methods = new();
    private readonly Dictionary<int, NetworkView> _views = new();
    private ViewIdAllocator? _allocator;
    private float _nextStreamAt;

    /// <summary>The view with this id on this device, if it exists.</summary>
    public NetworkView? FindView(int viewId) => _views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    internal void RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var existing) && existing != view && !existing.IsDestroyed)
            Logger.LogWarning("View id {Id} is used by {Old} and {New}; the newer wins", view.ViewId, existing.Entity.Name, view.Entity.Name);
        _views[view.ViewId] = view;
    }

    internal void UnregisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && v == view)
        {
            _views.Remove(view.ViewId);
            _lastStreamed.Remove(view.ViewId);
        }
        if (view.OwnerActor == LocalActor) _allocator?.Release(view.ViewId);
    }

    /// <summary>
    /// Creates a network object from a template on every device of the room. The creation goes to the relay
    /// first, so calls that the new object's callbacks send follow it on the wire.
    /// </summary>
    public Entity? Instantiate(string template, Vector3 position, float rotation = 0)
    {
        if (!InRoom || _allocator == null)
        {
            Logger.LogError("Cannot create {Template}: not in a room", template);
            return null;
        }
        if (!Device.Templates.Contains(template))
        {
            Logger.LogError("Cannot create {Template}: no such template", template);
            return null;
        }
        var viewId = _allocator.Allocate();
        if (!Send(new Protocol.Instantiate(viewId, template, position.X, position.Y, position.Z, rotation, Array.Empty<object?>())))
        {
            _allocator.Release(viewId);
            return null;
        }
        return CreateNetworkObject(template, viewId, LocalActor, position, rotation, createdHere: true);
    }

    private Entity? CreateNetworkObject(string template, int viewId, int owner, Vector3 position, float rotation, bool createdHere = false)
    {
        try
        {
            return Device.Templates.Create(template, position, rotation, root =>
            {
                var view = root.GetComponent<NetworkView>() ?? root.AddComponent<NetworkView>();
                view.ViewId = viewId;
                view.OwnerActor = owner;
                view.TemplateName = template;
                view.CreatedHere = createdHere;
            });
        }
        catch (Exception ex) when (ex is ArgumentException)
        {
            Logger.LogError("Cannot create {Template} for view {Id}: {Reason}", template, viewId, ex.Message);
            return null;
        }
    }

    private void HandleInstantiated(Instantiated inst)
    {
        if (FindView(inst.ViewId) != null) return; // our own creation coming back, or a duplicate
        // one of this actor's own objects from before a rejoin: its id stays taken
        if (inst.OwnerActor == LocalActor) _allocator?.MarkUsed(inst.ViewId);
        CreateNetworkObject(inst.Template, inst.ViewId, inst.OwnerActor, new Vector3(inst.X, inst.Y, inst.Z), inst.Rotation);
    }

    /// <summary>Destroys one of this device's network objects on every device of the room.</summary>
    public bool Destroy(Entity entity)
    {
        var view = entity.GetComponent<NetworkView>();
        if (view == null || view.IsSceneView) { entity.Destroy(); return true; }
        if (view.OwnerActor != LocalActor)
        {
            Logger.LogWarning("Cannot destroy {Entity}: owned by actor {Owner}", entity.Name, view.OwnerActor);
            return false;
        }
        if (InRoom) Send(new DestroyObject(view.ViewId));
        DestroyViewLocally(view);
        return true;
    }

    private void HandleDestroyed(Destroyed destroyed)
    {
        if (FindView(destroyed.ViewId) is not { } view) return;
        // Only the owner may destroy an object, and the relay drops anybody else who tries, so this cannot come
        // from a relay that works; the object stays rather than vanish from this device alone.
        if (destroyed.OwnerActor != 0 && destroyed.OwnerActor != view.OwnerActor)
        {
            Logger.LogWarning("Destroy of view {Id} by actor {Actor} ignored: the object is actor {Owner}'s",
                destroyed.ViewId, destroyed.OwnerActor, view.OwnerActor);
            return;
        }
        DestroyViewLocally(view);
    }

    private void DestroyViewLocally(NetworkView view)
    {
        _views.Remove(view.ViewId);
        _lastStreamed.Remove(view.ViewId);
        if (!view.Entity.IsDestroyPending) view.Entity.Destroy();
    }

    /// <summary>Raised with the view id and method of every remote call this client sends (diagnostics, tests).</summary>
    public event Action<int, string>? CallSent;

    internal void SendRpc(NetworkView view, string method, RpcTarget target, int targetActor, object?[] args)
    {
        args ??= Array.Empty<object?>();
        if (!ValidateValues(args, method)) return;
        if (!InRoom)
        {
            Logger.LogWarning("Remote call {Method} on view {Id} not sent: not in a room", method, view.ViewId);
            return;
        }
        // Order matters: the others must see this call before anything the local run of it sends.
        if (!Send(new Rpc(view.ViewId, method, target, args, targetActor))) return;
        CallSent?.Invoke(view.ViewId, method);
        if (target is RpcTarget.All or RpcTarget.AllBuffered) DispatchCall(view.ViewId, method, args, LocalActor);
    }

    /// <summary>
    /// Asks the relay to forget every buffered call on these views sent so far, by anybody; their creations stay.
    /// Only the master client may ask. It goes into the frame's batch in order with the frame's calls, so a
    /// buffered checkpoint call sent right after it survives and is what a later arrival replays instead.
    /// </summary>
    public void DropCachedCalls(IReadOnlyList<int> viewIds)
    {
        if (!InRoom)
        {
            Logger.LogWarning("Cached calls on {Count} views not dropped: not in a room", viewIds.Count);
            return;
        }
        // The relay would refuse it; saying so here points at the caller.
        if (!IsMasterClient)
        {
            Logger.LogWarning("Cached calls on {Count} views not dropped: only the master client may drop them", viewIds.Count);
            return;
        }
        foreach (var id in viewIds)
            if (id <= 0)
            {
                // The relay would take it for a violation and close the connection.
                Logger.LogError("Cached calls not dropped: {Id} is not a view id", id);
                return;
            }
        foreach (var chunk in viewIds.Chunk(Protocol.DropCachedCalls.MaxViews))
            if (!Send(new Protocol.DropCachedCalls(chunk))) return;
    }

    private bool ValidateValues(object?[] values, string what)
    {
        if (values.Length > _limits.MaxValues)
        {
            Logger.LogError("{What}: {Count} values is over the limit of {Max}", what, values.Length, _limits.MaxValues);
            return false;
        }
        foreach (var v in values)
            if (!WireValues.IsSupported(v))
            {
                Logger.LogError("{What}: a {Type} value cannot travel", what, v?.GetType().Name);
                return false;
            }
        return true;
    }

    private void DispatchCall(int viewId, string method, IReadOnlyList<object?> args, int senderActor, int revealedItem = -1, int handOwner = 0)
    {
        var view = FindView(viewId);
        if (view == null && State == ClientState.Leaving)
        {
            // calls the others sent before they learned that this client is leaving; its copies are gone
            Logger.LogDebug("Remote call {Method} for view {Id} dropped while leaving the room", method, viewId);
            return;
        }
        if (view == null)
        {
            Logger.LogWarning("Remote call {Method} for view {Id} dropped: no such object here", method, viewId);
            return;
        }
        foreach (var component in view.Entity.Components)
        {
            if (component is not Behaviour behaviour) continue;
            foreach (var m in MethodsOf(behaviour.GetType(), method))
            {
                if (!TryBind(m, args, senderActor, revealedItem, handOwner, out var bound)) continue;
                Device.Scenes.Safe(() =>
                {
                    try { m.Invoke(behaviour, bound); }
                    catch (TargetInvocationException tie) when (tie.InnerException != null)
                    {
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
                    }
                });
                return;
            }
        }
        Logger.LogWarning("Remote call {Method}({Args}) on {Entity} refused: no remote-call method with these parameters",
            method, string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")), view.Entity.Name);
    }

    private static MethodInfo[] MethodsOf(Type type, string name) => s_methods.GetOrAdd((type, name), key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.IsDefined(typeof(RemoteCallAttribute), true)).ToArray());

    private bool TryBind(MethodInfo m, IReadOnlyList<object?> args, int senderActor, int revealedItem, int handOwner, out object?[] bound)
    {
        var ps = m.GetParameters();
        var withInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RemoteCallInfo);
        var n = withInfo ? ps.Length - 1 : ps.Length;
        bound = Array.Empty<object?>();
        if (n != args.Count) return false;
        var result = new object?[ps.Length];
        for (var i = 0; i < n; i++)
        {
            var t = ps[i].ParameterType;
            var a = args[i];
            if (a == null) { if (t.IsValueType) return false; }
            else if (!t.IsInstanceOfType(a)) return false;
            result[i] = a;
        }
        if (withInfo) result[^1] = new RemoteCallInfo(GetPlayer(senderActor), senderActor) { RevealedItem = revealedItem, HandOwner = handOwner };
        bound = result;
        return true;
    }

    internal bool SetPlayerProperties(Player target, IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoom || !target.IsInRoom) return false;
        // The relay lets a member write his own table and the master client anyone's; a write it would refuse is
        // not applied here either, so this device's copy never differs from everybody else's.
        if (target.ActorNumber != LocalActor && !IsMasterClient)
        {
            Logger.LogWarning("Properties of actor {Actor} not written: only he and the master client may write them", target.ActorNumber);
            return false;
        }
        var copy = new Dictionary<string, object?>(changes, StringComparer.Ordinal);
        if (!ValidateValues(copy.Values.ToArray(), "player properties")) return false;
        foreach (var chunk in copy.Chunk(_limits.MaxPropertyEntries))
            if (!Send(new SetPlayerProperties(target.ActorNumber, chunk.ToDictionary(kv => kv.Key, kv => kv.Value)))) return false;
        foreach (var (k, v) in copy) target.Properties[k] = v is int[] arr ? (int[])arr.Clone() : v;
        Broadcast(cb => cb.OnPlayerPropertiesUpdate(target, copy));
        return true;
    }

    /// <summary>
    /// Longest time an object's unchanged state goes unsent. Samples travel unreliably, so an object that stands still
    /// still sends its state now and then, and a lost sample is made good within this time.
    /// </summary>
    public float UnchangedStateSeconds { get; set; } = 1;

    private readonly Dictionary<int, (byte[] Payload, float At)> _lastStreamed = new();

    private void StreamOwnedViews()
    {
        if (!InRoom || SerializationRate <= 0 || Device.Clock.Time < _nextStreamAt) return;
        var now = Device.Clock.Time;
        _nextStreamAt = now + 1f / SerializationRate;
        foreach (var view in _views.Values)
        {
            if (view.ObservedComponents.Count == 0 || view.IsSceneView || view.OwnerActor != LocalActor || !view.IsActiveAndEnabled) continue;
            var stream = new StateStream(true, new List<object?>(), LocalActor);
            foreach (var observer in view.ObservedComponents) Device.Scenes.Safe(() => observer.OnStreamState(stream));
            var w = new WireWriter();
            WireValues.WriteList(w, stream.Values);
            var payload = w.ToArray();
            // the same state as the last sample: the others have it, unless that sample was lost long ago
            if (_lastStreamed.TryGetValue(view.ViewId, out var last) && last.Payload.AsSpan().SequenceEqual(payload)
                && now - last.At < UnchangedStateSeconds) continue;
            _lastStreamed[view.ViewId] = (payload, now);
            Send(new StreamState(view.ViewId, payload));
        }
    }

    private void HandleState(StateReceived st)
    {
        if (FindView(st.ViewId) is not { } view || view.OwnerActor != st.SenderActor) return;
        List<object?> values;
        try
        {
            var r = new WireReader(st.Payload.Span);
            values = WireValues.ReadList(ref r, _limits).ToList();
        }
        catch (ProtocolException ex)
        {
            Logger.LogWarning("Bad state sample for view {Id}: {Reason}", st.ViewId, ex.Message);
            return;
        }
        var stream = new StateStream(false, values, st.SenderActor);
        foreach (var observer in view.ObservedComponents) Device.Scenes.Safe(() => observer.OnStreamState(stream));
    }
}
