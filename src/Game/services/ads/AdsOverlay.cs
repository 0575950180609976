using System.Globalization;
using Engine;

namespace Game.Services.Ads;

/// <summary>A full-screen advertisement while it is on screen.</summary>
internal sealed class ShownAd(AdKind kind, HouseCreative creative, Action<bool> closed)
{
    public AdKind Kind { get; } = kind;
    public HouseCreative Creative { get; } = creative;
    public Action<bool> OnClosed { get; } = closed;
    public float Elapsed { get; set; }
    public bool WatchedToEnd { get; set; }
}

/// <summary>
/// The package's screen: banner strip, full-screen advertisement and debug log on a canvas above every scene.
/// It survives scene loads, so an interstitial asked for just before a load stays over the new scene.
/// </summary>
internal sealed partial class AdsOverlay : Behaviour
{
    public const int SortOrder = 1000;
    public const float BannerHeight = 64;

    private AdsPackage _package = null!;
    private Panel _banner = null!;
    private Image _bannerArt = null!;
    private Panel _screen = null!;
    private Image _art = null!;
    private Label _adTag = null!;
    private Button _closeButton = null!;
    private Entity _rewardedRow = null!;
    private Image _progressFill = null!;
    private Label _progressText = null!;
    private Button _skipButton = null!;
    private Panel _debugPanel = null!;
    private Label _debugText = null!;
    private int _bannerTurn;

    public ShownAd? Current { get; private set; }

    public void ShowBanner(BannerPosition position, BannerType type)
    {
        var width = type == BannerType.Smart ? 1280 : 728;
        var y = position == BannerPosition.Top ? 0 : 720 - BannerHeight;
        _banner.SetRect((1280 - width) / 2f, y, width, BannerHeight);
        _bannerArt.SetRect(0, 0, width, BannerHeight);
        if (!_banner.Entity.ActiveSelf) _bannerArt.Sprite = HouseCreatives.Pick(_bannerTurn++).Banner;
        _banner.Entity.SetActive(true);
    }

    public void HideBanner() => _banner.Entity.SetActive(false);

    public void Present(ShownAd ad)
    {
        Current = ad;
        _art.Sprite = ad.Creative.Poster;
        _adTag.Text = (ad.Kind == AdKind.RewardedVideo ? "Rewarded video" : "Advertisement") + "  ·  " + ad.Creative.Advertiser;
        var rewarded = ad.Kind == AdKind.RewardedVideo;
        _closeButton.Entity.SetActive(!rewarded);
        _rewardedRow.SetActive(rewarded);
        RefreshProgress();
        _screen.Entity.SetActive(true);
    }

    /// <summary>Closes the advertisement on screen: the close button, or the rewarded video's skip / close button.</summary>
    public bool CloseCurrent()
    {
        var ad = Current;
        if (ad == null) return false;
        Current = null;
        _screen.Entity.SetActive(false);
        ad.OnClosed(ad.WatchedToEnd);
        return true;
    }

    public void RefreshDebugLog()
    {
        var lines = _package.DebugLines;
        _debugText.Text = string.Join("\n", lines);
        _debugPanel.Entity.SetActive(_package.Settings.DebugEnabled && lines.Count > 0);
    }

    protected override void OnUpdate()
    {
        // The debug setting may be switched while running.
        var showLog = _package.Settings.DebugEnabled && _package.DebugLines.Count > 0;
        if (_debugPanel.Entity.ActiveSelf != showLog) RefreshDebugLog();

        if (Current is not { Kind: AdKind.RewardedVideo, WatchedToEnd: false } ad) return;
        // Advertisements run on real time: a paused game (time scale 0) still lets the video end.
        ad.Elapsed += Device.Clock.UnscaledDeltaTime;
        if (ad.Elapsed >= _package.Settings.RewardedVideoSeconds) ad.WatchedToEnd = true;
        RefreshProgress();
    }

    private void RefreshProgress()
    {
        if (Current is not { Kind: AdKind.RewardedVideo } ad) return;
        var length = MathF.Max(0.01f, _package.Settings.RewardedVideoSeconds);
        _progressFill.FillAmount = ad.WatchedToEnd ? 1 : ad.Elapsed / length;
        if (ad.WatchedToEnd)
        {
            _progressText.Text = "Reward earned";
            _skipButton.Caption = "Close";
        }
        else
        {
            var left = (int)MathF.Ceiling(length - ad.Elapsed);
            _progressText.Text = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
            _skipButton.Caption = "Skip";
        }
    }
}
