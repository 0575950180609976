namespace Game.Course;

/// <summary>
/// What the two playable grounds share: the vertex list, the builds, the hole line, the out-of-view reset and the
/// hand-over to the partner ground. <see cref="PlaneGen1"/> and <see cref="PlaneGen2"/> differ only in which
/// ground they are, where vertex 0 of their builds lies and which hole their first build has.
/// </summary>
public abstract class PlaneGenBase : Behaviour
{
    public float ratio;
    public Vector3 playerStartPos;
    public bool isOutOfScreen;
    public bool win;
    public bool isCheck;
    public int middlePoint;
    public Entity? player;
    public PolygonCollider2D? pCollider;
    public Mesh2D? mesh;
    public Vector3[] vertices = [];
    public int startHolePoint, endHolePoint, endPoint;
    public GroundManager? gManager;
    public PlaneGen3? g3;
    public Vector3 a;
    public Vector3 w, e;
    public RaycastHit2D? hit;
    public int curStroke;
    private int _restsWhenOnLine = -1;
    private float? _stillOnLineSince;

    /// <summary>Slower than this (world units a second, a fifth of a pixel a frame) a ball stands still to the eye.</summary>
    public const float CupRestSpeed = 0.3f;
    /// <summary>How long a ball in the cup must stand still to the eye before the hole counts.</summary>
    public const float CupRestSeconds = 0.25f;

    /// <summary>The settings record; the scene builder binds it, otherwise the course game manager's is used.</summary>
    public CourseSettings? settings;

    internal MeshRenderer? meshRenderer;

    protected CourseSettings S => settings ??= CourseGameManager.instance?.settings
        ?? throw new InvalidOperationException("no course settings");

    /// <summary>This ground's number in <see cref="GroundManager.currentGround"/>.</summary>
    public abstract int GroundNumber { get; }
    /// <summary>The other playable ground.</summary>
    public abstract PlaneGenBase? Partner { get; }
    /// <summary>The partner's vertex 0 x in its own coordinates, for the pad it is rebuilt with.</summary>
    protected abstract float PartnerPadX { get; }
    /// <summary>Half-width shift of the partner's position at the hand-over (+W/2 or −W/2).</summary>
    protected abstract float PartnerShift { get; }

    protected abstract void RaiseResetPositionPlayer();
    protected abstract void FindPartners();
    protected abstract void FirstBuild();

    private int L => S.levelComplicated;
    private int H => S.complicatedOfHole;
    private float Step => S.width / (L - 1);

    protected override void OnStart()
    {
        FindPartners();
        g3 = Device.Scenes.FindWithTag(CourseTags.Ground3)?.GetComponent<PlaneGen3>();
        ratio = GroundShape.Ratio(S.holeWidth, S.holeHeight);
        vertices = new Vector3[GroundShape.VertexCount(L, H)];
        player = Device.Scenes.FindWithTag(CourseTags.Player);
        meshRenderer = GetComponent<MeshRenderer>() ?? Entity.AddComponent(new MeshRenderer());
        meshRenderer.Mesh ??= new Mesh2D();
        mesh = meshRenderer.Mesh;
        pCollider = GetComponent<PolygonCollider2D>() ?? Entity.AddComponent(new PolygonCollider2D());
        gManager = Device.Scenes.FindWithTag(CourseTags.GroundGenerator)?.GetComponent<GroundManager>();
        FirstBuild();
    }

    /// <summary>First build of the ground: no wind, hole marker or ball placement for ground 1.</summary>
    public abstract void GenerateFirst(Vector3 vertices0, Vector3 vertices1);

    /// <summary>The first build as ground 1 makes it: an open bowl, the hole in [L div 2, L − 2].</summary>
    protected void BuildFirstWithoutWalls(Vector3 vertices0, Vector3 vertices1)
    {
        var rnd = Device.Random;
        startHolePoint = rnd.Next(L / 2, L - 2 + 1);
        endHolePoint = startHolePoint + 2 * H;
        endPoint = L + 2 * H;
        GroundShape.SurfacePoints(vertices, vertices0, vertices1, startHolePoint, L, H, S.width, rnd, S.minSlope, S.maxSlope);
        middlePoint = startHolePoint + H;
        GroundShape.HoleWithoutWalls(vertices, startHolePoint, H, S.holeWidth, S.holeHeight, ratio);
        GroundShape.Corners(vertices, vertices0, L, H, S.width, S.len);
        ApplyShape(recalculateBounds: false);
        pCollider!.Points = GroundShape.ColliderPoints(vertices);
        ApplyMaterial();
    }

    /// <summary>
    /// A played build: wind roll, the hole in [L div 2 + 1, L − 1] with walls, and with <paramref name="seam"/> the
    /// start copied from the partner's stretch after its hole.
    /// </summary>
    protected void BuildWithWalls(Vector3 vertices0, Vector3 vertices1, PlaneGenBase? seam)
    {
        RollWind();
        var rnd = Device.Random;
        startHolePoint = rnd.Next(L / 2 + 1, L - 1 + 1);
        endHolePoint = startHolePoint + 2 * H;
        endPoint = L + 2 * H;
        var sp = startHolePoint;
        Action<int>? copy = null;
        if (seam != null)
        {
            var limit = seam.endPoint - seam.endHolePoint + 1;
            copy = i =>
            {
                if (i > sp || i > limit) return;
                vertices[i] = new Vector3(vertices[i].X, seam.vertices[seam.endHolePoint + i - 1].Y, 0);
            };
        }
        GroundShape.SurfacePoints(vertices, vertices0, vertices1, sp, L, H, S.width, rnd, S.minSlope, S.maxSlope, copy);
        middlePoint = sp + H;
        GroundShape.HoleWithWalls(vertices, sp, H, S.holeWidth, S.holeHeight, ratio);
        GroundShape.Corners(vertices, vertices0, L, H, S.width, S.len);
        ApplyShape(recalculateBounds: true);
        PlaceHoleMarker();
    }

    /// <summary>Rebuild at a new place; called by the partner at its hand-over.</summary>
    public abstract void Generate(Vector3 vertices0, Vector3 vertices1);

    private void RollWind()
    {
        var rnd = Device.Random;
        var d = rnd.Next(0, 2);
        var o = rnd.Next(0, 2);
        var wind = 0f;
        if (o != 1)
        {
            var f = GroundShape.RandomHeight(rnd, S.minWindForce, S.maxWindForce);
            wind = d == 1 ? -f : f;
        }
        CourseGameManager.instance?.SetWind(wind);
    }

    protected void ApplyShape(bool recalculateBounds)
    {
        mesh!.Vertices = GroundShape.MeshVertices(vertices);
        mesh.Triangles = GroundShape.Triangles(L, H);
        if (recalculateBounds) mesh.RecalculateBounds();
    }

    protected void PlaceHoleMarker()
    {
        if (S.holeCheckPoint is not { } marker) return;
        var p = Transform.TransformPoint(vertices[middlePoint]);
        marker.Transform.Position = new Vector3(p.X, p.Y - S.checkPointBelow, 5);
    }

    protected void ApplyMaterial()
    {
        if (S.spriteMaterial != null && meshRenderer != null) meshRenderer.Material = S.spriteMaterial;
    }

    /// <summary>Places the ball in the middle of the segment from <paramref name="start"/> to <paramref name="end"/> (local).</summary>
    public void GetPlayerPosition(Vector3 start, Vector3 end)
    {
        var ps = Transform.TransformPoint(start);
        var pe = Transform.TransformPoint(end);
        playerStartPos = new Vector3((ps.X + pe.X) * 0.5f, ps.Y, 5);
        if (player != null) player.Transform.Position = playerStartPos;
    }

    /// <summary>Levels this ground's scored hole in the mesh; the collider keeps its hole.</summary>
    public void ChangeVertex()
    {
        var sp = startHolePoint;
        for (var i = sp; i <= sp + 2 * H; i++) vertices[i] = new Vector3(vertices[i].X, vertices[sp].Y, 0);
        mesh!.Vertices = GroundShape.MeshVertices(vertices);
    }

    /// <summary>Refreshes the filler ground; run as a delayed call by name.</summary>
    public void GenerateG3() => g3?.Generate();

    protected override void OnUpdate()
    {
        var current = gManager?.currentGround == GroundNumber;
        var ball = player?.GetComponent<PlayerController>();
        if (current) CheckOutOfScreen();

        if (current)
        {
            var p = Transform.Position;
            w = vertices[middlePoint - 2] + new Vector3(p.X, p.Y, 0);
            e = vertices[middlePoint + 2] + new Vector3(p.X, p.Y, 0);
            w.Z = 5;
            e.Z = 5;
        }
        else w = e = Vector3.Zero;
        hit = Device.Physics.Linecast(new Vector2(w.X, w.Y), new Vector2(e.X, e.Y), Layers.GetMask(CourseTags.PlayerLayer));
        if (hit != null && ball != null) ball.canHit = false;

        // A ball falling or rolling through the cup crosses the line too: only one that a rest check has since found
        // still has come to rest in it.
        if (hit == null || ball == null) { _restsWhenOnLine = -1; _stillOnLineSince = null; }
        else if (_restsWhenOnLine < 0) _restsWhenOnLine = ball.RestsSeen;
        if (hit != null && ball != null && ball.canDrag && ball.RestsSeen > _restsWhenOnLine && !isCheck) HandOver(ball);
        else if (hit != null && ball != null && !isCheck && StillToTheEye(ball)) HandOver(ball);
    }

    /// <summary>
    /// A ball rocking in the cup by less than a pixel looks at rest long before the rest check, which wants it still to
    /// a thousandth of a unit, agrees: after a quarter second of that the hole counts. A ball passing through is
    /// never that slow for that long.
    /// </summary>
    private bool StillToTheEye(PlayerController ball)
    {
        var slow = ball.myRB is { } rb && rb.Velocity.Length() < CupRestSpeed && CameraFollow.On(Device)?.isMoving != true;
        if (!slow) _stillOnLineSince = null;
        else _stillOnLineSince ??= Time;
        return slow && Time - _stillOnLineSince >= CupRestSeconds;
    }

    private void CheckOutOfScreen()
    {
        var cam = Camera2D.Main;
        if (player == null || cam == null) return;
        var bp = player.Transform.Position;
        var x = cam.WorldToViewportPoint(new Vector2(bp.X, bp.Y)).X;
        if (x >= 1 || x <= 0)
        {
            isOutOfScreen = true;
            CourseGameManager.instance?.OnBallOffCourse();
            RaiseResetPositionPlayer();
            player.Transform.Position = playerStartPos;
            if (player.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = Vector2.Zero;
        }
        else isOutOfScreen = false;
    }

    private void HandOver(PlayerController ball)
    {
        var partner = Partner!;
        var camera = CameraFollow.On(Device);
        if (camera != null) camera.isMoving = true;
        isCheck = true;
        CourseGameManager.instance?.OnHoleMade(curStroke - ball.hitcount);
        win = true;
        var pos = Transform.Position;
        var s = Step;
        partner.Transform.Position = new Vector3(pos.X + s * (startHolePoint - 1) + PartnerShift, pos.Y, 5);
        var q0 = new Vector3(PartnerPadX, vertices[startHolePoint].Y, 0);
        var q1 = q0 + new Vector3(S.holeWidth, 0, 0);
        partner.Generate(q0, q1);
        camera?.Move();
        ChangeVertex();
        partner.win = false;
        partner.isCheck = false;
        if (ball.hitcount == curStroke - 1) S.niceHit = true;
        if (gManager != null) gManager.currentGround = partner.GroundNumber;
        ball.hitcount += S.strokeAdd;
        CallLater(nameof(GenerateG3), S.smoothTime * 0.5f);
        partner.curStroke = ball.hitcount;
    }
}

/// <summary>Tags and layer names the course's objects are found by.</summary>
public static class CourseTags
{
    public const string Player = "Player";
    public const string Ground1 = "Ground1";
    public const string Ground2 = "Ground2";
    public const string Ground3 = "Ground3";
    public const string GroundGenerator = "GroundGenerator";
    public const string PlayerLayer = "Player";
    public const string GroundLayer = "Ground";

    /// <summary>The layer named "Player" (named here if nothing has named it yet).</summary>
    public static int PlayerLayerIndex => Ensure(PlayerLayer, 8);
    public static int GroundLayerIndex => Ensure(GroundLayer, 9);

    /// <summary>Names the course's layers; other parts of the game may have named them already, on any index.</summary>
    public static void DefineLayers()
    {
        _ = PlayerLayerIndex;
        _ = GroundLayerIndex;
    }

    private static readonly object s_lock = new();

    private static int Ensure(string name, int preferred)
    {
        lock (s_lock)
        {
            var existing = Layers.NameToLayer(name);
            if (existing >= 0) return existing;
            for (var i = 0; i < Layers.Count; i++)
            {
                var layer = (preferred + i) % Layers.Count;
                if (layer == 0 || Layers.LayerToName(layer) != null) continue;
                Layers.Define(layer, name);
                return layer;
            }
            throw new InvalidOperationException($"no free layer for '{name}'");
        }
    }
}
