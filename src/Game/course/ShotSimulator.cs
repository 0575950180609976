namespace Game.Course;

/// <summary>Where a simulated shot ended.</summary>
public readonly record struct ShotOutcome(Vector2 RestPosition, bool Rested, bool Holed, bool OutOfView, float Seconds);

/// <summary>
/// Plays a shot ahead of time with the same physics and settings as the course: a private device holding copies of
/// the grounds' outlines and a ball built like the real one, stepped with the course's physics step, with the wind
/// pushed on every step while the ball is off the ground and the same rest test. The golf bot and the aiming
/// preview use it; it never touches the course's own device.
/// </summary>
public sealed class ShotSimulator
{
    private readonly Device _sim;
    private readonly Entity _ball;
    private readonly Rigidbody2D _body;
    private readonly Entity[] _grounds = new Entity[3];
    private readonly Vector2[][] _shapes = [[], [], []];
    private readonly Vector3[] _positions = new Vector3[3];
    private readonly SimWind _wind;

    public ShotSimulator(float fixedDeltaTime, float ballRadius, float mass, float angularDamping, float linearDamping, float friction, float bounciness)
    {
        _sim = new Device(new DeviceOptions { Name = "shot-sim", RandomSeed = 1, FixedDeltaTime = fixedDeltaTime });
        CourseTags.DefineLayers();
        using (_sim.Enter())
        {
            for (var i = 0; i < 3; i++)
            {
                _grounds[i] = new Entity(_sim, $"Ground {i + 1}", null) { Layer = CourseTags.GroundLayerIndex };
                _grounds[i].AddComponent(new PolygonCollider2D());
            }
            _ball = new Entity(_sim, "Ball", null) { Layer = CourseTags.PlayerLayerIndex };
            _body = _ball.AddComponent(new Rigidbody2D
            {
                Mass = mass, AngularDamping = angularDamping, LinearDamping = linearDamping, ContinuousCollision = true,
            });
            _ball.AddComponent(new CircleCollider2D { Radius = ballRadius, Friction = friction, Bounciness = bounciness });
            _wind = _ball.AddComponent(new SimWind { radius = ballRadius });
        }
    }

    /// <summary>A simulator built like the ball of a course scene.</summary>
    public static ShotSimulator For(Device course, PlayerController ball)
    {
        var rb = ball.GetComponent<Rigidbody2D>()!;
        var c = ball.GetComponent<CircleCollider2D>()!;
        return new ShotSimulator(course.Clock.FixedDeltaTime, c.Radius, rb.Mass, rb.AngularDamping, rb.LinearDamping, c.Friction, c.Bounciness);
    }

    /// <summary>
    /// The physics step the simulation runs on. A frame of exactly one step makes each recorded path point one step
    /// of the real ball's flight.
    /// </summary>
    public float StepSeconds => _sim.Clock.FixedDeltaTime;

    /// <summary>Frames simulated so far (for benchmarks).</summary>
    public long FramesSimulated { get; private set; }

    /// <summary>Copies the three grounds' current outlines and places (only what changed is rebuilt).</summary>
    public void SyncGrounds(IReadOnlyList<Entity?> grounds)
    {
        using var _ = _sim.Enter();
        for (var i = 0; i < 3 && i < grounds.Count; i++)
        {
            var source = grounds[i]?.GetComponent<PolygonCollider2D>();
            var points = source?.Points ?? [];
            var position = grounds[i]?.Transform.Position ?? new Vector3(-1e5f, 0, 0);
            if (position != _positions[i])
            {
                _positions[i] = position;
                _grounds[i].Transform.Position = position;
            }
            if (!points.SequenceEqual(_shapes[i]))
            {
                _shapes[i] = points.ToArray();
                _grounds[i].GetComponent<PolygonCollider2D>()!.Points = _shapes[i];
            }
        }
    }

    /// <summary>
    /// Plays a shot of <paramref name="shot"/> (a force, as the release applies it) from a ball resting at
    /// <paramref name="start"/>, for at most <paramref name="maxSeconds"/>. The hole counts as made when the ball
    /// rests touching the line from <paramref name="holeFrom"/> to <paramref name="holeTo"/>; a ball leaving
    /// [<paramref name="viewLeft"/>, <paramref name="viewRight"/>] sideways is out of view.
    /// </summary>
    public ShotOutcome Simulate(Vector2 start, Vector2 shot, float wind, float frameSeconds, float checkRate,
        Vector2 holeFrom, Vector2 holeTo, float viewLeft, float viewRight, float maxSeconds = 12, List<Vector2>? path = null)
    {
        using var _ = _sim.Enter();
        _ball.Transform.Position = new Vector3(start, 5);
        _ball.Transform.Rotation = 0;
        _body.Velocity = Vector2.Zero;
        _body.AngularVelocity = 0;
        _wind.wind = wind;
        _body.AddForce(shot);
        var t = 0f;
        var nextCheck = checkRate;
        var last = start;
        var playerMask = Layers.MaskOf(CourseTags.PlayerLayerIndex);
        path?.Clear();
        while (t < maxSeconds)
        {
            _sim.RunFrame(frameSeconds);
            FramesSimulated++;
            t += frameSeconds;
            var p = _body.Position;
            path?.Add(p);
            if (p.X <= viewLeft || p.X >= viewRight) return new ShotOutcome(p, false, false, true, t);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.Y < -1000) return new ShotOutcome(p, false, false, true, t);
            if (t < nextCheck) continue;
            nextCheck = t + checkRate;
            var moved = MathF.Abs(new Vector3(last, 5).Length() - new Vector3(p, 5).Length());
            last = p;
            if (moved >= PlayerController.RestTolerance) continue;
            var holed = _sim.Physics.Linecast(holeFrom, holeTo, playerMask) != null;
            return new ShotOutcome(p, true, holed, false, t);
        }
        return new ShotOutcome(_body.Position, false, false, false, t);
    }

    /// <summary>The course's wind on the simulated ball: on every physics step, only while it is off the ground.</summary>
    private sealed class SimWind : Behaviour
    {
        public float wind;
        public float radius;

        protected override void OnFixedStep()
        {
            var p = Transform.Position;
            var grounded = Device.Physics.OverlapCircle(new Vector2(p.X, p.Y - radius), 0.1f, Layers.MaskOf(CourseTags.GroundLayerIndex)) != null;
            if (!grounded) GetComponent<Rigidbody2D>()!.AddForce(PlayerController.WindOn(wind));
        }
    }
}
