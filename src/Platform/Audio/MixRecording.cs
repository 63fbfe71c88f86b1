using System.Buffers.Binary;

namespace PencilWorks.Platform.Audio;

/// <summary>
/// A headless run's sound: the game's <see cref="Mixer"/> fed by the recording backend at the host's
/// real time and written as it goes to a WAV file (44.1 kHz, mono, 16-bit), measured on the way
/// (<see cref="Meter"/>). <see cref="Dispose"/> lets what still fades out finish and closes the file.
/// </summary>
public sealed class MixRecording : IDisposable
{
    private readonly Stream _out;
    private readonly short[] _chunk = new short[4096];
    private readonly byte[] _bytes = new byte[4096 * 2];
    private long _written;
    private bool _closed;

    /// <summary>Opens (makes or empties) <paramref name="path"/>; an unwritable path throws an <see cref="IOException"/> naming it.</summary>
    public MixRecording(string path, Mixer? mixer = null)
    {
        Mixer = mixer ?? new Mixer();
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            if (App.Trace.WouldWait(full)) throw new IOException("it is a pipe nobody is reading");
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            _out = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"cannot write the mix {path}: {e.Message}", e);
        }
        _out.Write(Header(0));
    }

    /// <summary>A recording kept in memory (tests).</summary>
    public MixRecording(Stream output, Mixer? mixer = null)
    {
        Mixer = mixer ?? new Mixer();
        _out = output;
        _out.Write(Header(0));
    }

    public Mixer Mixer { get; }

    /// <summary>The mix measured as it was written (what the WAV holds).</summary>
    public LoudnessMeter Meter { get; } = new(Mixer.SampleRate);

    /// <summary>Every sample written, kept when asked for (tests over a short run).</summary>
    public List<short>? Kept { get; init; }

    /// <summary>Every clip started, with the volume and loop flag it was started with (each once).</summary>
    public HashSet<(AudioClip Clip, float Volume, bool Loop)> Voices { get; } = new();

    /// <summary>Starts a voice in the mix (the recording backend's plays come here).</summary>
    public void Start(int voice, AudioClip clip, float volume, bool loop)
    {
        Voices.Add((clip, volume, loop));
        Mixer.Start(voice, clip, volume, loop);
    }

    /// <summary>Samples written so far.</summary>
    public long Written => _written;

    /// <summary>Mixes up to <paramref name="seconds"/> of the run's real time.</summary>
    public void Advance(double seconds)
    {
        if (_closed) return;
        var target = (long)Math.Round(seconds * Mixer.SampleRate);
        while (_written < target)
        {
            var n = (int)Math.Min(_chunk.Length, target - _written);
            var chunk = _chunk.AsSpan(0, n);
            Mixer.Render(chunk);
            for (var i = 0; i < n; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), chunk[i]);
                Meter.Add(chunk[i] / 32767f);
            }
            Kept?.AddRange(chunk.ToArray());
            _out.Write(_bytes, 0, n * 2);
            _written += n;
        }
    }

    /// <summary>Lets the fades and short one-shots still sounding finish (at most <paramref name="tail"/> seconds), then closes the file.</summary>
    public void Close(double tail = 2.5)
    {
        if (_closed) return;
        var end = _written + (long)(tail * Mixer.SampleRate);
        while (_written < end && Mixer.Running > 0) Advance((_written + 441) / (double)Mixer.SampleRate);
        Advance((_written + Mixer.SampleRate / 20) / (double)Mixer.SampleRate); // and 50 ms of quiet
        _closed = true;
        Meter.Close();
        if (_out.CanSeek)
        {
            _out.Position = 0;
            _out.Write(Header(_written));
        }
        _out.Flush();
        if (_out is FileStream) _out.Dispose();
    }

    public void Dispose() => Close();

    private static byte[] Header(long samples)
    {
        var data = (uint)Math.Min(uint.MaxValue - 36, samples * 2);
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), 36 + data);
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), Mixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), Mixer.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), data);
        return h;
    }
}
