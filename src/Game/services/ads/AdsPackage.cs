using Engine;

namespace Game.Services.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>A banner's size: a smart banner fills the screen's width.</summary>
public enum BannerType { Smart, Standard }

/// <summary>The kinds of advertisement the package serves.</summary>
public enum AdKind { Banner, Interstitial, RewardedVideo }

/// <summary>Settings of the advertising package; data of the build.</summary>
public sealed record AdsSettings
{
    /// <summary>Shows the package's on-screen debug log.</summary>
    public bool DebugEnabled { get; init; }
    /// <summary>How long a rewarded video runs before it counts as watched to the end.</summary>
    public float RewardedVideoSeconds { get; init; } = 6;
    /// <summary>How many lines the debug log keeps.</summary>
    public int DebugLogLines { get; init; } = 8;
    /// <summary>Requests that wait while another advertisement is on screen; later ones are dropped.</summary>
    public int MaxQueued { get; init; } = 3;
}

/// <summary>How an interstitial or a rewarded video ended.</summary>
/// <param name="Completed">For a rewarded video, whether it was watched to the end; always true for an interstitial.</param>
public sealed record AdClosed(AdKind Kind, string Advertiser, bool Completed);

/// <summary>
/// The game's own advertising package: a banner strip, full-screen interstitials and rewarded videos that
/// promote the application's other game bodies. Nothing comes from the network; the "advertisers" are the
/// house creatives. One package per device, drawn on an overlay that survives scene loads. Callbacks run on
/// the device's frame, like any other package callback would.
/// </summary>
public sealed partial class AdsPackage
{
    /// <summary>Name of the network that serves every house advertisement.</summary>
    public const string NetworkName = "HouseAds";

    private readonly Device _device;
    private readonly Queue<Request> _queue = new();
    private readonly List<string> _debugLines = new();
    private AdsOverlay? _overlay;
    private int _interstitialTurn, _rewardedTurn;

    private sealed record Request(AdKind Kind, Action<AdClosed> Closed);

    private AdsPackage(Device device) => _device = device;

    /// <summary>The package of <paramref name="device"/>, made on first use.</summary>
    public static AdsPackage For(Device device)
    {
        var package = device.GetService<AdsPackage>();
        if (package != null) return package;
        package = new AdsPackage(device);
        device.SetService(package);
        return package;
    }

    public AdsSettings Settings { get; set; } = new();
    public bool IsInitialized { get; private set; }
    public int InitializeCount { get; private set; }
    public bool IsBannerVisible { get; private set; }
    public BannerPosition BannerPosition { get; private set; }
    public int InterstitialsRequested { get; private set; }
    public int RewardedVideosRequested { get; private set; }

    /// <summary>The full-screen advertisement on screen now, if any.</summary>
    public AdKind? Showing => _overlay?.Current?.Kind;
    /// <summary>Requests waiting for the one on screen to close.</summary>
    public int QueuedCount => _queue.Count;
    /// <summary>The debug log's lines, oldest first (kept whether or not the log is shown).</summary>
    public IReadOnlyList<string> DebugLines => _debugLines;

    /// <summary>Raised after an interstitial or rewarded video closed and its caller was told.</summary>
    public event Action<AdClosed>? Closed;

    /// <summary>Loads the settings and makes the overlay. Calling it again is harmless.</summary>
    public void Initialize()
    {
        InitializeCount++;
        IsInitialized = true;
        EnsureOverlay();
    }

    public void ShowBanner(BannerPosition position, BannerType type)
    {
        IsBannerVisible = true;
        BannerPosition = position;
        EnsureOverlay().ShowBanner(position, type);
    }

    public void HideBanner()
    {
        IsBannerVisible = false;
        _overlay?.HideBanner();
    }

    /// <summary>Shows an interstitial now, or after the advertisement on screen; <paramref name="closed"/> gets the advertiser.</summary>
    public void ShowInterstitial(Action<string>? closed)
    {
        InterstitialsRequested++;
        Enqueue(new Request(AdKind.Interstitial, c => closed?.Invoke(c.Advertiser)));
    }

    /// <summary>Shows a rewarded video; <paramref name="closed"/> gets whether it was watched to the end and the advertiser.</summary>
    public void ShowRewardedVideo(Action<bool, string>? closed)
    {
        RewardedVideosRequested++;
        Enqueue(new Request(AdKind.RewardedVideo, c => closed?.Invoke(c.Completed, c.Advertiser)));
    }

    /// <summary>Writes a line to the on-screen debug log, which shows only while <see cref="AdsSettings.DebugEnabled"/> is set.</summary>
    public void DebugLog(string line)
    {
        _debugLines.Add(line);
        var keep = Math.Max(1, Settings.DebugLogLines);
        if (_debugLines.Count > keep) _debugLines.RemoveRange(0, _debugLines.Count - keep);
        _overlay?.RefreshDebugLog();
    }

    /// <summary>Closes the interstitial on screen, as its close button does. False when none is showing.</summary>
    public bool CloseInterstitial() => _overlay?.Current?.Kind == AdKind.Interstitial && _overlay.CloseCurrent();

    /// <summary>Ends the rewarded video on screen: skipped if it has not run to the end, closed if it has.</summary>
    public bool SkipOrCloseRewarded() => _overlay?.Current?.Kind == AdKind.RewardedVideo && _overlay.CloseCurrent();

    private void Enqueue(Request request)
    {
        var overlay = EnsureOverlay();
        if (overlay.Current == null)
        {
            Present(overlay, request);
            return;
        }
        // The package decides what to do when busy: wait a little, never pile up without bound.
        if (_queue.Count < Math.Max(0, Settings.MaxQueued)) _queue.Enqueue(request);
    }

    private void Present(AdsOverlay overlay, Request request)
    {
        var creative = request.Kind == AdKind.Interstitial
            ? HouseCreatives.Pick(_interstitialTurn++)
            : HouseCreatives.Pick(_rewardedTurn++);
        overlay.Present(new ShownAd(request.Kind, creative, closed: completed => Finish(request, creative, completed)));
    }

    private void Finish(Request request, HouseCreative creative, bool completed)
    {
        var report = new AdClosed(request.Kind, creative.Advertiser, request.Kind == AdKind.Interstitial || completed);
        _device.Scenes.Safe(() => request.Closed(report));
        var handler = Closed;
        if (handler != null) _device.Scenes.Safe(() => handler(report));
        if (_queue.Count > 0 && _overlay != null && _overlay.Current == null) Present(_overlay, _queue.Dequeue());
    }

    private AdsOverlay EnsureOverlay()
    {
        if (_overlay is { IsDestroyed: false }) return _overlay;
        _overlay = AdsOverlay.Create(_device, this);
        if (IsBannerVisible) _overlay.ShowBanner(BannerPosition, BannerType.Smart);
        return _overlay;
    }
}
