using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Game.Lobby;

namespace App;

/// <summary>
/// A plain IPv4 UDP socket, never blocking: the device polls it in its frame, so discovery needs no thread of
/// its own and sees the game's state without locks.
/// </summary>
public sealed class UdpLanSocket : ILanSocket
{
    /// <summary>Bigger datagrams are cut here and then refused by the codec as oversized.</summary>
    private const int ReceiveBufferSize = 512;
    private readonly Socket _socket;
    private readonly byte[] _buffer = new byte[ReceiveBufferSize];

    private UdpLanSocket(Socket socket) => _socket = socket;

    /// <summary>Binds <paramref name="port"/> on every IPv4 interface (0: any free port); throws <see cref="SocketException"/> when taken.</summary>
    public static UdpLanSocket Bind(int port, IPAddress? address = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false, EnableBroadcast = true };
        try
        {
            socket.Bind(new IPEndPoint(address ?? IPAddress.Any, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new UdpLanSocket(socket);
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    public bool TryReceive(out byte[] data, out IPEndPoint from)
    {
        while (true)
        {
            EndPoint remote = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                if (_socket.Available == 0) break;
                var n = _socket.ReceiveFrom(_buffer, ref remote);
                data = _buffer.AsSpan(0, n).ToArray();
                from = (IPEndPoint)remote;
                return true;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.MessageSize or SocketError.ConnectionReset)
            {
                // An oversized datagram, or an ICMP "port unreachable" from an earlier send: skip it, read on.
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                break;
            }
        }
        data = [];
        from = new IPEndPoint(IPAddress.Any, 0);
        return false;
    }

    public void Send(ReadOnlySpan<byte> data, IPEndPoint to)
    {
        try
        {
            _socket.SendTo(data, SocketFlags.None, to);
        }
        catch (SocketException)
        {
            // A network that is down or a target that cannot be reached: discovery is best effort, the next round tries again.
        }
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>
    /// The directed broadcast address of every IPv4 interface that is up (192.168.1.255 for 192.168.1.20/24), loopback
    /// excluded: where a menu asks by default. Empty when the machine has no such interface.
    /// </summary>
    public static IReadOnlyList<IPAddress> SubnetBroadcasts()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Where(a => a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address) && a.IPv4Mask != null)
                .Select(a => Broadcast(a.Address, a.IPv4Mask))
                .Distinct()
                .ToList();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    /// <summary>The directed broadcast address of <paramref name="address"/> in the subnet of <paramref name="mask"/>.</summary>
    public static IPAddress Broadcast(IPAddress address, IPAddress mask)
    {
        var a = address.GetAddressBytes();
        var m = mask.GetAddressBytes();
        var b = new byte[4];
        for (var i = 0; i < 4; i++) b[i] = (byte)(a[i] | ~m[i]);
        return new IPAddress(b);
    }
}
