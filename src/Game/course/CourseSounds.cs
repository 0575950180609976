namespace Game.Course;

/// <summary>
/// The course's sound player: generated clips like the table's, registered once per process. A device without an
/// audio output (a test, the headless bot) plays nothing.
/// </summary>
public sealed class CourseSounds
{
    public const string Hit = "golf-hit";
    public const string Hole = "golf-hole";
    public const string GameOver = "golf-over";

    private static readonly Lazy<bool> s_registered = new(() =>
    {
        SoundBank.Register(HitClip());
        SoundBank.Register(HoleClip());
        SoundBank.Register(GameOverClip());
        return true;
    });

    public CourseSounds() => _ = s_registered.Value;

    /// <summary>How many sounds were asked for, by name (played or not), for tests.</summary>
    public Dictionary<string, int> Requested { get; } = new();

    public void PlayHit(Device device) => Play(device, Hit);
    public void PlayHole(Device device) => Play(device, Hole);
    public void PlayGameOver(Device device) => Play(device, GameOver);

    private void Play(Device device, string name)
    {
        Requested[name] = Requested.GetValueOrDefault(name) + 1;
        SoundBank.Play(device, name);
    }

    /// <summary>A club on the ball: a short bright click over a low knock.</summary>
    public static SoundClip HitClip()
    {
        var buffer = new float[SoundSynth.Samples(0.12f)];
        SoundSynth.AddNoise(buffer, 0, 0.04f, 0.8f, decay: 120, smoothing: 0.2f, seed: 29);
        SoundSynth.AddTone(buffer, 0, 1400, 0.05f, 0.5f, attack: 0.001f, decay: 90);
        SoundSynth.AddTone(buffer, 0, 240, 0.1f, 0.5f, attack: 0.002f, decay: 40);
        return SoundSynth.Finish(Hit, buffer, SoundSynth.TargetPeak * 0.8f);
    }

    /// <summary>The ball in the cup: a hollow rattle, then three rising notes.</summary>
    public static SoundClip HoleClip()
    {
        var buffer = new float[SoundSynth.Samples(0.9f)];
        SoundSynth.AddNoise(buffer, 0, 0.08f, 0.5f, decay: 50, smoothing: 0.5f, seed: 31);
        SoundSynth.AddTone(buffer, 0.1f, 523.25f, 0.3f, 0.8f, attack: 0.005f, decay: 8);
        SoundSynth.AddTone(buffer, 0.22f, 659.25f, 0.3f, 0.8f, attack: 0.005f, decay: 8);
        SoundSynth.AddTone(buffer, 0.34f, 783.99f, 0.55f, 0.9f, attack: 0.005f, decay: 6);
        return SoundSynth.Finish(Hole, buffer, SoundSynth.TargetPeak);
    }

    /// <summary>Out of strokes: two falling notes.</summary>
    public static SoundClip GameOverClip()
    {
        var buffer = new float[SoundSynth.Samples(1.0f)];
        SoundSynth.AddTone(buffer, 0, 392f, 0.4f, 0.8f, attack: 0.01f, decay: 5);
        SoundSynth.AddTone(buffer, 0.3f, 293.66f, 0.7f, 0.8f, attack: 0.01f, decay: 4);
        return SoundSynth.Finish(GameOver, buffer, SoundSynth.TargetPeak * 0.9f);
    }
}
