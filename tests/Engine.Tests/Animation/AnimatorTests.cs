/*
 * Exercises the animator's state machine and its sprite playback on a test device. Figure builds a
 * three-state machine driven by two flags; the tests set flags or call Play, then read
 * CurrentState. Where time matters, frames are run with fixed steps, so the state clock and the
 * frame index come out at exact, predictable values. Components are created inside device.Build,
 * and each test makes its own device, so no state passes between them.
 */
using Engine.Tests.TestSupport;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private static Animator Figure(Device device) => device.Build(() =>
    {
        var anim = new Entity("Figure").AddComponent(new Animator());
        anim.AddState("Idle");
        anim.AddState("Walk");
        anim.AddState("Shoot");
        // Both flags start false, so Idle is stable until one is set. The AnyState entry lets
        // IsShot interrupt Walk as well as Idle, while leaving Shoot always goes by way of Idle.
        anim.AddTransition("Idle", "Walk", "IsMove", true)
            .AddTransition("Walk", "Idle", "IsMove", false)
            .AddTransition(Animator.AnyState, "Shoot", "IsShot", true)
            .AddTransition("Shoot", "Idle", "IsShot", false);
        return anim;
    });

    [Theory]
    [InlineData(new string[0], "Idle")]
    [InlineData(new[] { "IsMove" }, "Walk")]
    [InlineData(new[] { "IsMove", "!IsMove" }, "Idle")]
    [InlineData(new[] { "IsMove", "IsShot" }, "Shoot")]
    [InlineData(new[] { "IsShot", "!IsShot" }, "Idle")]
    [InlineData(new[] { "IsMove", "IsShot", "!IsShot" }, "Walk")] // Shoot → Idle, and Idle sees IsMove still set
    public void Flags_drive_the_states(string[] changes, string expected)
    {
        var anim = Figure(new Device());

        // A leading '!' clears a flag: "!IsMove" becomes SetBool("IsMove", false) and "IsMove"
        // becomes SetBool("IsMove", true). No frame runs between changes, so transitions must be
        // settled by SetBool itself.
        foreach (var c in changes) anim.SetBool(c.TrimStart('!'), !c.StartsWith('!'));

        Assert.Equal(expected, anim.CurrentState);
    }

    [Fact]
    public void Play_switches_state_once_even_when_asked_every_frame_and_ignores_unknown_names()
    {
        var device = new Device();
        var anim = device.Build(() =>
        {
            var a = new Entity("WindArrow").AddComponent(new Animator());
            a.AddState("Still");
            a.AddState("WindLeft");
            a.AddState("WindRight");
            return a;
        });
        var changes = new List<(string, string)>();
        anim.StateChanged += (a, b) => changes.Add((a, b));

        // Repeating Play for the current state must not restart it: three frames of 0.125 s leave
        // StateTime at 0.375, where a restart would leave 0.125. These steps are exact in binary,
        // so the equality needs no tolerance.
        for (var i = 0; i < 3; i++) { anim.Play("WindLeft"); device.RunFrame(0.125f); }
        anim.Play("NoSuchState");

        Assert.Equal("WindLeft", anim.CurrentState);
        Assert.Equal([("Still", "WindLeft")], changes);
        Assert.Equal(0.375f, anim.StateTime);
    }

    [Fact]
    public void Playing_a_state_whose_flags_say_otherwise_moves_on_at_once()
    {
        var anim = Figure(new Device());

        anim.Play("Walk"); // IsMove is false, so Walk hands over to Idle straight away

        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void A_sprite_sequence_advances_with_the_clock_and_shows_on_the_sprite_renderer()
    {
        var device = new Device();
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite($"f{i}", new ImageData(2, 2))).ToArray();
        var (anim, renderer) = device.Build(() =>
        {
            var e = new Entity("Arrow");
            var r = e.AddComponent(new SpriteRenderer());
            var a = e.AddComponent(new Animator());
            a.AddState("Blink", frames, framesPerSecond: 4);
            a.AddState("Once", frames, framesPerSecond: 4, loop: false);
            return (a, r);
        });

        device.RunFrames(5, 0.25f); // 1.25 s at 4 frames/s: frame 5 → index 2 of a loop of 3
        Assert.Equal(2, anim.CurrentFrameIndex);
        Assert.Same(frames[2], renderer.Sprite);

        anim.Play("Once");
        // 1.5 s at 4 frames/s would reach frame 6, but without looping the index holds at the last
        // one, 2, and the state reports itself finished.
        device.RunFrames(6, 0.25f);
        Assert.Equal(2, anim.CurrentFrameIndex);
        Assert.True(anim.IsStateFinished);
    }
}
