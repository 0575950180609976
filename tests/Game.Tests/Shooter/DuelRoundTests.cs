/*
 * Plays the shooter duel between two in-process devices and checks how a round ends, restarts and
 * is left, how long a revived figure is protected, and when the Jump button and the bot act. Tests
 * either let two bots play through PlayOneRound, or call EnterAndSeat and then steer the figures
 * with Place and Fire. EnterAndSeat has to come first, because the helpers look up figures that
 * are already seated. A frame lasts 1/30 second, so seconds times 30 give the frame counts.
 * Disposing the duel also checks the log.
 */
using Engine;
using Engine.Desktop;
using Game.Bots;
using Game.Scenes;
using Game.Shooter;
using Multiplayer.Protocol;
using Relay.Embedded;
using System.Numerics;
using Game.Bots.Drivers;

namespace Game.Tests.Shooter;

/// <summary>The duel's rounds: the end at four falls, the result and rematch, leaving by Escape, and the revival's protection.</summary>
public sealed class DuelRoundTests
{
    /// <summary>
    /// Device indices, in the order the names are passed to Duel; they index Bots as well. They are
    /// not actor numbers, which Actor looks up.
    /// </summary>
    private const int Ana = 0, Bilal = 1;

    /// <summary>
    /// Two devices in the duel menu; with bots they play on their own, without they are only put into the room
    /// "duel". Fails the test on any warning or error: honest play is never refused.
    /// </summary>
    private sealed class Duel : DuelCluster
    {
        public readonly List<DuelBot> Bots = new();

        public Duel(bool bots, params string[] names) : base(names)
        {
            // The base constructor has already loaded the menu and set the nicknames, so each bot
            // starts on a ready device. Without bots the list stays empty.
            if (bots) for (var i = 0; i < Count; i++) Bots.Add(DuelBot.Attach(this[i], names[i], "duel"));
        }

        /// <summary>Every device into the room "duel" in order, and each one's figure into the arena.</summary>
        public void EnterAndSeat()
        {
            // The devices enter one at a time: the first creates the room and the next one joins
            // it.
            for (var i = 0; i < Count; i++)
            {
                // The lambdas capture this copy, because closures share the loop variable of a for
                // statement.
                var index = i;
                Expect(() => C(index).InLobby, 300, $"device {index} in the lobby");
                C(i).JoinOrCreateRoom("duel", new RoomOptions(2));
                Expect(() => C(index).InRoom && Gm(index) != null, 300, $"device {index} in the arena");
            }
            // Figures are spawned only once every device is in the arena. The wait below then asks
            // for all of them on each device: with two devices, two figures on both.
            for (var i = 0; i < Count; i++) Do(i, () => Gm(i)!.SpawnPlayer());
            Expect(() => Enumerable.Range(0, Count).All(d => this[d].Scenes.FindAll<CowBoyOld>().Count == Count), 120, "both seats everywhere");
        }

        /// <summary>Fires as the key would and lets the shot fly until it is gone everywhere.</summary>
        public void Fire(int owner)
        {
            Do(owner, () =>
            {
                // Press and release follow each other at once, so one call fires as a short tap of
                // the key would.
                Figure(owner, owner).shot();
                Figure(owner, owner).shotUp();
            });
            // Gives the shot time to appear on both devices. Without these frames the wait below
            // could succeed before any bullet exists.
            Cluster.RunFrames(2);
            // A bullet already marked for destruction counts as gone. The limit of 90 frames is
            // three seconds.
            Expect(() => Enumerable.Range(0, Count).All(d => !this[d].Scenes.FindAll<Bullete>().Any(b => !b.Entity.IsDestroyPending)), 90,
                "the shot landed or gone everywhere");
        }
    }

    /// <summary>A slow, error-prone bot against the duel's default one, until both devices show the round's result.</summary>
    private static Duel PlayOneRound()
    {
        var duel = new Duel(bots: true, "Ana", "Bilal");
        var person = duel.Bots[Ana];
        person.ReactionSeconds = 1.2f;
        person.MissChance = 0.5f;
        person.FireInterval = 1f;
        // Neither bot asks for a rematch, so the result stays up for the tests to inspect.
        person.Rematches = false;
        duel.Bots[Bilal].Rematches = false;
        // 9000 frames allow five minutes of game time for the round.
        duel.Expect(() => Enumerable.Range(0, 2).All(i => duel.Gm(i) is { RoundOver: true }), 9000, "the round over on both devices");
        // Long enough for a kill after the last to show, were one still numbered.
        duel.Cluster.RunFrames(200);
        // The caller owns the duel and has to dispose it.
        return duel;
    }

    [Fact]
    public void A_round_between_a_person_like_bot_and_the_duel_bot_ends_at_the_fourth_fall_with_the_same_result_everywhere()
    {
        using var duel = PlayOneRound();
        var result = duel.Gm(Ana)!.LastResult!;
        Assert.Equal(result, duel.Gm(Bilal)!.LastResult);
        Assert.Equal(GameManagerOld.FallsToLose, result.WinnerKills);
        // Either side may win; the test only requires that the loser has fewer kills than it takes
        // to end a round.
        Assert.InRange(result.LoserKills, 0, GameManagerOld.FallsToLose - 1);
        for (var i = 0; i < 2; i++)
        {
            var gm = duel.Gm(i)!;
            // The fourth fall ends it: no kill after it, and nobody fell four times before it.
            Assert.Equal(GameManagerOld.FallsToLose + result.LoserKills, gm.Kills.Count);
            Assert.Equal(result.Loser, gm.Kills[^1].Victim);
            Assert.Equal(GameManagerOld.FallsToLose, gm.DeathsOf(result.Loser));
            Assert.True(gm.resultUI!.ActiveSelf);
            Assert.True(gm.rematchButton!.Entity.ActiveInHierarchy);
            Assert.True(duel[i].Scenes.Find("MenuButton")!.ActiveInHierarchy);
            Assert.True(gm.LocalPlayer!.GetComponent<CowBoyOld>()!.InputsLocked);
            var won = duel.C(i).NickName == result.Winner;
            // Each device puts its own score first: after a 4:2 round the winner reads "You win
            // 4:2" and the loser "You lose 2:4".
            Assert.Equal(won ? $"You win 4:{result.LoserKills}" : $"You lose {result.LoserKills}:4", gm.resultText!.Text);
        }
    }

    [Fact]
    public void Rematch_pressed_on_both_devices_starts_again_at_nought_all_in_the_same_room()
    {
        using var duel = PlayOneRound();
        var room = duel.C(Ana).CurrentRoom!.Name;
        duel.Do(Ana, () => Assert.True(duel.Gm(Ana)!.rematchButton!.Click()));
        // One second is enough for Ana's request to reach Bilal, so a round restarted by a single
        // request would show here.
        duel.Cluster.RunFrames(30);
        // One ask is not enough: the round waits for the other duellist.
        Assert.All(Enumerable.Range(0, 2), i => Assert.True(duel.Gm(i)!.RoundOver));
        Assert.Equal("Waiting for the other duellist…", duel.Gm(Ana)!.resultNote!.Text);
        duel.Do(Bilal, () => Assert.True(duel.Gm(Bilal)!.rematchButton!.Click()));
        duel.Expect(() => Enumerable.Range(0, 2).All(i => duel.Gm(i) is { RoundOver: false }), 30, "the rematch on both devices");
        for (var i = 0; i < 2; i++)
        {
            var gm = duel.Gm(i)!;
            Assert.Equal(1, gm.Round);
            Assert.Empty(gm.RoundKills);
            Assert.False(gm.resultUI!.ActiveSelf);
            Assert.Equal("Ana 0 : 0 Bilal", gm.scoreText!.Text);
            Assert.Equal(room, duel.C(i).CurrentRoom!.Name);
        }
        // The figures get their own wait, since the restored health may reach the other device
        // after the round has restarted. Health is checked on all four copies, the input lock only
        // on each player's own figure.
        duel.Expect(() => Enumerable.Range(0, 2).All(d => Enumerable.Range(0, 2).All(o =>
            duel.HealthOf(d, o) is { IsDead: false, health: 1 })) && !duel.Figure(Ana, Ana).InputsLocked && !duel.Figure(Bilal, Bilal).InputsLocked,
            30, "both figures whole and free everywhere");
    }

    [Fact]
    public void Escape_asks_first_No_stays_and_Yes_goes_back_to_the_duel_menu_out_of_the_room()
    {
        using var duel = new Duel(bots: false, "Ana", "Bilal");
        duel.EnterAndSeat();
        var gm = duel.Gm(Ana)!;
        duel[Ana].Input.TapKey(Key.Escape);
        // The key is only queued by TapKey, so frames must run before the question shows.
        duel.Cluster.RunFrames(2);
        Assert.True(gm.leaveUI!.ActiveSelf);
        Assert.Contains(duel[Ana].Scenes.FindAll<Label>(), l => l.Text == "Leave the duel?" && l.Entity.ActiveInHierarchy);
        duel.Do(Ana, () => Assert.True(duel[Ana].Scenes.Find("LeaveNoButton")!.GetComponent<Button>()!.Click()));
        duel.Cluster.RunFrames(5);
        Assert.False(gm.leaveUI.ActiveSelf);
        Assert.Equal(ShooterScenes.ArenaIndex, duel[Ana].Scenes.ActiveSceneIndex);

        duel[Ana].Input.TapKey(Key.Escape);
        duel.Cluster.RunFrames(2);
        Assert.True(gm.leaveUI.ActiveSelf);
        duel.Do(Ana, () => Assert.True(duel[Ana].Scenes.Find("LeaveYesButton")!.GetComponent<Button>()!.Click()));
        // Leaving takes network messages and a scene change, so this waits for the name screen, up
        // to ten seconds, instead of running a fixed number of frames.
        duel.Expect(() => duel[Ana].Scenes.FindFirst<MenuManagerOld>()?.Screen == Game.Rooms.MenuScreen.NameEntry, 300,
            "the duel menu asks for the name");
        Assert.Equal(ShooterScenes.MenuIndex, duel[Ana].Scenes.ActiveSceneIndex);
        Assert.False(duel.C(Ana).InRoom);
        duel.Expect(() => duel.C(Bilal).PlayerList.Length == 1, 60, "Ana gone from Bilal's room");
    }

    /// <summary>
    /// The first value is the seconds between the revival and the shot. With about half a second of
    /// flight, 0.1 and 1.2 land at roughly 0.6 and 1.7 seconds, still protected; 2.0 lands at about
    /// 2.5 and takes 0.3 from a health of 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(2.0f, 0.7f)]
    public void A_hit_within_two_seconds_of_a_revival_does_no_harm_on_any_device(float firedAfter, float healthAfter)
    {
        using var duel = new Duel(bots: false, "Ana", "Bilal");
        duel.EnterAndSeat();
        duel.Place(Ana, 3, faceLeft: false);
        duel.Place(Bilal, 7, faceLeft: true);
        // A hit takes 0.3, so three leave about 0.1 and the fourth brings Bilal down.
        for (var hit = 0; hit < 4; hit++) duel.Fire(Ana);
        duel.Expect(() => Enumerable.Range(0, 2).All(d => duel.HealthOf(d, Bilal).IsDead), 30, "Bilal down everywhere");
        // The respawn time in frames, plus a second of margin for the news to reach both devices.
        duel.Expect(() => Enumerable.Range(0, 2).All(d => !duel.HealthOf(d, Bilal).IsDead), (int)(GameManagerOld.RespawnSeconds * 30) + 30,
            "Bilal back everywhere");
        // The shot flies about half a second before it lands.
        duel.Cluster.RunFrames((int)(firedAfter * 30));
        duel.Fire(Ana);
        Assert.All(Enumerable.Range(0, 2), d => Assert.Equal(healthAfter, duel.HealthOf(d, Bilal).health, 1e-4f));
        // A hit on a protected figure is harmless but still an honest shot, so it must not appear
        // among the refusals.
        Assert.All(Enumerable.Range(0, 2), d => Assert.Empty(ShotRefusals.For(duel[d]).All));
        // The only kill is the one from the four opening hits.
        Assert.Single(duel.Gm(Ana)!.Kills);
    }

    [Fact]
    public void The_duel_s_on_screen_Jump_button_lifts_the_local_figure_and_not_while_it_is_locked()
    {
        using var duel = new Duel(bots: false, "Ana", "Bilal");
        duel.EnterAndSeat();
        var me = duel.Figure(Ana, Ana);
        // The jump is tried only once the figure stands on the ground and the button is showing.
        duel.Expect(() => me.IsGrounded && duel[Ana].Scenes.Find("JumpButton") is { ActiveInHierarchy: true }, 120, "Ana on the ground with a Jump button");
        var jump = duel[Ana].Scenes.Find("JumpButton")!.GetComponent<Button>()!;
        var body = me.GetComponent<Rigidbody2D>()!;
        duel.Do(Ana, () => jump.Press());
        duel.Cluster.RunFrames(2);
        Assert.True(body.Velocity.Y > 2);
        // The figure must be at rest first, or speed left over from the first jump could be
        // mistaken for a second one.
        duel.Expect(() => me.IsGrounded && MathF.Abs(body.Velocity.Y) < 0.01f, 120, "landed again");
        // Takes the lock under the round-over key directly, so no round has to be played to test a
        // locked figure.
        duel.Do(Ana, () => Game.Ui.InputLock.For(me.Entity).Acquire(GameManagerOld.RoundOverLock));
        duel.Do(Ana, () => jump.Press());
        duel.Cluster.RunFrames(2);
        Assert.True(body.Velocity.Y <= 0.01f);
    }

    [Theory]
    [InlineData(DuelBot.DefaultReactionSeconds)]
    [InlineData(1.5f)]
    public void The_duel_bot_waits_its_reaction_time_before_its_first_shot_at_a_figure_in_its_sights(float reaction)
    {
        using var duel = new Duel(bots: false, "Ana", "Bilal");
        duel.EnterAndSeat();
        duel.Place(Ana, 3, faceLeft: false);
        duel.Place(Bilal, 7, faceLeft: true);
        // The bot is attached only after both figures stand facing each other, so its target is in
        // its sights from its first frame.
        var bot = DuelBot.Attach(duel[Bilal], "Bilal", "duel");
        bot.ReactionSeconds = reaction;
        bot.MissChance = 0;
        // The earliest its drawn delay allows (three quarters of the setting), less a frame.
        duel.Cluster.RunFrames((int)(reaction * 0.75f * 30) - 1);
        Assert.Equal(0, bot.Shots);
        // Adds half the setting and ten frames of slack, so the first shot must come by about 1.25
        // times the setting. For 1.5 seconds that is 22 + 10 = 32 more frames.
        duel.Expect(() => bot.Shots > 0, (int)(reaction * 0.5f * 30) + 10, "the bot's first shot");
    }

    [SkippableFact]
    public void The_duel_s_result_screen_shows_the_score_with_rematch_and_menu()
    {
        var path = Environment.GetEnvironmentVariable("DUEL_RESULT_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set DUEL_RESULT_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var duel = PlayOneRound();
        var device = duel[Ana];
        using var host = new DesktopHost(device, new DesktopHostOptions { Title = "Duel", TargetFps = 0 });
        host.Open();
        host.Step();
        // The capture is requested between two steps, because it is the following frame that gets
        // written.
        host.CaptureNextFrame(path!);
        host.Step();
        // The size check also fails a file that exists but holds next to nothing.
        Assert.True(new FileInfo(path!).Length > 10_000);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }
}
