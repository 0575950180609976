namespace Engine;

/// <summary>
/// Makes the game's sounds from a few sine partials and a little filtered noise, so the game ships no sound
/// files. Every clip is deterministic (the noise has a fixed seed), starts and ends at silence so it never
/// clicks, and is scaled to a fixed peak well below full scale so several can overlap without clipping.
/// </summary>
public static class SoundSynth
{
    /// <summary>Sample rate of the generated clips.</summary>
    public const int SampleRate = 22050;
    /// <summary>Peak level every clip is scaled to, as a fraction of full scale.</summary>
    public const float TargetPeak = 0.55f;

    /// <summary>A card laid on the felt: a short soft snap over a low, quickly damped thump.</summary>
    public static SoundClip CardPlayed()
    {
        var buffer = new float[Samples(0.085f)];
        AddNoise(buffer, 0, 0.05f, 0.9f, decay: 90, smoothing: 0.35f, seed: 17);
        AddTone(buffer, 0, 190, 0.08f, 0.6f, attack: 0.002f, decay: 55);
        AddTone(buffer, 0, 420, 0.03f, 0.2f, attack: 0.001f, decay: 140);
        return Finish("card", buffer, TargetPeak * 0.8f);
    }

    /// <summary>A trick taken: two rising notes (a fourth apart) with soft bell-like tails.</summary>
    public static SoundClip TrickWon()
    {
        var buffer = new float[Samples(0.62f)];
        Note(buffer, 0, 659.25f, 0.35f, 1.0f);      // E5
        Note(buffer, 0.12f, 880.00f, 0.5f, 0.9f);   // A5
        return Finish("trick", buffer, TargetPeak);
    }

    /// <summary>The local player's turn: one gentle bell stroke with its slightly inharmonic overtones.</summary>
    public static SoundClip YourTurn()
    {
        var buffer = new float[Samples(0.95f)];
        const float f = 1046.5f; // C6
        AddTone(buffer, 0, f, 0.95f, 1.0f, attack: 0.004f, decay: 4.5f);
        AddTone(buffer, 0, f * 2.01f, 0.6f, 0.35f, attack: 0.003f, decay: 7);
        AddTone(buffer, 0, f * 2.76f, 0.4f, 0.18f, attack: 0.002f, decay: 11);
        AddTone(buffer, 0, f * 0.5f, 0.95f, 0.25f, attack: 0.01f, decay: 3.5f);
        return Finish("turn", buffer, TargetPeak * 0.85f);
    }

    /// <summary>Samples in <paramref name="seconds"/> at <see cref="SampleRate"/>.</summary>
    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    private static void Note(float[] buffer, float start, float frequency, float length, float amplitude)
    {
        AddTone(buffer, start, frequency, length, amplitude, attack: 0.006f, decay: 7);
        AddTone(buffer, start, frequency * 2, length * 0.6f, amplitude * 0.22f, attack: 0.004f, decay: 12);
        AddTone(buffer, start, frequency * 3, length * 0.3f, amplitude * 0.08f, attack: 0.003f, decay: 18);
    }

    /// <summary>Adds a sine with a linear attack and an exponential decay (<paramref name="decay"/> per second).</summary>
    public static void AddTone(float[] buffer, float start, float frequency, float length, float amplitude, float attack, float decay)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min(Samples(length), buffer.Length - first);
        var step = 2 * MathF.PI * frequency / SampleRate;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var envelope = (t < attack ? t / attack : 1) * MathF.Exp(-decay * t);
            buffer[first + i] += amplitude * envelope * MathF.Sin(step * i);
        }
    }

    /// <summary>
    /// Adds white noise through a one-pole low-pass (<paramref name="smoothing"/> 0..1, higher is duller), faded in
    /// over a millisecond and a half so that even a snap does not start with a step.
    /// </summary>
    public static void AddNoise(float[] buffer, float start, float length, float amplitude, float decay, float smoothing, int seed)
    {
        var random = new Random(seed);
        var first = (int)(start * SampleRate);
        var count = Math.Min(Samples(length), buffer.Length - first);
        var smoothed = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var white = (float)(random.NextDouble() * 2 - 1);
            smoothed += (1 - smoothing) * (white - smoothed);
            var attack = MathF.Min(1, t / 0.0015f);
            buffer[first + i] += amplitude * attack * MathF.Exp(-decay * t) * smoothed;
        }
    }

    /// <summary>Scales the buffer to <paramref name="peak"/>, fades its last few milliseconds out and makes the clip.</summary>
    public static SoundClip Finish(string name, float[] buffer, float peak)
    {
        var fade = Math.Min(buffer.Length, Samples(0.008f));
        for (var i = 0; i < fade; i++) buffer[buffer.Length - 1 - i] *= i / (float)fade;
        var max = 0f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        var gain = max > 0 ? Math.Clamp(peak, 0, 1) / max : 0;
        var samples = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(buffer[i] * gain * 32767), short.MinValue + 1, short.MaxValue);
        return new SoundClip(name, SampleRate, samples);
    }
}
