using System.Runtime.InteropServices;
using Raylib_cs;

namespace Calmora.Platform;

/// <summary>Where the mixed sound goes. Fed from the main loop once per frame.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Opens the device; false when there is none (the system then falls back to silence).</summary>
    bool Open(out string? problem);
    /// <summary>A short name for logs ("raylib", "null").</summary>
    string Name { get; }
    /// <summary>True when this output plays to a real device.</summary>
    bool IsDevice { get; }
    /// <summary>Called once per frame: pull as many samples from <paramref name="mix"/> as the device needs.</summary>
    void Pump(AudioSystem system, float frameSeconds);
}

/// <summary>
/// No device: playback still advances with the host's clock, so sounds end and loops move on exactly as they
/// would on speakers. When a recording is running the samples are really mixed; otherwise they are skipped.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private double owed;

    public string Name => "null";
    public bool IsDevice => false;
    public bool Open(out string? problem) { problem = null; return true; }

    public void Pump(AudioSystem system, float frameSeconds)
    {
        owed += Math.Max(0, frameSeconds) * AudioClip.SampleRate;
        int n = (int)owed;
        if (n <= 0) return;
        owed -= n;
        system.Produce(n, needSamples: system.IsRecording);
    }

    public void Dispose() { }
}

/// <summary>
/// A Raylib audio stream of 16-bit mono. Its two sub-buffers are refilled from the main loop whenever the
/// device has finished one, so the device always has about one sub-buffer queued ahead.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Samples per sub-buffer: ~37 ms, enough to ride over one slow frame without an underrun.</summary>
    public const int BufferSamples = 1632;

    private AudioStream stream;
    private bool deviceOpen, streamOpen;
    private readonly short[] pcm = new short[BufferSamples];

    public string Name => "raylib";
    public bool IsDevice => true;
    /// <summary>Times both sub-buffers had run dry when we came to refill them.</summary>
    public int Underruns { get; private set; }

    public bool Open(out string? problem)
    {
        problem = null;
        try
        {
            QuietAlsa();
            // our own warning says it once; the library's would repeat it
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                problem = "nessun dispositivo audio disponibile";
                return false;
            }
            deviceOpen = true;
            Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
            stream = Raylib.LoadAudioStream((uint)AudioClip.SampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                problem = "flusso audio non valido";
                Close();
                return false;
            }
            streamOpen = true;
            // prime both sub-buffers with silence so the device starts at once
            fixed (short* p = pcm)
            {
                Raylib.UpdateAudioStream(stream, p, BufferSamples);
                Raylib.UpdateAudioStream(stream, p, BufferSamples);
            }
            Raylib.PlayAudioStream(stream);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = ex.Message;
            Close();
            return false;
        }
    }

    public void Pump(AudioSystem system, float frameSeconds)
    {
        if (!streamOpen) return;
        int filled = 0;
        while (filled < 2 && Raylib.IsAudioStreamProcessed(stream))
        {
            var mixed = system.Produce(BufferSamples, needSamples: true);
            for (int i = 0; i < mixed.Length; i++) pcm[i] = (short)MathF.Round(mixed[i] * 32767f);
            fixed (short* p = pcm) Raylib.UpdateAudioStream(stream, p, BufferSamples);
            filled++;
        }
        if (filled == 2) Underruns++;
        if (!Raylib.IsAudioStreamPlaying(stream)) Raylib.PlayAudioStream(stream);
    }

    /// <summary>
    /// On a machine without a sound card ALSA prints a screenful of configuration errors while the device is
    /// probed; route them to a handler that drops them (the one warning of <see cref="AudioSystem"/> remains).
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
        setHandler(&DropAlsaMessage);
    }

    [UnmanagedCallersOnly]
    private static void DropAlsaMessage(nint file, int line, nint function, int err, nint fmt) { }

    private void Close()
    {
        if (streamOpen) { Raylib.StopAudioStream(stream); Raylib.UnloadAudioStream(stream); streamOpen = false; }
        if (deviceOpen) { Raylib.CloseAudioDevice(); deviceOpen = false; }
    }

    public void Dispose() => Close();
}
