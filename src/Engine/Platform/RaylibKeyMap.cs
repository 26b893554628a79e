/*
 * Builds one table pairing engine keys with the window library's keys, once, when the class is
 * first used. RaylibInputSource reads it both ways: as a dictionary by native key to translate
 * queued presses, and as a list walked on each poll to copy the held state of every key.
 */
using Raylib_cs;

namespace Engine.Platform;

/// <summary>The window library's key numbers for each engine key that a desktop keyboard has.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// Each native key may appear only once, since the dictionary made from this table throws on a
    /// duplicate. An engine key listed twice would take the state of its later pair on each poll,
    /// hiding the earlier one.
    /// </summary>
    public static readonly (KeyCode code, KeyboardKey key)[] Keys = Build();

    static (KeyCode, KeyboardKey)[] Build()
    {
        // Keys without a common numeric order are paired by hand; the regular runs are added by
        // the loops below.
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.ScrollLock, KeyboardKey.ScrollLock), (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.Print, KeyboardKey.PrintScreen),
            (KeyCode.Pause, KeyboardKey.Pause),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.LeftWindows, KeyboardKey.LeftSuper), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.RightWindows, KeyboardKey.RightSuper), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };
        // Adding an offset relies on both enums numbering the digits consecutively from zero: i =
        // 7 pairs Alpha7 with Seven and Keypad7 with Kp7.
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        // Letters need the same unbroken order in both enums; i = 25 reaches Z.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        // Stops at F12 (i = 11); a function key beyond that has no pair, so its presses are
        // ignored.
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
