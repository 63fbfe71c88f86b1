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
                if (!_spriteAnimations.Contains(a)) { a.ResetSeen(); _spriteAnimations.Add(a); }
                break;
            case NodeAnimation c:
                if (!_clips.Contains(c)) { c.ResetSeen(); _clips.Add(c); }
                break;
            case ParticleEffect p:
                if (!_effects.Contains(p)) { p.ResetSeen(); _effects.Add(p); }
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
        for (var i = 0; i < _spriteAnimations.Count; i++) _spriteAnimations[i].Advance(dt);
        for (var i = 0; i < _clips.Count; i++) _clips[i].Advance(dt);
        for (var i = 0; i < _effects.Count; i++) _effects[i].Advance(dt);
    }
}
