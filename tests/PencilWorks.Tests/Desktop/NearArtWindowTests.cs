using System.Collections;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;
using PencilWorks.Platform.Timing;
using SkiaSharp;

namespace PencilWorks.Tests.Desktop;

/// <summary>Moves on to the next scene of the list after a second of real time.</summary>
public sealed class MovesOnLater : Behaviour
{
    public int To = -1;

    protected override void Start() => StartSequence(Later());

    private IEnumerator Later()
    {
        yield return Wait.RealSeconds(1f);
        if (To >= 0) Engine.LoadScene(To);
    }
}

/// <summary>Gives its node's sprite a picture the scene file does not name, as a stage picking art at run time.</summary>
public sealed class PicksArt : Behaviour
{
    public string Art = "";

    protected override void Start() => Node.Get<Sprite>()!.Art = Art;
}

/// <summary>The window keeps the textures of scenes near the one on screen and makes the next scene's ahead.</summary>
[Collection("Window")]
public sealed class NearArtWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-near-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Scene(int index, string name, string body)
    {
        var dir = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, $"{index:00}-{name}.yaml"),
            $"scene: {name}\nnodes:\n  - name: Camera\n    tag: MainCamera\n    pos: [0, 0, -10]\n" +
            $"    camera: {{ orthographicSize: 5, background: \"{TestArt.SkyHex}\" }}\n" + body);
        return dir;
    }

    private static string Thing(string art, int next) =>
        $"  - name: Thing\n    scale: 2\n    sprite: {{ art: {art} }}\n" +
        "  - name: Ground\n    pos: [0, -3]\n    sprite: { art: bg/hills }\n" +
        $"  - name: Mover\n    behaviours:\n      - MovesOnLater: {{ To: {next} }}\n";

    private Engine EngineFor() =>
        new(new EngineOptions
        {
            Scenes = new SceneFileLoader(_dir, new[] { typeof(MovesOnLater).Assembly }),
            AudioBackend = new RaylibAudioBackend(openDevice: false),
        });

    private static int Run(Engine engine, string[] args)
    {
        var before = DesktopHost.SceneAhead;
        DesktopHost.SceneAhead = e => e.ActiveScene.BuildIndex + 1;
        try { return DesktopHost.Run(engine, RunOptions.Parse(args)); }
        finally { DesktopHost.SceneAhead = before; }
    }

    [WindowFact]
    public void The_next_scene_is_ready_at_its_first_frame_and_far_scenes_give_their_textures_back_until_they_come_near_again()
    {
        TestArt.WriteContent(_dir);
        // the arrow is in the first and the last scene only: far from the two between
        Scene(0, "First", Thing("arrow", 1));
        Scene(1, "Second", Thing("ball", 2));
        Scene(2, "Third", Thing("box", 3));
        Scene(3, "Fourth", Thing("arrow", 99)); // the run ends when it asks for a scene 99
        var engine = EngineFor();
        engine.Log.Captured = new List<string>();

        var code = Run(engine, new[] { "--until-scene", "99", "--content", _dir });

        var switches = DesktopHost.LastFigures!.Switches;
        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.Equal(new[] { "Second", "Third", "Fourth" }, switches.Select(s => s.Scene));
        // each scene's pictures were made while the scene before it ran
        Assert.All(switches, s => Assert.True(s.ArtNotReady == 0, $"{s.Scene}: {s.ArtNotReady} pictures were not ready"));
        // leaving the second scene: its own, the third's, nothing of the first
        Assert.Equal(new[] { "ball", "bg/hills", "box" }, switches[1].HeldAtRequest);
        // leaving the third: the arrow is back, made ahead for the fourth; the ball is given back
        Assert.Equal(new[] { "arrow", "bg/hills", "box" }, switches[2].HeldAtRequest);
    }

    [WindowTheory]
    [InlineData(1, TestArt.SkyHex)]     // its texture is not in yet: the sky shows, nothing else
    [InlineData(120, "#2FA4E7")]        // in by now: the ball
    public void A_picture_no_scene_file_names_is_left_out_until_its_texture_is_in_and_then_drawn(int frame, string hex)
    {
        TestArt.WriteContent(_dir);
        Scene(0, "Picker", "  - name: Thing\n    scale: 2\n    sprite: { art: box }\n    behaviours:\n      - PicksArt: { Art: ball }\n");
        var engine = EngineFor();
        engine.Log.Captured = new List<string>();
        var shot = Path.Combine(_dir, "shot.png");

        var code = Run(engine, new[] { "--screenshot", shot, "--at-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", _dir });

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.True(Rgba.TryParseHex(hex, out var want), hex);
        using var bmp = SKBitmap.Decode(shot);
        var at = bmp.GetPixel(bmp.Width / 2, bmp.Height / 2);
        Assert.True(Math.Abs(at.Red - want.R * 255) <= 12 && Math.Abs(at.Green - want.G * 255) <= 12 && Math.Abs(at.Blue - want.B * 255) <= 12,
            $"frame {frame}: {at} at the centre, {hex} expected");
    }
}
