/*
 * Checks that ad banners keep to the game picture and stay off things the player must see or
 * press. ShippedBanners reads two banners from the ad manager of scene 0, Protected measures named
 * objects in scenes 1 to 3, and Overlay.Layout turns the banners into rectangles in the same
 * screen pixels, so that Overlap can compare the two sets. A second theory builds its banners by
 * hand and measures them against the picture that PictureIn reports for the window.
 */
using System.Reflection;
using PencilWorks.Game.Ads;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Ads;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because
/// MobAdsNetwork.instance is static and shared by the whole process.
/// </summary>
[Collection("Game")]
public class BannerPlacementTests
{
    public static readonly TheoryData<int, int> WindowSizes = new() { { 1200, 800 }, { 900, 700 }, { 1600, 700 }, { 800, 1200 } };

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not count: with a from X 0 to
    /// 100 and b starting at X 100, the test 100 &lt; 100 fails.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>The banners the start-up scene asks for, as the test network draws them.</summary>
    private static (OverlayBanner Standard, OverlayBanner Custom, bool CustomAtStart) ShippedBanners()
    {
        var rig = new SceneRig(0);
        var ads = MobAdsNetwork.instance!;
        // The cast goes by number, so it is right only while AdPosition and OverlayPosition give
        // the same places the same values. A type other than SmartBanner is measured as the plain
        // banner.
        var standard = new OverlayBanner
        {
            Position = (OverlayPosition)ads._bannerPosition,
            SizePx = TestAdNetwork.SizeOf(ads._bannerType == AdSizes.SmartBanner ? AdSize.SmartBanner : AdSize.Banner),
        };
        var custom = new OverlayBanner
        {
            Position = (OverlayPosition)ads._customBannerPosition,
            SizePx = TestAdNetwork.SizeOf(AdSize.MediumRectangle),
        };
        _ = rig;
        return (standard, custom, ads.statusOfCustomBanner == BannerStatus.Show);
    }

    /// <summary>What a banner must never cover in a scene, in screen pixels, once the scene has settled.</summary>
    private static List<(string Name, ScreenRect Rect)> Protected(int scene, Vector2 screen)
    {
        var rig = new SceneRig(scene);
        rig.Seconds(7); // the menu's intro brings the logo and the buttons to their places
        var names = scene switch
        {
            1 => new[] { "Plimo", "Tazzu", "Oravel", "HatAnim", "Play", "RateUs", "privacybtn", "PrivacyBox", "NoticeBox", "ExitDialog" },
            2 => new[] { "SawCutter1", "SawCutter2", "PSawCutter1", "PSawCutter2", "Tree1/Trunk", "Tree2/Trunk", "NextBtn" },
            _ => new[] { "Log1", "Log2", "Log3", "Log4", "PLog1", "PLog2", "PLog3", "PLog4", "TruckRoute/Truck/Body", "NextBtn" },
        };
        var cam = rig.Camera;
        var list = new List<(string, ScreenRect)>();
        foreach (var name in names)
        {
            var node = name.Contains('/') ? rig.Engine.ActiveScene.FindPath(name)! : rig.Node(name);
            var centre = node.Position;
            if (name == "ExitDialog") centre = Vector3.Zero; // where the back key brings it
            if (name == "NextBtn")
            {
                // where the stage slides it in the end
                var controller = rig.Node("Controller").Get<Behaviour>()!;
                // The property is non-public and looked up by name at run time: renaming it in a
                // controller still compiles, but ends here in a null reference.
                var target = (Vector2)controller.GetType().GetProperty("NextButtonTarget", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(controller)!;
                centre = node.Parent is { } p ? p.TransformPoint(new Vector3(target, node.LocalPosition.Z)) : new Vector3(target, 0);
            }
            var sprite = node.Get<Sprite>()!;
            // Abs because a mirrored node has a negative scale, which would swap the corners and
            // give a rectangle of negative size.
            var half = sprite.NaturalSize * new Vector2(MathF.Abs(node.LossyScale.X), MathF.Abs(node.LossyScale.Y)) / 2;
            // A missing or tiny sprite would clear the banners too easily and hide a real overlap.
            Assert.True(half.X > 0.2f && half.Y > 0.2f, name + " has no size");
            var lo = cam.WorldToScreen(centre - new Vector3(half, 0), screen);
            var hi = cam.WorldToScreen(centre + new Vector3(half, 0), screen);
            list.Add((name, new ScreenRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y)));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_shipped_banners_stay_apart_and_clear_of_the_logo_tasks_buttons_and_panels(int w, int h)
    {
        var screen = new Vector2(w, h);
        var (standard, custom, customAtStart) = ShippedBanners();
        var overlay = new Overlay();
        overlay.Banners.Add(standard);
        overlay.Banners.Add(custom);
        var rects = overlay.Layout(screen).Banners.Select(b => b.Rect).ToArray();
        Assert.False(Overlap(rects[0], rects[1]), $"the banners overlap at {w}x{h}: {rects[0]} {rects[1]}");
        foreach (var scene in new[] { 1, 2, 3 })
        {
            foreach (var (name, rect) in Protected(scene, screen))
            {
                Assert.False(Overlap(rects[0], rect), $"the banner covers {name} of scene {scene} at {w}x{h}");
                // The medium rectangle is held against the scenes only if it shows from the start;
                // the check above keeps the two banners apart in either case.
                if (customAtStart) Assert.False(Overlap(rects[1], rect), $"the medium rectangle covers {name} of scene {scene} at {w}x{h}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Banners_keep_their_share_of_the_picture_in_any_window(int w, int h)
    {
        var overlay = new Overlay();
        var rect = new OverlayBanner { Position = OverlayPosition.TopRight, SizePx = TestAdNetwork.MediumRectanglePx };
        var strip = new OverlayBanner { Position = OverlayPosition.Bottom, SizePx = TestAdNetwork.SmartBannerPx };
        overlay.Banners.Add(rect);
        overlay.Banners.Add(strip);
        var screen = new Vector2(w, h);
        var picture = overlay.PictureIn(screen);
        var l = overlay.Layout(screen);
        var (r, s) = (l.Banners[0].Rect, l.Banners[1].Rect);
        // 300 x 250 of a picture 800 px tall, whatever the window
        Assert.Equal(300f / 800, r.W / picture.H, 3);
        Assert.Equal(250f / 800, r.H / picture.H, 3);
        // in the picture's corner, not the window's
        Assert.Equal(picture.X + picture.W, r.X + r.W, 2);
        // Y counts from the bottom. At 1200 x 800 the picture fills the window, so the rectangle
        // starts at X 900, Y 550 and its far edges meet 1200 and 800.
        Assert.Equal(picture.Y + picture.H, r.Y + r.H, 2);
        Assert.Equal(picture.W, s.W, 2);
        Assert.Equal(picture.Y, s.Y, 2);
    }
}
