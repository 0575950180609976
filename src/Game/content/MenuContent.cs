using Engine;
using Microsoft.Extensions.Logging;
using Game.Scenes;
using Game.Ui;

namespace Game.Content;

/// <summary>
/// The menu's downloaded content: the quote list (one quotation at random under the title) and the content
/// bundle's object. Without content settings on the device nothing is requested and the menu is as before.
/// </summary>
public static class MenuContent
{
    public const string EmblemBehaviour = "MenuEmblem";
    public const string EmblemSlot = "Emblem Slot";

    /// <summary>Adds the downloaders to the menu's <paramref name="canvas"/>; the quote line goes at <paramref name="quoteY"/>.</summary>
    public static void AddTo(Device device, Entity canvas, float quoteY)
    {
        var settings = ContentSettings.Of(device);
        var line = Widgets.Label(canvas, "Quote Line", "", 140, quoteY, 1000, 26, size: 17, align: TextAlign.Center, color: UiTheme.TextDim);
        // Downloaded pictures go here: early among the canvas's children, so the menu's screens draw over them.
        Widgets.Node(canvas, EmblemSlot);
        if (settings == null) return;
        var registry = BundleBehaviours.For(device);
        if (!registry.Contains(EmblemBehaviour)) registry.Register(EmblemBehaviour, s => new MenuEmblem(s));

        var node = new Entity(device, "Remote Content", canvas.Transform);
        if (settings.QuotesUrl.Length > 0)
        {
            var quotes = node.AddComponent(new TestJSon { OnlinePath = settings.QuotesUrl, DownloadTimeout = settings.QuotesTimeoutSeconds });
            node.AddComponent(new QuoteLine { Source = quotes, Text = line });
        }
        if (settings.BundleUrl.Length > 0 && settings.BaseUrl.Length > 0) node.AddComponent(new MyBehaviour());
        if (settings.BundleUrl.Length > 0)
            node.AddComponent(new DownloadBundle
            {
                url = settings.BundleUrl, version = settings.BundleVersion, expectedCrc = settings.BundleCrc, expectedSha256 = settings.BundleSha256, timeoutSeconds = settings.BundleTimeoutSeconds,
            });
    }
}

/// <summary>Shows one quotation of the downloaded list, drawn at random; shows nothing while there is none.</summary>
public sealed class QuoteLine : Behaviour
{
    public TestJSon? Source;
    public Label? Text;
    public QuestionFormat? Shown { get; private set; }

    protected override void OnStart()
    {
        if (Source != null) Source.ListChanged += Pick;
        Pick();
    }

    private void Pick()
    {
        if (Text == null || Source == null) return;
        var usable = Source.QuestionList.Where(q => !string.IsNullOrWhiteSpace(q.Quote)).ToList();
        if (usable.Count == 0) { Shown = null; Text.Text = ""; return; }
        Shown = usable[Device.Random.Next(usable.Count)];
        var quote = Shown.Quote.Trim();
        if (quote.Length > 140) quote = quote[..137] + "...";
        var author = Shown.Author.Trim();
        Text.Text = author.Length > 0 ? $"\u201C{quote}\u201D  \u2014 {author}" : $"\u201C{quote}\u201D";
        Device.Logger.LogInformation("Quote shown: {Quote}", Text.Text);
    }
}

/// <summary>
/// A bundle behaviour: shows its object's picture on the menu's canvas at a place the bundle gives
/// (settings "X", "Y", "Size" in canvas pixels). The menu draws no world, so the picture is drawn as user interface.
/// </summary>
public sealed class MenuEmblem(IReadOnlyDictionary<string, string> settings) : Behaviour
{
    public Image? Shown { get; private set; }

    protected override void OnStart()
    {
        var sprite = Entity.GetComponent<SpriteRenderer>()?.Sprite;
        var parent = Device.Scenes.Find(MenuContent.EmblemSlot) ?? Device.Scenes.FindAll<Canvas>().OrderBy(c => c.SortOrder).FirstOrDefault()?.Entity;
        if (sprite == null || parent == null) return;
        var size = Read("Size", 128, 8, 512);
        Shown = Widgets.Image(parent, "Downloaded Picture", sprite, Read("X", 1100, 0, 1280 - size), Read("Y", 40, 0, 720 - size), size, size);
        Shown.PreserveAspect = true;
        Shown.RaycastTarget = false;
    }

    private float Read(string key, float fallback, float min, float max) =>
        settings.TryGetValue(key, out var text) && float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? Math.Clamp(v, min, max) : fallback;
}
