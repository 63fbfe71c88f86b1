using System.Globalization;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;
using SkiaSharp;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// A round that ends: its scene loads itself again by name after a few frames, and the next round is
/// drawn without the node named in <see cref="Gone"/>, so the last picture of the round before can be
/// told from the new round.
/// </summary>
[ReloadsItsScene]
public sealed class EndsTheRound : Behaviour
{
    public static int Rounds;
    public Node? Gone;
    private int _frames;

    protected override void Start()
    {
        Rounds++;
        if (Rounds > 1) Gone?.SetActive(false);
    }

    protected override void Update()
    {
        if (Rounds == 1 && ++_frames == 5) Engine.LoadScene(Node.Scene!.Name);
    }
}

/// <summary>The replay wipe slides the last picture of the round that ended off the new one, the right way up.</summary>
[Collection("Window")]
public sealed class ReplayWipeWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-wipe-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Engine RoundScene()
    {
        TestArt.WriteContent(_dir);
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        // a box over the top half of the picture in the first round only
        File.WriteAllText(Path.Combine(_dir, "scenes", "00-Round.yaml"),
            "scene: Round\nnodes:\n  - name: Camera\n    tag: MainCamera\n    pos: [0, 0, -10]\n" +
            $"    camera: {{ orthographicSize: 5, background: \"{TestArt.SkyHex}\" }}\n" +
            "  - name: Lid\n    pos: [0, 2.5]\n    scale: [8, 2.4]\n    sprite: { art: box }\n" +
            "  - name: Rounds\n    behaviours:\n      - EndsTheRound: { Gone: Lid }\n");
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneFileLoader(_dir, new[] { typeof(EndsTheRound).Assembly }),
            AudioBackend = new RaylibAudioBackend(openDevice: false),
        });
        engine.Log.Captured = new List<string>();
        EndsTheRound.Rounds = 0;
        return engine;
    }

    [WindowFact]
    public void The_wipes_render_texture_is_held_only_from_the_replays_frame_until_the_wipe_is_over()
    {
        var engine = RoundScene();
        var code = DesktopHost.Run(engine, RunOptions.Parse(new[]
        {
            "--screenshot", Path.Combine(_dir, "shot.png"), "--at-frame", "120", "--content", _dir,
        }));

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured!));
        Assert.Equal(2, EndsTheRound.Rounds);
        // the replay's frame and the wipe's frames at the run's fixed frame time, not the whole run
        var wipeFrames = (int)MathF.Round(SceneTransition.Duration / HeadlessHost.DefaultFrameTime);
        Assert.InRange(DesktopHost.LastFigures!.WipeTextureFrames, wipeFrames - 2, wipeFrames + 4);
    }

    [WindowTheory]
    [InlineData(7, "#FF7A45", TestArt.SkyHex)]  // the wipe's second frame: the old round's picture covers the new one
    [InlineData(60, TestArt.SkyHex, TestArt.SkyHex)] // long after it: the new round alone
    public void The_wipe_shows_the_old_round_the_right_way_up_over_the_new_one(int frame, string top, string bottom)
    {
        var engine = RoundScene();
        var shot = Path.Combine(_dir, "shot.png");

        var code = DesktopHost.Run(engine, RunOptions.Parse(new[]
        {
            "--screenshot", shot, "--at-frame", frame.ToString(CultureInfo.InvariantCulture), "--content", _dir,
        }));

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured!));
        Assert.Equal(2, EndsTheRound.Rounds);
        using var bmp = SKBitmap.Decode(shot);
        AssertColour(bmp, bmp.Width / 2, bmp.Height / 4, top, "top");
        AssertColour(bmp, bmp.Width / 2, bmp.Height * 3 / 4, bottom, "bottom");
    }

    private static void AssertColour(SKBitmap bmp, int x, int y, string hex, string where)
    {
        Assert.True(Rgba.TryParseHex(hex, out var want), hex);
        var at = bmp.GetPixel(x, y);
        Assert.True(Math.Abs(at.Red - want.R * 255) <= 12 && Math.Abs(at.Green - want.G * 255) <= 12 && Math.Abs(at.Blue - want.B * 255) <= 12,
            $"{where}: {at}, {hex} expected");
    }
}
