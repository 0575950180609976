using Microsoft.Extensions.Logging;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Lobby;

/// <summary>
/// Gets a player whose connection dropped at a table back to his seat without his asking: it connects again at
/// once and then after growing pauses (<see cref="ReconnectSettings"/>) for as long as the relay keeps the seat,
/// each time exactly as the disconnection screen's Reconnect button does, so <see cref="SeatReturn"/> takes him
/// back into the room. It gives up, and the disconnection screen offers Reconnect, once the window has passed or
/// the relay refuses (the connection, or the room: gone, full, closed). Lives beside the disconnection screen.
/// </summary>
public sealed class Reconnector : Behaviour, INetworkCallbacks
{
    private float _lostAt;
    private float _nextAttemptAt;
    private int _failed;
    private string _reason = "";

    /// <summary>Attempts are being made, or the connection is back and the seat is being taken again.</summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>Connection attempts made since the loss that started the current run.</summary>
    public int Attempts { get; private set; }

    /// <summary>Raised, with the last reason heard, when the seat is lost for good: the window passed or the relay refused.</summary>
    public event Action<string>? GaveUp;

    /// <summary>Raised when the player is back in his room.</summary>
    public event Action? Returned;

    /// <summary>The device's reconnect behaviour, if its disconnection screen was made.</summary>
    public static Reconnector? On(Device device) => DisManager.On(device)?.GetComponent<Reconnector>();

    /// <summary>Whether a loss of this kind is worth trying again: not a leave on purpose, not a refusal.</summary>
    public static bool IsRetryable(ClientDisconnectCause cause) =>
        cause is not (ClientDisconnectCause.DisconnectByClient or ClientDisconnectCause.Refused);

    /// <summary>
    /// Whether a loss of this kind, reported now, is (or will be) retried here. Code that hears of the loss before
    /// this behaviour does (the client's C# event comes first) asks this instead of deciding on its own.
    /// </summary>
    public bool WillRetry(ClientDisconnectCause cause) =>
        IsRetryable(cause) && (IsReconnecting || (CanTakeSeatBack && GetComponent<SeatReturn>() is { HasSeat: true }));

    // The relay gives a seat back only to a hello with the player id of the one who left it.
    private bool CanTakeSeatBack => Client is { Settings.PlayerId.Length: > 0 };

    private ReconnectSettings Settings => ReconnectSettings.For(Device);
    private NetworkClient? Client => Device.GetService<NetworkClient>();

    protected override void OnCreate() => Game.Table.TableRevival.For(Device).Reconnecting = () => IsReconnecting;

    void INetworkCallbacks.OnDisconnected(ClientDisconnectCause cause, string reason)
    {
        _reason = reason;
        if (!IsRetryable(cause))
        {
            // quitting ends the run quietly; a refusal will not turn into a yes by asking again
            if (!IsReconnecting) return;
            if (cause == ClientDisconnectCause.Refused) GiveUp(reason);
            else IsReconnecting = false;
            return;
        }
        if (IsReconnecting)
        {
            _failed++;
            _nextAttemptAt = Time + Settings.Pause(_failed, Device.Random.NextDouble());
            return;
        }
        if (!CanTakeSeatBack || GetComponent<SeatReturn>() is not { HasSeat: true }) return;
        IsReconnecting = true;
        _lostAt = Time;
        _nextAttemptAt = Time;
        _failed = 0;
        Attempts = 0;
        Device.Logger.LogInformation("Connection lost at the table ({Reason}); reconnecting for up to {Seconds:0} s", reason, Settings.WindowSeconds);
    }

    void INetworkCallbacks.OnJoinRoomFailed(FailureCode code, string message)
    {
        // a room the relay has lost is brought back rather than given up (whichever of the two hears the refusal first)
        if (IsReconnecting && GetComponent<SeatReturn>() is not { IsReviving: true } && GetComponent<SeatReturn>()?.WillBringBack(code) != true)
            GiveUp(MenuManager.FailureText(code));
    }

    protected override void OnUpdate()
    {
        if (!IsReconnecting || Client is not { } client) return;
        if (client.InRoom)
        {
            IsReconnecting = false;
            Device.Logger.LogInformation("Back in room '{Room}' after {Attempts} attempts", client.CurrentRoom?.Name, Attempts);
            DisManager.On(Device)?.Hide();
            Returned?.Invoke();
            return;
        }
        // Only a client at rest is asked to connect: the menu, loaded by the table's end, may have started a connect of
        // its own, and how that one ends is heard here as ours would be.
        switch (client.State)
        {
            case ClientState.Disconnected when Time - _lostAt > Settings.WindowSeconds:
                GiveUp(_reason);
                break;
            case ClientState.Disconnected when Time >= _nextAttemptAt:
                Attempts++;
                AimAtNextRelay(client);
                if (DisManager.On(Device)?.ConnectAgain() != true) GiveUp("no network client");
                break;
            case ClientState.ConnectedToMaster or ClientState.InLobby when GetComponent<SeatReturn>() is not { IsReturning: true }:
                // through, but the seat is not kept any more (the window passed meanwhile)
                GiveUp("the seat is no longer kept");
                break;
        }
    }

    private IReadOnlyList<RelayAddress> _relays = [];

    /// <summary>Attempt n goes to the n-th address in turn: the relay of before, then the other nodes of its cluster.</summary>
    private void AimAtNextRelay(NetworkClient client)
    {
        if (Attempts == 1) _relays = client.Settings.RelaysInTurn();
        if (_relays.Count < 2) return;
        var next = _relays[(Attempts - 1) % _relays.Count];
        if (next == new RelayAddress(client.Settings.Host, client.Settings.Port)) return;
        Device.Logger.LogInformation("Trying the relay at {Address}", next);
        client.Settings = client.Settings with { Host = next.Host, Port = next.Port, OtherRelays = _relays.Where(r => r != next).ToList() };
    }

    private void GiveUp(string reason)
    {
        IsReconnecting = false;
        Device.Logger.LogInformation("Reconnecting given up after {Attempts} attempts: {Reason}", Attempts, reason);
        DisManager.On(Device)?.ShowRelayLost();
        GaveUp?.Invoke(reason);
    }
}
