using PencilWorks.Platform.App;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Audio;

/// <summary>The device side of sound. TO BE COMPLETED.</summary>
public interface IAudioBackend { }

public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;
    public RecordingAudioBackend(Func<double> now) { _now = now; }
    public double Now => _now();
}

/// <summary>Audio sources of the loaded scenes against a backend. TO BE COMPLETED.</summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly IAudioBackend _backend;
    private readonly Trace _trace;
    public AudioSystem(IAudioBackend backend, Trace trace) { _backend = backend; _trace = trace; }
    public void Register(Component component) { _ = _backend; _ = _trace; }
    public void Unregister(Component component) { }
    public void Update() { }
}
