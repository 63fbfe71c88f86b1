using PencilWorks.Platform.App;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Audio;

/// <summary>A synthesised sound: mono samples at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples, bool isMusic = false)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        IsMusic = isMusic;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>Music is streamed by the window host rather than held as one sound.</summary>
    public bool IsMusic { get; }
    public double Duration => Samples.Length / (double)SampleRate;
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

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Called once a frame (streams are refilled here).</summary>
    void Update();

    bool Muted { get; set; }
}

/// <summary>TO BE COMPLETED by the audio work: a backend that plays nothing and keeps time by the host's clock.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;
    public RecordingAudioBackend(Func<double> now) { _now = now; }
    public double Now => _now();
    public void Prepare(AudioClip clip) { }
    public int Play(AudioClip clip, float volume, bool loop) => 1;
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
    public bool Muted { get; set; }
}

/// <summary>Audio sources of the loaded scenes against a backend. TO BE COMPLETED.</summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly IAudioBackend _backend;
    private readonly Trace _trace;
    public AudioSystem(IAudioBackend backend, Trace trace) { _backend = backend; _trace = trace; }
    public IAudioBackend Backend => _backend;
    public void Register(Component component) { _ = _trace; }
    public void Unregister(Component component) { }
    public void Update() { _backend.Update(); }
}
