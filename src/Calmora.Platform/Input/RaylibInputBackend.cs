/*
 * Fills a RawInputFrame from Raylib once per Poll: mouse, then keys, typed text, wheel and
 * gamepad. Key edges come from comparing Raylib's present state with the held flags already in the
 * frame, so the caller must hand in a frame that still carries the flags of the previous poll. A
 * static table, built once, pairs the game's keys with Raylib's. Rumble goes the other way, from
 * the game to the first gamepad.
 */
using System.Numerics;
using Raylib_cs;

namespace Calmora.Platform;

/// <summary>The window's real mouse, keyboard and first gamepad, converted to bottom-left pixels.</summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Each row is one game key with one or two keyboard keys that count as it. KeyboardKey.Null in
    /// B means there is no second key, and Poll tests for it before asking Raylib.
    /// </summary>
    private static readonly (Key Key, KeyboardKey A, KeyboardKey B)[] Map = BuildMap();

    private static (Key, KeyboardKey, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey, KeyboardKey)>();
        // This arithmetic needs the letters to be consecutive in both enums: i = 2 pairs Key.A + 2
        // with KeyboardKey.A + 2. The digit and function-key loops below rely on the same.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i, KeyboardKey.Null));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i, KeyboardKey.Null));
        list.AddRange([
            (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
            (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter), (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
            (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null), (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
            (Key.Insert, KeyboardKey.Insert, KeyboardKey.Null), (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
            (Key.End, KeyboardKey.End, KeyboardKey.Null), (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null),
            (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
            (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
            (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
            (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift), (Key.Ctrl, KeyboardKey.LeftControl, KeyboardKey.RightControl),
            (Key.Alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus, KeyboardKey.KpSubtract), (Key.Equals, KeyboardKey.Equal, KeyboardKey.Null),
            (Key.Comma, KeyboardKey.Comma, KeyboardKey.Null), (Key.Period, KeyboardKey.Period, KeyboardKey.KpDecimal),
            (Key.Slash, KeyboardKey.Slash, KeyboardKey.KpDivide), (Key.Semicolon, KeyboardKey.Semicolon, KeyboardKey.Null),
            (Key.Apostrophe, KeyboardKey.Apostrophe, KeyboardKey.Null), (Key.LeftBracket, KeyboardKey.LeftBracket, KeyboardKey.Null),
            (Key.RightBracket, KeyboardKey.RightBracket, KeyboardKey.Null), (Key.Backslash, KeyboardKey.Backslash, KeyboardKey.Null),
            (Key.Grave, KeyboardKey.Grave, KeyboardKey.Null),
        ]);
        return list.ToArray();
    }

    private readonly HashSet<KeyboardKey> pressedQueue = new();

    public void Poll(RawInputFrame frame, ScreenInfo screen)
    {
        var m = Raylib.GetMousePosition();
        // Raylib counts y down from the top, so it is flipped: on a 960 pixel high screen, 100
        // from the top becomes 860 from the bottom.
        var pos = new Vector2(m.X, screen.Height - m.Y);
        frame.MousePresent = true;
        frame.MousePosition = pos;
        for (int b = 0; b < 3; b++)
        {
            // The same index is cast to PointerButton and used for ButtonsHeld, so this order must
            // stay in step with that enum.
            var rb = b switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
            bool pressed = Raylib.IsMouseButtonPressed(rb), released = Raylib.IsMouseButtonReleased(rb);
            bool held = Raylib.IsMouseButtonDown(rb);
            // A click shorter than a frame shows as both edges; order them by the final state.
            if (pressed && released && !held) { frame.ButtonEdges.Add(((PointerButton)b, true, pos)); frame.ButtonEdges.Add(((PointerButton)b, false, pos)); }
            else if (pressed && released) { frame.ButtonEdges.Add(((PointerButton)b, false, pos)); frame.ButtonEdges.Add(((PointerButton)b, true, pos)); }
            else if (pressed) frame.ButtonEdges.Add(((PointerButton)b, true, pos));
            else if (released) frame.ButtonEdges.Add(((PointerButton)b, false, pos));
            frame.ButtonsHeld[b] = held;
        }
        // The press queue also holds keys tapped and let go between two frames, which the held state misses.
        pressedQueue.Clear();
        // GetKeyPressed hands out one queued key per call and zero once the queue is empty, so the
        // loop drains it.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) pressedQueue.Add(k);
        foreach (var (key, a, b) in Map)
        {
            bool held = Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b));
            // Read before the flag is overwritten below; this is the only memory of the previous
            // poll.
            bool was = frame.KeysHeld[(int)key];
            if (held != was) frame.KeyEdges.Add((key, held));
            else if (!held && (pressedQueue.Contains(a) || (b != KeyboardKey.Null && pressedQueue.Contains(b))))
            { frame.KeyEdges.Add((key, true)); frame.KeyEdges.Add((key, false)); }
            frame.KeysHeld[(int)key] = held;
            // Requiring the key to be down in the previous poll as well keeps a new press from
            // also counting as a repeat.
            if (held && was && (Raylib.IsKeyPressedRepeat(a) || (b != KeyboardKey.Null && Raylib.IsKeyPressedRepeat(b)))) frame.KeyRepeats.Add(key);
        }
        // Drains the character queue. Control characters are dropped; code points above 0xFFFF are
        // tested as 0xFFFF, so they pass and are appended as two UTF-16 units.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x110000 && !char.IsControl((char)Math.Min(c, 0xFFFF))) frame.Typed.Append(char.ConvertFromUtf32(c));
        frame.Wheel = Raylib.GetMouseWheelMove();
        frame.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (frame.GamepadConnected)
        {
            // Raylib's stick y grows downwards, so it is negated to make up positive, matching the
            // flipped mouse.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // A small dead zone: resting sticks rarely read exactly zero.
            frame.LeftStick = stick.Length() < 0.12f ? Vector2.Zero : stick;
        }
        else frame.LeftStick = Vector2.Zero;
        // Null tells VirtualDevice.Update to work out the pose from keys and stick instead of
        // taking a fixed reading.
        frame.HeldAcceleration = null;
    }

    public void Rumble(float strength, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        strength = Math.Clamp(strength, 0f, 1f);
        // Both motors get the same strength. The duration is at least 0.01 s, so a request for 0
        // seconds becomes a very short pulse.
        Raylib.SetGamepadVibration(0, strength, strength, Math.Max(0.01f, seconds));
    }
}
