namespace Game.Course;

/// <summary>
/// Beyond the course's own rules and off by default (<see cref="CourseSettings.aimPreview"/>): while the player
/// aims, dots show where the shot would fly, from the same physics the shot uses.
/// </summary>
public sealed class AimPreview : Behaviour
{
    public const int DotCount = 24;
    public CourseSettings? settings;
    public PlayerController? ball;

    private readonly List<Vector2> _path = new();
    private readonly Entity[] _dots = new Entity[DotCount];
    private ShotSimulator? _sim;
    private Vector2 _lastShot = new(float.NaN);

    protected override void OnCreate()
    {
        for (var i = 0; i < DotCount; i++)
        {
            _dots[i] = new Entity(Device, $"Aim Dot {i}");
            _dots[i].AddComponent(new SpriteRenderer { Sprite = CourseArt.Ball, Size = new Vector2(0.22f, 0.22f), SortingOrder = 25, Color = Color.White.WithAlpha(0.8f) });
            _dots[i].SetActive(false);
        }
    }

    protected override void OnLateUpdate()
    {
        var show = settings is { aimPreview: true } && ball is { trackMouse: true, canDrag: true, canHit: true, hitcount: >= 1 };
        if (!show) { Hide(); return; }
        var shot = GolfAim.ShotFor(ball!);
        if (shot == _lastShot) return;
        _lastShot = shot;
        _sim ??= ShotSimulator.For(Device, ball!);
        _sim.SyncGrounds(GolfAim.Grounds(Device));
        var start = new Vector2(ball!.Transform.Position.X, ball.Transform.Position.Y);
        var cam = Camera2D.Main;
        var view = cam?.WorldBounds ?? new RectF(-1e4f, 0, 2e4f, 0);
        var step = _sim.StepSeconds;
        _sim.Simulate(start, shot, CourseGameManager.instance?.Wind ?? 0, step, settings!.checkRate, Vector2.Zero, Vector2.Zero,
            view.X, view.X + view.Width, maxSeconds: 3, path: _path);
        for (var i = 0; i < DotCount; i++)
        {
            var k = DotStep(i, step);
            var on = k < _path.Count;
            _dots[i].SetActive(on);
            if (on) _dots[i].Transform.Position = new Vector3(_path[k], 4);
        }
    }

    /// <summary>Seconds of flight between two dots.</summary>
    public const float DotSpacingSeconds = 1f / 15f;

    /// <summary>The simulated step that dot <paramref name="dot"/> stands on (one path point per step).</summary>
    public static int DotStep(int dot, float stepSeconds) => (int)MathF.Round((dot + 1) * DotSpacingSeconds / stepSeconds);

    /// <summary>Where the dots stand now (inactive dots left out), for tests.</summary>
    public IEnumerable<Vector2> DotPositions =>
        _dots.Where(d => d.ActiveSelf).Select(d => new Vector2(d.Transform.Position.X, d.Transform.Position.Y));

    private void Hide()
    {
        _lastShot = new Vector2(float.NaN);
        foreach (var d in _dots) if (d.ActiveSelf) d.SetActive(false);
    }
}

/// <summary>Shared arithmetic of aiming: the force a release would apply now, and the grounds to simulate on.</summary>
public static class GolfAim
{
    /// <summary>The force the ball would get if the pointer were released now.</summary>
    public static Vector2 ShotFor(PlayerController ball)
    {
        var b = ball.Transform.Position;
        var t = ball.targetInArrow?.Transform.Position ?? b;
        var d = new Vector2(t.X - b.X, t.Y - b.Y);
        var dir = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        return dir * ball.force * (ball.newPosition - ball.lastPosition).Length();
    }

    public static Entity?[] Grounds(Device device) =>
    [
        device.Scenes.FindWithTag(CourseTags.Ground1), device.Scenes.FindWithTag(CourseTags.Ground2), device.Scenes.FindWithTag(CourseTags.Ground3),
    ];
}
