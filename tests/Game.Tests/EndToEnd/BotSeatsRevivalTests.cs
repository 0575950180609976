/*
 * Plays a match with one player and three bots on an in-memory relay, stops that relay after some
 * deals and starts it again without its rooms, then checks that all four devices return and agree
 * on the final totals. RunUntil drives everything: it steps the relay and the player's host, and
 * the bots move along because the filler hands them to that host as companions. The order matters:
 * the seats are noted before the stop, and each device must have left the room before the relay
 * returns.
 */
using App;
using Game.Table;
using Engine;
using Engine.Desktop;
using Game.Bots;
using Game.Hosting;
using Multiplayer;
using Relay.Embedded;
using Game.Lobby;
using Game.Bots.Drivers;

namespace Game.Tests.EndToEnd;

/// <summary>
/// A player's own bots (companion devices of his host) at a table whose relay restarts empty: they come back with
/// him and the four finish the match. In-process, on the virtual clock.
/// </summary>
public sealed class BotSeatsRevivalTests : IDisposable
{
    private const float Dt = 1f / 30f;
    /// <summary>
    /// Counted in frames: at 1/30 s a frame, 10 * Second is 300 frames, or ten seconds of virtual
    /// time.
    /// </summary>
    private const int Second = 30;
    private readonly InMemoryRelay _relay = new();

    public void Dispose() => _relay.Dispose();

    /// <summary>
    /// Checks the condition before each frame, so one that already holds costs no step, and once
    /// more after the last. The relay is stepped first, in milliseconds, then the host, in seconds.
    /// </summary>
    private bool RunUntil(Func<bool> condition, int maxFrames, HeadlessHost host)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            _relay.Step(Dt * 1000);
            host.Step(Dt);
        }
        return condition();
    }

    [Fact]
    public void The_player_s_bots_bring_the_table_back_with_him_when_the_relay_restarts_empty()
    {
        var settings = new ConnectionSettings { PlayerId = "id-Pia" };
        var player = new Device(new DeviceOptions { Name = "Pia", RandomSeed = 5 });
        GameSetup.ConfigureDevice(player, settings, _relay.ClientFactory);
        player.Network.Forced = true;
        MenuBot.Attach(player, "Pia", "den");
        TableBot.Attach(player, new BotOptions { ThinkSeconds = 0 });
        player.Scenes.LoadSceneNow(GameSetup.FirstScene);
        var host = new HeadlessHost(player, Dt);
        var filler = new BotSeatFiller(player, settings, _relay.ClientFactory, host.AddCompanion) { FirstSeed = 50 };
        player.SetService<IBotSeatFiller>(filler);
        var failures = new List<string>();
        filler.BotFailed += (bot, reason) => failures.Add(bot + ": " + reason);
        Assert.True(RunUntil(() => player.RequireService<NetworkClient>().InRoom, 600, host), "the player never got into the room");
        using (player.Enter()) filler.AddBots("den", 3);
        Assert.True(RunUntil(() => player.RequireService<NetworkClient>().CurrentRoom?.PlayerCount == 4, 900, host), "the bots never sat down");
        // ToList fixes the four devices now, the player first, so every later check looks at the
        // same ones even if the filler's own list changes.
        var devices = filler.Bots.Prepend(player).ToList();
        Assert.True(RunUntil(() => GameManager.InstanceOn(player)?._gameCount == 2, 60000, host), "two deals never closed: " + string.Join("; ", failures));
        var seats = GameManager.InstanceOn(player)!.PlayerNames();

        _relay.Stop(0);
        Assert.True(RunUntil(() => devices.All(d => !d.RequireService<NetworkClient>().InRoom), 10 * Second, host),
            string.Join("; ", devices.Select(d => $"{d.Name} {d.RequireService<NetworkClient>().State} quit {d.QuitRequested}")) + string.Join("; ", failures));
        // The condition is never true, so this just lets 90 frames pass with the relay down; the
        // result is of no interest.
        RunUntil(() => false, 3 * Second, host);
        _relay.StartEmpty(0);

        // Being in the room is not enough: each device must also have a table whose turn has moved
        // on and must no longer be resuming, or the seats would be compared halfway through the
        // return.
        Assert.True(RunUntil(() => devices.All(d => d.RequireService<NetworkClient>().InRoom && GameManager.InstanceOn(d) is { } gm
            && gm.Model.TurnStep > 0 && !TableRevival.For(d).Resuming), 120 * Second, host), "the table never came back: " + string.Join("; ", failures));
        Assert.Empty(failures);
        Assert.All(devices, d => Assert.Equal(seats, GameManager.InstanceOn(d)!.PlayerNames()));
        // The limit of 60000 frames is 2000 virtual seconds, and waiting for the screen on all
        // four devices makes the totals below final on each.
        Assert.True(RunUntil(() => devices.All(d => GameManager.InstanceOn(d)?.GameOverScreen?.ActiveSelf == true), 60000, host), "the match never ended");
        var totals = GameManager.InstanceOn(player)!.CurrentSheet().Totals;
        Assert.All(devices, d => Assert.Equal(totals, GameManager.InstanceOn(d)!.CurrentSheet().Totals));
        Assert.All(devices, d => Assert.Equal(0, d.Scenes.ErrorCount));
    }
}
