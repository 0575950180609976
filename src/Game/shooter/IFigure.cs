namespace Game.Shooter;

/// <summary>
/// A seat's figure as the shooter drives it, whichever seat it is (the card table's or the duel's): the on-screen
/// controls, the kill feed and the health bar reach it through this and know neither seat.
/// </summary>
public interface IFigure
{
    string Name { get; }
    void On_RightMove();
    void On_LeftMove();
    void On_PointerExit();
    void Jump();
    void shot();
    void shotUp();
    /// <summary>Back to standing, as after a key let go while the figure could not hear it.</summary>
    void ResetPose();
}

/// <summary>Where figures fight (the card table or the duel): what a figure's health needs of it.</summary>
public interface IArena
{
    /// <summary>Starts the respawn countdown of the local figure, which has just died.</summary>
    void EnableRespawn();
    /// <summary>The box the kill feed's lines go into, if the arena shows one.</summary>
    Entity? KillGotKilledFeedBox { get; }
}

/// <summary>The arena up on a device; the table's and the duel's managers set it as they come and go.</summary>
public static class ShooterArena
{
    private static readonly DeviceLocal<IArena> s_current = new();

    public static IArena? On(Device device) => s_current.On(device);

    /// <summary>Sets the current device's arena; a manager that goes clears only itself.</summary>
    public static void Set(IArena? arena, IArena? leaving = null)
    {
        if (arena == null && leaving != null && s_current.Value != leaving) return;
        s_current.Value = arena;
    }
}

/// <summary>The duel's two scenes, by build index and name.</summary>
public static class DuelScenes
{
    public const int MenuIndex = 6;
    public const int ArenaIndex = 7;
    public const string MenuName = "DuelMenu";
    public const string ArenaName = "DuelArena";
}
