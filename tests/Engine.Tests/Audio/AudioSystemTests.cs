/*
 * Drives the audio system through an output that records plays or throws, and checks what reaches
 * it under mute, volume scaling and failure. Restarts are imitated by opening several devices on
 * one preferences file: a setting survives when a later device reads it back. Key handling is
 * tested with real input and frames, because the mute key has to give way to a focused text field.
 * The last test covers devices without usable sound, where playing must not throw.
 */
using Engine.Tests.TestSupport;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Audio;

public class AudioSystemTests : IDisposable
{
    /// <summary>
    /// Holds the preference files. xUnit creates a new instance of the class for each test case, so
    /// settings saved by one case can't leak into another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>An output that keeps what it was asked to play, or fails on demand like a lost sound device.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<(string Clip, float Volume)> Plays = new();
        /// <summary>
        /// Can be changed after construction, so a test can let the device recover and see whether
        /// the audio system tries it again.
        /// </summary>
        public bool Fail;
        public bool IsAvailable => true;
        public void Play(SoundClip clip, float volume)
        {
            // Throws before recording, so Plays holds successful plays and nothing else.
            if (Fail) throw new InvalidOperationException("device lost");
            Plays.Add((clip.Name, volume));
        }
        public void Dispose() { }
    }

    /// <summary>
    /// The file name comes from the device name: two calls with the same name share saved
    /// preferences, while a different name such as "failing" starts from a file of its own.
    /// </summary>
    private Device Open(string name = "player", ILoggerFactory? logs = null) =>
        new(new DeviceOptions { Name = name, PreferencesPath = _folder.File(name + ".json"), LoggerFactory = logs, RandomSeed = 1 });

    [Fact]
    public void Sounds_are_on_by_default_and_a_muted_device_plays_nothing()
    {
        var output = new RecordingOutput();
        var audio = new AudioSystem(Open(), output);

        Assert.False(audio.Muted);
        Assert.True(audio.Play(SoundBank.Card));
        audio.Muted = true;
        Assert.False(audio.Play(SoundBank.Trick));
        Assert.False(audio.Play(SoundBank.Get(GameSound.YourTurn)));
        audio.Muted = false;
        Assert.True(audio.Play(SoundBank.Turn));

        // The two plays attempted while muted must be missing here and from PlayedCount, not
        // merely silent.
        Assert.Equal([SoundBank.Card, SoundBank.Turn], output.Plays.Select(p => p.Clip));
        Assert.Equal(2, audio.PlayedCount);
        Assert.Equal(SoundBank.Turn, audio.LastPlayed?.Name);
        // An unknown name is answered with false here, whereas SoundBank.Get throws for one.
        Assert.False(audio.Play("no such sound"));
    }

    [Fact]
    public void Mute_and_volume_survive_a_restart_but_a_mute_for_this_run_does_not()
    {
        var first = new AudioSystem(Open());
        first.Muted = true;
        first.Volume = 0.3f;

        var second = new AudioSystem(Open());
        Assert.True(second.Muted);
        Assert.Equal(0.3f, second.Volume, 4);
        // Saves the unmuted state that the third and fourth systems start from.
        second.Muted = false;

        var third = new AudioSystem(Open());
        Assert.False(third.Muted);
        // Mutes this instance without writing the preference, so the stored value stays 0 and the
        // fourth system opens unmuted.
        third.SetMuted(true, remember: false);
        Assert.True(third.Muted);

        var fourth = new AudioSystem(Open());
        Assert.False(fourth.Muted);
        Assert.Equal(0, Open().Preferences.GetInt(AudioSystem.MutedKey));
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(float.NaN, 1f, AudioSystem.DefaultVolume)]
    [InlineData(1f, 0.25f, 0.25f)]
    public void The_output_gets_the_volume_times_the_play_scale_clamped(float volume, float scale, float expected)
    {
        var output = new RecordingOutput();
        var audio = new AudioSystem(Open(), output) { Volume = volume };

        var played = audio.Play(SoundBank.Get(SoundBank.Card), scale);

        // Play reports whether the output was asked to play. A volume of -1 clamps to 0, and then
        // the call returns false and the output isn't touched; 2 clamps to 1, and NaN falls back
        // to the default volume.
        Assert.Equal(expected > 0, played);
        if (expected > 0) Assert.Equal(expected, Assert.Single(output.Plays).Volume, 4);
        else Assert.Empty(output.Plays);
    }

    [Fact]
    public void The_mute_key_toggles_and_remembers_mute_but_typing_an_m_into_a_field_does_not()
    {
        var device = Open();
        var audio = new AudioSystem(device);
        var changes = new List<bool>();
        audio.MutedChanged += changes.Add;
        var canvas = new Entity(device, "Canvas");
        canvas.AddComponent(new Canvas());
        var field = new Entity(device, "Field", canvas.Transform).AddComponent<InputField>();
        field.SetRect(0, 0, 300, 40);

        device.Input.TapKey(Key.M);
        device.RunFrame(1f / 60);
        Assert.True(audio.Muted);
        Assert.Equal(1, device.Preferences.GetInt(AudioSystem.MutedKey));

        // While the field has focus, the same key press must produce text and leave mute alone.
        // Both the key tap and the typed character are sent, as a real keyboard would deliver
        // them.
        device.Build(() => { field.Focus(); return 0; });
        device.Input.TapKey(Key.M);
        device.Input.Type("m");
        device.RunFrame(1f / 60);
        Assert.True(audio.Muted);
        Assert.Equal("m", field.Text);

        device.Build(() => { field.Blur(); return 0; });
        device.Input.TapKey(Key.M);
        device.RunFrame(1f / 60);
        Assert.False(audio.Muted);
        // Three presses but two events: the one made while typing raised nothing.
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void A_silent_device_never_throws_and_a_failing_output_is_dropped_once_with_a_warning()
    {
        var headless = new Device(new DeviceOptions { Name = "bot" });
        var silent = AudioSystem.For(headless);
        // For hands back the same system for the same device, so callers share one mute state and
        // one output.
        Assert.Same(silent, AudioSystem.For(headless));
        Assert.False(silent.Output.IsAvailable);
        // Returns true although the output is unavailable: the result says that the sound was
        // accepted, not that anybody could hear it.
        foreach (var sound in Enum.GetValues<GameSound>()) Assert.True(SoundBank.Play(headless, sound));
        NullAudioOutput.Instance.Play(SoundBank.Get(SoundBank.Card), float.NaN);
        NullAudioOutput.Instance.Dispose();

        // No audio system at all (a plain test device) and no current device: nothing plays, nothing throws.
        Assert.False(SoundBank.Play(new Device(), SoundBank.Card));
        Assert.False(SoundBank.Play(SoundBank.Card));
        Assert.False(SoundBank.Play(null, GameSound.TrickWon));

        var logs = new CapturingLoggerFactory();
        var output = new RecordingOutput { Fail = true };
        var audio = new AudioSystem(Open("failing", logs), output);
        Assert.False(audio.Play(SoundBank.Card));
        // The output would work again from here, yet the next play still returns false and records
        // nothing, because the first failure made the system let go of it. That also keeps the log
        // at a single warning.
        output.Fail = false;
        Assert.False(audio.Play(SoundBank.Card));
        Assert.Empty(output.Plays);
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("without sound"));
        // Assigning Output is what brings sound back after a failure.
        audio.Output = output;
        Assert.True(audio.Play(SoundBank.Card));
    }
}
