using Engine;

namespace Game.Table;

/// <summary>
/// The card pictures, drawn as vector sprites: cream faces with the rank in bold at the top left, the suit under
/// it and large in the middle; hearts and diamonds red, spades and clubs near-black. Built once per process and
/// shared, since sprites are immutable and renderers cache them by id.
/// </summary>
public static class CardFaces
{
    public const int Width = 90, Height = 126;

    private static readonly Lazy<Sprite[]> s_faces = new(() =>
        Enumerable.Range(0, CardCatalogue.DeckSize).Select(BuildFace).ToArray());
    private static readonly Lazy<Sprite> s_back = new(BuildBack);
    private static readonly Lazy<Sprite> s_empty = new(BuildEmptySlot);

    public static readonly Color Ink = Color.FromBytes(28, 28, 30);

    public static Sprite Face(int cardId) => s_faces.Value[cardId];
    public static Sprite Back => s_back.Value;
    /// <summary>An empty table place: a faint outline.</summary>
    public static Sprite EmptySlot => s_empty.Value;

    public static Color SuitColor(int suit) => CardCatalogue.IsRed(suit) ? UiTheme.SuitRed : Ink;

    /// <summary>The drawing behind a face, for tests that check what a card shows.</summary>
    public static Drawing FaceDrawing(int cardId)
    {
        int suit = CardCatalogue.SuitOf(cardId), rank = CardCatalogue.RankOf(cardId);
        var ink = SuitColor(suit);
        var symbol = CardCatalogue.SuitSymbol(suit);
        var rankText = CardCatalogue.RankName(rank);
        var d = new Drawing(Width, Height);
        d.Rect(2, 3, Width - 2, Height - 3, Color.Black.WithAlpha(0.28f), 7);
        d.Rect(0, 0, Width - 2, Height - 3, UiTheme.Cream, 7);
        d.Outline(0, 0, Width - 2, Height - 3, Color.FromBytes(112, 110, 100), 1.5f, 7);
        d.Text(rankText, 5, 3, 40, 26, rankText.Length > 1 ? 21 : 23, ink, TextAlign.TopLeft, bold: true);
        d.Text(symbol, 6, 27, 24, 20, 17, ink, TextAlign.TopLeft);
        d.Text(symbol, 24, 42, 60, 60, 46, ink, TextAlign.Center);
        return d;
    }

    private static Sprite BuildFace(int cardId) => new("card_" + cardId, FaceDrawing(cardId));

    private static Sprite BuildBack()
    {
        var d = new Drawing(Width, Height);
        d.Rect(2, 3, Width - 2, Height - 3, Color.Black.WithAlpha(0.28f), 7);
        d.Rect(0, 0, Width - 2, Height - 3, UiTheme.Cream, 7);
        d.Rect(5, 5, Width - 12, Height - 13, Color.FromBytes(128, 26, 38), 5);
        for (var y = 12; y < Height - 14; y += 14)
            for (var x = 12; x < Width - 16; x += 14)
                d.Circle(x + 2, y + 2, 3, Color.FromBytes(176, 58, 66));
        d.Outline(5, 5, Width - 12, Height - 13, UiTheme.Gold.WithAlpha(0.7f), 2, 5);
        return new Sprite("card_back", d);
    }

    private static Sprite BuildEmptySlot()
    {
        var d = new Drawing(Width, Height);
        d.Outline(1, 1, Width - 4, Height - 5, Color.FromBytes(170, 210, 185, 110), 1.5f, 7);
        return new Sprite("card_slot_empty", d);
    }
}
