using Game.Table;
using Engine;
using Game.Bots;
using Game.Scenes;
using Multiplayer;
using Relay;
using Relay.Embedded;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>
/// A relay on the in-memory transport and N devices in one process, stepped in lockstep. Each device starts in
/// the menu, connects with its nick name and joins one room in device order, so actor numbers (and seat indices)
/// follow the device order; the menu then loads the table. Bots, when given, play through the controls.
/// </summary>
public sealed class TableHarness : IDisposable
{
    public const string RoomName = "table";
    private readonly DeviceCluster _cluster;
    private readonly List<TableBot?> _bots = new();

    private bool _failed;

    public TableHarness(int players = 4, BotOptions? bots = null, string[]? names = null, float frameSeconds = 1f / 30f,
        RelayServerOptions? relay = null, Multiplayer.Transport.InMemoryNetworkOptions? network = null, int shards = 1, bool nodes = false)
    {
        _cluster = new DeviceCluster(relay, frameSeconds, network, shards, nodes);
        // the nodes of a cluster beside the one each device connects to, for a way back when that one dies
        if (nodes) _otherRelays = Enumerable.Range(1, shards - 1).Select(i => new RelayAddress("127.0.0.1", InMemoryRelay.FirstShardPort + i)).ToList();
        names ??= ["Ana", "Bilal", "Chen", "Dara", "Eve", "Femi"];
        for (var i = 0; i < players; i++)
        {
            var id = "id-" + new string(names[i].Where(char.IsAsciiLetterOrDigit).ToArray());
            AddPlayer(names[i], names.Take(i).Contains(names[i]) ? $"{id}-{i}" : id, bots, seed: 1000 + i);
        }
    }

    private readonly List<RelayAddress> _otherRelays = [];

    /// <summary>Adds a device that starts in the menu and connects with <paramref name="playerId"/>; returns its index.</summary>
    public int AddPlayer(string name, string playerId, BotOptions? bots = null, int? seed = null)
    {
        var device = _cluster.AddDevice(name, d =>
        {
            GameScenes.RegisterAll(d);
            GameTemplates.RegisterAll(d);
        }, seed: seed ?? 2000 + Devices.Count, settings: new Multiplayer.ConnectionSettings { PlayerId = playerId, OtherRelays = _otherRelays });
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        var client = DeviceCluster.Client(device);
        client.NickName = name;
        client.ConnectUsingSettings();
        _bots.Add(bots == null ? null : TableBot.Attach(device, bots));
        return Devices.Count - 1;
    }

    public IReadOnlyList<Device> Devices => _cluster.Devices;
    public Device this[int i] => _cluster.Devices[i];
    public InMemoryRelay Relay => _cluster.Relay;
    public int FramesRun => _cluster.FramesRun;
    public float FrameSeconds => _cluster.FrameSeconds;

    public NetworkClient Client(int i) => DeviceCluster.Client(this[i]);
    public GameManager Gm(int i) => GameManager.InstanceOn(this[i]) ?? throw new InvalidOperationException($"device {i} has no table");
    public GameManager? GmOrNull(int i) => GameManager.InstanceOn(this[i]);
    public CowBoy Seat(int i) => Gm(i).LocalPlayer ?? throw new InvalidOperationException($"device {i} has no seat");
    public TableBot? Bot(int i) => _bots[i];

    public void RunFrames(int n) => _cluster.RunFrames(n);
    /// <summary>Stops or restarts stepping device i, as a machine that falls behind would.</summary>
    public void Pause(int i, bool paused)
    {
        if (paused) _cluster.Paused.Add(this[i]); else _cluster.Paused.Remove(this[i]);
    }
    public bool RunUntil(Func<bool> condition, int maxFrames) => _cluster.RunUntil(condition, maxFrames);

    /// <summary>Runs until the condition holds and fails the test when it does not within the frame budget.</summary>
    public void Expect(Func<bool> condition, int maxFrames, string what)
    {
        if (RunUntil(condition, maxFrames)) return;
        _failed = true; // the logged problems would hide this failure
        throw new Xunit.Sdk.XunitException($"not reached within {maxFrames} frames: {what}\n" + string.Join("\n", Log.Problems.Take(10))
            + "\n" + string.Join("\n", Enumerable.Range(0, Devices.Count).Select(Describe)));
    }

    /// <summary>Runs game code as device <paramref name="i"/> would, inside that device's scope.</summary>
    public void Do(int i, Action action)
    {
        using var _ = this[i].Enter();
        action();
    }

    public T Do<T>(int i, Func<T> action)
    {
        using var _ = this[i].Enter();
        return action();
    }

    /// <summary>Devices <paramref name="from"/>.. join the room in order and wait for their table scene.</summary>
    public void Join(int from = 0, int? count = null)
    {
        var to = from + (count ?? Devices.Count - from);
        for (var i = from; i < to; i++)
        {
            var index = i;
            Expect(() => Client(index).State is ClientState.ConnectedToMaster or ClientState.InLobby, 200, $"device {index} connected");
            Client(index).JoinOrCreateRoom(RoomName, Game.Lobby.MenuManager.TableRoom);
            Expect(() => Client(index).InRoom && TableLoaded(index), 200, $"device {index} at the table");
        }
    }

    /// <summary>One line of what device i's table holds, for failure messages.</summary>
    public string Describe(int i)
    {
        if (GmOrNull(i) is not { } gm) return $"{this[i].Name}: no table";
        var m = gm.Model;
        return $"{this[i].Name}: match {m.MatchNumber} step {m.TurnStep} deals {m.DealsClosed} tricks {m.TricksThisDeal} idle {m.Idle} " +
            $"pending {m.PendingActor} awaiting {m.AwaitingCheckpoint} over {m.IsOver} refused {gm.RefusedCalls} " +
            string.Join(" ", m.SeatsInOrder().Select(s => $"[{s.OwnerActor}: bid {s.Bid} won {s.Wins} cur {s.IsCurrent} pos {s.TurnPosition} hand {s.Hand.Count} played {s.PlayedThisDeal.Count}]"));
    }

    public bool TableLoaded(int i) => this[i].Scenes.ActiveSceneIndex == TableScene.BuildIndex && GmOrNull(i) != null;

    /// <summary>Presses the ready button of device i, as a player would.</summary>
    public bool PressReady(int i) => Do(i, () =>
        Gm(i)._spawnPlayerButtonText?.Entity.GetComponentInParent<Button>()?.Click() ?? false);

    /// <summary>Every device's scene callbacks ran without throwing.</summary>
    public void AssertNoErrors()
    {
        foreach (var d in Devices) Assert.True(d.Scenes.ErrorCount == 0, $"{d.Name} had {d.Scenes.ErrorCount} callback errors");
    }

    /// <summary>Every warning and error the relay and the devices logged; the run fails on any not allowed.</summary>
    public ProblemLog Log => _cluster.Log;

    /// <summary>Lets the run log problems whose text contains <paramref name="text"/>: the test provokes them.</summary>
    public void Allow(string text) => Log.Allowed.Add(line => line.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        _cluster.Dispose();
        var problems = Log.Problems;
        if (problems.Count > 0 && !_failed)
            throw new Xunit.Sdk.XunitException($"{problems.Count} warnings or errors were logged:\n" + string.Join("\n", problems.Take(20)));
    }
}

/// <summary>Driving devices through the controls, as a player would.</summary>
public static class TableControls
{
    public static void SeatEveryone(this TableHarness table)
    {
        table.Expect(() => Enumerable.Range(0, table.Devices.Count).All(i => table.Gm(i)._spawnPlayerButtonText?.Text == "Ready"), 60, "ready everywhere");
        for (var i = 0; i < table.Devices.Count; i++) Assert.True(table.PressReady(i));
        table.Expect(() => Enumerable.Range(0, table.Devices.Count).All(i => table.Gm(i).AllSeatsPresent
            && table.Gm(i).LocalPlayer!._playerCardsInsideRoom.Count == 13), 60, "four seats and hands everywhere");
    }

    /// <summary>Moves the bid slider of device i and presses its bid button.</summary>
    public static bool Bid(this TableHarness table, int i, float value) => table.Do(i, () =>
    {
        var panel = table.Gm(i)._biddingObject!;
        if (!panel.ActiveInHierarchy) return false;
        panel.GetComponentInChildren<Engine.Slider>()!.Value = value;
        return panel.GetComponentsInChildren<Engine.Button>().First().Click();
    });

    /// <summary>Taps the hand card of device i that shows <paramref name="cardId"/>.</summary>
    public static bool Tap(this TableHarness table, int i, int cardId) => table.Do(i, () =>
    {
        var picture = table.Gm(i)._playerCards.First(p => p.GetComponent<Game.Table.SuitCardProperty>()!._cardId == cardId);
        return picture.GetComponent<Engine.Button>()!.Click();
    });

    /// <summary>The device whose seat is on turn, as that device itself sees it.</summary>
    public static int OnTurn(this TableHarness table) =>
        Enumerable.Range(0, table.Devices.Count).Single(i => table.Gm(i).LocalPlayer!._isCurrentPlayingCard);
}
