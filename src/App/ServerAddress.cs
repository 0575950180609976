/*
 * Turns typed relay addresses into a host and port, and back into text. TryParse does the checking
 * and reports failure through its error text; Parse wraps it and throws that text as a
 * FormatException. Host is stored without IPv6 brackets, and ToString puts them back when it sees
 * a colon, so its output for a parsed address parses again.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;

namespace App;

/// <summary>A relay's address as typed: <c>HOST:PORT</c>, where HOST is a name, an IPv4 address or a bracketed IPv6 address.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    /// <summary>Longest host name the DNS allows.</summary>
    public const int MaxHostLength = 253;

    public static bool TryParse(string? text, [NotNullWhen(true)] out ServerAddress? address, out string error)
    {
        address = null;
        error = "";
        var s = (text ?? "").Trim();
        // The last colon separates the port, because IPv6 hosts contain colons: "[::1]:5055" gives
        // "[::1]" and "5055". Unbracketed "::1:5055" gives "::1", which the colon check below
        // refuses as ambiguous.
        var colon = s.LastIndexOf(':');
        if (colon <= 0 || colon == s.Length - 1)
        {
            error = $"'{text}' is not HOST:PORT (for example 192.168.1.20:5055)";
            return false;
        }
        var host = s[..colon];
        var portText = s[(colon + 1)..];
        if (host.StartsWith('['))
        {
            if (!host.EndsWith(']') || !IPAddress.TryParse(host[1..^1], out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                error = $"'{host}' is not a bracketed IPv6 address";
                return false;
            }
            host = host[1..^1];
        }
        else if (host.Contains(':'))
        {
            error = $"'{text}': write an IPv6 address in brackets, as [::1]:5055";
            return false;
        }
        else if (host.Length > MaxHostLength || !IsHostName(host))
        {
            error = $"'{host}' is not a host name or IP address";
            return false;
        }
        // NumberStyles.None admits digits only, so "+80" and " 80" fail, as does a number
        // overflowing int.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            error = $"port '{portText}' is not a number from 1 to 65535";
            return false;
        }
        address = new ServerAddress(host, port);
        return true;
    }

    public static ServerAddress Parse(string text) =>
        TryParse(text, out var address, out var error) ? address.Value : throw new FormatException(error);

    // Letters, digits, hyphens and dots: what a host name or a dotted IPv4 address is made of.
    private static bool IsHostName(string host) =>
        host.Length > 0 && !host.StartsWith('.') && !host.EndsWith('.') && !host.Contains("..") &&
        host.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.');

    public override string ToString() =>
        Host.Contains(':') ? $"[{Host}]:{Port.ToString(CultureInfo.InvariantCulture)}" : $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)}";
}
