/*
 * Exercises LocalRoomDirectory, which records the loop holding each room name and passes room news
 * to subscribers. One test races eight threads for the same names; the other walks a name through
 * claim, publish, release and a new claim on a single thread, comparing what two subscribers
 * heard.
 */
using Relay.Directory;

namespace Multiplayer.Tests.Shards;

public sealed class LocalRoomDirectoryTests
{
    /// <summary>
    /// The locations differ only in their last argument, 7000 to 7007, which is enough to make them
    /// unequal.
    /// </summary>
    private static readonly RoomLocation[] Loops = Enumerable.Range(0, 8).Select(i => new RoomLocation("", "", 7000 + i)).ToArray();

    [Fact]
    public void Of_loops_racing_on_their_own_threads_for_the_same_names_exactly_one_wins_each_name()
    {
        using var directory = new LocalRoomDirectory();
        var won = new int[Loops.Length];
        // Holds every thread until all eight have arrived, so the claims really overlap.
        using var start = new Barrier(Loops.Length);
        // The list fixes one set of threads; a lazy query would create new ones on each
        // enumeration, and Join would meet threads that were never started.
        var threads = Loops.Select((here, i) => new Thread(() =>
        {
            start.SignalAndWait();
            for (var n = 0; n < 2000; n++)
                if (directory.TryClaim($"room{n}", here).Outcome == ClaimOutcome.Claimed)
                    Interlocked.Increment(ref won[i]);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Read after the joins, so the counts are final. A name won twice pushes the sum above
        // 2000 and a name nobody won pulls it below.
        Assert.Equal(2000, won.Sum());
        Assert.Equal(2000, directory.ClaimCount);
        // Every loser was told who holds the name.
        var owner = directory.Locate("room7")!.Value;
        Assert.All(Loops.Where(l => l != owner), l =>
            Assert.Equal(new RoomClaim(ClaimOutcome.Taken, owner), directory.TryClaim("room7", l)));
    }

    [Fact]
    public void Only_the_holder_of_a_name_lists_releases_or_removes_it_and_every_subscriber_hears_it_in_one_order()
    {
        using var directory = new LocalRoomDirectory();
        var (a, b) = (Loops[0], Loops[1]);
        var heardA = new List<DirectoryRoom>();
        var heardB = new List<DirectoryRoom>();
        using var subA = directory.Subscribe(heardA.Add);
        // Not a using declaration, because this subscription is ended by hand before the last
        // publish.
        var subB = directory.Subscribe(heardB.Add);

        directory.TryClaim("T", a);
        directory.Publish(new DirectoryRoom("T", 1, 4, a));
        directory.Publish(new DirectoryRoom("T", 9, 9, b));           // not b's to speak for
        directory.Release("T", b);                                     // nor to release
        Assert.Equal([new DirectoryRoom("T", 1, 4, a)], directory.ListedRooms());

        directory.Release("T", a);                                     // gone without a word first: still removed from lobbies
        Assert.Empty(directory.ListedRooms());
        Assert.Null(directory.Locate("T"));
        // Succeeds only because a's release freed the name.
        directory.TryClaim("T", b);
        directory.Publish(new DirectoryRoom("T", 2, 4, b));
        directory.Publish(new DirectoryRoom("T", 1, 4, a, Removed: true)); // a late word from the old holder changes nothing
        subB.Dispose();
        directory.Publish(new DirectoryRoom("T", 3, 4, b));

        Assert.Equal([new DirectoryRoom("T", 3, 4, b)], directory.ListedRooms());
        // The second entry comes from Release, repeating the counts last published, 1 and 4. The
        // three calls by a non-holder left no entry. Nothing waits before this check, so news must
        // be delivered by the time each call returns.
        Assert.Equal(
            [new DirectoryRoom("T", 1, 4, a), new DirectoryRoom("T", 1, 4, a, Removed: true), new DirectoryRoom("T", 2, 4, b), new DirectoryRoom("T", 3, 4, b)],
            heardA);
        Assert.Equal(heardA.Take(3), heardB);
    }
}
