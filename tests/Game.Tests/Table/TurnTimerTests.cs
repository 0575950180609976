using Game.Table;
using Game.Bots;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>The turn timer that replaced the idle kick at the table: waiting is never idleness, a turn that runs out is played.</summary>
public sealed class TurnTimerTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };
    private const int Fps = 30;

    /// <summary>Four at the table, the player on device 1 away from his keyboard, the others bots.</summary>
    private static TableHarness TableWithAnAwayPlayer()
    {
        var table = new TableHarness(4, Quick);
        table.Bot(1)!.Enabled = false;
        table.Join();
        table.Do(1, () => table.Gm(1)._spawnPlayerButtonText!.Entity.GetComponentInParent<Engine.Button>()!.Click());
        return table;
    }

    [Fact]
    public void A_player_who_waits_a_minute_for_the_others_is_not_put_out_of_the_room()
    {
        using var table = new TableHarness(4);
        table.Join(0, 3);
        table.RunFrames(60 * Fps);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(table.Client(i).InRoom && table.TableLoaded(i)));
        table.Join(3, 1);
        table.SeatEveryone();
        // seated, and a minute through the first player's turn: still nobody is taken out
        table.RunFrames(60 * Fps);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(table.Client(i).InRoom && table.Gm(i).LocalPlayer != null));
    }

    [Fact]
    public void A_turn_that_runs_out_is_played_for_the_player_who_keeps_his_seat_and_three_make_his_game_play_at_once()
    {
        using var table = TableWithAnAwayPlayer();
        var gm = table.Gm(1);
        table.Expect(() => gm.LocalPlayer is { _isCurrentPlayingCard: true } && gm.TurnSecondsLeft >= 0, 600, "the away player's turn");
        var seat = gm.LocalPlayer!;
        var steps = seat.TurnSteps;
        table.RunFrames((int)((GameManager.DefaultTurnSeconds - 1) * Fps));
        Assert.Equal(steps, seat.TurnSteps); // not before the time is up
        Assert.InRange(gm.TurnSecondsLeft, 0.01f, 1.5f);
        table.Expect(() => seat.TurnSteps > steps, 2 * Fps, "the bid made for him");
        Assert.Equal(1, gm.TimedOutTurns);
        Assert.NotEqual(-1, seat._bidValue);

        table.Expect(() => gm.PlayingForAwayPlayer, (int)(4 * GameManager.DefaultTurnSeconds * Fps), "three turns run out");
        // from now on his turns go quickly; the match goes on with him in his seat
        var before = seat.TurnSteps;
        table.Expect(() => seat.TurnSteps >= before + 8, 60 * Fps, "his turns played at once");
        Assert.Same(seat, gm.LocalPlayer);
        Assert.True(table.Client(1).InRoom);
        Assert.Equal(Game.Scenes.TableHud.AwayText, table[1].Scenes.Find("RuleHint")!.GetComponent<Engine.Label>()!.Text);
        table.AssertNoErrors();
    }

    [Fact]
    public void An_away_player_takes_his_turns_back_by_acting()
    {
        using var table = TableWithAnAwayPlayer();
        var gm = table.Gm(1);
        table.Expect(() => gm.PlayingForAwayPlayer, (int)(5 * GameManager.DefaultTurnSeconds * Fps), "three turns run out");
        // back at the keyboard: he plays his next card himself, within the short time his game now gives him
        table.Expect(() => gm.LocalPlayer!._isCurrentPlayingCard && gm.Model.Idle && gm.LocalPlayer._bidValue >= 1
            && gm.Model.Playable(gm.LocalPlayer.State).Count > 0, 60 * Fps, "his turn to play a card");
        var steps = gm.LocalPlayer!.TurnSteps;
        Assert.True(table.Tap(1, gm.Model.Playable(gm.LocalPlayer!.State)[0]));
        Assert.Equal(0, gm.TimedOutTurns);
        Assert.False(gm.PlayingForAwayPlayer);
        // his next turn waits the whole time again
        table.Expect(() => gm.LocalPlayer.TurnSteps > steps + 1 && gm.LocalPlayer._isCurrentPlayingCard && gm.TurnSecondsLeft >= 0, 60 * Fps, "his next turn");
        Assert.True(gm.TurnSecondsLeft > GameManager.DefaultTurnSeconds - 1);
        foreach (var i in new[] { 1 }) table.Bot(i)!.Enabled = true;
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over everywhere");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
    }
}
