/*
 * Checks the synthesised game sounds by measuring their samples, and the wave image built from a
 * clip by reading its header fields at fixed offsets. The sound checks work from signal properties
 * (length, loudness, peak, silence at the edges), so a sound may be retuned within those limits
 * without breaking them. Rms is the shared loudness measure, used to compare a clip's tail with
 * the whole.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Lengths are in seconds; the test turns them into sample counts with SoundSynth.Samples, so
    /// they must be changed together with the synthesiser's durations.
    /// </summary>
    public static TheoryData<string, float> Clips => new()
    {
        { SoundBank.Card, 0.085f },
        { SoundBank.Trick, 0.62f },
        { SoundBank.Turn, 0.95f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_game_sound_is_audible_bounded_of_its_length_and_free_of_clicks(string name, float seconds)
    {
        var clip = SoundBank.Get(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.Equal(SoundSynth.Samples(seconds), clip.SampleCount);
        Assert.InRange(clip.Rms, 0.02f, 0.5f);
        Assert.InRange(clip.Peak, 0.3f, SoundSynth.TargetPeak + 0.001f);
        // Starting and ending at silence is what keeps a sound from clicking when it starts or stops.
        Assert.InRange(Math.Abs(clip.Samples[0]), 0, 1200);
        Assert.Equal(0, clip.Samples[^1]);
        // The last twentieth of the clip. Its loudness must lie below the clip's average, which a
        // sound cut off at full strength would fail.
        var tail = clip.Samples[^(clip.SampleCount / 20)..];
        Assert.True(Rms(tail) < clip.Rms, "the sound does not die away");
    }

    [Fact]
    public void The_sounds_are_distinct_and_the_same_on_every_generation()
    {
        // Generates the sound twice and compares contents, so any noise in it has to come from a
        // repeatable source.
        Assert.True(SoundSynth.CardPlayed().Samples.SequenceEqual(SoundSynth.CardPlayed().Samples));
        Assert.True(SoundSynth.YourTurn().Samples.SequenceEqual(SoundSynth.YourTurn().Samples));
        // The card snap is short and noisy; the bells are long and tonal.
        Assert.True(SoundBank.Get(GameSound.CardPlayed).Duration < 0.1f);
        Assert.True(SoundBank.Get(GameSound.TrickWon).Duration > 0.5f);
        // Looking up by name and by enum value must give the same object, not just equal samples.
        Assert.Same(SoundBank.Get(SoundBank.Turn), SoundBank.Get(GameSound.YourTurn));
        Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("applause"));
    }

    [Fact]
    public void A_clip_becomes_a_wave_file_image_with_its_samples_unchanged()
    {
        // Five samples that include a negative value and near-extreme ones, so a wrong sign or
        // byte order shows up.
        var clip = new SoundClip("ramp", 22050, [0, 1000, -1000, short.MaxValue, short.MinValue + 1]);
        var wav = clip.ToWav();

        // A 44-byte header plus 5 samples of 2 bytes gives 54. The RIFF size field leaves out its
        // own first 8 bytes and so holds 46.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 22050 samples of 2 bytes on one channel.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        for (var i = 0; i < clip.SampleCount; i++)
            Assert.Equal(clip.Samples[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)));
        Assert.Equal(5 / 22050f, clip.Duration, 6);
    }

    private static float Rms(ReadOnlySpan<short> samples)
    {
        // Squares are summed as doubles because an int would overflow after a few loud samples.
        // Dividing by 32768 puts the result on a scale of 0 to 1. An empty span gives NaN, so
        // callers must pass at least one sample.
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return (float)(Math.Sqrt(sum / samples.Length) / 32768);
    }
}
