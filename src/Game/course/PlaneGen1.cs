namespace Game.Course;

/// <summary>
/// Ground 1. Its first build (an open bowl, no start pad) is never played: ground 2's first hand-over rebuilds it
/// ahead of the ball. Its rebuilt vertex 0 lies at local x = 0.
/// </summary>
public sealed class PlaneGen1 : PlaneGenBase
{
    private static readonly DeviceLocal<Action> s_reset = new();

    /// <summary>Raised when the ball is put back on this ground's start pad (device-wide, like a class-wide event).</summary>
    public static event Action? ResetPositionPlayer
    {
        add => s_reset.Value = (Action?)Delegate.Combine(s_reset.Value, value);
        remove => s_reset.Value = (Action?)Delegate.Remove(s_reset.Value, value);
    }

    public Entity? ground2;
    public PlaneGen2? g2;

    public override int GroundNumber => 1;
    public override PlaneGenBase? Partner => g2;
    protected override float PartnerPadX => g2?.a.X ?? 0;
    protected override float PartnerShift => S.width * 0.5f;

    protected override void RaiseResetPositionPlayer() => s_reset.Value?.Invoke();

    protected override void FindPartners()
    {
        ground2 = Device.Scenes.FindWithTag(CourseTags.Ground2);
        g2 = ground2?.GetComponent<PlaneGen2>();
    }

    protected override void FirstBuild()
    {
        var p = new Vector3(S.width * -0.5f, S.len / 2, 0);
        GenerateFirst(p, p);
    }

    public override void GenerateFirst(Vector3 vertices0, Vector3 vertices1) => BuildFirstWithoutWalls(vertices0, vertices1);

    public override void Generate(Vector3 vertices0, Vector3 vertices1)
    {
        mesh!.MarkDynamic();
        BuildWithWalls(vertices0, vertices1, g2);
        pCollider!.Points = GroundShape.ColliderPoints(vertices);
        GetPlayerPosition(vertices0, vertices1);
        ApplyMaterial();
    }
}
