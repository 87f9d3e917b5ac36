using System.Numerics;
using Raylib_cs;

namespace Calmora.Platform;

/// <summary>The mouse as a pointer: position in bottom-left pixels, per-button held state and this frame's edges.</summary>
public sealed class PointerState
{
    internal readonly bool[] held = new bool[3], down = new bool[3], up = new bool[3];

    public bool Present { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float Wheel { get; internal set; }
    public bool IsHeld(PointerButton b) => held[(int)b];
    /// <summary>The button went down this frame.</summary>
    public bool WentDown(PointerButton b) => down[(int)b];
    /// <summary>The button went up this frame (a click shorter than a frame has both edges).</summary>
    public bool WentUp(PointerButton b) => up[(int)b];
}

/// <summary>The gyroscope: attitude and rotation rate, read only while enabled.</summary>
public sealed class GyroscopeState
{
    internal GyroscopeState() { }
    /// <summary>Whether the device has one (the desktop's virtual device does; tests may take it away).</summary>
    public bool Supported { get; set; } = true;
    private bool enabled;
    public bool Enabled { get => enabled && Supported; set => enabled = value; }
    /// <summary>Orientation in the sensor's right-handed frame; identity while disabled.</summary>
    public Quaternion Attitude { get; internal set; } = Quaternion.Identity;
    /// <summary>Radians per second about the device's axes; zero while disabled.</summary>
    public Vector3 RotationRate { get; internal set; }
    public Vector3 RotationRateUnbiased => RotationRate;
    public Vector3 Gravity { get; internal set; }
    public Vector3 UserAcceleration { get; internal set; }
}

/// <summary>The compass: heading in degrees from north, 0 while disabled.</summary>
public sealed class CompassState
{
    internal CompassState() { }
    public bool Supported { get; set; } = true;
    private bool enabled;
    public bool Enabled { get => enabled && Supported; set => enabled = value; }
    public float MagneticHeading { get; internal set; }
    public float TrueHeading => MagneticHeading;
    public float HeadingAccuracy => Enabled ? 2f : -1f;
}

/// <summary>
/// The device layer's input: the touch list, the pointer, keys, typed text, the wheel and the motion sensors,
/// refreshed first thing every frame. In a window it reads Raylib's mouse, keyboard and gamepad; headless, or
/// while an input script plays, it reads a <see cref="ScriptedInputBackend"/>. Both go through the same
/// desktop stand-ins, so scripted input behaves exactly like a player's.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly RawInputFrame raw = new();
    private readonly DesktopFingers fingers = new();
    private readonly List<Touch> touches = new();
    private readonly bool[] keysHeld = new bool[KeyNames.Count], keysDown = new bool[KeyNames.Count], keysUp = new bool[KeyNames.Count], keysRepeat = new bool[KeyNames.Count];
    private IInputBackend backend;
    private RaylibInputBackend? window;
    private ScriptedInputBackend? scripted;
    private InputScriptPlayer? player;
    private Vector2 lastMouse;
    private bool firstPoll = true;

    public InputSystem(Engine engine) : base(engine)
    {
        VirtualDevice = new VirtualDevice(unchecked(engine.Random.Seed * 31 + 7));
        if (engine.Host == HostKind.Window)
        {
            backend = window = new RaylibInputBackend();
            engine.AddSystem(new StandInRings(engine, this));
        }
        else backend = scripted = new ScriptedInputBackend();
    }

    /// <summary>Input is read before any other system's first phase.</summary>
    public override int Order => -10_000;

    /// <summary>This frame's fingers, in the device's order.</summary>
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in touches) if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    public PointerState Pointer { get; } = new();
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText { get; private set; } = "";
    public float Wheel => Pointer.Wheel;

    /// <summary>Off: only the first finger is reported, the others are ignored for their whole life.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public bool KeyHeld(Key k) => keysHeld[(int)k];
    /// <summary>The key went down this frame.</summary>
    public bool KeyDown(Key k) => keysDown[(int)k];
    /// <summary>The key went down this frame, or the keyboard's auto-repeat fired for it (text editing).</summary>
    public bool KeyDownOrRepeat(Key k) => keysDown[(int)k] || keysRepeat[(int)k];
    /// <summary>The key went up this frame.</summary>
    public bool KeyUp(Key k) => keysUp[(int)k];
    /// <summary>The device's back key (Escape) went down this frame.</summary>
    public bool BackPressed => KeyDown(Key.Escape);
    /// <summary>The device's menu key (F1) went down this frame.</summary>
    public bool MenuPressed => KeyDown(Key.F1);

    /// <summary>The simulated phone body behind the accelerometer, gyroscope and compass.</summary>
    public VirtualDevice VirtualDevice { get; }
    /// <summary>Acceleration in g, device frame (x right, y up the screen, z out of it).</summary>
    public Vector3 Acceleration
    {
        get { lastSensorRead = Engine.Time.UnscaledElapsed; return VirtualDevice.Acceleration; }
    }

    private double lastSensorRead = double.NegativeInfinity;

    /// <summary>
    /// Something read the accelerometer within the last half second, or the gyroscope or compass is on: the
    /// shell shows its on-screen tilt pad and shake button only then.
    /// </summary>
    public bool SensorsInUse => Gyro.Enabled || Compass.Enabled || Engine.Time.UnscaledElapsed - lastSensorRead < 0.5;
    public GyroscopeState Gyro { get; } = new();
    public CompassState Compass { get; } = new();
    public bool GamepadConnected => raw.GamepadConnected;

    /// <summary>Tilt from an on-screen pad: each axis -1..1, x to the right, y away from the player; zero springs back.</summary>
    public void SetVirtualTilt(Vector2 tilt) => VirtualDevice.PadTilt = Vector2.Clamp(tilt, -Vector2.One, Vector2.One);
    /// <summary>Held by an on-screen shake button.</summary>
    public bool ShakeHeld { get => VirtualDevice.ShakeHeld; set => VirtualDevice.ShakeHeld = value; }

    /// <summary>
    /// The scripted mouse, keyboard and gamepad. Asking for it in a window hands input over to it
    /// (the window's own devices are ignored until <see cref="UseWindowDevices"/>).
    /// </summary>
    public ScriptedInputBackend Scripted
    {
        get
        {
            if (scripted is null) { scripted = new ScriptedInputBackend(); scripted.MoveMouse(raw.MousePosition); }
            if (backend != scripted) { fingers.ReleaseHeld(); backend = scripted; }
            return scripted;
        }
    }

    /// <summary>Back to the window's real devices after a script (no effect headless).</summary>
    public void UseWindowDevices()
    {
        if (window is null || backend == window) return;
        fingers.ReleaseHeld();
        backend = window;
    }

    public bool UsingScriptedInput => backend == scripted;

    /// <summary>Plays an input script by the game's clock, from now; its times count from the start of the run.</summary>
    public void Play(InputScript script)
    {
        player = new InputScriptPlayer(script, Scripted, this);
    }

    /// <summary>True once a played script has run its last command; in a window the real devices take over once it holds nothing.</summary>
    public bool ScriptFinished => player is null || player.Finished;

    /// <summary>Pinned, mirrored and pinch fingers, drawn as rings so the player sees them.</summary>
    public StandInFingerList StandInFingers => new(fingers.FingerList);

    /// <summary>Viewport fraction (0..1 from the bottom left) to pixels.</summary>
    public Vector2 ViewportToPixels(Vector2 viewport) => new(viewport.X * Engine.Screen.Width, viewport.Y * Engine.Screen.Height);
    public Vector2 PixelsToViewport(Vector2 pixels) => new(pixels.X / Engine.Screen.Width, pixels.Y / Engine.Screen.Height);

    internal void Rumble(float strength, float seconds) => backend.Rumble(strength, seconds);

    protected internal override void PollInput()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        // Hand back to the window's devices a frame after the script's last edges were polled.
        if (player is { Finished: true, HandedBack: false } && scripted is not null && !scripted.HoldsAnything && !scripted.HasQueuedEdges)
        {
            player.HandedBack = true;
            if (window is not null) UseWindowDevices();
        }
        if (player is { HandedBack: false }) player.Advance(Engine.Time.UnscaledElapsed);

        raw.BeginFrame();
        backend.Poll(raw, Engine.Screen);

        Array.Clear(keysDown); Array.Clear(keysUp); Array.Clear(keysRepeat);
        foreach (var key in raw.KeyRepeats) keysRepeat[(int)key] = true;
        foreach (var (key, down) in raw.KeyEdges)
        {
            if (down) keysDown[(int)key] = true; else keysUp[(int)key] = true;
        }
        Array.Copy(raw.KeysHeld, keysHeld, keysHeld.Length);
        TypedText = raw.Typed.Length == 0 ? "" : raw.Typed.ToString();

        Pointer.Present = raw.MousePresent;
        Pointer.Position = raw.MousePosition;
        Pointer.Delta = firstPoll ? Vector2.Zero : raw.MousePosition - lastMouse;
        lastMouse = raw.MousePosition;
        firstPoll = false;
        Pointer.Wheel = raw.Wheel;
        Array.Clear(Pointer.down); Array.Clear(Pointer.up);
        foreach (var (b, down, _) in raw.ButtonEdges)
        {
            if (down) Pointer.down[(int)b] = true; else Pointer.up[(int)b] = true;
        }
        Array.Copy(raw.ButtonsHeld, Pointer.held, 3);

        fingers.Update(raw, dt, MultiTouchEnabled, Engine.Screen, touches, Engine.Log);

        VirtualDevice.Update(raw, dt);
        if (Gyro.Enabled)
        {
            Gyro.Attitude = VirtualDevice.Attitude;
            Gyro.RotationRate = VirtualDevice.RotationRate;
            Gyro.Gravity = VirtualDevice.Gravity;
            Gyro.UserAcceleration = VirtualDevice.UserAcceleration;
        }
        else
        {
            Gyro.Attitude = Quaternion.Identity;
            Gyro.RotationRate = Vector3.Zero;
            Gyro.Gravity = Vector3.Zero;
            Gyro.UserAcceleration = Vector3.Zero;
        }
        Compass.MagneticHeading = Compass.Enabled ? ((VirtualDevice.Heading % 360f) + 360f) % 360f : 0f;
    }
}

/// <summary>Draws the pinned, mirrored and pinch fingers as soft rings over everything else (window only).</summary>
internal sealed class StandInRings(Engine engine, InputSystem input) : EngineSystem(engine)
{
    public override int Order => 1_000_000;

    protected internal override void Render()
    {
        if (Engine.Host != HostKind.Window) return;
        int h = Engine.Screen.Height;
        foreach (var (_, p, source) in input.StandInFingers)
        {
            var centre = new Vector2(p.X, h - p.Y);
            byte a = source == FingerSource.Pinch ? (byte)70 : (byte)110;
            // A soft ring: a few concentric bands fading outwards and inwards.
            for (int i = 0; i < 4; i++)
            {
                float inner = 15f + i * 2f, outer = inner + 2.5f;
                byte alpha = (byte)(a * (1f - Math.Abs(i - 1.5f) / 2.2f));
                Raylib.DrawRing(centre, inner, outer, 0, 360, 40, new Color((byte)255, (byte)255, (byte)255, alpha));
            }
            Raylib.DrawRing(centre, 13f, 14.5f, 0, 360, 40, new Color((byte)90, (byte)80, (byte)120, (byte)(a / 2)));
            Raylib.DrawCircleV(centre, 4f, new Color((byte)255, (byte)255, (byte)255, (byte)(a / 2)));
        }
    }
}

public static class InputEngineExtensions
{
    extension(Engine e)
    {
        /// <summary>The device layer's touches, pointer, keys and sensors.</summary>
        public InputSystem Input => e.GetSystem<InputSystem>();
    }
}

/// <summary>
/// The stand-in fingers (pinned, mirrored, pinch) still down. <c>foreach</c> over it makes no garbage, which
/// matters because the ring overlay and touch code walk it every frame.
/// </summary>
public readonly struct StandInFingerList : IEnumerable<(int FingerId, Vector2 Position, FingerSource Source)>
{
    private readonly List<DesktopFingers.Finger> fingers;

    internal StandInFingerList(List<DesktopFingers.Finger> fingers) { this.fingers = fingers; }

    public Enumerator GetEnumerator() => new(fingers);
    IEnumerator<(int FingerId, Vector2 Position, FingerSource Source)> IEnumerable<(int FingerId, Vector2 Position, FingerSource Source)>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<(int FingerId, Vector2 Position, FingerSource Source)>
    {
        private readonly List<DesktopFingers.Finger> fingers;
        private int index;

        internal Enumerator(List<DesktopFingers.Finger> fingers) { this.fingers = fingers; index = -1; Current = default; }

        public (int FingerId, Vector2 Position, FingerSource Source) Current { get; private set; }
        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++index < fingers.Count)
            {
                var f = fingers[index];
                if (f.Source is FingerSource.Pinned or FingerSource.Mirrored or FingerSource.Pinch && !f.EndedEmitted)
                {
                    Current = (f.Id, f.Position, f.Source);
                    return true;
                }
            }
            return false;
        }

        public void Reset() { index = -1; Current = default; }
        public readonly void Dispose() { }
    }
}
