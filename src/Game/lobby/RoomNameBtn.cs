using Engine;
using Multiplayer;

namespace Game.Lobby;

/// <summary>One room-list entry: a tap joins the room by the stored name, not by the label's text.</summary>
public sealed class RoomNameBtn : Behaviour
{
    /// <summary>The room's name, written by <see cref="RoomListing"/> when the entry is made.</summary>
    public string RoomNameFinal = "";

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is { } button) button.Clicked += () => JoinRoomByName(RoomNameFinal);
    }

    /// <summary>Asks the client to join the room of that name.</summary>
    public void JoinRoomByName(string RoomName) => Device.GetService<NetworkClient>()?.JoinRoom(RoomName);
}
