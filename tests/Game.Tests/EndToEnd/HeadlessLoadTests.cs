using System.Reflection;
using System.Runtime.Loader;
using Engine;
using Game.Bots.Drivers;
using Game.Hosting;
using Game.Lobby;
using Multiplayer;
using Relay.Embedded;

namespace Game.Tests.EndToEnd;

/// <summary>
/// A headless run of the game needs no window library: servers of bots and the game's own tests run where there is
/// no display and no native graphics at all. The run goes in a load context of its own, so that what other tests
/// of this process have loaded (screenshots load the window library) says nothing about it.
/// </summary>
public sealed class HeadlessLoadTests
{
    [Fact]
    public void A_headless_table_with_bots_loads_no_window_library()
    {
        var context = new OwnContext(Path.GetDirectoryName(typeof(HeadlessLoadTests).Assembly.Location)!);
        try
        {
            var tests = context.LoadFromAssemblyPath(typeof(HeadlessLoadTests).Assembly.Location);
            var run = tests.GetType(typeof(HeadlessTable).FullName!)!.GetMethod(nameof(HeadlessTable.Play))!;
            var failure = (string)run.Invoke(null, null)!;
            Assert.True(failure.Length == 0, failure);
            var loaded = context.Assemblies.Select(a => a.GetName().Name).ToList();
            Assert.Contains("Game", loaded); // the run did happen in the context
            Assert.DoesNotContain("Raylib-cs", loaded);
            Assert.DoesNotContain("Engine.Desktop", loaded);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Loads every assembly of the test's folder itself; only the runtime's own come from the process.</summary>
    private sealed class OwnContext(string folder) : AssemblyLoadContext("headless", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}

/// <summary>A player and three bots at a table on an in-memory relay, on the headless host's virtual clock.</summary>
public static class HeadlessTable
{
    private const float Dt = 1f / 30f;

    /// <summary>Plays until the first trick is under way; returns why it could not, or "".</summary>
    public static string Play()
    {
        using var relay = new InMemoryRelay();
        var player = new Device(new DeviceOptions { Name = "Pia", RandomSeed = 5 });
        GameSetup.ConfigureDevice(player, new ConnectionSettings(), relay.ClientFactory);
        player.Network.Forced = true;
        MenuBot.Attach(player, "Pia", "den");
        TableBot.Attach(player);
        player.Scenes.LoadSceneNow(GameSetup.FirstScene);
        var host = new HeadlessHost(player, Dt);
        var filler = new BotSeatFiller(player, new ConnectionSettings(), relay.ClientFactory, host.AddCompanion) { FirstSeed = 50 };
        player.SetService<IBotSeatFiller>(filler);
        var client = player.RequireService<NetworkClient>();

        bool RunUntil(Func<bool> condition, int maxFrames)
        {
            for (var i = 0; i < maxFrames && !condition(); i++)
            {
                relay.Step(Dt * 1000);
                host.Step(Dt);
            }
            return condition();
        }

        if (!RunUntil(() => client.InRoom, 600)) return "the player never got into the room";
        using (player.Enter()) filler.AddBots("den", 3);
        if (!RunUntil(() => client.CurrentRoom?.PlayerCount == 4, 900)) return "the bots never sat down";
        if (!RunUntil(() => Game.Table.GameManager.InstanceOn(player)?.Model is { } m && (m.CurrentTrick.Count > 0 || m.LastTrick != null), 3000)) return "no card was played";
        return "";
    }
}
