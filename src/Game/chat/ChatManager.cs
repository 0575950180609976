using Game.Table;
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Game.Ui;

namespace Game.Chat;

/// <summary>
/// The speech bubble of a seat. The seat's owner types a line into the chat field and presses Enter (Space types
/// a space, so a line can have several words); the line
/// goes to every device (buffered, so later arrivals get it too) and shows in a bubble beside that player's
/// seat for three seconds. The owner streams whether the bubble is up, so the others follow it. While the
/// chat field has focus the seat's controls are locked (<see cref="InputLock.Typing"/>).
/// </summary>
public sealed partial class ChatManager : Behaviour, IStreamObserver
{
    public const string SendMsgCall = "SendMsg";
    public const float BubbleSeconds = 3;
    /// <summary>Shortest line sent, in UTF-16 units.</summary>
    public const int MinLineLength = 2;

    /// <summary>The seat's network view: ownership and remote calls. Found on the seat when not bound.</summary>
    public NetworkView? netView;
    /// <summary>The bubble, shown and hidden.</summary>
    public Entity? BubbleSpeech;
    /// <summary>The bubble's text.</summary>
    public Label? ChatText;
    /// <summary>The seat; its <see cref="ILockableControls.DisableInputs"/> follows <see cref="inputLock"/>. Found on the seat when not bound.</summary>
    public ILockableControls? player;
    /// <summary>The seat's input lock; typing holds <see cref="InputLock.Typing"/>. Found on the seat when not bound.</summary>
    public InputLock? inputLock;
    /// <summary>The chat field the owner types in; made for the local player's seat when not bound.</summary>
    public InputField? ChatInput;
    /// <summary>Set from a send until that line's bubble is hidden; blocks further sends.</summary>
    public bool DisableSend;

    private int _linesReceived;

    /// <summary>Raised on every device for every line carried out, the replayed ones included.</summary>
    public event Action<string>? LineReceived;

    public int LinesReceived => _linesReceived;

    /// <summary>True on the seat owned by the local player.</summary>
    public bool IsLocalSeat => netView is { IsMine: true };

    protected override void OnCreate()
    {
        netView ??= GetComponent<NetworkView>();
        player ??= GetComponent<ILockableControls>();
        inputLock ??= GetComponent<InputLock>();
        if (inputLock != null) inputLock.Seat ??= player;
        if (netView != null && !netView.ObservedComponents.Contains(this)) netView.ObservedComponents.Add(this);
        if (ChatInput == null && _chatUi != null && IsLocalSeat) ChatInput = BuildChatField(_chatUi);
    }

    protected override void OnRemove()
    {
        netView?.ObservedComponents.Remove(this);
        // A seat that goes away while its owner types must not leave the lock behind on a reused lock.
        if (IsLocalSeat) inputLock?.Release(InputLock.Typing);
    }

    protected override void OnUpdate()
    {
        if (!IsLocalSeat || ChatInput == null) return;
        var focused = ChatInput.IsFocused;
        inputLock?.Set(InputLock.Typing, focused);
        if (!focused) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            ChatInput.Blur();
            return;
        }
        if (DisableSend || !Input.GetKeyDown(Key.Enter)) return;
        var line = ChatInput.Text;
        if (line.Length < MinLineLength) return;
        Send(line);
    }

    protected override void OnLateUpdate() => PlaceBubble();

    private void Send(string line)
    {
        var before = _linesReceived;
        netView!.RPC(SendMsgCall, RpcTarget.AllBuffered, line);
        // The call runs here before RPC returns; if it did not (not in a room, refused by the client),
        // nothing was sent and the line stays in the field rather than locking the chat for good.
        if (_linesReceived == before) return;
        BubbleSpeech?.SetActive(true);
        ChatInput!.Clear();
        DisableSend = true;
    }

    /// <summary>Carried out on every device, the sender included, and replayed to later arrivals.</summary>
    [RemoteCall]
    public void SendMsg(string msg)
    {
        _linesReceived++;
        if (ChatText != null) ChatText.Text = msg;
        // Whether the bubble shows is the owner's to say (the state stream); every copy still hides it on
        // its own after the line's time, so a lost sample cannot leave it up.
        StartRoutine(HideBubbleLater());
        var handler = LineReceived;
        if (handler != null) Device.Scenes.Safe(() => handler(msg));
    }

    private System.Collections.IEnumerator HideBubbleLater()
    {
        yield return new WaitSeconds(BubbleSeconds);
        BubbleSpeech?.SetActive(false);
        DisableSend = false;
    }

    public void OnStreamState(StateStream stream)
    {
        if (stream.IsWriting) stream.Send(BubbleSpeech?.ActiveSelf ?? false);
        else BubbleSpeech?.SetActive(stream.Receive<bool>());
    }
}
