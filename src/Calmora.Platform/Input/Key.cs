namespace Calmora.Platform;

/// <summary>
/// Keyboard keys the game can ask about. Left and right modifiers are folded into one key each, since no
/// toy tells them apart.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Escape, Enter, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    Shift, Ctrl, Alt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>Mouse buttons, in the order the stand-ins use them.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public static class KeyNames
{
    internal const int Count = (int)Key.Grave + 1;

    /// <summary>Parses a key name as written in input scripts ("Escape", "A", "5", "F1"); case does not matter.</summary>
    public static bool TryParse(string? text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (text.Length == 1 && char.IsAsciiDigit(text[0])) { key = Key.D0 + (text[0] - '0'); return true; }
        if (!char.IsAsciiLetter(text[0])) return false; // keeps "7" style numbers out of Enum.TryParse
        switch (text.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "control": key = Key.Ctrl; return true;
            case "arrowleft": key = Key.Left; return true;
            case "arrowright": key = Key.Right; return true;
            case "arrowup": key = Key.Up; return true;
            case "arrowdown": key = Key.Down; return true;
        }
        if (Enum.TryParse(text, ignoreCase: true, out Key k) && Enum.IsDefined(k) && k != Key.None) { key = k; return true; }
        return false;
    }
}
