namespace Engine;

/// <summary>
/// Where an <see cref="AudioSystem"/> sends its sounds: a sound card behind a window host, or nothing. An output
/// may prepare a clip the first time it sees it and keep it for later plays.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when plays are silently dropped (no sound device, or none wanted).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0..1) and returns at once.</summary>
    void Play(SoundClip clip, float volume);
}

/// <summary>The output of headless runs, bots and machines without sound: every play is dropped.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>One shared instance; it holds no state.</summary>
    public static NullAudioOutput Instance { get; } = new();

    public bool IsAvailable => false;
    public void Play(SoundClip clip, float volume) { }
    public void Dispose() { }
}
