/*
 * Checks how a game gets its player id: the lowest-numbered one in the profile that no running
 * game holds, a new one if the stored text is unusable, or an unnumbered one when all are held.
 * Every store is opened separately on a file in the test's folder, so what one sees of another
 * comes through that file and the locks. An id stays held until its identity is disposed, so the
 * place of each Dispose decides the numbers expected. The last test covers how command-line
 * arguments choose the file.
 */
using App;
using Engine;
using Game.Hosting;

namespace Game.Tests.EndToEnd;

/// <summary>
/// Which player id a game takes from its profile. Each store stands for one game process on the profile's file (its
/// own reads, saves and locks); disposing an identity is that process ending.
/// </summary>
public sealed class PlayerIdentityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty folder and no
    /// stored ids.
    /// </summary>
    private readonly WorkFolder _work = new();

    public void Dispose() => _work.Dispose();

    private Preferences Store(string? profile = null) =>
        new Device(new DeviceOptions { PreferencesPath = AppOptions.PreferencesFile(_work.Path, profile) }).Preferences;

    [Fact]
    public void Two_games_on_one_profile_hold_different_ids_and_one_started_after_the_first_ended_gets_the_first_s_back()
    {
        // all open the profile before any has an id, as windows started together do
        var stores = new[] { Store(), Store(), Store() };
        // Disposed by hand below rather than by using, because it has to end while the second
        // still runs.
        var first = PlayerIdentity.Take(stores[0]);
        using var second = PlayerIdentity.Take(stores[1]);
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal((1, 2), (first.Number, second.Number));

        first.Dispose();
        // This store was opened before any id existed, yet it must find the first's id, now saved
        // and free again.
        using var third = PlayerIdentity.Take(stores[2]);
        Assert.Equal((first.Id, 1), (third.Id, third.Number));

        // while the second still runs, a newcomer gets an id of its own, not the second's
        using var fourth = PlayerIdentity.Take(Store());
        // Numbers 1 and 2 are held by the third and the second, which leaves 3.
        Assert.Equal(3, fourth.Number);
        Assert.DoesNotContain(fourth.Id, new[] { first.Id, second.Id });

        var file = Store();
        Assert.Equal(
            [first.Id, second.Id, fourth.Id],
            new[] { 1, 2, 3 }.Select(n => file.GetString(PlayerIdentity.KeyOf(n))));
    }

    [Fact]
    public void A_game_that_ended_and_starts_again_alone_takes_its_id_back()
    {
        string id;
        // The block ends the first game before the next Take; were it still running, the newcomer
        // would get number 2.
        using (var before = PlayerIdentity.Take(Store())) id = before.Id;

        using var again = PlayerIdentity.Take(Store());

        Assert.Equal((id, 1), (again.Id, again.Number));
        Assert.Equal(32, id.Length);
    }

    /// <summary>
    /// "too-short" has 9 characters, under the 16 checked below; the last text is long enough but
    /// fails on its spaces.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("too-short")]
    [InlineData("has spaces in it, so the relay refuses it")]
    public void An_unusable_stored_id_is_replaced_by_a_new_one_that_is_kept(string stored)
    {
        Store().SetString(PlayerIdentity.PreferenceKey, stored);

        string id;
        using (var identity = PlayerIdentity.Take(Store())) id = identity.Id;

        Assert.NotEqual(stored, id);
        Assert.True(Multiplayer.Protocol.Connect.IsValidPlayerId(id) && id.Length >= 16);
        Assert.Equal(id, Store().GetString(PlayerIdentity.PreferenceKey));
    }

    [Fact]
    public void Past_the_ids_a_profile_keeps_a_game_gets_one_for_its_run_only()
    {
        // ToList takes the ids once and keeps them held; a lazy sequence would take more each time
        // it was read.
        var held = Enumerable.Range(0, PlayerIdentity.MaxKept).Select(_ => PlayerIdentity.Take(Store())).ToList();
        try
        {
            using var extra = PlayerIdentity.Take(Store());

            // Number 0 marks an id that has no place in the profile.
            Assert.Equal(0, extra.Number);
            Assert.DoesNotContain(extra.Id, held.Select(h => h.Id));
            Assert.Equal(PlayerIdentity.MaxKept, held.Select(h => h.Id).Distinct().Count());
        }
        finally
        {
            held.ForEach(h => h.Dispose());
        }
    }

    [Fact]
    public void Each_profile_has_its_own_file_and_ids_and_leaves_the_user_s_own_alone()
    {
        using var own = PlayerIdentity.Take(Store());
        using var work = PlayerIdentity.Take(Store("work"));
        using var school = PlayerIdentity.Take(Store("school"));
        Store("work").SetInt("CourseBestScore", 3);

        // each is the first game of its profile, with an id nobody else has
        Assert.Equal([1, 1, 1], new[] { own.Number, work.Number, school.Number });
        Assert.Equal(3, new[] { own.Id, work.Id, school.Id }.Distinct().Count());
        Assert.False(Store().HasKey("CourseBestScore"));
        // Written through one store and read through another, so the value must have reached the
        // profile's file.
        Assert.Equal(3, Store("work").GetInt("CourseBestScore"));
        Assert.Equal(work.Id, Store("work").GetString(PlayerIdentity.PreferenceKey));
        Assert.True(File.Exists(Path.Combine(_work.Path, "profiles", "work", "preferences.json")));
    }

    /// <summary>
    /// A headless run has no preference file unless a profile is named, and the name is lowered:
    /// "Work" gives "work".
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, null)]
    [InlineData(new[] { "--profile", "Work" }, false, "work")]
    [InlineData(new[] { "--headless" }, true, null)]
    [InlineData(new[] { "--headless", "--profile", "bots-1" }, true, "bots-1")]
    public void The_command_line_s_profile_names_the_preference_file(string[] args, bool headless, string? profile)
    {
        AppOptions? seen = null;
        // The callback takes the place of running the game: it keeps the parsed options and
        // returns 0 as the exit code.
        Assert.Equal(0, AppCommandLine.Run(args, o => { seen = o; return 0; }, new StringWriter(), new StringWriter()));

        Assert.Equal((headless, profile), (seen!.Headless, seen.Profile));
        var expected = headless && profile == null ? null : AppOptions.PreferencesFile(Preferences.UserDataFolder("CardTable"), profile);
        Assert.Equal(expected, seen.PreferencesPath);
    }
}
