using Game.Table;
using Engine;
using Game.Bots;

namespace Game.Bots.Drivers;

/// <summary>Settings of a <see cref="TableBot"/>.</summary>
public sealed record BotOptions
{
    /// <summary>Seconds the bot waits before each action, like a person looking at the table; 0 acts at once.</summary>
    public float ThinkSeconds { get; init; } = 0.8f;
    public IBotStrategy Strategy { get; init; } = new SmartBotStrategy();
}

/// <summary>
/// An automatic player for one device. It uses the table only through its controls, the way a person would: the
/// ready button, the bid slider and bid button, a tap on a hand card. It reads what is on screen and the seats'
/// public state to decide, and never writes the match state itself. It lives across scene loads.
/// </summary>
public sealed class TableBot : Behaviour
{
    private readonly HashSet<int> _seen = new();
    private float _actAt = -1;
    private int? _stepsAtAction;
    private int _seenDeal = -1;
    private float _adSeenAt = -1;

    public BotOptions Options { get; set; } = new();

    /// <summary>Actions taken so far (ready presses, bids, cards), for tests and logs.</summary>
    public int Actions { get; private set; }

    /// <summary>The seat's turn-step count at the bot's last action, while it waits for the turn step that follows it.</summary>
    public int? WaitingForTurnStepFrom => _stepsAtAction;

    /// <summary>Gives a device a bot that lives as long as the device.</summary>
    public static TableBot Attach(Device device, BotOptions? options = null)
    {
        var entity = new Entity(device, "TableBot");
        entity.KeepAcrossScenes();
        return entity.AddComponent(new TableBot { Options = options ?? new BotOptions() });
    }

    protected override void OnUpdate()
    {
        if (CloseAdvertisement()) return;
        if (GameManager.instance is not { IsDestroyed: false } gm) return;
        if (gm.GameOverScreen is { ActiveInHierarchy: true }) return;
        TrackPlayedCards(gm);

        var local = gm.LocalPlayer is { IsDestroyed: false } l ? l : null;
        // Each action is followed by a turn step that moves every seat's turn position; act again only after it.
        if (_stepsAtAction is { } before)
        {
            if (local != null && local.TurnSteps == before) return;
            _stepsAtAction = null;
        }

        var action = NextAction(gm, local);
        if (action == null) { _actAt = -1; return; }
        if (_actAt < 0) _actAt = Time + Options.ThinkSeconds;
        if (Time < _actAt) return;
        _actAt = -1;
        if (action()) Actions++;
    }

    private Func<bool>? NextAction(GameManager gm, CowBoy? local)
    {
        if (gm.canvas is { ActiveInHierarchy: true } && gm._spawnPlayerButtonText?.Text == "Ready")
            return gm._spawnPlayerButtonText.Entity.GetComponentInParent<Button>() is { } ready ? ready.Click : null;
        if (local == null) return null;
        // The panels show what the seat showed at its last update; a turn step after it can have moved the turn on,
        // so the bot also checks that its seat is still the one on turn, as a person reading the turn marker would.
        if (!local._isCurrentPlayingCard || !gm.Model.Idle) return null;
        if (gm._biddingObject is { ActiveInHierarchy: true } panel && local._bidValue == -1 && HandLoaded(gm, local))
            return () => Bid(gm, local, panel);
        if (gm._buttonToSendTurn is { ActiveInHierarchy: true } && local._bidValue >= 1)
            return () => Play(gm, local);
        return null;
    }

    private static bool HandLoaded(GameManager gm, CowBoy local) =>
        local._playerCardsInsideRoom.Count > 0 && gm._playerCards.Count(p => p.Entity.ActiveSelf) == local._playerCardsInsideRoom.Count;

    private bool Bid(GameManager gm, CowBoy local, Entity panel)
    {
        var slider = panel.GetComponentInChildren<Slider>();
        var button = panel.GetComponentsInChildren<Button>().FirstOrDefault();
        if (slider == null || button == null) return false;
        slider.Value = Options.Strategy.Bid(VisibleHand(gm).Select(p => p.Id).ToList());
        var before = local.TurnSteps;
        if (!button.Click()) return false;
        _stepsAtAction = before;
        return true;
    }

    private bool Play(GameManager gm, CowBoy local)
    {
        // the cards the table marks as playable: a person reads the marks, the bot asks the same rules
        var playable = gm.Model.Playable(local.State);
        var hand = VisibleHand(gm).Where(h => playable.Contains(h.Id)).ToList();
        if (hand.Count == 0) return false;
        var view = new TrickView(hand.Select(h => h.Id).ToList(), PlayedThisTrick(gm), local._bidValue, local._winsCount, _seen);
        var choice = Options.Strategy.Play(view);
        var picture = hand.FirstOrDefault(h => h.Id == choice).Picture ?? hand[0].Picture;
        if (picture.GetComponent<Button>() is not { } tap) return false;
        var before = local.TurnSteps;
        if (!tap.Click()) return false;
        _stepsAtAction = before;
        return true;
    }

    private static List<(int Id, Image Picture)> VisibleHand(GameManager gm) =>
        gm._playerCards.Where(p => p.Entity.ActiveSelf && p.GetComponent<SuitCardProperty>() != null)
            .Select(p => (p.GetComponent<SuitCardProperty>()!._cardId, p)).ToList();

    /// <summary>The cards of the current trick in playing order: the seats before this one in the turn sequence.</summary>
    private static List<int> PlayedThisTrick(GameManager gm) => gm.Model.PlayedThisTrick();

    /// <summary>Remembers the cards seen in this deal, for strategies that count cards.</summary>
    private void TrackPlayedCards(GameManager gm)
    {
        if (gm._gameCount != _seenDeal) { _seen.Clear(); _seenDeal = gm._gameCount; }
        foreach (var card in gm.Model.PlayedThisTrick()) _seen.Add(card);
        if (gm.Model.LastTrick is { } last && last.Deal == gm._gameCount + 1)
            foreach (var (_, card) in last.Cards) _seen.Add(card);
    }

    /// <summary>A person closes an advertisement that covers the table, after a moment, as its close button would.</summary>
    private bool CloseAdvertisement()
    {
        var ads = Game.Services.Ads.AdsPackage.For(Device);
        if (ads.Showing == null) { _adSeenAt = -1; return false; }
        if (_adSeenAt < 0) _adSeenAt = Time;
        if (Time - _adSeenAt < Options.ThinkSeconds) return true;
        _adSeenAt = -1;
        if (ads.Showing == Game.Services.Ads.AdKind.Interstitial) ads.CloseInterstitial();
        else if (ads.Showing == Game.Services.Ads.AdKind.RewardedVideo) ads.SkipOrCloseRewarded();
        return true;
    }
}
