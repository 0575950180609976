using Game.Scenes;
using Game.Shooter;
using Multiplayer;
using Multiplayer.Protocol;
using Relay.Embedded;
using System.Numerics;

namespace Game.Tests.Shooter;

/// <summary>
/// Devices in the duel menu on one in-process relay, stepped in lockstep, and what the duel tests do with them:
/// reach a device, its figures and their health, wait for a condition, place a figure. Fails the test on any warning
/// or error logged that the test did not allow.
/// </summary>
internal class DuelCluster : IDisposable
{
    public readonly DeviceCluster Cluster = new(frameSeconds: 1f / 30f);
    private bool _failed;

    public DuelCluster(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var device = Cluster.AddDevice(name, d =>
            {
                GameScenes.RegisterAll(d);
                GameTemplates.RegisterAll(d);
                ShooterScenes.RegisterAll(d);
            });
            device.Scenes.LoadSceneNow(ShooterScenes.MenuIndex);
            DeviceCluster.Client(device).NickName = name;
        }
    }

    public Engine.Device this[int i] => Cluster.Devices[i];
    public int Count => Cluster.Devices.Count;
    public NetworkClient C(int i) => DeviceCluster.Client(this[i]);
    public int Actor(int i) => C(i).LocalActor;
    public GameManagerOld? Gm(int i) => GameManagerOld.InstanceOn(this[i]);

    /// <summary>The devices in the room so far.</summary>
    public IEnumerable<int> InRoom => Enumerable.Range(0, Count).Where(i => C(i).InRoom);

    /// <summary>Device <paramref name="device"/>'s copy of the seat of device <paramref name="owner"/>.</summary>
    public CowBoyOld Figure(int device, int owner) =>
        this[device].Scenes.FindAll<CowBoyOld>().Single(s => s.netview!.OwnerActor == Actor(owner));

    public Health HealthOf(int device, int owner) => Figure(device, owner).GetComponent<Health>()!;

    public void Allow(string text) => Cluster.Log.Allowed.Add(line => line.Contains(text, StringComparison.Ordinal));

    public void Do(int i, Action action)
    {
        using var _ = this[i].Enter();
        action();
    }

    public void Expect(Func<bool> condition, int frames, string what)
    {
        if (Cluster.RunUntil(condition, frames)) return;
        _failed = true; // the logged problems would hide this failure
        throw new Xunit.Sdk.XunitException($"not reached within {frames} frames: {what}\n" + string.Join("\n", Cluster.Log.Problems.Take(10)));
    }

    /// <summary>Puts device <paramref name="owner"/>'s figure at x facing as asked, and waits for every copy in the room.</summary>
    public void Place(int owner, float x, bool faceLeft)
    {
        Do(owner, () =>
        {
            var seat = Figure(owner, owner);
            var p = seat.Transform.Position;
            seat.Transform.Position = new Vector3(x, p.Y, p.Z);
            seat.netview!.RPC(faceLeft ? "FlipSprite_Left" : "FlipSprite_Right", RpcTarget.AllBuffered);
        });
        Expect(() => InRoom.All(d => MathF.Abs(Figure(d, owner).Transform.Position.X - x) < 0.01f
            && Figure(d, owner).FacingLeft == faceLeft), 90, $"device {owner}'s figure at {x} everywhere");
    }

    public void Dispose()
    {
        Cluster.Dispose();
        var problems = Cluster.Log.Problems;
        if (problems.Count > 0 && !_failed)
            throw new Xunit.Sdk.XunitException($"{problems.Count} warnings or errors were logged:\n" + string.Join("\n", problems.Take(20)));
    }
}
