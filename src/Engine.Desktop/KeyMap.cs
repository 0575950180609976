/*
 * Pairs window keys with engine keys in one table that is read two ways. The host's FeedInput
 * walks Pairs to poll which keys are held, and calls ToEngine for single presses taken from the
 * key queue.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Window keys to engine keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above s_lookup: static fields initialise in textual order, and the dictionary is
    /// built from this array.
    /// </summary>
    public static readonly (KeyboardKey Raylib, Key Engine)[] Pairs = Build();

    /// <summary>
    /// ToDictionary throws on a repeated window key, so Build may list each one only once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> s_lookup = Pairs.ToDictionary(p => p.Raylib, p => p.Engine);

    public static Key ToEngine(KeyboardKey key) => s_lookup.TryGetValue(key, out var k) ? k : Key.None;

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Adding an offset relies on both enums numbering these keys consecutively in the same
        // order.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Num0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return list.ToArray();
    }
}
