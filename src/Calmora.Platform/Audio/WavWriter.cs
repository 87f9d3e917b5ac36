/*
 * Streams float samples to disk as a 16-bit WAV without knowing the length in advance.
 * Construction writes a header with zero sizes, each Write converts samples through a fixed
 * scratch buffer and adds to dataBytes, and Dispose goes back to the start and writes the header
 * again from that total. Until Dispose runs, the header still declares no audio.
 */
using System.Buffers.Binary;

namespace Calmora.Platform;

/// <summary>Writes 16-bit PCM WAV files; the header's sizes are filled in when the writer is closed.</summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderSize = 44;
    private readonly Stream stream;
    private readonly byte[] scratch = new byte[4096];
    private long dataBytes;

    public WavWriter(string path, int sampleRate = AudioClip.SampleRate, int channels = 1)
        : this(OpenFile(path), sampleRate, channels) { }

    /// <summary>
    /// Takes ownership of the stream: Dispose closes it. The header goes out at once, so the stream
    /// should stand at position 0, where Dispose later rewrites it.
    /// </summary>
    public WavWriter(Stream stream, int sampleRate = AudioClip.SampleRate, int channels = 1)
    {
        this.stream = stream;
        SampleRate = sampleRate;
        Channels = channels;
        WriteHeader(); // placeholder sizes, patched on close
    }

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample frames written so far.</summary>
    public long FramesWritten => dataBytes / (2 * Channels);
    public bool IsOpen { get; private set; } = true;

    /// <summary>
    /// Creates missing folders and truncates an existing file. IO and access errors pass to the
    /// caller; AudioSystem.StartRecording catches and logs them.
    /// </summary>
    private static FileStream OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
    }

    /// <summary>Appends float samples (interleaved when several channels), clamped to ±1.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (!IsOpen) return;
        while (samples.Length > 0)
        {
            // Two bytes per sample, so 4096 scratch bytes carry 2048 samples; 5000 samples go out
            // as 2048, 2048 and 904.
            int n = Math.Min(samples.Length, scratch.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float s = samples[i];
                if (!float.IsFinite(s)) s = 0;
                // Scaling by 32767 keeps both ends within short: 1 gives 32767 and -1 gives
                // -32767.
                short v = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(scratch.AsSpan(i * 2), v);
            }
            stream.Write(scratch, 0, n * 2);
            dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        // Capped so that adding 36, the header bytes after the first 8, cannot overflow the 32-bit
        // size field.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        stream.Write(h);
    }

    /// <summary>Fixes the header and closes the file.</summary>
    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        stream.Flush();
        // A stream that cannot seek keeps the zero sizes from construction.
        if (stream.CanSeek)
        {
            stream.Position = 0;
            WriteHeader();
        }
        stream.Dispose();
    }

    /// <summary>Writes a whole clip to a file (for listening to sounds while making them).</summary>
    public static void WriteClip(string path, AudioClip clip)
    {
        using var w = new WavWriter(path);
        w.Write(clip.Samples);
    }
}
