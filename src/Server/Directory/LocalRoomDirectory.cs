namespace Relay.Directory;

/// <summary>
/// The room directory of the shards of one relay process, in memory. Every member takes one lock for a short,
/// bounded time, so a loop never waits on another loop's work; subscribers are called under that lock, which
/// gives every subscriber the changes in one order, and they only queue what they get.
/// </summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, RoomLocation> _claims = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DirectoryRoom> _listed = new(StringComparer.Ordinal);
    private readonly List<Action<DirectoryRoom>> _subscribers = [];

    /// <inheritdoc/>
    public bool IsAvailable => true;

    /// <summary>Names claimed now, for inspection.</summary>
    public int ClaimCount
    {
        get { lock (_lock) return _claims.Count; }
    }

    /// <inheritdoc/>
    public RoomClaim TryClaim(string name, RoomLocation here)
    {
        lock (_lock)
        {
            if (_claims.TryGetValue(name, out var owner))
                return owner == here ? new RoomClaim(ClaimOutcome.Claimed) : new RoomClaim(ClaimOutcome.Taken, owner);
            _claims.Add(name, here);
            return new RoomClaim(ClaimOutcome.Claimed);
        }
    }

    /// <inheritdoc/>
    public void Release(string name, RoomLocation here)
    {
        lock (_lock)
        {
            if (!_claims.TryGetValue(name, out var owner) || owner != here)
                return;
            _claims.Remove(name);
            // A room that closes without saying so first must not stay in every lobby.
            if (_listed.Remove(name, out var listed))
                Notify(listed with { Removed = true });
        }
    }

    /// <inheritdoc/>
    public RoomLocation? Locate(string name)
    {
        lock (_lock)
            return _claims.TryGetValue(name, out var owner) ? owner : null;
    }

    /// <inheritdoc/>
    public void Publish(DirectoryRoom room)
    {
        lock (_lock)
        {
            // Only the holder of a name speaks for it: a late word from a loop that has released the name must not
            // list, or remove, the room another loop has opened under it since.
            if (!_claims.TryGetValue(room.Name, out var owner) || owner != room.Location)
                return;
            if (room.Removed)
            {
                if (!_listed.Remove(room.Name))
                    return;
            }
            else
            {
                _listed[room.Name] = room;
            }
            Notify(room);
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<DirectoryRoom> ListedRooms()
    {
        lock (_lock)
            return [.. _listed.Values];
    }

    /// <inheritdoc/>
    public IDisposable Subscribe(Action<DirectoryRoom> changed)
    {
        lock (_lock)
            _subscribers.Add(changed);
        return new Subscription(this, changed);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (_lock)
            _subscribers.Clear();
    }

    private void Notify(DirectoryRoom room)
    {
        foreach (var subscriber in _subscribers)
            subscriber(room);
    }

    private sealed class Subscription(LocalRoomDirectory directory, Action<DirectoryRoom> changed) : IDisposable
    {
        public void Dispose()
        {
            lock (directory._lock)
                directory._subscribers.Remove(changed);
        }
    }
}
