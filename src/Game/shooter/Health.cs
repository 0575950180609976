using Multiplayer.Protocol;
using Game.Table;
using Game.Chat;
using Multiplayer;
using Game.Ui;

namespace Game.Shooter;

/// <summary>
/// A seat's health. Hits arrive as "HealthUpdate" on every device; only the owner's device decides the death,
/// locks its own controls, and hands the revival countdown to the scene's match controller. A hit counts only from
/// another fighter who has a shot in flight to pay for it (see <see cref="ShotRules"/>); the death and the revival
/// only from the figure's owner.
/// </summary>
public sealed class Health : Behaviour
{
    public const float KillFeedSeconds = 3;
    public const string GotKilledPrefix = "You Got Killed by : ";
    public const string KilledPrefix = "You Killed : ";
    /// <summary>In the duel, hits within this long of a figure's revival do it no harm.</summary>
    public const float ProtectionSeconds = 2;

    public float health = 1;
    public HealthBar? fillImage;
    public Rigidbody2D? rb;
    public SpriteRenderer? sr;
    public BoxCollider2D? collider;
    public Entity? playerCanvas;
    public IFigure? playerScript;
    public ObjectTemplate? KillGotKilledText;
    public NetworkView? view;

    private bool _dying;
    // The name of the last one whose hit counted since the figure last came back.
    private string _lastHitBy = "";
    // When this device received the figure's last revival; every device measures from the same call's arrival.
    private float _revivedAt = float.NegativeInfinity;

    /// <summary>True while a duel figure's revival protection lasts on this device.</summary>
    public bool IsProtected => GetComponent<CowBoyOld>() != null && Time - _revivedAt < ProtectionSeconds;

    /// <summary>True from "death" until "Revive" on this device.</summary>
    public bool IsDead { get; private set; }

    private NetworkClient? Client => Device.GetService<NetworkClient>();

    protected override void OnCreate()
    {
        view ??= GetComponent<NetworkView>();
        playerScript ??= GetComponent<IFigure>();
    }

    private int Owner => view?.OwnerActor ?? 0;

    [RemoteCall]
    public void HealthUpdate(float damage, RemoteCallInfo info)
    {
        if (ShotRules.Refused(Device, nameof(HealthUpdate), info, ShotRules.WhyNotHurt(Client, info.SenderActor, Owner, ShotRules.FightersOf(Entity)))) return;
        // The shots that paid for what the room's history replays are gone from it, so the history is taken as judged.
        var replaying = Client is { IsReplayingCache: true };
        var shot = replaying ? null : Bullete.ChargeHit(Device, info.SenderActor);
        if (!replaying && ShotRules.Refused(Device, nameof(HealthUpdate), info, shot == null ? ShotRules.NoShotInFlight : null)) return;
        // A fair shot that lands too soon after the revival is spent, but harms nobody: it is no refusal.
        if (!replaying && IsProtected) return;
        // A hit is worth its shot's damage at most, and never heals.
        damage = float.IsFinite(damage) ? Math.Clamp(damage, 0, shot?.bulleteDamage ?? Bullete.Damage) : 0;
        _lastHitBy = info.Sender?.NickName ?? "";
        var fill = fillImage?.FillAmount ?? health;
        fill = Math.Clamp(fill - damage, 0, 1);
        if (fillImage != null) fillImage.FillAmount = fill;
        health = fill;
        CheckHealth();
    }

    /// <summary>The death check; acts only on the seat's owner, and once per life.</summary>
    public void CheckHealth()
    {
        if (view is not { IsMine: true } || health > 0 || _dying) return;
        // Further hits already under way must not restart the countdown or announce the death again.
        _dying = true;
        ShooterArena.On(Device)?.EnableRespawn();
        InputLock.For(Entity).Acquire(InputLock.Death);
        view.RPC(ShooterCalls.Death, RpcTarget.AllBuffered);
    }

    /// <summary>Lets the owner move again; the countdown calls it just before "Revive".</summary>
    public void EnableInputs()
    {
        if (Entity.GetComponent<InputLock>() is { } inputLock) inputLock.Release(InputLock.Death);
    }

    [RemoteCall]
    public void death(RemoteCallInfo info)
    {
        if (ShotRules.Refused(Device, nameof(death), info, info.SenderActor == Owner ? null : ShotRules.NotHisFigure)) return;
        // In the duel only the other duellist's hits count, so the last one since the revival is the kill's: the
        // master numbers it, and every device notes it to take the master's number only for a death it has seen.
        if (!IsDead && _lastHitBy.Length > 0 && view?.Owner is { } victim)
            GameManagerOld.InstanceOn(Device)?.DeathSeen(_lastHitBy, victim.NickName);
        IsDead = true;
        if (rb != null) { rb.GravityScale = 0; rb.Velocity = Vector2.Zero; }
        if (collider != null) collider.Enabled = false;
        if (sr != null) sr.Enabled = false;
        playerCanvas?.SetActive(false);
        // A key let go while dead never reaches the figure: it comes back standing, not frozen mid-shot.
        (playerScript ?? GetComponent<IFigure>())?.ResetPose();
    }

    [RemoteCall]
    public void Revive(RemoteCallInfo info)
    {
        if (ShotRules.Refused(Device, nameof(Revive), info, info.SenderActor == Owner ? null : ShotRules.NotHisFigure)) return;
        // A shot already under way may land on the figure while it is down, before its death on one device and
        // after it on another; the revival comes after such hits everywhere, so they make no later death a kill.
        _lastHitBy = "";
        // A revival from the room's history is long over: it protects nobody now.
        if (Client is not { IsReplayingCache: true }) _revivedAt = Time;
        IsDead = false;
        _dying = false;
        if (rb != null) rb.GravityScale = 1;
        if (collider != null) collider.Enabled = true;
        if (sr != null) sr.Enabled = true;
        playerCanvas?.SetActive(true);
        if (fillImage != null) fillImage.FillAmount = 1;
        health = 1;
        // The table's countdown revives without unlocking; the owner's lock goes with the revival either way.
        if (view is { IsMine: true }) EnableInputs();
    }

    // The kill feed's two calls go to one device each, the victim's and the shooter's own.
    [RemoteCall]
    public void YouGotKilledBy(string name, RemoteCallInfo info)
    {
        var rule = view is not { IsMine: true } ? ShotRules.NotToTheOwner : KillReportRule(info);
        if (ShotRules.Refused(Device, nameof(YouGotKilledBy), info, rule)) return;
        AddFeedLine(GotKilledPrefix + name, Color.Red);
        KillLog.Report(Device, name, Client?.NickName ?? "");
    }

    [RemoteCall]
    public void YouKilled(string name, RemoteCallInfo info)
    {
        var rule = info.SenderActor != Client?.LocalActor ? ShotRules.NotFromHisOwnShot : KillReportRule(info);
        if (ShotRules.Refused(Device, nameof(YouKilled), info, rule)) return;
        AddFeedLine(KilledPrefix + name, Color.Green);
        KillLog.Report(Device, Client?.NickName ?? "", name);
        if (GameManagerOld.instance != null) KillLog.For(Device).ReportDuelKill();
    }

    private string? KillReportRule(RemoteCallInfo info) =>
        ShotRules.WhyNotHurt(Client, info.SenderActor, Owner, ShotRules.FightersOf(Entity)) ?? (health > 0 ? ShotRules.NotDown : null);

    private void AddFeedLine(string text, Color color)
    {
        if (KillGotKilledText is not { } template || !Device.Templates.Contains(template.Name)) return;
        var box = ShooterArena.On(Device)?.KillGotKilledFeedBox;
        var line = Device.Templates.Create(template.Name, Vector3.Zero);
        if (box != null) line.Transform.SetParent(box.Transform, keepWorld: false);
        if (line.GetComponentInChildren<Label>(true) is { } label)
        {
            label.Text = text;
            label.Color = color;
        }
        line.Destroy(KillFeedSeconds);
    }
}

/// <summary>A filled bar under the seat's figure: its fill (0..1) sets the width of the coloured part.</summary>
public sealed class HealthBar : Behaviour
{
    private float _fill = 1;

    public SpriteRenderer? Fill;
    public float Width = 0.7f, Height = 0.08f;

    public float FillAmount
    {
        get => _fill;
        set
        {
            _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            Layout();
        }
    }

    protected override void OnCreate() => Layout();

    private void Layout()
    {
        if (Fill == null) return;
        Fill.Size = new Vector2(Width * _fill, Height);
        // Anchored at the left end, as a filled image empties from the right.
        Fill.Transform.LocalPosition = new Vector3(-Width / 2 + Width * _fill / 2, 0, 0);
        Fill.Color = _fill > 0.5f ? Color.FromBytes(90, 200, 90) : _fill > 0.25f ? Color.FromBytes(230, 190, 60) : Color.FromBytes(220, 70, 60);
    }
}
