/*
 * Checks routines and delayed calls: when they resume, how they are cancelled and when they end
 * with their owner. The tests step a device with fixed frame times and compare the frame numbers
 * or clock times recorded by the callbacks. Frame times such as 0.125 and 0.25 are exact in
 * binary, so times can be compared without a tolerance. Delayed calls are made by method name on
 * Pinger, while routines are started from a Hooks component's Start.
 */
using System.Collections;
using Engine.Tests.TestSupport;

namespace Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Ping is private and has no direct caller; the delayed calls find it by its name. It records
    /// the game time of the call, so a test can check both how often and when it ran.
    /// </summary>
    private sealed class Pinger : Behaviour
    {
        public readonly List<float> Pings = new();
        private void Ping() => Pings.Add(Time);
    }

    public enum OwnerFate { Destroyed, Deactivated, ParentDeactivated }

    [Theory]
    [InlineData(OwnerFate.Destroyed)]
    [InlineData(OwnerFate.Deactivated)]
    [InlineData(OwnerFate.ParentDeactivated)]
    public void A_routine_ends_with_its_owner(OwnerFate fate)
    {
        var device = new Device();
        var ticks = 0;
        var parent = device.Build(() => new Entity("Parent"));
        var owner = device.Build(() => new Entity("Owner", parent.Transform));
        var h = device.Build(() => owner.AddComponent(new Hooks()));
        // Start can be assigned after Build because it does not run until the first frame.
        h.Start = b => b.StartRoutine(Forever());
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        device.RunFrames(3);
        var before = ticks;
        Assert.True(before >= 3);
        switch (fate)
        {
            case OwnerFate.Destroyed: owner.Destroy(); break;
            case OwnerFate.Deactivated: owner.SetActive(false); break;
            case OwnerFate.ParentDeactivated: parent.SetActive(false); break;
        }
        device.RunFrames(3);
        // Reactivating owner and parent shows that deactivation ended the routine for good: if it
        // had merely been paused, ticks would grow again in these three frames.
        if (fate != OwnerFate.Destroyed)
        {
            owner.SetActive(true);
            parent.SetActive(true);
            device.RunFrames(3);
        }

        // Destruction waits for the end of the next frame, so a destroyed owner's routine gets that one frame more.
        Assert.Equal(fate == OwnerFate.Destroyed ? before + 1 : before, ticks);
        // Besides no longer ticking, the routine must also have left the scheduler's list.
        Assert.Equal(0, device.Scenes.Routines.ActiveCount);
    }

    [Fact]
    public void A_delayed_call_by_name_runs_once_when_due_and_can_be_cancelled()
    {
        var device = new Device();
        var a = device.Build(() => new Entity("A").AddComponent(new Pinger()));
        var b = device.Build(() => new Entity("B").AddComponent(new Pinger()));
        // Moves the clock to 0.125 first, so the test can tell a delay counted from the time of
        // the call from one counted from zero: the call is due at 0.125 + 0.5 = 0.625.
        device.RunFrame(0.125f);

        a.CallLater("Ping", 0.5f);
        b.CallLater("Ping", 0.5f);
        Assert.True(b.IsCallPending("Ping"));
        b.CancelCallLater("Ping");
        Assert.False(b.IsCallPending("Ping"));
        // Ten more frames run the clock to 1.375, well past the due time, so a second call would
        // show up in Pings.
        device.RunFrames(10, 0.125f);

        Assert.Equal(0.625f, Assert.Single(a.Pings));
        Assert.Empty(b.Pings);
    }

    [Fact]
    public void A_repeating_call_keeps_its_period_until_cancelled()
    {
        var device = new Device();
        var a = device.Build(() => new Entity("A").AddComponent(new Pinger()));
        // Scheduled at time 0 with a first delay of 0.5 and a period of 0.75, giving 0.5, 1.25 and
        // 2.0.
        a.CallRepeating("Ping", 0.5f, 0.75f);

        device.RunFrames(9, 0.25f); // t = 0.25 .. 2.25
        // Without a name the pending repeat is cancelled too. The next call would be due at 2.75,
        // inside the five frames that follow, so a failed cancel would add a fourth entry.
        a.CancelCallLater();
        device.RunFrames(5, 0.25f);

        Assert.Equal([0.5f, 1.25f, 2.0f], a.Pings);
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_is_reported_not_thrown()
    {
        var logs = new CapturingLoggerFactory();
        var device = new Device(new DeviceOptions { LoggerFactory = logs });
        var a = device.Build(() => new Entity("A").AddComponent(new Pinger()));

        // The name is looked up when the call falls due, or at least without throwing here. A
        // delay of 0 makes it due in the single frame below, after which the call is gone and an
        // error naming the method is logged.
        a.CallLater("NoSuchMethod", 0);
        device.RunFrame(0.1f);

        Assert.False(a.IsCallPending("NoSuchMethod"));
        Assert.True(logs.Has(Microsoft.Extensions.Logging.LogLevel.Error, "NoSuchMethod"));
    }

    [Fact]
    public void WaitUntil_resumes_in_the_first_frame_the_condition_holds()
    {
        var device = new Device();
        var open = false;
        var resumedAt = -1;
        device.Build(() => new Entity("A").AddComponent(new Hooks
        {
            Start = b => b.StartRoutine(Wait(b)),
        }));
        IEnumerator Wait(Hooks b)
        {
            yield return new WaitUntil(() => open);
            resumedAt = b.Frame;
        }

        device.RunFrames(4);
        // The condition was false through frames 1 to 4, so the routine is still waiting. It is
        // opened between frames and must resume in frame 5, with no extra frame of delay.
        Assert.Equal(-1, resumedAt);
        open = true;
        device.RunFrame(0.02f);

        Assert.Equal(5, resumedAt);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_a_routine_can_wait_for_another()
    {
        var device = new Device();
        var log = new List<string>();
        device.Build(() => new Entity("A").AddComponent(new Hooks
        {
            Start = b => b.StartRoutine(Outer(b)),
        }));

        IEnumerator Inner(Hooks b)
        {
            log.Add($"inner-start{b.Frame}");
            yield return new WaitSeconds(0.5f); // four frames of 0.125 s
            log.Add($"inner-end{b.Frame}");
        }

        IEnumerator Other(Hooks b)
        {
            yield return null;
            yield return null;
            log.Add($"other-end{b.Frame}");
        }

        IEnumerator Outer(Hooks b)
        {
            log.Add($"outer-start{b.Frame}");
            // Yielding an enumerator runs it as part of this routine: it starts in the same frame,
            // and this routine goes on in the frame in which it ends.
            yield return Inner(b);
            log.Add($"outer-after-inner{b.Frame}");
            // Here a separate routine is started and waited for. It starts in frame 5 and its two
            // yields take it to frame 7.
            yield return b.StartRoutine(Other(b));
            log.Add($"outer-end{b.Frame}");
        }

        device.RunFrames(12, 0.125f);

        // The parent waits for the other routine and notices it finished on the frame after.
        Assert.Equal(["outer-start1", "inner-start1", "inner-end5", "outer-after-inner5", "other-end7", "outer-end8"], log);
    }
}
