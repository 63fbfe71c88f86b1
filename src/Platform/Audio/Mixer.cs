namespace PencilWorks.Platform.Audio;

/// <summary>
/// The game's mix, the same behind the window's device and a headless run's WAV: every voice the game
/// starts, summed into one mono signal at 44.1 kHz. Its rules:
/// <list type="bullet">
/// <item>a stop fades out over <see cref="StopFade"/> seconds, a loop fades in over <see cref="LoopFadeIn"/>,
/// a volume change glides, so nothing starts or ends with a step;</item>
/// <item>each clip is levelled by its loudness to its kind's (<see cref="TargetOf"/>), the source's volume
/// on top; the music is ducked by <see cref="DuckDb"/> while a praise voice or a jingle sounds;</item>
/// <item>the sum goes through a look-ahead limiter whose ceiling (<see cref="Ceiling"/>) keeps the true
/// peak under -1 dBTP;</item>
/// <item>a clip played once through and asked again within <see cref="RestartGuard"/> seconds of its
/// start is not started again (the one playing carries on); a praise voice asked while another sounds
/// is not heard;</item>
/// <item>paused, the music and the loops fade out where they are and go on from there when resumed;</item>
/// <item>a short one-shot let go by its source (<see cref="Release"/>: its node gone, its scene unloaded)
/// plays to its end.</item>
/// </list>
/// A voice the mix does not let be heard still runs its length, so the game's view of what plays is the
/// same whatever the mix does. Thread-safe: the window's device mixes on its own thread. Starting,
/// stopping and mixing allocate nothing once the voices' pool is warm.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 44100;

    /// <summary>Seconds a stop (and a pause) fades out over.</summary>
    public const double StopFade = 0.010;

    /// <summary>Seconds a loop (and the music) fades in over, at its start and when resumed.</summary>
    public const double LoopFadeIn = 0.020;

    /// <summary>A one-shot asked again this soon after its start is not started again.</summary>
    public const double RestartGuard = 0.12;

    /// <summary>A one-shot let go by its source plays to its end when it is at most this long.</summary>
    public const double RingOutLimit = 2.0;

    /// <summary>The limiter's ceiling: -1.5 dBFS between the samples too, as the clips hold nothing above 8 kHz.</summary>
    public const float Ceiling = 0.8414f;

    /// <summary>How far the music goes down while a praise voice or a jingle sounds.</summary>
    public const double DuckDb = -5;

    /// <summary>The loudness (loudest 400 ms, LUFS) each kind is levelled to at volume 1.</summary>
    public static double TargetOf(SoundKind kind) => kind switch
    {
        SoundKind.Voice => -18,
        SoundKind.Jingle => -19,
        SoundKind.Tap => -20,
        SoundKind.Loop => -23,
        _ => -24, // the music, which plays at 0.55: about -26.6
    };

    /// <summary>A clip is never raised or lowered more than this by its levelling.</summary>
    public const double MaxLevelling = 18;

    private const int LookAhead = 66; // 1.5 ms
    private const int MaxVoices = 64;
    private const int Block = 256;

    private readonly object _gate = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Dictionary<int, int> _slots = new(MaxVoices * 2);
    private readonly float[] _duckCurve = new float[Block];
    private readonly float[] _block = new float[Block];
    private readonly Limiter _limiter = new();
    private readonly int _stopFade = (int)(StopFade * SampleRate);
    private readonly int _loopFade = (int)(LoopFadeIn * SampleRate);
    private readonly long _guard = (long)(RestartGuard * SampleRate);
    private float _duck = 1;
    private float _musicVolume = 1, _effectsVolume = 1;
    private bool _paused;
    private long _clock; // samples mixed so far

    private struct Voice
    {
        public int Id;           // 0: a free slot
        public AudioClip Clip;
        public float[]? Floats;
        public short[]? Shorts;
        public int Length;
        public int Position;
        public long Started;     // the mix's clock at its start
        public bool Loop;
        public SoundKind Kind;
        public float Level;      // the clip's levelling, linear
        public float Volume;     // the source's
        public float VolumeNow;  // gliding to Volume
        public float Fade;       // 0..1
        public float FadeStep;   // per sample; below 0 while fading out
        public bool Stopping;    // the fade ends the voice
        public bool Held;        // paused: faded out and still
        public bool Silent;      // runs its length unheard
        public bool FadesAtEnd;  // a loop's clip played once through: its end is no end of its sound
        public int Carrier;      // the voice that is heard for it (a restart that was not made), else 0
    }

    /// <param name="plain">
    /// The mix as the game had it before these rules: every voice starts and stops at once at its
    /// volume, nothing is levelled, ducked, guarded, paused or let ring, and the sum is clipped at full
    /// scale. For measuring what the rules change.
    /// </param>
    public Mixer(bool plain = false) { Plain = plain; }

    public bool Plain { get; }

    /// <summary>Samples mixed so far.</summary>
    public long Clock { get { lock (_gate) return _clock; } }

    /// <summary>The linear gain the mix gives a clip (its levelling; 1 in the plain mix).</summary>
    public float LevelOf(AudioClip clip, bool loop)
    {
        if (Plain) return 1;
        var loudness = clip.Loudness;
        if (!double.IsFinite(loudness)) return 1;
        var kind = KindOf(clip, loop);
        var db = Math.Clamp(TargetOf(kind) - loudness, -MaxLevelling, MaxLevelling);
        return (float)Math.Pow(10, db / 20);
    }

    /// <summary>
    /// The gain a source's volume (0..1) gives. The clip is already levelled to its kind, so the volume
    /// only shades it: it counts half in decibels (0.5 is -3 dB, not -6). The plain mix takes it as it is.
    /// </summary>
    public float VolumeGain(float volume)
    {
        var v = Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0, 1);
        return Plain ? v : MathF.Sqrt(v);
    }

    /// <summary>
    /// The grown-ups' volume of the music (0..1, 1 as the game plays it): it scales every music voice
    /// after its levelling and its source's volume.
    /// </summary>
    public float MusicVolume
    {
        get { lock (_gate) return _musicVolume; }
        set { lock (_gate) _musicVolume = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1); }
    }

    /// <summary>The grown-ups' volume of every other sound (the effects, the voices, the machines' loops).</summary>
    public float EffectsVolume
    {
        get { lock (_gate) return _effectsVolume; }
        set { lock (_gate) _effectsVolume = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1); }
    }

    public static SoundKind KindOf(AudioClip clip, bool loop) =>
        clip.IsMusic ? SoundKind.Music : loop ? SoundKind.Loop : clip.Kind == SoundKind.Loop ? SoundKind.Tap : clip.Kind;

    /// <summary>
    /// Starts <paramref name="clip"/> as voice <paramref name="id"/> (a handle of the caller's, not 0).
    /// Its samples are the clip's 16-bit ones where it has them, else its float ones (asked for now).
    /// </summary>
    public void Start(int id, AudioClip clip, float volume, bool loop)
    {
        var level = LevelOf(clip, loop); // may measure the clip: outside the lock
        var shorts = clip.Pcm16;
        var floats = shorts == null ? clip.Samples : null;
        lock (_gate)
        {
            if (_slots.ContainsKey(id)) StopLocked(id);
            var slot = FreeSlot();
            if (slot < 0) return;
            var kind = KindOf(clip, loop);
            ref var v = ref _voices[slot];
            v = new Voice
            {
                Id = id,
                Clip = clip,
                Floats = floats,
                Shorts = shorts,
                Length = shorts?.Length ?? floats!.Length,
                Started = _clock,
                Loop = loop,
                Kind = kind,
                Level = level,
                Volume = VolumeGain(volume),
                Fade = 1,
            };
            v.VolumeNow = v.Volume;
            if (v.Length == 0) { v.Id = 0; return; }
            _slots[id] = slot;
            if (Plain) return;
            // a loop's clip starts and ends in the middle of its sound, played once through too
            if (loop || kind == SoundKind.Music || clip.Kind is SoundKind.Loop or SoundKind.Music)
            {
                v.Fade = 0;
                v.FadeStep = 1f / _loopFade;
                v.FadesAtEnd = !loop;
            }
            if (loop || kind == SoundKind.Music)
            {
                if (_paused) { v.Held = true; v.FadeStep = 0; }
                return;
            }
            // the same clip started a moment ago (stopped for the restart, or still playing) is heard
            // instead, from where it is
            for (var i = 0; i < MaxVoices; i++)
            {
                ref var o = ref _voices[i];
                if (i == slot || o.Id == 0 || o.Silent || o.Loop || !ReferenceEquals(o.Clip, clip) || _clock - o.Started >= _guard) continue;
                o.Stopping = false;
                o.FadeStep = o.Fade < 1 ? 1f / _stopFade : 0;
                v.Silent = true;
                v.Carrier = o.Id;
                return;
            }
            if (kind == SoundKind.Voice)
                for (var i = 0; i < MaxVoices; i++)
                {
                    ref var o = ref _voices[i];
                    if (i != slot && o.Id != 0 && o.Kind == SoundKind.Voice && !o.Silent && !o.Stopping)
                    {
                        v.Silent = true;
                        return;
                    }
                }
        }
    }

    /// <summary>Stops a voice: it fades out (at once in the plain mix).</summary>
    public void Stop(int id)
    {
        lock (_gate) StopLocked(id);
    }

    private void StopLocked(int id)
    {
        if (!_slots.Remove(id, out var slot)) return;
        ref var v = ref _voices[slot];
        var carrier = v.Carrier;
        if (Plain || v.Silent || v.Held)
        {
            v = default;
        }
        else
        {
            // the voice keeps its slot under a handle of its own until its fade has run out
            v.Id = -1 - slot;
            v.Stopping = true;
            v.FadeStep = -1f / _stopFade;
            _slots[v.Id] = slot;
        }
        if (carrier != 0) StopLocked(carrier);
    }

    /// <summary>Stops every voice (a run's end): loops and long sounds fade out, short one-shots ring out.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            for (var i = 0; i < MaxVoices; i++)
                if (_voices[i].Id > 0) Release(_voices[i].Id);
        }
    }

    /// <summary>
    /// The voice's source has gone (its node switched off or destroyed, its scene unloaded): a one-shot
    /// of at most <see cref="RingOutLimit"/> seconds plays on to its end, anything else is stopped.
    /// </summary>
    public void Release(int id)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue(id, out var slot)) return;
            ref var v = ref _voices[slot];
            if (Plain || v.Loop || v.Kind == SoundKind.Music || v.Length > RingOutLimit * SampleRate || v.Held)
            {
                StopLocked(id);
                return;
            }
            var carrier = v.Carrier;
            _slots.Remove(id);
            v.Id = -1 - slot;
            v.Carrier = 0;
            _slots[v.Id] = slot;
            if (carrier != 0) Release(carrier);
        }
    }

    public void SetVolume(int id, float volume)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue(id, out var slot)) return;
            ref var v = ref _voices[slot];
            v.Volume = VolumeGain(volume);
            if (Plain) v.VolumeNow = v.Volume;
            if (v.Carrier != 0 && _slots.TryGetValue(v.Carrier, out var c)) _voices[c].Volume = v.Volume;
        }
    }

    /// <summary>True while the voice runs: until its end or its stop (heard or not).</summary>
    public bool IsPlaying(int id)
    {
        lock (_gate) return _slots.ContainsKey(id);
    }

    /// <summary>Whether the voice is heard (false for one the rules keep quiet, or one not playing).</summary>
    public bool IsHeard(int id)
    {
        lock (_gate) return _slots.TryGetValue(id, out var slot) && !_voices[slot].Silent;
    }

    /// <summary>How many voices run (those fading out after a stop included).</summary>
    public int Running
    {
        get
        {
            lock (_gate)
            {
                var n = 0;
                foreach (var v in _voices) if (v.Id != 0) n++;
                return n;
            }
        }
    }

    /// <summary>The game stands still: the music and the loops fade out and hold; resumed, they go on from there.</summary>
    public bool Paused
    {
        get { lock (_gate) return _paused; }
        set
        {
            lock (_gate)
            {
                if (_paused == value) return;
                _paused = value;
                if (Plain) return;
                for (var i = 0; i < MaxVoices; i++)
                {
                    ref var v = ref _voices[i];
                    if (v.Id == 0 || v.Stopping || !(v.Loop || v.Kind == SoundKind.Music)) continue;
                    if (value) v.FadeStep = -1f / _stopFade;
                    else
                    {
                        v.Held = false;
                        v.FadeStep = 1f / _loopFade;
                    }
                }
            }
        }
    }

    private int FreeSlot()
    {
        for (var i = 0; i < MaxVoices; i++) if (_voices[i].Id == 0) return i;
        // every slot taken: the oldest one-shot gives way
        var oldest = -1;
        for (var i = 0; i < MaxVoices; i++)
            if (!_voices[i].Loop && (oldest < 0 || _voices[i].Started < _voices[oldest].Started)) oldest = i;
        if (oldest < 0) return -1;
        _slots.Remove(_voices[oldest].Id);
        _voices[oldest] = default;
        return oldest;
    }

    /// <summary>Mixes the next <c>output.Length</c> samples into <paramref name="output"/> (overwritten).</summary>
    public void Render(Span<float> output)
    {
        lock (_gate)
        {
            while (output.Length > 0)
            {
                var n = Math.Min(Block, output.Length);
                RenderBlock(_block.AsSpan(0, n));
                _block.AsSpan(0, n).CopyTo(output);
                output = output[n..];
            }
        }
    }

    /// <summary>As <see cref="Render(Span{float})"/>, as 16-bit samples.</summary>
    public void Render(Span<short> output)
    {
        lock (_gate)
        {
            while (output.Length > 0)
            {
                var n = Math.Min(Block, output.Length);
                var block = _block.AsSpan(0, n);
                RenderBlock(block);
                Pcm16.FromFloat(block, output[..n]);
                output = output[n..];
            }
        }
    }

    private void RenderBlock(Span<float> output)
    {
        output.Clear();
        var n = output.Length;
        // the music's duck follows the praise voices and jingles that are heard
        var praise = false;
        for (var i = 0; i < MaxVoices && !Plain; i++)
        {
            ref var v = ref _voices[i];
            if (v.Id != 0 && !v.Silent && !v.Stopping && (v.Kind == SoundKind.Voice || v.Kind == SoundKind.Jingle)) praise = true;
        }
        var duckTo = praise ? (float)Math.Pow(10, DuckDb / 20) : 1f;
        var duckRate = praise ? 1f / (0.06f * SampleRate) : 1f / (0.4f * SampleRate);
        for (var s = 0; s < n; s++)
        {
            _duck += Math.Clamp(duckTo - _duck, -duckRate, duckRate);
            _duckCurve[s] = _duck;
        }
        const float glide = 1f / (0.005f * SampleRate);
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Id == 0) continue;
            if (v.Held) continue;
            var music = v.Kind == SoundKind.Music && !Plain;
            var gain = v.Silent ? 0 : v.Level * (v.Kind == SoundKind.Music ? _musicVolume : _effectsVolume);
            for (var s = 0; s < n; s++)
            {
                if (v.FadesAtEnd && !v.Stopping && v.Length - v.Position <= _stopFade)
                {
                    v.Stopping = true;
                    v.FadeStep = -Math.Max(v.Fade, 1e-6f) / Math.Max(1, v.Length - v.Position);
                }
                var x = v.Shorts != null ? v.Shorts[v.Position] * (1f / 32767f) : v.Floats![v.Position];
                output[s] += x * gain * v.VolumeNow * v.Fade * (music ? _duckCurve[s] : 1f);
                if (v.VolumeNow != v.Volume) v.VolumeNow += Math.Clamp(v.Volume - v.VolumeNow, -glide, glide);
                if (v.FadeStep != 0)
                {
                    v.Fade += v.FadeStep;
                    if (v.Fade >= 1) { v.Fade = 1; v.FadeStep = 0; }
                    else if (v.Fade <= 0)
                    {
                        v.Fade = 0;
                        v.FadeStep = 0;
                        if (v.Stopping) { End(ref v); break; }
                        v.Held = true; // paused: it stays where it is
                        break;
                    }
                }
                if (++v.Position >= v.Length)
                {
                    if (v.Loop) v.Position = 0;
                    else { End(ref v); break; }
                }
            }
        }
        _clock += n;
        if (Plain)
        {
            for (var s = 0; s < n; s++) output[s] = Math.Clamp(output[s], -1f, 1f);
            return;
        }
        _limiter.Process(output);
    }

    private void End(ref Voice v)
    {
        _slots.Remove(v.Id);
        v = default;
    }

    /// <summary>
    /// The loudness (loudest 400 ms, LUFS) of <paramref name="clip"/> played alone at
    /// <paramref name="volume"/> through a mix of these rules (a loop: its first three seconds).
    /// </summary>
    public static double LoudnessAlone(AudioClip clip, float volume, bool loop, bool plain = false)
    {
        var mixer = new Mixer(plain);
        mixer.Start(1, clip, volume, loop);
        var length = loop ? Math.Min(clip.SampleCount, 30 * SampleRate) : clip.SampleCount + SampleRate / 10;
        var samples = new float[length];
        mixer.Render(samples);
        return LoudnessMeter.MaxMomentaryOf(samples, SampleRate);
    }

    /// <summary>
    /// A look-ahead peak limiter: the signal is delayed by <see cref="LookAhead"/> samples and its gain
    /// is the moving average of the lowest gain any sample in the window needs, so it is down in time
    /// for every peak and moves smoothly; it lets go over about 80 ms.
    /// </summary>
    private sealed class Limiter
    {
        private readonly float[] _delay = new float[LookAhead + 1];
        private readonly float[] _need = Enumerable.Repeat(1f, LookAhead + 1).ToArray();
        private readonly float[] _held = Enumerable.Repeat(1f, LookAhead + 1).ToArray();
        private int _at;
        private int _below; // samples in the window that need bringing down
        private float _released = 1;
        private double _heldSum = LookAhead + 1;
        private readonly float _release = 1f / (0.08f * SampleRate);

        public void Process(Span<float> block)
        {
            const int w = LookAhead + 1;
            for (var s = 0; s < block.Length; s++)
            {
                var x = block[s];
                var a = Math.Abs(x);
                if (_need[_at] < 1) _below--;
                _need[_at] = a > Ceiling ? Ceiling / a : 1f;
                if (_need[_at] < 1) _below++;
                _delay[_at] = x;
                // out goes the sample of LookAhead ago, at the average of the gains the window's samples
                // were given, each of them the lowest any sample in its own window needed: every one of
                // them covers the sample going out, so it leaves under the ceiling
                var outX = _delay[(_at + 1) % w];
                var m = 1f;
                if (_below > 0)
                    for (var k = 0; k < w; k++) if (_need[k] < m) m = _need[k];
                _released = m < _released ? m : Math.Min(m, _released + _release);
                _heldSum += _released - _held[_at];
                _held[_at] = _released;
                _at = (_at + 1) % w;
                var g = (float)(_heldSum / w);
                var y = outX * g;
                block[s] = Math.Clamp(y, -Ceiling, Ceiling);
            }
        }
    }
}
