/*
 * Builds one lookup table, when the class is first used, from raylib key numbers to engine keys,
 * and answers every translation from it. The named keys come from a hand-written pair list, and
 * the letters are added by arithmetic. RaylibInput translates each key press, repeat and release
 * through ToEngine and drops a press that comes back as None, so a key absent from the table
 * produces no key events there.
 */
using Raylib_cs;
using Vireline.Engine;

namespace Vireline.Engine.Raylib;

/// <summary>Translates raylib's key numbers to the engine's <see cref="KeyCode"/>.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// Several raylib keys may share one engine key, as KeyboardMenu and Menu do, so the table
    /// cannot be inverted to a single raylib key. Letters are left out here because BuildMap
    /// computes them.
    /// </summary>
    private static readonly (KeyboardKey raylib, KeyCode engine)[] pairs =
    {
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        (KeyboardKey.LeftSuper, KeyCode.LeftSuper), (KeyboardKey.RightSuper, KeyCode.RightSuper),
        (KeyboardKey.Zero, KeyCode.Alpha0), (KeyboardKey.One, KeyCode.Alpha1), (KeyboardKey.Two, KeyCode.Alpha2),
        (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Four, KeyCode.Alpha4), (KeyboardKey.Five, KeyCode.Alpha5),
        (KeyboardKey.Six, KeyCode.Alpha6), (KeyboardKey.Seven, KeyCode.Alpha7), (KeyboardKey.Eight, KeyCode.Alpha8),
        (KeyboardKey.Nine, KeyCode.Alpha9),
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.F3, KeyCode.F3), (KeyboardKey.F4, KeyCode.F4),
        (KeyboardKey.F5, KeyCode.F5), (KeyboardKey.F6, KeyCode.F6), (KeyboardKey.F7, KeyCode.F7), (KeyboardKey.F8, KeyCode.F8),
        (KeyboardKey.F9, KeyCode.F9), (KeyboardKey.F10, KeyCode.F10), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
        (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
        (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
        (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period),
        (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Grave, KeyCode.BackQuote),
        (KeyboardKey.Kp0, KeyCode.Keypad0), (KeyboardKey.Kp1, KeyCode.Keypad1), (KeyboardKey.Kp2, KeyCode.Keypad2),
        (KeyboardKey.Kp3, KeyCode.Keypad3), (KeyboardKey.Kp4, KeyCode.Keypad4), (KeyboardKey.Kp5, KeyCode.Keypad5),
        (KeyboardKey.Kp6, KeyCode.Keypad6), (KeyboardKey.Kp7, KeyCode.Keypad7), (KeyboardKey.Kp8, KeyCode.Keypad8),
        (KeyboardKey.Kp9, KeyCode.Keypad9),
        (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
        (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
        (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod),
        (KeyboardKey.KeyboardMenu, KeyCode.Menu), (KeyboardKey.Menu, KeyCode.Menu), (KeyboardKey.Back, KeyCode.Back),
    };

    /// <summary>
    /// Static initialisers run in textual order: this one reads pairs and Known reads this one.
    /// Moving it above pairs would make BuildMap loop over null and the type fail to initialise.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> toEngine = BuildMap();

    /// <summary>Every raylib key that has an engine meaning.</summary>
    public static readonly KeyboardKey[] Known = toEngine.Keys.Select(k => (KeyboardKey)k).ToArray();

    /// <summary>
    /// Runs once, from the initialiser of toEngine.
    /// </summary>
    private static Dictionary<int, KeyCode> BuildMap()
    {
        // Keyed by plain int because raylib's key queue hands out numbers, which ToEngine can then
        // look up without a cast.
        var map = new Dictionary<int, KeyCode>();
        // TryAdd keeps the first pair when two raylib names have the same number, where Add would
        // throw.
        foreach (var (r, e) in pairs) map.TryAdd((int)r, e);
        // Relies on both enums numbering A to Z without gaps: i = 2 maps raylib's 65 + 2 = 67, its
        // C, to KeyCode.A + 2. The indexer overwrites, so a letter wins over a pair with the same
        // number.
        for (int i = 0; i < 26; i++) map[(int)KeyboardKey.A + i] = KeyCode.A + i;
        return map;
    }

    /// <summary>The engine key for raylib's <paramref name="key"/>, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode ToEngine(int key) => toEngine.TryGetValue(key, out var k) ? k : KeyCode.None;
}
