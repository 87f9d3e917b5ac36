using System.Numerics;
using System.Text;

namespace Calmora.Platform;

public enum InjectedTouchKind { Down, Move, Up, Cancel }

/// <summary>
/// What the physical (or scripted) devices did during one frame, before any stand-in logic: mouse, keys,
/// typed text, wheel, gamepad. Pixels are already bottom-left, y up. A backend fills one of these per frame.
/// </summary>
public sealed class RawInputFrame
{
    public bool MousePresent { get; set; } = true;
    public Vector2 MousePosition { get; set; }
    public bool[] ButtonsHeld { get; } = new bool[3];
    /// <summary>Button presses and releases of this frame, in the order they happened.</summary>
    public List<(PointerButton Button, bool Down, Vector2 Position)> ButtonEdges { get; } = new();
    public bool[] KeysHeld { get; } = new bool[KeyNames.Count];
    public List<(Key Key, bool Down)> KeyEdges { get; } = new();
    /// <summary>Keys the system's auto-repeat fired this frame while held (for text editing).</summary>
    public List<Key> KeyRepeats { get; } = new();
    public StringBuilder Typed { get; } = new();
    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float Wheel { get; set; }
    public bool GamepadConnected { get; set; }
    /// <summary>Gamepad left stick, x right and y up, each -1..1.</summary>
    public Vector2 LeftStick { get; set; }
    /// <summary>Extra fingers a script lays on the screen directly (ids other than the two mouse fingers).</summary>
    public List<(int FingerId, Vector2 Position, InjectedTouchKind Kind)> InjectedTouches { get; } = new();
    /// <summary>An acceleration (in g) a script holds the virtual device at; null lets the keys and stick steer it.</summary>
    public Vector3? HeldAcceleration { get; set; }

    internal void BeginFrame()
    {
        ButtonEdges.Clear();
        KeyEdges.Clear();
        KeyRepeats.Clear();
        Typed.Clear();
        Wheel = 0;
        InjectedTouches.Clear();
    }
}

/// <summary>Where raw device state comes from: the window's mouse, keyboard and gamepad, or a script.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="frame"/> (already cleared of last frame's edges) with this frame's state.</summary>
    void Poll(RawInputFrame frame, ScreenInfo screen);
    /// <summary>Shakes a connected gamepad; strength 0..1.</summary>
    void Rumble(float strength, float seconds);
}
