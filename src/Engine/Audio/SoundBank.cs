using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>The game's sounds by meaning.</summary>
public enum GameSound
{
    /// <summary>A card laid on the table ("card").</summary>
    CardPlayed,
    /// <summary>A trick taken ("trick").</summary>
    TrickWon,
    /// <summary>The local player is on turn ("turn").</summary>
    YourTurn,
}

/// <summary>
/// The named clips every device can play, generated once per process on first use and shared (clips are
/// immutable). Game code calls <c>SoundBank.Play(Device.Current, SoundBank.Card)</c>; a device without an
/// <see cref="AudioSystem"/> (a test, a bot) just plays nothing.
/// </summary>
public static class SoundBank
{
    public const string Card = "card";
    public const string Trick = "trick";
    public const string Turn = "turn";

    private static readonly ConcurrentDictionary<string, Lazy<SoundClip>> s_clips = new(StringComparer.Ordinal)
    {
        [Card] = new(SoundSynth.CardPlayed),
        [Trick] = new(SoundSynth.TrickWon),
        [Turn] = new(SoundSynth.YourTurn),
    };

    /// <summary>The names of the clips known so far.</summary>
    public static IReadOnlyCollection<string> Names => s_clips.Keys.ToArray();

    /// <summary>The clip name of a <see cref="GameSound"/>.</summary>
    public static string NameOf(GameSound sound) => sound switch
    {
        GameSound.CardPlayed => Card,
        GameSound.TrickWon => Trick,
        GameSound.YourTurn => Turn,
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };

    /// <summary>Adds or replaces a clip under its own name.</summary>
    public static void Register(SoundClip clip) => s_clips[clip.Name] = new Lazy<SoundClip>(clip);

    public static bool TryGet(string name, [NotNullWhen(true)] out SoundClip? clip)
    {
        clip = s_clips.TryGetValue(name ?? "", out var lazy) ? lazy.Value : null;
        return clip != null;
    }

    /// <summary>The clip called <paramref name="name"/>; throws for an unknown name.</summary>
    public static SoundClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"no sound called '{name}'");

    public static SoundClip Get(GameSound sound) => Get(NameOf(sound));

    /// <summary>Plays a clip on <paramref name="device"/>'s audio system, if it has one; false when nothing played.</summary>
    public static bool Play(Device? device, string name) =>
        device?.GetService<AudioSystem>() is { } audio && audio.Play(name);

    public static bool Play(Device? device, GameSound sound) => Play(device, NameOf(sound));

    /// <summary>Plays on the device whose frame is running, if any.</summary>
    public static bool Play(string name) => Play(Device.CurrentOrNull, name);
}
