using Raylib_cs;

namespace Calmora.Platform;

/// <summary>A Raylib window with a real clock, mouse, keyboard and audio device.</summary>
public sealed class WindowHost : IDisposable
{
    private bool windowOpen;

    public WindowHost(HostOptions options)
    {
        Options = options;
        Engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            SettingsPath = options.InMemorySettings ? null : options.SettingsPath ?? SettingsStore.DefaultPath(),
            EchoLog = options.EchoLog,
            Host = HostKind.Window,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        if (options.TracePath is not null) Engine.Trace.OpenFile(options.TracePath);
    }

    public HostOptions Options { get; }
    public Engine Engine { get; }
    public long FramesRun { get; private set; }

    /// <summary>The colour cleared behind everything; renderers draw over it.</summary>
    public Rgba ClearColor { get; set; } = new(0.93f, 0.90f, 0.96f);

    /// <summary>Raised inside the drawing block after the engine frame, before the picture is presented.</summary>
    public event Action<WindowHost>? AfterFrame;

    /// <summary>Opens the window (so GL exists before setup runs); false when no display is available.</summary>
    public bool Open()
    {
        // Without a display the windowing library fails to start and the process dies inside it; say so instead.
        if (!HasDisplay())
        {
            Engine.Log.Error("Window: nessun display disponibile");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            Engine.Log.Error("Window: nessun display disponibile");
            return false;
        }
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, never a quit
        return true;
    }

    /// <summary>Whether a window can be opened here (on Linux: an X or Wayland display is set).</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        // A DISPLAY that names a server which is gone is as fatal as none: ask the server first.
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public long Run()
    {
        if (!windowOpen && !Open()) return 0;
        int appliedFps = int.MinValue;
        while (!Engine.QuitRequested && !Raylib.WindowShouldClose())
        {
            int target = Options.FixedFps ?? Engine.Time.TargetFrameRate;
            if (target != appliedFps) { Raylib.SetTargetFPS(Math.Max(0, target)); appliedFps = target; }
            float dt = Options.FixedFps is > 0 ? 1f / Options.FixedFps.Value : Raylib.GetFrameTime();
            if (FramesRun == 0 && Options.FixedFps is null) dt = 1f / 60f;
            Engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            var c = ClearColor;
            Raylib.ClearBackground(new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
            Engine.Frame(dt);
            Engine.ClearFailures();
            AfterFrame?.Invoke(this);
            FramesRun++;
            bool last = Options.Frames is { } max && FramesRun >= max;
            if (last && Options.ScreenshotPath is { } shot) SaveScreenshot(shot);
            Raylib.EndDrawing();
            if (last) break;
        }
        return FramesRun;
    }

    /// <summary>Saves what has been drawn this frame as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // shapes wait in Raylib's batch until flushed
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Engine.Log.Error($"Screenshot: non riesco a scrivere {full}");
            else Engine.Log.Info($"Screenshot: salvato in {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (windowOpen) { Raylib.CloseWindow(); windowOpen = false; }
    }
}
