using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Graphics;

public class AnimationAllocationTests
{
    // A check of the pooling and caching, not a speed figure: a running effect, a looping flip-book
    // and a looping clip with a child path must not allocate once they are running.
    [Fact]
    public void Looping_effects_and_animations_allocate_nothing_per_frame()
    {
        var f = new GraphicsFixture();
        var fx = new ParticleEffect
        {
            Burst = 30, Rate = 120, Duration = 0.5f, Loop = true, Gravity = -6, Drag = 0.5f, Spread = 90,
            Spin = new Vector2(-180, 180), EmitBox = new Vector2(2, 1), EndSize = 0.5f, FadeOut = 0.5f,
            Lifetime = new Vector2(0.5f, 1.5f), MaxParticles = 96, Art = { "fx/confetti", "fx/star" },
            Colors = { new Rgba(1, 0, 0), new Rgba(0, 1, 0) },
        };
        var root = new Node("Machine");
        root.Add(new Sprite { Art = "a" });
        root.Add(fx);
        root.Add(new SpriteAnimation { Frames = { "a", "b", "c" }, Fps = 24, Loop = true });
        var arm = root.AddChild(new Node("Arm"));
        arm.Add(new Sprite { Art = "p0" });
        root.Add(new NodeAnimation
        {
            Loop = true,
            Tracks =
            {
                new AnimTrack { Path = "Arm", Property = AnimProperty.Position, Keys = { new() { T = 0 }, new() { T = 0.7f, Value = new Vector3(1, 2, 0) } } },
                new AnimTrack { Path = "Arm", Property = AnimProperty.Picture, Keys = { new() { T = 0, Art = "p0" }, new() { T = 0.3f, Art = "p1" } } },
                new AnimTrack { Path = "", Property = AnimProperty.Alpha, Keys = { new() { T = 0, Value = Vector3.One }, new() { T = 0.7f } } },
            },
        });
        f.Engine.Spawn(root);
        f.Frames(200); // warm up: the pool is filled and the paths are bound
        Assert.True(fx.LiveCount > 40);

        // Steady state allocates nothing in a window of 1,000 frames. The runtime may now and then charge
        // a one-off to this thread while the whole suite runs around it (seen once in several full runs),
        // so the check takes up to three windows; an allocation per frame shows in every one of them.
        var windows = new List<long>();
        for (var w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++) f.Engine.Animation.Advance(GraphicsFixture.Dt);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(windows[^1] == 0, "bytes allocated per window of 1,000 frames: " + string.Join(", ", windows));
        Assert.True(fx.IsEmitting);
        Assert.NotEqual(Vector3.Zero, arm.LocalPosition);
    }
}
