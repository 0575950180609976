using Game.Table.Model;
using Microsoft.Extensions.Logging;
using Multiplayer;

namespace Game.Table;

/// <summary>
/// A table that outlives its relay. Each seated device keeps the last checkpoint (<see cref="TableRevival"/>); when
/// the room is gone for good its devices make it again under the same name and come back into it, each saying
/// which actor it sat as and handing in its checkpoint. Once every seat's player is back, the master takes the
/// newest checkpoint, renumbers it for the new room (players are matched by who they were, not by the order they
/// came back in, so each keeps his seat and score) and sends it, then has the relay deal: a deal that was under way
/// is dealt again, the new relay knowing nothing of the old one's cards.
/// </summary>
public sealed partial class GameManager
{
    private bool _resumeSent;
    // This table lost its room (it stays on the screen while the game reconnects); the room it comes back to gets a
    // table of its own, loaded afresh, so this one neither records nor resumes anything any more.
    private bool _outlivedItsRoom;
    private bool _wasInRoom;

    private bool IsTableOfCurrentRoom()
    {
        var inRoom = Client is { InRoom: true };
        if (_wasInRoom && !inRoom) _outlivedItsRoom = true;
        _wasInRoom |= inRoom;
        return inRoom && !_outlivedItsRoom && !Device.Scenes.IsLoadPending;
    }

    private TableRevival Revival => TableRevival.For(Device);

    /// <summary>Remembers where the player sits, for a table that may have to be brought back.</summary>
    private void KeepRevivalRecord()
    {
        if (!IsTableOfCurrentRoom()) return;
        if (Client is not { InRoom: true, IsReplayingCache: false } client || client.CurrentRoom is not { } room) return;
        if (Revival.Resuming || LocalPlayer is not { IsDestroyed: false } || Model.Seats.Count < TableModel.SeatCount) return;
        if (Revival.Room != room.Name || Revival.Actor != client.LocalActor) Revival.Seated(room.Name, room.MaxPlayers, client.LocalActor);
    }

    /// <summary>A checkpoint the table took is kept as the one to go on from.</summary>
    private void KeepCheckpoint(string text)
    {
        if (Client is not { InRoom: true } client || client.CurrentRoom?.Name != Revival.Room || Revival.Resuming && Model.TurnStep == 0) return;
        var step = TableModel.CheckpointStep(text);
        if (step <= Revival.CheckpointStep) return;
        Revival.Took(text, step, Model.FollowSuit);
        Device.Logger.LogInformation("Kept the checkpoint of deal {Deal} (turn step {Step}) to bring the table back from", Model.DealsClosed, step);
    }

    /// <summary>On a table brought back: take the seat again, and on the master, go on once everybody is back.</summary>
    private void ResumeIfDue()
    {
        var revival = Revival;
        if (_outlivedItsRoom || Device.Scenes.IsLoadPending || !revival.Resuming || Client is not { InRoom: true, IsReplayingCache: false } client || client.CurrentRoom?.Name != revival.Room) return;
        if (Model.TurnStep > 0)
        {
            revival.Resuming = false;
            Device.Logger.LogInformation("The table of room '{Room}' goes on from turn step {Step}, {Seconds:0.0} s after it was lost",
                revival.Room, Model.TurnStep, Time - revival.ResumingSince);
            return;
        }
        // the player sat here before: no ready button to press again
        if (LocalPlayer is not { IsDestroyed: false } && RoomCount >= TableModel.SeatCount && LocalMaySit && AllSeats().Count < TableModel.SeatCount)
            SpawnPlayer();
        if (_resumeSent || !client.IsMasterClient || !AllSeatsPresent) return;
        if (ResumedCheckpoint(client) is not { } text) return;
        _resumeSent = true;
        Device.Logger.LogInformation("Every seat's player is back in room '{Room}': the table goes on from turn step {Step}",
            revival.Room, TableModel.CheckpointStep(text));
        foreach (var p in TablePlayers)
            p.SetCustomProperties(new Dictionary<string, object?> { [FollowSuitKey] = revival.FollowSuit ? 1 : 0 });
        Model.FollowSuit = revival.FollowSuit;
        SendCheckpoint(text);
        if (!Model.IsOver) DealSealed(SealedDealActors());
    }

    /// <summary>
    /// The newest checkpoint the returning players handed in, in this room's actor numbers; null until each of its
    /// seats' players is back and seated here.
    /// </summary>
    private string? ResumedCheckpoint(NetworkClient client)
    {
        string? best = null;
        var bestStep = -1;
        var actors = new Dictionary<int, int>();
        foreach (var p in client.PlayerList)
        {
            if (!p.TryGetProperty<int>(TableRevival.CameFromKey, out var old) || !p.TryGetProperty<string>(TableRevival.CheckpointKey, out var text)) continue;
            if (!actors.TryAdd(old, p.ActorNumber)) return null; // two players claim one seat: nobody goes on until one leaves
            var step = TableModel.CheckpointStep(text);
            if (step > bestStep) (best, bestStep) = (text, step);
        }
        if (best == null) return null;
        var seats = TableModel.CheckpointSeats(best);
        if (seats.Count != TableModel.SeatCount || !seats.All(actors.ContainsKey)) return null;
        var owners = AllSeats().Select(s => s.OwnerActor).Order();
        if (!seats.Select(a => actors[a]).Order().SequenceEqual(owners)) return null;
        return TableModel.RemapActors(best, actors);
    }
}
