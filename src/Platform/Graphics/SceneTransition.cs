using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>
/// The short wipe that makes a stage's replay read as another round. A scene that loads its own scene
/// by name is rebuilt at the end of that frame as always; the host keeps the last picture of the old
/// round and, from the first frame of the new one, slides it off over <see cref="Duration"/> seconds of
/// real time. Presentation only: nothing here delays the load, holds the clock or takes the input.
/// </summary>
public sealed class SceneTransition : IFrameService
{
    /// <summary>How long the old round's picture takes to slide off, in seconds of real time.</summary>
    public const float Duration = 0.6f;

    private string? _lastBuilt;
    private bool _firstFrame;
    private float _elapsed = Duration;

    public SceneTransition(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.SceneBuilt += OnSceneBuilt;
        engine.Services.Add(this);
    }

    /// <summary>A wipe is on screen.</summary>
    public bool Active => _elapsed < Duration;

    /// <summary>0 at the first frame of the new round (the old picture covers it all), 1 when it is gone.</summary>
    public float Progress => Math.Clamp(_elapsed / Duration, 0f, 1f);

    /// <summary>How many reloads by name have been wiped since the engine was made.</summary>
    public int Count { get; private set; }

    /// <summary>A request for the scene that is already loaded, by its name: a replay.</summary>
    public static bool IsReload(SceneRequest? request, Scene current) =>
        request is { How: "name" } r && r.Name.Length > 0 && r.Name == current.Name;

    private void OnSceneBuilt(Scene scene, string how)
    {
        if (how == "name" && scene.Name == _lastBuilt)
        {
            _elapsed = 0;
            _firstFrame = true;
            Count++;
        }
        _lastBuilt = scene.Name;
    }

    public void Tick(float realDt)
    {
        if (!Active) return;
        // the new round's first frame is drawn still fully covered; the wipe runs from the next one
        if (_firstFrame) { _firstFrame = false; return; }
        _elapsed += realDt;
    }
}
