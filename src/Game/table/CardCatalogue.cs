/*
 * Turns card ids into suits, ranks and display texts, and builds the entry list that
 * CardManager.Create hands to its Cards component. The id arithmetic is left to Deck, while the
 * texts come from here. CardFaces calls back into these lookups when it draws a face.
 */
using Engine;

namespace Game.Table;

/// <summary>
/// The 52 catalogue entries. Card id = suit code × 13 + (rank value − 2): clubs 0..12, diamonds 13..25,
/// hearts 26..38, spades 39..51; rank values run 2..14 (ace high).
/// </summary>
public static class CardCatalogue
{
    public const int Clubs = Deck.Clubs, Diamonds = Deck.Diamonds, Hearts = Deck.Hearts, Spades = Deck.Spades;
    public const int DeckSize = Deck.Size;

    /// <summary>
    /// Indexed by suit code, as is the symbol table below, so both must keep the order of the
    /// codes; a code outside 0..3 throws.
    /// </summary>
    private static readonly string[] s_suitNames = ["Clubs", "Diamonds", "Hearts", "Spades"];
    private static readonly string[] s_suitSymbols = ["♣", "♦", "♥", "♠"];

    public static int SuitOf(int cardId) => Deck.SuitOf(cardId);
    public static int RankOf(int cardId) => Deck.RankOf(cardId);
    public static int IdOf(int suit, int rank) => Deck.IdOf(suit, rank);
    public static bool IsRed(int suit) => suit is Diamonds or Hearts;
    public static string SuitSymbol(int suit) => s_suitSymbols[suit];
    public static string SuitName(int suit) => s_suitNames[suit];

    public static string RankName(int rank) => rank switch
    {
        11 => "J",
        12 => "Q",
        13 => "K",
        14 => "A",
        _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>"Q♥"-style short name of a card id.</summary>
    public static string ShortName(int cardId) => RankName(RankOf(cardId)) + SuitSymbol(SuitOf(cardId));

    /// <summary>Builds the catalogue with its face pictures.</summary>
    public static List<CardDetail> Build(bool withPictures = true)
    {
        var list = new List<CardDetail>(DeckSize);
        for (var id = 0; id < DeckSize; id++)
        {
            // Id 36, for example, is 2 × 13 + 10: suit 2, rank 12, "Q of Hearts".
            int suit = SuitOf(id), rank = RankOf(id);
            var name = RankName(rank) + " of " + SuitName(suit);
            // CardDetail.Suit and CardDetail.Rank read the stats by position, so suit must stay
            // first. With pictures on, the first face requested draws the whole deck; without them
            // the sprite stays null.
            list.Add(new CardDetail
            {
                title = name,
                ImageId = id,
                PlayerName = name,
                ImageName = "card_" + id,
                ImageSpriteOfCardCharacter = withPictures ? CardFaces.Face(id) : null,
                Category = SuitName(suit),
                _stats = [new Stats("Suit", suit), new Stats("Rank", rank)],
            });
        }
        return list;
    }
}
