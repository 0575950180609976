using System.Security.Cryptography;
using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;

namespace Game.Hosting;

/// <summary>
/// The player's id at the relay, kept in his preference store: it is what lets him take his seat back after a lost
/// connection, so it is random, never shown, and made anew if the stored one is unusable.
/// </summary>
/// <remarks>
/// Each running game holds an id of its own: the relay gives a connection with a seated player's id that seat, so two
/// windows sharing one would throw each other out. The store keeps a row of ids, each with a lock that its process
/// holds while it runs; a game takes the first id whose lock is free. The first window of a profile therefore always
/// has the profile's first id (and gets its seat back after a restart or a crash), a second window running beside it
/// the second, and so on.
/// </remarks>
public sealed class PlayerIdentity : IDisposable
{
    public const string PreferenceKey = "PlayerId";
    /// <summary>Windows of one profile that each keep an id across runs; one more gets an id for its run only.</summary>
    public const int MaxKept = 16;

    private readonly IDisposable? _held;

    private PlayerIdentity(string id, int number, IDisposable? held)
    {
        Id = id;
        Number = number;
        _held = held;
    }

    public string Id { get; }

    /// <summary>Which of the profile's ids this is, from 1; 0 for an id kept for this run only.</summary>
    public int Number { get; }

    /// <summary>The preference key (and lock name) of the profile's id number <paramref name="number"/>.</summary>
    public static string KeyOf(int number) => number == 1 ? PreferenceKey : PreferenceKey + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Takes the first of the profile's ids that no other running game holds; dispose it when the game ends.</summary>
    public static PlayerIdentity Take(Preferences preferences, ILogger? logger = null)
    {
        for (var number = 1; number <= MaxKept; number++)
        {
            IDisposable? held;
            try
            {
                held = preferences.TryLock(KeyOf(number));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No locks at all (a folder that cannot be written): one window, as before, is still served right.
                logger?.LogWarning("Player ids cannot be locked ({Reason}); using the profile's first", e.Message);
                return new PlayerIdentity(Stored(preferences, 1), 1, null);
            }
            if (held == null) continue;
            // Reading follows the file, so an id its last holder made after this store was opened is found.
            var id = new PlayerIdentity(Stored(preferences, number), number, held);
            if (number == 1) logger?.LogInformation("Player id 1 of this profile");
            else logger?.LogInformation("Player id {Number} of this profile (the lower ones are held by other running games)", number);
            return id;
        }
        logger?.LogWarning("All {Count} player ids of this profile are held by running games; this one gets an id for this run only", MaxKept);
        return new PlayerIdentity(NewId(), 0, null);
    }

    /// <summary>The id under number <paramref name="number"/>, made and stored if there is none or it is unusable.</summary>
    private static string Stored(Preferences preferences, int number)
    {
        var key = KeyOf(number);
        var stored = preferences.GetString(key);
        if (stored.Length >= 16 && Connect.IsValidPlayerId(stored)) return stored;
        var id = NewId();
        preferences.SetString(key, id);
        return id;
    }

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>Lets the next game that starts on this profile have this id.</summary>
    public void Dispose() => _held?.Dispose();
}
