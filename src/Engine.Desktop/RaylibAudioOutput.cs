using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through the window library's audio device. Each clip is uploaded once (as a WAVE image from memory)
/// the first time it plays, with a few aliases of it so that quick repeats overlap instead of cutting each
/// other off. A machine without a sound card gets no output at all (see <see cref="TryOpen"/>).
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private const int VoicesPerClip = 3;

    private readonly Dictionary<SoundClip, Voices> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly ILogger? _logger;
    private bool _disposed;

    private sealed class Voices(Sound source, Sound[] aliases)
    {
        public Sound Source { get; } = source;
        public Sound[] Aliases { get; } = aliases;
        public int Next { get; set; }
    }

    private RaylibAudioOutput(ILogger? logger) => _logger = logger;

    /// <summary>
    /// Opens the audio device; null (and the device closed again) when there is none. Without a sound card the
    /// library's open call returns normally but the device is not ready, and plays would do nothing.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(ILogger? logger = null)
    {
        // One line of ours instead of the sound library's many.
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput(logger);
        Raylib.CloseAudioDevice();
        logger?.LogWarning("No sound: no audio device could be opened; the game plays on silently");
        return null;
    }

    public bool IsAvailable => !_disposed;

    /// <summary>Clips uploaded so far.</summary>
    public int UploadedClips => _clips.Count;

    public void Play(SoundClip clip, float volume)
    {
        if (_disposed) return;
        if (!_clips.TryGetValue(clip, out var voices)) _clips[clip] = voices = Upload(clip);
        var voice = voices.Aliases[voices.Next];
        voices.Next = (voices.Next + 1) % voices.Aliases.Length;
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voice);
    }

    private Voices Upload(SoundClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        try
        {
            if (!Raylib.IsWaveValid(wave)) throw new InvalidOperationException($"sound '{clip.Name}' could not be loaded");
            var source = Raylib.LoadSoundFromWave(wave);
            var aliases = new Sound[VoicesPerClip];
            aliases[0] = source;
            for (var i = 1; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(source);
            _logger?.LogDebug("Uploaded sound {Clip}", clip);
            return new Voices(source, aliases);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>Frees the uploaded sounds and closes the audio device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voices in _clips.Values)
        {
            for (var i = 1; i < voices.Aliases.Length; i++) Raylib.UnloadSoundAlias(voices.Aliases[i]);
            Raylib.UnloadSound(voices.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
