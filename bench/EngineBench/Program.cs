using System.Diagnostics;
using Engine;

// Headless cost of a device frame: a scene of behaviours that each move their transform, and two physics scenes:
// balls left to settle (after the warm-up nearly all of them sleep, which the solver skips) and balls kicked
// whenever they slow down, so that every body is simulated every step. Each physics line says how many bodies were
// awake on average over the measured frames.
// Run with: dotnet run -c Release --project bench/EngineBench [-- frames]
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5_000;
const int warmUp = 500;

Console.WriteLine($"Engine frame cost, {frames} frames after {warmUp} warm-up frames, dt = 1/60 s, Release={!IsDebug()}");
Report("1,000 entities, one moving behaviour each", BuildMovers(1_000), frames, warmUp);
var settled = new List<Rigidbody2D>();
Report("200 balls on a ground outline (physics), left to settle", BuildBalls(200, settled, kicked: false), frames, warmUp, settled);
var kicked = new List<Rigidbody2D>();
Report("200 balls on a ground outline (physics), kicked to stay awake", BuildBalls(200, kicked, kicked: true), frames, warmUp, kicked);
return 0;

static Device BuildMovers(int count)
{
    var device = new Device(new DeviceOptions { RandomSeed = 1 });
    using var _ = device.Enter();
    using (device.Scenes.Batch())
    {
        for (var i = 0; i < count; i++)
        {
            var e = new Entity("Mover" + i);
            e.Transform.Position = new Vector3(i % 40, i / 40, 0);
            e.AddComponent(new Mover { Velocity = new Vector2(1 + i % 7, 1 + i % 5) });
        }
    }
    return device;
}

static Device BuildBalls(int count, List<Rigidbody2D> bodies, bool kicked)
{
    var device = new Device(new DeviceOptions { RandomSeed = 1 });
    using var _ = device.Enter();
    var ground = new Entity("Ground");
    var profile = Enumerable.Range(0, 61).Select(i => new Vector2(-30 + i, 0.3f * MathF.Sin(i * 0.7f))).ToList();
    profile.Add(new Vector2(30, -50));
    profile.Add(new Vector2(-30, -50));
    ground.AddComponent(new PolygonCollider2D { Points = profile });
    for (var i = 0; i < count; i++)
    {
        var ball = new Entity("Ball" + i);
        ball.Transform.Position = new Vector3(-25 + i % 50, 2 + i / 50 * 1.2f, 0);
        bodies.Add(ball.AddComponent(new Rigidbody2D { LinearDamping = 0.3f }));
        ball.AddComponent(new CircleCollider2D { Radius = 0.3f });
        if (kicked)
            ball.AddComponent(new Kicker { Seed = i });
    }
    return device;
}

static void Report(string name, Device device, int frames, int warmUp, List<Rigidbody2D>? bodies = null)
{
    const float dt = 1f / 60f;
    for (var i = 0; i < warmUp; i++) device.RunFrame(dt);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();

    var samples = new double[frames];
    var ticksToMicros = 1_000_000.0 / Stopwatch.Frequency;
    var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    var gcBefore = GC.CollectionCount(0);
    long awake = 0;
    for (var i = 0; i < frames; i++)
    {
        var start = Stopwatch.GetTimestamp();
        device.RunFrame(dt);
        samples[i] = (Stopwatch.GetTimestamp() - start) * ticksToMicros;
        // Counted between the timed frames, on a list made beforehand: the count neither costs a frame nor allocates.
        if (bodies != null)
            foreach (var body in bodies)
                if (body.IsAwake)
                    awake++;
    }
    var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    var gcs = GC.CollectionCount(0) - gcBefore;

    Array.Sort(samples);
    Console.WriteLine();
    Console.WriteLine(name);
    Console.WriteLine($"  mean {samples.Average(),8:0.0} µs/frame   p50 {samples[frames / 2],8:0.0}   p99 {samples[(int)(frames * 0.99)],8:0.0}   max {samples[^1],8:0.0}");
    Console.WriteLine($"  allocated {allocated / (double)frames,8:0.0} bytes/frame   gen0 collections {gcs}   errors {device.Scenes.ErrorCount}");
    if (bodies != null)
        Console.WriteLine($"  awake bodies {awake / (double)frames,6:0.0} of {bodies.Count} on average over the measured frames");
}

static bool IsDebug()
{
#if DEBUG
    return true;
#else
    return false;
#endif
}

internal sealed class Mover : Behaviour
{
    public Vector2 Velocity;

    protected override void OnUpdate()
    {
        var p = Transform.LocalPosition;
        var x = p.X + Velocity.X * DeltaTime;
        var y = p.Y + Velocity.Y * DeltaTime;
        if (x is < 0 or > 100) Velocity.X = -Velocity.X;
        if (y is < 0 or > 100) Velocity.Y = -Velocity.Y;
        Transform.LocalPosition = new Vector3(x, y, p.Z);
    }
}

/// <summary>Kicks its ball up and sideways whenever it has nearly stopped, so that it never falls asleep.</summary>
internal sealed class Kicker : Behaviour
{
    public int Seed;
    private Rigidbody2D? _body;
    private int _frame;

    protected override void OnUpdate()
    {
        _body ??= Entity.GetComponent<Rigidbody2D>();
        if (_body is null)
            return;
        _frame++;
        if (_body.Velocity.Length() > 0.5f && _frame % 120 != Seed % 120)
            return;
        // A spread of directions from the ball's number and the frame: the same every run, different per ball.
        var side = ((Seed * 37 + _frame) % 11 - 5) * 0.2f;
        _body.WakeUp();
        _body.AddImpulse(new Vector2(side, 2.5f) * _body.Mass);
    }
}
