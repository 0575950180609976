using System.Diagnostics;
using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer;

namespace App;

/// <summary>
/// The last thing a run does with the network: a process that exits right after its final move would otherwise
/// take the move with it, since what the relay has not acknowledged yet is never resent once the socket closes.
/// </summary>
public static class ExitFlush
{
    /// <summary>
    /// Disconnects the clients of <paramref name="devices"/>, waiting here, at most <paramref name="timeout"/> of
    /// real time, until the relay has acknowledged what each one sent; the frames have stopped, so nothing else
    /// would move the transports on.
    /// </summary>
    public static void DisconnectAll(IReadOnlyList<Device> devices, TimeSpan timeout)
    {
        var clients = new List<(Device Device, NetworkClient Client)>();
        foreach (var device in devices)
        {
            if (device.GetService<NetworkClient>() is not { } client) continue;
            using (device.Enter()) client.Disconnect();
            clients.Add((device, client));
        }
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            var waiting = false;
            foreach (var (device, client) in clients)
                using (device.Enter())
                    waiting |= client.PumpDisconnect();
            if (!waiting) break;
            if (Stopwatch.GetElapsedTime(started) >= timeout)
            {
                foreach (var (device, client) in clients)
                    using (device.Enter())
                        if (client.IsDisconnecting) client.DisconnectNow();
                break;
            }
            Thread.Sleep(1);
        }
        if (clients.Count > 0)
            clients[0].Device.LoggerFactory.CreateLogger("App").LogInformation("Closed {Count} connections in {Ms:0} ms",
                clients.Count, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
