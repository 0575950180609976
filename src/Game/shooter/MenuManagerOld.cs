using Game.Rooms;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Shooter;

/// <summary>
/// The duel's menu: the same name entry and room choice as the card table's menu, for rooms of two. It refreshes
/// no card set and shows no advertisement; inside a room it loads the duel arena.
/// </summary>
public sealed class MenuManagerOld : RoomMenu
{
    public const byte MaxPlayers = 2;
    /// <summary>The card table's menu, which the back button returns to.</summary>
    public const int TableMenuSceneIndex = 0;

    protected override RoomOptions Rooms => new(MaxPlayers);

    protected override void OnCreate()
    {
        UserNameScreen.SetActive(false);
        ConnectScreen.SetActive(false);
        OnNameField_Changed();
        var client = Client;
        if (client == null) { SetStatus("No network client on this device"); return; }
        // Coming from the main menu the device is already connected, often in the lobby already.
        if (client.InRoom) client.LeaveRoom();
        else if (client.InLobby) ShowNameScreen();
        else if (client.State == ClientState.ConnectedToMaster) client.JoinLobby();
        else if (client.ConnectUsingSettings()) SetStatus("Connecting…");
    }

    protected override void EnterRoom() => Client?.LoadLevel(DuelScenes.ArenaIndex);

    /// <summary>Back to the card table's menu.</summary>
    public void OnClick_Back()
    {
        Device.Scenes.LoadScene(TableMenuSceneIndex);
    }
}
