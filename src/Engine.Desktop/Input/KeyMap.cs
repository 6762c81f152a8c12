using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's keys by the engine's key codes: letters by their lower-case ASCII code, digits and space by
/// theirs, Escape as the Back key (27), arrows 273 to 276, function keys from 282.
/// </summary>
public static class KeyMap
{
    /// <summary>Every mapped window key with its engine code.</summary>
    public static IReadOnlyList<(KeyboardKey Key, int Code)> Keys { get; } = Build();

    /// <summary>The engine code of a window key, or -1 when it has none.</summary>
    public static int CodeOf(KeyboardKey key)
    {
        foreach (var (k, code) in Keys)
            if (k == key)
                return code;
        return -1;
    }

    private static List<(KeyboardKey, int)> Build()
    {
        var keys = new List<(KeyboardKey, int)>
        {
            (KeyboardKey.Escape, GameKeys.Back),
            (KeyboardKey.Enter, GameKeys.Return),
            (KeyboardKey.KpEnter, 271),
            (KeyboardKey.Backspace, 8),
            (KeyboardKey.Tab, 9),
            (KeyboardKey.Space, GameKeys.Space),
            (KeyboardKey.Delete, 127),
            (KeyboardKey.Up, GameKeys.UpArrow),
            (KeyboardKey.Down, GameKeys.DownArrow),
            (KeyboardKey.Right, GameKeys.RightArrow),
            (KeyboardKey.Left, GameKeys.LeftArrow),
            (KeyboardKey.Insert, 277),
            (KeyboardKey.Home, 278),
            (KeyboardKey.End, 279),
            (KeyboardKey.PageUp, 280),
            (KeyboardKey.PageDown, 281),
            (KeyboardKey.LeftShift, 304),
            (KeyboardKey.RightShift, 303),
            (KeyboardKey.LeftControl, 306),
            (KeyboardKey.RightControl, 305),
            (KeyboardKey.LeftAlt, 308),
            (KeyboardKey.RightAlt, 307),
            (KeyboardKey.Apostrophe, '\''),
            (KeyboardKey.Comma, ','),
            (KeyboardKey.Minus, '-'),
            (KeyboardKey.Period, '.'),
            (KeyboardKey.Slash, '/'),
            (KeyboardKey.Semicolon, ';'),
            (KeyboardKey.Equal, '='),
            (KeyboardKey.LeftBracket, '['),
            (KeyboardKey.Backslash, '\\'),
            (KeyboardKey.RightBracket, ']'),
            (KeyboardKey.Grave, '`'),
        };
        for (int i = 0; i < 26; i++)
            keys.Add(((KeyboardKey)((int)KeyboardKey.A + i), 'a' + i));
        for (int i = 0; i < 10; i++)
        {
            keys.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), '0' + i));
            keys.Add(((KeyboardKey)((int)KeyboardKey.Kp0 + i), 256 + i));
        }
        for (int i = 0; i < 12; i++)
            keys.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), 282 + i));
        return keys;
    }
}
