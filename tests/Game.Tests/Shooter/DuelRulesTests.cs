/*
 * Runs duels among three simulated devices and checks that health, kills, feeds and recorded
 * refusals come out alike on each device. A test builds an Arena, lets devices enter in index
 * order, seats figures, places them and fires real shots. It then sends remote calls straight
 * through a figure's, a shot's or the score's view, going round the game's own input. Waits are
 * bounded: a step with a visible outcome polls for it, while a step that must change nothing runs
 * a fixed number of frames before the assertions. Join order matters throughout, because it
 * decides who duels and who is master.
 */
using Game.Bots;
using Game.Scenes;
using Game.Services;
using Game.Shooter;
using Multiplayer;
using Multiplayer.Protocol;
using Relay.Embedded;
using System.Numerics;
using System.Text.Json;
using Game.Bots.Drivers;

namespace Game.Tests.Shooter;

/// <summary>
/// Who may hurt a duellist and have a kill numbered: a third member of the room and a duellist who sends what his
/// game would not, on the in-process relay, with every device's refusals compared.
/// </summary>
public sealed class DuelRulesTests
{
    /// <summary>
    /// These index the cluster's devices and Names alike, and follow join order: Ana enters first
    /// and is the room's master, and the first two present are the duellists.
    /// </summary>
    private const int Ana = 0, Bilal = 1, Hana = 2;
    private static readonly string[] Names = ["Ana", "Bilal", "Hana"];

    /// <summary>
    /// Ana, Bilal and Hana join one room of three in that order, so the first two duel and Hana only watches; each
    /// reaches the arena. Fails the test on any warning or error not allowed.
    /// </summary>
    private sealed class Arena : DuelCluster
    {
        public Arena() : base(Names) { }

        /// <summary>The <paramref name="count"/> devices from <paramref name="from"/> enter the room "duel" of three places in order, without a bot.</summary>
        public void Enter(int from, int count)
        {
            // Each device is awaited in the arena before the next one joins, which fixes the join
            // order and with it the duelling pair.
            for (var i = from; i < from + count; i++)
            {
                // A for loop shares one variable among its lambdas, so the copy ties both
                // conditions to this round's device.
                var index = i;
                Expect(() => C(index).InLobby, 300, $"device {index} in the lobby");
                C(i).JoinOrCreateRoom("duel", new RoomOptions(3));
                Expect(() => C(index).InRoom && Gm(index) != null, 300, $"device {index} in the arena");
            }
        }

        /// <summary>
        /// The refusals this one device recorded, in order; comparing these lists across devices
        /// shows whether all reached the same verdict.
        /// </summary>
        public IReadOnlyList<ShotRefusal> Refused(int i) => ShotRefusals.For(this[i]).All;

        /// <summary>Allows the warning of a refusal of <paramref name="who"/>'s calls for <paramref name="rule"/>.</summary>
        public void AllowRefusal(int who, string rule) => Allow($"from {this[who].Name} (actor {Actor(who)}) refused: {rule}");

        /// <summary>The seats of devices 0..n-1, on every device.</summary>
        public void Seat(int n)
        {
            // Each owner spawns his own figure. The wait then counts figures on each device in the
            // room, so n has to be the total seated, not the number added.
            for (var i = 0; i < n; i++) Do(i, () => Gm(i)!.SpawnPlayer());
            Expect(() => InRoom.All(d => this[d].Scenes.FindAll<CowBoyOld>().Count == n), 120, $"{n} seats everywhere");
        }

        /// <summary>Fires device <paramref name="owner"/>'s gun as the key would, and waits for the shot on every device.</summary>
        public Bullete Fire(int owner)
        {
            // Copied to a list before the trigger is pulled, so that Except below leaves just the
            // new shot.
            var before = this[owner].Scenes.FindAll<Bullete>().ToList();
            Do(owner, () =>
            {
                // Press and release both run in the same step on the owner's device. Single below
                // then throws unless exactly one shot came of it.
                Figure(owner, owner).shot();
                Figure(owner, owner).shotUp();
            });
            var shot = this[owner].Scenes.FindAll<Bullete>().Except(before).Single();
            Expect(() => InRoom.All(d => CopyOf(d, shot) != null), 10, "the shot on every device");
            return shot;
        }

        /// <summary>
        /// Each device has its own object for a shot, so copies are matched by view id. One already
        /// marked for destruction counts as gone, and the result is then null.
        /// </summary>
        public Bullete? CopyOf(int device, Bullete shot) =>
            this[device].Scenes.FindAll<Bullete>().FirstOrDefault(b => b.view!.ViewId == shot.view!.ViewId && !b.Entity.IsDestroyPending);
    }

    /// <summary>
    /// Ana and Bilal seated and Hana watching; Ana has hit Bilal once (0.7 left) facing left, and now faces right
    /// with a second shot flying towards nobody.
    /// </summary>
    private static (Arena Arena, Bullete Spare) AfterOneHit()
    {
        var arena = new Arena();
        arena.Enter(0, 3);
        arena.Seat(2);
        arena.Place(Bilal, -7, faceLeft: false);
        arena.Place(Ana, -3, faceLeft: true);
        // From -3 facing left the shot meets Bilal at -7. The wait for 0.7 on all three devices
        // comes before Ana turns, so the second shot starts from a settled state.
        arena.Fire(Ana);
        arena.Expect(() => Enumerable.Range(0, 3).All(d => MathF.Abs(arena.HealthOf(d, Bilal).health - 0.7f) < 1e-4f), 60, "Bilal hit once everywhere");
        arena.Place(Ana, -3, faceLeft: false);
        // Fired to the right, away from Bilal, so it is still flying when the caller forges calls
        // on it.
        var spare = arena.Fire(Ana);
        return (arena, spare);
    }

    /// <summary>
    /// Each row gives the forged call, the rule that must refuse it and who receives it: "all" for
    /// a broadcast, otherwise the single device that may record a refusal.
    /// </summary>
    [Theory]
    [InlineData("HealthUpdate", ShotRules.NotADuellist, "all")]
    [InlineData("death", ShotRules.NotHisFigure, "all")]
    [InlineData("Revive", ShotRules.NotHisFigure, "all")]
    [InlineData("YouGotKilledBy", ShotRules.NotADuellist, "Bilal")]
    [InlineData("YouKilled", ShotRules.NotFromHisOwnShot, "Ana")]
    [InlineData("DuelKillScored", ShotRules.NotMaster, "all")]
    [InlineData("Destroy", ShotRules.NotHisShot, "all")]
    [InlineData("ChangeDirection", ShotRules.NotHisShot, "all")]
    public void A_third_member_s_damage_and_kill_calls_change_nothing_on_any_device(string call, string rule, string receivers)
    {
        var (arena, spare) = AfterOneHit();
        // The arena comes from AfterOneHit, but this test owns it and disposes it at the end; the
        // underscore is an ordinary local here.
        using var _ = arena;
        arena.AllowRefusal(Hana, rule);
        var hana = arena.Actor(Hana);
        arena.Do(Hana, () =>
        {
            // Hana calls through her own copies of the figures; the view carries the call to the
            // same figure on the receiving devices.
            var bilal = arena.Figure(Hana, Bilal).netview!;
            var ana = arena.C(Hana).GetPlayer(arena.Actor(Ana))!;
            switch (call)
            {
                case "HealthUpdate":
                    // With a shot of her own in flight, so only her not being a duellist stands in the way.
                    arena.C(Hana).Instantiate(Bullete.TemplateName, new Vector3(12, 4, 0));
                    bilal.RPC(call, RpcTarget.AllBuffered, 1f);
                    break;
                case "death" or "Revive": bilal.RPC(call, RpcTarget.AllBuffered); break;
                case "YouGotKilledBy": bilal.RPC(call, arena.C(Hana).GetPlayer(arena.Actor(Bilal))!, "Hana"); break;
                // Sent on Bilal's figure but to Ana alone, as a report to the supposed killer
                // would be, so Bilal's and Hana's devices must record nothing.
                case "YouKilled": bilal.RPC(call, ana, "Bilal"); break;
                case "DuelKillScored": arena.Gm(Hana)!.scoreView!.RPC(call, RpcTarget.AllBuffered, 1, "Ana", "Bilal"); break;
                // Destroy and ChangeDirection go to Ana's spare shot, not to a figure, which is
                // why that shot has to be in flight still.
                default: arena.CopyOf(Hana, spare)!.view!.RPC(call, RpcTarget.AllBuffered); break;
            }
        });
        // Nothing is expected to change, so there is no condition to wait for; the fixed run gives
        // the calls time to arrive on each device.
        arena.Cluster.RunFrames(10);

        for (var d = 0; d < 3; d++)
        {
            Assert.Equal(0.7f, arena.HealthOf(d, Bilal).health, 1e-4f);
            // The health bar is checked besides the number, since a forged call could alter one
            // without the other.
            Assert.Equal(0.7f, arena.HealthOf(d, Bilal).fillImage!.FillAmount, 1e-4f);
            Assert.False(arena.HealthOf(d, Bilal).IsDead);
            Assert.True(arena.HealthOf(d, Bilal).collider!.Enabled);
            Assert.Equal(1f, arena.HealthOf(d, Ana).health);
            Assert.Empty(arena.Gm(d)!.Kills);
            Assert.Empty(ShooterKit.FeedLines(arena.Gm(d)!.KillGotKilledFeedBox));
            Assert.Equal(0, LocalRecords.DuelKills(arena[d]));
            // A null here would mean the shot was taken out, and a true flag below that it was
            // turned round.
            var copy = arena.CopyOf(d, spare);
            Assert.NotNull(copy);
            Assert.False(copy.MovingDirection);
            // Exactly one refusal where the call arrived and an empty list elsewhere, so a call
            // judged twice fails as well.
            var expected = receivers == "all" || receivers == arena[d].Name ? [new ShotRefusal(hana, call, rule)] : Array.Empty<ShotRefusal>();
            Assert.Equal(expected, arena.Refused(d));
        }
        Assert.False(arena.Figure(Bilal, Bilal).InputsLocked);
    }

    /// <summary>
    /// Stands in the target column for the score view. It is negative so that it cannot clash with
    /// a device index.
    /// </summary>
    private const int ScoreView = -1;

    /// <summary>
    /// The first column names the case and picks its branch below; the two numbers are Bilal's and
    /// Ana's health afterwards on each device. A null rule means the call is accepted. Where a row
    /// ends at 0.7, one genuine hit of 0.3 was counted and nothing beyond it.
    /// </summary>
    [Theory]
    [InlineData("no shot of his in flight", Ana, Bilal, "HealthUpdate", ShotRules.NoShotInFlight, 1f, 1f, "all")]
    [InlineData("only the other duellist's shot in flight", Ana, Bilal, "HealthUpdate", ShotRules.NoShotInFlight, 1f, 1f, "all")]
    [InlineData("twice for one shot in flight", Ana, Bilal, "HealthUpdate", ShotRules.NoShotInFlight, 0.7f, 1f, "all")]
    [InlineData("again for the shot that hit", Ana, Bilal, "HealthUpdate", ShotRules.NoShotInFlight, 0.7f, 1f, "all")]
    [InlineData("for a shot he has just taken out", Ana, Bilal, "HealthUpdate", ShotRules.NoShotInFlight, 1f, 1f, "all")]
    [InlineData("on his own figure", Ana, Ana, "HealthUpdate", ShotRules.HisOwnFigure, 1f, 1f, "all")]
    [InlineData("more than a shot's damage", Ana, Bilal, "HealthUpdate", null, 0.7f, 1f, "all")]
    [InlineData("the other's death", Ana, Bilal, "death", ShotRules.NotHisFigure, 1f, 1f, "all")]
    [InlineData("the other's revival", Bilal, Ana, "Revive", ShotRules.NotHisFigure, 1f, 0.7f, "all")]
    [InlineData("a kill report to one not the victim", Bilal, Ana, "YouGotKilledBy", ShotRules.NotToTheOwner, 1f, 1f, "Hana")]
    [InlineData("a kill report while the figure is up", Bilal, Ana, "YouGotKilledBy", ShotRules.NotDown, 1f, 1f, "Ana")]
    [InlineData("his own kill report while the figure is up", Ana, Bilal, "YouKilled", ShotRules.NotDown, 1f, 1f, "Ana")]
    [InlineData("a kill numbered by one not master", Bilal, ScoreView, "DuelKillScored", ShotRules.NotMaster, 1f, 1f, "all")]
    [InlineData("a kill the master numbers with no death", Ana, ScoreView, "DuelKillScored", ShotRules.NoDeathSeen, 1f, 1f, "all")]
    public void A_duellist_s_damage_beyond_his_own_shots_and_kills_without_a_death_change_nothing(
        string what, int sender, int target, string call, string? rule, float bilalAfter, float anaAfter, string receivers)
    {
        using var arena = new Arena();
        arena.Enter(0, 3);
        arena.Seat(2);
        // The two stand back to back, Bilal at -7 facing left and Ana at -3 facing right, so a
        // shot misses unless a branch first turns the shooter round.
        arena.Place(Bilal, -7, faceLeft: true);
        arena.Place(Ana, -3, faceLeft: false);
        if (rule != null) arena.AllowRefusal(sender, rule);
        // Sends the row's call from the sender's device, on the score view or on his copy of the
        // target's figure, either to all or to the one player named in receivers.
        void Send(params object?[] args) => arena.Do(sender, () =>
        {
            var view = target == ScoreView ? arena.Gm(sender)!.scoreView! : arena.Figure(sender, target).netview!;
            if (receivers == "all") view.RPC(call, RpcTarget.AllBuffered, args);
            else view.RPC(call, arena.C(sender).GetPlayer(arena.Actor(Array.FindIndex(Names, n => n == receivers)))!, args);
        });

        switch (what)
        {
            case "no shot of his in flight":
                Send(Bullete.Damage);
                break;
            case "only the other duellist's shot in flight":
                arena.Fire(Bilal); // facing left, away from Ana
                Send(Bullete.Damage);
                break;
            case "twice for one shot in flight":
                arena.Fire(Ana); // facing right, away from Bilal
                // The first call uses up the shot although it is still flying, so the second is
                // refused and Bilal stays at 1 - 0.3 = 0.7.
                Send(Bullete.Damage);
                Send(Bullete.Damage);
                break;
            case "again for the shot that hit":
                arena.Place(Ana, -3, faceLeft: true);
                var shot = arena.Fire(Ana);
                // The shot's own hit brings Bilal to 0.7. Once its copies are gone everywhere it
                // can back no further damage, so the extra call leaves him there.
                arena.Expect(() => Enumerable.Range(0, 3).All(d => arena.CopyOf(d, shot) == null), 60, "the shot gone after its hit");
                Send(Bullete.Damage);
                break;
            case "for a shot he has just taken out":
                var taken = arena.Fire(Ana);
                // The shot is removed by its owner before it hits anybody, and the damage call
                // follows at once, so Bilal keeps full health.
                arena.Do(Ana, () => taken.view!.RPC("Destroy", RpcTarget.AllBuffered));
                Send(Bullete.Damage);
                break;
            case "on his own figure":
                // With a shot of hers in flight, a missing shot cannot be the reason for refusal;
                // what remains is that the figure is her own.
                arena.Fire(Ana);
                Send(Bullete.Damage);
                break;
            case "more than a shot's damage":
                arena.Fire(Ana);
                // A full bar is asked for, but the call counts as one shot's damage: Bilal drops
                // to 0.7 rather than 0, and nothing is refused.
                Send(1f);
                break;
            case "the other's revival":
                // Ana has to be hurt first: a revival that got through would lift her from 0.7
                // back to 1, while at full health it would leave no trace.
                arena.Place(Bilal, -7, faceLeft: false);
                arena.Fire(Bilal);
                arena.Expect(() => Enumerable.Range(0, 3).All(d => arena.HealthOf(d, Ana).health < 1), 60, "Ana hit everywhere");
                Send();
                break;
            case "a kill report to one not the victim" or "a kill report while the figure is up":
                // Both cases send the same report on Ana's figure and differ in the receiver: Hana
                // is not its owner, while Ana is but is still standing.
                Send("Bilal");
                break;
            case "his own kill report while the figure is up":
                Send("Bilal");
                break;
            case "a kill numbered by one not master":
                // No kill exists yet, so 1 is the number due next, and what is wrong is the
                // sender: Bilal is not the master.
                Send(1, "Bilal", "Ana");
                break;
            case "a kill the master numbers with no death":
                // Ana is the master and the number fits, which leaves the missing death as the
                // ground for refusal.
                Send(1, "Ana", "Bilal");
                break;
            default:
                // Reached by "the other's death", whose call takes no arguments.
                Send();
                break;
        }
        arena.Cluster.RunFrames(10);

        var refusal = rule == null ? Array.Empty<ShotRefusal>() : [new ShotRefusal(arena.Actor(sender), call, rule)];
        for (var d = 0; d < 3; d++)
        {
            Assert.Equal(receivers == "all" || receivers == Names[d] ? refusal : [], arena.Refused(d));
            Assert.Empty(ShooterKit.FeedLines(arena.Gm(d)!.KillGotKilledFeedBox));
            Assert.Equal(bilalAfter, arena.HealthOf(d, Bilal).health, 1e-4f);
            Assert.Equal(anaAfter, arena.HealthOf(d, Ana).health, 1e-4f);
            Assert.False(arena.HealthOf(d, Bilal).IsDead);
            Assert.False(arena.HealthOf(d, Ana).IsDead);
            Assert.Empty(arena.Gm(d)!.Kills);
        }
    }

    /// <summary>
    /// Follows one genuine kill from the first hit to the feeds and the record, then stages three
    /// deaths that must not be numbered.
    /// </summary>
    [Fact]
    public void The_master_numbers_the_kill_he_sees_the_same_on_every_device_and_only_once()
    {
        using var arena = new Arena();
        arena.Enter(0, 3);
        arena.Seat(2);
        arena.Place(Ana, 3, faceLeft: false);
        arena.Place(Bilal, 7, faceLeft: true);
        // Bilal, not the master, kills Ana with four shots: the master is the victim and numbers his own death.
        for (var hit = 1; hit <= 4; hit++)
        {
            arena.Fire(Bilal);
            // Four hits of 0.3 give 0.7, 0.4, 0.1 and then 1 - 1.2 = -0.2, which is held at 0.
            var left = Math.Max(0, 1 - hit * Bullete.Damage);
            arena.Expect(() => Enumerable.Range(0, 3).All(d => MathF.Abs(arena.HealthOf(d, Ana).health - left) < 1e-4f), 60, $"Ana at {left} everywhere");
        }
        arena.Expect(() => Enumerable.Range(0, 3).All(d => arena.HealthOf(d, Ana).IsDead && arena.Gm(d)!.Kills.Count == 1), 30, "one kill everywhere");
        // The extra frames give a second numbering of the same death time to show up before the
        // lists are compared.
        arena.Cluster.RunFrames(20);
        for (var d = 0; d < 3; d++)
        {
            Assert.Equal([new DuelKill(1, "Bilal", "Ana")], arena.Gm(d)!.Kills);
            Assert.Empty(arena.Refused(d));
        }
        // Each side gets its own wording in the feed, and the local record grows on the killer's
        // device.
        Assert.Equal(["You Got Killed by : Bilal"], ShooterKit.FeedLines(arena.Gm(Ana)!.KillGotKilledFeedBox));
        Assert.Equal(["You Killed : Ana"], ShooterKit.FeedLines(arena.Gm(Bilal)!.KillGotKilledFeedBox));
        Assert.Equal(1, LocalRecords.DuelKills(arena[Bilal]));

        // Her death once more while she is down, her own death after she is back and Bilal's own death, with no
        // hit since, are no kills, though Bilal hits her while she is down before each of the first two.
        void Die(int who)
        {
            // The owner calls this on his own figure, which the rules accept, so the death is real
            // but has no fresh hit behind it.
            arena.Do(who, () => arena.Figure(who, who).netview!.RPC("death", RpcTarget.AllBuffered));
            arena.Expect(() => Enumerable.Range(0, 3).All(d => arena.HealthOf(d, who).IsDead), 10, $"device {who}'s figure down");
            arena.Cluster.RunFrames(5);
        }
        void HitWhileDown()
        {
            // The shot fired first backs the damage call, so the call is not refused; with Ana
            // down, it must still not count towards a later kill.
            arena.Fire(Bilal);
            arena.Do(Bilal, () => arena.Figure(Bilal, Ana).netview!.RPC("HealthUpdate", RpcTarget.AllBuffered, Bullete.Damage));
            arena.Cluster.RunFrames(5);
        }
        HitWhileDown();
        Die(Ana);
        HitWhileDown();
        // The respawn time is turned into frames at 30 a second, with one more second of slack.
        arena.Expect(() => Enumerable.Range(0, 3).All(d => !arena.HealthOf(d, Ana).IsDead), (int)(GameManagerOld.RespawnSeconds * 30) + 30, "Ana back");
        // Ana is up again, and the last hit on her came while she was down, so this death has no
        // killer. Bilal's, next, follows no hit at all.
        Die(Ana);
        Die(Bilal);
        Assert.All(Enumerable.Range(0, 3), d => Assert.Single(arena.Gm(d)!.Kills));
        // These deaths and hits are accepted calls that merely earn no kill, so no device may list
        // a refusal.
        Assert.All(Enumerable.Range(0, 3), d => Assert.Empty(arena.Refused(d)));
    }

    /// <summary>
    /// Hana joins after the duel is decided and has to reach the same state from the room's stored
    /// calls, whether or not the victim is still there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_arrival_replays_the_duel_s_kills_and_damage_as_the_room_judged_them(bool victimLeaves)
    {
        using var arena = new Arena();
        arena.Enter(0, 2);
        arena.Seat(2);
        arena.Place(Ana, 3, faceLeft: false);
        arena.Place(Bilal, 7, faceLeft: true);
        for (var hit = 1; hit <= 4; hit++)
        {
            arena.Fire(Ana);
            var left = Math.Max(0, 1 - hit * Bullete.Damage);
            arena.Expect(() => MathF.Abs(arena.HealthOf(Ana, Bilal).health - left) < 1e-4f, 60, $"Bilal at {left}");
        }
        arena.Expect(() => arena.Gm(Ana)!.Kills.Count == 1 && arena.Gm(Bilal)!.Kills.Count == 1, 30, "one kill on both");
        if (victimLeaves)
        {
            // His figure goes, and with it the death the master numbered; the number stays in the room's history.
            arena.C(Bilal).LeaveRoom();
            arena.Expect(() => arena.C(Ana).PlayerList.Length == 1, 60, "Bilal gone");
        }
        else
        {
            arena.Expect(() => !arena.HealthOf(Ana, Bilal).IsDead, (int)(GameManagerOld.RespawnSeconds * 30) + 30, "Bilal back");
            // Past the revival's protection, so the hit counts.
            arena.Cluster.RunFrames((int)(Health.ProtectionSeconds * 30) + 5);
            // A hit after the revival gives the replay something to get wrong: Hana must apply
            // four hits, a death, a revival and one more hit, in that order.
            arena.Fire(Ana);
            arena.Expect(() => MathF.Abs(arena.HealthOf(Bilal, Bilal).health - 0.7f) < 1e-4f, 60, "Bilal hit once after his revival");
        }

        arena.Enter(Hana, 1);
        arena.Cluster.RunFrames(10);
        Assert.Equal([new DuelKill(1, "Ana", "Bilal")], arena.Gm(Hana)!.Kills);
        // The replayed damage belongs to shots that hit before Hana came, and even so none of it
        // may be refused on her device.
        Assert.Empty(arena.Refused(Hana));
        // Once Bilal has left, there is no figure of his whose health could be read.
        if (victimLeaves) return;
        Assert.Equal(0.7f, arena.HealthOf(Hana, Bilal).health, 1e-4f);
        Assert.False(arena.HealthOf(Hana, Bilal).IsDead);
    }

    /// <summary>
    /// Hana stands at -1, between Ana at -4 and Bilal at 2, so Ana's shot has to cross her figure
    /// to reach him.
    /// </summary>
    [Fact]
    public void A_watcher_s_figure_neither_stops_nor_takes_a_duellist_s_shot_and_his_own_shots_hurt_nobody()
    {
        using var arena = new Arena();
        arena.Enter(0, 3);
        arena.Seat(3);
        arena.Place(Ana, -4, faceLeft: false);
        arena.Place(Hana, -1, faceLeft: false);
        arena.Place(Bilal, 2, faceLeft: true);
        // Turned into a list at once; a lazy query would create new, empty lists each time it was
        // read.
        var calls = Enumerable.Range(0, 3).Select(_ => new List<string>()).ToList();
        for (var i = 0; i < 3; i++)
        {
            var sent = calls[i];
            // Subscribed after the seating, so the lists hold just the calls sent from here on, by
            // method name.
            arena.C(i).CallSent += (_, method) => sent.Add(method);
        }

        arena.Fire(Ana);
        arena.Expect(() => Enumerable.Range(0, 3).All(d => MathF.Abs(arena.HealthOf(d, Bilal).health - 0.7f) < 1e-4f), 60, "Bilal hit through Hana");
        arena.Fire(Hana);
        // Hana's shot towards Bilal should have no effect, so time is simply allowed to pass.
        arena.Cluster.RunFrames(30);

        for (var d = 0; d < 3; d++)
        {
            Assert.Equal(0.7f, arena.HealthOf(d, Bilal).health, 1e-4f);
            Assert.Equal(1f, arena.HealthOf(d, Hana).health);
            Assert.Equal(1f, arena.HealthOf(d, Ana).health);
            Assert.Empty(arena.Refused(d));
        }
        Assert.Equal(arena.Figure(Ana, Bilal).Entity, arena.Gm(Ana)!.OtherPlayer);
        Assert.Equal(arena.Figure(Bilal, Ana).Entity, arena.Gm(Bilal)!.OtherPlayer);
        // Her device does not even send the damage call, which is stronger than having it refused.
        // Ana's entry below proves that the recording works.
        Assert.DoesNotContain("HealthUpdate", calls[Hana]);
        Assert.Contains("HealthUpdate", calls[Ana]);
    }

    /// <summary>
    /// The duelling pair is worked out from who is present: when Bilal goes, Hana moves from third
    /// to second and becomes open to hits.
    /// </summary>
    [Fact]
    public void When_a_duellist_leaves_the_watcher_who_is_now_second_is_the_opponent_and_can_be_hit()
    {
        using var arena = new Arena();
        arena.Enter(0, 3);
        arena.Seat(3);
        arena.Place(Ana, -4, faceLeft: false);
        arena.Place(Hana, 0, faceLeft: true);
        Assert.Equal(arena.Figure(Ana, Bilal).Entity, arena.Gm(Ana)!.OtherPlayer);
        arena.C(Bilal).LeaveRoom();
        // Both remaining devices must have seen him leave, as each works out its opponent for
        // itself.
        arena.Expect(() => arena.C(Ana).PlayerList.Length == 2 && arena.C(Hana).PlayerList.Length == 2, 60, "Bilal gone");
        Assert.Equal(arena.Figure(Ana, Hana).Entity, arena.Gm(Ana)!.OtherPlayer);
        Assert.Equal(arena.Figure(Hana, Ana).Entity, arena.Gm(Hana)!.OtherPlayer);
        arena.Fire(Ana);
        // Bilal's device is out of the room, so just the two remaining ones are asked.
        arena.Expect(() => new[] { Ana, Hana }.All(d => MathF.Abs(arena.HealthOf(d, Hana).health - 0.7f) < 1e-4f), 60, "Hana hit");
    }

    [Fact]
    public void Two_bots_duel_to_three_kills_while_a_third_member_forges_hits_deaths_and_kills_and_only_their_own_count()
    {
        using var arena = new Arena();
        var files = Enumerable.Range(0, 3).Select(_ => new StringWriter()).ToList();
        // Attached before anybody enters, so each file covers the whole duel. The last argument is
        // the kill count that ends it, as the final line's maximum of 3 shows.
        var results = Enumerable.Range(0, 3).Select(i => DuelResults.Attach(arena[i], files[i], 3)).ToList();
        arena.Enter(0, 1);
        DuelBot.Attach(arena[Ana], "Ana", "duel");
        // Bilal's bot goes through the menu and joins the room Ana made, as its second member.
        DuelBot.Attach(arena[Bilal], "Bilal", "duel");
        // Hana may enter only after this; were she in before Bilal, she would be second and so a
        // duellist.
        arena.Expect(() => arena.C(Bilal).InRoom && arena.Gm(Bilal) != null, 600, "Bilal in the arena");
        arena.Enter(Hana, 1);
        // Hana's bot fights too: her seat is nobody's opponent and her shots fly through the duellists.
        var hanaBot = DuelBot.Attach(arena[Hana], "Hana", "duel");
        // Just these four rules are allowed for Hana, so a refusal for another reason, or of a
        // duellist's call, still fails the test.
        foreach (var rule in new[] { ShotRules.NotADuellist, ShotRules.NotHisFigure, ShotRules.NotMaster, ShotRules.NotFromHisOwnShot })
            arena.AllowRefusal(Hana, rule);

        var forged = 0;
        // The condition also does the forging: every fifteenth frame, once Hana sees three
        // figures, it sends one round of false calls before checking whether both duellists' files
        // are finished.
        var done = arena.Cluster.RunUntil(() =>
        {
            if (arena.Cluster.FramesRun % 15 == 0 && arena[Hana].Scenes.FindAll<CowBoyOld>().Count == 3)
            {
                forged++;
                arena.Do(Hana, () =>
                {
                    var client = arena.C(Hana);
                    // The counter has already gone up, so the first round picks Bilal, the second
                    // Ana, and so on in turn.
                    var victim = arena.Figure(Hana, forged % 2 == 0 ? Ana : Bilal).netview!;
                    // Gives Hana a shot of her own in flight, so the damage call cannot be turned
                    // down merely for want of one.
                    client.Instantiate(Bullete.TemplateName, new Vector3(0, 6, 0));
                    victim.RPC("HealthUpdate", RpcTarget.AllBuffered, 1f);
                    victim.RPC("death", RpcTarget.AllBuffered);
                    victim.RPC("YouKilled", client.GetPlayer(arena.Actor(Ana))!, "Bilal");
                    // Uses the next free number, for example 2 after one kill, so that the claim
                    // is not wrong by its number.
                    arena.Gm(Hana)!.scoreView!.RPC("DuelKillScored", RpcTarget.AllBuffered, arena.Gm(Hana)!.Kills.Count + 1, "Hana", victim.Owner!.NickName);
                    arena.Gm(Hana)!.scoreView!.RPC("DuelKillScored", RpcTarget.AllBuffered, arena.Gm(Hana)!.Kills.Count + 1, "Ana", "Bilal");
                });
            }
            return results.Take(2).All(r => r.FinalWritten);
        }, 9000);
        Assert.True(done, $"both duellists' files finished; kills {arena.Gm(Ana)?.Kills.Count} and {arena.Gm(Bilal)?.Kills.Count}");
        // The wait above looked at the duellists alone; these frames let Hana's file catch up
        // before it is compared with theirs.
        arena.Cluster.RunFrames(10);

        // Guards against an empty success: with a round at most every 15 frames, more than 20
        // rounds means the duel ran under forgery for at least 300 frames.
        Assert.True(forged > 20, $"{forged} rounds of forgeries");
        Assert.True(hanaBot.Shots > 0, "Hana's bot fired");
        var lines = files.Select(f => f.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(lines[Ana], lines[Bilal]);
        Assert.Equal(lines[Ana], lines[Hana]);
        // Every line but the last is one kill, and the last is the final result; the range and the
        // index from the end rely on that layout.
        var kills = lines[Ana][..^1].Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(kills, k => Assert.Contains((k.GetProperty("killer").GetString(), k.GetProperty("victim").GetString()),
            new (string?, string?)[] { ("Ana", "Bilal"), ("Bilal", "Ana") }));
        var final = JsonDocument.Parse(lines[Ana][^1]).RootElement;
        Assert.Equal(["Ana", "Bilal"], final.GetProperty("players").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal(3, final.GetProperty("kills").EnumerateArray().Max(k => k.GetInt32()));
        Assert.Equal(arena.Figure(Ana, Bilal).Entity, arena.Gm(Ana)!.OtherPlayer);
        Assert.Equal(arena.Figure(Bilal, Ana).Entity, arena.Gm(Bilal)!.OtherPlayer);

        // Every device refused the same calls, all of them Hana's; the kill-feed call went to Ana's device alone.
        for (var d = 0; d < 3; d++) Assert.All(arena.Refused(d), r => Assert.Equal(arena.Actor(Hana), r.Sender));
        // With the calls sent to Ana alone left out, the rest were broadcast, so the three lists
        // must agree in content and in order.
        var broadcast = Enumerable.Range(0, 3).Select(d => arena.Refused(d).Where(r => r.Call != "YouKilled").ToList()).ToList();
        Assert.Equal(broadcast[Ana], broadcast[Bilal]);
        Assert.Equal(broadcast[Ana], broadcast[Hana]);
        // Each round sent her exactly one such report, so the count shows that none was accepted
        // or lost.
        Assert.Equal(forged, arena.Refused(Ana).Count(r => r.Call == "YouKilled"));
    }
}
