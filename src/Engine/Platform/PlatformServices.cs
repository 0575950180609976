namespace Engine;

/// <summary>The system clipboard. The window registers one; headless devices have none.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>
/// Saves the window as drawn. The capture is of the next frame the host draws: asked for from an end-of-frame
/// routine, that is the frame just simulated, fully drawn. <c>done</c> gets the written path, or null and why not.
/// </summary>
public interface IScreenCapture
{
    void CaptureDrawnFrame(string path, Action<string?, string?> done);
}

/// <summary>Opens an address in the system's browser. Callers check the address first (see <see cref="SafeUrl"/>).</summary>
public interface IUrlOpener
{
    /// <summary>False with a reason when the system could not open it.</summary>
    bool Open(Uri address, out string? error);
}

/// <summary>The one rule for addresses handed to the system: absolute http or https, nothing else.</summary>
public static class SafeUrl
{
    public static bool TryParse(string? text, out Uri? uri, out string error)
    {
        uri = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2048 || text.Any(char.IsControl))
        {
            error = "an empty or malformed address";
            return false;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
        {
            error = $"'{text}' is not an absolute address";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            error = $"only http and https addresses are opened, not '{parsed.Scheme}:'";
            return false;
        }
        uri = parsed;
        return true;
    }
}
