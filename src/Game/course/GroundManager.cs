using System.Collections;
using Microsoft.Extensions.Logging;

namespace Game.Course;

/// <summary>The ground holder: which ground is played, and for the camera the height of each ground's outline.</summary>
public sealed class GroundManager : Behaviour
{
    private static readonly DeviceLocal<GroundManager> s_instance = new();

    public static GroundManager? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public Entity? groundHolder1, groundHolder2;
    public int currentGround = 2;
    public PolygonCollider2D? holderCollider1, holderCollider2;

    protected override void OnCreate() => Instance = this;

    protected override void OnRemove()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        currentGround = 2;
        StartRoutine(GetPolygonCollder_IEmun());
    }

    /// <summary>Fetches the two grounds' colliders a moment after start, once the grounds have added them.</summary>
    public IEnumerator GetPolygonCollder_IEmun()
    {
        yield return new WaitSeconds(0.1f);
        holderCollider1 = Fetch(groundHolder1, 1);
        holderCollider2 = Fetch(groundHolder2, 2);
    }

    private PolygonCollider2D? Fetch(Entity? holder, int index)
    {
        var c = holder?.GetComponent<PolygonCollider2D>();
        if (c == null) Device.Logger.LogWarning("Ground holder {Index} has no polygon collider", index);
        return c;
    }

    /// <summary>The middle height of a ground's outline (local y), or −1 for an index other than 1 or 2.</summary>
    public float GetCenterY(int groundIndex)
    {
        var c = groundIndex switch { 1 => holderCollider1, 2 => holderCollider2, _ => null };
        if (groundIndex is not (1 or 2)) return -1;
        if (c == null || c.PointCount == 0) return -1;
        var points = c.Points;
        return (FindYMax(points) + FindYMin(points)) * 0.5f;
    }

    /// <summary>The highest y of an outline, leaving out its last two points (a ground's bottom corners).</summary>
    public static float FindYMax(IReadOnlyList<Vector2> points)
    {
        var result = points[0].Y;
        for (var i = 0; i <= points.Count - 3; i++) if (points[i].Y > result) result = points[i].Y;
        return result;
    }

    public static float FindYMin(IReadOnlyList<Vector2> points)
    {
        var result = points[0].Y;
        for (var i = 0; i <= points.Count - 3; i++) if (points[i].Y < result) result = points[i].Y;
        return result;
    }
}
