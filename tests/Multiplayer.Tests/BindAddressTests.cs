using System.Net;
using Multiplayer.Transport;

namespace Multiplayer.Tests;

public sealed class BindAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", "::1")]      // a relay kept to this machine stays there on IPv6 too
    [InlineData("0.0.0.0", "::")]         // opened to the network: both families
    [InlineData("192.168.1.20", "::1")]   // one LAN address: no IPv6 exposure beyond this machine
    [InlineData("::1", "::1")]
    public void The_ipv6_side_of_the_relay_follows_its_ipv4_bind(string ipv4, string expected) =>
        Assert.Equal(IPAddress.Parse(expected), LiteNetServerTransport.IPv6BindFor(IPAddress.Parse(ipv4)));
}
