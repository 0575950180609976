/*
 * Runs the idle timer TimeOut on simulated frames, so long waits pass without real time. Table
 * builds a small device with a menu scene, a table scene and the timer; Touch feeds one input, and
 * Run advances the clock in fixed steps. Input takes effect only in the next frame, so it must be
 * set before the frames that should see it. The expected path is an idle period, then a warning
 * with a countdown, then a return to scene 0, and input before the end starts it over.
 */
using System.Numerics;
using Engine;
using Game.Lobby;

namespace Game.Tests.Lobby;

public sealed class IdleTimerTests
{
    private const float Dt = 0.1f;

    [Fact]
    public void Without_any_input_since_the_table_started_the_warning_waits_ten_thousand_seconds()
    {
        var (device, timer) = Table();
        // One-second frames keep the count manageable. With the 0.1 second frame run in Table,
        // 9990.1 seconds have passed here and 10001.1 after the next run, one on each side of the
        // limit.
        Run(device, 9990, dt: 1f);
        Assert.False(timer.IsWarningShown);
        Run(device, 11, dt: 1f);
        Assert.True(timer.IsWarningShown);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("touch")]
    [InlineData("pointer moved")]
    public void After_input_the_warning_comes_ten_seconds_after_the_last_one_and_the_player_leaves_five_later(string input)
    {
        var (device, timer) = Table();
        Run(device, 3);
        Touch(device, input);
        device.RunFrame(Dt);
        // The frame that sees the input sets the period and also counts its own time: 10 - 0.1 =
        // 9.9. It shortens the wait as well, since an untouched timer starts with thousands of
        // seconds.
        Assert.Equal(TimeOut.IdlePeriod - Dt, timer.idleTime, 3);

        Run(device, 9.8f);
        Assert.False(timer.IsWarningShown);
        Run(device, 0.2f);
        Assert.True(timer.IsWarningShown);
        Assert.Equal("Disconnecting in :5", timer.TimeOutUI_Text.Text);

        Run(device, 4.8f);
        Assert.Equal(1, device.Scenes.ActiveSceneIndex);
        Run(device, 0.4f);
        Assert.Equal(0, device.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void With_input_on_every_frame_the_warning_never_shows()
    {
        var (device, timer) = Table();
        // The key is held, not tapped, so it has to count as input in each of the 600 frames, long
        // after the press itself.
        device.Input.SetKey(Key.A, true);
        Run(device, 60);
        Assert.False(timer.IsWarningShown);
        Assert.Equal(1, device.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_touch_during_the_warning_hides_it_and_restores_both_periods()
    {
        var (device, timer) = Table();
        Touch(device, "key");
        Run(device, 12);
        Assert.True(timer.IsWarningShown);
        Assert.True(timer.timer < TimeOut.Countdown);

        Touch(device, "touch");
        device.RunFrame(Dt);
        Assert.False(timer.IsWarningShown);
        // Both values are back at their full length, with no frame time taken off, unlike input
        // that arrives before the warning.
        Assert.Equal((TimeOut.IdlePeriod, TimeOut.Countdown), (timer.idleTime, timer.timer));

        Run(device, 9.8f);
        Assert.False(timer.IsWarningShown);
        Run(device, 0.3f);
        Assert.True(timer.IsWarningShown);
    }

    [Fact]
    public void A_pointer_that_keeps_moving_holds_off_the_warning_and_one_that_rests_does_not()
    {
        var (device, timer) = Table();
        device.Input.SetPointer(new Vector2(100, 100), down: false);
        device.RunFrame(Dt);
        for (var i = 0; i < 300; i++)
        {
            // The x position runs from 100 to 106 and jumps back, so from the second pass on it
            // differs from the frame before. The 300 frames last 30 seconds, three idle periods.
            device.Input.SetPointer(new Vector2(100 + i % 7, 100), down: false);
            device.RunFrame(Dt);
        }
        Assert.False(timer.IsWarningShown);
        Run(device, TimeOut.IdlePeriod + 0.2f);
        Assert.True(timer.IsWarningShown);

        // A move during the warning is input too: the warning goes and both periods start again.
        device.Input.SetPointer(new Vector2(400, 300), down: false);
        device.RunFrame(Dt);
        Assert.False(timer.IsWarningShown);
    }

    [Fact]
    public void The_idle_period_is_a_setting_of_the_device_and_the_leave_is_announced_once()
    {
        var (device, timer) = Table(new IdleSettings { IdleSeconds = 30 });
        var announced = 0;
        timer.TimedOut += () => announced++;
        Touch(device, "key");
        device.RunFrame(Dt);
        // The input frame has used 0.1 of the 30 seconds, so 0.2 are left after this run and the
        // next 0.3 bring up the warning.
        Run(device, 29.7f);
        Assert.False(timer.IsWarningShown);
        Run(device, 0.3f);
        Assert.True(timer.IsWarningShown);
        Run(device, TimeOut.Countdown + 0.3f);
        Assert.Equal(0, device.Scenes.ActiveSceneIndex);
        Assert.Equal(1, announced);
    }

    /// <summary>
    /// Halves round up: 4.5 gives 5, where rounding to the even number would give 4. A value just
    /// below zero must read 0, without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(5f, "Disconnecting in :5")]
    [InlineData(4.6f, "Disconnecting in :5")]
    [InlineData(4.5f, "Disconnecting in :5")]
    [InlineData(4.4f, "Disconnecting in :4")]
    [InlineData(0.3f, "Disconnecting in :0")]
    [InlineData(-0.02f, "Disconnecting in :0")]
    public void The_countdown_shows_whole_seconds_rounded(float left, string expected) =>
        Assert.Equal(expected, TimeOut.CountdownText(left));

    [Fact]
    public void An_idle_player_leaves_the_room_and_returns_to_the_name_screen()
    {
        using var cluster = LobbyKit.Cluster();
        var other = cluster.AddMenuDevice("bo");
        cluster.ConfirmName(other, "Bo");
        cluster.CreateRoom(other, "Oak");
        // Only Ana's device gets the timer, so Bo stays in the room and can see the idle player
        // go.
        var idle = cluster.AddMenuDevice("ana", (d, canvas) => TimeOut.AddTo(d, canvas));
        cluster.ConfirmName(idle, "Ana");
        idle.Act(() => { idle.Menu().JoinRoomInput.Text = "Oak"; idle.Menu().Onclick_JoinRoom(); });
        Assert.True(cluster.RunUntil(idle.AtTable, 300));
        Assert.Equal(2, other.Client().PlayerList.Length);

        idle.Input.TapKey(Key.Space);
        cluster.RunFrame();
        // At 60 frames a second, (10 + 5) * 60 is 900 frames; the five extra ones allow for the
        // leave itself.
        cluster.RunFrames((int)((TimeOut.IdlePeriod + TimeOut.Countdown) * 60) + 5);
        cluster.ReachNameScreen(idle);
        Assert.False(idle.Client().InRoom);
        Assert.Single(other.Client().PlayerList);
        Assert.Equal(0, idle.Scenes.ErrorCount);
    }

    private static (Device, TimeOut) Table(IdleSettings? settings = null)
    {
        var device = new Device(new DeviceOptions { Name = "table" });
        // The settings go in before the table scene loads, because that load is what adds the
        // timer.
        if (settings != null) device.SetService(settings);
        device.Scenes.Register(0, "Menu", _ => { });
        device.Scenes.Register(1, "Table", d =>
        {
            var canvas = new Entity(d, "Canvas");
            canvas.AddComponent(new Canvas());
            TimeOut.AddTo(d, canvas);
        });
        device.Scenes.LoadSceneNow(1);
        // A window host reports where the pointer rests from its first frame on; that is not a movement.
        device.Input.SetPointer(new Vector2(640, 360), down: false);
        device.RunFrame(Dt);
        return (device, device.Scenes.FindFirst<TimeOut>()!);
    }

    /// <summary>
    /// Only sets the input; the caller must run a frame for the timer to notice. The pointer case
    /// moves relative to the current position, so it is a real movement wherever the pointer rests.
    /// </summary>
    private static void Touch(Device device, string input)
    {
        if (input == "key") device.Input.TapKey(Key.A);
        else if (input == "touch") device.Input.Click(new Vector2(640, 360));
        else device.Input.SetPointer(device.Input.PointerScreen + new Vector2(3, 1), down: false);
    }

    private static void Run(Device device, float seconds, float dt = Dt)
    {
        // Rounding guards the frame count: a float division such as 9.8 / 0.1 may land just under
        // 98, and a plain cast would then drop a frame.
        for (var i = 0; i < (int)MathF.Round(seconds / dt); i++) device.RunFrame(dt);
    }
}
