using Multiplayer.Protocol;
using Cardgame;
using Game.Chat;
using Multiplayer;

namespace Game.Shooter;

/// <summary>
/// A seat's health. Hits arrive as "HealthUpdate" on every device; only the owner's device decides the death,
/// locks its own controls, and hands the revival countdown to the scene's match controller.
/// </summary>
public sealed class Health : Behaviour
{
    public const float KillFeedSeconds = 3;
    public const string GotKilledPrefix = "You Got Killed by : ";
    public const string KilledPrefix = "You Killed : ";

    public float health = 1;
    public HealthBar? fillImage;
    public Rigidbody2D? rb;
    public SpriteRenderer? sr;
    public BoxCollider2D? collider;
    public Entity? playerCanvas;
    public CowBoy? playerScript;
    public ObjectTemplate? KillGotKilledText;
    public NetworkView? view;

    private bool _dying;

    /// <summary>True from "death" until "Revive" on this device.</summary>
    public bool IsDead { get; private set; }

    private NetworkClient? Client => Device.GetService<NetworkClient>();

    protected override void OnCreate()
    {
        view ??= GetComponent<NetworkView>();
        playerScript ??= GetComponent<CowBoy>();
    }

    [RemoteCall]
    public void HealthUpdate(float damage)
    {
        var fill = fillImage?.FillAmount ?? health;
        fill = Math.Clamp(fill - (float.IsFinite(damage) ? damage : 0), 0, 1);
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
        if (GameManager.instance is { } table) table.EnableRespawn();
        else GameManagerOld.instance?.EnableRespawn();
        InputLock.For(Entity).Acquire(InputLock.Death);
        view.RPC("death", RpcTarget.AllBuffered);
    }

    /// <summary>Lets the owner move again; the countdown calls it just before "Revive".</summary>
    public void EnableInputs()
    {
        if (Entity.GetComponent<InputLock>() is { } inputLock) inputLock.Release(InputLock.Death);
    }

    [RemoteCall]
    public void death()
    {
        IsDead = true;
        if (rb != null) { rb.GravityScale = 0; rb.Velocity = Vector2.Zero; }
        if (collider != null) collider.Enabled = false;
        if (sr != null) sr.Enabled = false;
        playerCanvas?.SetActive(false);
        // A key let go while dead never reaches the figure: it comes back standing, not frozen mid-shot.
        playerScript?.ResetPose();
        GetComponent<CowBoyOld>()?.ResetPose();
    }

    [RemoteCall]
    public void Revive()
    {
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

    [RemoteCall]
    public void YouGotKilledBy(string name)
    {
        AddFeedLine(GotKilledPrefix + name, Color.Red);
        KillLog.Report(Device, name, Client?.NickName ?? "");
    }

    [RemoteCall]
    public void YouKilled(string name)
    {
        AddFeedLine(KilledPrefix + name, Color.Green);
        KillLog.Report(Device, Client?.NickName ?? "", name);
        if (GameManagerOld.instance != null) Services.LocalRecords.AddDuelKills(Device, 1);
    }

    private void AddFeedLine(string text, Color color)
    {
        if (KillGotKilledText is not { } template || !Device.Templates.Contains(template.Name)) return;
        var box = GameManager.instance?.KillGotKilledFeedBox ?? GameManagerOld.instance?.KillGotKilledFeedBox;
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
