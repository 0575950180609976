using System.Collections;
using Engine;
using Game.Services.Kit;
using Game.Services;

namespace Game.Services.Screen;

/// <summary>
/// The handlers of the services screen's buttons. Each is one request to the mobile-services package, the
/// template kit or the ads manager; the game's own state is only the coin total.
/// </summary>
public sealed class TestScript : Behaviour
{
    /// <summary>The subject of shared texts and links.</summary>
    public const string ShareSubject = "Play This Game";

    private string sampleText = ServicesSettings.Default.ShareSentence;
    private string sampleURL = ServicesSettings.Default.StoreUrl;
    private string OneStepScreenshotName = ServicesSettings.Default.ScreenshotFileName;

    public string oneStepShareMessage = " Play this Game ";

    /// <summary>The coin total of the current device (0 when never stored).</summary>
    public static int coins => Coins.Read(Device.Current);

    protected override void OnCreate()
    {
        var settings = ServicesSettings.Of(Device);
        sampleText = settings.ShareSentence;
        sampleURL = settings.StoreUrl;
        OneStepScreenshotName = settings.ScreenshotFileName;
        LocalRecords.Track(Device);
    }

    private MobileServices Services => MobileServices.For(Device);
    private GameKit Kit => GameKit.For(Device);

    public void ShowLeaderaBoard() => Services.ShowLeaderboards();
    public void ShowAchievement() => Services.ShowAchievements();
    public void RateMe() => Kit.OpenRatingPage();
    public void MoreGames() => Kit.OpenMoreGames();
    public void OpenFbURL() => Kit.OpenUrl(ServicesSettings.Of(Device).SocialUrl, "social page");
    public void ShareText() => Services.ShareText(sampleText, ShareSubject);
    public void ShareURL() => Services.ShareLink(sampleURL, ShareSubject);
    public void OneStepSharing() => StartRoutine(TakeScreenshotAndShare());

    /// <summary>
    /// The kit's earn-coins video, which pays when watched to the end. One video for one reward: the ads manager's
    /// rewarded video used to follow it and grant nothing.
    /// </summary>
    public void ShowRewardedAdToEarnCoins() => Kit.ShowEarnCoinsVideo();

    public void Purchased50K() => Kit.Purchase("COINS 50000");
    public void Purchased250K() => Kit.Purchase("COINS 250000");
    public void Purchased500K() => Kit.Purchase("COINS 500000");
    public void Purchased1500K() => Kit.Purchase("COINS 1500000");
    public void Purchased200K() => Coins.Add(Device, 200000);
    public void Purchased300K() => Coins.Add(Device, 300000);

    private IEnumerator TakeScreenshotAndShare()
    {
        // The whole frame first, so the picture is what the player saw when tapping.
        yield return WaitForEndOfFrame.Instance;
        Services.CaptureAndShareScreenshot(OneStepScreenshotName, oneStepShareMessage, "");
    }
}
