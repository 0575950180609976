namespace Multiplayer.Protocol;

/// <summary>
/// Thrown when bytes received from the network do not form a valid message, or a message breaks a
/// <see cref="ProtocolLimits"/> bound. The receiver treats the sender as faulty.
/// </summary>
public sealed class ProtocolException : Exception
{
    /// <summary>Creates the exception with a short, loggable reason.</summary>
    public ProtocolException(string reason) : base(reason) { }
}
