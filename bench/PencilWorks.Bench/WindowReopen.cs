using System.Globalization;
using System.Numerics;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Bench;

/// <summary>
/// `PencilWorks.Bench window-reopen [COUNT]`: opens the window COUNT times (20 unless told) in this
/// one process, each time drawing a few frames of a small scene with pictures and closing it again,
/// as the windowed tests do. It prints one line per window and exits 0 once all of them ran; a window
/// that brings the process down shows as a crash of the program itself. Needs a display.
/// </summary>
public static class WindowReopen
{
    private const string Box =
        "<svg xmlns='http://www.w3.org/2000/svg' width='200' height='200'>" +
        "<rect x='5' y='5' width='190' height='190' rx='24' fill='#FF7A45' stroke='#C4552A' stroke-width='6'/></svg>";

    private const string Ball =
        "<svg xmlns='http://www.w3.org/2000/svg' width='160' height='160'>" +
        "<circle cx='80' cy='80' r='74' fill='#2FA4E7' stroke='#1C6FA0' stroke-width='6'/></svg>";

    public static int Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var dir = Directory.CreateTempSubdirectory("pw-reopen-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "art"));
            File.WriteAllText(Path.Combine(dir, "art", "box.svg"), Box);
            File.WriteAllText(Path.Combine(dir, "art", "ball.svg"), Ball);
            for (var i = 0; i < count; i++)
            {
                var engine = new Engine(new EngineOptions { Scenes = new OneScene(), AudioBackend = new RaylibAudioBackend(openDevice: false) });
                engine.Log.Captured = new List<string>();
                var shot = Path.Combine(dir, "shot.png");
                var code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--screenshot", shot, "--at-frame", "5", "--content", dir }));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {i + 1}/{count}: exit {code}"));
                if (code != 0)
                {
                    foreach (var line in engine.Log.Captured) Console.WriteLine(line);
                    return 1;
                }
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class OneScene : ISceneSource
    {
        public bool TryGetName(int buildIndex, out string name)
        {
            name = buildIndex == 0 ? "Reopen" : "";
            return buildIndex == 0;
        }

        public bool TryGetIndex(string name, out int buildIndex)
        {
            buildIndex = name == "Reopen" ? 0 : -1;
            return buildIndex == 0;
        }

        public Scene Build(string name, int buildIndex, Engine engine)
        {
            var s = new Scene("Reopen", 0);
            var cam = new Node("Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0, 0, -10) };
            cam.Add(new Camera { OrthographicSize = 5, Background = new Rgba(0.56f, 0.84f, 1) });
            s.Add(cam);
            foreach (var (art, x) in new[] { ("box", -3f), ("ball", 0f), ("box", 3f) })
            {
                var n = new Node(art) { LocalPosition = new Vector3(x, 0, 0) };
                n.Add(new Sprite { Art = art, NaturalSize = Vector2.One * 2 });
                s.Add(n);
            }
            var words = new Node("Words") { LocalPosition = new Vector3(0, -3, 0) };
            words.Add(new TextLabel { Text = "again", FontSize = 0.5f });
            s.Add(words);
            return s;
        }
    }
}
