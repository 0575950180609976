using System.Globalization;
using Engine;

namespace Game.Lobby;

/// <summary>
/// Arranges the room list's entries in rows, in list order. Entries that do not fit are parked (inactive)
/// and counted in the hint line, which also says when the list is empty.
/// </summary>
public sealed class RoomListLayout : Behaviour
{
    public float RowHeight = 52;
    public float RowGap = 8;
    /// <summary>"No rooms yet" or "+N more"; optional.</summary>
    public Label? Hint;

    private UiElement? _area;

    public int VisibleCount { get; private set; }
    public int HiddenCount { get; private set; }

    protected override void OnCreate() => _area = GetComponent<UiElement>();

    protected override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        var width = _area?.Size.X ?? 560;
        var height = _area?.Size.Y ?? 400;
        var capacity = Math.Max(1, (int)((height + RowGap) / (RowHeight + RowGap)));
        var index = 0;
        foreach (var child in Transform.Children)
        {
            var e = child.Entity;
            if (e.IsDestroyPending) continue;
            var fits = index < capacity;
            if (fits && e.GetComponent<UiElement>() is { } el) el.SetRect(0, index * (RowHeight + RowGap), width, RowHeight);
            e.SetActive(fits);
            index++;
        }
        VisibleCount = Math.Min(index, capacity);
        HiddenCount = index - VisibleCount;
        if (Hint == null) return;
        Hint.Text = index == 0 ? "No open rooms yet: create one, or join one by name"
            : HiddenCount > 0 ? "+" + HiddenCount.ToString(CultureInfo.InvariantCulture) + " more rooms" : "";
    }
}
