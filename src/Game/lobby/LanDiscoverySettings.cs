using System.Net;

namespace Game.Lobby;

/// <summary>
/// Whether and where the menu looks for tables hosted on the local network, and the UDP port hosts answer on.
/// A device without this service does not look.
/// </summary>
public sealed record LanDiscoverySettings
{
    public const int DefaultPort = 5054;

    public bool Enabled { get; init; } = true;
    /// <summary>The UDP port hosts listen on for questions.</summary>
    public int Port { get; init; } = DefaultPort;
    /// <summary>Where questions go; empty: <see cref="Broadcasts"/>.</summary>
    public IReadOnlyList<IPAddress> Targets { get; init; } = [];
    /// <summary>The broadcast address of every local subnet, asked afresh for each question (interfaces come and go).</summary>
    public Func<IReadOnlyList<IPAddress>> Broadcasts { get; init; } = () => [];
    /// <summary>The game's id and version, so only tables this game can join are offered.</summary>
    public uint AppTag { get; init; }

    /// <summary>Seconds between two questions from a menu.</summary>
    public double AskEverySeconds { get; init; } = 1.5;
    /// <summary>A table not heard of for this long leaves the list (it closed, or its host left the network).</summary>
    public double ForgetAfterSeconds { get; init; } = 5;

    /// <summary>The addresses questions go to now: <see cref="Targets"/>, or every subnet's broadcast.</summary>
    public IReadOnlyList<IPEndPoint> Destinations()
    {
        var addresses = Targets.Count > 0 ? Targets : Broadcasts();
        return addresses.Select(a => new IPEndPoint(a, Port)).ToList();
    }

    /// <summary>Parses a comma-separated list of IPv4 addresses; false with a reason for anything else.</summary>
    public static bool TryParseTargets(string? text, out IReadOnlyList<IPAddress> targets, out string problem)
    {
        targets = [];
        problem = "";
        var list = new List<IPAddress>();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork
                || part.Count(c => c == '.') != 3)
            {
                problem = "must be IPv4 addresses separated by commas, such as \"192.168.1.255\" or \"127.0.0.1\"";
                return false;
            }
            list.Add(address);
        }
        if (list.Count > 16)
        {
            problem = "may list at most 16 addresses";
            return false;
        }
        targets = list;
        return true;
    }
}
