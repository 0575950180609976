using Engine;
using Game.Services.Ads;
using Microsoft.Extensions.Logging;

namespace Game.Services.Kit;

/// <summary>
/// The game's own template kit: rating, more-games and social pages open in the system browser (http and https
/// only); coin packs are sold through a store dialog of its own that asks first and moves no money; its
/// earn-coins video is a rewarded video of the ads package that pays only when watched to the end.
/// </summary>
public sealed class GameKit
{
    /// <summary>The store's products and the coins each grants.</summary>
    public static IReadOnlyDictionary<string, int> Products { get; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["COINS 50000"] = 50_000,
        ["COINS 250000"] = 250_000,
        ["COINS 500000"] = 500_000,
        ["COINS 1500000"] = 1_500_000,
    };

    private readonly Device _device;

    private GameKit(Device device) => _device = device;

    public static GameKit For(Device device)
    {
        var k = device.GetService<GameKit>();
        if (k == null) device.SetService(k = new GameKit(device));
        return k;
    }

    /// <summary>Addresses opened, in order (also those the system failed to open).</summary>
    public List<string> Opened { get; } = new();
    public int EarnCoinsVideosShown { get; private set; }

    public void OpenRatingPage() => OpenUrl(ServicesSettings.Of(_device).RatingUrl, "rating page");
    public void OpenMoreGames() => OpenUrl(ServicesSettings.Of(_device).MoreGamesUrl, "more-games page");

    /// <summary>Opens an address in the browser; anything but http and https is refused and logged.</summary>
    public bool OpenUrl(string address, string what = "page")
    {
        if (!SafeUrl.TryParse(address, out var uri, out var why))
        {
            _device.Logger.LogWarning("Not opening the {What}: {Reason}", what, why);
            return false;
        }
        Opened.Add(uri!.AbsoluteUri);
        var opener = _device.GetService<IUrlOpener>();
        if (opener == null)
        {
            _device.Logger.LogInformation("No browser on this device; the {What} is {Url}", what, uri.AbsoluteUri);
            return false;
        }
        if (!opener.Open(uri, out var error))
        {
            _device.Logger.LogInformation("The {What} could not be opened ({Reason}): {Url}", what, error, uri.AbsoluteUri);
            ServicesOverlay.For(_device).ShowNotice("Open " + uri.AbsoluteUri + " in your browser.");
            return false;
        }
        ServicesOverlay.For(_device).ShowNotice("Opened in your browser: " + uri.AbsoluteUri);
        return true;
    }

    /// <summary>Asks to confirm the purchase of <paramref name="product"/> in the store dialog; confirming grants its coins.</summary>
    public void Purchase(string product)
    {
        if (!Products.TryGetValue(product, out var amount))
        {
            _device.Logger.LogWarning("The store has no product {Product}", product);
            return;
        }
        ServicesOverlay.For(_device).ShowDialog("Store Dialog", "Store",
            $"Buy {product}: {amount} coins?\nThis is a demo store: no money moves and nothing is charged.",
            "Buy", () =>
            {
                var total = Coins.Add(_device, amount);
                ServicesOverlay.For(_device).ShowNotice($"{amount} coins added. You have {total}.");
            });
    }

    /// <summary>Shows the earn-coins rewarded video; it pays only when watched to the end.</summary>
    public void ShowEarnCoinsVideo()
    {
        EarnCoinsVideosShown++;
        AdsPackage.For(_device).ShowRewardedVideo((completed, _) =>
        {
            if (!completed)
            {
                ServicesOverlay.For(_device).ShowNotice("Watch the video to the end to earn coins.");
                return;
            }
            var reward = Math.Max(0, ServicesSettings.Of(_device).EarnCoinsReward);
            var total = Coins.Add(_device, reward);
            ServicesOverlay.For(_device).ShowNotice($"{reward} coins earned. You have {total}.");
        });
    }
}
