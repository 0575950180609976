using Game.Table;
using Game.Shooter;
using Game.Tests.Table;
using Engine;
using Multiplayer;
using System.Numerics;

namespace Game.Tests.Shooter;

/// <summary>A seated table of four whose figures have landed on their strip, and ways to reach each copy of a seat.</summary>
internal static class ShooterKit
{
    public static TableHarness SeatedTable()
    {
        var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Copies(i).All(s => s.IsGrounded || !s.GetMeIfControllingPlayer())), 120,
            "every figure on the ground");
        return table;
    }

    /// <summary>Device <paramref name="device"/>'s copy of the seat owned by device <paramref name="owner"/>.</summary>
    public static CowBoy Copy(this TableHarness t, int device, int owner)
    {
        var actor = t.Client(owner).LocalActor;
        return t.Copies(device).Single(s => s.OwnerActor == actor);
    }

    public static List<CowBoy> Copies(this TableHarness t, int device) => t[device].Scenes.FindAll<CowBoy>();

    /// <summary>Puts device <paramref name="owner"/>'s figure at x on its strip, as walking there would, and lets every copy follow.</summary>
    public static void Place(this TableHarness t, int owner, float x, bool faceLeft = false)
    {
        t.Do(owner, () =>
        {
            var seat = t.Seat(owner);
            var p = seat.Transform.Position;
            seat.Transform.Position = new Vector3(x, p.Y, p.Z);
            seat.netview!.RPC(faceLeft ? "FlipSprite_Left" : "FlipSprite_Right", Multiplayer.Protocol.RpcTarget.AllBuffered);
        });
    }

    /// <summary>Runs until every device's copy of every seat stands where its owner has it.</summary>
    public static void Settle(this TableHarness t) =>
        t.Expect(() => Enumerable.Range(0, t.Devices.Count).All(i => Enumerable.Range(0, t.Devices.Count).All(o =>
            MathF.Abs(t.Copy(i, o).Transform.Position.X - t.Seat(o).Transform.Position.X) < 0.01f)), 90, "copies at their owners' places");

    public static void Key(this TableHarness t, int i, Key key, bool down) => t[i].Input.SetKey(key, down);

    public static void Tap(this TableHarness t, int i, Key key)
    {
        t[i].Input.SetKey(key, true);
        t.RunFrames(1);
        t[i].Input.SetKey(key, false);
        t.RunFrames(1);
    }

    public static int Shots(this TableHarness t, int i) => t[i].Scenes.FindAll<Bullete>().Count(b => !b.Entity.IsDestroyPending);

    public static List<string> FeedLines(Entity? box) =>
        box == null ? [] : box.GetComponentsInChildren<Label>().Where(l => !l.Entity.IsDestroyPending).Select(l => l.Text).ToList();

    /// <summary>Every remote call device i sends from now on.</summary>
    public static List<string> RecordCalls(this TableHarness t, int i)
    {
        var calls = new List<string>();
        t.Client(i).CallSent += (_, method) => calls.Add(method);
        return calls;
    }

    public static NetworkClient C(this TableHarness t, int i) => t.Client(i);
}
