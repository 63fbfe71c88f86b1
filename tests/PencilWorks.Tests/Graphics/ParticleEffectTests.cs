/*
 * Checks the particle emitter by running engine frames and then counting and reading its live
 * particles. A test configures an effect, spawns it on a node and steps the fixture, which uses
 * 1/60 s a frame unless told otherwise. With play on start, the first frame plays the effect and
 * shows its particles at age 0, so movement and ageing begin with the second frame; that is why 31
 * frames stand for 0.5 s of flight. Values drawn at random are checked against limits, and Run
 * compares whole particle sets by seed.
 */
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Graphics;

public class ParticleEffectTests
{
    /// <summary>
    /// Equal minimum and maximum make the lifetime fixed, and zero speed with no fade keeps the
    /// particles easy to count and compare. Tests change single properties before the spawn.
    /// </summary>
    private static ParticleEffect Still(int burst, float lifetime = 10f) => new()
    {
        Burst = burst,
        Lifetime = new Vector2(lifetime, lifetime),
        Speed = Vector2.Zero,
        FadeOut = 0,
    };

    /// <summary>
    /// The count is the smaller of burst and pool size: 200 into 128 gives 128, and 4 into 0 gives
    /// none without failing. In the rows that expect 0, the position loop has nothing to visit and
    /// only the counts are checked.
    /// </summary>
    [Theory]
    [InlineData(10, 128, 10)]
    [InlineData(200, 128, 128)]
    [InlineData(5, 3, 3)]
    [InlineData(0, 128, 0)]
    [InlineData(4, 0, 0)]
    public void Burst_emits_its_count_up_to_the_pool(int burst, int max, int expected)
    {
        var f = new GraphicsFixture();
        var fx = Still(burst);
        fx.MaxParticles = max;
        f.Spawn("fx", new Vector3(1, 2, 0), fx);
        f.Frames(1);
        Assert.Equal(expected, fx.LiveCount);
        Assert.Equal(expected, fx.Live.Length);
        foreach (var p in fx.Live) Assert.Equal(new Vector3(1, 2, 0), p.Position);
    }

    [Fact]
    public void A_full_pool_takes_new_particles_again_once_old_ones_die()
    {
        var f = new GraphicsFixture();
        var fx = Still(8, lifetime: 0.5f);
        fx.MaxParticles = 8;
        f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(1);
        // Play emits its burst at once, before another frame runs, so the count can be read right
        // after the call. With no free place the burst is dropped, and the old particles are not
        // replaced.
        fx.Play(); // the pool is full: nothing more fits
        Assert.Equal(8, fx.LiveCount);
        // 40 frames are about 0.67 s, past the lifetime of 0.5 s, so the whole pool is free again.
        f.Frames(40);
        Assert.Equal(0, fx.LiveCount);
        fx.Play();
        Assert.Equal(8, fx.LiveCount);
    }

    [Fact]
    public void Particles_fly_off_and_fall_with_gravity_in_world_space()
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect
        {
            Burst = 1, Speed = new Vector2(4, 4), Direction = 90, Spread = 0, Gravity = -6,
            Lifetime = new Vector2(5, 5), FadeOut = 0,
        };
        var node = f.Spawn("fx", new Vector3(3, 1, 0), fx);
        f.Frames(1); // the frame of the play shows the particle at the node
        Assert.Equal(new Vector3(3, 1, 0), fx.Live[0].Position);

        node.LocalPosition = new Vector3(-5, -5, 0); // an emitted particle no longer follows the node
        // The peak falls between the start and the last frame, so it has to be collected frame by
        // frame.
        var peak = float.MinValue;
        for (var i = 0; i < 60; i++)
        {
            f.Frames(1);
            peak = Math.Max(peak, fx.Live[0].Position.Y);
        }
        // after 1 s: y = 1 + 4t - 3t² = 2; the highest point 1 + 16/12 at t = 2/3
        var p = fx.Live[0];
        // x stays at 3 although the node has moved to -5, since position is kept in world space
        // after emission. The ranges for y leave room for the error of stepping the motion frame
        // by frame.
        Assert.Equal(3f, p.Position.X, 3);
        Assert.InRange(p.Position.Y, 1.9f, 2.1f);
        Assert.InRange(peak, 2.25f, 2.4f);
        // After 1 s the upward speed is 4 - 6 * 1 = -2.
        Assert.InRange(p.Velocity.Y, -2.1f, -1.9f);
    }

    /// <summary>
    /// Speed 2 over 0.5 s carries a particle 1 unit, so the expected position equals the unit
    /// vector of the direction. The angles add up: direction 90 on a node turned by 90 flies at 180
    /// degrees, to (-1, 0). Gravity is left at its default, so the rows also need that default not
    /// to pull.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(180f, 0f, -1f, 0f)]
    [InlineData(0f, 90f, 0f, 1f)]   // the direction turns with the node
    [InlineData(90f, 90f, -1f, 0f)]
    public void Direction_is_degrees_from_the_right_turned_with_the_node(float direction, float nodeRotation, float dx, float dy)
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect
        {
            Burst = 3, Speed = new Vector2(2, 2), Direction = direction, Spread = 0, Lifetime = new Vector2(5, 5),
        };
        var node = new Node("fx") { LocalRotation = nodeRotation };
        node.Add(fx);
        f.Engine.Spawn(node);
        f.Frames(31); // 0.5 s of flight
        foreach (var p in fx.Live)
        {
            Assert.Equal(dx, p.Position.X, 2);
            Assert.Equal(dy, p.Position.Y, 2);
        }
    }

    /// <summary>
    /// Spread is the angle to either side of the direction, not the full width of the cone: 90 with
    /// a spread of 20 allows 70 to 110 degrees.
    /// </summary>
    [Fact]
    public void Spread_keeps_every_direction_within_its_cone()
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect
        {
            Burst = 100, Speed = new Vector2(1, 3), Direction = 90, Spread = 20, Lifetime = new Vector2(5, 5),
        };
        f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(1);
        var angles = new List<float>();
        foreach (var p in fx.Live)
        {
            var deg = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
            // The small margins absorb rounding in the arctangent and the length, for directions
            // drawn right at an edge.
            Assert.InRange(deg, 70f - 1e-3f, 110f + 1e-3f);
            Assert.InRange(p.Velocity.Length(), 1f - 1e-4f, 3f + 1e-4f);
            angles.Add(deg);
        }
        // The cone is 40 degrees wide, so 100 particles should cover more than half of it. Without
        // this check an effect that ignored Spread would pass.
        Assert.True(angles.Max() - angles.Min() > 20f, "the spread is used, not a single direction");
    }

    [Fact]
    public void Particles_fade_over_the_last_part_of_life_and_grow_to_their_end_size()
    {
        var f = new GraphicsFixture();
        var tint = new Rgba(0.9f, 0.2f, 0.1f, 0.8f);
        var fx = new ParticleEffect
        {
            Burst = 1, Speed = Vector2.Zero, Lifetime = new Vector2(1, 1), FadeOut = 0.5f,
            Size = new Vector2(0.4f, 0.4f), EndSize = 2f, Colors = { tint },
        };
        f.Spawn("fx", Vector3.Zero, fx);
        const float dt = 0.125f;
        f.Frames(1, dt);
        // EndSize is a factor on the starting size, reached at the end of life. At a quarter of
        // the life the factor is 1 + (2 - 1) * 0.25 = 1.25, and at three quarters it is 1.75.
        f.Frames(2, dt); // age 0.25: before the fade
        var p = fx.Live[0];
        Assert.Equal(0.8f, p.Color.A, 4);
        Assert.Equal(0.4f * 1.25f, p.Size, 4);
        // The fade covers ages 0.5 to 1, so 0.75 is half way and the tint's own alpha of 0.8 drops
        // to 0.4. Fading multiplies the alpha of the colour and leaves red, green and blue alone.
        f.Frames(4, dt); // age 0.75: half way through the fade
        p = fx.Live[0];
        Assert.Equal(0.4f, p.Color.A, 4);
        Assert.Equal((tint.R, tint.G, tint.B), (p.Color.R, p.Color.G, p.Color.B));
        Assert.Equal(0.4f * 1.75f, p.Size, 4);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_then_the_effect_stops_playing()
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect { Burst = 12, Lifetime = new Vector2(0.4f, 0.8f) };
        f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(1);
        Assert.True(fx.IsPlaying);
        Assert.False(fx.IsEmitting); // burst only
        // Lifetimes are drawn between 0.4 and 0.8 s, so at 0.5 s some of the 12 particles must be
        // gone and some left. The 20 frames further down bring the age to about 0.83 s, beyond the
        // longest lifetime.
        f.Frames(30); // 0.5 s: the short-lived ones are gone
        Assert.InRange(fx.LiveCount, 1, 11);
        foreach (var p in fx.Live) Assert.True(p.Age < p.Lifetime);
        f.Frames(20);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// The long lifetime and large pool mean that nothing dies or is refused, so LiveCount is the
    /// total emitted. In the looping row this is 3 * 5 from the bursts plus 30 * 2.5 = 75 from the
    /// rate, 90 in all. The margin of one covers a particle that falls due right at a frame edge.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, false, 0, 1.5f, 30)]  // runs for its duration, then stops emitting
    [InlineData(30f, 1f, true, 5, 2.5f, 90)]   // three bursts (at 0, 1 and 2 s) and 2.5 s of rate
    [InlineData(60f, 0f, true, 4, 1f, 4)]      // a duration of 0 is the burst alone
    public void Rate_emits_for_the_duration_and_loops_restart_with_a_burst(float rate, float duration, bool loop, int burst, float seconds, int expected)
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect
        {
            Rate = rate, Duration = duration, Loop = loop, Burst = burst, Lifetime = new Vector2(100, 100),
            MaxParticles = 1000,
        };
        f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(1);
        f.Frames((int)Math.Round(seconds * 60));
        Assert.InRange(fx.LiveCount, expected - 1, expected + 1);
        Assert.Equal(loop && duration > 0, fx.IsEmitting);
    }

    [Fact]
    public void Stop_ends_emission_while_live_particles_finish()
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect { Rate = 60, Duration = 5, Loop = true, Lifetime = new Vector2(0.5f, 0.5f) };
        f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(31);
        // At 60 a second and 0.5 s of life, about 30 particles are alive once births and deaths
        // balance.
        Assert.InRange(fx.LiveCount, 25, 35);
        fx.Stop();
        Assert.False(fx.IsEmitting);
        // Playing outlasts emitting: the effect counts as playing until its last live particle is
        // gone, and 40 frames are enough for that here.
        Assert.True(fx.IsPlaying);
        var last = fx.LiveCount;
        for (var i = 0; i < 40; i++)
        {
            f.Frames(1);
            Assert.True(fx.LiveCount <= last, "no particle is emitted after Stop");
            last = fx.LiveCount;
        }
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// Unlike Stop, Clear does not let the particles finish, so the effect is no longer playing as
    /// soon as the call returns, with no frame in between.
    /// </summary>
    [Fact]
    public void Clear_removes_live_particles_at_once()
    {
        var f = new GraphicsFixture();
        var fx = Still(20);
        f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(2);
        fx.Clear();
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Every_play_writes_a_particles_trace_event_naming_the_node()
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect { Burst = 3, PlayOnStart = false };
        f.Spawn("Confetti", Vector3.Zero, fx);
        f.Frames(3);
        Assert.Equal(0, f.TraceCount("particles"));
        Assert.False(fx.IsPlaying);
        fx.Play();
        f.Frames(1);
        fx.Play();
        // The count is checked before the lines are filtered, so the check on the node name cannot
        // pass over an empty list.
        Assert.Equal(2, f.TraceCount("particles"));
        Assert.All(f.TraceLines.Where(l => l.Contains("\"particles\"")), l => Assert.Contains("\"node\":\"Confetti\"", l));
        // A second Play adds its burst to the particles still alive, 3 + 3 = 6, and does not start
        // afresh.
        Assert.Equal(6, fx.LiveCount);
    }

    [Fact]
    public void Play_on_start_plays_once_and_again_when_the_node_is_reactivated()
    {
        var f = new GraphicsFixture();
        var fx = Still(5);
        var node = f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(5);
        Assert.Equal(1, f.TraceCount("particles"));
        node.SetActive(false);
        f.Frames(3);
        Assert.Equal(5, fx.LiveCount); // frozen while hidden
        // Coming back to an active node is a new start: the five frozen particles are dropped and
        // five new ones emitted, with a second trace event.
        node.SetActive(true);
        f.Frames(1);
        Assert.Equal(2, f.TraceCount("particles"));
        Assert.Equal(5, fx.LiveCount); // a fresh effect, not the old particles plus new ones
    }

    [Fact]
    public void Play_on_a_hidden_node_waits_until_it_is_shown()
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect { Burst = 4, PlayOnStart = false };
        var node = f.Spawn("fx", Vector3.Zero, fx);
        node.SetActive(false);
        // A Play on an inactive node is remembered and not carried out, so neither particles nor a
        // trace event appear until the node is active. It then plays once, although PlayOnStart is
        // off.
        fx.Play();
        f.Frames(2);
        Assert.Equal(0, fx.LiveCount);
        Assert.Equal(0, f.TraceCount("particles"));
        node.SetActive(true);
        f.Frames(1);
        Assert.Equal(4, fx.LiveCount);
        Assert.Equal(1, f.TraceCount("particles"));
    }

    /// <summary>
    /// Calls Stop from Start, the earliest point at which game code on the node would do so.
    /// </summary>
    private sealed class StopsEffectAtStart : Behaviour
    {
        protected override void Start() => Node.Get<ParticleEffect>()!.Stop();
    }

    [Fact]
    public void A_stop_in_a_behaviours_start_overrides_play_on_start()
    {
        var f = new GraphicsFixture();
        var fx = Still(5);
        // The effect comes before the behaviour in the component list, yet the stop must win, so
        // the automatic play has to wait for the Start calls. Having no trace event shows that the
        // effect never played, rather than being played and stopped.
        f.Spawn("fx", Vector3.Zero, fx, new StopsEffectAtStart());
        f.Frames(3);
        Assert.Equal(0, fx.LiveCount);
        Assert.Equal(0, f.TraceCount("particles"));
    }

    [Fact]
    public void Particles_start_anywhere_in_the_emit_box_around_the_node()
    {
        var f = new GraphicsFixture();
        var fx = Still(200);
        fx.MaxParticles = 200;
        // The box is given as full width and height, centred on the node: 4 by 2 around (10, -3)
        // covers x from 8 to 12 and y from -4 to -2.
        fx.EmitBox = new Vector2(4, 2);
        f.Spawn("fx", new Vector3(10, -3, 0), fx);
        f.Frames(1);
        foreach (var p in fx.Live)
        {
            Assert.InRange(p.Position.X, 8f, 12f);
            Assert.InRange(p.Position.Y, -4f, -2f);
        }
        // With 200 particles some should come close to the edges. These two checks fail if the
        // sizes were halved twice or the box ignored.
        Assert.True(fx.Live.ToArray().Max(p => p.Position.X) > 11.5f);
        Assert.True(fx.Live.ToArray().Min(p => p.Position.Y) < -3.8f);
    }

    [Fact]
    public void Art_and_colours_are_picked_per_particle_from_their_lists()
    {
        var f = new GraphicsFixture();
        var colors = new List<Rgba> { new(1, 0, 0), new(0, 1, 0), new(0, 0, 1) };
        var fx = new ParticleEffect { Burst = 100, Art = { "fx/confetti", "fx/star", "fx/pencil" }, Colors = colors };
        f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(1);
        // ArtIndex is a position in the effect's Art list. 100 particles make it practically
        // certain that each of the three entries turns up.
        var arts = fx.Live.ToArray().Select(p => p.ArtIndex).Distinct().OrderBy(i => i).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, arts);
        var used = fx.Live.ToArray().Select(p => p.Color).Distinct().ToList();
        Assert.Equal(3, used.Count);
        Assert.All(used, c => Assert.Contains(c, colors));

        var plain = new ParticleEffect { Burst = 3 };
        f.Spawn("plain", Vector3.Zero, plain);
        f.Frames(1);
        // With empty lists there is nothing to pick, so the index is -1 and the colour is white.
        Assert.All(plain.Live.ToArray(), p => Assert.Equal((-1, Rgba.White), (p.ArtIndex, p.Color)));
    }

    /// <summary>
    /// Switches on many random choices together, so that a draw taken from an unseeded source would
    /// show up as a difference. The result is a copy that can be compared after the run.
    /// </summary>
    private static Particle[] Run(int seed)
    {
        var f = new GraphicsFixture(seed);
        var fx = new ParticleEffect
        {
            Burst = 20, Rate = 30, Duration = 1, Gravity = -6, Spread = 60, Spin = new Vector2(-90, 90),
            Size = new Vector2(0.1f, 0.4f), EmitBox = new Vector2(1, 1), Art = { "a", "b" },
            Colors = { new Rgba(1, 0, 0), new Rgba(0, 0, 1) },
        };
        f.Spawn("fx", Vector3.Zero, fx);
        f.Frames(40);
        return fx.Live.ToArray();
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        var a = Run(7);
        var b = Run(7);
        var c = Run(8);
        // More than the burst of 20 must be alive, so particles emitted by rate, over several
        // frames, are part of the comparison too.
        Assert.True(a.Length > 20);
        Assert.Equal(a, b);
        // Another seed has to change the positions; otherwise equal runs would prove only that the
        // seed is ignored.
        Assert.NotEqual(a.Select(p => p.Position), c.Select(p => p.Position));
    }
}
