/*
 * Checks what the relay does with messages that break its rules and with load near its limits.
 * Attacks pairs a case name with the text the relay must log and an action that sends the
 * offending messages; one theory runs every entry in a room of three, then proves that the other
 * two are still served and that a newcomer gets their state. The remaining tests mark the
 * boundary: ordinary bursts pass, an overlong name is refused at the hello, and a full cache turns
 * away the call but keeps the sender.
 */
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

public sealed class SafetyTests
{
    /// <summary>
    /// Reason need only be a part of the logged warning. The action gets the offender first and the
    /// victim second, and only sends, as the theory settles the relay itself. SendRaw takes ready
    /// bytes, for what no client message would encode to, such as a cut-off call or a server's
    /// message.
    /// </summary>
    private static readonly Dictionary<string, (string Reason, Action<TestClient, TestClient> Attack)> Attacks = new()
    {
        ["call outside a room"] = ("outside a room", (offender, _) =>
        {
            // Leaving is allowed; it is the call that follows, handled in order when the sender
            // has no room, that is the violation.
            offender.Send(new LeaveRoom());
            offender.Send(new Rpc(5, "M", RpcTarget.All, []));
        }),
        ["event outside a room"] = ("outside a room", (offender, _) =>
        {
            offender.Send(new LeaveRoom());
            offender.Send(new RaiseEvent(1, EventTarget.All, []));
        }),
        ["destroy another's object"] = ("does not own", (offender, victim) => offender.Send(new DestroyObject(ViewIds.FirstOf(victim.Actor)))),
        ["destroy a scene object"] = ("does not own", (offender, _) => offender.Send(new DestroyObject(5))),
        ["stream another's object"] = ("does not own", (offender, victim) => offender.Send(new StreamState(ViewIds.FirstOf(victim.Actor), new byte[] { 1 }))),
        ["stream a scene object without being master"] = ("master", (offender, _) => offender.Send(new StreamState(5, new byte[] { 1 }))),
        ["create in another's block"] = ("outside actor", (offender, victim) => offender.Send(new Instantiate(ViewIds.FirstOf(victim.Actor) + 1, "Seat", 0, 0, 0, 0, []))),
        ["create in the scene range"] = ("outside actor", (offender, _) => offender.Send(new Instantiate(7, "Seat", 0, 0, 0, 0, []))),
        ["create an id twice"] = ("in use", (offender, _) =>
        {
            offender.Send(new Instantiate(ViewIds.FirstOf(offender.Actor), "Seat", 0, 0, 0, 0, []));
            offender.Send(new Instantiate(ViewIds.FirstOf(offender.Actor), "Seat", 0, 0, 0, 0, []));
        }),
        ["drop cached calls outside a room"] = ("outside a room", (offender, _) =>
        {
            offender.Send(new LeaveRoom());
            offender.Send(new DropCachedCalls([5]));
        }),
        // The ids are checked before the sender's right to drop: a malformed drop is a violation from anybody.
        ["drop cached calls on view id 0"] = ("view id 0 is not a valid id", (offender, victim) => offender.Send(new DropCachedCalls([ViewIds.FirstOf(victim.Actor), 0]))),
        ["drop cached calls on a negative view id"] = ("view id -5 is not a valid id", (offender, _) => offender.Send(new DropCachedCalls([-5]))),
        ["drop cached calls on no views"] = ("a drop of 0 views", (offender, _) => offender.Send(new DropCachedCalls([]))),
        ["drop cached calls on too many views"] = ("a drop of 65 views", (offender, _) => offender.Send(new DropCachedCalls([.. Enumerable.Repeat(5, 65)]))),
        ["call on view id 0"] = ("not a valid id", (offender, _) => offender.Send(new Rpc(0, "M", RpcTarget.All, []))),
        ["call on a negative view id"] = ("not a valid id", (offender, _) => offender.Send(new Rpc(-4, "M", RpcTarget.All, []))),
        ["oversize message"] = ("limit 8192", (offender, _) => offender.SendRaw(Hostile.RpcBytes(args: w => { w.WriteByte(1); w.WriteByte(3); w.WriteString(Hostile.Text(9000)); }))),
        ["empty message"] = ("empty message", (offender, _) => offender.SendRaw([])),
        ["unknown kind"] = ("unknown client message kind 99", (offender, _) => offender.SendRaw([99, 1, 2, 3])),
        ["server kind from a client"] = ("unknown client message kind 142", (offender, _) => offender.SendRaw(new RemoteCall(1, 5, "M", []).Encode())),
        ["truncated call"] = ("truncated", (offender, _) => offender.SendRaw(Hostile.RpcBytes()[..^3])),
        ["trailing bytes"] = ("trailing", (offender, _) => offender.SendRaw([.. Hostile.RpcBytes(), 0])),
        ["unknown value tag"] = ("unknown value tag 9", (offender, _) => offender.SendRaw(Hostile.WithArgs(w => w.WriteByte(9)))),
        ["bool that is not 0 or 1"] = ("neither 0 nor 1", (offender, _) => offender.SendRaw(Hostile.WithArgs(w => { w.WriteByte((byte)ValueTag.Bool); w.WriteByte(2); }))),
        ["invalid UTF-8"] = ("UTF-8", (offender, _) => offender.SendRaw(Hostile.WithArgs(w => { w.WriteByte((byte)ValueTag.String); w.WriteUInt16(2); w.WriteRaw([0xC3, 0x28]); }))),
        ["int[] longer than its message"] = ("truncated", (offender, _) => offender.SendRaw(Hostile.WithArgs(w => { w.WriteByte((byte)ValueTag.IntArray); w.WriteUInt16(200); w.WriteInt32(1); }))),
        ["int[] over the limit"] = ("int[] of 257", (offender, _) => offender.Send(new Rpc(5, "M", RpcTarget.All, [new int[257]]))),
        ["unknown call target"] = ("not a valid RpcTarget", (offender, _) => offender.SendRaw(Hostile.RpcBytes(target: 9))),
        ["too many arguments"] = ("33 values", (offender, _) => offender.Send(new Rpc(5, "M", RpcTarget.All, Hostile.Args(33)))),
        ["method name too long"] = ("method name is 65 bytes", (offender, _) => offender.Send(new Rpc(5, Hostile.Text(65), RpcTarget.All, []))),
        ["empty method name"] = ("empty method name", (offender, _) => offender.Send(new Rpc(5, "", RpcTarget.All, []))),
        ["nick name too long"] = ("nick name is 65 bytes", (offender, _) => offender.Send(new SetNickName(Hostile.Text(65)))),
        ["room name too long"] = ("room name is 65 bytes", (offender, _) =>
        {
            offender.Send(new LeaveRoom());
            offender.Send(new CreateRoom(Hostile.Text(65), new RoomOptions(4)));
        }),
        ["call on the unreliable channel"] = ("reliable channel", (offender, _) => offender.SendRaw(Hostile.RpcBytes(), Delivery.UnreliableSequenced)),
        ["hello twice"] = ("hello sent twice", (offender, _) => offender.Send(new Connect(TestRelay.AppId, TestRelay.AppVersion, "again"))),
        ["flood"] = ("rate limit", (offender, _) =>
        {
            // Twice the default burst goes out without the clock being advanced, and the count
            // follows the setting if that changes. Calls from before the limit is hit may still
            // reach the others, which the theory allows for.
            for (var i = 0; i < new RelayServerOptions().RateLimitBurst * 2; i++)
                offender.Send(new Rpc(5, "Spam", RpcTarget.Others, [i]));
        }),
    };

    /// <summary>
    /// Only the names go to the theory, which looks the action up by key; a new entry in Attacks
    /// becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> AttackNames => new(Attacks.Keys);

    [Theory]
    [MemberData(nameof(AttackNames))]
    public void An_offender_is_dropped_with_a_logged_reason_and_the_room_carries_on_untouched(string attack)
    {
        using var relay = new TestRelay();
        // The victim enters first and so is master; the offender must not be, or streaming a scene
        // object would be within his rights.
        var (victim, witness, offender) = relay.Room("table", "victim", "witness", "offender") is var m ? (m[0], m[1], m[2]) : default;
        var seat = ViewIds.FirstOf(victim.Actor);
        victim.Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        // A buffered call made before the offence shows at the end that the cache survived it.
        // ClearAll then empties what the clients have received, so the checks below count only
        // what came later.
        victim.Send(new Rpc(seat, "Before", RpcTarget.AllBuffered, []));
        relay.Settle();
        relay.ClearAll();

        var (reason, act) = Attacks[attack];
        act(offender, victim);
        relay.Settle();
        victim.Send(new Rpc(seat, "After", RpcTarget.AllBuffered, []));
        relay.Settle();

        Assert.False(offender.IsOpen);
        // The disconnect reason is checked for the general text and the log for the specific one,
        // which keeps a case from passing on some other violation.
        Assert.Contains("protocol violation", offender.Disconnected!.Value.Reason);
        Assert.Contains(relay.Logger.Warnings, w => w.Contains("Dropping") && w.Contains(reason));
        Assert.True(victim.IsOpen && witness.IsOpen);
        // What the flood got through before the limit was relayed rightly, so Spam calls are left
        // out of the comparison, as are calls that print as M().
        Assert.Equal(["After()"], witness.Calls().Where(c => !c.StartsWith("Spam") && c != "M()"));
        Assert.Equal(new[] { victim.Actor, witness.Actor }, relay.Server.FindRoom("table")!.Members.Select(x => x.Actor));
        // Only the victim's objects count here: an object the offender made himself, as in the
        // double create, may go with him.
        Assert.DoesNotContain(witness.Of<Destroyed>(), d => d.OwnerActor == victim.Actor);
        // Exactly one, also where the offender left the room himself before he was dropped: the
        // drop must not announce him again.
        Assert.Single(witness.Of<PlayerLeft>(), l => l.Actor == offender.Actor);

        // A newcomer is sent the room's cached state, so he shows that the victim's object and
        // both buffered calls were kept and that no call of the offender's was cached.
        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();
        Assert.Equal(["Before()", "After()"], late.Calls());
        Assert.Single(late.Of<Instantiated>(), i => i.ViewId == seat);
    }

    [Fact]
    public void A_burst_of_card_traffic_stays_within_the_rate_limit()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;

        // Ten bursts of 25 make 250 calls; the clock moves on between them, so the limit has to
        // bear 25 at once, over and over, not 250 together.
        for (var burst = 0; burst < 10; burst++)
        {
            for (var i = 0; i < 25; i++)
                a.Send(new Rpc(ViewIds.FirstSceneId, "Turn", RpcTarget.AllBuffered, [i]));
            relay.Settle();
            relay.Advance(1000);
        }

        Assert.True(a.IsOpen);
        Assert.Equal(250, b.Of<RemoteCall>().Count());
    }

    [Fact]
    public void A_hello_with_an_overlong_nick_name_is_refused()
    {
        using var relay = new TestRelay();
        var client = relay.NewClient("long");

        // The hello travels with the connection request, so the test builds it by hand; the
        // refusal shows as a disconnect, and the client is not counted.
        client.Transport.Connect(new Connect(TestRelay.AppId, TestRelay.AppVersion, Hostile.Text(65)).Encode());
        relay.Settle();

        Assert.Contains("malformed hello: nick name is 65 bytes", client.Disconnected!.Value.Reason);
        Assert.Equal(0, relay.Server.ClientCount);
    }

    [Fact]
    public void A_room_whose_cache_is_full_refuses_further_buffered_calls_and_keeps_the_sender()
    {
        using var relay = new TestRelay(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, MaxCacheBytesPerRoom = 1500 });
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;

        for (var i = 0; i < 100; i++)
            b.Send(new Rpc(3, "Fill", RpcTarget.AllBuffered, [i]));
        relay.Settle();

        Assert.True(a.IsOpen && b.IsOpen);
        var room = relay.Server.FindRoom("table")!;
        Assert.InRange(room.CachedBytes, 1, 1500);
        var refusals = b.Of<OperationFailed>().ToList();
        // Each call is either cached or refused, never both: if 40 were cached, there would be 60
        // refusals.
        Assert.Equal(100 - room.CachedCount, refusals.Count);
        Assert.All(refusals, f => Assert.Equal((Operation.BufferedCall, FailureCode.LimitReached), (f.Operation, f.Code)));
        Assert.Contains("cache of room 'table' would exceed 1500 bytes", refusals[0].Reason);
        // What was refused was not relayed either: the others see exactly what a newcomer will be sent.
        Assert.Equal(room.CachedCount, a.Of<RemoteCall>().Count());
        // One warning stands for all the refusals, so a sender who keeps trying does not fill the
        // log.
        Assert.Single(relay.Logger.Warnings, w => w.Contains("cache bytes per room"));
    }
}
