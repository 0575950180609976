/*
 * Checks that stores sharing one preferences file keep each other's changes, settle conflicts by a
 * rule per key and shut each other out with locks. Stores are opened before the writes of a test,
 * so that each holds an older view when its turn to save comes, and a freshly opened store then
 * shows what the file really contains. The failure tests swap the ReplaceFile hook to break or
 * watch a save in its middle.
 */
using Engine.Tests.TestSupport;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>
/// Several stores on one file, as two game processes of one user have: each store here stands for a process (its
/// own reads, writes and locks), so their saves interleave in the order each test writes them.
/// </summary>
public class SharedPreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string FilePath => _folder.File("prefs.json");

    private Preferences Open(ILoggerFactory? logs = null) =>
        new(FilePath, (logs ?? NullLoggerFactory.Instance).CreateLogger("prefs"));

    [Fact]
    public void Two_stores_writing_different_keys_in_turn_both_keep_their_records()
    {
        // Both open before the file exists, so neither has seen the other's keys. A save that
        // wrote only its own view would drop them.
        var first = Open();
        var second = Open();

        first.SetInt("CourseBestScore", 7);
        second.SetInt("TotalCoins", 1200);
        first.SetString("Nick", "Ana");
        second.SetFloat("Volume", 0.5f);

        var later = Open();
        Assert.Equal(7, later.GetInt("CourseBestScore"));
        Assert.Equal(1200, later.GetInt("TotalCoins"));
        Assert.Equal("Ana", later.GetString("Nick"));
        Assert.Equal(0.5f, later.GetFloat("Volume"));
        // each running store sees what the other saved, without being opened again
        Assert.Equal(1200, first.GetInt("TotalCoins"));
        Assert.True(second.HasKey("Nick"));
    }

    [Fact]
    public void A_key_deleted_by_one_store_stays_deleted_when_another_that_still_had_it_saves()
    {
        Open().SetString("Stale", "x");
        // Both stores are opened while the key exists, so the second must not write it back from
        // its older view when it saves another key.
        var first = Open();
        var second = Open();

        first.DeleteKey("Stale");
        second.SetInt("Kept", 1);

        var later = Open();
        Assert.False(later.HasKey("Stale"));
        Assert.Equal(1, later.GetInt("Kept"));
    }

    [Theory]
    // start, what the first store writes, then what the second writes (both had read the start value), the file's
    // value after both, and what the first store reads then (a plain setting it wrote stays its own)
    [InlineData(PreferenceMerge.LastWrite, 5, 8, 6, 6, 8)]
    [InlineData(PreferenceMerge.Highest, 5, 8, 6, 8, 8)] // the golf best: a lower round saved later keeps the best
    [InlineData(PreferenceMerge.Highest, 5, 6, 8, 8, 8)]
    [InlineData(PreferenceMerge.Sum, 10, 11, 11, 12, 12)] // a match counted in each window: both count
    [InlineData(PreferenceMerge.Sum, 100, 300, 150, 350, 350)]
    [InlineData(PreferenceMerge.Sum, int.MaxValue - 1, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void A_key_both_stores_changed_is_settled_by_its_rule(PreferenceMerge rule, int start, int first, int second, int expected, int firstSees)
    {
        Open().SetInt("Record", start);
        var a = Open();
        var b = Open();
        a.SetMergeRule("Record", rule);
        b.SetMergeRule("Record", rule);
        // Both stores read the starting value before either writes. Sum needs it, because it adds
        // a store's change and not its value: from 100, the first store's 300 is saved, the
        // second's 150 counts as +50, and the file ends at 350.
        Assert.Equal(start, a.GetInt("Record"));
        Assert.Equal(start, b.GetInt("Record"));

        a.SetInt("Record", first);
        b.SetInt("Record", second);

        // Near int.MaxValue the sum stops at the maximum and does not wrap to a negative number.
        Assert.Equal(expected, Open().GetInt("Record"));
        Assert.Equal(expected, b.GetInt("Record"));
        // Under LastWrite the first store keeps reading its own 8 while the file holds 6; under
        // the other rules it reads the merged value.
        Assert.Equal(firstSees, a.GetInt("Record"));
    }

    /// <summary>
    /// Highest decides only between two changes. The file still holds the 9 this store read, so the
    /// lower value is an ordinary write and stands.
    /// </summary>
    [Fact]
    public void A_best_only_this_store_changed_may_go_down()
    {
        Open().SetInt("CourseBestScore", 9);
        var prefs = Open();
        prefs.SetMergeRule("CourseBestScore", PreferenceMerge.Highest);

        prefs.SetInt("CourseBestScore", 0);

        Assert.Equal(0, Open().GetInt("CourseBestScore"));
    }

    [Fact]
    public void A_value_a_store_wrote_stays_its_own_while_the_file_keeps_the_last_save()
    {
        var first = Open();
        var second = Open();

        first.SetIntArray("PlayerCards", [1, 2, 3]);
        second.SetIntArray("PlayerCards", [7, 8, 9]);

        // With no merge rule set, the first store keeps the array it wrote, although a newly
        // opened store reads the later one.
        Assert.Equal([1, 2, 3], first.GetIntArray("PlayerCards"));
        Assert.Equal([7, 8, 9], Open().GetIntArray("PlayerCards"));
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_old_file_whole_and_tries_again_at_the_next_save()
    {
        var prefs = Open();
        prefs.SetInt("TotalCoins", 5);
        prefs.SetString("Nick", "Ana");
        var before = File.ReadAllBytes(FilePath);
        var logs = new CapturingLoggerFactory();
        var failing = Open(logs);
        // Runs the real replacement but passes on only the first half of the bytes and then
        // throws, like a disk that fills up during the write.
        failing.ReplaceFile = (path, write) => AtomicFile.Replace(path, stream =>
        {
            var whole = new MemoryStream();
            write(whole);
            stream.Write(whole.ToArray().AsSpan(0, (int)whole.Length / 2));
            throw new IOException("no space left on the device");
        });

        // The failure must not reach the caller: it is logged, the file stays byte for byte as it
        // was, the partial temporary is gone, and the store still reads 6 from memory.
        failing.SetInt("TotalCoins", 6);

        Assert.True(logs.Has(LogLevel.Error, "no space left"));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(["prefs.json"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
        Assert.Equal(5, Open().GetInt("TotalCoins"));
        Assert.Equal(6, failing.GetInt("TotalCoins"));

        failing.ReplaceFile = AtomicFile.Replace;
        // Saving a different key must also carry the 6 that failed to save before.
        failing.SetString("Nick", "Bo");
        var later = Open();
        Assert.Equal(6, later.GetInt("TotalCoins"));
        Assert.Equal("Bo", later.GetString("Nick"));
    }

    [Fact]
    public void The_temporary_of_a_writer_that_died_before_its_rename_is_ignored_and_swept_at_the_next_save()
    {
        Open().SetInt("TotalCoins", 5);
        var orphan = FilePath + ".4242.0123456789abcdef.tmp";
        // The contents are cut short, so a store that took this file for the real one could not
        // read the 5.
        File.WriteAllText(orphan, "{ \"TotalCoins\": ");

        var prefs = Open();
        Assert.Equal(5, prefs.GetInt("TotalCoins"));
        prefs.SetInt("TotalCoins", 6);

        Assert.False(File.Exists(orphan));
        Assert.Equal(6, Open().GetInt("TotalCoins"));
    }

    [Fact]
    public void A_save_holds_the_file_s_lock_from_its_read_to_its_rename()
    {
        var prefs = Open();
        // Starts as null so that the test also fails if the save never calls ReplaceFile.
        bool? lockedWhileWriting = null;
        prefs.ReplaceFile = (path, write) =>
        {
            // TryTake gives null while someone holds the lock. Trying it from inside the
            // replacement shows that the save has it at that moment; the try after the save shows
            // that it was let go.
            using (var other = FileLock.TryTake(Path.Combine(prefs.LockFolder!, Preferences.SaveLockName + ".lock"))) lockedWhileWriting = other == null;
            AtomicFile.Replace(path, write);
        };

        prefs.SetInt("TotalCoins", 1);

        Assert.True(lockedWhileWriting);
        using var after = FileLock.TryTake(Path.Combine(prefs.LockFolder!, Preferences.SaveLockName + ".lock"));
        Assert.NotNull(after);
    }

    [Fact]
    public void Two_stores_saving_at_the_same_time_on_two_threads_lose_no_key()
    {
        const int keys = 40;
        var stores = new[] { Open(), Open() };
        // The barrier releases both threads together, so their saves are likely to overlap. If one
        // store could save between the other's read and its replacement, a key would be lost.
        using var start = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(s => new Thread(() =>
        {
            start.SignalAndWait();
            for (var k = 0; k < keys; k++) stores[s].SetInt($"store{s}.key{k}", k);
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var later = Open();
        for (var s = 0; s < 2; s++)
            for (var k = 0; k < keys; k++)
                Assert.True(later.HasKey($"store{s}.key{k}"), $"store{s}.key{k} was lost");
    }

    [Fact]
    public void A_named_lock_has_one_holder_until_it_is_let_go_and_names_are_apart()
    {
        var first = Open();
        var second = Open();

        using (var held = first.TryLock("PlayerId"))
        {
            Assert.NotNull(held);
            Assert.Null(second.TryLock("PlayerId"));
            // The holder itself cannot take the lock a second time, so it is not reentrant.
            Assert.Null(first.TryLock("PlayerId"));
            using var other = second.TryLock("PlayerId2");
            Assert.NotNull(other);
        }
        // Leaving the using block disposed the first holder, which frees the name for the other
        // store.
        using var again = second.TryLock("PlayerId");
        Assert.NotNull(again);
        // A name that would lead out of the lock folder is refused with an exception, not with the
        // null that means taken.
        Assert.Throws<ArgumentException>(() => first.TryLock("../escape"));
    }

    [Fact]
    public void A_store_kept_in_memory_has_its_own_locks()
    {
        // A null path means no file, so the locks belong to the instance: the same name is taken
        // within this store but free in another one.
        var memory = new Preferences(null, NullLogger.Instance);

        var held = memory.TryLock("PlayerId");
        Assert.NotNull(held);
        Assert.Null(memory.TryLock("PlayerId"));
        Assert.NotNull(new Preferences(null, NullLogger.Instance).TryLock("PlayerId"));
        held.Dispose();
        Assert.NotNull(memory.TryLock("PlayerId"));
    }
}
