/*
 * Runs duels between devices in one process and compares what the two sides saw. The nested Duel
 * class adds a device for each name, loads the duel menu and attaches a bot and a result writer,
 * so a test only has to run frames and read state by player index. Disposing a Duel is itself a
 * check, as it fails the test on logged problems. Two tests build their cluster by hand instead:
 * one needs the second player to arrive late, the other starts from the main menu.
 */
using Game.Bots;
using Game.Scenes;
using Game.Shooter;
using Multiplayer;
using Relay.Embedded;
using System.Text.Json;
using Game.Bots.Drivers;

namespace Game.Tests.Shooter;

/// <summary>The two-player duel on the in-process relay: its menu, arena, seats, score and result lines.</summary>
public sealed class DuelTests
{
    private sealed class Duel : IDisposable
    {
        /// <summary>
        /// One frame is 1/30 s of game time, so 30 frames make a second; frame counts in the tests
        /// below depend on this.
        /// </summary>
        public readonly DeviceCluster Cluster = new(frameSeconds: 1f / 30f);
        public readonly List<StringWriter> Files = new();
        public readonly List<DuelResults> Results = new();
        public readonly List<DuelBot> Bots = new();

        public Duel(int kills, params string[] names)
        {
            // The scenes and templates must be registered before the menu can be loaded by index.
            // Files, Results and Bots each gain one entry per pass, in the order of the names, so
            // index i means the same player in these lists and in Cluster.Devices.
            foreach (var name in names)
            {
                var device = Cluster.AddDevice(name, d =>
                {
                    GameScenes.RegisterAll(d);
                    GameTemplates.RegisterAll(d);
                    ShooterScenes.RegisterAll(d);
                });
                device.Scenes.LoadSceneNow(ShooterScenes.MenuIndex);
                Bots.Add(DuelBot.Attach(device, name, "duel"));
                var file = new StringWriter();
                Files.Add(file);
                Results.Add(DuelResults.Attach(device, file, kills));
            }
        }

        public Engine.Device this[int i] => Cluster.Devices[i];
        /// <summary>
        /// Null while the device has no duel manager yet, as in the menu, so waiting conditions
        /// must allow for it.
        /// </summary>
        public GameManagerOld? Gm(int i) => GameManagerOld.InstanceOn(this[i]);
        /// <summary>
        /// Splits on \n and trims a trailing \r, so both line endings give the same lines; the
        /// empty piece after the last line break is dropped.
        /// </summary>
        public string[] Lines(int i) => Files[i].ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        public void Dispose()
        {
            Cluster.Dispose();
            // Honest play is never refused: a rule that turns down a fair hit or kill shows here as its warning.
            var problems = Cluster.Log.Problems;
            if (problems.Count > 0)
                throw new Xunit.Sdk.XunitException($"{problems.Count} warnings or errors were logged:\n" + string.Join("\n", problems.Take(20)));
        }
    }

    [Fact]
    public void Two_bots_meet_in_a_room_of_two_and_duel_to_five_kills_with_files_that_agree_line_by_line()
    {
        using var duel = new Duel(5, "Ana", "Bilal");
        // The message is built after RunUntil has returned, so on a timeout it shows the scene and
        // kill count each device had reached.
        Assert.True(duel.Cluster.RunUntil(() => duel.Results.All(r => r.FinalWritten), 9000), "both files finished: "
            + string.Join(" | ", Enumerable.Range(0, 2).Select(i => $"{duel[i].Scenes.ActiveSceneIndex} kills {duel.Gm(i)?.Kills.Count}")));
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(0, duel[i].Scenes.ErrorCount));
        Assert.Equal(2, DeviceCluster.Client(duel[0]).CurrentRoom!.MaxPlayers);

        var a = duel.Lines(0);
        var b = duel.Lines(1);
        Assert.Equal(a, b);
        // The last line is the final summary, so it is cut off here and read separately below; the
        // lines before it are one kill each, numbered from 1 without gaps.
        var kills = a[..^1].Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(Enumerable.Range(1, kills.Count), kills.Select(k => k.GetProperty("kill").GetInt32()));
        Assert.All(kills, k => Assert.NotEqual(k.GetProperty("killer").GetString(), k.GetProperty("victim").GetString()));
        var final = JsonDocument.Parse(a[^1]).RootElement;
        Assert.True(final.GetProperty("final").GetBoolean());
        Assert.Equal(["Ana", "Bilal"], final.GetProperty("players").EnumerateArray().Select(p => p.GetString()));
        var tally = final.GetProperty("kills").EnumerateArray().Select(k => k.GetInt32()).ToArray();
        var deaths = final.GetProperty("deaths").EnumerateArray().Select(k => k.GetInt32()).ToArray();
        Assert.Equal(5, tally.Max());
        Assert.Equal(kills.Count, tally.Sum());
        // With two players and no self-kills, one's kills are the other's deaths. A duel won 5 to
        // 3 has kills [5, 3] and deaths [3, 5], so the deaths are compared crosswise.
        Assert.Equal((tally[0], tally[1]), (deaths[1], deaths[0]));
        // The bound uses the winner's tally for both bots: at 5 kills the loser too must have
        // fired at least 4 * 5 = 20 shots.
        Assert.All(duel.Bots, bot => Assert.True(bot.Shots >= 4 * tally.Max()));
    }

    [Fact]
    public void A_shot_fired_left_before_the_opponent_arrives_flies_left_on_his_device_too()
    {
        using var cluster = new DeviceCluster(frameSeconds: 1f / 30f);
        // A local function rather than the Duel class, because the second device must not exist
        // until the shot is in the air.
        Engine.Device Add(string name)
        {
            var d = cluster.AddDevice(name, x =>
            {
                GameScenes.RegisterAll(x);
                GameTemplates.RegisterAll(x);
                ShooterScenes.RegisterAll(x);
            });
            d.Scenes.LoadSceneNow(ShooterScenes.MenuIndex);
            DuelBot.Attach(d, name, "late");
            return d;
        }
        var ana = Add("Ana");
        Assert.True(cluster.RunUntil(() => GameManagerOld.InstanceOn(ana)?.LocalPlayer != null, 300), "Ana in the arena");
        cluster.RunFrames(10);
        // The turn gets two frames to take effect before the fire key is tapped, so the shot
        // leaves with the figure already facing left.
        ana.Input.TapKey(Engine.Key.A);
        cluster.RunFrames(2);
        ana.Input.TapKey(Engine.Key.LeftControl);
        cluster.RunFrames(2);
        var shot = ana.Scenes.FindFirst<Bullete>();
        Assert.NotNull(shot);
        Assert.True(shot.MovingDirection);

        var bilal = Add("Bilal");
        // Bilal was added after the shot was fired, so his copy can only come from replayed calls.
        // The limit of 40 frames, about 1.3 s, covers loading, joining and the replay, which must
        // finish before the shot expires.
        Assert.True(cluster.RunUntil(() => GameManagerOld.InstanceOn(bilal) != null && bilal.Scenes.FindFirst<Bullete>() != null, 40),
            "the shot replayed to the later arrival within its lifetime");
        var copy = bilal.Scenes.FindFirst<Bullete>()!;
        Assert.True(copy.MovingDirection);
        // The flag alone would not prove the flight, so the position is compared over two frames:
        // left means a falling X.
        var x = copy.Transform.Position.X;
        cluster.RunFrames(2);
        Assert.True(copy.Transform.Position.X < x);
    }

    [Fact]
    public void The_menu_s_duel_button_opens_the_duel_menu_and_its_back_button_returns()
    {
        using var cluster = new DeviceCluster(frameSeconds: 1f / 30f);
        // ShooterScenes.RegisterAll is not called here, so the test passes only if the duel menu
        // can be loaded without it.
        var device = cluster.AddDevice("Ana", d =>
        {
            GameScenes.RegisterAll(d);
            GameTemplates.RegisterAll(d);
        });
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        // While the menu is missing, ?.Screen is null and compares unequal, so the wait simply
        // goes on through a scene change.
        Assert.True(cluster.RunUntil(() => device.Scenes.FindFirst<Game.Lobby.MenuManager>()?.Screen == Game.Rooms.MenuScreen.NameEntry, 200));
        Click(device, "Duel Button");
        Assert.True(cluster.RunUntil(() => device.Scenes.FindFirst<MenuManagerOld>()?.Screen == Game.Rooms.MenuScreen.NameEntry, 200),
            "the duel menu asks for the name");
        Assert.Equal(ShooterScenes.MenuIndex, device.Scenes.ActiveSceneIndex);
        Click(device, "Back Button");
        Assert.True(cluster.RunUntil(() => device.Scenes.FindFirst<Game.Lobby.MenuManager>()?.Screen == Game.Rooms.MenuScreen.NameEntry, 200),
            "the table's menu asks for the name again");
        Assert.Equal(0, device.Scenes.ErrorCount);
    }

    private static void Click(Engine.Device device, string button)
    {
        // The device is entered for the length of the click and left when the method returns. The
        // result is asserted, so a button that refuses the click fails here and not in a later
        // wait.
        using var _ = device.Enter();
        Assert.True(device.Scenes.Find(button)!.GetComponent<Engine.Button>()!.Click());
    }

    [Fact]
    public void The_duel_seat_labels_itself_and_the_other_and_takes_turns_every_five_seconds_without_showing_them()
    {
        // A target of 99 kills keeps the duel from ending while the seats and the turn are
        // examined.
        using var duel = new Duel(99, "Ana", "Bilal");
        Assert.True(duel.Cluster.RunUntil(() => Enumerable.Range(0, 2).All(i =>
            duel.Gm(i) is { LocalPlayer: not null, OtherPlayer: not null }), 600), "both seats on both devices");
        var mine = duel.Gm(0)!.LocalPlayer!.GetComponent<CowBoyOld>()!;
        var theirs = duel.Gm(0)!.OtherPlayer!.GetComponent<CowBoyOld>()!;
        Assert.Equal(("Ana", "Bilal"), (mine.MyName, theirs.MyName));
        Assert.True(mine.playerCam!.ActiveSelf);
        Assert.False(duel.Gm(0)!.canvas!.ActiveSelf);
        Assert.Equal(["Ana", "Bilal"], mine._playersInsideRoom.Select(p => p.NickName));
        Assert.Equal([0, 14, 27, 40, 51], mine._playerCardsInsideRoom);
        // The turn game runs unseen: none of its lines is on the duel's screen.
        var shown = duel[0].Scenes.FindAll<Engine.Label>().Where(l => l.Entity.ActiveInHierarchy).Select(l => l.Text).ToList();
        Assert.DoesNotContain(shown, t => t.StartsWith("Names :") || t.StartsWith("Cards :") || t.StartsWith("Merged Cards :") || t == "your turn card");
        Assert.StartsWith("NetworkPing : ", duel.Gm(0)!.pingrate!.Text);

        var before = mine._isCurrentPlayingCard;
        // Converts the turn length to frames at 30 a second and adds 10 as a margin; a turn of
        // five seconds gives 160 frames.
        duel.Cluster.RunFrames((int)(GameManagerOld.TurnSeconds * 30) + 10);
        Assert.NotEqual(before, mine._isCurrentPlayingCard);
    }
}
