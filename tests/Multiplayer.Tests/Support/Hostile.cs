/*
 * Builds remote-call messages byte by byte with WireWriter, bypassing the client's own encoder, so
 * a test can put any target, view id, method name or argument section on the wire.
 */
using Multiplayer.Protocol;

namespace Multiplayer.Tests.Support;

/// <summary>Hand-made encodings that no well-behaved client produces.</summary>
public static class Hostile
{
    /// <summary>
    /// A given args callback writes the whole argument section, its leading count included; null
    /// writes a count of zero.
    /// </summary>
    public static byte[] RpcBytes(int viewId = 5, string method = "M", byte target = (byte)RpcTarget.All, Action<WireWriter>? args = null)
    {
        var w = new WireWriter();
        w.WriteByte((byte)MessageKind.Rpc);
        w.WriteByte(target);
        w.WriteInt32(0);
        w.WriteInt32(viewId);
        w.WriteString(method);
        if (args is null)
            w.WriteByte(0);
        else
            args(w);
        return w.ToArray();
    }

    public static byte[] WithArgs(params Action<WireWriter>[] values) => RpcBytes(args: w =>
    {
        w.WriteByte((byte)values.Length);
        foreach (var value in values)
            value(w);
    });

    public static string Text(int utf8Bytes) => new('x', utf8Bytes);

    public static object?[] Args(int count) => Enumerable.Range(0, count).Select(i => (object?)i).ToArray();
}
