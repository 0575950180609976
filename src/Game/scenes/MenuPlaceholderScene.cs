using Cardgame;
using Engine;
using Multiplayer;

namespace Game.Scenes;

/// <summary>
/// A stand-in for the menu scene (build index 0) until the menu is built: it holds the persistent card manager and
/// sends the device to the table as soon as it is inside a room.
/// </summary>
public static class MenuPlaceholderScene
{
    public const int BuildIndex = 0;
    public const string Name = "Menu";

    public static void Build(Device d)
    {
        CardManager.Create(d);
        var canvas = Ui.Canvas(d, "MenuCanvas", 0);
        Ui.Label(canvas, "Title", "Card table", 0, 260, 1280, 60, 44, bold: true, align: TextAlign.Center);
        var status = Ui.Label(canvas, "Status", "", 0, 340, 1280, 40, 22, align: TextAlign.Center, color: UiTheme.TextDim);
        new Entity(d, "MenuController").AddComponent(new MenuPlaceholder { Status = status });
    }
}

/// <summary>Loads the table once the device is in a room; refreshes the local card set when the menu starts.</summary>
public sealed class MenuPlaceholder : Behaviour, INetworkCallbacks
{
    public Label? Status { get; set; }

    protected override void OnStart()
    {
        CardManager.instance?.RefreshCards();
        if (Device.GetService<NetworkClient>() is { InRoom: true } client) client.LoadLevel(TableScene.BuildIndex);
    }

    protected override void OnUpdate()
    {
        if (Status == null) return;
        var client = Device.GetService<NetworkClient>();
        Status.Text = client == null ? "Offline" : client.IsConnected ? "Connected as " + client.NickName : "Not connected";
    }

    void INetworkCallbacks.OnJoinedRoom() => Device.GetService<NetworkClient>()?.LoadLevel(TableScene.BuildIndex);
}
