using System.Diagnostics;
using PencilWorks.Platform.Audio;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>Sample conversion and loop feeding, kept apart from the device so they can be checked without one.</summary>
public static class AudioSamples
{
    /// <summary>Float samples (-1..1) to 16-bit, clipped at full scale.</summary>
    public static void ToPcm16(ReadOnlySpan<float> source, Span<short> target) => Pcm16.FromFloat(source, target);

    /// <summary>
    /// Fills <paramref name="target"/> from <paramref name="clip"/> starting at <paramref name="position"/>;
    /// a looping clip wraps round to its start without a gap, a clip that does not loop is followed by
    /// silence. Returns the position to continue from (the clip's length once a one-shot has ended).
    /// </summary>
    public static int Fill(ReadOnlySpan<short> clip, int position, bool loop, Span<short> target)
    {
        var written = 0;
        if (clip.Length == 0)
        {
            target.Clear();
            return 0;
        }
        while (written < target.Length)
        {
            if (position >= clip.Length)
            {
                if (!loop)
                {
                    target[written..].Clear();
                    return clip.Length;
                }
                position = 0;
            }
            var n = Math.Min(clip.Length - position, target.Length - written);
            clip.Slice(position, n).CopyTo(target[written..]);
            written += n;
            position += n;
        }
        return position;
    }
}

/// <summary>
/// Sound through the computer's audio device (Raylib's miniaudio). One-shot clips become sounds with a few
/// aliases each so the same clip can overlap itself; looping clips and music are streamed from their
/// samples, wrapping round without a click. Without a device it plays nothing and keeps time like the
/// recording backend, and the game runs silent.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Frames per stream buffer (about 93 ms); the stream is refilled every frame.</summary>
    public const int StreamFrames = 4096;

    /// <summary>How many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 6;

    private sealed class ClipData
    {
        public ClipData(AudioClip clip, short[] pcm) { Clip = clip; Pcm = pcm; }
        public readonly AudioClip Clip;
        public readonly short[] Pcm;
        public Sound Sound;
        public bool HasSound;
        public readonly List<(Sound Sound, int Voice)> Aliases = new();
    }

    private sealed class Stream
    {
        public AudioStream Audio;
        public ClipData Clip = null!;
        public int Position;
        public bool Loop;
        public bool Ended;
        public float Volume;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new();
    private readonly Dictionary<int, Stream> _streams = new();
    private readonly Dictionary<int, (ClipData Clip, int Alias)> _sounds = new();
    private readonly List<int> _endedStreams = new();
    private readonly short[] _chunk = new short[StreamFrames];
    private RecordingAudioBackend? _silent;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _nextVoice = 1;
    private bool _muted;
    private bool _closed;
    private readonly bool _deviceWanted;
    private bool _opened;
    private bool _deviceReady;

    /// <summary>
    /// Opens the default audio device (see <see cref="Silent"/>), now or, with <paramref name="openLater"/>,
    /// when <see cref="Open"/> is called or the first clip is prepared or played, whichever comes first.
    /// </summary>
    public RaylibAudioBackend(bool openDevice = true, bool openLater = false)
    {
        _deviceWanted = openDevice;
        if (!openLater) Open();
    }

    /// <summary>Opens the device if that has not been done yet (main thread).</summary>
    public void Open()
    {
        if (_opened || _closed) return;
        _opened = true;
        if (_deviceWanted)
        {
            NativeLogs.Quiet();
            Raylib.InitAudioDevice();
            _deviceReady = Raylib.IsAudioDeviceReady();
        }
        if (!_deviceReady) _silent = new RecordingAudioBackend(() => _clock.Elapsed.TotalSeconds) { Muted = _muted };
        else
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            if (_muted) Raylib.SetMasterVolume(0f);
        }
    }

    /// <summary>Set when the audio device opened (asking opens it).</summary>
    public bool DeviceReady
    {
        get
        {
            Open();
            return _deviceReady;
        }
    }

    /// <summary>Set when there is no device: nothing is heard, the game plays on (asking opens it).</summary>
    public bool Silent
    {
        get
        {
            Open();
            return _silent != null;
        }
    }

    /// <summary>The one line the host logs when the game runs silent.</summary>
    public const string SilentMessage = "no audio device: the game runs silent";

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (!_opened) return; // the device takes it when it opens
            if (_silent != null) _silent.Muted = value;
            else if (!_closed) Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    private ClipData Data(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        // a clip held as 16-bit samples is played from them as it is; a float one is converted once
        var pcm = clip.Pcm16;
        if (pcm == null)
        {
            pcm = new short[clip.SampleCount];
            AudioSamples.ToPcm16(clip.Samples, pcm);
        }
        d = new ClipData(clip, pcm);
        _clips.Add(clip, d);
        return d;
    }

    // A clip's raylib sound is made when the clip is first played once through, not here: raylib keeps
    // a sound in the device's format (two channels of floats, four times our samples), and a clip that
    // only ever loops is played from a stream of our own samples and never needs one.
    public void Prepare(AudioClip clip)
    {
        Open();
        if (_silent != null) { _silent.Prepare(clip); return; }
        _ = Data(clip);
    }

    /// <summary>How many clips have a raylib sound (tests: a clip that only loops has none).</summary>
    internal int SoundsMade
    {
        get
        {
            var n = 0;
            foreach (var d in _clips.Values)
                if (d.HasSound) n++;
            return n;
        }
    }

    private unsafe void MakeSound(ClipData d)
    {
        fixed (short* p = d.Pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)d.Pcm.Length,
                SampleRate = (uint)d.Clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            d.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        d.HasSound = true;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Open();
        if (_silent != null) return _silent.Play(clip, volume, loop);
        var d = Data(clip);
        var voice = _nextVoice++;
        if (loop || clip.IsMusic) StartStream(d, voice, volume, loop);
        else PlaySound(d, voice, volume);
        return voice;
    }

    private void PlaySound(ClipData d, int voice, float volume)
    {
        if (!d.HasSound) MakeSound(d);
        // a free alias, else a new one, else the one playing longest is taken over
        var slot = -1;
        for (var i = 0; i < d.Aliases.Count; i++)
            if (!Raylib.IsSoundPlaying(d.Aliases[i].Sound)) { slot = i; break; }
        if (slot < 0 && d.Aliases.Count < VoicesPerClip)
        {
            d.Aliases.Add((Raylib.LoadSoundAlias(d.Sound), 0));
            slot = d.Aliases.Count - 1;
        }
        if (slot < 0)
        {
            var oldest = 0;
            for (var i = 1; i < d.Aliases.Count; i++)
                if (d.Aliases[i].Voice < d.Aliases[oldest].Voice) oldest = i;
            slot = oldest;
            Raylib.StopSound(d.Aliases[slot].Sound);
        }
        var s = d.Aliases[slot].Sound;
        if (d.Aliases[slot].Voice != 0) _sounds.Remove(d.Aliases[slot].Voice);
        d.Aliases[slot] = (s, voice);
        _sounds[voice] = (d, slot);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    private void StartStream(ClipData d, int voice, float volume, bool loop)
    {
        var st = new Stream
        {
            Audio = Raylib.LoadAudioStream((uint)d.Clip.SampleRate, 16, 1),
            Clip = d,
            Loop = loop,
            Volume = Math.Clamp(volume, 0f, 1f),
        };
        Raylib.SetAudioStreamVolume(st.Audio, st.Volume);
        // both buffers are filled before the stream starts, so it starts without a gap
        Refill(st);
        Refill(st);
        Raylib.PlayAudioStream(st.Audio);
        _streams[voice] = st;
    }

    private unsafe void Refill(Stream st)
    {
        st.Position = AudioSamples.Fill(st.Clip.Pcm, st.Position, st.Loop, _chunk);
        fixed (short* p = _chunk) Raylib.UpdateAudioStream(st.Audio, p, _chunk.Length);
        if (!st.Loop && st.Position >= st.Clip.Pcm.Length) st.Ended = true;
    }

    public void Stop(int voice)
    {
        if (_silent != null) { _silent.Stop(voice); return; }
        if (_streams.Remove(voice, out var st))
        {
            Raylib.StopAudioStream(st.Audio);
            Raylib.UnloadAudioStream(st.Audio);
        }
        else if (_sounds.Remove(voice, out var s))
        {
            var (sound, _) = s.Clip.Aliases[s.Alias];
            Raylib.StopSound(sound);
            s.Clip.Aliases[s.Alias] = (sound, 0);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (_silent != null) return _silent.IsPlaying(voice);
        if (_streams.TryGetValue(voice, out var st)) return !st.Ended || Raylib.IsAudioStreamPlaying(st.Audio) && !StreamDrained(st);
        if (_sounds.TryGetValue(voice, out var s))
        {
            var (sound, v) = s.Clip.Aliases[s.Alias];
            return v == voice && Raylib.IsSoundPlaying(sound);
        }
        return false;
    }

    private static bool StreamDrained(Stream st) => st.Ended && Raylib.IsAudioStreamProcessed(st.Audio);

    public void SetVolume(int voice, float volume)
    {
        if (_silent != null) { _silent.SetVolume(voice, volume); return; }
        volume = Math.Clamp(volume, 0f, 1f);
        if (_streams.TryGetValue(voice, out var st))
        {
            st.Volume = volume;
            Raylib.SetAudioStreamVolume(st.Audio, volume);
        }
        else if (_sounds.TryGetValue(voice, out var s) && s.Clip.Aliases[s.Alias].Voice == voice)
            Raylib.SetSoundVolume(s.Clip.Aliases[s.Alias].Sound, volume);
    }

    /// <summary>Refills the streams (once a frame).</summary>
    public void Update()
    {
        if (_silent != null) { _silent.Update(); return; }
        foreach (var (voice, st) in _streams)
        {
            if (st.Ended)
            {
                if (StreamDrained(st)) _endedStreams.Add(voice);
                continue;
            }
            while (!st.Ended && Raylib.IsAudioStreamProcessed(st.Audio)) Refill(st);
        }
        if (_endedStreams.Count == 0) return;
        foreach (var v in _endedStreams) Stop(v);
        _endedStreams.Clear();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (!_opened || _silent != null) return;
        foreach (var st in _streams.Values) Raylib.UnloadAudioStream(st.Audio);
        _streams.Clear();
        foreach (var d in _clips.Values)
        {
            foreach (var (s, _) in d.Aliases) Raylib.UnloadSoundAlias(s);
            if (d.HasSound) Raylib.UnloadSound(d.Sound);
        }
        _clips.Clear();
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
