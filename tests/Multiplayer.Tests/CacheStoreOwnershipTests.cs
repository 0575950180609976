using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;
using Xunit;

namespace Multiplayer.Tests;

/// <summary>Each relay loop keeps its room caches in a store of its own, reserved when first used and freed with the relay.</summary>
public sealed class CacheStoreOwnershipTests
{
    [Fact]
    public void Two_relays_cache_in_stores_of_their_own_and_a_stopped_relay_frees_its_store()
    {
        using var first = new TestRelay();
        using var second = new TestRelay();
        var (a, _) = first.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        second.Room("table", "c", "d");
        Assert.NotSame(first.Server.CacheStore, second.Server.CacheStore);
        Assert.Equal((0L, 0L), (first.Server.CacheStoreBytes, second.Server.CacheStoreBytes)); // nothing cached: nothing reserved

        a.Send(new Rpc(ViewIds.FirstSceneId, "Turn", RpcTarget.AllBuffered, [1]));
        first.Settle();
        Assert.True(first.Server.CacheStoreBytes > 0);
        Assert.Equal(0, second.Server.CacheStoreBytes);

        first.Server.Stop();
        Assert.Equal(0, first.Server.CacheStoreBytes);
        Assert.Equal(0, second.Server.CacheStoreBytes);
    }
}
