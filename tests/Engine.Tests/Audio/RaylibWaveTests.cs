using Raylib_cs;

namespace Engine.Tests.Audio;

/// <summary>The window library's decoder reads the clips as the desktop output uploads them (no sound card needed).</summary>
public class RaylibWaveTests
{
    [Theory]
    [InlineData(SoundBank.Card)]
    [InlineData(SoundBank.Trick)]
    [InlineData(SoundBank.Turn)]
    public void The_library_decodes_each_clip_s_wave_image_with_its_format_and_length(string name)
    {
        var clip = SoundBank.Get(name);
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal((uint)clip.SampleRate, wave.SampleRate);
            Assert.Equal(16u, wave.SampleSize);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal((uint)clip.SampleCount, wave.SampleCount);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
