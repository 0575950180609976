/*
 * Follows shots from the key press to their effect on four devices: flight, damage, death, kill
 * feed and revival. Tests place the figures on a line, wait for the copies to settle, fire, and
 * then compare every device's copy of the same seat. Settling comes first because a shot fired
 * earlier could meet a copy that is not yet where its owner stands. The later tests cover which
 * hits, deaths and shot ends the devices accept or refuse, and what a late arrival replays.
 */
using Game.Table;
using Game.Chat;
using Game.Shooter;
using Game.Tests.Table;
using Engine;
using System.Numerics;
using Game.Ui;

namespace Game.Tests.Shooter;

/// <summary>Shots, damage, the hit flash, death, the kill feed and the revival, on four devices.</summary>
public sealed class ShotTests
{
    /// <summary>Device 0 at x = -3 facing right and device 1 at x = 0; the other two behind the shooter, out of the line.</summary>
    private static TableHarness Lined(bool shooterFacesLeft = false)
    {
        var table = ShooterKit.SeatedTable();
        // Facing left mirrors the line: the shooter stands at 3, the target stays at 0 and the
        // bystanders move to 8.2 and 7.8, still behind the shooter.
        table.Place(0, shooterFacesLeft ? 3 : -3, shooterFacesLeft);
        table.Place(1, 0);
        table.Place(2, shooterFacesLeft ? 8.2f : -8.2f);
        table.Place(3, shooterFacesLeft ? 7.8f : -7.8f);
        table.Settle();
        return table;
    }

    /// <summary>
    /// Tap holds the key for one frame and runs another after letting go, so two frames have passed
    /// when this returns.
    /// </summary>
    private static void Fire(TableHarness table, int i)
    {
        table.Tap(0 + i, Key.LeftControl);
    }

    [Fact]
    public void A_shot_that_meets_nobody_is_seen_on_every_device_and_gone_everywhere_after_its_destroy_time()
    {
        using var table = ShooterKit.SeatedTable();
        table.Place(0, 8, faceLeft: false);
        // Gives -7.7, -7.4 and -7.1, all behind a shooter who stands at 8 and faces right.
        for (var i = 1; i < 4; i++) table.Place(i, -8 + i * 0.3f);
        table.Settle();
        Fire(table, 0);
        table.RunFrames(2);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1, table.Shots(i)));
        var lifetime = table[0].Scenes.FindAll<Bullete>().Single().DestroyTime;
        // Four frames have run since the key went down, so this stops about four frames short of
        // the lifetime: the shot must still be there, and then vanish within the next 20.
        table.RunFrames((int)(lifetime / table.FrameSeconds) - 8);
        Assert.Equal(1, table.Shots(0));
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Shots(i) == 0), 20, "the shot gone on every device");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1f, table.Copy(i, 1).GetComponent<Health>()!.health));
        table.AssertNoErrors();
    }

    [Fact]
    public void A_shot_fired_left_flies_left_on_every_device()
    {
        using var table = Lined(shooterFacesLeft: true);
        Fire(table, 0);
        table.RunFrames(3);
        // Single also checks the count: a device with no copy of the shot, or with two, fails
        // here.
        var xs = Enumerable.Range(0, 4).Select(i => table[i].Scenes.FindAll<Bullete>().Single()).ToList();
        Assert.All(xs, b => Assert.True(b.MovingDirection));
        var before = xs.Select(b => b.Transform.Position.X).ToList();
        table.RunFrames(3);
        for (var i = 0; i < 4; i++) Assert.True(xs[i].Transform.Position.X < before[i]);
        table.Expect(() => table.Copy(0, 1).GetComponent<Health>()!.health < 1, 60, "the seat on the left hit");
    }

    [Fact]
    public void Four_hits_kill_the_seat_and_it_comes_back_whole_after_the_countdown()
    {
        using var table = Lined();
        var healths = Enumerable.Range(0, 4).Select(i => table.Copy(i, 1).GetComponent<Health>()!).ToList();
        // Each hit takes 0.3 from a full health of 1. The fourth would lead to 0.1 - 0.3 = -0.2,
        // so the expected 0 checks that health stops at the floor.
        var expected = new[] { 0.7f, 0.4f, 0.1f, 0f };
        for (var hit = 0; hit < 4; hit++)
        {
            Fire(table, 0);
            var want = expected[hit];
            table.Expect(() => healths.All(h => MathF.Abs(h.health - want) < 0.01f), 60, $"health {want} everywhere");
            Assert.All(healths, h => Assert.InRange(h.fillImage!.FillAmount, 0, 1));
            if (hit == 0)
            {
                // The flash: red on every device, the shooter's included, then white again 0.2 s later.
                table.RunFrames(1);
                Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(new Color(1, 0, 0, 1), table.Copy(i, 1).sprite!.Color));
                table.RunFrames((int)(HurtEffect.FlashSeconds / table.FrameSeconds) + 3);
                Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(Color.White, table.Copy(i, 1).sprite!.Color));
            }
            table.RunFrames(3);
        }

        // Health at zero and death are separate states, and death has a remote call of its own, so
        // it is waited for separately.
        table.Expect(() => healths.All(h => h.IsDead), 30, "dead on every device");
        Assert.All(healths, h =>
        {
            Assert.False(h.sr!.Enabled);
            Assert.False(h.collider!.Enabled);
            Assert.False(h.playerCanvas!.ActiveSelf);
            Assert.Equal(0, h.rb!.GravityScale);
        });
        var victim = table.Seat(1);
        Assert.True(victim.DisableInputs);
        Assert.True(victim.GetComponent<InputLock>()!.IsHeldFor(InputLock.Death));
        Assert.True(table.Gm(1).respawnUI!.ActiveSelf);
        // Only the two involved get a line: the victim reads the killer's name in red, the killer
        // the victim's in green, and the other two feeds stay empty.
        Assert.Equal(["You Got Killed by : Ana"], ShooterKit.FeedLines(table.Gm(1).KillGotKilledFeedBox));
        Assert.Equal(["You Killed : Bilal"], ShooterKit.FeedLines(table.Gm(0).KillGotKilledFeedBox));
        Assert.Empty(ShooterKit.FeedLines(table.Gm(2).KillGotKilledFeedBox));
        Assert.Empty(ShooterKit.FeedLines(table.Gm(3).KillGotKilledFeedBox));
        Assert.Equal(Color.Red, table.Gm(1).KillGotKilledFeedBox!.GetComponentInChildren<Label>()!.Color);
        Assert.Equal(Color.Green, table.Gm(0).KillGotKilledFeedBox!.GetComponentInChildren<Label>()!.Color);

        // A dead seat takes no shots: its collider is off until the revival.
        Fire(table, 0);
        table.RunFrames(20);
        Assert.All(healths, h => Assert.Equal(0, h.health));
        Assert.Equal(1f, table.Copy(0, 0).GetComponent<Health>()!.health); // never harmed by his own shots

        // Together with the 20 frames above, this runs past the time a feed line is shown, so both
        // feeds must be empty while the countdown may still be running.
        table.RunFrames((int)(Health.KillFeedSeconds / table.FrameSeconds));
        Assert.Empty(ShooterKit.FeedLines(table.Gm(0).KillGotKilledFeedBox));
        Assert.Empty(ShooterKit.FeedLines(table.Gm(1).KillGotKilledFeedBox));

        table.Expect(() => healths.All(h => !h.IsDead && h.health == 1), 200, "revived with full health everywhere");
        Assert.All(healths, h => Assert.True(h.sr!.Enabled && h.collider!.Enabled && h.playerCanvas!.ActiveSelf && h.fillImage!.FillAmount == 1));
        Assert.False(victim.DisableInputs);
        Assert.False(table.Gm(1).respawnUI!.ActiveSelf);
        table.AssertNoErrors();
    }

    [Fact]
    public void Two_shots_in_flight_each_count_their_hit_whichever_lands_first()
    {
        using var table = ShooterKit.SeatedTable();
        // Bilal is 3 units to the right of the shooter and Chen 9.5 to the left, so the shot fired
        // second lands first. The fourth figure stands behind Chen, out of reach of both shots.
        table.Place(0, 2, faceLeft: true);
        table.Place(1, 5);
        table.Place(2, -7.5f);
        table.Place(3, -8.4f);
        table.Settle();
        // The first shot flies far to Chen on the left; the second, fired right after, meets Bilal close by first.
        Fire(table, 0);
        // The same x with the other facing: this only turns the shooter round while his first shot
        // is still flying.
        table.Place(0, 2, faceLeft: false);
        Fire(table, 0);
        var bilal = Enumerable.Range(0, 4).Select(i => table.Copy(i, 1).GetComponent<Health>()!).ToList();
        var chen = Enumerable.Range(0, 4).Select(i => table.Copy(i, 2).GetComponent<Health>()!).ToList();
        table.Expect(() => bilal.All(h => MathF.Abs(h.health - 0.7f) < 1e-4f), 30, "Bilal hit everywhere");
        // Chen must still be whole here, or the order of landing that the test is about did not
        // occur.
        Assert.All(chen, h => Assert.Equal(1f, h.health));
        table.Expect(() => chen.All(h => MathF.Abs(h.health - 0.7f) < 1e-4f), 60, "Chen hit by the earlier shot everywhere");
        // A hit has to be matched with any of the sender's shots in flight, not just the latest;
        // otherwise one of these two would be refused.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Empty(ShotRefusals.For(table[i]).All));
        table.AssertNoErrors();
    }

    /// <summary>
    /// The first argument selects the case in the switch below, so the two texts must stay
    /// identical. The last is Bilal's health afterwards: 0.7 in the second case, where Chen's one
    /// shot covers one hit of 0.3 and the repeat is refused, and 1 where nothing counts.
    /// </summary>
    [Theory]
    [InlineData("a hit with no shot of his in flight", "HealthUpdate", ShotRules.NoShotInFlight, 1f)]
    [InlineData("a second hit for one shot", "HealthUpdate", ShotRules.NoShotInFlight, 0.7f)]
    [InlineData("another's death", "death", ShotRules.NotHisFigure, 1f)]
    [InlineData("another's shot taken out", "Destroy", ShotRules.NotHisShot, 1f)]
    public void At_the_table_a_hit_a_death_or_a_shot_end_that_is_not_the_sender_s_changes_nothing(string what, string call, string rule, float bilalAfter)
    {
        using var table = Lined();
        // Chen is turned away from the others, so his own shot meets nobody and the only hits are
        // those the test sends.
        table.Place(2, -8.2f, faceLeft: true);
        table.Settle();
        table.Allow($"from Chen (actor {table.C(2).LocalActor}) refused: {rule}");
        // This is Chen's copy of Bilal's figure. Calls made through it on device 2 carry Chen as
        // their sender, although the figure belongs to Bilal.
        var bilal = table.Copy(2, 1).netview!;
        switch (what)
        {
            case "a hit with no shot of his in flight":
                table.Do(2, () => bilal.RPC(call, Multiplayer.Protocol.RpcTarget.AllBuffered, Bullete.Damage));
                break;
            case "a second hit for one shot":
                Fire(table, 2); // left, into the wall
                table.Do(2, () => bilal.RPC(call, Multiplayer.Protocol.RpcTarget.AllBuffered, Bullete.Damage));
                table.Do(2, () => bilal.RPC(call, Multiplayer.Protocol.RpcTarget.AllBuffered, Bullete.Damage));
                break;
            case "another's death":
                table.Do(2, () => bilal.RPC(call, Multiplayer.Protocol.RpcTarget.AllBuffered));
                break;
            case "another's shot taken out":
                table.Place(0, -3, faceLeft: true);
                Fire(table, 0);
                table.RunFrames(2);
                // Picks Ana's shot by its owner, as seen on Chen's device, so that Chen sends the
                // end of a shot he did not fire.
                var shot = table[2].Scenes.FindAll<Bullete>().Single(b => b.view!.OwnerActor == table.C(0).LocalActor);
                table.Do(2, () => shot.view!.RPC(call, Multiplayer.Protocol.RpcTarget.AllBuffered));
                break;
        }
        table.RunFrames(8);

        var refusal = new ShotRefusal(table.C(2).LocalActor, call, rule);
        for (var i = 0; i < 4; i++)
        {
            // The refusal must be recorded exactly once on all four devices, the sender's
            // included; if they judged differently, their health values would drift apart.
            Assert.Equal([refusal], ShotRefusals.For(table[i]).All);
            Assert.Equal(bilalAfter, table.Copy(i, 1).GetComponent<Health>()!.health, 1e-4f);
            Assert.False(table.Copy(i, 1).GetComponent<Health>()!.IsDead);
            if (call == "Destroy") Assert.Equal(1, table.Shots(i));
        }
        table.AssertNoErrors();
    }

    [Fact]
    public void A_later_arrival_at_the_table_replays_the_hit_of_a_shooter_who_has_left()
    {
        using var table = Lined();
        Fire(table, 0);
        table.Expect(() => Enumerable.Range(0, 4).All(i => MathF.Abs(table.Copy(i, 1).GetComponent<Health>()!.health - 0.7f) < 1e-4f), 60, "Bilal hit");
        // The shot must be gone and its shooter out of the room before Eve joins, so that she can
        // rely on neither when the hit is replayed to her.
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Shots(i) == 0), 30, "the shot gone");
        table.Client(0).LeaveRoom();
        table.Expect(() => table.Client(1).PlayerList.Length == 3, 60, "Ana gone");

        var eve = table.AddPlayer("Eve", "id-Eve");
        table.Join(eve, 1);
        table.RunFrames(10);
        // The replay has to bring 1 - 0.3 = 0.7 on her device too, with no refusal for the missing
        // shooter.
        Assert.Equal(0.7f, table.Copy(eve, 1).GetComponent<Health>()!.health, 1e-4f);
        Assert.Empty(ShotRefusals.For(table[eve]).All);
        table.AssertNoErrors();
    }
}
