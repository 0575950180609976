using Game.Shooter;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// The on-screen controls: walk left and right at the lower left, jump and fire at the lower right, at the table and in the duel. Walking
/// and firing are held controls, so they listen to the buttons' press, release and leave rather than to clicks.
/// </summary>
internal static class ShooterControls
{
    public const float ButtonW = 76, ButtonH = 56;

    /// <summary>Builds the panel under <paramref name="canvas"/>, hidden until the local seat exists.</summary>
    public static Entity Build(Entity canvas, float y, bool withJump)
    {
        var panel = Widgets.Node(canvas, "MobileInput", active: false);
        var input = panel.AddComponent(new MobileInputScript());
        var left = Hold(panel, "LeftButton", "Left", 20, y);
        left.PointerPressed += input.On_LeftMove;
        left.PointerReleased += input.On_PointerExit;
        left.PointerLeft += input.On_PointerExit;
        var right = Hold(panel, "RightButton", "Right", 20 + ButtonW + 10, y);
        right.PointerPressed += input.On_RightMove;
        right.PointerReleased += input.On_PointerExit;
        right.PointerLeft += input.On_PointerExit;
        if (withJump)
        {
            var jump = Hold(panel, "JumpButton", "Jump", 1280 - 20 - 2 * ButtonW - 10, y);
            jump.PointerPressed += input.Jump;
        }
        var fire = Hold(panel, "FireButton", "Fire", 1280 - 20 - ButtonW, y);
        fire.Color = Color.FromBytes(214, 96, 72);
        fire.PointerPressed += input.ShotPressed;
        fire.PointerReleased += input.ShotReleased;
        return panel;
    }

    private static Button Hold(Entity panel, string name, string caption, float x, float y)
    {
        var b = Widgets.Button(panel, name, caption, x, y, ButtonW, ButtonH, () => { }, 20);
        b.Color = b.Color.WithAlpha(0.85f);
        b.Entity.AddComponent(new IgnoreUiRaycastWhenInactive());
        return b;
    }
}
