using Microsoft.Extensions.Logging;

namespace Game.Course.Bot;

/// <summary>How the golf bot plays.</summary>
public sealed record GolfBotOptions
{
    /// <summary>Seconds the bot looks at a resting ball before it aims (a person's pause; 0 for tests).</summary>
    public float ThinkSeconds { get; init; }
    /// <summary>Longest drag the bot makes, in world units.</summary>
    public float MaxDrag { get; init; } = 8f;
}

/// <summary>The shot the bot chose, and what its simulation said of it.</summary>
public readonly record struct PlannedShot(float AngleDegrees, float DragLength, ShotOutcome Outcome, int Candidates);

/// <summary>
/// Plays the course through the pointer as a person would: waits for a resting ball and a still camera, finds a
/// shot by simulating candidate shots with the course's own physics and settings, then presses, drags away from
/// where the ball should fly and releases.
/// </summary>
public sealed class GolfBot : Behaviour
{
    private enum Step { Idle, Pressed, Held, Release, WaitShot, WaitMoving }

    public GolfBotOptions Options { get; init; } = new();

    private Step _step;
    private float _readySince = -1;
    private Vector2 _press, _drag;
    private int _shotsBefore;
    private float _stepTime;
    private ShotSimulator? _sim;
    private PlayerController? _simFor;

    /// <summary>The last shot planned.</summary>
    public PlannedShot? LastPlan { get; private set; }
    public int ShotsPlanned { get; private set; }
    public long FramesSimulated => _sim?.FramesSimulated ?? 0;

    /// <summary>Puts a bot on <paramref name="device"/> that plays every course scene it opens.</summary>
    public static GolfBot Attach(Device device, GolfBotOptions? options = null)
    {
        using var _ = device.Enter();
        var e = new Entity(device, "Golf Bot");
        e.KeepAcrossScenes();
        return e.AddComponent(new GolfBot { Options = options ?? new GolfBotOptions() });
    }

    // Pointer writes take effect at once, so they wait until every behaviour has read this frame's pointer.
    protected override void OnLateUpdate()
    {
        var gm = CourseGameManager.instance;
        var ball = gm?.ball;
        if (gm == null || ball == null || !gm.isPlaying || !ball.IsActiveAndEnabled) { _step = Step.Idle; _readySince = -1; return; }
        var camera = CameraFollow.On(Device);
        switch (_step)
        {
            case Step.Idle:
                var ready = ball.canDrag && ball.canHit && !ball.isHoldingMouse && ball.hitcount >= 1 && camera is { isMoving: false };
                if (!ready) { _readySince = -1; return; }
                if (_readySince < 0) _readySince = Time;
                if (Time - _readySince < Options.ThinkSeconds || Time - _readySince < 0.05f) return;
                if (!Plan(gm, ball)) return;
                Input.SetPointer(_press, true);
                _step = Step.Pressed;
                break;
            case Step.Pressed:
                Input.SetPointer(_drag, true);
                _step = Step.Held;
                break;
            case Step.Held:
                Input.SetPointer(_drag, true);
                _step = Step.Release;
                break;
            case Step.Release:
                _shotsBefore = ball.ShotsTaken;
                Input.SetPointer(_drag, false);
                _step = Step.WaitShot;
                _stepTime = Time;
                break;
            case Step.WaitShot:
                if (ball.ShotsTaken > _shotsBefore) { _step = Step.WaitMoving; _stepTime = Time; }
                else if (Time - _stepTime > 0.1f) _step = Step.Idle; // refused (the ball moved meanwhile): look again
                break;
            case Step.WaitMoving:
                // The rest flag is only refreshed at the next rest check; wait until it has seen the ball move.
                if (!ball.canDrag || Time - _stepTime > 2f) { _step = Step.Idle; _readySince = -1; }
                break;
        }
    }

    private bool Plan(CourseGameManager gm, PlayerController ball)
    {
        var cam = Camera2D.Main;
        var ground = CurrentGround();
        if (cam == null || ground == null || ground.vertices.Length == 0) return false;
        var plan = FindShot(gm.settings, gm.Wind, ball, ground, cam);
        LastPlan = plan;
        ShotsPlanned++;
        var rad = plan.AngleDegrees * Mathf.Deg2Rad;
        var screenCentre = cam.ScreenSize / 2;
        var pressWorld = cam.ScreenToWorldPoint(screenCentre);
        var dragWorld = pressWorld - new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * plan.DragLength;
        _press = screenCentre;
        _drag = cam.WorldToScreenPoint(dragWorld);
        Device.Logger.LogDebug("Golf bot: {Angle:0.0}° drag {Drag:0.00} ({Candidates} tried, holed in simulation: {Holed})",
            plan.AngleDegrees, plan.DragLength, plan.Candidates, plan.Outcome.Holed);
        return true;
    }

    private PlaneGenBase? CurrentGround()
    {
        var current = GroundManager.Instance?.currentGround ?? 2;
        var tag = current == 1 ? CourseTags.Ground1 : CourseTags.Ground2;
        return Device.Scenes.FindWithTag(tag)?.GetComponent<PlaneGenBase>();
    }

    /// <summary>Searches a grid of angles and drag lengths, then refines around the best few.</summary>
    public PlannedShot FindShot(CourseSettings settings, float wind, PlayerController ball, PlaneGenBase ground, Camera2D cam)
    {
        if (_sim == null || _simFor != ball) { _sim = ShotSimulator.For(Device, ball); _simFor = ball; }
        _sim.SyncGrounds(GolfAim.Grounds(Device));
        var pos = ground.Transform.Position;
        var offset = new Vector2(pos.X, pos.Y);
        var mp = ground.middlePoint;
        Vector2 V(int i) => new Vector2(ground.vertices[i].X, ground.vertices[i].Y) + offset;
        var holeFrom = V(mp - 2);
        var holeTo = V(mp + 2);
        var hole = V(mp);
        var start = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
        var view = cam.WorldBounds;
        var forward = hole.X >= start.X;

        var tried = 0;
        var results = new List<(float Angle, float Drag, ShotOutcome Outcome, float Score)>();
        (float, float, ShotOutcome, float) Try(float angle, float drag)
        {
            tried++;
            var rad = angle * Mathf.Deg2Rad;
            var shot = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * settings.force * drag;
            var o = _sim!.Simulate(start, shot, wind, _sim!.StepSeconds, settings.checkRate, holeFrom, holeTo, view.X, view.X + view.Width);
            var score = o.Holed ? -1000 + o.Seconds : MathF.Abs(o.RestPosition.X - hole.X) + (o.OutOfView ? 500 : 0) + (o.Rested ? 0 : 20)
                + MathF.Max(0, hole.Y - o.RestPosition.Y) * 0.5f;
            var r = (angle, drag, o, score);
            results.Add(r);
            return r;
        }

        float[] angles = [6, 14, 22, 30, 38, 46, 54, 62, 70, 78];
        var max = Options.MaxDrag;
        float[] drags = [0.35f, 0.6f, 0.9f, 1.3f, 1.8f, 2.4f, 3.1f, 3.9f, 4.8f, 5.8f, 6.9f, max];
        foreach (var a in angles)
            foreach (var d in drags)
            {
                if (d > max) continue;
                var angle = forward ? a : 180 - a;
                if (Try(angle, d).Item4 < -500) return Best();
            }
        foreach (var seed in results.OrderBy(r => r.Score).Take(4).ToArray())
            for (var da = -1; da <= 1; da++)
                for (var dd = -1; dd <= 1; dd++)
                {
                    if (da == 0 && dd == 0) continue;
                    var d = Math.Clamp(seed.Drag * (1 + 0.1f * dd), 0.2f, max);
                    if (Try(seed.Angle + 3 * da, d).Item4 < -500) return Best();
                }
        return Best();

        PlannedShot Best()
        {
            var b = results.OrderBy(r => r.Score).First();
            return new PlannedShot(b.Angle, b.Drag, b.Outcome, tried);
        }
    }
}
