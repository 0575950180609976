using Multiplayer.Protocol;

namespace Multiplayer;

/// <summary>
/// Behaviours that implement this hear the device's network client. Every method has an empty default, so a
/// behaviour overrides only what it needs. Callbacks arrive only inside the device's frame (network dispatch).
/// </summary>
public interface INetworkCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>The rooms that changed since the last update; entries with <see cref="RoomInfo.Removed"/> are gone.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(FailureCode code, string message) { }
    void OnJoinRoomFailed(FailureCode code, string message) { }
    void OnPlayerEnteredRoom(Player player) { }
    void OnPlayerLeftRoom(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnPlayerPropertiesUpdate(Player target, IReadOnlyDictionary<string, object?> changed) { }
    void OnLeftRoom() { }
    void OnDisconnected(ClientDisconnectCause cause, string reason) { }
    void OnEvent(NetworkEvent networkEvent) { }
    /// <summary>
    /// The relay sent a sealed hand's items not played yet, in dealt order: this player's own (dealt, or back after a
    /// return), or, on the master client, the hand of an owner who is away.
    /// </summary>
    void OnHandDealt(int owner, IReadOnlyList<int> items) { }
    /// <summary>The master opened the sealed deal: every hand as it was dealt, in the order the master listed them. The deal is over.</summary>
    void OnDealRevealed(IReadOnlyList<(int Actor, IReadOnlyList<int> Items)> hands) { }
}
