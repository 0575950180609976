/*
 * Runs two devices side by side in one process to check that a device-local singleton and the
 * clock belong to one device, and checks on a third device how the time scale affects its clock.
 */
using Engine.Tests.TestSupport;

namespace Engine.Tests.Core;

public class DeviceTests
{
    /// <summary>
    /// The static field is shared by both devices, yet Value reads and writes the slot of the
    /// device that is current, and On(device) reaches a slot from outside a frame.
    /// </summary>
    private sealed class GameManager
    {
        public static readonly DeviceLocal<GameManager> Instance = new();
        public required string Owner { get; init; }
    }

    [Fact]
    public void Two_devices_in_one_process_keep_separate_singletons_and_clocks()
    {
        var a = new Device(new DeviceOptions { Name = "a" });
        var b = new Device(new DeviceOptions { Name = "b" });
        string? seenOnA = null, seenOnB = null;
        a.Build(() => new Entity("M").AddComponent(new Hooks
        {
            Start = _ => GameManager.Instance.Value = new GameManager { Owner = "a" },
            Update = _ => seenOnA = GameManager.Instance.Value?.Owner,
        }));
        b.Build(() => new Entity("M").AddComponent(new Hooks
        {
            Start = _ => GameManager.Instance.Value = new GameManager { Owner = "b" },
            Update = _ => seenOnB = GameManager.Instance.Value?.Owner,
        }));

        // The calls interleave so that a value leaking between devices would show. Device a runs
        // four frames of 0.25 s and b two of 0.5 s (i = 0 and 2), so both clocks reach 1.0 with
        // different frame counts.
        for (var i = 0; i < 4; i++) { a.RunFrame(0.25f); if (i % 2 == 0) b.RunFrame(0.5f); }

        Assert.Equal("a", seenOnA);
        Assert.Equal("b", seenOnB);
        Assert.Equal("a", GameManager.Instance.On(a)!.Owner);
        Assert.Equal("b", GameManager.Instance.On(b)!.Owner);
        Assert.Null(GameManager.Instance.Value); // no device is current between frames
        Assert.Null(Device.CurrentOrNull);
        Assert.Equal((1.0f, 4), (a.Clock.Time, a.Clock.FrameCount));
        Assert.Equal((1.0f, 2), (b.Clock.Time, b.Clock.FrameCount));
        Assert.Empty(a.Scenes.Entities.Intersect(b.Scenes.Entities));
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_real_time()
    {
        var device = new Device();
        device.Clock.TimeScale = 0.5f;

        // Four frames of 0.25 s make 1.0 s of real time, halved to 0.5 s of game time.
        device.RunFrames(4, 0.25f);

        Assert.Equal(0.5f, device.Clock.Time);
        Assert.Equal(1.0, device.Clock.RealTime);
    }
}
