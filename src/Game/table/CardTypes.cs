using Engine;
using Multiplayer;

namespace Game.Table;

/// <summary>One named numeric stat of a card.</summary>
public sealed class Stats
{
    public string title = "";
    public float _statValue;

    public Stats() { }
    public Stats(string title, float value) { this.title = title; _statValue = value; }
}

/// <summary>
/// One entry of the card catalogue. Stat 0 is the suit code (3 is spades, the trumps), stat 1 the rank value;
/// both are whole numbers kept as floats and compared after truncation.
/// </summary>
public sealed class CardDetail
{
    public string title = "";
    /// <summary>The card id of this entry; equals the entry's index in the catalogue.</summary>
    public int ImageId;
    public string PlayerName = "Player Name";
    public string ImageName = "Image Name";
    public Sprite? ImageSpriteOfCardCharacter;
    public string Achievements = "Achievement";
    public string Category = "Category";
    public List<Stats> _stats = new();

    /// <summary>Suit code, truncated as the rules compare it.</summary>
    public int Suit => (int)_stats[0]._statValue;
    /// <summary>Rank value, truncated as the rules compare it.</summary>
    public int Rank => (int)_stats[1]._statValue;

    public override string ToString() => title;
}

/// <summary>Sample record kept with the catalogue component; no operation reads it.</summary>
public sealed class MyStruct
{
    public string title = "";
    public int number;
}

/// <summary>Sample value record kept with the catalogue component; no operation reads it.</summary>
public struct MyStruct1
{
    public string title;
    public int number;
}

/// <summary>Sample record kept with the catalogue component; no operation reads it.</summary>
public sealed class MyStruct2
{
    public string name = "";
    public int number;
}

/// <summary>Sample component of the same set as the catalogue's sample data; it has no behaviour.</summary>
public sealed class Test : Behaviour
{
    public string testStr = "";
}

/// <summary>Marks a table slot: the seat index (room order) whose played card the slot shows.</summary>
public sealed class CardProperty : Behaviour
{
    public int _cardPropertyID;
}

/// <summary>Marks a picture of the local hand with the card id it shows.</summary>
public sealed class SuitCardProperty : Behaviour
{
    public int _cardId;
}
