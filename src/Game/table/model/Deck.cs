namespace Game.Table.Model;

/// <summary>
/// Card ids as numbers: id = suit code × 13 + (rank value − 2); clubs 0..12, diamonds 13..25, hearts 26..38,
/// spades 39..51; rank values run 2..14 (ace high).
/// </summary>
public static class Deck
{
    public const int Clubs = 0, Diamonds = 1, Hearts = 2, Spades = 3;
    public const int Size = 52;

    public static int SuitOf(int cardId) => cardId / 13;
    public static int RankOf(int cardId) => cardId % 13 + 2;
    public static int IdOf(int suit, int rank) => suit * 13 + rank - 2;
    public static bool Contains(int cardId) => cardId is >= 0 and < Size;
}
