/*
 * Checks scene registration and loading: a load asked for during a frame takes effect at its end,
 * removing the old scene's entities except those marked to be kept. WithTwoScenes supplies the
 * device and its two registered scenes to both tests.
 */
using Engine.Tests.TestSupport;

namespace Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The caller owns the list, which receives a name when MenuThing is removed. The child is not
    /// marked itself; it survives because its parent Keeper is kept.
    /// </summary>
    private static Device WithTwoScenes(List<string> removed)
    {
        var device = new Device();
        device.Scenes.Register(0, "Menu", d =>
        {
            new Entity(d, "MenuThing").AddComponent(new Hooks { Remove = _ => removed.Add("MenuThing") });
            var keeper = new Entity(d, "Keeper");
            new Entity(d, "KeeperChild", keeper.Transform);
            keeper.KeepAcrossScenes();
        });
        device.Scenes.Register(1, "Table", d => new Entity(d, "TableThing"));
        return device;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_load_replaces_everything_but_the_kept_entities_at_the_end_of_the_frame(bool byName)
    {
        var removed = new List<string>();
        var device = WithTwoScenes(removed);
        var loads = new List<(int, string)>();
        device.Scenes.SceneLoaded += (i, n) => loads.Add((i, n));
        // Loads immediately, outside a frame, so MenuThing exists for the lookup below. It also
        // counts as the first of the two loads expected at the end.
        device.Scenes.LoadSceneNow(0);
        var menuThing = device.Scenes.Find("MenuThing")!;
        var seenDuringFrame = false;
        // Asker asks for the load in Update, then looks in LateUpdate of the same frame: the old
        // scene must still stand and the load be pending. It is not kept, so the load removes it
        // as well.
        device.Build(() => new Entity("Asker").AddComponent(new Hooks
        {
            Update = b =>
            {
                if (b.Frame != 1) return;
                if (byName) b.Device.Scenes.LoadScene("Table"); else b.Device.Scenes.LoadScene(1);
            },
            LateUpdate = b => { if (b.Frame == 1) seenDuringFrame = !menuThing.IsDestroyed && b.Device.Scenes.IsLoadPending; },
        }));

        device.RunFrame(0.02f);

        Assert.True(seenDuringFrame);
        Assert.Equal(1, device.Scenes.ActiveSceneIndex);
        Assert.Equal("Table", device.Scenes.ActiveSceneName);
        Assert.Equal(2, device.Scenes.LoadCount);
        // The event fires for the immediate load and the deferred one, with index and name,
        // whichever way the scene was asked for.
        Assert.Equal([(0, "Menu"), (1, "Table")], loads);
        Assert.Equal(["MenuThing"], removed);
        Assert.Null(device.Scenes.Find("MenuThing"));
        Assert.Null(device.Scenes.Find("Asker"));
        Assert.NotNull(device.Scenes.Find("Keeper"));
        Assert.NotNull(device.Scenes.Find("KeeperChild"));
        Assert.NotNull(device.Scenes.Find("TableThing"));
    }

    [Fact]
    public void Before_any_load_the_active_scene_is_none_and_unknown_scenes_are_refused()
    {
        var device = WithTwoScenes(new List<string>());

        Assert.Equal(-1, device.Scenes.ActiveSceneIndex);
        Assert.Equal("", device.Scenes.ActiveSceneName);
        // Both an unknown index and an unknown name throw at the call, not later when the load
        // would take place.
        Assert.Throws<ArgumentException>(() => device.Scenes.LoadScene(7));
        Assert.Throws<ArgumentException>(() => device.Scenes.LoadScene("Nowhere"));
        Assert.Throws<InvalidOperationException>(() => device.Scenes.Register(0, "Again", _ => { }));
    }
}
