namespace Game.Course;

/// <summary>
/// Ground 2, where play starts: its first build already has the walled hole, a wind and a start pad of
/// <see cref="CourseSettings.startPointSize"/>, and every build's vertex 0 lies at local x = −width/2.
/// </summary>
public sealed class PlaneGen2 : PlaneGenBase
{
    private static readonly DeviceLocal<Action> s_reset = new();

    /// <summary>Raised when the ball is put back on this ground's start pad (device-wide, like a class-wide event).</summary>
    public static event Action? ResetPositionPlayer
    {
        add => s_reset.Value = (Action?)Delegate.Combine(s_reset.Value, value);
        remove => s_reset.Value = (Action?)Delegate.Remove(s_reset.Value, value);
    }

    public Entity? ground1;
    public PlaneGen1? g1;
    public Vector3 b;

    public PlaneGen2() => curStroke = 5;

    public override int GroundNumber => 2;
    public override PlaneGenBase? Partner => g1;
    protected override float PartnerPadX => g1?.a.X ?? 0;
    protected override float PartnerShift => S.width * -0.5f;

    protected override void RaiseResetPositionPlayer() => s_reset.Value?.Invoke();

    protected override void FindPartners()
    {
        ground1 = Device.Scenes.FindWithTag(CourseTags.Ground1);
        g1 = ground1?.GetComponent<PlaneGen1>();
    }

    protected override void FirstBuild()
    {
        a = new Vector3(S.width * -0.5f, S.len / 2, 0);
        b = a + new Vector3(S.startPointSize, 0, 0);
        GenerateFirst(a, b);
        GetPlayerPosition(a, b);
    }

    public override void GenerateFirst(Vector3 vertices0, Vector3 vertices1)
    {
        BuildWithWalls(vertices0, vertices1, seam: null);
        pCollider!.Points = GroundShape.ColliderPoints(vertices);
        ApplyMaterial();
    }

    public override void Generate(Vector3 vertices0, Vector3 vertices1)
    {
        BuildWithWalls(vertices0, vertices1, g1);
        pCollider!.Points = GroundShape.ColliderPoints(vertices);
        GetPlayerPosition(vertices0, vertices1);
        ApplyMaterial();
    }
}
