/*
 * Checks the relay's limits on connections, rooms, caches and requests, the escaping of names in
 * its log, and a cache budget shared by several relays. The limit cases sit in a table: each
 * tightens one option and supplies an attempt that returns null when served or the refusal's
 * reason. One theory runs all of them through the same steps, including the once-a-minute log
 * report. The shared budget test gives two relays the same CacheBudget and watches refusals and
 * released bytes across both.
 */
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

public sealed class GlobalLimitTests
{
    /// <summary>
    /// One limit under test. Limit is the name expected in the log and Reason a part of the text
    /// the client receives. Attempt gets a running number, which most cases use to keep client,
    /// room or method names distinct.
    /// </summary>
    private sealed record Case(
        Func<RelayServerOptions, RelayServerOptions> Tighten,
        string Limit,
        string Reason,
        Func<TestRelay, int, string?> Attempt);

    /// <summary>
    /// The keys double as test names. A new entry must be served at least once, then be refused on
    /// every further attempt within the first eight, or the theory fails.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["connections per address"] = new(o => o with { MaxConnectionsPerAddress = 2 }, "connections per address",
            "too many connections from your address (limit 2)", (relay, n) =>
            {
                // All clients of this case share one address. They connect by hand because the
                // refusal arrives in the Connected answer, not as an OperationFailed.
                var client = relay.NewClient($"c{n}", "10.0.0.7");
                client.Connect();
                relay.Settle();
                var hello = client.Single<Connected>();
                return hello.Ok ? null : hello.Reason;
            }),
        ["rooms"] = new(o => o with { MaxRooms = 2 }, "rooms", "maximum of 2 rooms", (relay, n) =>
            Refusal(relay, relay.Connect($"c{n}"), new CreateRoom($"room{n}", new RoomOptions(4)), Operation.CreateRoom)),
        ["cached entries per room"] = new(o => o with { MaxCacheEntriesPerRoom = 2 }, "cached entries per room",
            "holds its maximum of 2 entries", (relay, n) =>
                Refusal(relay, Member(relay), new Rpc(3, $"m{n}", RpcTarget.AllBuffered, []), Operation.BufferedCall)),
        ["cache bytes per room"] = new(o => o with { MaxCacheBytesPerRoom = 60 }, "cache bytes per room",
            "would exceed 60 bytes", (relay, n) =>
                Refusal(relay, Member(relay), new Rpc(3, $"m{n}", RpcTarget.AllBuffered, []), Operation.BufferedCall)),
        ["cache bytes of the relay"] = new(o => o with { MaxCacheBytesTotal = 500 }, "cache bytes of the relay",
            "the relay's caches would exceed 500 bytes", (relay, n) =>
            {
                // Each attempt comes from a room of its own: the limit is on all rooms together.
                var creator = relay.Connect($"c{n}");
                // Creating the room must succeed, since the budget is meant to run out on the
                // Instantiate that follows.
                creator.Send(new CreateRoom($"room{n}", new RoomOptions(4)));
                relay.Settle();
                return Refusal(relay, creator, new Instantiate(ViewIds.FirstOf(creator.Actor), "Seat", 0, 0, 0, 0, [Hostile.Text(20)]),
                    Operation.Instantiate);
            }),
        ["lobby and room requests"] = new(o => o with { RoomRequestBurst = 3, RoomRequestsPerSecond = 0.5 }, "lobby and room requests",
            "try again in a moment", (relay, n) =>
            {
                // Attempts reuse one client so that they draw on the same allowance. The
                // LeaveLobby is itself a request; Refusal filters by operation, so a failure of
                // that message is not mistaken for the JoinLobby result.
                var client = relay.Clients.FirstOrDefault(c => c.Name == "regular") ?? relay.Connect("regular");
                client.Send(new LeaveLobby());
                return Refusal(relay, client, new JoinLobby(), Operation.JoinLobby);
            }),
    };

    /// <summary>
    /// Only the key is passed as test data, and the test looks up the case, whose delegates are not
    /// serializable values.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Creates the room on the first attempt and returns the same client afterwards, so entries add
    /// up in one cache.
    /// </summary>
    private static TestClient Member(TestRelay relay)
    {
        if (relay.Clients.FirstOrDefault(c => c.Name == "member") is { } member)
            return member;
        return relay.Room("cached", "member")[0];
    }

    /// <summary>
    /// Sends one message and returns the reason it was refused, or null if it was served. Clearing
    /// first keeps an earlier attempt's failure out of the result. The client must stay connected,
    /// because reaching a limit refuses the request without dropping the sender.
    /// </summary>
    private static string? Refusal(TestRelay relay, TestClient client, ClientMessage message, Operation operation)
    {
        client.Clear();
        client.Send(message);
        relay.Settle();
        Assert.True(client.IsOpen);
        var failed = client.Of<OperationFailed>().SingleOrDefault(f => f.Operation == operation);
        // The lobby case is a rate limit and has its own code; the other operations passed in here
        // run into a fixed maximum.
        if (failed is not null)
            Assert.Equal(operation == Operation.JoinLobby ? FailureCode.TooManyRequests : FailureCode.LimitReached, failed.Code);
        return failed?.Reason;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_global_limit_refuses_with_its_reason_and_is_logged_once_a_minute(string name)
    {
        var @case = Cases[name];
        using var relay = new TestRelay(@case.Tighten(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion }));

        // Below the limit everything is served; from the limit on, every attempt is refused with the reason.
        var results = Enumerable.Range(0, 8).Select(n => @case.Attempt(relay, n)).ToList();
        var firstRefused = results.FindIndex(r => r is not null);
        // Index 0 would mean nothing was ever served, and -1 that nothing was refused.
        Assert.True(firstRefused >= 1, $"refused too early or never: {string.Join(" | ", results)}");
        Assert.All(results.Skip(firstRefused), r => Assert.Contains(@case.Reason, r));

        bool IsReport(string line) => line.Contains($"Limit on {@case.Limit} reached");
        // Several refusals have happened by now, yet only one line may have been logged.
        Assert.Single(relay.Logger.Warnings, IsReport);
        relay.Advance(61_000, stepMs: 1000);
        // Numbers from 100 up avoid names already used. Request allowances may have refilled
        // during the pause, so up to ten attempts are made; the sequence is lazy and ends at the
        // first refusal.
        Assert.Contains(Enumerable.Range(100, 10).Select(n => @case.Attempt(relay, n)), r => r is not null);
        var reports = relay.Logger.Warnings.Where(IsReport).ToList();
        Assert.Equal(2, reports.Count);
        // If attempts 0 and 1 are served, 2 to 7 are refused, and the second line must report 8 -
        // 2 = 6.
        Assert.Contains($"reached {results.Count - firstRefused} time(s)", reports[1]);
        // No other warning may appear, so a tightened limit must not set off anything else.
        Assert.All(relay.Logger.Warnings, w => Assert.True(IsReport(w), w));
    }

    [Fact]
    public void A_connection_slot_comes_back_when_its_holder_leaves()
    {
        using var relay = new TestRelay(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, MaxConnectionsPerAddress = 1 });
        var first = relay.NewClient("first", "10.0.0.9");
        first.Connect();
        relay.Settle();
        first.Transport.Disconnect();
        relay.Settle();
        var second = relay.NewClient("second", "10.0.0.9");
        second.Connect();
        relay.Settle();
        // With one slot for the address, this succeeds only if the disconnect released the first
        // client's slot.
        Assert.True(second.Single<Connected>().Ok);
    }

    [Theory]
    [InlineData("evil\u001b[2J\rname")]
    [InlineData("nul\0here")]
    [InlineData("right\u202Eto left")]
    [InlineData("line\nbreak\u2028sep")]
    public void Names_reach_the_log_with_their_control_characters_escaped(string name)
    {
        using var relay = new TestRelay();
        var client = relay.Connect(name);
        client.Send(new CreateRoom(name, new RoomOptions(4)));
        relay.Settle();
        client.Send(new SetNickName(name + "2"));
        client.Send(new LeaveRoom());
        relay.Settle();
        client.Transport.Disconnect();
        relay.Settle();

        var lines = relay.Logger.Lines.Where(l => l.Level >= LogLevel.Information).Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.Contains("created"));
        // char.IsControl does not cover the direction override U+202E or the line separator
        // U+2028, so both are tested by name.
        Assert.All(lines, line => Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u202E' or '\u2028'));
        // The escaped name must still be there; leaving it out of the log would pass the check
        // above.
        Assert.Contains(lines, l => l.Contains(LogText.Clean(name)));
    }
}

/// <summary>The room caches of a process's loops, held to one limit together.</summary>
public sealed class SharedCacheLimitTests
{
    // Rooms are not spread evenly over a process's loops (a quiet relay keeps them on few), so each loop may use the
    // whole limit while all of them together may not pass it: a crowded loop is not refused while the others are empty.
    [Fact]
    public void Loops_sharing_a_budget_are_refused_only_by_what_they_hold_together()
    {
        var budget = new CacheBudget(800);
        using var crowded = new TestRelay(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, MaxCacheBytesTotal = 800 });
        using var other = new TestRelay(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, MaxCacheBytesTotal = 800 });
        // Both servers get the budget before any room exists, so every cached byte is charged to
        // it.
        crowded.Server.SharedCache = budget;
        other.Server.SharedCache = budget;

        // Caches one object in a new room and returns the refusal's reason, or null if it was
        // accepted. The 150-character argument makes the entry large against the 800-byte budget.
        string? Cache(TestRelay relay, string room)
        {
            var creator = relay.Connect($"{room}-creator");
            creator.Send(new CreateRoom(room, new RoomOptions(4)));
            relay.Settle();
            creator.Clear();
            creator.Send(new Instantiate(ViewIds.FirstOf(creator.Actor), "Seat", 0, 0, 0, 0, [new string('x', 150)]));
            relay.Settle();
            return creator.Of<OperationFailed>().SingleOrDefault(f => f.Operation == Operation.Instantiate)?.Reason;
        }

        Assert.Null(Cache(crowded, "a"));
        Assert.Null(Cache(crowded, "b")); // one loop past half the limit: a fixed share would have refused it
        // Two entries fit in 800 bytes and a third does not, though this relay holds nothing
        // itself. For entries of equal size that means each costs between 267 and 400 bytes.
        Assert.Contains("the relay's caches would exceed 800 bytes", Cache(other, "c"));
        Assert.True(budget.UsedBytes <= 800);

        crowded.Server.Stop(); // its rooms' caches go back to the budget
        // Zero also shows that the refused entry of room c left no charge behind.
        Assert.Equal(0, budget.UsedBytes);
        Assert.Null(Cache(other, "d"));
    }
}
