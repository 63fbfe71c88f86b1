using PencilWorks.Desktop;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using SkiaSharp;

namespace PencilWorks.Tests.Desktop;

/// <summary>Plays a looping hum from the first frame and records whether the backend says it is playing.</summary>
public sealed class HumPlayer : Behaviour
{
    public static AudioClip Hum = MakeHum();
    public int Voice;
    public int FramesPlaying;

    private static AudioClip MakeHum()
    {
        var samples = new float[44100 / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(2 * MathF.PI * 220 * i / 44100f);
        return new AudioClip("hum", 44100, samples);
    }

    protected override void Start()
    {
        Engine.Audio.Backend.Prepare(Hum);
        Voice = Engine.Audio.Backend.Play(Hum, 0.3f, loop: true);
    }

    protected override void Update()
    {
        if (Engine.Audio.Backend.IsPlaying(Voice)) FramesPlaying++;
    }
}

[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static SKColor Px(SKBitmap bmp, Vector2 engineScreen) =>
        bmp.GetPixel((int)engineScreen.X, bmp.Height - 1 - (int)engineScreen.Y);

    private static bool Close(SKColor a, SKColor b, int tolerance = 6) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    [WindowFact]
    public void The_window_draws_the_scene_and_saves_it_at_the_frame_asked_for()
    {
        var content = TestArt.WriteContent(_dir);
        var shot = Path.Combine(_dir, "shots", "showcase.png");
        HumPlayer? hum = null;
        var scenes = new CodeScenes().Add(0, "Showcase", () =>
        {
            var s = TestArt.Showcase();
            hum = s.FindAny("Camera")!.Add<HumPlayer>();
            return s;
        });
        var audio = new RaylibAudioBackend();
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = audio });
        engine.Log.Captured = new List<string>();
        engine.Overlay.Banners.Add(new OverlayBanner { Position = OverlayPosition.Top, SizePx = new Vector2(320, 50), Label = "Banner", Color = new Rgba(1, 0.78f, 0.24f) });
        var options = RunOptions.Parse(new[] { "--screenshot", shot, "--at-frame", "120", "--content", content });

        var code = DesktopHost.Run(engine, options);

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.Equal(120, engine.Clock.Frame);
        Assert.True(File.Exists(shot));
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((1200, 800), (bmp.Width, bmp.Height));

        // not blank: the art's many shades are there
        var colours = new HashSet<uint>();
        for (var y = 0; y < bmp.Height; y += 3)
            for (var x = 0; x < bmp.Width; x += 3)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the picture");

        // the sky where nothing is drawn, the sprites where they are (1200×800 is exactly 3:2: no bars)
        var cam = engine.MainCamera!;
        var screen = new Vector2(1200, 800);
        Assert.True(Rgba.TryParseHex(TestArt.SkyHex, out var sky), TestArt.SkyHex);
        var skyColour = new SKColor((byte)(sky.R * 255), (byte)(sky.G * 255), (byte)(sky.B * 255));
        Assert.True(Close(Px(bmp, cam.WorldToScreen(new Vector3(-2.2f, 4.5f, 0), screen)), skyColour), "sky colour at the top");
        var box = Px(bmp, cam.WorldToScreen(new Vector3(-4.5f, 0.8f, 0), screen));
        Assert.True(Close(box, new SKColor(0xFF, 0x7A, 0x45), 12), $"orange box at its place, found {box}");
        var hills = Px(bmp, cam.WorldToScreen(new Vector3(-6, -4.7f, 0), screen));
        Assert.True(Close(hills, new SKColor(0x4E, 0x9A, 0x35), 12), $"dark grass at the bottom, found {hills}");
        // the ball (order 1) lies under the box (order 2)? no: they do not overlap; the ghost is see-through
        var ghost = Px(bmp, cam.WorldToScreen(new Vector3(4.5f, -2.5f, 0), screen));
        Assert.True(ghost.Red > ghost.Blue && ghost.Blue > 0x90, $"40 % orange over the sky mixes both, found {ghost}");
        // the flipped arrow points left: its tip is on the left
        var tipLeft = Px(bmp, cam.WorldToScreen(new Vector3(-4.5f - 0.8f, -1.8f, 0), screen));
        var tailRight = Px(bmp, cam.WorldToScreen(new Vector3(-4.5f + 0.8f, -1.8f, 0), screen));
        Assert.True(Close(tipLeft, new SKColor(0x9B, 0x59, 0xD0), 12), $"arrow tip on the left, found {tipLeft}");
        Assert.True(Close(tailRight, new SKColor(0x9B, 0x59, 0xD0), 12), $"arrow shaft on the right, found {tailRight}");

        // sound: the loop kept playing through the run, or the game ran silent and said so once
        Assert.NotNull(hum);
        if (audio.Silent)
            Assert.Single(engine.Log.Captured, l => l.Contains(RaylibAudioBackend.SilentMessage));
        else
            Assert.True(hum!.FramesPlaying >= 110, $"the loop played {hum.FramesPlaying} of 120 frames");
    }

    /// <summary>Asks for the next scene a few frames in, as a start-up scene does.</summary>
    public sealed class MovesOn : Behaviour
    {
        protected override void Update()
        {
            if (Engine.Clock.Frame == 10) Engine.LoadScene(1);
        }
    }

    private static Scene OneThing(string name, int index, string art)
    {
        var s = new Scene(name, index);
        s.Add(TestArt.Camera()).Add<MovesOn>();
        var n = s.Add(TestArt.Sprite("Thing", art, 0, 0));
        n.LocalScale = new Vector3(2, 2, 1);
        s.Add(TestArt.Sprite("Ground", "bg/hills", 0, -3));
        return s;
    }

    [WindowFact]
    public void The_tour_saves_each_scene_of_the_list_once_it_has_settled_and_makes_each_picture_once()
    {
        var content = TestArt.WriteContent(_dir);
        var tourDir = Path.Combine(_dir, "tour");
        var scenes = new CodeScenes()
            .Add(0, "First", () => OneThing("First", 0, "box"))
            .Add(1, "Second", () => OneThing("Second", 1, "ball"))
            .Add(3, "Fourth", () => OneThing("Fourth", 3, "box"));
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();
        var code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--screenshot-tour", tourDir, "--content", content }));

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.Equal(new[] { "00-First.png", "01-Second.png", "03-Fourth.png", ScreenshotTour.ContactSheetFile },
            Directory.GetFiles(tourDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // nothing moves in these scenes: each is pictured as soon as it has run its least settling time
        Assert.Equal(3 * (int)MathF.Round(ScreenshotTour.MinSettle / HeadlessHost.DefaultFrameTime), engine.Clock.Frame);
        // each shows its own scene, although the scenes ask for scene 1 on their tenth frame
        var centre = new Vector2(600, 400);
        using (var first = SKBitmap.Decode(Path.Combine(tourDir, "00-First.png")))
            Assert.True(Close(Px(first, centre), new SKColor(0xFF, 0x7A, 0x45), 12), $"box in the first, found {Px(first, centre)}");
        using (var second = SKBitmap.Decode(Path.Combine(tourDir, "01-Second.png")))
            Assert.True(Close(Px(second, centre), new SKColor(0x2F, 0xA4, 0xE7), 12), $"ball in the second, found {Px(second, centre)}");
        // the contact sheet: the three pictures in one row, each thumbnail showing its own scene
        using (var sheet = SKBitmap.Decode(Path.Combine(tourDir, ScreenshotTour.ContactSheetFile)))
        {
            var thumbH = ContactSheet.ThumbHeightFor(1200, 800);
            Assert.Equal((ContactSheet.Gap + 3 * (ContactSheet.ThumbWidth + ContactSheet.Gap), ContactSheet.Gap * 2 + thumbH + ContactSheet.LabelHeight), (sheet.Width, sheet.Height));
            var box = new SKColor(0xFF, 0x7A, 0x45);
            var ball = new SKColor(0x2F, 0xA4, 0xE7);
            foreach (var (i, colour) in new[] { (0, box), (1, ball), (2, box) })
            {
                var cell = ContactSheet.Cell(i, thumbH);
                var at = sheet.GetPixel(cell.MidX, cell.MidY);
                Assert.True(Close(at, colour, 16), $"thumbnail {i}: {at}");
            }
        }
        // only the scenes' pictures are made, each once while a scene near the one on screen uses it:
        // the hills, in every scene, once; the ball once; the box twice, since its texture was given
        // back while the second scene, which does not show it, was on screen
        Assert.Equal(4, DesktopHost.LastRasterCount);
    }

    [WindowFact]
    public void In_a_square_window_the_picture_is_letterboxed_between_calm_bars()
    {
        var content = TestArt.WriteContent(_dir);
        var shot = Path.Combine(_dir, "square.png");
        var scenes = new CodeScenes().Add(0, "Showcase", TestArt.Showcase);
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        var before = DesktopHost.OpeningSize;
        DesktopHost.OpeningSize = (900, 900);
        try
        {
            Assert.Equal(0, DesktopHost.Run(engine, RunOptions.Parse(new[] { "--screenshot", shot, "--at-frame", "5", "--content", content })));
        }
        finally
        {
            DesktopHost.OpeningSize = before;
        }
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((900, 900), (bmp.Width, bmp.Height));
        // 900 wide at 3:2 is 600 tall: bars of 150 above and below
        var bar = new SKColor(0x2B, 0x22, 0x40);
        foreach (var y in new[] { 5, 140, 760, 895 })
            Assert.True(Close(bmp.GetPixel(450, y), bar, 2), $"bar at y {y}: {bmp.GetPixel(450, y)}");
        Assert.True(Rgba.TryParseHex(TestArt.SkyHex, out var sky), TestArt.SkyHex);
        var top = bmp.GetPixel(300, 160);
        Assert.True(Close(top, new SKColor((byte)(sky.R * 255), (byte)(sky.G * 255), (byte)(sky.B * 255))), $"sky under the top bar: {top}");
        // the hills are cut at the picture's edge, not drawn over the bar
        Assert.True(Close(bmp.GetPixel(450, 745), new SKColor(0x4E, 0x9A, 0x35), 12), "grass at the bottom of the picture");
    }
}
