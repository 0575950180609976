using Relay.Directory;

namespace Multiplayer.Tests.Shards;

/// <summary>Where new rooms go as a relay of eight loops fills, room by room.</summary>
public sealed class ShardPlacementTests
{
    private const int Loops = 8;

    private static readonly List<RoomLocation> Shards = Enumerable.Range(0, Loops).Select(i => new RoomLocation("", "", 6000 + i)).ToList();

    // Makes rooms one after another, each where the placement says to a player who entered at shard 0 (as every player
    // does), and returns how many each loop holds.
    private static int[] Fill(int rooms, int roomsPerShard, int maxRoomsPerShard = int.MaxValue)
    {
        var held = new int[Loops];
        var placement = new ShardPlacement(Shards, i => held[i], roomsPerShard, maxRoomsPerShard);
        for (var r = 0; r < rooms; r++)
        {
            var home = placement.HomeOf($"table-{r}", Shards[0]);
            // Sent on: the loop he reaches asks again, and must keep the room.
            Assert.Equal(home, placement.HomeOf($"table-{r}", home));
            held[Shards.IndexOf(home)]++;
        }
        return held;
    }

    // A quiet relay keeps its tables on as few loops as their number needs, since every loop holding players wakes
    // for each of their datagrams; a busy one ends as evenly spread as if every loop had been open from the start.
    [Theory]
    [InlineData(100, 1)]
    [InlineData(250, 1)]
    [InlineData(251, 2)]
    [InlineData(500, 2)]
    [InlineData(1000, 4)]
    [InlineData(2000, 8)]
    [InlineData(4000, 8)]
    public void Rooms_open_loops_as_they_grow_and_fill_them_evenly(int rooms, int loopsUsed)
    {
        var held = Fill(rooms, roomsPerShard: 250);
        Assert.Equal(loopsUsed, held.Count(h => h > 0));
        if (rooms >= 2000)
            Assert.True(held.Max() - held.Min() <= ShardPlacement.Slack + 1, $"a busy relay is not even: {string.Join(", ", held)}");
    }

    // A burst of creations moves the counts while a redirected player travels to the home he was given: the home must
    // keep his room rather than find another loop one room lighter and send him on (the client gives up after three).
    [Fact]
    public void The_home_a_player_was_sent_to_keeps_his_room_though_the_counts_moved_meanwhile()
    {
        var held = new[] { 270, 249, 250, 250, 250, 250, 250, 250 };
        var placement = new ShardPlacement(Shards, i => held[i], roomsPerShard: 250);
        var home = placement.HomeOf("late", Shards[0]);
        Assert.Equal(Shards[1], home);
        held[1] += 3; // three other rooms reached shard 1 first
        Assert.Equal(Shards[1], placement.HomeOf("late", Shards[1]));
        held[1] += ShardPlacement.Slack; // far past the others: sent on after all
        Assert.NotEqual(Shards[1], placement.HomeOf("late", Shards[1]));
    }

    [Fact]
    public void A_full_loop_takes_no_more_rooms_and_the_loops_not_open_yet_take_them()
    {
        var held = Fill(300, roomsPerShard: 1000, maxRoomsPerShard: 100);
        Assert.Equal([100, 100, 100, 0, 0, 0, 0, 0], held);
    }

    // Without counts (or with the spread switched off) the home is the name's hash over every loop, the same on every
    // loop and every run: two creators racing through different loops meet without asking anybody.
    [Fact]
    public void Without_counts_the_home_is_the_same_stable_hash_of_the_name_over_every_loop()
    {
        var shards = Shards;
        var byHash = new ShardPlacement(shards);
        var spreadOff = new ShardPlacement(shards, _ => 0, roomsPerShard: 0);
        Assert.Equal(Loops, byHash.OpenShards);
        var homes = Enumerable.Range(0, 400).Select(i => shards.IndexOf(byHash.HomeOf($"t{i}"))).ToArray();
        Assert.Equal(Loops, homes.Distinct().Count());
        Assert.Equal(homes, Enumerable.Range(0, 400).Select(i => (int)(ShardPlacement.Hash($"t{i}") % Loops)));
        Assert.Equal(Loops, spreadOff.OpenShards);
        Assert.Equal(homes, Enumerable.Range(0, 400).Select(i => shards.IndexOf(spreadOff.HomeOf($"t{i}", shards[0]))));
    }
}
