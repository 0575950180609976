/*
 * Builds the disconnection screen in code: a dimmed full-screen panel holding a card with heading,
 * status text and two buttons. Ensure returns the device's live screen or assembles a new one,
 * with Add creating each element under its parent. Everything visible starts hidden; the other
 * half of the class shows, words and places it as the connection changes.
 */
using Engine;

namespace Game.Lobby;

public sealed partial class DisManager
{
    public const int SortOrder = 500;
    private const float CardWidth = 600, ButtonWidth = 200, ButtonGap = 20;
    private const float ButtonCentre = (CardWidth - ButtonWidth) / 2;
    /// <summary>
    /// Left edge of a centred pair: (600 - 2 * 200 - 20) / 2 = 90, so the second button starts at
    /// 310 and ends at 510, 90 short of the card's edge.
    /// </summary>
    private const float ButtonsLeft = (CardWidth - 2 * ButtonWidth - ButtonGap) / 2;

    /// <summary>
    /// The device's disconnection screen, made if there is none. Any scene builder may call this; the screen
    /// survives scene loads, so the first call makes the one that serves every scene.
    /// </summary>
    public static DisManager Ensure(Device device)
    {
        if (On(device) is { IsDestroyed: false } live) return live;
        using var scope = device.Enter();
        using var batch = device.Scenes.Batch();
        var root = new Entity(device, "Disconnection Screen");
        root.AddComponent(new Canvas { SortOrder = SortOrder });

        var dim = Add<Panel>(root, "DisUi", 0, 0, 1280, 720);
        dim.Color = new Color(0, 0, 0, 0.6f);
        dim.CornerRadius = 0;
        dim.BlocksPointer = true;
        var card = Add<Panel>(dim.Entity, "Dis Card", (1280 - CardWidth) / 2, 220, CardWidth, 260);
        card.CornerRadius = 14;
        card.Color = UiTheme.Panel.WithAlpha(1); // opaque: the controls under it must not show through
        var heading = Add<Label>(card.Entity, "Dis Heading", 20, 18, CardWidth - 40, 40);
        heading.Text = "No connection";
        heading.Bold = true;
        heading.FontSize = 28;
        var status = Add<Label>(card.Entity, "StatusText", 30, 66, CardWidth - 60, 90);
        status.Wrap = true;
        status.FontSize = 22;
        status.Color = UiTheme.TextDim;
        var reconnect = Add<Button>(card.Entity, "ReconnectButton", ButtonCentre, 178, ButtonWidth, 52);
        reconnect.Caption = "Reconnect";
        // Shares the reconnect button's place; LayoutButtons moves them apart when both show.
        var menu = Add<Button>(card.Entity, "MenuButton", ButtonCentre, 178, ButtonWidth, 52);
        menu.Caption = "Main menu";
        reconnect.Entity.SetActive(false);
        menu.Entity.SetActive(false);
        dim.Entity.SetActive(false);

        // OnCreate subscribes to both buttons, so the initializer must fill these fields before
        // the component is added.
        var screen = root.AddComponent(new DisManager { DisUi = dim.Entity, StatusText = status, ReconnectButton = reconnect, MenuButton = menu });
        root.AddComponent(new SeatReturn());
        // DisManager looks this up on its own entity; without it, no lost connection is retried
        // unasked.
        root.AddComponent(new Reconnector());
        return screen;
    }

    private static T Add<T>(Entity parent, string name, float x, float y, float w, float h) where T : UiElement, new()
    {
        var el = new Entity(parent.Device, name, parent.Transform).AddComponent<T>();
        el.SetRect(x, y, w, h);
        return el;
    }
}
