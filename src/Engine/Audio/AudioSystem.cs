using Microsoft.Extensions.Logging;

namespace Engine;

/// <summary>
/// A device's sound: plays clips through a pluggable <see cref="IAudioOutput"/>, honours the player's mute and
/// volume (both kept in the device's preference store, so they survive a restart) and toggles mute on
/// <see cref="MuteKey"/> unless a text field has the keyboard. Sounds are on by default.
/// </summary>
public sealed class AudioSystem : IDeviceSystem
{
    /// <summary>Preference key of the mute switch (1 muted, 0 not).</summary>
    public const string MutedKey = "Muted";
    /// <summary>Preference key of the volume (0..1).</summary>
    public const string VolumeKey = "Volume";
    public const float DefaultVolume = 0.8f;

    private readonly Device _device;
    private IAudioOutput _output;
    private bool _sessionMute;
    private bool _outputFailed;

    /// <summary>Makes the device's audio system and registers it as a service and a frame system.</summary>
    public AudioSystem(Device device, IAudioOutput? output = null)
    {
        _device = device;
        _output = output ?? NullAudioOutput.Instance;
        device.SetService(this);
        device.AddSystem(this);
    }

    /// <summary>The device's audio system, made (silent) on first use.</summary>
    public static AudioSystem For(Device device) => device.GetService<AudioSystem>() ?? new AudioSystem(device);

    /// <summary>Where sounds go; null sets the silent output. The previous output is not disposed (its owner does that).</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            _output = value ?? NullAudioOutput.Instance;
            _outputFailed = false;
        }
    }

    /// <summary>The key that toggles mute; <see cref="Key.None"/> turns the shortcut off.</summary>
    public Key MuteKey { get; set; } = Key.M;

    /// <summary>True when nothing is played: the player's remembered choice, or a mute for this run only.</summary>
    public bool Muted
    {
        get => _sessionMute || _device.Preferences.GetInt(MutedKey) != 0;
        set => SetMuted(value);
    }

    /// <summary>Playback volume 0..1, remembered in the preference store.</summary>
    public float Volume
    {
        get
        {
            var v = _device.Preferences.GetFloat(VolumeKey, DefaultVolume);
            return float.IsFinite(v) ? Math.Clamp(v, 0, 1) : DefaultVolume;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            _device.Preferences.SetFloat(VolumeKey, Math.Clamp(value, 0, 1));
        }
    }

    /// <summary>Clips handed to the output so far (muted plays are not counted).</summary>
    public int PlayedCount { get; private set; }
    /// <summary>The last clip handed to the output.</summary>
    public SoundClip? LastPlayed { get; private set; }

    /// <summary>Raised with the new state whenever <see cref="Muted"/> changes.</summary>
    public event Action<bool>? MutedChanged;

    /// <summary>
    /// Mutes or unmutes. With <paramref name="remember"/> the choice is stored for later runs; without it (a
    /// command-line mute) it lasts for this run only and leaves the stored choice alone.
    /// </summary>
    public void SetMuted(bool muted, bool remember = true)
    {
        var before = Muted;
        if (remember)
        {
            _device.Preferences.SetInt(MutedKey, muted ? 1 : 0);
            if (!muted) _sessionMute = false;
        }
        else _sessionMute = muted;
        if (Muted != before) _device.Scenes.Safe(() => MutedChanged?.Invoke(Muted));
    }

    /// <summary>Flips mute and remembers it; returns the new state.</summary>
    public bool ToggleMute()
    {
        SetMuted(!Muted);
        return Muted;
    }

    /// <summary>Plays a clip unless muted; false when nothing was sent to the output.</summary>
    public bool Play(SoundClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Muted || _outputFailed) return false;
        var volume = Volume * Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 0, 0, 1);
        if (volume <= 0) return false;
        try
        {
            _output.Play(clip, volume);
        }
        catch (Exception ex)
        {
            // A broken sound device must not take the game down: say so once and go on in silence.
            _outputFailed = true;
            _device.Logger.LogWarning("Sound output failed ({Reason}); going on without sound", ex.Message);
            return false;
        }
        PlayedCount++;
        LastPlayed = clip;
        return true;
    }

    /// <summary>Plays a clip of the <see cref="SoundBank"/> by name; false for an unknown name or when muted.</summary>
    public bool Play(string name) => SoundBank.TryGet(name, out var clip) && Play(clip);

    void IDeviceSystem.EarlyUpdate(Device device)
    {
        // Typing an "m" into a name or chat field is text, not a shortcut.
        if (MuteKey != Key.None && device.Ui.Focused == null && device.Input.GetKeyDown(MuteKey)) ToggleMute();
    }
}
