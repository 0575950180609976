using Engine;

namespace Game.Services;

/// <summary>Addresses and texts of the services screen: data of the build. A device without its own uses these.</summary>
public sealed record ServicesSettings
{
    public string ShareSentence { get; init; } = "I'm playing Card Table: four players, thirteen tricks, spades are trumps. Join me!";
    /// <summary>The game's store page, shared as the link.</summary>
    public string StoreUrl { get; init; } = "https://cardtable.example.org/";
    public string RatingUrl { get; init; } = "https://cardtable.example.org/rate";
    public string MoreGamesUrl { get; init; } = "https://cardtable.example.org/games";
    public string SocialUrl { get; init; } = "https://social.example.org/cardtable";
    public string ScreenshotFileName { get; init; } = "CardTable-screenshot.png";
    /// <summary>Coins the kit's earn-coins video grants when watched to the end.</summary>
    public int EarnCoinsReward { get; init; } = 5000;
    /// <summary>Where shared screenshots go; null is the user's pictures folder.</summary>
    public string? PicturesFolder { get; init; }
    public float NoticeSeconds { get; init; } = 3.5f;

    public static ServicesSettings Of(Device device) => device.GetService<ServicesSettings>() ?? Default;
    public static ServicesSettings Default { get; } = new();

    /// <summary>The user's pictures folder, or a folder of the application's data when the system has none.</summary>
    public string ResolvePicturesFolder()
    {
        if (!string.IsNullOrEmpty(PicturesFolder)) return PicturesFolder;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            pictures = string.IsNullOrEmpty(home) ? Path.Combine(Preferences.UserDataFolder("CardTable"), "Pictures") : Path.Combine(home, "Pictures");
        }
        return pictures;
    }
}
