using Engine;

namespace Game.Table;

/// <summary>
/// The persistent card manager: reaches the catalogue for every scene and keeps the local player's own drawn
/// card set under "PlayerCards" in the preference store, drawn anew whenever the menu or the table starts.
/// </summary>
public sealed class CardManager : Behaviour
{
    public const string PlayerCardsKey = "PlayerCards";

    private static readonly DeviceLocal<CardManager> s_instance = new();

    /// <summary>The one live card manager of the current device.</summary>
    public static CardManager? instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>The card manager of a given device, whatever device is current.</summary>
    public static CardManager? InstanceOn(Device device) => s_instance.On(device);

    public Cards? _cardsContainer;
    public List<int> _cardsMainPlayerHas = new();
    public int _maxNumberOfCardsToShufflePlay = 13;

    /// <summary>The catalogue entries, or an empty list when no catalogue is bound.</summary>
    public List<CardDetail> Catalogue => _cardsContainer?._list1ClassTest ?? new List<CardDetail>();

    protected override void OnCreate()
    {
        var current = instance;
        if (current == null || current.IsDestroyed)
        {
            instance = this;
            Entity.KeepAcrossScenes();
        }
        else if (current != this)
        {
            Entity.Destroy();
        }
    }

    protected override void OnStart()
    {
        if (instance == this) RefreshCards();
    }

    protected override void OnRemove()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The refresh sequence: forget the old set, draw a new one and take it from the store.</summary>
    public void RefreshCards()
    {
        _cardsMainPlayerHas.Clear();
        SetCards();
        _cardsMainPlayerHas.AddRange(Device.Preferences.GetIntArray(PlayerCardsKey));
    }

    /// <summary>Draws a fresh card set (ids 0..50, never 51) and stores it under "PlayerCards".</summary>
    public void SetCards()
    {
        // A generator of its own per call, seeded from the device's source so runs stay repeatable.
        var random = new Random(Device.Random.Next());
        var drawn = Enumerable.Range(0, 51)
            .Select(id => (Id: id, Key: random.Next()))
            .OrderBy(c => c.Key) // stable: equal keys keep ascending id order
            .Take(_maxNumberOfCardsToShufflePlay)
            .Select(c => c.Id)
            .ToArray();
        Device.Preferences.SetIntArray(PlayerCardsKey, drawn);
    }

    /// <summary>Builds the persistent card manager entity with its catalogue on the current device.</summary>
    public static Entity Create(Device device)
    {
        var e = new Entity(device, "CardManager");
        var cards = new Cards { _list1ClassTest = CardCatalogue.Build() };
        e.AddComponent(cards);
        e.AddComponent(new CardManager { _cardsContainer = cards });
        return e;
    }
}
