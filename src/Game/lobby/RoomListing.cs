using System.Globalization;
using Engine;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Lobby;

/// <summary>
/// The lobby's room list: one tappable entry per room under <see cref="Grid"/>, kept up to date from the
/// client's room-list updates (the first one complete, later ones only the changes). It must sit on an
/// object that is active from the moment the lobby is joined, even while its screen is hidden.
/// </summary>
public sealed class RoomListing : Behaviour, INetworkCallbacks
{
    /// <summary>The object template of one entry: a button with a label among its children and a <see cref="RoomNameBtn"/>.</summary>
    public const string EntryTemplateName = "RoomNameEntry";

    /// <summary>The container the entries are placed under; its layout arranges them.</summary>
    public Transform Grid = null!;
    /// <summary>The template each entry is made from.</summary>
    public string RoomNameTemplate = EntryTemplateName;

    /// <summary>The entries still in the list (destruction pending excluded), in list order.</summary>
    public IEnumerable<RoomNameBtn> Entries => Grid.Children
        .Where(c => !c.Entity.IsDestroyPending)
        .Select(c => c.Entity.GetComponent<RoomNameBtn>())
        .OfType<RoomNameBtn>();

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed)
    {
        foreach (var room in changed)
        {
            if (room.Removed) DeleteRoom(room);
            else AddRoom(room);
        }
    }

    /// <summary>
    /// Adds an entry for a room; a room already listed under the same name (ordinal) gets its entry rewritten
    /// in place instead, so a changed player count replaces the old one rather than standing beside it.
    /// </summary>
    public void AddRoom(RoomInfo room)
    {
        var existing = Entries.FirstOrDefault(e => string.Equals(e.RoomNameFinal, room.Name, StringComparison.Ordinal));
        if (existing != null)
        {
            WriteLabel(existing.Entity, room);
            return;
        }
        var entry = Device.Templates.Create(RoomNameTemplate, Vector3.Zero, 0, root =>
        {
            root.Transform.SetParent(Grid, keepWorld: false);
            var btn = root.GetComponent<RoomNameBtn>() ?? root.AddComponent(new RoomNameBtn());
            btn.RoomNameFinal = room.Name;
        });
        WriteLabel(entry, room);
    }

    /// <summary>Destroys every entry whose stored name equals the room's (ordinal, case-sensitive), at the end of the frame.</summary>
    public void DeleteRoom(RoomInfo room)
    {
        var count = Grid.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var entry = Grid.GetChild(i).Entity;
            if (entry.GetComponent<RoomNameBtn>() is { } btn && string.Equals(btn.RoomNameFinal, room.Name, StringComparison.Ordinal))
                entry.Destroy();
        }
    }

    /// <summary>The label text of an entry: name, " ( ", count, "/", maximum, " ) ".</summary>
    public static string LabelText(RoomInfo room) =>
        room.Name + " ( " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" +
        room.MaxPlayers.ToString(CultureInfo.InvariantCulture) + " ) ";

    private static void WriteLabel(Entity entry, RoomInfo room)
    {
        if (FirstActiveLabel(entry) is { } label) label.Text = LabelText(room);
    }

    /// <summary>
    /// The first active label on the entry itself or, failing that, among its children depth-first. "Active"
    /// is each label's own state below the entry: the list is built while its screen is hidden, and the
    /// layout parks entries that do not fit, yet their labels must stay current.
    /// </summary>
    internal static Label? FirstActiveLabel(Entity entry) => FindLabel(entry, isRoot: true);

    private static Label? FindLabel(Entity e, bool isRoot)
    {
        if (!isRoot && !e.ActiveSelf) return null;
        foreach (var c in e.Components)
            if (c is Label { Enabled: true } l) return l;
        foreach (var child in e.Transform.Children)
            if (FindLabel(child.Entity, isRoot: false) is { } found) return found;
        return null;
    }
}
