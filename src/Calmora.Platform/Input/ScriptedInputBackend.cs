using System.Numerics;

namespace Calmora.Platform;

/// <summary>
/// A mouse, keyboard and gamepad driven by code: scripts and tests press buttons and keys here, and the same
/// stand-in logic as for the real devices turns that into touches, so a script does exactly what a player does.
/// Changes collect until the next frame polls them.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] keys = new bool[KeyNames.Count];
    private readonly List<(PointerButton, bool, Vector2)> buttonEdges = new();
    private readonly List<(Key, bool)> keyEdges = new();
    private readonly List<Key> repeats = new();
    private readonly List<(int, Vector2, InjectedTouchKind)> injected = new();
    private readonly HashSet<int> injectedDown = new();
    private readonly System.Text.StringBuilder typed = new();
    private float wheel;

    public Vector2 MousePosition { get; private set; }
    public bool MousePresent { get; set; } = true;
    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector3? HeldAcceleration { get; set; }
    /// <summary>Gamepad rumbles asked for, for tests.</summary>
    public List<(float Strength, float Seconds)> Rumbles { get; } = new();

    public bool IsHeld(PointerButton b) => buttons[(int)b];
    public bool IsHeld(Key k) => keys[(int)k];

    public void MoveMouse(Vector2 pixels) => MousePosition = pixels;

    public void PressButton(PointerButton b)
    {
        if (buttons[(int)b]) return;
        buttons[(int)b] = true;
        buttonEdges.Add((b, true, MousePosition));
    }

    public void ReleaseButton(PointerButton b)
    {
        if (!buttons[(int)b]) return;
        buttons[(int)b] = false;
        buttonEdges.Add((b, false, MousePosition));
    }

    public void PressKey(Key k)
    {
        if (k == Key.None || keys[(int)k]) return;
        keys[(int)k] = true;
        keyEdges.Add((k, true));
    }

    public void ReleaseKey(Key k)
    {
        if (k == Key.None || !keys[(int)k]) return;
        keys[(int)k] = false;
        keyEdges.Add((k, false));
    }

    public void Type(string text) => typed.Append(text);

    /// <summary>An auto-repeat of a held key, as the keyboard sends while it stays down.</summary>
    public void RepeatKey(Key k)
    {
        if (k != Key.None && keys[(int)k]) repeats.Add(k);
    }

    public void Scroll(float notches) => wheel += notches;

    /// <summary>
    /// Puts a finger down at a pixel position: 0 is the left button, 2 the right button (both moving the
    /// mouse there first), any other id lays an extra finger on the screen directly.
    /// </summary>
    public void FingerDown(int fingerId, Vector2 pixels)
    {
        if (fingerId is 0 or 2)
        {
            MoveMouse(pixels);
            PressButton(fingerId == 0 ? PointerButton.Left : PointerButton.Right);
            return;
        }
        if (!injectedDown.Add(fingerId)) { injected.Add((fingerId, pixels, InjectedTouchKind.Move)); return; }
        injected.Add((fingerId, pixels, InjectedTouchKind.Down));
    }

    public void FingerMove(int fingerId, Vector2 pixels)
    {
        if (fingerId is 0 or 2) { MoveMouse(pixels); return; }
        if (injectedDown.Contains(fingerId)) injected.Add((fingerId, pixels, InjectedTouchKind.Move));
    }

    public void FingerUp(int fingerId)
    {
        if (fingerId is 0 or 2) { ReleaseButton(fingerId == 0 ? PointerButton.Left : PointerButton.Right); return; }
        if (injectedDown.Remove(fingerId)) injected.Add((fingerId, Vector2.Zero, InjectedTouchKind.Up));
    }

    /// <summary>A button, a key or an extra finger is still held.</summary>
    public bool HoldsAnything => buttons.Any(static b => b) || keys.Any(static k => k) || injectedDown.Count > 0;

    /// <summary>Presses, releases or extra-finger changes are waiting for the next poll.</summary>
    public bool HasQueuedEdges => buttonEdges.Count > 0 || keyEdges.Count > 0 || injected.Count > 0;

    public bool IsFingerDown(int fingerId) =>
        fingerId is 0 ? buttons[0] : fingerId is 2 ? buttons[1] : injectedDown.Contains(fingerId);

    /// <summary>Lets go of everything that is held (used when a script ends or a scenario is reset).</summary>
    public void ReleaseAll()
    {
        for (int b = 0; b < 3; b++) ReleaseButton((PointerButton)b);
        for (int k = 1; k < keys.Length; k++) ReleaseKey((Key)k);
        foreach (var id in injectedDown.ToArray()) FingerUp(id);
        LeftStick = Vector2.Zero;
    }

    void IInputBackend.Poll(RawInputFrame frame, ScreenInfo screen)
    {
        frame.MousePresent = MousePresent;
        frame.MousePosition = MousePosition;
        Array.Copy(buttons, frame.ButtonsHeld, buttons.Length);
        foreach (var e in buttonEdges) frame.ButtonEdges.Add(e);
        buttonEdges.Clear();
        Array.Copy(keys, frame.KeysHeld, keys.Length);
        foreach (var e in keyEdges) frame.KeyEdges.Add(e);
        keyEdges.Clear();
        frame.KeyRepeats.AddRange(repeats);
        repeats.Clear();
        frame.Typed.Append(typed);
        typed.Clear();
        frame.Wheel = wheel;
        wheel = 0;
        frame.GamepadConnected = GamepadConnected;
        frame.LeftStick = GamepadConnected ? LeftStick : Vector2.Zero;
        foreach (var e in injected) frame.InjectedTouches.Add(e);
        injected.Clear();
        frame.HeldAcceleration = HeldAcceleration;
    }

    void IInputBackend.Rumble(float strength, float seconds)
    {
        if (GamepadConnected) Rumbles.Add((strength, seconds));
    }
}
