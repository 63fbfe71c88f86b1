using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>
/// Advances sprite animations, node animation clips and particles, in that order, once a frame with
/// the frame's game time (frame step 9: after tweens, before drawing). Only components on nodes
/// active in the tree move; an inactive node's animations and particles wait where they are.
/// A component with PlayOnStart plays in the first step that finds its node active, and again each
/// time the node comes back after having been inactive; an explicit Play or Stop before that step
/// (from a behaviour's Start, say) takes the automatic play's place.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<SpriteAnimation> _spriteAnimations = new();
    private readonly List<NodeAnimation> _clips = new();
    private readonly List<ParticleEffect> _effects = new();

    public AnimationSystem(Engine engine) { _engine = engine; }

    public Engine Engine => _engine;

    public IReadOnlyList<SpriteAnimation> SpriteAnimations => _spriteAnimations;
    public IReadOnlyList<NodeAnimation> NodeAnimations => _clips;

    /// <summary>The particle effects of the loaded scenes (the host draws their live particles).</summary>
    public IReadOnlyList<ParticleEffect> ParticleEffects => _effects;

    public void Register(Component component)
    {
        switch (component)
        {
            case SpriteAnimation a:
                if (!_spriteAnimations.Contains(a)) { a.SeenActive = false; _spriteAnimations.Add(a); }
                break;
            case NodeAnimation c:
                if (!_clips.Contains(c)) { c.SeenActive = false; _clips.Add(c); }
                break;
            case ParticleEffect p:
                if (!_effects.Contains(p)) { p.SeenActive = false; _effects.Add(p); }
                break;
        }
    }

    public void Unregister(Component component)
    {
        switch (component)
        {
            case SpriteAnimation a: _spriteAnimations.Remove(a); break;
            case NodeAnimation c: _clips.Remove(c); break;
            case ParticleEffect p: _effects.Remove(p); break;
        }
    }

    /// <summary>One frame step of <paramref name="dt"/> game seconds.</summary>
    public void Advance(float dt)
    {
        if (float.IsNaN(dt) || dt < 0) dt = 0;

        // Completion handlers may add components (they join at the end) or destroy them (they are
        // skipped at once and leave the lists at the end of the frame).
        for (var i = 0; i < _spriteAnimations.Count; i++)
        {
            var a = _spriteAnimations[i];
            if (a.Destroyed || !a.Node.ActiveInHierarchy) { a.SeenActive = false; continue; }
            if (!a.SeenActive)
            {
                a.SeenActive = true;
                if (a.PlayOnStart) a.Play();
            }
            if (a.TakePendingPlay()) a.Play();
            a.Step(dt);
        }

        for (var i = 0; i < _clips.Count; i++)
        {
            var c = _clips[i];
            if (c.Destroyed || !c.Node.ActiveInHierarchy) { c.SeenActive = false; continue; }
            if (!c.SeenActive)
            {
                c.SeenActive = true;
                if (c.PlayOnStart) c.Play();
            }
            if (c.TakePendingPlay()) c.Play();
            c.Step(dt);
        }

        for (var i = 0; i < _effects.Count; i++)
        {
            var p = _effects[i];
            if (p.Destroyed || !p.Node.ActiveInHierarchy) { p.SeenActive = false; continue; }
            if (!p.SeenActive)
            {
                p.SeenActive = true;
                if (p.PlayOnStart)
                {
                    // coming back into view starts a fresh effect, not the frozen remains of the last
                    p.Clear();
                    p.Play();
                }
            }
            if (p.TakePendingPlay()) p.Play();
            p.Simulate(dt);
        }
    }
}
