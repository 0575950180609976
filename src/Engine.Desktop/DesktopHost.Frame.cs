using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class DesktopHost
{
    private void FeedInput()
    {
        var input = Device.Input;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!Options.ReadInput) return;

        foreach (var (rl, key) in KeyMap.Pairs) input.SetKey(key, Raylib.IsKeyDown(rl));
        // The key queue keeps presses that were already released again by the time this frame looks.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = KeyMap.ToEngine(k);
            if (key != Key.None) input.TapKey(key);
            if (key == Key.Backspace) input.Type("\b");
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.Type("\b");
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is < 0 or > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            input.Type(char.ConvertFromUtf32(c));
        }

        var mouse = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Pressed but already up again: the whole click happened between two looks, so hand it over as a click.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !down) input.Click(mouse);
        else input.SetPointer(mouse, down);
    }

    private void Draw()
    {
        // Textures are made before drawing starts: rendering a vector sprite resets the drawing matrices.
        _world!.Prepare(Device);
        _ui!.Prepare(Device);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(UiTheme.FeltDark.ToRl());
        _world.Draw();
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _ui.Draw(Device, screen);
        SaveRequestedCaptures();
        if (_capturePath != null)
        {
            SaveScreen(_capturePath);
            _capturePath = null;
        }
        Raylib.EndDrawing();
        _textures!.EndFrame();
        FramesDrawn++;
    }

    private void SaveScreen(string path, bool remember = true)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The batch holds this frame's draw calls until flushed; read back before that and only the clear shows.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write screenshot '{path}'");
            if (remember) LastScreenshot = path;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
