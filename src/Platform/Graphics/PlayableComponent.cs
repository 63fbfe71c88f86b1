using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>
/// A component that plays over time (a flip-book, a keyframed clip, a particle effect). It plays from the
/// start in the first frame step that finds its node active (and again each time the node comes back)
/// when <see cref="PlayOnStart"/> is set; <see cref="Play"/> on a node that is not yet active in a
/// running scene waits until it is, and an explicit play or stop stands in for the automatic one.
/// </summary>
public abstract class PlayableComponent : Component
{
    private bool _playPending;
    private bool _seenActive;

    /// <summary>The step after a play shows time 0 rather than moving on.</summary>
    internal bool Fresh;

    /// <summary>Plays when the node first becomes active in a running scene, and whenever it is re-activated.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Starts from the beginning.</summary>
    public void Play()
    {
        if (Destroyed) return;
        if (EngineOrNull == null || !Node.ActiveInHierarchy) { _playPending = true; return; }
        _playPending = false;
        _seenActive = true;
        Fresh = true;
        Begin();
    }

    /// <summary>Stops where it is.</summary>
    public void Stop()
    {
        _playPending = false;
        if (Node != null && Node.ActiveInHierarchy) _seenActive = true;
        End();
    }

    /// <summary>What a play does: reset to the start and run.</summary>
    protected abstract void Begin();

    /// <summary>What a stop does.</summary>
    protected abstract void End();

    /// <summary>The node came (back) into the scene with <see cref="PlayOnStart"/>: just before the play.</summary>
    protected virtual void Returning() { }

    /// <summary>One frame step of <paramref name="dt"/> game seconds.</summary>
    protected abstract void Step(float dt);

    /// <summary>The component entered the system's lists: it has not been seen active yet.</summary>
    internal void ResetSeen() => _seenActive = false;

    /// <summary>Frame step 9 for this component: the automatic and the waiting plays, then the step.</summary>
    internal void Advance(float dt)
    {
        if (Destroyed || !Node.ActiveInHierarchy) { _seenActive = false; return; }
        if (!_seenActive)
        {
            _seenActive = true;
            if (PlayOnStart)
            {
                Returning();
                Play();
            }
        }
        if (_playPending) Play();
        Step(dt);
    }
}
