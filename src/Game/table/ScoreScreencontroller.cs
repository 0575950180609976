using Engine;

namespace Game.Table;

/// <summary>The score sheet's cells: five deal rows and a totals row of four cells, cell j for seat index j.</summary>
public sealed class ScoreScreencontroller : Behaviour
{
    public List<Label> _scoresElementsRow1 = new();
    public List<Label> _scoresElementsRow2 = new();
    public List<Label> _scoresElementsRow3 = new();
    public List<Label> _scoresElementsRow4 = new();
    public List<Label> _scoresElementsRow5 = new();
    public List<Label> _scoresElementsRowTotal = new();
    public List<Label> _scoresElementsCol1 = new();
    public List<Label> _scoresElementsCol2 = new();
    public List<Label> _scoresElementsCol3 = new();
    public List<Label> _scoresElementsCol4 = new();

    /// <summary>The cells of deal 1..5, or null for any other deal number.</summary>
    public List<Label>? Row(int deal) => deal switch
    {
        1 => _scoresElementsRow1,
        2 => _scoresElementsRow2,
        3 => _scoresElementsRow3,
        4 => _scoresElementsRow4,
        5 => _scoresElementsRow5,
        _ => null,
    };
}
