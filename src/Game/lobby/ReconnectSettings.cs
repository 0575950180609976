namespace Game.Lobby;

/// <summary>
/// How a device whose connection dropped at a table tries to get back: attempts with growing pauses for as long
/// as the relay keeps the seat. Given to a device as a service; without one the defaults apply.
/// </summary>
public sealed record ReconnectSettings
{
    /// <summary>
    /// Seconds after the loss during which attempts go on. The relay keeps a leaver's seat for its RejoinSeconds
    /// (120 unless set) from the moment it drops him, which comes before the client notices; trying longer
    /// than the relay keeps the seat would only find it taken by a stand-in.
    /// </summary>
    public float WindowSeconds { get; init; } = 120;

    /// <summary>The pause after the first failed attempt (the first attempt goes at once); each next one doubles.</summary>
    public float FirstPauseSeconds { get; init; } = 0.5f;

    /// <summary>No pause is longer than this, before jitter.</summary>
    public float MaxPauseSeconds { get; init; } = 10;

    /// <summary>
    /// Each pause is moved by up to this share either way, from the device's random source, so that the devices
    /// of a table that lost the relay together do not all knock at the same instant when it comes back.
    /// </summary>
    public float Jitter { get; init; } = 0.25f;

    /// <summary>The pause before attempt <paramref name="failed"/> + 1, after <paramref name="failed"/> attempts failed; <paramref name="random"/> is in [0, 1).</summary>
    public float Pause(int failed, double random)
    {
        var steps = Math.Max(0, failed - 1);
        var plain = MathF.Min(MaxPauseSeconds, FirstPauseSeconds * MathF.Pow(2, Math.Min(steps, 30)));
        return plain * (1 + Jitter * (float)(2 * random - 1));
    }

    /// <summary>The device's settings, or the defaults.</summary>
    public static ReconnectSettings For(Engine.Device device) => device.GetService<ReconnectSettings>() ?? Default;

    public static readonly ReconnectSettings Default = new();
}
