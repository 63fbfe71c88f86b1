using PencilWorks.Desktop;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// A press given in the window's own pixels (origin top left, as Raylib reports it) lands on the sprite
/// under it whatever the window's shape, bars included.
/// </summary>
public sealed class LetterboxTests
{
    private const float Eps = 0.02f; // world units inside or outside an edge

    private static (Engine Engine, Node Target) Scene(Vector2 screen)
    {
        var engine = new Engine();
        var s = new Scene("Letterbox");
        s.Add(TestArt.Camera());
        // a 2 × 1 target near the top right corner of the picture, where letterboxing errors are largest
        var target = TestArt.Sprite("Target", "box", 6, 3).WithHit(new Vector2(2, 1));
        s.Add(target);
        s.Add(TestArt.Sprite("Far", "box", -6, -4).WithHit(new Vector2(1, 1)));
        engine.ShowScene(s);
        engine.Input.ScreenSize = screen;
        return (engine, target);
    }

    public static TheoryData<int, int, float, float, bool> Presses()
    {
        var data = new TheoryData<int, int, float, float, bool>();
        var sizes = new[] { (1200, 800), (1000, 1000), (1600, 700), (800, 1200) };
        // the target spans x 5..7, y 2.5..3.5 in the world
        var points = new (float X, float Y, bool Hit)[]
        {
            (6, 3, true),
            (5 + Eps, 3, true), (5 - Eps, 3, false),
            (7 - Eps, 3, true), (7 + Eps, 3, false),
            (6, 3.5f - Eps, true), (6, 3.5f + Eps, false),
            (6, 2.5f + Eps, true), (6, 2.5f - Eps, false),
        };
        foreach (var (w, h) in sizes)
            foreach (var (x, y, hit) in points)
                data.Add(w, h, x, y, hit);
        return data;
    }

    [Theory, MemberData(nameof(Presses))]
    public void A_press_just_inside_an_edge_hits_and_just_outside_misses(int w, int h, float x, float y, bool hit)
    {
        var screen = new Vector2(w, h);
        var (engine, target) = Scene(screen);
        var cam = engine.MainCamera!;
        // where Raylib would report the press: pixels from the top left
        var enginePx = cam.WorldToScreen(new Vector3(x, y, 0), screen);
        var raylibPx = DesktopHost.ToRaylib(enginePx, h);
        var back = DesktopHost.ToEngine(raylibPx, h);

        var hits = engine.RaycastAll(cam, back);
        Assert.Equal(hit, hits.Count > 0 && hits[0].Node == target);
    }

    [Theory]
    [InlineData(1200, 800, 0, 0, 1200, 800)]
    [InlineData(1000, 1000, 0, 166.67f, 1000, 666.67f)]
    [InlineData(1600, 700, 275, 0, 1050, 700)]
    [InlineData(800, 1200, 0, 333.33f, 800, 533.33f)]
    public void The_picture_keeps_three_by_two_centred_in_the_window(int w, int h, float x, float y, float vw, float vh)
    {
        var (engine, _) = Scene(new Vector2(w, h));
        var v = engine.MainCamera!.Viewport(new Vector2(w, h));
        Assert.Equal(x, v.X, 1);
        Assert.Equal(y, v.Y, 1);
        Assert.Equal(vw, v.W, 1);
        Assert.Equal(vh, v.H, 1);
    }

    [Theory]
    [InlineData(1000, 1000, 500, 20)]   // in the bar above the picture
    [InlineData(1600, 700, 100, 350)]   // in the bar left of it
    public void A_press_on_a_bar_hits_nothing(int w, int h, float rx, float ry)
    {
        var screen = new Vector2(w, h);
        var (engine, _) = Scene(screen);
        var hits = engine.RaycastAll(engine.MainCamera!, DesktopHost.ToEngine(new Vector2(rx, ry), h));
        Assert.Empty(hits);
    }

    [Fact]
    public void Top_left_and_bottom_left_origins_swap_exactly()
    {
        Assert.Equal(new Vector2(10, 790), DesktopHost.ToEngine(new Vector2(10, 10), 800));
        Assert.Equal(new Vector2(10, 10), DesktopHost.ToRaylib(DesktopHost.ToEngine(new Vector2(10, 10), 800), 800));
    }
}
