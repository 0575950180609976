using System.Security.Cryptography;
using Multiplayer.Protocol;

namespace Game.Hosting;

/// <summary>
/// The player's id at the relay, kept in his own preference store: it is what lets him take his seat back after a
/// lost connection, so it is random, never shown, and made anew if the stored one is unusable.
/// </summary>
public static class PlayerIdentity
{
    public const string PreferenceKey = "PlayerId";

    public static string For(Device device)
    {
        var stored = device.Preferences.GetString(PreferenceKey);
        if (stored.Length >= 16 && Connect.IsValidPlayerId(stored)) return stored;
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        device.Preferences.SetString(PreferenceKey, id);
        return id;
    }
}
