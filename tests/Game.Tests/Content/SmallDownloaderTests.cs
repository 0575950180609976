/*
 * Tests two small content components on a bare device with one empty scene. MyBehaviour downloads
 * a bundle from a fixed path and only reports whether it loaded, so its test serves a bundle from
 * memory at the right or a wrong path. TestContentBundle hands its sprites to a background
 * animator on another entity and keeps that animation running, which the test follows through a
 * counting Animator.
 */
using System.Collections;
using Engine;
using Game.Content;

namespace Game.Tests.Content;

public sealed class SmallDownloaderTests
{
    private const float Dt = 1 / 60f;

    private sealed class Animator : Behaviour, IBackgroundSpriteAnimator
    {
        public List<Sprite> _sprites { get; } = new();
        public int Steps;
        public IEnumerator Animate()
        {
            while (true)
            {
                Steps++;
                // Yielding null hands control back after each step, so Steps shows how far the
                // animation has been driven and stands still once nobody advances it.
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("/AssetBundles/StandaloneWindows/prefabfromassetbundle", true)]
    [InlineData("/elsewhere", false)]
    public async Task The_check_loads_the_bundle_at_the_fixed_path_and_only_logs_a_failure(string servedAt, bool loads)
    {
        var bundle = Fixtures.GoodBundle();
        var log = new TestLog();
        var device = new Device(new DeviceOptions { Name = "check", LoggerFactory = log });
        device.SetService(new HttpService(FakeHttp.Serving(p => p == servedAt ? bundle : null)));
        device.SetService(ContentSettings.At("https://content.test/", "x.bundle", 1, Fixtures.Crc(bundle), "q.json"));
        // Marker is registered so that the bundle's behaviour could be created; without that,
        // finding no Marker later would prove little.
        BundleBehaviours.For(device).Register("Marker", s => new Marker(s));
        device.Scenes.Register(0, "Boot", _ => { });
        device.Scenes.LoadSceneNow(0);
        MyBehaviour check;
        using (device.Enter()) check = new Entity("Check").AddComponent(new MyBehaviour());
        device.RunFrame(Dt);
        // The request finishes outside the frame loop, so it is awaited first; the frames that
        // follow let the component notice the result.
        await check.Request!.Completion;
        device.RunFrame(Dt);
        device.RunFrame(Dt);
        Assert.True(check.Finished);
        Assert.Equal(loads, check.Loaded);
        Assert.Empty(device.Scenes.FindAll<Marker>()); // it only checks: nothing is created
        if (!loads) Assert.True(log.Has("HTTP 404"));
        // Holds for both rows: the 404 has to be in the log, but below warning level.
        log.AssertNoWarningsBut();
    }

    [Fact]
    public void The_content_sprites_go_to_the_background_animator_which_runs_while_the_object_lives()
    {
        var device = new Device();
        device.Scenes.Register(0, "Boot", _ => { });
        device.Scenes.LoadSceneNow(0);
        var extra = new Sprite("extra", new ImageData(2, 2));
        Animator animator;
        TestContentBundle hand;
        using (device.Enter())
        {
            animator = new Entity("Background").AddComponent(new Animator());
            animator._sprites.Add(new Sprite("own", new ImageData(2, 2)));
            hand = new Entity("Content").AddComponent(new TestContentBundle { _sprites = [extra] });
        }
        device.RunFrame(Dt);
        device.RunFrame(Dt);
        // The animator's own sprite stays first and the added one follows it.
        Assert.Equal(["own", "extra"], animator._sprites.Select(s => s.Name));
        Assert.True(animator.Steps >= 2);

        // Only the entity holding the content is destroyed; the animator lives on another one, yet
        // its steps must stop. One frame passes before the count is taken, so that the destruction
        // has taken effect.
        using (device.Enter()) hand.Entity.Destroy();
        device.RunFrame(Dt);
        var steps = animator.Steps;
        device.RunFrame(Dt);
        Assert.Equal(steps, animator.Steps);
    }
}
