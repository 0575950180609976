/*
 * Pins down the order of work inside a frame by letting callbacks and routines append to a log
 * that is then compared as a whole. Each test builds a fresh device, attaches Hooks callbacks
 * through Build and runs a few frames. The expected lists carry frame numbers where needed, so
 * they fix both the order within a frame and the frame in which something happens. The last tests
 * cover batched creation and callbacks that throw.
 */
using System.Collections;
using Engine.Tests.TestSupport;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void Updates_run_before_routines_and_a_zero_second_wait_resumes_next_frame()
    {
        var device = new Device();
        var log = new List<string>();
        device.Build(() =>
        {
            var h = new Entity("A").AddComponent(new Hooks());
            // StartRoutine runs the body up to its first yield at once, which is why routine1 is
            // logged before update1.
            h.Start = b => { log.Add("start"); b.StartRoutine(Body(b)); };
            h.Update = b => log.Add($"update{b.Frame}");
            return h;
        });

        IEnumerator Body(Hooks b)
        {
            log.Add($"routine{b.Frame}");
            // A wait of zero still gives up the rest of frame 1. The routine resumes in frame 2,
            // after that frame's updates.
            yield return new WaitSeconds(0);
            log.Add($"after-zero-wait{b.Frame}");
            yield return null;
            log.Add($"after-null{b.Frame}");
        }

        device.RunFrames(3);

        Assert.Equal(["start", "routine1", "update1", "update2", "after-zero-wait2", "update3", "after-null3"], log);
    }

    [Fact]
    public void End_of_frame_routines_follow_timed_routines_and_destruction_comes_last()
    {
        var device = new Device();
        var log = new List<string>();
        // Declared out here because the routines below read it; Build assigns it before a frame
        // runs.
        Entity victim = null!;
        device.Build(() =>
        {
            victim = new Entity("Victim");
            victim.AddComponent(new Hooks { Remove = _ => log.Add("victim-removed") });
            var h = new Entity("A").AddComponent(new Hooks());
            // Timed starts in frame 1 and yields once, so it logs in frame 2, the same frame in
            // which the update destroys the victim.
            h.Start = b => b.StartRoutine(Timed(b));
            h.Update = b =>
            {
                if (b.Frame != 2) return;
                log.Add("update");
                // Destroy only marks the entity for removal here. IsDestroyed stays false for the
                // late update and both kinds of routine, and the Remove hook fires after them.
                victim.Destroy();
                // Started after Timed was already waiting, and yields the end-of-frame marker, so
                // it resumes later in this same frame than the timed routine does.
                b.StartRoutine(EndOfFrame());
            };
            h.LateUpdate = b => { if (b.Frame == 2) log.Add("late-update"); };
            return h;
        });

        IEnumerator Timed(Hooks b)
        {
            yield return null;
            log.Add($"timed-routine destroyed={victim.IsDestroyed}");
        }

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end-of-frame destroyed={victim.IsDestroyed}");
        }

        device.RunFrames(2);

        Assert.Equal(["update", "late-update", "timed-routine destroyed=False", "end-of-frame destroyed=False", "victim-removed"], log);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, device.Scenes.Entities);
    }

    [Fact]
    public void First_frame_callback_runs_before_the_first_update_and_late_arrivals_start_next_frame()
    {
        var device = new Device();
        var log = new List<string>();
        device.Build(() =>
        {
            var h = new Entity("Spawner").AddComponent(new Hooks());
            h.Update = b =>
            {
                // Without this guard another Late entity would be spawned in frame 2.
                if (b.Frame != 1) return;
                var late = new Entity("Late").AddComponent(new Hooks());
                // Set after AddComponent, which is early enough because Start waits for the next
                // frame. Frame 2 then runs Start before Update, and frame 1 logs nothing.
                late.Start = x => log.Add($"late-start{x.Frame}");
                late.Update = x => log.Add($"late-update{x.Frame}");
            };
            return h;
        });

        device.RunFrames(2);

        Assert.Equal(["late-start2", "late-update2"], log);
    }

    [Fact]
    public void Creation_callbacks_wait_for_the_batch_so_bound_references_are_in_place()
    {
        var device = new Device();
        Entity? seenTarget = null;
        var creates = 0;
        device.Build(() =>
        {
            // Creation callbacks are held back until the batch is disposed. That lets Create be
            // assigned after AddComponent, and lets it find Target, which is made after Holder.
            using (device.Scenes.Batch())
            {
                var holder = new Entity("Holder");
                var h = holder.AddComponent(new Hooks());
                h.Create = _ => { creates++; seenTarget = device.Scenes.Find("Target"); };
                Assert.Equal(0, creates);
                new Entity("Target");
            }
            // Build takes a function with a result; the value itself is not used.
            return 0;
        });

        Assert.Equal(1, creates);
        Assert.NotNull(seenTarget);
    }

    [Fact]
    public void A_callback_that_throws_is_counted_and_the_frame_goes_on()
    {
        var device = new Device();
        var updates = 0;
        device.Build(() =>
        {
            // Bad is created before Good, so a throw that ended the frame would keep Good's
            // counter from reaching 3. One error is counted per frame, three in total.
            new Entity("Bad").AddComponent(new Hooks { Update = _ => throw new InvalidOperationException("boom") });
            return new Entity("Good").AddComponent(new Hooks { Update = _ => updates++ });
        });

        device.RunFrames(3);

        Assert.Equal(3, updates);
        Assert.Equal(3, device.Scenes.ErrorCount);
    }
}
