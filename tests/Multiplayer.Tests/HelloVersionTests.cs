/*
 * Sends the relay hand-built connect messages of other protocol versions and checks that each is
 * refused for its version. Hello writes the bytes itself, so a case can hold fields that are
 * missing, too long or extra. OtherLayouts pairs each layout with its version, and the theory
 * passes the bytes straight to the transport, then settles the relay and reads the reason the
 * client was given.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class HelloVersionTests
{
    /// <summary>
    /// With no texts the message ends right after the two-byte version, which is the shortest case
    /// below.
    /// </summary>
    private static byte[] Hello(ushort version, params string[] texts)
    {
        var writer = new WireWriter();
        writer.WriteByte((byte)MessageKind.Connect);
        writer.WriteUInt16(version);
        foreach (var text in texts)
            writer.WriteString(text);
        return writer.ToArray();
    }

    // Hellos that this version's decoder would call malformed: the version alone must decide.
    public static TheoryData<string, ushort, byte[]> OtherLayouts => new()
    {
        { "a version-1 hello as its clients sent it, without a player id", 1, Hello(1, TestRelay.AppId, TestRelay.AppVersion, "old") },
        { "a version-1 hello with a nick name longer than this version allows", 1, Hello(1, TestRelay.AppId, TestRelay.AppVersion, Hostile.Text(200)) },
        { "the version and nothing after it", 1, Hello(1) },
        { "a version-2 hello, laid out as this version's, from a client that reads the relay's messages one by one", 2,
            Hello(2, TestRelay.AppId, TestRelay.AppVersion, "old", "") },
        { "a later version whose hello carries more fields", 4, Hello(4, TestRelay.AppId, TestRelay.AppVersion, "new", "", "region", "token") },
    };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void A_hello_of_another_version_is_refused_for_its_version_whatever_else_it_holds(string shape, ushort version, byte[] hello)
    {
        using var relay = new TestRelay();
        var client = relay.NewClient("other");

        client.Transport.Connect(hello);
        relay.Settle();

        Assert.True(client.Disconnected is not null, shape);
        // The reason quotes the client's version but holds the server's 3 as literal text, so a
        // change of the server's version must be made here too.
        Assert.Equal($"protocol version {version} is not supported; the server speaks 3", client.Disconnected!.Value.Reason);
        Assert.Equal(0, relay.Server.ClientCount);
    }
}
