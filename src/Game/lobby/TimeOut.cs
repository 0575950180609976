using System.Globalization;
using Engine;
using Multiplayer;

namespace Game.Lobby;

/// <summary>
/// The table's idle timer. After a period without any key or touch it shows a warning with a five-second
/// countdown, then takes the player out of the room and back to the menu. The first period after the table
/// starts is very long (a player who has not touched anything yet is waiting, not idle); from the first
/// input on it is ten seconds.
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

    protected override void OnUpdate()
    {
        if (TimeOver)
        {
            leaveGame();
            return;
        }
        var touched = Input.AnyKey;
        if (touched) idleTime = IdlePeriod;
        idleTime -= DeltaTime;
        if (idleTime <= 0) playerNotMoving();
        if (!TimeOutUI.ActiveSelf) return;
        timer -= DeltaTime;
        TimeOutUI_Text.Text = CountdownText(timer);
        if (timer <= 0) TimeOver = true;
        else if (touched)
        {
            idleTime = IdlePeriod;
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
        var client = Device.GetService<NetworkClient>();
        client?.LeaveRoom(becomeInactive: true);
        if (client != null) client.LoadLevel(MenuManager.MenuSceneIndex);
        else Device.Scenes.LoadScene(MenuManager.MenuSceneIndex);
    }

    /// <summary>"Disconnecting in :" and the whole seconds left, rounded (4.6 shows as 5, never below 0).</summary>
    public static string CountdownText(float secondsLeft) =>
        CountdownPrefix + MathF.Round(MathF.Max(0, secondsLeft), MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
}
