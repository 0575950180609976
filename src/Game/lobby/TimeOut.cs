using System.Globalization;
using Engine;
using Multiplayer;

namespace Game.Lobby;

/// <summary>
/// The table's idle timer. After a period without any key or touch it shows a warning with a five-second
/// countdown, then takes the player out of the room and back to the menu. The first period after the table
/// starts is very long (a player who has not touched anything yet is waiting, not idle); from the first
/// input on it is the idle period of the device's <see cref="IdleSettings"/> (ten seconds unless set).
/// A moved pointer counts as input, as a key or a touch does: a desktop player thinking with a hand on the
/// mouse is not idle.
/// </summary>
public sealed partial class TimeOut : Behaviour
{
    public const float IdlePeriod = 10;
    public const float FirstIdlePeriod = 10000;
    public const float Countdown = 5;
    public const string CountdownPrefix = "Disconnecting in :";

    /// <summary>Seconds left before the warning.</summary>
    public float idleTime = FirstIdlePeriod;
    /// <summary>The warning's countdown.</summary>
    public float timer = Countdown;
    /// <summary>Set when the countdown has run out; never cleared.</summary>
    public bool TimeOver;
    /// <summary>The warning panel.</summary>
    public Entity TimeOutUI = null!;
    /// <summary>The countdown text.</summary>
    public Label TimeOutUI_Text = null!;

    public bool IsWarningShown => TimeOutUI.ActiveSelf;

    /// <summary>Raised once, just before the idle player is taken out of the room.</summary>
    public event Action? TimedOut;

    private bool _timedOutRaised;

    /// <summary>The idle period in force on this device.</summary>
    public float Period => Device.GetService<IdleSettings>()?.IdleSeconds ?? IdlePeriod;

    protected override void OnUpdate()
    {
        if (TimeOver)
        {
            leaveGame();
            return;
        }
        var touched = Input.AnyActivity;
        if (touched) idleTime = Period;
        idleTime -= DeltaTime;
        if (idleTime <= 0) playerNotMoving();
        if (!TimeOutUI.ActiveSelf) return;
        timer -= DeltaTime;
        TimeOutUI_Text.Text = CountdownText(timer);
        if (timer <= 0) TimeOver = true;
        else if (touched)
        {
            idleTime = Period;
            timer = Countdown;
            TimeOutUI.SetActive(false);
        }
    }

    /// <summary>Shows the warning.</summary>
    public void playerNotMoving() => TimeOutUI.SetActive(true);

    /// <summary>Leaves the room (becoming inactive) and loads the menu scene through the client.</summary>
    public void leaveGame()
    {
        // A load already asked for this frame is the one that ends the table; asking twice would hold the
        // client's messages for a second load that never comes.
        if (Device.Scenes.IsLoadPending) return;
        if (!_timedOutRaised)
        {
            _timedOutRaised = true;
            TimedOut?.Invoke();
        }
        var client = Device.GetService<NetworkClient>();
        client?.LeaveRoom(becomeInactive: true);
        if (client != null) client.LoadLevel(MenuManager.MenuSceneIndex);
        else Device.Scenes.LoadScene(MenuManager.MenuSceneIndex);
    }

    /// <summary>"Disconnecting in :" and the whole seconds left, rounded (4.6 shows as 5, never below 0).</summary>
    public static string CountdownText(float secondsLeft) =>
        CountdownPrefix + MathF.Round(MathF.Max(0, secondsLeft), MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
}

/// <summary>The idle timer's setting, given to a device as a service; without one the timer uses its default.</summary>
public sealed record IdleSettings
{
    public const float MinSeconds = 5, MaxSeconds = 3600;

    /// <summary>Seconds without input before the warning.</summary>
    public float IdleSeconds { get; init; } = TimeOut.IdlePeriod;
}
