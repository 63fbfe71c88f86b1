using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// Sound through the computer's audio device (Raylib's miniaudio). Every voice is mixed by the game's
/// own <see cref="Mixer"/> (the rules a headless run's mix follows too: fades, levelling, the limiter,
/// pausing) into one stream, which the device's thread fills from the mixer as it needs it. The clips
/// are played from their own 16-bit samples: raylib holds no sound of its own for any of them.
/// Without a device it plays nothing and keeps time like the recording backend, and the game runs
/// silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = Mixer.SampleRate;

    /// <summary>Frames the device asks for at most at once (the stream's buffer).</summary>
    public const int StreamFrames = 1024;

    // the device's thread reaches the mixer through this (one device per process)
    private static Mixer? _playing;

    private readonly Mixer _mixer = new();
    private AudioStream _stream;
    private bool _streaming;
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

    /// <summary>The mix the device plays.</summary>
    public Mixer Mixer => _mixer;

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
            _playing = _mixer;
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
            Raylib.SetAudioStreamCallback(_stream, &FillFromMixer);
            Raylib.PlayAudioStream(_stream);
            _streaming = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillFromMixer(void* buffer, uint frames)
    {
        var target = new Span<float>(buffer, (int)frames);
        if (_playing is { } mixer) mixer.Render(target);
        else target.Clear();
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

    public void SetVolumes(float music, float effects)
    {
        _mixer.MusicVolume = music;
        _mixer.EffectsVolume = effects;
        _silent?.SetVolumes(music, effects);
    }

    public void Prepare(AudioClip clip)
    {
        Open();
        if (_silent != null) _silent.Prepare(clip);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Open();
        if (_silent != null) return _silent.Play(clip, volume, loop);
        var voice = _nextVoice++;
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        _mixer.Start(voice, clip, volume, loop);
        return voice;
    }

    public void Stop(int voice)
    {
        if (_silent != null) { _silent.Stop(voice); return; }
        _mixer.Stop(voice);
    }

    public void Release(int voice)
    {
        if (_silent != null) { _silent.Release(voice); return; }
        _mixer.Release(voice);
    }

    public void SetPaused(bool paused)
    {
        if (_silent != null) { _silent.SetPaused(paused); return; }
        _mixer.Paused = paused;
    }

    public bool IsPlaying(int voice)
    {
        if (_silent != null) return _silent.IsPlaying(voice);
        return _mixer.IsPlaying(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_silent != null) { _silent.SetVolume(voice, volume); return; }
        _mixer.SetVolume(voice, volume);
    }

    /// <summary>The device's thread fills the stream itself: nothing to do once a frame.</summary>
    public void Update()
    {
        if (_silent != null) _silent.Update();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (!_opened || _silent != null) return;
        if (_streaming)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streaming = false;
        }
        if (ReferenceEquals(_playing, _mixer)) _playing = null;
        Raylib.CloseAudioDevice();
    }
}
