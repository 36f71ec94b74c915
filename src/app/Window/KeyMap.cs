/*
 * Pairs Raylib key codes with engine keys: Build fills the table once, when the class is
 * initialised, InputPoller walks it each frame, and ToEngine searches it for a single key.
 */
using Island.Engine;
using Raylib_cs;

namespace Island.App.Window;

/// <summary>Raylib's keyboard keys and the engine's, in one table.</summary>
public static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key GameEngine)[] Table = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Counting up from the first member needs both enums to number the letters consecutively
        // and in the same order; the digit and function-key loops below need the same of theirs.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        ]);
        return list.ToArray();
    }

    /// <summary>The engine key of a Raylib key (None when the game has no such key).</summary>
    public static Key ToEngine(KeyboardKey k)
    {
        // A linear scan; no Raylib key is listed twice, so the first match is the only one.
        foreach (var (r, e) in Table) if (r == k) return e;
        return Key.None;
    }
}
