/*
 * Runs a real window over two scene files written to a temporary folder, Quiet at index 0 and
 * Tuneful at index 1, and looks at which sounds the library has ready once the run has stopped.
 * The static DesktopHost.SceneAhead hook tells the host which scene comes next, and the theory's
 * flag decides whether it names Tuneful. In both cases blip has to be ready, while tune has to be
 * ready only when its scene was named.
 */
using PencilWorks.Desktop;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Desktop;

/// <summary>The window makes the music a near scene plays ahead of it, and no other music.</summary>
[Collection("Window")]
public sealed class NearMusicWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-music-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_of_the_scene_ahead_is_made_before_it_is_shown_and_music_no_near_scene_plays_is_not_made(bool tunefulAhead)
    {
        TestArt.WriteContent(_dir);
        var sounds = Directory.CreateDirectory(Path.Combine(_dir, "sounds")).FullName;
        File.WriteAllText(Path.Combine(sounds, "blip.yaml"), "layers:\n  - { osc: sine, freq: 500, length: 0.1 }\n");
        File.WriteAllText(Path.Combine(sounds, "tune.yaml"), "duration: 0.5\nloop: true\nmusic: true\nlayers:\n  - { osc: sine, notes: [C5 E5] }\n");
        var scenes = Directory.CreateDirectory(Path.Combine(_dir, "scenes")).FullName;
        const string camera = "  - name: Camera\n    tag: MainCamera\n    pos: [0, 0, -10]\n    camera: { orthographicSize: 5 }\n";
        // The To value is the same index that --until-scene waits for below, so the two have to
        // change together.
        File.WriteAllText(Path.Combine(scenes, "00-Quiet.yaml"),
            "scene: Quiet\nnodes:\n" + camera + "  - name: Thing\n    sprite: { art: ball }\n    behaviours:\n      - MovesOnLater: { To: 1 }\n");
        // the run ends as this scene is asked for: it never plays its tune itself
        File.WriteAllText(Path.Combine(scenes, "01-Tuneful.yaml"),
            "scene: Tuneful\nnodes:\n" + camera + "  - name: Music\n    audio: { clip: tune, loop: true }\n");
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneFileLoader(_dir, new[] { typeof(MovesOnLater).Assembly }),
            AudioBackend = new RaylibAudioBackend(openDevice: false),
        });
        var library = new SoundLibrary(_dir, sixteenBit: true);
        engine.Audio.Library = library;
        engine.Log.Captured = new List<string>();
        var before = DesktopHost.SceneAhead;
        // The hook answers 1 only while scene 0 is active and the case asks for it; -1 stands for
        // no scene ahead.
        DesktopHost.SceneAhead = e => tunefulAhead && e.ActiveScene.BuildIndex == 0 ? 1 : -1;
        int code;
        // The hook is static, so it is put back even when Run throws; otherwise later tests in
        // this process would run with this lambda.
        try { code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--until-scene", "1", "--content", _dir })); }
        finally { DesktopHost.SceneAhead = before; }

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured!));
        Assert.True(library.IsReady("blip")); // the other sounds are made behind the first frame all the same
        Assert.Equal(tunefulAhead, library.IsReady("tune"));
    }
}
