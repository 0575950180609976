using System.Collections;

namespace Game.Course;

/// <summary>One colour theme of the course, every part by name (nine colours in a row are too easy to swap).</summary>
public readonly record struct BackgroundType
{
    public string name { get; init; }
    /// <summary>The hills behind the course.</summary>
    public Sprite? backgroundImage { get; init; }
    /// <summary>The band under the hills.</summary>
    public Color backgroundColor { get; init; }
    public Color groundColor { get; init; }
    public Color effectFallingColor { get; init; }
    /// <summary>The sky's top and bottom.</summary>
    public Color skyColor { get; init; }
    public Color skyColor2 { get; init; }
    public Color ballColor { get; init; }
    public Color trailColor { get; init; }
}

/// <summary>Picks one theme when the course starts and paints the backdrop, ground, sky, falling effect, ball and trail.</summary>
public sealed class BackgroundGenerator : Behaviour
{
    public SpriteRenderer? emptyBackground0, emptyBackground1, emptyBackground2;
    public SpriteRenderer? bottomBackGround0, bottomBackGround1, bottomBackGround2;
    public Material? ground;
    public Material? skybox;
    public SpriteRenderer? player;
    public TrailRenderer? trailRender;
    public ParticleSystem2D? fallingEffect;
    public BackgroundType[] backgr = [];
    internal int rand;

    /// <summary>The index of the chosen theme.</summary>
    public int Chosen => rand;

    protected override void OnStart()
    {
        rand = Device.Random.Next(0, backgr.Length - 1 + 1);
        var t = backgr[rand];
        foreach (var r in new[] { emptyBackground0, emptyBackground1, emptyBackground2 }) if (r != null) r.Sprite = t.backgroundImage;
        foreach (var r in new[] { bottomBackGround0, bottomBackGround1, bottomBackGround2 }) if (r != null) r.Color = t.backgroundColor;
        ground?.SetColor(Material.MainColorProperty, t.groundColor);
        skybox?.SetColor(Material.MainColorProperty, t.skyColor);
        skybox?.SetColor(Material.SecondColorProperty, t.skyColor2);
        if (fallingEffect != null)
        {
            fallingEffect.StartColor = t.effectFallingColor;
            fallingEffect.EndColor = null;
        }
        if (player != null) player.Color = t.ballColor;
        if (trailRender != null)
        {
            trailRender.StartColor = t.trailColor;
            trailRender.EndColor = t.trailColor;
        }
    }
}

/// <summary>Indices of the leftmost, middle and rightmost backdrop panel.</summary>
public record struct Chain(int tail, int current, int head);

/// <summary>Keeps an endless backdrop behind the panning camera by leapfrogging three panels of fixed width.</summary>
public sealed class BackGroundScrollerController : Behaviour
{
    /// <summary>Width of one backdrop panel in world units.</summary>
    public const float Range = 120.9f;

    public Entity[] backGround = [];
    public Chain chain;
    public float mileStone;

    protected override void OnStart()
    {
        chain = new Chain(0, 1, 2);
        mileStone = Range;
    }

    protected override void OnUpdate()
    {
        var cam = Camera2D.Main;
        if (cam == null || backGround.Length < 3) return;
        if (!(cam.Transform.Position.X >= mileStone)) return;
        var tail = backGround[chain.tail].Transform;
        var head = backGround[chain.head].Transform;
        var p = tail.Position;
        tail.Position = new Vector3(head.Position.X + Range, p.Y, p.Z);
        // A half turn about the vertical axis shows the panel mirrored; in a flat world that is a flip of its pictures.
        foreach (var r in tail.Entity.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.FlipX = !r.FlipX;
        chain = new Chain(chain.current, chain.head, chain.tail);
        mileStone += Range;
    }
}

/// <summary>Cycles an on-screen image through a list of sprites every two seconds while cycling is on.</summary>
public sealed class AssignSptrite : Behaviour
{
    public const float Period = 2f;

    public bool _flag;
    public List<Sprite> _sprites = new();
    public int index;
    public float xScale, yScale;

    /// <summary>Twice the world x of the view's top-right corner.</summary>
    public float GetScreenToWorldWidth => 2 * (Camera2D.Main?.ViewportToWorldPoint(new Vector2(1, 1)).X ?? 0);

    /// <summary>The cycling routine; shows the next sprite every <see cref="Period"/> seconds while <see cref="_flag"/> holds.</summary>
    public IEnumerator Animate()
    {
        if (!_flag) yield break;
        yield return new WaitSeconds(Period);
        while (true)
        {
            if (_sprites.Count > 0)
            {
                var image = GetComponent<Image>();
                if (image != null) image.Sprite = _sprites[index];
                index += 1;
                if (index >= _sprites.Count) index = 0;
            }
            if (!_flag) yield break;
            yield return new WaitSeconds(Period);
        }
    }

    /// <summary>Starts cycling.</summary>
    public void LoadMore()
    {
        _flag = true;
        if (_sprites.Count > 0) StartAnimate();
    }

    /// <summary>Stops cycling; a routine already waiting shows one more sprite and ends.</summary>
    public void PauseLoadMore()
    {
        _flag = false;
        if (_sprites.Count > 0) StartAnimate();
    }

    /// <summary>The routine runs on the first cycler of the scene, as the remote-content code expects.</summary>
    public Routine StartAnimate()
    {
        var first = Device.Scenes.FindFirst<AssignSptrite>() ?? this;
        return first.StartRoutine(first.Animate());
    }
}
