using System.Collections;
using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Services.Kit;

/// <summary>
/// The game's own mobile-services package for the desktop: leaderboards and achievements are screens drawn from
/// the player's local records; sharing copies the text or link to the clipboard, and a screenshot is saved as a
/// PNG in the pictures folder. Each outcome is told in a short notice.
/// </summary>
public sealed class MobileServices
{
    private readonly Device _device;

    private MobileServices(Device device) => _device = device;

    public static MobileServices For(Device device)
    {
        var s = device.GetService<MobileServices>();
        if (s == null) device.SetService(s = new MobileServices(device));
        return s;
    }

    /// <summary>What the last share handed over, for whoever asks (tests, the notice).</summary>
    public string? LastShared { get; private set; }
    public string? LastScreenshotPath { get; private set; }

    public void ShowLeaderboards()
    {
        var d = _device;
        var golf = LocalRecords.BestGolfScore(d);
        ServicesOverlay.For(d).ShowList("Leaderboard Screen", "Leaderboards",
        [
            ("Matches won at the table", Number(LocalRecords.MatchesWon(d)), LocalRecords.MatchesWon(d) > 0),
            ("Matches played at the table", Number(LocalRecords.MatchesPlayed(d)), LocalRecords.MatchesPlayed(d) > 0),
            ("Best golf round (holes made)", golf is { } g ? Number(g) : "\u2014", golf != null),
            ("Kills in the duel", Number(LocalRecords.DuelKills(d)), LocalRecords.DuelKills(d) > 0),
            ("Coins", Number(Coins.Read(d)), Coins.Read(d) > 0),
        ], "Your own records on this computer");
    }

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void ShowAchievements()
    {
        var d = _device;
        var list = Achievements.All.Select(a => (a.Title, a.Reached(d) ? "Unlocked" : a.Goal, a.Reached(d))).ToList();
        ServicesOverlay.For(d).ShowList("Achievements Screen", "Achievements", list, $"{list.Count(x => x.Item3)} of {list.Count} unlocked");
    }

    /// <summary>Shares a text: on the desktop it goes to the clipboard.</summary>
    public void ShareText(string text, string subject) => ToClipboard(text, subject, "The text");

    /// <summary>Shares a link: on the desktop it goes to the clipboard.</summary>
    public void ShareLink(string url, string subject)
    {
        if (!SafeUrl.TryParse(url, out _, out var why))
        {
            _device.Logger.LogWarning("Share refused: {Reason}", why);
            ServicesOverlay.For(_device).ShowNotice("This link cannot be shared.");
            return;
        }
        ToClipboard(url, subject, "The link");
    }

    private void ToClipboard(string text, string subject, string what)
    {
        LastShared = text;
        var clipboard = _device.GetService<IClipboard>();
        if (clipboard == null)
        {
            _device.Logger.LogInformation("Share \"{Subject}\": no clipboard on this device", subject);
            ServicesOverlay.For(_device).ShowNotice("Sharing needs the game's window.");
            return;
        }
        clipboard.SetText(text);
        ServicesOverlay.For(_device).ShowNotice($"{what} is copied: paste it wherever you share.");
    }

    /// <summary>
    /// Saves the frame being drawn as <paramref name="fileName"/> in the pictures folder and tells where. Call it
    /// at the end of the frame (after every update), so the picture is the frame as the player sees it.
    /// </summary>
    public void CaptureAndShareScreenshot(string fileName, string message, string subject)
    {
        var capture = _device.GetService<IScreenCapture>();
        if (capture == null)
        {
            _device.Logger.LogInformation("Screenshot share: no window to capture on this device");
            ServicesOverlay.For(_device).ShowNotice("A screenshot needs the game's window.");
            return;
        }
        var name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0 || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name = "screenshot.png";
        var folder = ServicesSettings.Of(_device).ResolvePicturesFolder();
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _device.Logger.LogWarning("Screenshot not saved: the folder {Folder} cannot be made ({Reason})", folder, e.Message);
            ServicesOverlay.For(_device).ShowNotice("The screenshot could not be saved.");
            return;
        }
        var path = Path.Combine(folder, name);
        capture.CaptureDrawnFrame(path, (written, error) =>
        {
            if (written == null)
            {
                _device.Logger.LogWarning("Screenshot not saved to {Path}: {Reason}", path, error);
                ServicesOverlay.For(_device).ShowNotice("The screenshot could not be saved.");
                return;
            }
            LastScreenshotPath = written;
            LastShared = message;
            _device.Logger.LogInformation("Screenshot saved to {Path} (\"{Message}\")", written, message.Trim());
            ServicesOverlay.For(_device).ShowNotice("Screenshot saved: " + written);
        });
    }
}

/// <summary>The achievements, each reached from the local records.</summary>
public static class Achievements
{
    public sealed record Achievement(string Title, string Goal, Func<Device, bool> Reached);

    public static IReadOnlyList<Achievement> All { get; } =
    [
        new("First match", "Finish a match", d => LocalRecords.MatchesPlayed(d) >= 1),
        new("Winner", "Win a match", d => LocalRecords.MatchesWon(d) >= 1),
        new("Regular", "Finish 10 matches", d => LocalRecords.MatchesPlayed(d) >= 10),
        new("On the green", "Finish a golf round", d => LocalRecords.BestGolfScore(d) != null),
        new("Sharpshooter", "10 kills in the duel", d => LocalRecords.DuelKills(d) >= 10),
        new("High roller", "Hold 1000000 coins", d => Coins.Read(d) >= 1_000_000),
    ];
}
