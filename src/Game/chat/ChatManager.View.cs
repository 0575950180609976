using Engine;
using Multiplayer;
using Game.Ui;

namespace Game.Chat;

public sealed partial class ChatManager
{
    /// <summary>
    /// Where each table slot's bubble goes (top left, canvas pixels): beside the seat's name plate, clear of the
    /// played cards, the other plates and the figures' strip.
    /// </summary>
    private static readonly Vector2[] s_slotBubble =
    [
        new(895, 349), // 0: the local player, right of the bottom card; bubble to the right
        new(40, 170),  // 1: left; bubble above the seat
        new(320, 48),  // 2: top; bubble to the left, tail on its right
        new(1020, 170), // 3: right; bubble above the seat, tail on its right
    ];

    public static readonly Vector2 BubbleSize = new(220, 64);
    /// <summary>Right, above the figures' strip and under the local player's bubble.</summary>
    public static readonly RectF ChatFieldRect = new(1000, 414, 264, 34);

    private static readonly Lazy<Sprite> s_bubbleLeft = new(() => new Sprite("chat-bubble-left", BubbleDrawing(tailOnLeft: true)));
    private static readonly Lazy<Sprite> s_bubbleRight = new(() => new Sprite("chat-bubble-right", BubbleDrawing(tailOnLeft: false)));

    private Entity? _chatUi;
    private Image? _bubbleImage;

    /// <summary>
    /// The table slot (0..3) the bubble sits beside. Null works it out from the room's player list the way the
    /// table numbers its slots: the local player is slot 0, and slot k is the player k places on in actor order.
    /// </summary>
    public int? SlotOverride { get; set; }

    /// <summary>The slot the bubble is placed at now.</summary>
    public int Slot { get; private set; }

    /// <summary>
    /// Puts a chat on a seat: the seat's input lock, a bubble on a canvas of the seat's own (so it goes with
    /// the seat) and, on the local player's seat only, the chat field. Call it in the seat's template builder;
    /// the network view may be added after it, it is looked up when the seat is created.
    /// </summary>
    /// <param name="chatInput">A chat field bound by the scene instead of the one made here.</param>
    public static ChatManager AttachTo(Entity seatRoot, InputField? chatInput = null)
    {
        var device = seatRoot.Device;
        using var scope = device.Enter();
        using var batch = device.Scenes.Batch();
        var inputLock = InputLock.For(seatRoot);
        var ui = new Entity(device, "Chat UI", seatRoot.Transform);
        ui.AddComponent(new Canvas { SortOrder = 50 });
        var bubble = new Entity(device, "Bubble Speech", ui.Transform).AddComponent(new Image { Sprite = s_bubbleLeft.Value, RaycastTarget = false });
        bubble.SetRect(s_slotBubble[0].X, s_slotBubble[0].Y, BubbleSize.X, BubbleSize.Y);
        var text = new Entity(device, "Chat Text", bubble.Transform).AddComponent(new Label
        {
            Color = UiTheme.TextDark, FontSize = 18, Wrap = true, Align = TextAlign.Center,
        });
        text.SetRect(24, 6, BubbleSize.X - 36, BubbleSize.Y - 14);
        bubble.Entity.SetActive(false);
        var chat = new ChatManager
        {
            BubbleSpeech = bubble.Entity, ChatText = text, ChatInput = chatInput, inputLock = inputLock,
            _chatUi = ui, _bubbleImage = bubble,
        };
        seatRoot.AddComponent(chat);
        return chat;
    }

    private static InputField BuildChatField(Entity ui)
    {
        var field = new Entity(ui.Device, "Chat Input", ui.Transform).AddComponent(new InputField
        {
            Placeholder = "Say something… (Enter sends)", FontSize = 18, CharacterLimit = 120,
        });
        field.SetRect(ChatFieldRect.X, ChatFieldRect.Y, ChatFieldRect.Width, ChatFieldRect.Height);
        return field;
    }

    private void PlaceBubble()
    {
        if (_bubbleImage == null) return;
        Slot = SlotOverride ?? ComputeSlot() ?? Slot;
        var slot = Math.Clamp(Slot, 0, s_slotBubble.Length - 1);
        var at = s_slotBubble[slot];
        _bubbleImage.Position = at;
        var tailRight = slot is 2 or 3;
        _bubbleImage.Sprite = tailRight ? s_bubbleRight.Value : s_bubbleLeft.Value;
        // The text sits clear of the tail, whichever side it is on.
        if (ChatText != null) ChatText.Position = new Vector2(tailRight ? 12 : 24, 6);
    }

    private int? ComputeSlot()
    {
        if (netView == null) return null;
        if (netView.IsMine) return 0;
        var client = Device.GetService<NetworkClient>();
        if (client is not { InRoom: true }) return null;
        var players = client.PlayerList;
        var local = Array.FindIndex(players, p => p.ActorNumber == client.LocalActor);
        var owner = Array.FindIndex(players, p => p.ActorNumber == netView.OwnerActor);
        if (local < 0 || owner < 0) return null;
        return ((owner - local) % 4 + 4) % 4;
    }

    private static Drawing BubbleDrawing(bool tailOnLeft)
    {
        var w = (int)BubbleSize.X;
        var h = (int)BubbleSize.Y;
        var d = new Drawing(w, h);
        var body = new RectF(tailOnLeft ? 12 : 0, 0, w - 12, h - 4);
        d.Rect(body.X + 2, body.Y + 4, body.Width, body.Height, new Color(0, 0, 0, 0.25f), 14);
        d.Rect(body.X, body.Y, body.Width, body.Height, UiTheme.Cream, 14);
        if (tailOnLeft) d.Polygon(UiTheme.Cream, new(0, h / 2f + 6), new(14, h / 2f - 8), new(14, h / 2f + 12));
        else d.Polygon(UiTheme.Cream, new(w, h / 2f + 6), new(w - 14, h / 2f - 8), new(w - 14, h / 2f + 12));
        return d;
    }
}
