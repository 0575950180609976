namespace Engine;

/// <summary>One recorded point of a trail: where the transform was and when (device time).</summary>
public readonly record struct TrailPoint(Vector2 Position, float Time);

/// <summary>
/// A ribbon behind a moving transform. Each frame, after every update, it records the transform's position on the
/// device clock and drops points older than <see cref="Time"/> seconds; width and colour run from the head
/// (start) to the tail (end) by age.
/// </summary>
public sealed class TrailRenderer : Renderer2D
{
    private readonly List<TrailPoint> _points = new();
    private float _time = 0.5f;

    /// <summary>How many seconds a point stays on the trail.</summary>
    public new float Time { get => _time; set => _time = float.IsNaN(value) ? 0 : MathF.Max(0, value); }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    /// <summary>A new point is recorded only after the transform moved this far, so a resting object adds none.</summary>
    public float MinVertexDistance { get; set; } = 0.02f;
    /// <summary>While false no points are added; the existing ones still age out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points, oldest first.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    /// <summary>Seconds between the oldest and the newest point.</summary>
    public float RecordedSeconds => _points.Count < 2 ? 0 : _points[^1].Time - _points[0].Time;

    /// <summary>Length of the trail along its points in world units.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < _points.Count; i++) sum += Vector2.Distance(_points[i - 1].Position, _points[i].Position);
            return sum;
        }
    }

    /// <summary>Removes every point, e.g. after a teleport that must not draw a streak.</summary>
    public void Clear() => _points.Clear();

    /// <summary>Age of a point as a fraction of <see cref="Time"/>: 0 at the head, 1 at the tail's end.</summary>
    public float AgeFraction(int index) => _time <= 0 ? 1 : Mathf.Clamp01((Device.Clock.Time - _points[index].Time) / _time);

    public float WidthAt(int index) => Mathf.Lerp(StartWidth, EndWidth, AgeFraction(index));
    public Color ColorAt(int index) => Color.Lerp(StartColor, EndColor, AgeFraction(index));

    protected internal override void OnEnable() => Record();
    protected internal override void OnLateUpdate() => Record();

    private void Record()
    {
        var now = Device.Clock.Time;
        var cutoff = now - _time;
        var drop = 0;
        while (drop < _points.Count && _points[drop].Time < cutoff) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (!Emitting || _time <= 0) return;
        var p = Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        if (_points.Count == 0) { _points.Add(new TrailPoint(pos, now)); return; }
        var moved = Vector2.Distance(_points[^1].Position, pos);
        // Never a second point on the same spot: a resting object's trail shrinks away instead of piling up.
        if (moved > 0 && moved >= MinVertexDistance) _points.Add(new TrailPoint(pos, now));
    }
}
