/*
 * Builds a small scene in an engine and measures the animation step apart from the rest of the
 * frame. The static constructor registers Run with Figures. Run spawns the animated nodes, plays
 * whole frames until the load has settled, then calls the animation step directly in a timed loop
 * and prints time and allocation per call.
 */
using System.Diagnostics;
using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Bench;

/// <summary>
/// The cost of frame step 9 in a busy celebration: four full confetti effects, twelve looping
/// flip-books and twelve looping clips that move a child each.
/// </summary>
[FigureSource]
public static class AnimationFigures
{
    static AnimationFigures() => Figures.Add("animation step (4 effects × 128 particles, 12 flip-books, 12 clips)", Run);

    private static void Run()
    {
        var e = new Engine(new EngineOptions { Seed = 3 });
        for (var i = 0; i < 4; i++)
        {
            var n = new Node($"Confetti{i}") { LocalPosition = new Vector3(i * 3 - 4, -2, 0) };
            n.Add(new ParticleEffect
            {
                Burst = 60, Rate = 200, Duration = 1, Loop = true, Gravity = -6, Spread = 45, Drag = 0.3f,
                Spin = new Vector2(-200, 200), StartRotation = new Vector2(0, 360), FadeOut = 0.4f,
                Lifetime = new Vector2(1.2f, 1.8f), Speed = new Vector2(5, 8), MaxParticles = 128,
                Art = { "fx/confetti", "fx/star", "fx/pencil" },
                Colors = { new Rgba(0.91f, 0.27f, 0.24f), new Rgba(1f, 0.82f, 0.25f), new Rgba(0.3f, 0.76f, 0.36f) },
            });
            e.Spawn(n);
        }
        for (var i = 0; i < 12; i++)
        {
            var n = new Node($"Lamp{i}");
            n.Add(new Sprite { Art = "a" });
            n.Add(new SpriteAnimation { Frames = { "a", "b", "c", "d" }, Fps = 12, Loop = true });
            var child = n.AddChild(new Node("Needle"));
            child.Add(new Sprite { Art = "n" });
            // Both tracks find their target through the path "Needle", so it must match the name
            // of the child added above.
            n.Add(new NodeAnimation
            {
                Loop = true,
                Tracks =
                {
                    new AnimTrack { Path = "Needle", Property = AnimProperty.Rotation, Keys = { new() { T = 0 }, new() { T = 0.5f, Value = new Vector3(60, 0, 0) }, new() { T = 1 } } },
                    new AnimTrack { Path = "Needle", Property = AnimProperty.Position, Keys = { new() { T = 0 }, new() { T = 1, Value = Vector3.One } } },
                },
            });
            e.Spawn(n);
        }
        const float dt = 1f / 60f;
        // 600 frames are 10 s of play, well past the longest Lifetime of 1.8 s, so the measured
        // steps start from a settled load.
        for (var i = 0; i < 600; i++) e.Frame(dt);
        // Summed before the allocation baseline, which keeps the query's own garbage out of the
        // figure. Four effects capped at 128 give at most 512.
        var live = e.Animation.ParticleEffects.Sum(p => p.LiveCount);

        const int frames = 20000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) e.Animation.Advance(dt);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"live particles: {live}");
        // Milliseconds × 1000 / frames gives microseconds: 100 ms in all would print 5.0.
        Console.WriteLine($"step cost: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame");
        Console.WriteLine($"allocated: {bytes / (double)frames:0.##} bytes per frame");
    }
}
