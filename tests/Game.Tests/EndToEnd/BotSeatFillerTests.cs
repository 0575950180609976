using App;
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
/// The application's bot seats on an in-memory relay, stepped on the virtual clock: bots are companion devices
/// of the player's host that go through the menu into the player's room, and leave with the player.
/// </summary>
public sealed class BotSeatFillerTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly InMemoryRelay _relay = new();

    public void Dispose() => _relay.Dispose();

    private (Device Player, HeadlessHost Host, BotSeatFiller Filler) Player(string name, string room)
    {
        var player = new Device(new DeviceOptions { Name = name, RandomSeed = 5 });
        GameSetup.ConfigureDevice(player, new ConnectionSettings(), _relay.ClientFactory);
        player.Network.Forced = true;
        MenuBot.Attach(player, name, room);
        player.Scenes.LoadSceneNow(GameSetup.FirstScene);
        var host = new HeadlessHost(player, Dt);
        var filler = new BotSeatFiller(player, new ConnectionSettings(), _relay.ClientFactory, host.AddCompanion) { FirstSeed = 50 };
        player.SetService<IBotSeatFiller>(filler);
        return (player, host, filler);
    }

    private bool RunUntil(Func<bool> condition, int maxFrames, params HeadlessHost[] hosts)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            _relay.Step(Dt * 1000);
            foreach (var h in hosts) h.Step(Dt);
        }
        return condition();
    }

    private static NetworkClient Client(Device d) => d.RequireService<NetworkClient>();

    [Fact]
    public void Bots_join_the_player_s_room_through_the_menu_and_leave_it_with_the_player()
    {
        var (player, host, filler) = Player("Pia", "den");
        Assert.True(RunUntil(() => Client(player).InRoom, 600, host), "the player never got into the room");

        Assert.True(filler.CanAddBots);
        using (player.Enter()) filler.AddBots("den", 3);
        Assert.False(filler.CanAddBots);
        Assert.Single(host.Companions); // bots enter one after another, so seats come in the same order every run
        Assert.True(RunUntil(() => Client(player).CurrentRoom?.PlayerCount == 4, 900, host), "the bots never sat down");
        Assert.Equal(3, host.Companions.Count);
        Assert.Equal(["Pia", "Bot Ada", "Bot Max", "Bot Ivy"], Client(player).PlayerList.Select(p => p.NickName));
        Assert.Equal(["Bot Ada", "Bot Ivy", "Bot Max", "Pia"], Client(player).PlayerList.Select(p => p.NickName).Order());
        Assert.All(filler.Bots, b => Assert.Equal(MenuBotState.Joined, b.Scenes.FindFirst<MenuBot>()!.State));
        Assert.All(filler.Bots, b => Assert.False(b.Scenes.FindFirst<MenuBot>()!.JoinedDirectly));

        // Each bot has just said something the relay has not acknowledged when the player goes.
        foreach (var bot in filler.Bots)
            using (bot.Enter()) Client(bot).NickName = bot.Name + " (leaving)";
        using (player.Enter()) Client(player).LeaveRoom();
        Assert.True(RunUntil(() => host.Companions.Count == 0, 300, host), "the bots stayed behind");
        // The host stops stepping them at once, but their connections close only once the relay has what they
        // sent; then their seats are free and the room is gone.
        Assert.True(RunUntil(() => _relay.Server.FindRoom("den") == null && _relay.Server.ClientCount == 1, 60, host), "the bots kept their seats");
        Assert.All(filler.Bots, b => Assert.True(b.QuitRequested));
        Assert.True(filler.CanAddBots);
        Assert.Equal(0, player.Scenes.ErrorCount);
        Assert.All(filler.Bots, b => Assert.Equal(0, b.Scenes.ErrorCount));
    }

    [Fact]
    public void A_bot_that_cannot_get_in_is_reported_and_let_go()
    {
        var (player, host, filler) = Player("Pia", "den");
        var (guest, guestHost, guestFiller) = Player("Gus", "den");
        Assert.True(RunUntil(() => Client(player).InRoom && Client(guest).InRoom, 900, host, guestHost));
        using (player.Enter()) filler.AddBots("den", 2);
        Assert.True(RunUntil(() => Client(player).CurrentRoom?.PlayerCount == 4, 900, host, guestHost));
        var failures = new List<(string Bot, string Reason)>();
        guestFiller.BotFailed += (bot, reason) => failures.Add((bot, reason));

        // The guest asks for one more bot than there are seats left: the second cannot get in.
        using (guest.Enter()) guestFiller.AddBots("den", 1);
        Assert.True(RunUntil(() => failures.Count == 1, 900, host, guestHost), "the refused bot was never reported");

        Assert.Contains("could not enter room 'den'", failures[0].Reason);
        Assert.True(RunUntil(() => guestHost.Companions.Count == 0, 60, host, guestHost));
        Assert.Equal(4, Client(player).CurrentRoom?.PlayerCount);
        Assert.True(guestFiller.CanAddBots);
    }
}
