using Game.Table;
using Engine;
using Game.Services.Ads;

namespace Game.Services;

/// <summary>
/// The one place the game asks for advertisements: the banner by scene, an interstitial when a room is
/// entered, a rewarded video when the table is left, at the end of its restart countdown and from the store.
/// Callers go through <see cref="instance"/>, which keeps working after the manager's scene is gone.
/// No callback changes the game and no reward is granted.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The scene whose start shows the banner (the menu).</summary>
    public const string BannerSceneName = "SampleScene";
    /// <summary>The scene whose start hides the banner (the card table).</summary>
    public const string NoBannerSceneName = "Gameplay";

    private static readonly DeviceLocal<AdsManager> s_instance = new();
    private AdsPackage? _package;

    /// <summary>The ads manager of the current device; may belong to a scene that has since been unloaded.</summary>
    public static AdsManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>The manager of a given device, whatever device is current.</summary>
    public static AdsManager? On(Device device) => s_instance.On(device);

    /// <summary>A manager whose scene has been unloaded is not live, but its requests still work.</summary>
    public bool IsLive => IsAttached && !IsDestroyed && !Entity.IsDestroyPending;

    /// <summary>The advertising package requests go to; kept so requests work after the manager's scene is gone.</summary>
    public AdsPackage Package => _package ??= AdsPackage.For(Device);

    /// <summary>
    /// Adds an ads manager to a scene on an entity of its own under <paramref name="parent"/> (or at the root).
    /// <paramref name="hidesBanner"/>: the scene hides the banner whatever its name (a scene of its own top bar,
    /// such as the golf course or the duel, which the menu's banner would cover).
    /// </summary>
    public static AdsManager AddTo(Device device, Entity? parent = null, bool hidesBanner = false) =>
        new Entity(device, "Ads Manager", parent?.Transform).AddComponent(new AdsManager { HidesBanner = hidesBanner });

    /// <summary>Hides the banner at start whatever the scene's name.</summary>
    public bool HidesBanner { get; init; }

    protected override void OnCreate()
    {
        _package = AdsPackage.For(Device);
        // The table asks for its rewarded videos through this service: leaving the table, end of the restart countdown.
        if (Device.GetService<ITableAds>() == null) Device.SetService<ITableAds>(new TableAds(Device));
        using var scope = Device.Enter();
        if (instance is not { IsLive: true }) instance = this;
    }

    /// <summary>The table's advertisement requests, answered by the device's ads manager of the moment.</summary>
    private sealed class TableAds(Device device) : ITableAds
    {
        public void RequestRewardedVideo() => On(device)?.ShowRewardedAds();
    }

    protected override void OnStart()
    {
        Package.Initialize();
        ShowBannerAd();
    }

    /// <summary>The banner rule, by the active scene's name; other scenes leave the banner as it is.</summary>
    public void ShowBannerAd()
    {
        if (HidesBanner)
        {
            Package.HideBanner();
            return;
        }
        switch (Device.Scenes.ActiveSceneName)
        {
            case BannerSceneName: Package.ShowBanner(BannerPosition.Top, BannerType.Smart); break;
            case NoBannerSceneName: Package.HideBanner(); break;
        }
    }

    /// <summary>Asks for an interstitial; the caller does not wait for it.</summary>
    public void ShowInterstitialAd() => Package.ShowInterstitial(InterstitialClosed);

    /// <summary>Asks for a rewarded video; the caller does not wait for it.</summary>
    public void ShowRewardedAds() => Package.ShowRewardedVideo(CompleteMethod);

    public void InterstitialClosed(string advertiser) =>
        Package.DebugLog("Interstitial closed from: " + advertiser + " -> Resume Game ");

    public void CompleteMethod(bool completed, string advertiser) =>
        Package.DebugLog("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
}
