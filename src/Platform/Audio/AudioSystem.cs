using PencilWorks.Platform.App;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Audio;

/// <summary>A synthesised sound: mono samples at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[]? _samples;
    private readonly Lazy<float[]>? _render;
    private readonly short[]? _pcm16;
    private readonly Func<float[]>? _makeFloat;

    public AudioClip(string name, int sampleRate, float[] samples, bool isMusic = false)
    {
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        SampleCount = samples.Length;
        IsMusic = isMusic;
    }

    /// <summary>
    /// A clip whose length is known now and whose samples are made the first time they are asked for
    /// (by <paramref name="render"/>, once, on whichever thread asks first).
    /// </summary>
    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> render, bool isMusic = false)
    {
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        _render = new Lazy<float[]>(() =>
        {
            var samples = render();
            if (samples.Length != sampleCount)
                throw new InvalidOperationException($"clip \"{name}\" was made {samples.Length} samples long, not the {sampleCount} it promised");
            return samples;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        IsMusic = isMusic;
    }

    /// <summary>
    /// A clip held only as 16-bit samples, the form a sound device plays. Its float samples are not
    /// kept: <see cref="Samples"/> makes them again with <paramref name="makeFloat"/> each time it is
    /// asked (a host that plays the clip never asks).
    /// </summary>
    public AudioClip(string name, int sampleRate, short[] pcm16, Func<float[]> makeFloat, bool isMusic = false)
    {
        Name = name;
        SampleRate = sampleRate;
        _pcm16 = pcm16;
        _makeFloat = makeFloat;
        SampleCount = pcm16.Length;
        IsMusic = isMusic;
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The samples, -1..1 (for a clip held as 16-bit samples, made again at every ask).</summary>
    public float[] Samples => _samples ?? _render?.Value ?? _makeFloat!();

    /// <summary>The 16-bit samples when the clip is held in that form, else null.</summary>
    public short[]? Pcm16 => _pcm16;
    /// <summary>How many samples the clip has (known before they are made).</summary>
    public int SampleCount { get; }
    /// <summary>True once the samples are there.</summary>
    public bool IsRendered => _samples != null || _pcm16 != null || _render!.IsValueCreated;
    /// <summary>Music is streamed by the window host rather than held as one sound.</summary>
    public bool IsMusic { get; }
    public double Duration => SampleCount / (double)SampleRate;

    /// <summary>How the mix levels the clip when it is played once through (a loop or music is levelled as one).</summary>
    public SoundKind Kind { get; init; } = SoundKind.Tap;

    private double _loudness = double.NaN;

    /// <summary>
    /// The clip's loudest 400 ms, LUFS (K-weighted): what the mix levels it by. Measured when it was
    /// made, or at the first ask (for a loop made on demand, that renders it).
    /// </summary>
    public double Loudness
    {
        get
        {
            if (double.IsNaN(_loudness))
                _loudness = _pcm16 != null ? LoudnessMeter.MaxMomentaryOf(_pcm16, SampleRate) : LoudnessMeter.MaxMomentaryOf(Samples, SampleRate);
            return _loudness;
        }
        init => _loudness = value;
    }
}

/// <summary>What a clip is to the mix: each kind has its own loudness and its own rules.</summary>
public enum SoundKind
{
    /// <summary>A tap, a drop, a knock: the feedback of what a child does.</summary>
    Tap,
    /// <summary>A praise voice ("yay!"): at most one sounds at a time.</summary>
    Voice,
    /// <summary>A celebration jingle.</summary>
    Jingle,
    /// <summary>A machine's loop.</summary>
    Loop,
    /// <summary>The music.</summary>
    Music,
}

/// <summary>
/// The device side of sound. Voices are handles the backend hands out; a looping voice plays until it
/// is stopped. Every call comes from the frame loop's thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Makes a clip ready to play (called once per clip before its first play).</summary>
    void Prepare(AudioClip clip);

    /// <summary>Starts a clip from its beginning; returns a voice handle (never 0).</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    /// <summary>
    /// The voice's source has gone (its node switched off or destroyed, its scene unloaded): the voice is
    /// over for the game, though the mix may let a short one-shot ring out (<see cref="Mixer.Release"/>).
    /// </summary>
    void Release(int voice) => Stop(voice);

    /// <summary>The game stands still (or runs again): the mix pauses the music and the loops.</summary>
    void SetPaused(bool paused) { }

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Called once a frame (streams are refilled here).</summary>
    void Update();

    bool Muted { get; set; }

    /// <summary>The grown-ups' volumes of the music and of every other sound, each 0..1 (1: as the game plays them).</summary>
    void SetVolumes(float music, float effects) { }
}

/// <summary>
/// The headless backend: plays nothing, keeps each voice with its start time and length and reports
/// it playing by the host's real time (a looping voice plays until it is stopped). It records every
/// play for tests and tools. Given a <see cref="MixRecording"/> (<see cref="MixTo"/>), it hands every
/// start, stop, volume and pause to the game's <see cref="Mixer"/> at the moment of the host's real
/// time it came, so the run can be heard as the window would play it.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly HashSet<AudioClip> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _finished = new();
    private int _lastVoice;
    // no voice that is not a loop ends before this (a stopped one may have made it early)
    private double _firstEnd = double.PositiveInfinity;

    private struct Voice
    {
        public AudioClip Clip;
        public double Start;
        public bool Loop;
        public float Volume;
    }

    /// <param name="now">The host's real time in seconds.</param>
    public RecordingAudioBackend(Func<double> now) { _now = now; }

    public double Now => _now();

    /// <summary>
    /// The clips started, in order, with their loop flag: the most recent 4,096, so a run of any length
    /// keeps its memory (<see cref="RecentLog{T}.Total"/> counts them all).
    /// </summary>
    public RecentLog<(string Clip, bool Loop)> Played { get; } = new(4096);

    /// <summary>The clips made ready so far.</summary>
    public IReadOnlyCollection<AudioClip> Prepared => _prepared;

    /// <summary>How many voices are playing now.</summary>
    public int PlayingCount
    {
        get
        {
            var now = Now;
            var n = 0;
            foreach (var v in _voices.Values) if (Sounding(v, now)) n++;
            return n;
        }
    }

    public bool Muted { get; set; }

    /// <summary>The grown-ups' volumes last set (1: as the game plays them).</summary>
    public float MusicVolume { get; private set; } = 1;
    public float EffectsVolume { get; private set; } = 1;

    public void SetVolumes(float music, float effects)
    {
        MusicVolume = music;
        EffectsVolume = effects;
        if (_mix is { } mix)
        {
            mix.Advance(Now);
            mix.Mixer.MusicVolume = music;
            mix.Mixer.EffectsVolume = effects;
        }
    }

    /// <summary>How many voices are kept (those stopped or played to their end are forgotten at <see cref="Update"/>).</summary>
    internal int KeptVoices => _voices.Count;

    public void Prepare(AudioClip clip) => _prepared.Add(clip);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!_prepared.Contains(clip))
            throw new InvalidOperationException($"clip \"{clip.Name}\" was played before it was prepared");
        do { _lastVoice = _lastVoice == int.MaxValue ? 1 : _lastVoice + 1; } while (_voices.ContainsKey(_lastVoice));
        var voice = new Voice { Clip = clip, Start = Now, Loop = loop, Volume = volume };
        _voices[_lastVoice] = voice;
        if (!loop) _firstEnd = Math.Min(_firstEnd, voice.Start + clip.Duration);
        Played.Add((clip.Name, loop));
        if (_mix is { } mix)
        {
            mix.Advance(voice.Start);
            mix.Start(_lastVoice, clip, volume, loop);
        }
        return _lastVoice;
    }

    private MixRecording? _mix;

    /// <summary>The mix being recorded, if any.</summary>
    public MixRecording? Mix => _mix;

    /// <summary>From now on everything played is mixed into <paramref name="mix"/> (by the host's real time).</summary>
    public void MixTo(MixRecording mix)
    {
        _mix = mix;
        mix.Advance(Now);
    }

    public void Stop(int voice)
    {
        _voices.Remove(voice);
        if (_mix is { } mix)
        {
            mix.Advance(Now);
            mix.Mixer.Stop(voice);
        }
    }

    public void Release(int voice)
    {
        _voices.Remove(voice);
        if (_mix is { } mix)
        {
            mix.Advance(Now);
            mix.Mixer.Release(voice);
        }
    }

    /// <summary>True while the game stands still (the mix holds its music and loops).</summary>
    public bool Paused { get; private set; }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        if (_mix is { } mix)
        {
            mix.Advance(Now);
            mix.Mixer.Paused = paused;
        }
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && Sounding(v, Now);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
            _voices[voice] = v;
            if (_mix is { } mix)
            {
                mix.Advance(Now);
                mix.Mixer.SetVolume(voice, volume);
            }
        }
    }

    /// <summary>The volume a voice plays at (NaN when it is not playing).</summary>
    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) && Sounding(v, Now) ? v.Volume : float.NaN;

    /// <summary>The clip a voice plays, or null when it is not playing.</summary>
    public AudioClip? ClipOf(int voice) => _voices.TryGetValue(voice, out var v) && Sounding(v, Now) ? v.Clip : null;

    /// <summary>Forgets voices that have played to their end.</summary>
    public void Update()
    {
        var now = Now;
        _mix?.Advance(now);
        // most frames no voice has come to its end: nothing to look through
        if (now < _firstEnd) return;
        _firstEnd = double.PositiveInfinity;
        foreach (var (id, v) in _voices)
        {
            if (!Sounding(v, now)) _finished.Add(id);
            else if (!v.Loop) _firstEnd = Math.Min(_firstEnd, v.Start + v.Clip.Duration);
        }
        foreach (var id in _finished) _voices.Remove(id);
        _finished.Clear();
    }

    private static bool Sounding(in Voice v, double now) => v.Loop || now < v.Start + v.Clip.Duration;
}

/// <summary>
/// The audio sources of the running scenes against a backend: it resolves clip names through the
/// <see cref="Library"/>, prepares each clip once, starts voices and writes a <c>sound</c> trace event
/// per play, and each frame notices sources whose nodes were switched off (they fall silent) or on
/// (a play-on-start source plays again).
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly IAudioBackend _backend;
    private readonly Trace _trace;
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<AudioClip> _prepared = new(ReferenceEqualityComparer.Instance);
    private SoundLibrary? _library;

    public AudioSystem(IAudioBackend backend, Trace trace) { _backend = backend; _trace = trace; }

    public IAudioBackend Backend => _backend;

    /// <summary>Where clip names are looked up; the host sets it. Without it no clip can play.</summary>
    public SoundLibrary? Library
    {
        get => _library;
        set
        {
            if (ReferenceEquals(_library, value)) return;
            _library = value;
            _clips.Clear();
        }
    }

    /// <summary>The sources of the running scenes (persistent ones included).</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    public bool Muted
    {
        get => _backend.Muted;
        set => _backend.Muted = value;
    }

    /// <summary>The grown-ups' volumes of the music and of the other sounds, each 0..1.</summary>
    public void SetVolumes(float music, float effects) => _backend.SetVolumes(music, effects);

    public void Register(Component component)
    {
        if (component is not AudioSource source || source.System == this) return;
        _sources.Add(source);
        source.System = this;
        source.Entered();
    }

    public void Unregister(Component component)
    {
        if (component is not AudioSource source || source.System != this) return;
        source.StopAll();
        _sources.Remove(source);
        source.System = null;
    }

    /// <summary>Once a frame, after the animations.</summary>
    public void Update()
    {
        _backend.Update();
        for (var i = 0; i < _sources.Count; i++) _sources[i].Tick();
    }

    /// <summary>Starts a clip for a source: resolves and prepares it, plays it, traces it.</summary>
    internal int Start(AudioSource source, string clipName, float volume, bool loop)
    {
        var clip = Resolve(clipName, source);
        if (_prepared.Add(clip)) _backend.Prepare(clip);
        var voice = _backend.Play(clip, volume, loop);
        if (_trace.Enabled) _trace.Sound(source.Node.Name, clipName);
        return voice;
    }

    /// <summary>Stops a source's voice, with a <c>sound-stop</c> event when it still sounded.</summary>
    internal void Stop(AudioSource source, int voice, string clip)
    {
        var sounding = _trace.Enabled && _backend.IsPlaying(voice);
        _backend.Stop(voice);
        if (sounding) _trace.SoundStop(source.Node.Name, clip);
    }

    /// <summary>Lets go of a one-shot whose source has gone: over for the game, the mix may let it ring out.</summary>
    internal void Release(AudioSource source, int voice, string clip)
    {
        var cut = _trace.Enabled && _backend.IsPlaying(voice) && _clips.TryGetValue(clip, out var c) && c.Duration > Mixer.RingOutLimit;
        _backend.Release(voice);
        if (cut) _trace.SoundStop(source.Node.Name, clip);
    }

    internal void SetVolume(AudioSource source, int voice, string clip, float volume)
    {
        _backend.SetVolume(voice, volume);
        if (_trace.Enabled && _backend.IsPlaying(voice)) _trace.SoundVolume(source.Node.Name, clip, volume);
    }

    /// <summary>The game stands still (an advert over it, the window away) or runs again: the mix pauses the music and the loops.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            _backend.SetPaused(value);
        }
    }

    private bool _paused;

    private AudioClip Resolve(string name, AudioSource source)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        var library = _library ?? throw new InvalidOperationException(
            $"cannot play \"{name}\" on \"{source.Node.PathInScene}\": the engine has no sound library (set Engine.Audio.Library)");
        if (!library.Exists(name))
            throw new InvalidOperationException(
                $"no sound clip \"{name}\" for the audio source on \"{source.Node.PathInScene}\" (recipes in {library.SoundsDirectory})");
        clip = library.Get(name);
        _clips[name] = clip;
        return clip;
    }
}
