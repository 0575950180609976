using Engine;
using Game.Scenes;
using Game.Ui;

namespace Game.Services.Kit;

/// <summary>
/// What the services packages put on screen: a short notice, a confirm dialog (the store) and a list screen
/// (leaderboards, achievements). It lives with the scene that asked for it, above that scene's screens and below
/// the advertisements, so a rewarded video started from a dialog covers it.
/// </summary>
public sealed class ServicesOverlay : Behaviour
{
    public const int SortOrder = 900;

    private Entity? _modal, _modalLayer;
    private Panel? _notice;
    private Label? _noticeText;
    private float _noticeUntil;

    public string? NoticeText => _notice is { Entity.ActiveSelf: true } ? _noticeText!.Text : null;
    public bool HasModal => _modal is { IsDestroyed: false };
    public Entity? Modal => HasModal ? _modal : null;

    /// <summary>The overlay of the active scene, made on first use.</summary>
    public static ServicesOverlay For(Device device)
    {
        var live = device.Scenes.FindAll<ServicesOverlay>(includeInactive: true).FirstOrDefault(o => !o.IsDestroyed && !o.Entity.IsDestroyPending);
        if (live != null) return live;
        using var _ = device.Enter();
        var root = new Entity(device, "Services Overlay");
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var overlay = root.AddComponent(new ServicesOverlay());
        // Children draw in order: dialogs under the notice.
        overlay._modalLayer = Widgets.Node(root, "Modal Layer");
        overlay.BuildNotice(root);
        return overlay;
    }

    private void BuildNotice(Entity root)
    {
        _notice = Widgets.Panel(root, "Notice", 240, 600, 800, 64, UiTheme.Panel.WithAlpha(0.96f), 12);
        _notice.BlocksPointer = false;
        _noticeText = Widgets.Label(_notice.Entity, "Notice Text", "", 16, 0, 768, 64, 19, align: TextAlign.Center, color: UiTheme.TextLight);
        _noticeText.Wrap = true;
        _notice.Entity.SetActive(false);
    }

    /// <summary>Shows <paramref name="text"/> for a few seconds at the bottom of the screen.</summary>
    public void ShowNotice(string text)
    {
        if (_notice == null) return;
        _noticeText!.Text = text;
        _notice.Entity.SetActive(true);
        _noticeUntil = Device.Clock.Time + ServicesSettings.Of(Device).NoticeSeconds;
    }

    protected override void OnUpdate()
    {
        if (_notice is { Entity.ActiveSelf: true } && Device.Clock.Time >= _noticeUntil) _notice.Entity.SetActive(false);
    }

    /// <summary>A dialog with a confirm and a cancel button; either closes it.</summary>
    public Entity ShowDialog(string name, string title, string body, string confirm, Action onConfirm, string cancel = "Cancel", Action? onCancel = null)
    {
        var panel = OpenModal(name, 340, 200, 600, 320);
        Widgets.Label(panel.Entity, "Dialog Title", title, 0, 24, 600, 44, 30, bold: true, align: TextAlign.Center);
        var text = Widgets.Label(panel.Entity, "Dialog Body", body, 40, 80, 520, 120, 20, align: TextAlign.Top, color: UiTheme.TextDim);
        text.Wrap = true;
        Widgets.Button(panel.Entity, "Confirm Button", confirm, 60, 232, 230, 56, () => { CloseModal(); onConfirm(); });
        var no = Widgets.Button(panel.Entity, "Cancel Button", cancel, 310, 232, 230, 56, () => { CloseModal(); onCancel?.Invoke(); });
        no.Color = UiTheme.Cream;
        return panel.Entity;
    }

    /// <summary>A list screen: a title and rows of a name and a value, with a close button.</summary>
    public Entity ShowList(string name, string title, IReadOnlyList<(string Name, string Value, bool Lit)> rows, string footer)
    {
        var height = 170 + rows.Count * 52;
        var panel = OpenModal(name, 320, Math.Max(40, 360 - height / 2), 640, height);
        Widgets.Label(panel.Entity, "List Title", title, 0, 20, 640, 48, 32, bold: true, align: TextAlign.Center);
        for (var i = 0; i < rows.Count; i++)
        {
            var y = 84 + i * 52;
            var row = Widgets.Panel(panel.Entity, "Row " + (i + 1), 32, y, 576, 44, rows[i].Lit ? UiTheme.FeltLight.WithAlpha(0.55f) : UiTheme.FeltDark.WithAlpha(0.6f), 8);
            Widgets.Label(row.Entity, "Row Name", rows[i].Name, 18, 0, 380, 44, 21, align: TextAlign.Left, color: rows[i].Lit ? UiTheme.TextLight : UiTheme.TextDim);
            Widgets.Label(row.Entity, "Row Value", rows[i].Value, 380, 0, 180, 44, 21, bold: true, align: TextAlign.Right, color: rows[i].Lit ? UiTheme.Gold : UiTheme.TextDim);
        }
        Widgets.Label(panel.Entity, "List Footer", footer, 32, height - 76, 400, 40, 16, align: TextAlign.Left, color: UiTheme.TextDim);
        Widgets.Button(panel.Entity, "Close List Button", "Close", 460, height - 76, 148, 48, CloseModal, 20);
        return panel.Entity;
    }

    public void CloseModal()
    {
        _modal?.Destroy();
        _modal = null;
    }

    private Panel OpenModal(string name, float x, float y, float w, float h)
    {
        CloseModal();
        var shade = Widgets.Panel(_modalLayer ?? Entity, name, 0, 0, 1280, 720, Color.FromBytes(2, 10, 8, 200), 0);
        shade.BlocksPointer = true;
        _modal = shade.Entity;
        var panel = Widgets.Panel(shade.Entity, "Dialog Panel", x, y, w, h, UiTheme.Panel, 16);
        panel.BlocksPointer = true;
        return panel;
    }
}
