using Cardgame;
using Game.Chat;
using Game.Shooter;
using Game.Tests.Table;
using Engine;
using System.Numerics;

namespace Game.Tests.Shooter;

/// <summary>Shots, damage, the hit flash, death, the kill feed and the revival, on four devices.</summary>
public sealed class ShotTests
{
    /// <summary>Device 0 at x = -3 facing right and device 1 at x = 0; the other two behind the shooter, out of the line.</summary>
    private static TableHarness Lined(bool shooterFacesLeft = false)
    {
        var table = ShooterKit.SeatedTable();
        table.Place(0, shooterFacesLeft ? 3 : -3, shooterFacesLeft);
        table.Place(1, 0);
        table.Place(2, shooterFacesLeft ? 8.2f : -8.2f);
        table.Place(3, shooterFacesLeft ? 7.8f : -7.8f);
        table.Settle();
        return table;
    }

    private static void Fire(TableHarness table, int i)
    {
        table.Tap(0 + i, Key.LeftControl);
    }

    [Fact]
    public void A_shot_that_meets_nobody_is_seen_on_every_device_and_gone_everywhere_after_its_destroy_time()
    {
        using var table = ShooterKit.SeatedTable();
        table.Place(0, 8, faceLeft: false);
        for (var i = 1; i < 4; i++) table.Place(i, -8 + i * 0.3f);
        table.Settle();
        Fire(table, 0);
        table.RunFrames(2);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1, table.Shots(i)));
        var lifetime = table[0].Scenes.FindAll<Bullete>().Single().DestroyTime;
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

        table.RunFrames((int)(Health.KillFeedSeconds / table.FrameSeconds));
        Assert.Empty(ShooterKit.FeedLines(table.Gm(0).KillGotKilledFeedBox));
        Assert.Empty(ShooterKit.FeedLines(table.Gm(1).KillGotKilledFeedBox));

        table.Expect(() => healths.All(h => !h.IsDead && h.health == 1), 200, "revived with full health everywhere");
        Assert.All(healths, h => Assert.True(h.sr!.Enabled && h.collider!.Enabled && h.playerCanvas!.ActiveSelf && h.fillImage!.FillAmount == 1));
        Assert.False(victim.DisableInputs);
        Assert.False(table.Gm(1).respawnUI!.ActiveSelf);
        table.AssertNoErrors();
    }
}
