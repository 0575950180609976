namespace Game.Course;

/// <summary>
/// The filler ground: after each hole it takes the ground just completed, hole levelled, and shows it behind the
/// playable grounds, so the stretch left of the new ground stays covered while the old one waits to be rebuilt.
/// </summary>
public sealed class PlaneGen3 : Behaviour
{
    public Vector3[] vertices = [];
    public PlaneGen1? g1;
    public PlaneGen2? g2;
    public GroundManager? gManager;
    public Mesh2D? mesh;
    public PolygonCollider2D? pCollider;
    public CourseSettings? settings;

    internal MeshRenderer? meshRenderer;

    private CourseSettings S => settings ??= CourseGameManager.instance?.settings
        ?? throw new InvalidOperationException("no course settings");

    protected override void OnStart()
    {
        vertices = new Vector3[GroundShape.VertexCount(S.levelComplicated, S.complicatedOfHole)];
        g1 = Device.Scenes.FindWithTag(CourseTags.Ground1)?.GetComponent<PlaneGen1>();
        g2 = Device.Scenes.FindWithTag(CourseTags.Ground2)?.GetComponent<PlaneGen2>();
        gManager = Device.Scenes.FindWithTag(CourseTags.GroundGenerator)?.GetComponent<GroundManager>();
        meshRenderer = GetComponent<MeshRenderer>() ?? Entity.AddComponent(new MeshRenderer());
        meshRenderer.Mesh ??= new Mesh2D();
        mesh = meshRenderer.Mesh;
        pCollider = GetComponent<PolygonCollider2D>() ?? Entity.AddComponent(new PolygonCollider2D());
    }

    /// <summary>Copies the ground that is not current (the one just completed) to behind the playable grounds.</summary>
    public void Generate()
    {
        PlaneGenBase? source = gManager?.currentGround == 1 ? g2 : g1;
        if (source == null || mesh == null || pCollider == null) return;
        var p = source.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 10);
        vertices = source.vertices;
        var triangles = GroundShape.Triangles(S.levelComplicated, S.complicatedOfHole);
        var points = GroundShape.ColliderPoints(vertices);
        mesh.Vertices = GroundShape.MeshVertices(vertices);
        mesh.Triangles = triangles;
        pCollider.Points = points;
        if (S.spriteMaterial != null && meshRenderer != null) meshRenderer.Material = S.spriteMaterial;
        mesh.RecalculateBounds();
    }
}
