/*
 * Flashes a sprite red and back to white through network events. GotHit raises red, then white
 * after a delay; the sprite's colour is written only in OnEvent, when the event arrives, on the
 * raising device too. Raising and hearing both need the client taken in OnEnable.
 */
using Multiplayer.Protocol;
using System.Collections;
using Multiplayer;

namespace Game.Shooter;

/// <summary>The red flash of a hit seat, sent as a raised event so every device, the shooter's included, tints it.</summary>
public sealed class HurtEffect : Behaviour
{
    public enum EventCodes : byte { ColorChange = 0 }

    public const float FlashSeconds = 0.2f;

    public SpriteRenderer? Sprite;
    public NetworkView? view;

    /// <summary>
    /// Held from enable to disable, so the handler comes off the same client it was added to; null
    /// makes a second OnDisable do nothing.
    /// </summary>
    private NetworkClient? _client;

    protected override void OnCreate() => view ??= GetComponent<NetworkView>();

    protected override void OnEnable()
    {
        _client = Device.GetService<NetworkClient>();
        if (_client != null) _client.EventReceived += OnEvent;
    }

    protected override void OnDisable()
    {
        if (_client != null) _client.EventReceived -= OnEvent;
        _client = null;
    }

    protected override void OnRemove() => OnDisable();

    public void GotHit()
    {
        Raise(1, 0, 0);
        StartRoutine(BackToWhite());
    }

    private IEnumerator BackToWhite()
    {
        yield return new WaitSeconds(FlashSeconds);
        Raise(1, 1, 1);
    }

    private void Raise(float r, float g, float b)
    {
        if (view == null) return;
        // OnEvent unpacks by position and exact type: an int in a colour's place would get the
        // event ignored.
        _client?.RaiseEvent((byte)EventCodes.ColorChange, [view.ViewId, r, g, b], EventTarget.All);
    }

    private void OnEvent(NetworkEvent e)
    {
        if (e.Code != (byte)EventCodes.ColorChange || e.Content.Count != 4 || view == null || Sprite == null) return;
        // Every enabled instance hears each flash; the view id picks out its own.
        if (e.Content[0] is not int id || id != view.ViewId) return;
        if (e.Content[1] is not float r || e.Content[2] is not float g || e.Content[3] is not float b) return;
        Sprite.Color = new Color(r, g, b, 1);
    }
}
