using Engine;

namespace Game.Lobby;

public sealed partial class TimeOut
{
    /// <summary>
    /// Adds the idle timer and its warning panel to a scene's canvas (the table scene's). The panel is drawn
    /// where it is placed under <paramref name="canvasRoot"/>; give the table's main canvas.
    /// </summary>
    public static TimeOut AddTo(Device device, Entity canvasRoot)
    {
        using var scope = device.Enter();
        using var batch = device.Scenes.Batch();
        var holder = new Entity(device, "Idle Timer", canvasRoot.Transform);
        var panel = Add<Panel>(holder, "TimeOutUI", 440, 250, 400, 180);
        panel.CornerRadius = 14;
        panel.Color = UiTheme.Panel.WithAlpha(0.95f);
        panel.BlocksPointer = true;
        var heading = Add<Label>(panel.Entity, "TimeOut Heading", 20, 22, 360, 40);
        heading.Text = "Still there?";
        heading.Bold = true;
        heading.FontSize = 30;
        var text = Add<Label>(panel.Entity, "TimeOutUI_Text", 20, 74, 360, 44);
        text.FontSize = 28;
        text.Bold = true;
        text.Color = UiTheme.Gold;
        var hint = Add<Label>(panel.Entity, "TimeOut Hint", 20, 124, 360, 32);
        hint.Text = "Touch or press any key to stay";
        hint.FontSize = 18;
        hint.Color = UiTheme.TextDim;
        panel.Entity.SetActive(false);
        return holder.AddComponent(new TimeOut { TimeOutUI = panel.Entity, TimeOutUI_Text = text });
    }

    private static T Add<T>(Entity parent, string name, float x, float y, float w, float h) where T : UiElement, new()
    {
        var el = new Entity(parent.Device, name, parent.Transform).AddComponent<T>();
        el.SetRect(x, y, w, h);
        return el;
    }
}
