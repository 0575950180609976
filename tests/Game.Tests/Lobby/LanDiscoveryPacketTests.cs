using System.Buffers.Binary;
using System.Net;
using System.Text;
using Game.Lobby;

namespace Game.Tests.Lobby;

public sealed class LanDiscoveryPacketTests
{
    private static readonly LanTableAnswer Hana = new(0xA1B2C3D4, 77, 9, 5055, "Hana", "party", 2, 4);

    [Fact]
    public void A_request_and_an_answer_read_back_as_written()
    {
        Assert.True(LanDiscoveryPacket.TryDecodeRequest(LanDiscoveryPacket.Encode(new LanDiscoveryRequest(5, 77)), out var request, out _));
        Assert.Equal(new LanDiscoveryRequest(5, 77), request);
        Assert.True(LanDiscoveryPacket.TryDecodeAnswer(LanDiscoveryPacket.Encode(Hana), out var answer, out var problem), problem);
        Assert.Equal(Hana, answer);
    }

    [Fact]
    public void The_largest_answer_is_smaller_than_every_request_so_a_host_never_sends_more_than_it_was_sent()
    {
        // Sixteen characters of three UTF-8 bytes each, in both texts: as long as an answer gets.
        var longest = Hana with { HostName = new string('語', 16), Room = new string('語', 16), Players = 16, Seats = 16 };
        var bytes = LanDiscoveryPacket.Encode(longest);
        Assert.Equal(LanDiscoveryPacket.MaxAnswerSize, bytes.Length);
        Assert.True(bytes.Length <= LanDiscoveryPacket.RequestSize);
        Assert.True(LanDiscoveryPacket.TryDecodeAnswer(bytes, out var back, out _));
        Assert.Equal(longest, back);
    }

    /// <summary>Each case breaks one thing in a good answer's bytes.</summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("oversized")]
    [InlineData("magic")]
    [InlineData("version")]
    [InlineData("kind")]
    [InlineData("port 0")]
    [InlineData("no seats")]
    [InlineData("more players than seats")]
    [InlineData("name length past the end")]
    [InlineData("name length over the cap")]
    [InlineData("invalid UTF-8")]
    [InlineData("trailing byte")]
    public void A_malformed_answer_is_refused(string fault)
    {
        var good = LanDiscoveryPacket.Encode(Hana);
        var nameAt = 22; // header 14, host id 4, port 2, players, seats
        byte[] bad = fault switch
        {
            "empty" => [],
            "truncated" => good[..^1],
            "oversized" => [.. good, .. new byte[LanDiscoveryPacket.MaxAnswerSize]],
            "magic" => With(good, 0, (byte)'X'),
            "version" => With(good, 4, 2),
            "kind" => With(good, 5, LanDiscoveryPacket.RequestKind),
            "port 0" => With(With(good, 18, 0), 19, 0),
            "no seats" => With(With(good, 20, 0), 21, 0),
            "more players than seats" => With(good, 20, 5),
            "name length past the end" => With(good, nameAt, 200),
            "name length over the cap" => WithName(good, new byte[LanDiscoveryPacket.MaxTextBytes + 1]),
            "invalid UTF-8" => WithName(good, [0x48, 0xC3, 0x28, 0x61]),
            "trailing byte" => [.. good, 0],
            _ => throw new ArgumentException(fault),
        };
        Assert.False(LanDiscoveryPacket.TryDecodeAnswer(bad, out var answer, out var problem));
        Assert.Equal(default, answer);
        Assert.NotEmpty(problem);
        Assert.DoesNotContain("0x", problem); // a reason, never the bytes
    }

    /// <summary>Names and rooms as an answer carries them: what the menu would accept from a player, nothing that hides or disguises.</summary>
    [Theory]
    [InlineData("Hana", true)]
    [InlineData("Zoë Ł", true)]
    [InlineData("🂡 Ace", true)]                   // a character outside the basic plane is one pair, not two bad halves
    [InlineData("H", false)]                       // a name needs two characters
    [InlineData("Seventeen letters", false)]
    [InlineData(" Hana", false)]
    [InlineData("Ha\nna", false)]
    [InlineData("Ha\u0000na", false)]
    [InlineData("Hana\u202Eeman", false)]          // a direction override would show another name
    [InlineData("Ha\u200Bna", false)]              // an invisible space
    [InlineData("Ha\uE000na", false)]              // private use: no font draws it
    [InlineData("Ha\U000E0001na", false)]          // a format character outside the basic plane
    public void Host_names_are_checked_as_text_that_can_be_shown(string name, bool accepted)
    {
        var bytes = WithName(LanDiscoveryPacket.Encode(Hana), Encoding.UTF8.GetBytes(name));
        Assert.Equal(accepted, LanDiscoveryPacket.TryDecodeAnswer(bytes, out var answer, out var problem));
        if (accepted) Assert.Equal(name, answer.HostName);
        else Assert.StartsWith("host name ", problem);
        // The host refuses to send what the menu would refuse to read.
        if (!accepted && name.Length <= LanDiscoveryPacket.MaxTextCharacters)
            Assert.Throws<ArgumentException>(() => LanDiscoveryPacket.Encode(Hana with { HostName = name }));
    }

    [Theory]
    [InlineData(127)]                       // one byte short
    [InlineData(129)]                       // one byte long
    [InlineData(0)]
    public void A_request_of_any_other_size_is_refused(int size)
    {
        var bytes = new byte[size];
        LanDiscoveryPacket.Encode(new LanDiscoveryRequest(1, 2)).AsSpan(0, Math.Min(size, LanDiscoveryPacket.RequestSize)).CopyTo(bytes);
        Assert.False(LanDiscoveryPacket.TryDecodeRequest(bytes, out _, out _));
    }

    [Fact]
    public void A_request_with_anything_in_its_padding_or_the_answer_kind_is_refused()
    {
        var request = LanDiscoveryPacket.Encode(new LanDiscoveryRequest(1, 2));
        Assert.False(LanDiscoveryPacket.TryDecodeRequest(With(request, 100, 1), out _, out _));
        Assert.False(LanDiscoveryPacket.TryDecodeRequest(With(request, 5, LanDiscoveryPacket.AnswerKind), out _, out _));
    }

    [Fact]
    public void The_game_tag_tells_versions_apart_and_stays_the_same_across_runs()
    {
        Assert.Equal(LanDiscoveryPacket.Tag("cardtable", "1.0"), LanDiscoveryPacket.Tag("cardtable", "1.0"));
        Assert.NotEqual(LanDiscoveryPacket.Tag("cardtable", "1.0"), LanDiscoveryPacket.Tag("cardtable", "1.1"));
        Assert.Equal(0x811C9DC5u, Fnv(""));   // the FNV-1a offset basis: the tag is a plain hash others can compute
        static uint Fnv(string s) => s.Aggregate(2166136261u, (h, c) => (h ^ c) * 16777619u);
    }

    [Theory]
    [InlineData("192.168.1.20", "255.255.255.0", "192.168.1.255")]
    [InlineData("10.1.2.3", "255.0.0.0", "10.255.255.255")]
    [InlineData("172.16.5.4", "255.255.240.0", "172.16.15.255")]
    public void The_default_target_is_the_subnets_broadcast_address(string address, string mask, string broadcast) =>
        Assert.Equal(IPAddress.Parse(broadcast), App.UdpLanSocket.Broadcast(IPAddress.Parse(address), IPAddress.Parse(mask)));

    [Theory]
    [InlineData("", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("192.168.1.255, 10.0.0.255", true)]
    [InlineData("::1", false)]
    [InlineData("localhost", false)]
    [InlineData("127.1", false)]           // IPAddress would read it as 127.0.0.1: too surprising for a setting
    [InlineData("1.2.3.4:5054", false)]
    public void Discovery_targets_are_IPv4_addresses(string text, bool valid) =>
        Assert.Equal(valid, LanDiscoverySettings.TryParseTargets(text, out _, out _));

    private static byte[] With(byte[] data, int index, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }

    /// <summary>The answer with its host name's bytes replaced (length byte included).</summary>
    private static byte[] WithName(byte[] answer, byte[] name)
    {
        const int nameAt = 22;
        int oldLength = answer[nameAt];
        return [.. answer[..nameAt], (byte)name.Length, .. name, .. answer[(nameAt + 1 + oldLength)..]];
    }
}
