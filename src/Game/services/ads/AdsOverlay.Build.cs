/*
 * Builds the advertising overlay: a root entity that is kept across scenes, its canvas, and under
 * it a banner strip, a full-screen advertisement and a debug log. Build fills the widget fields
 * that ShowBanner, Present, RefreshDebugLog and OnUpdate use without null checks. The three parts
 * start inactive, and those methods switch them on when there is something to show.
 */
using Engine;

namespace Game.Services.Ads;

internal sealed partial class AdsOverlay
{
    /// <summary>Builds the overlay's entity tree on <paramref name="device"/>; it survives scene loads.</summary>
    public static AdsOverlay Create(Device device, AdsPackage package)
    {
        using var _ = device.Enter();
        var root = new Entity(device, "Ads Overlay");
        root.KeepAcrossScenes();
        AdsOverlay overlay;
        using (device.Scenes.Batch())
        {
            root.AddComponent(new Canvas { SortOrder = SortOrder });
            // The package is set and Build is run before the component joins the root, because
            // OnUpdate reads _package and _debugPanel, which are null until then.
            overlay = new AdsOverlay { _package = package };
            overlay.Build(root);
            root.AddComponent(overlay);
        }
        return overlay;
    }

    private void Build(Entity root)
    {
        // ShowBanner sets this rectangle again on each call: a width of 728 gives x = (1280 - 728)
        // / 2 = 276, and the bottom position gives y = 656.
        _banner = Add<Panel>(root, "Banner", 0, 0, 1280, BannerHeight);
        _banner.Color = Color.FromBytes(10, 22, 34);
        _banner.CornerRadius = 0;
        _banner.BlocksPointer = true;
        _bannerArt = Add<Image>(_banner.Entity, "Banner Art", 0, 0, 1280, BannerHeight);
        _bannerArt.RaycastTarget = false;
        _banner.Entity.SetActive(false);

        _screen = Add<Panel>(root, "Ad Screen", 0, 0, 1280, 720);
        _screen.Color = Color.FromBytes(4, 8, 12, 238);
        _screen.CornerRadius = 0;
        _screen.BlocksPointer = true;
        _art = Add<Image>(_screen.Entity, "Ad Art", 160, 78, 960, 540);
        _art.RaycastTarget = false;
        _adTag = Add<Label>(_screen.Entity, "Ad Tag", 160, 24, 760, 40);
        _adTag.Align = TextAlign.Left;
        _adTag.FontSize = 18;
        _adTag.Color = UiTheme.TextDim;
        _closeButton = Add<Button>(_screen.Entity, "Close Ad Button", 1000, 22, 120, 44);
        _closeButton.Caption = "Close";
        _closeButton.CaptionSize = 20;
        _closeButton.Color = UiTheme.Cream;
        _closeButton.Clicked += () => CloseCurrent();

        // Lets Present swap the whole row against the close button with one switch.
        _rewardedRow = new Entity(root.Device, "Rewarded Row", _screen.Transform);
        var track = Add<Image>(_rewardedRow, "Progress Track", 160, 640, 800, 12);
        track.Color = UiTheme.SliderTrack;
        track.CornerRadius = 6;
        track.RaycastTarget = false;
        // Lies exactly over the track; RefreshProgress sets its fill, so 3 s of a 6 s video gives
        // 0.5.
        _progressFill = Add<Image>(_rewardedRow, "Progress Fill", 160, 640, 800, 12);
        _progressFill.Color = UiTheme.Gold;
        _progressFill.CornerRadius = 6;
        _progressFill.RaycastTarget = false;
        _progressText = Add<Label>(_rewardedRow, "Progress Text", 160, 660, 400, 36);
        _progressText.Align = TextAlign.Left;
        _progressText.FontSize = 20;
        _skipButton = Add<Button>(_rewardedRow, "Skip Ad Button", 1000, 630, 120, 44);
        _skipButton.Caption = "Skip";
        _skipButton.CaptionSize = 20;
        // Takes the same path as the close button: CloseCurrent passes on WatchedToEnd, so a click
        // before the end reports false.
        _skipButton.Clicked += () => CloseCurrent();
        _screen.Entity.SetActive(false);

        _debugPanel = Add<Panel>(root, "Ads Debug Log", 8, BannerHeight + 8, 560, 180);
        _debugPanel.Color = Color.FromBytes(0, 0, 0, 170);
        _debugPanel.BlocksPointer = false;
        _debugText = Add<Label>(_debugPanel.Entity, "Ads Debug Text", 10, 8, 540, 164);
        _debugText.Align = TextAlign.TopLeft;
        _debugText.FontSize = 14;
        _debugText.Wrap = true;
        _debugText.Color = Color.FromBytes(170, 255, 190);
        _debugPanel.Entity.SetActive(false);
    }

    /// <summary>
    /// Here x and y count from the parent's corner: the banner's art stays at 0, 0 even when the
    /// banner sits at y 656.
    /// </summary>
    private static T Add<T>(Entity parent, string name, float x, float y, float w, float h) where T : UiElement, new()
    {
        var el = new Entity(parent.Device, name, parent.Transform).AddComponent<T>();
        el.SetRect(x, y, w, h);
        return el;
    }
}
