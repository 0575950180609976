using System.Numerics;
using Engine;
using Game.Services.Ads;

namespace Game.Tests.Layout;

/// <summary>
/// Every main screen, at the two window sizes people use most: no control, plate or text that must be read lies on
/// another, nor on the strip the table's figures walk along, and the menu's banner shows on the menu's screens only.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static TheoryData<MainScreen, int, int> Screens()
    {
        var data = new TheoryData<MainScreen, int, int>();
        foreach (var screen in Enum.GetValues<MainScreen>())
        {
            data.Add(screen, 1280, 720);
            data.Add(screen, 1920, 1080);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_a_player_uses_or_reads_lies_on_anything_else(MainScreen screen, int width, int height)
    {
        using var setup = ScreenSetup.Reach(screen);
        var device = setup.Device;
        var size = new Vector2(width, height);
        device.Input.ScreenSize = size;
        device.RunFrame(1f / 30);

        List<(UiBox A, UiBox B)> overlaps;
        using (device.Enter()) overlaps = UiLayout.Overlaps(device, setup.WorldBoxes(size));
        Assert.True(overlaps.Count == 0, $"{screen} at {width}×{height}: " + string.Join("; ", overlaps.Select(o => $"{o.A} overlaps {o.B}")));
        Assert.Empty(setup.Problems);
    }

    [Theory]
    [InlineData(MainScreen.MenuName, true)]
    [InlineData(MainScreen.MenuRooms, true)]
    [InlineData(MainScreen.More, true)]
    [InlineData(MainScreen.DuelMenu, false)]
    [InlineData(MainScreen.Golf, false)]
    [InlineData(MainScreen.DuelArena, false)]
    [InlineData(MainScreen.MidDeal, false)]
    public void The_banner_shows_on_the_menu_s_own_screens_only(MainScreen screen, bool shown)
    {
        using var setup = ScreenSetup.Reach(screen);
        Assert.Equal(shown, AdsPackage.For(setup.Device).IsBannerVisible);
        Assert.Equal(shown, setup.Device.Scenes.Find("Banner")?.ActiveInHierarchy == true);
    }
}
