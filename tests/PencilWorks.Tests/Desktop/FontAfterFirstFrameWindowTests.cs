using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// The font's glyphs are made once the first frame is on screen, unless that frame shows text: then
/// they are made for it on the spot. Either way the font is ready before text needs it.
/// </summary>
[Collection("Window")]
public sealed class FontAfterFirstFrameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-font-later-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Gives the font's worker time: each frame takes a few milliseconds at least.</summary>
    private sealed class SlowFrames : IFramePlayer
    {
        public void BeforeFrame(Engine engine) => Thread.Sleep(3);

        public string? Stuck => null;
    }

    private static Scene Plain()
    {
        var s = new Scene("Plain", 0);
        s.Add(TestArt.Camera());
        s.Add(TestArt.Sprite("Box", "box", 0, 0));
        return s;
    }

    public static TheoryData<string, long, long> Cases => new()
    {
        // made behind the first frame, and uploaded without any text asking for it
        { "no text", 2, 200 },
        // the first frame's text has them made for it
        { "text", 1, 1 },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_fonts_glyphs_wait_for_the_first_frame_unless_it_shows_text(string scene, long earliest, long latest)
    {
        var content = TestArt.WriteContent(_dir);
        var shot = Path.Combine(_dir, "shot.png");
        var scenes = new CodeScenes().Add(0, scene == "text" ? "Showcase" : "Plain", scene == "text" ? TestArt.Showcase : Plain);
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();

        var code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--screenshot", shot, "--at-frame", "200", "--content", content }), new SlowFrames());

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        var at = DesktopHost.LastFigures!.FontUploadedFrame;
        Assert.InRange(at, earliest, latest);
    }
}
