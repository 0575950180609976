using Engine;
using Game.Scenes;
using Multiplayer;
using Multiplayer.Transport;

namespace Game.Hosting;

/// <summary>
/// The composition root of one device of the card game: its network client, the game's scenes and templates
/// and its audio system. The application calls it for the player's device and for every bot device alike, so a
/// bot runs exactly the game a person runs.
/// </summary>
public static class GameSetup
{
    /// <summary>
    /// Gives <paramref name="device"/> a network client for <paramref name="settings"/> (connecting through
    /// <paramref name="transports"/>), registers the game's scenes and templates and makes its (silent until a
    /// host gives it an output) audio system. Loading the first scene is left to the caller.
    /// </summary>
    public static NetworkClient ConfigureDevice(Device device, ConnectionSettings settings, Func<ConnectionSettings, IClientTransport> transports)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(transports);
        if (device.GetService<NetworkClient>() != null)
            throw new InvalidOperationException($"device '{device.Name}' is already set up");
        var client = new NetworkClient(device, transports, settings);
        GameScenes.RegisterAll(device);
        GameTemplates.RegisterAll(device);
        ShooterScenes.RegisterAll(device);
        AudioSystem.For(device);
        // the player's records count from the start, not from the first visit to the services screen
        Game.Services.LocalRecords.Track(device);
        return client;
    }

    /// <summary>Build index of the scene a device starts in: the menu.</summary>
    public const int FirstScene = 0;
}
