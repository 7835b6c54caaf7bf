/*
 * Pairs engine keys with Raylib key codes once, when the type is initialized. Build lists the
 * named keys one by one and adds letters, digits and function keys by enum arithmetic; ByCode is
 * then derived from All to find a key from its code.
 */
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>The window's key codes for every <see cref="Key"/>.</summary>
internal static class RaylibKeyMap
{
    public static readonly (Key Key, KeyboardKey Code)[] All = Build();

    /// <summary>
    /// Must stay below All: static initializers run in textual order, so All would still be null
    /// above it. A code listed twice makes ToDictionary throw, which fails the type's
    /// initialization.
    /// </summary>
    public static readonly Dictionary<KeyboardKey, Key> ByCode = All.ToDictionary(p => p.Code, p => p.Key);

    private static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus),
            (Key.Equal, KeyboardKey.Equal),
        };

        // Relies on consecutive values in both enums: i = 11 pairs Key.F1 + 11 with
        // KeyboardKey.F12.
        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        // Raylib names digits by word, so i = 9 reaches KeyboardKey.Nine.
        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        return [.. map];
    }
}
