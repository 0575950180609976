using Multiplayer.Protocol;

namespace Relay;

/// <summary>
/// A room: its members in order of arrival, its network-created objects and its cache. Only the server's
/// logic thread touches a room, so it holds no locks.
/// </summary>
public sealed partial class Room
{
    private readonly List<ClientSession> _members = [];
    private readonly Dictionary<int, NetworkObject> _objects = [];
    private int _nextActor = 1;

    private readonly Dictionary<string, Departed> _departed = new(StringComparer.Ordinal);

    internal Room(string name, int maxPlayers, bool isVisible, bool isOpen, bool keepObjectsOfLeavers = false)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        IsOpen = isOpen;
        KeepObjectsOfLeavers = keepObjectsOfLeavers;
    }

    /// <summary>Whether a leaver's objects and the calls he sent stay in the room.</summary>
    public bool KeepObjectsOfLeavers { get; }

    /// <summary>A member who left, kept for a rejoin by his player id until <see cref="Until"/> (a relay timestamp).</summary>
    private sealed record Departed(int Actor, Dictionary<string, object?> Properties, long Until);

    /// <summary>Remembers a leaver so that the same player id can take his actor and properties back.</summary>
    internal void RememberLeaver(ClientSession session, long until)
    {
        if (!KeepObjectsOfLeavers || session.PlayerId.Length == 0) return;
        _departed[session.PlayerId] = new Departed(session.Actor, new Dictionary<string, object?>(session.Properties, StringComparer.Ordinal), until);
    }

    private void ForgetExpired(long now)
    {
        foreach (var (id, d) in _departed.ToList())
            if (d.Until <= now) _departed.Remove(id);
    }

    /// <summary>Room name, unique on the server under ordinal comparison.</summary>
    public string Name { get; }

    /// <summary>Most members at once.</summary>
    public int MaxPlayers { get; }

    /// <summary>Whether the lobby may list the room.</summary>
    public bool IsVisible { get; }

    /// <summary>Whether clients may join.</summary>
    public bool IsOpen { get; }

    /// <summary>Actor number of the master client; 0 once the room is empty.</summary>
    public int MasterActor { get; private set; }

    /// <summary>Members in ascending actor number, which is also order of arrival.</summary>
    public IReadOnlyList<ClientSession> Members => _members;

    internal List<ClientSession> MemberList => _members;

    /// <summary>Whether the lobby lists the room.</summary>
    public bool IsListed => IsVisible && IsOpen;

    /// <summary>Whether another member fits.</summary>
    public bool IsFull => _members.Count >= MaxPlayers || _nextActor > ViewIds.MaxActor;

    internal RoomInfo Describe(bool removed = false) => new(Name, _members.Count, MaxPlayers, removed);

    /// <summary>Admits a member: a rejoin by player id within its window gets the old actor and properties back.</summary>
    internal int Add(ClientSession session, long now = 0)
    {
        ForgetExpired(now);
        int actor;
        if (session.PlayerId.Length > 0 && _departed.Remove(session.PlayerId, out var back) && Member(back.Actor) == null)
        {
            actor = back.Actor;
            foreach (var (k, v) in back.Properties) session.Properties[k] = v;
        }
        else
        {
            actor = _nextActor++;
        }
        session.Room = this;
        session.Actor = actor;
        // members stay in actor order: a rejoiner comes back to his old place
        var at = _members.FindIndex(m => m.Actor > actor);
        if (at < 0) _members.Add(session); else _members.Insert(at, session);
        if (MasterActor == 0)
            MasterActor = actor;
        return actor;
    }

    /// <summary>Takes a member out and reports whether the master client changed.</summary>
    internal bool Remove(ClientSession session)
    {
        var actor = session.Actor;
        _members.Remove(session);
        session.Room = null;
        session.Actor = 0;
        session.Properties.Clear();
        if (actor != MasterActor)
            return false;
        // Members are kept in actor order, so the first is the lowest remaining actor.
        MasterActor = _members.Count > 0 ? _members[0].Actor : 0;
        return MasterActor != 0;
    }

    internal ClientSession? Member(int actor)
    {
        foreach (var member in _members)
            if (member.Actor == actor)
                return member;
        return null;
    }

    internal NetworkObject? Object(int viewId) => _objects.GetValueOrDefault(viewId);

    internal sealed record NetworkObject(int ViewId, int Owner);
}
