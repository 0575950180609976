using System.Globalization;
using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer;

namespace Game.Lobby;

/// <summary>One nearby table's entry in the room list: a tap joins that host's table.</summary>
public sealed class NearbyTableBtn : Behaviour
{
    public uint HostId;
    public NearbyTable? Table;
}

/// <summary>
/// The menu's tables found nearby: every table the <see cref="LanDiscoveryBrowser"/> heard of gets an entry in the
/// room list (after the relay's own rooms), with its host's name; a tap joins it. Joining another host's table
/// means that host's relay: the client leaves its own relay, connects there with the usual hello, and once in the
/// lobby joins the host's room by name. The relay decides, as for any join; the menu says when it refuses.
/// </summary>
public sealed class NearbyTables : Behaviour, INetworkCallbacks
{
    public Transform Grid = null!;
    /// <summary>The menu's status line, for "Joining …" and for a host that cannot be reached.</summary>
    public Label? StatusText;

    private NearbyTable? _joining;
    private ConnectionSettings? _before;
    private bool _connectAsked;

    /// <summary>True from a tap on a nearby table until its room is entered or the join failed.</summary>
    public bool IsJoining => _joining != null;

    public IEnumerable<NearbyTableBtn> Entries => Grid.Children
        .Where(c => !c.Entity.IsDestroyPending)
        .Select(c => c.Entity.GetComponent<NearbyTableBtn>())
        .OfType<NearbyTableBtn>();

    /// <summary>Adds the nearby list to the menu when the device looks for tables nearby; a no-op otherwise.</summary>
    public static void AddTo(Entity root, Transform grid, Label? status)
    {
        if (LanDiscoveryBrowser.On(root.Device) is { Settings.Enabled: true })
            root.AddComponent(new NearbyTables { Grid = grid, StatusText = status });
    }

    protected override void OnUpdate()
    {
        if (LanDiscoveryBrowser.On(Device) is not { } browser || Device.GetService<NetworkClient>() is not { } client) return;
        browser.Poll(Device.Clock.RealTime);
        Show(browser.Tables.Where(t => !IsConnectedTo(client, t)).ToList());
        if (_joining != null && !_connectAsked && client.State == ClientState.Disconnected && !client.IsDisconnecting)
        {
            _connectAsked = true;
            client.ConnectUsingSettings();
        }
    }

    /// <summary>Joins <paramref name="table"/>: its room directly when already on its relay, else by way of its relay's lobby.</summary>
    public void Join(NearbyTable table)
    {
        if (_joining != null || Device.GetService<NetworkClient>() is not { } client) return;
        SetStatus($"Joining {table.HostName}'s table…");
        if (IsConnectedTo(client, table) && client.IsConnected)
        {
            client.JoinRoom(table.Room);
            return;
        }
        Device.Logger.LogInformation("Joining {Name}'s table nearby at {Relay}", LogText(table.HostName), table.Relay);
        _joining = table;
        _connectAsked = false;
        _before = client.Settings;
        client.Settings = client.Settings with { Host = table.Relay.Address.ToString(), Port = table.Relay.Port };
        if (client.State == ClientState.Disconnected) return; // the next update connects
        client.Disconnect();
    }

    public void OnJoinedLobby()
    {
        if (_joining is not { } table) return;
        SetStatus($"Joining {table.HostName}'s table…");
        Device.GetService<NetworkClient>()?.JoinRoom(table.Room);
    }

    public void OnJoinedRoom() => _joining = null;

    public void OnJoinRoomFailed(Multiplayer.Protocol.FailureCode code, string message) => _joining = null;

    public void OnDisconnected(ClientDisconnectCause cause, string reason)
    {
        // Our own leave of the old relay is the way there; any other loss is the host that cannot be reached.
        if (_joining is not { } table || !_connectAsked) return;
        _joining = null;
        // Whatever tries again (the disconnection screen's Reconnect) goes back to the relay the player came from.
        if (_before != null && Device.GetService<NetworkClient>() is { } client) client.Settings = _before;
        SetStatus($"{table.HostName}'s table cannot be reached");
    }

    private static bool IsConnectedTo(NetworkClient client, NearbyTable table) =>
        client.ConnectedAddress.Port == table.Relay.Port
        && System.Net.IPAddress.TryParse(client.ConnectedAddress.Host, out var host) && host.Equals(table.Relay.Address);

    /// <summary>The entry text: host, room, players and seats (all checked by the codec, shown as text only).</summary>
    public static string LabelText(NearbyTable table) =>
        table.HostName + "'s table · " + table.Room + " ( " + table.Players.ToString(CultureInfo.InvariantCulture) + "/" +
        table.Seats.ToString(CultureInfo.InvariantCulture) + " ) · nearby";

    private void Show(IReadOnlyList<NearbyTable> tables)
    {
        var entries = Entries.ToList();
        foreach (var entry in entries.Where(e => tables.All(t => t.HostId != e.HostId))) entry.Entity.Destroy();
        foreach (var table in tables)
        {
            var entry = entries.FirstOrDefault(e => e.HostId == table.HostId) ?? Create(table);
            entry.Table = table;
            if (RoomListing.FirstActiveLabel(entry.Entity) is { } label) label.Text = LabelText(table);
        }
    }

    private NearbyTableBtn Create(NearbyTable table)
    {
        var entry = new Entity(Device, "Nearby Table Entry", Grid);
        var button = entry.AddComponent(new Button { Color = Color.FromBytes(22, 58, 84), CornerRadius = 8 });
        button.SetRect(0, 0, 540, 52);
        var label = new Entity(Device, "Nearby Table Label", entry.Transform).AddComponent<Label>();
        label.SetRect(18, 0, 400, 52);
        label.Align = TextAlign.Left;
        label.FontSize = 20;
        var hint = new Entity(Device, "Join Hint", entry.Transform).AddComponent<Label>();
        hint.SetRect(420, 0, 104, 52);
        hint.Text = "Join →";
        hint.Align = TextAlign.Right;
        hint.Bold = true;
        hint.FontSize = 20;
        hint.Color = UiTheme.Gold;
        var btn = entry.AddComponent(new NearbyTableBtn { HostId = table.HostId, Table = table });
        button.Clicked += () => { if (btn.Table is { } t) Join(t); };
        return btn;
    }

    private void SetStatus(string text)
    {
        if (StatusText != null) StatusText.Text = text;
    }

    private static string LogText(string text) => Multiplayer.Protocol.LogText.Clean(text);
}
