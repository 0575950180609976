/*
 * Tests the parts of the course that are mostly for show, plus a general follow camera. Most tests
 * build just the entities they need on a bare device, enter it for the whole test, wire the
 * component's fields by hand and run frames of a chosen length. One test loads the full course
 * scene instead, to check that the theme reaches the objects really drawn. Expected values follow
 * from the inputs set in each test, such as panel spacing, wind or the camera's rectangle.
 */
using System.Numerics;
using Engine;
using Game.Course;
using Game.Ui;
using Game.Scenes;

namespace Game.Tests.Course;

/// <summary>Themes, the backdrop scroller, the sprite cycler, the wind arrow and the general follow camera.</summary>
public sealed class DressingTests
{
    /// <summary>
    /// A device with no scene loaded; the caller must enter it before making entities.
    /// </summary>
    private static Device Bare(int seed = 1) => new(new DeviceOptions { RandomSeed = seed });

    [Fact]
    public void The_chosen_theme_paints_every_part_it_names()
    {
        var device = Bare();
        using var _ = device.Enter();
        var image = new Sprite("hills", new ImageData(4, 4));
        // The only theme in the list, so whatever the random choice, index 0 is picked. Its
        // colours differ from each other, so a colour painted on the wrong part shows up.
        var theme = new BackgroundType
        {
            name = "only", backgroundImage = image, backgroundColor = new Color(0.1f, 0.2f, 0.3f), groundColor = new Color(0.2f, 0.5f, 0.1f),
            effectFallingColor = new Color(1, 1, 0.5f, 0.5f), skyColor = new Color(0.3f, 0.4f, 0.9f), skyColor2 = new Color(0.9f, 0.8f, 0.7f),
            ballColor = new Color(1, 0, 0), trailColor = new Color(0, 1, 1, 0.6f),
        };
        var e = new Entity(device, "Dressing");
        SpriteRenderer R() => new Entity(device, "r").AddComponent(new SpriteRenderer());
        // The fields are filled before the component is added, so they are in place whenever it
        // first runs.
        var gen = new BackgroundGenerator
        {
            emptyBackground0 = R(), emptyBackground1 = R(), emptyBackground2 = R(),
            bottomBackGround0 = R(), bottomBackGround1 = R(), bottomBackGround2 = R(),
            ground = new Material(), skybox = new Material(), player = R(),
            trailRender = new Entity(device, "t").AddComponent(new TrailRenderer()),
            fallingEffect = new Entity(device, "p").AddComponent(new ParticleSystem2D()),
            backgr = [theme],
        };
        e.AddComponent(gen);
        device.RunFrame(0.02f);

        Assert.Equal(0, gen.Chosen);
        Assert.All(new[] { gen.emptyBackground0, gen.emptyBackground1, gen.emptyBackground2 }, r => Assert.Same(image, r!.Sprite));
        Assert.All(new[] { gen.bottomBackGround0, gen.bottomBackGround1, gen.bottomBackGround2 }, r => Assert.Equal(theme.backgroundColor, r!.Color));
        Assert.Equal(theme.groundColor, gen.ground.GetColor("_Color"));
        Assert.Equal(theme.skyColor, gen.skybox.GetColor("_Color"));
        Assert.Equal(theme.skyColor2, gen.skybox.GetColor("_Color2"));
        Assert.Equal(theme.effectFallingColor, gen.fallingEffect.StartColor);
        // With no end colour set, the falling effect is described by its start colour alone.
        Assert.Null(gen.fallingEffect.EndColor);
        Assert.Equal(theme.ballColor, gen.player.Color);
        // Both ends of the trail take the theme's one trail colour.
        Assert.Equal((theme.trailColor, theme.trailColor), (gen.trailRender.StartColor, gen.trailRender.EndColor));
    }

    [Fact]
    public void The_course_scene_paints_its_ground_sky_ball_and_trail_from_one_of_its_themes()
    {
        using var kit = new CourseKit(seed: 6);
        kit.Frames(2);
        var gen = kit.Find<BackgroundGenerator>();
        // The seed decides which theme is chosen, so the expected colours are looked up by the
        // chosen index and not written out.
        var theme = CourseScene.Themes[gen.Chosen];
        Assert.Equal(theme.groundColor, kit.Settings.spriteMaterial!.Color);
        // The ground must draw with this very material object; an equal copy would not follow a
        // later change of its colour.
        Assert.Same(kit.Settings.spriteMaterial, kit.G2.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(theme.skyColor, kit.Find<SkyRenderer>().TopColor);
        Assert.Equal(theme.ballColor, kit.Ball.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void The_backdrop_leapfrogs_one_panel_per_frame_flipping_each_moved_panel()
    {
        var device = Bare();
        using var _ = device.Enter();
        var cam = new Entity(device, "cam");
        cam.AddComponent(new Camera2D());
        // Three panels side by side at 0, 1 and 2 times Range; the height 2 and depth 30 are there
        // to show that a move changes X alone.
        var panels = Enumerable.Range(0, 3).Select(i =>
        {
            var p = new Entity(device, $"panel {i}");
            p.Transform.Position = new Vector3(i * BackGroundScrollerController.Range, 2, 30);
            p.AddComponent(new SpriteRenderer());
            return p;
        }).ToArray();
        var scroller = new Entity(device, "scroller").AddComponent(new BackGroundScrollerController { backGround = panels });
        // One frame with the camera at the origin, so the scroller has started before the camera
        // jumps.
        device.RunFrame(0.02f);

        cam.Transform.Position = new Vector3(400, 0, 0);
        device.RunFrame(0.02f);
        // The rearmost panel goes from 0 to 3 times Range, just past the last one, and the chain
        // turns from 0, 1, 2 to 1, 2, 0. Only one panel moves, although the camera is far ahead.
        Assert.Equal(new Vector3(3 * BackGroundScrollerController.Range, 2, 30), panels[0].Transform.Position);
        Assert.True(panels[0].GetComponent<SpriteRenderer>()!.FlipX);
        Assert.Equal(new Chain(1, 2, 0), scroller.chain);
        Assert.Equal(2 * BackGroundScrollerController.Range, scroller.mileStone, 3);

        // Two more frames move panels 1 and 2, each adding one Range to the milestone: 2, 3, 4.
        device.RunFrame(0.02f);
        device.RunFrame(0.02f);
        Assert.Equal(4 * BackGroundScrollerController.Range, scroller.mileStone, 3);
        // The scroller has caught up with the camera, so this frame moves nothing. After three
        // moves the chain is back in its first order, with panel 2 at 5 times Range.
        device.RunFrame(0.02f);
        Assert.Equal(4 * BackGroundScrollerController.Range, scroller.mileStone, 3);
        Assert.Equal(new Chain(0, 1, 2), scroller.chain);
        Assert.Equal(5 * BackGroundScrollerController.Range, panels[2].Transform.Position.X, 3);
    }

    [Fact]
    public void The_cycler_shows_its_sprites_in_turn_every_two_seconds_and_pausing_an_empty_one_only_clears_the_flag()
    {
        var device = Bare();
        using var _ = device.Enter();
        var e = new Entity(device, "cycler");
        var image = e.AddComponent(new Image());
        var cycler = e.AddComponent(new AssignSptrite());
        // Called while the sprite list is still empty, which must not throw.
        cycler.PauseLoadMore();
        Assert.False(cycler._flag);

        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite($"s{i}", new ImageData(1, 1))).ToList();
        cycler._sprites.AddRange(sprites);
        cycler.LoadMore();
        var shown = new List<string?>();
        // Half a second of lead puts each later sample at 1.5 s, 2.5 s and so on, well away from
        // the changes at whole seconds where rounding of 0.1 could tip the result.
        for (var i = 0; i < 5; i++) device.RunFrame(0.1f);
        for (var second = 0; second < 9; second++)
        {
            for (var i = 0; i < 10; i++) device.RunFrame(0.1f);
            shown.Add(image.Sprite?.Name);
        }
        // The first sprite appears only after two seconds, hence the leading null. Each then lasts
        // two samples, and s0 returns after s2.
        Assert.Equal([null, "s0", "s0", "s1", "s1", "s2", "s2", "s0", "s0"], shown);

        cycler.PauseLoadMore();
        for (var i = 0; i < 60; i++) device.RunFrame(0.1f);
        var after = image.Sprite?.Name;
        for (var i = 0; i < 60; i++) device.RunFrame(0.1f);
        Assert.Equal(after, image.Sprite?.Name);
    }

    /// <summary>
    /// The body's length is the wind's size times bodyXscale: 2 × 0.25 = 0.5, and 3 × 0.25 = 0.75
    /// for a wind of -3. Positive wind plays WindLeft and negative WindRight; in a calm the head
    /// shrinks to nothing and the state is not checked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, null)]
    [InlineData(2f, 0.5f, true, "WindLeft")]
    [InlineData(-3f, 0.75f, true, "WindRight")]
    public void The_wind_arrow_follows_the_wind(float wind, float length, bool headShown, string? state)
    {
        var device = Bare();
        using var _ = device.Enter();
        var settings = new CourseSettings { bodyXscale = 0.25f };
        var manager = new Entity(device, "course").AddComponent(new CourseGameManager { settings = settings });
        // The wind is set before the arrow exists, so the arrow has to read it from the manager
        // and cannot rely on seeing it change.
        manager.SetWind(wind);
        var e = new Entity(device, "wind");
        e.AddComponent(new SpriteRenderer());
        var anim = e.AddComponent(new Animator());
        anim.AddState("WindLeft");
        anim.AddState("WindRight");
        var body = new Entity(device, "body", e.Transform);
        var head = new Entity(device, "head", e.Transform);
        e.AddComponent(new WindArrow { body = body, head = head, settings = settings, manager = manager });
        device.RunFrame(0.02f);

        Assert.Equal(new Vector2(length, 1), body.Transform.LocalScale);
        Assert.Equal(headShown ? Vector2.One : Vector2.Zero, head.Transform.LocalScale);
        if (state != null) Assert.Equal(state, anim.CurrentState);
    }

    [Fact]
    public void The_follow_camera_without_a_target_stays_put_and_with_one_never_leaves_its_rectangle()
    {
        var device = Bare();
        using var _ = device.Enter();
        var cam = new Entity(device, "cam");
        cam.Transform.Position = new Vector3(1, 1, -10);
        // The rectangle is 5 units either side in X and 2 in Y; the start at (1, 1) lies inside
        // it.
        var follow = cam.AddComponent(new CameraFollow2D { MinBoundary = new Vector2(-5, -2), MaxBoundary = new Vector2(5, 2) });
        for (var i = 0; i < 10; i++) device.RunFrame(0.02f);
        Assert.Equal(new Vector3(1, 1, -10), cam.Transform.Position);

        var target = new Entity(device, "target");
        follow.target = target;
        // The first two targets lie far outside the rectangle and the last inside. The second also
        // has a depth of 3, which must not reach the camera's Z of -10.
        foreach (var p in new[] { new Vector3(100, 0, 0), new Vector3(-100, 50, 3), new Vector3(2, -1, 0) })
        {
            target.Transform.Position = p;
            // The limits are checked on each frame of the approach, so an overshoot on the way
            // would fail too.
            for (var i = 0; i < 30; i++)
            {
                device.RunFrame(0.02f);
                var c = cam.Transform.Position;
                Assert.InRange(c.X, -5, 5);
                Assert.InRange(c.Y, -2, 2);
                Assert.Equal(-10, c.Z);
            }
        }
        // Four more seconds for the camera to close in on the last target, (2, -1), which is
        // compared to one decimal place.
        for (var i = 0; i < 200; i++) device.RunFrame(0.02f);
        Assert.Equal(2, cam.Transform.Position.X, 1);
        Assert.Equal(-1, cam.Transform.Position.Y, 1);
    }
}
