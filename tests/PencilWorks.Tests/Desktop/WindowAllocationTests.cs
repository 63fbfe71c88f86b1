/*
 * Runs the window host for 122 frames with an overlay up and demands that sixty settled frames
 * allocate no managed bytes on the window's thread. The test builds a one-sprite scene, passes an
 * AllocationWatch to DesktopHost.Run as the frame player, and reads the watch's totals after the
 * run returns. Each total is a difference between two calls of BeforeFrame, so it covers a whole
 * loop turn.
 */
using System.Numerics;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

/// <summary>Counts the bytes the window's thread allocates from one frame's start to the next's.</summary>
internal sealed class AllocationWatch : IFramePlayer
{
    private readonly int _from, _to;
    private long _last;

    public AllocationWatch(int from, int to)
    {
        _from = from;
        _to = to;
    }

    /// <summary>The bytes of the watched frames, whole loop turns: input, update, drawing, overlay, swap.</summary>
    public long Bytes { get; private set; }

    public int Frames { get; private set; }

    public string? Stuck => null;

    public void BeforeFrame(Engine engine)
    {
        // Read before anything else here, so the difference to _last ends exactly where this call
        // begins.
        var now = GC.GetAllocatedBytesForCurrentThread();
        var frame = engine.Clock.Frame;
        // With 60 and 120 the frames 61 to 120 count, sixty in all. Earlier frames still refresh
        // _last, so frame 61 has a start to subtract.
        if (frame > _from && frame <= _to)
        {
            Bytes += now - _last;
            Frames++;
        }
        // Read afresh instead of reusing now, so this method's own work is not charged to the next
        // frame.
        _last = GC.GetAllocatedBytesForCurrentThread();
    }
}

[Collection("Window")]
public sealed class WindowAllocationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-window-alloc-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static OverlayPanel Panel(string kind)
    {
        var buttons = new List<OverlayButton>
        {
            new("Yes", new Rgba(0.24f, 0.75f, 0.36f), () => { }),
            new("No", new Rgba(0.91f, 0.27f, 0.24f), () => { }),
        };
        return kind switch
        {
            "panel" => new OverlayPanel("A question", "Some words under the title, long enough to wrap onto a second line.", buttons),
            _ => new OverlayPanel("Test ad", "A full-screen placeholder", new[] { buttons[0] }) { FullWindow = true, Fill = new Rgba(1, 0.9f, 0.7f) },
        };
    }

    [WindowTheory]
    [InlineData("banner")]
    [InlineData("panel")]       // over a banner
    [InlineData("full-screen")] // over a banner
    public void A_window_frame_with_the_overlay_up_allocates_nothing(string overlay)
    {
        var content = TestArt.WriteContent(_dir);
        var scenes = new CodeScenes().Add(0, "Still", () =>
        {
            var s = new Scene("Still");
            s.Add(TestArt.Camera());
            s.Add(TestArt.Sprite("Box", "box", 0, 0));
            return s;
        });
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        engine.Log.Captured = new List<string>();
        engine.Overlay.Banners.Add(new OverlayBanner { Position = OverlayPosition.Top, Label = "Banner", Color = new Rgba(1, 0.78f, 0.24f) });
        if (overlay != "banner") engine.Overlay.Show(Panel(overlay));
        var watch = new AllocationWatch(60, 120);
        // The picture is due at frame 1000 but the run is capped at 122, so none is saved, and the
        // cap still lets frame 120 be watched.
        var options = RunOptions.Parse(new[] { "--screenshot", Path.Combine(_dir, "never.png"), "--at-frame", "1000", "--max-frames", "122", "--content", content });

        var code = DesktopHost.Run(engine, options, watch);

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.Equal(60, watch.Frames);
        Assert.Equal(0, watch.Bytes);
        // The panel must still be up at the end, or the watched frames might not have drawn it.
        Assert.Equal(overlay != "banner", engine.Overlay.Panel != null);
    }
}
