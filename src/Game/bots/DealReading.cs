
namespace Game.Bots;

/// <summary>
/// What a bot can work out from a <see cref="TrickView"/>: which cards the other players may still hold, and how
/// likely a card is to hold the trick against the players still to play.
/// </summary>
internal sealed class DealReading
{
    private readonly bool[] _unseen = new bool[Deck.Size];
    private readonly int[] _unseenBySuit = new int[4];

    /// <param name="view">The bot's view of the trick.</param>
    /// <param name="opponentSkill">
    /// 0 reads the others as playing any card of the led suit, 1 as beating the bot whenever they hold a card that
    /// can; values between blend the two.
    /// </param>
    public DealReading(TrickView view, double opponentSkill)
    {
        View = view;
        Skill = Math.Clamp(opponentSkill, 0, 1);
        for (var id = 0; id < Deck.Size; id++) _unseen[id] = true;
        foreach (var c in view.Hand) Mark(c);
        foreach (var c in view.SeenThisDeal) Mark(c);
        foreach (var c in view.Played) Mark(c);
        for (var id = 0; id < Deck.Size; id++)
            if (_unseen[id]) { _unseenBySuit[Deck.SuitOf(id)]++; UnseenTotal++; }
        LedSuit = view.LedSuit;
        Best = view.Played.Count == 0 ? -1 : TrickRules.WinningCard(view.Played[0], view.Played);
        StillToPlay = Math.Max(0, TrickRules.MaxCards - 1 - view.Played.Count);
        Legal = LegalCards(view);

        void Mark(int id) { if (id is >= 0 and < Deck.Size) _unseen[id] = false; }
    }

    public TrickView View { get; }
    public double Skill { get; }
    public int LedSuit { get; }
    /// <summary>The card holding the trick so far, or -1 when the bot leads.</summary>
    public int Best { get; }
    public int StillToPlay { get; }
    public int UnseenTotal { get; }
    /// <summary>The cards the bot may play: its cards of the led suit when it has any, else its whole hand.</summary>
    public IReadOnlyList<int> Legal { get; }
    public int TricksLeft => View.Hand.Count;
    /// <summary>Tricks still needed to make the bid; zero or less once it is made.</summary>
    public int Needed => View.Bid - View.Won;

    public int Unseen(int suit) => _unseenBySuit[suit];

    /// <summary>Cards of the same suit above <paramref name="card"/> that some other player may still hold.</summary>
    public int HigherUnseen(int card)
    {
        int suit = Deck.SuitOf(card), n = 0;
        for (var rank = Deck.RankOf(card) + 1; rank <= 14; rank++)
            if (_unseen[Deck.IdOf(suit, rank)]) n++;
        return n;
    }

    /// <summary>True when no other player can hold a higher card of its suit.</summary>
    public bool IsMaster(int card) => HigherUnseen(card) == 0;

    public int CountInHand(int suit) => View.Hand.Count(c => Deck.SuitOf(c) == suit);

    /// <summary>
    /// The chance that <paramref name="card"/>, played now, takes the trick: 0 when it cannot beat the trick so far,
    /// 1 when the bot plays last and it does; otherwise each player still to play may follow higher or, lacking the
    /// led suit, trump.
    /// </summary>
    public double WinChance(int card)
    {
        var led = LedSuit < 0 ? Deck.SuitOf(card) : LedSuit;
        var suit = Deck.SuitOf(card);
        if (Best >= 0 && !TrickRules.Beats(card, Best, led)) return 0;
        if (suit != led && suit != Deck.Spades) return 0;
        if (StillToPlay == 0) return 1;

        int m = TricksLeft, u = UnseenTotal, uLed = Unseen(led), uSpades = Unseen(Deck.Spades);
        var higher = HigherUnseen(card);
        var lacksLed = NoneOf(u, uLed, m);
        double beat;
        if (suit == led)
        {
            var holdsHigher = 1 - NoneOf(u, higher, m);
            var playsHigher = uLed == 0 ? 0 : (1 - lacksLed) * higher / uLed;
            beat = Blend(holdsHigher, playsHigher);
            if (led != Deck.Spades && u > uLed)
                beat += lacksLed * Blend(1 - NoneOf(u - uLed, uSpades, m), (double)uSpades / (u - uLed));
        }
        else
        {
            // A trump on another suit: only a player out of the led suit with a higher spade takes it back.
            beat = u > uLed ? lacksLed * Blend(1 - NoneOf(u - uLed, higher, m), (double)higher / (u - uLed)) : 0;
        }
        return Math.Pow(1 - Math.Clamp(beat, 0, 1), StillToPlay);
    }

    private double Blend(double skilled, double careless) => Skill * skilled + (1 - Skill) * careless;

    /// <summary>The chance that a hand of <paramref name="drawn"/> cards out of <paramref name="pool"/> holds none of <paramref name="marked"/>.</summary>
    private static double NoneOf(int pool, int marked, int drawn)
    {
        if (marked <= 0) return 1;
        var p = 1.0;
        for (var i = 0; i < drawn; i++)
        {
            if (pool - marked - i <= 0) return 0;
            p *= (double)(pool - marked - i) / (pool - i);
        }
        return p;
    }

    private static List<int> LegalCards(TrickView view)
    {
        if (view.LedSuit < 0) return view.Hand.ToList();
        var following = view.Hand.Where(c => Deck.SuitOf(c) == view.LedSuit).ToList();
        return following.Count > 0 ? following : view.Hand.ToList();
    }
}
