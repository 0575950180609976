using Engine;

namespace Game.Table;

/// <summary>Holds the card catalogue: 52 entries, entry i describing card id i.</summary>
public sealed class Cards : Behaviour
{
    public List<CardDetail> _list1ClassTest = new();
    public MyStruct[]? structArray;
    public MyStruct1[]? structArray1;
    public MyStruct2[]? structArray2;

    /// <summary>Kept for the controls that are bound to it; it has nothing to do.</summary>
    public void SetPlayerCards() { }
}
