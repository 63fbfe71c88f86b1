using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>How the host blends a particle effect over what is behind it.</summary>
public enum ParticleBlend { Alpha, Additive }

/// <summary>
/// One live particle, in world space. The host draws art <see cref="ArtIndex"/> of the effect's
/// <see cref="ParticleEffect.Art"/> list (-1: the list is empty, draw a round dot) centred on
/// <see cref="Position"/>, <see cref="Size"/> units across, turned by <see cref="Rotation"/> degrees
/// and tinted by <see cref="Color"/> (alpha included).
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector2 Velocity;
    /// <summary>Degrees about z.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float Spin;
    /// <summary>Drawn size in world units now.</summary>
    public float Size;
    public float StartSize;
    /// <summary>Tint with the alpha of this moment (the fade applied).</summary>
    public Rgba Color;
    public float StartAlpha;
    public int ArtIndex;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>0 when emitted, 1 when it dies.</summary>
    public readonly float LifeFraction => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// A simulated particle effect: confetti, stars, chips, dust, sparks. Particles are emitted at the
/// node (anywhere in <see cref="EmitBox"/> around it) and then live in world space: moving the node
/// afterwards moves only the particles emitted later. Every number comes from the engine's random
/// numbers, so a run with the same seed gives the same particles. The pool of
/// <see cref="MaxParticles"/> particles is made once; a running effect allocates nothing per frame.
/// <para>
/// Timing: <see cref="Play"/> emits <see cref="Burst"/> at once; then, for <see cref="Duration"/>
/// seconds, <see cref="Rate"/> particles a second. With <see cref="Loop"/> the emitter starts over when
/// its duration is up (with a new burst). A duration of 0 means the burst only (no rate, no loop).
/// </para>
/// </summary>
[SceneKey("particles")]
public sealed class ParticleEffect : PlayableComponent
{
    // Each emission cycle crossing within one frame is handled in turn; a very short looping
    // duration with a long frame stops after this many cycles rather than spinning.
    private const int MaxCyclesPerFrame = 16;

    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private bool _emitting;
    private float _emitTime;
    private float _rateCarry;

    /// <summary>Art names, one picked at random per particle ("fx/confetti", "fx/star"); white art takes the particle's colour.</summary>
    [ArtName]
    public List<string> Art { get; set; } = new();

    /// <summary>The particles' art is rasterised at this many times the window's density (as a sprite's <see cref="Sprite.Density"/>).</summary>
    [SaneRange(1, ArtDensity.Max)]
    public float Density { get; set; } = 1f;

    /// <summary>Tints; one picked at random per particle (white when the list is empty).</summary>
    public List<Rgba> Colors { get; set; } = new();

    /// <summary>Particles emitted at once by <see cref="Play"/> (and at the start of every loop).</summary>
    [SaneRange(0, 10_000)]
    public int Burst { get; set; }

    /// <summary>Particles per second while the emitter runs.</summary>
    [SaneRange(0, 10_000)]
    public float Rate { get; set; }

    /// <summary>Seconds the emitter runs after <see cref="Play"/>; 0 = the burst only.</summary>
    [SaneRange(0, 600)]
    public float Duration { get; set; }

    /// <summary>The emitter starts over (with a new burst) when its duration is up.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds a particle lives: a random value between x and y.</summary>
    [SaneRange(0, 60)]
    public Vector2 Lifetime { get; set; } = new(1f, 1.5f);

    /// <summary>Start speed in units per second: between x and y.</summary>
    [SaneRange(-1000, 1000)]
    public Vector2 Speed { get; set; } = new(2f, 4f);

    /// <summary>Degrees of the main direction of travel (0 = right, 90 = up), turned with the node.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Degrees either side of <see cref="Direction"/> a particle may set off in.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Vertical acceleration in units/s²; negative pulls down (-6 for confetti).</summary>
    [SaneRange(-1000, 1000)]
    public float Gravity { get; set; }

    /// <summary>Start size in world units: between x and y.</summary>
    [SaneRange(0, 50)]
    public Vector2 Size { get; set; } = new(0.2f, 0.3f);

    /// <summary>Size at the end of life as a factor of the start size (linear over the life).</summary>
    [SaneRange(0, 50)]
    public float EndSize { get; set; } = 1f;

    /// <summary>Turning speed in degrees per second: between x and y (give a negative x for both ways).</summary>
    public Vector2 Spin { get; set; }

    /// <summary>Start rotation in degrees: between x and y ([0, 360] for confetti).</summary>
    public Vector2 StartRotation { get; set; }

    /// <summary>The last part of life (0..1) over which alpha goes down to 0; 0 = no fade.</summary>
    [SaneRange(0, 60)]
    public float FadeOut { get; set; } = 0.3f;

    /// <summary>Air drag: velocity falls by this fraction per second (roughly; exponential).</summary>
    public float Drag { get; set; }

    /// <summary>Width and height of the box around the node that particles start in; 0 × 0 = at the node.</summary>
    public Vector2 EmitBox { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>Higher orders are drawn on top (shares the order with sprites).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The pool size: at most this many particles live at once (more are not emitted).</summary>
    [SaneRange(1, 10_000)]
    public int MaxParticles { get; set; } = 128;

    // ------------------------------------------------------------------ run-time

    /// <summary>
    /// True while the emitter runs or any particle is still alive (so a stopped effect still plays
    /// until its last particle has died).
    /// </summary>
    [NotInScene]
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>True while the emitter runs (between <see cref="Play"/> and the end of its duration or <see cref="Stop"/>).</summary>
    [NotInScene]
    public bool IsEmitting => _emitting;

    /// <summary>The live particles, oldest first. Valid until the next frame step or call on the effect.</summary>
    [NotInScene]
    public ReadOnlySpan<Particle> Live => new(_pool, 0, _count);

    [NotInScene]
    public int LiveCount => _count;

    /// <summary>
    /// Starts the emitter from the beginning and emits the burst; particles still alive stay.
    /// Writes a <c>particles</c> trace event. On a node that is not (yet) active in a running scene the
    /// play waits until it is.
    /// </summary>
    protected override void Begin()
    {
        EnsurePool();
        _emitting = Duration > 0;
        _emitTime = 0;
        _rateCarry = 0;
        Engine.Trace.Particles(Node.Name);
        Emit(Burst);
    }

    // a stop ends the emission; live particles live out their lives
    protected override void End() => _emitting = false;

    // coming back into view starts a fresh effect, not the frozen remains of the last
    protected override void Returning() => Clear();

    /// <summary>Removes every live particle at once (the emitter goes on if it runs).</summary>
    public void Clear() => _count = 0;

    // ------------------------------------------------------------------ simulation

    private void EnsurePool()
    {
        var size = Math.Max(0, MaxParticles);
        if (_pool.Length == size) return;
        var next = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_pool, next, _count);
        _pool = next;
    }

    /// <summary>One frame step of <paramref name="dt"/> game seconds.</summary>
    protected override void Step(float dt)
    {
        if (Fresh)
        {
            // the frame of the play shows the particles where they were emitted
            Fresh = false;
            return;
        }
        if (dt <= 0) return;
        Age(dt);
        RunEmitter(dt);
    }

    private void Age(float dt)
    {
        var drag = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        var fade = FadeOut;
        var endSize = EndSize;
        var gravity = Gravity;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity.Y += gravity * dt;
            p.Velocity *= drag;
            p.Position.X += p.Velocity.X * dt;
            p.Position.Y += p.Velocity.Y * dt;
            p.Rotation += p.Spin * dt;
            var life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (endSize - 1f) * life);
            var alpha = p.StartAlpha;
            if (fade > 0 && life > 1f - fade) alpha *= Math.Clamp((1f - life) / fade, 0f, 1f);
            p.Color = p.Color with { A = alpha };
            if (kept != i) _pool[kept] = p;
            kept++;
        }
        _count = kept;
    }

    private void RunEmitter(float dt)
    {
        var remaining = dt;
        var cycles = 0;
        while (_emitting && remaining > 0)
        {
            var duration = Duration;
            if (duration <= 0) { _emitting = false; break; }
            var step = Math.Clamp(duration - _emitTime, 0, remaining);
            _rateCarry += Math.Max(0, Rate) * step;
            var n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
            _emitTime += step;
            remaining -= step;
            if (_emitTime < duration) break;
            if (!Loop) { _emitting = false; break; }
            _emitTime = 0;
            Emit(Burst);
            if (++cycles >= MaxCyclesPerFrame) break; // the rest of this frame is dropped
        }
    }

    private void Emit(int n)
    {
        if (n <= 0 || Node == null) return;
        var engine = EngineOrNull;
        if (engine == null) return;
        EnsurePool();
        n = Math.Min(n, _pool.Length - _count);
        if (n <= 0) return;
        var rng = engine.Random;
        var box = EmitBox;
        var nodeRotation = Node.Rotation;
        var origin = Node.Position;
        for (var k = 0; k < n; k++)
        {
            ref var p = ref _pool[_count++];
            p.ArtIndex = Art.Count > 0 ? rng.Range(0, Art.Count) : -1;
            var color = Colors.Count > 0 ? Colors[rng.Range(0, Colors.Count)] : Rgba.White;
            p.Lifetime = rng.Range(Lifetime.X, Lifetime.Y);
            var speed = rng.Range(Speed.X, Speed.Y);
            var angle = (Direction + nodeRotation + rng.Range(-Math.Abs(Spread), Math.Abs(Spread))) * (MathF.PI / 180f);
            p.StartSize = rng.Range(Size.X, Size.Y);
            p.Spin = rng.Range(Spin.X, Spin.Y);
            p.Rotation = rng.Range(StartRotation.X, StartRotation.Y);
            if (box.X != 0 || box.Y != 0)
            {
                var ox = rng.Range(-Math.Abs(box.X) / 2, Math.Abs(box.X) / 2);
                var oy = rng.Range(-Math.Abs(box.Y) / 2, Math.Abs(box.Y) / 2);
                p.Position = Node.TransformPoint(new Vector3(ox, oy, 0));
            }
            else p.Position = origin;
            var (sin, cos) = MathF.SinCos(angle);
            p.Velocity = new Vector2(cos * speed, sin * speed);
            p.Size = p.StartSize;
            p.StartAlpha = color.A;
            p.Color = color;
            p.Age = 0;
        }
    }
}
