using Game.Shooter;
using Game.Ui;

namespace Game.Table;

// The seat is a shooter's figure too: the controls, the kill feed and the input lock drive it through these.
public sealed partial class CowBoy : IFigure, ILockableControls
{
    string IFigure.Name => MyName;

    bool ILockableControls.DisableInputs
    {
        get => DisableInputs;
        set => DisableInputs = value;
    }
}

// The table is where its seats' figures fight.
public sealed partial class GameManager : IArena
{
    Entity? IArena.KillGotKilledFeedBox => KillGotKilledFeedBox;
}
