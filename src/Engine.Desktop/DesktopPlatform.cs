using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's clipboard.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}

/// <summary>Opens addresses with the system's handler; the address is one argument, never a shell line.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(Uri address, out string? error)
    {
        error = null;
        if (!SafeUrl.TryParse(address.AbsoluteUri, out var uri, out var why)) { error = why; return false; }
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri!.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri!.AbsoluteUri } };
        try
        {
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}

public sealed partial class DesktopHost : IScreenCapture
{
    private readonly List<(string Path, Action<string?, string?> Done)> _captures = new();

    /// <summary>Gives the device the window's clipboard, screen capture and browser, unless it has its own.</summary>
    private void RegisterPlatform()
    {
        if (Device.GetService<IClipboard>() == null) Device.SetService<IClipboard>(new RaylibClipboard());
        if (Device.GetService<IScreenCapture>() == null) Device.SetService<IScreenCapture>(this);
        if (Device.GetService<IUrlOpener>() == null) Device.SetService<IUrlOpener>(new SystemUrlOpener());
    }

    void IScreenCapture.CaptureDrawnFrame(string path, Action<string?, string?> done) => _captures.Add((Path.GetFullPath(path), done));

    /// <summary>Writes the captures asked for during this frame; runs while the frame is on screen, before it is presented.</summary>
    private void SaveRequestedCaptures()
    {
        if (_captures.Count == 0) return;
        var pending = _captures.ToArray();
        _captures.Clear();
        foreach (var (path, done) in pending)
        {
            string? error = null;
            try { SaveScreen(path, remember: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            Device.Scenes.Safe(() => done(error == null ? path : null, error));
        }
    }
}
