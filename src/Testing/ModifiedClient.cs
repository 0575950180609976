using Multiplayer;
using Multiplayer.Protocol;

namespace Relay.Embedded;

/// <summary>
/// What a modified game could send: a client message straight onto the wire, past the checks the client API makes
/// before it sends, so tests can show what the relay and the other devices do with it.
/// </summary>
public static class ModifiedClient
{
    /// <summary>Sends <paramref name="message"/> as it is; false when the client is not connected.</summary>
    public static bool SendRaw(this NetworkClient client, ClientMessage message) => client.Send(message);
}
