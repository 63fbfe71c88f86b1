using System.Numerics;
using System.Text;
using PencilWorks.Desktop;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Audio.Synth;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Fuzz;

/// <summary>
/// Every reader of bytes from outside the game, each fed one input as the game feeds it: written where
/// the game would find it and read through the same call, with the same limits. A reader may refuse an
/// input only in its usual way (the exception the game catches and reports, or a problem told to its
/// log); anything else that leaves a target — another exception, a stack overflow, a hang — is a fault.
/// The fuzz program (afl-fuzz through SharpFuzz) and the test suite's replay of fuzz-found inputs both
/// come through here.
/// </summary>
public sealed class ReaderTargets
{
    /// <summary>The targets by name, in the order the campaigns are listed.</summary>
    public static readonly IReadOnlyList<string> Names =
        new[] { "scene", "recipe", "prefs", "consent", "raster", "artsize", "font", "svg", "artlimits", "input", "cli" };

    private readonly string _work;
    private readonly string _content;
    private readonly string _sceneContent;
    private SynthesisBuffers? _buffers;
    private Engine? _engine;

    /// <summary>Problems the readers told (their log lines), kept for the last input only.</summary>
    public List<string> Told { get; } = new();

    /// <param name="work">a folder of the target's own, emptied and filled here</param>
    /// <param name="content">the shipped content (scenes read its prefabs, art and sounds)</param>
    public ReaderTargets(string work, string content)
    {
        _work = Path.GetFullPath(work);
        _content = Path.GetFullPath(content);
        Directory.CreateDirectory(_work);
        // a content folder whose one scene is the input, beside the shipped prefabs, art and sounds
        _sceneContent = Path.Combine(_work, "content");
        var scenes = Path.Combine(_sceneContent, "scenes");
        Directory.CreateDirectory(scenes);
        Link(Path.Combine(scenes, "prefabs"), Path.Combine(_content, "scenes", "prefabs"));
        Link(Path.Combine(_sceneContent, "art"), Path.Combine(_content, "art"));
        Link(Path.Combine(_sceneContent, "sounds"), Path.Combine(_content, "sounds"));
    }

    private static void Link(string at, string to)
    {
        if (!Directory.Exists(at)) Directory.CreateSymbolicLink(at, to);
    }

    /// <summary>Feeds <paramref name="input"/> to the target of that name.</summary>
    public void Run(string target, byte[] input)
    {
        Told.Clear();
        switch (target)
        {
            case "scene": Scene(input); break;
            case "recipe": Recipe(input); break;
            case "prefs": Prefs(input); break;
            case "consent": Consent(input); break;
            case "raster": Raster(input); break;
            case "artsize": ArtSize(input); break;
            case "font": Font(input); break;
            case "svg": Svg(input); break;
            case "artlimits": ArtLimitsOf(input); break;
            case "input": Input(input); break;
            case "cli": CommandLine(input); break;
            default: throw new ArgumentException($"no fuzz target \"{target}\"", nameof(target));
        }
    }

    /// <summary>A fresh folder of the target's own for one input.</summary>
    private string Fresh(string name)
    {
        var dir = Path.Combine(_work, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private void Tell(string file, string what) => Told.Add($"{file}: {what}");

    // The scene file: listed at build index 0 and built as a scene load builds it (the loader is made
    // afresh, as at a start, so the file's "scene:" name is read too).
    private void Scene(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(_sceneContent, "scenes", "00-fuzz.yaml"), input);
        var loader = new SceneFileLoader(_sceneContent, GameSetup.BehaviourAssemblies);
        try { _ = loader.Build("", 0); }
        catch (SceneLoadException e)
        {
            // the builder's last net: a load refused by an exception nothing foresaw is a fault found
            if (e.Message.Contains(": building the scene failed: ", StringComparison.Ordinal))
                throw new InvalidOperationException("the scene reader met what it did not foresee: " + e.Message, e);
            Told.Add(e.Message);
        }
        catch (SceneNotBuiltException e) { Told.Add(e.Message); }
    }

    // A sound recipe, read and made into the 16-bit clip the window plays.
    private void Recipe(byte[] input)
    {
        var path = Path.Combine(Fresh("sounds"), "fuzz.yaml");
        File.WriteAllBytes(path, input);
        try { _ = Synthesizer.RenderPcm16(RecipeLoader.Load(path), _buffers ??= new SynthesisBuffers()); }
        catch (SoundRecipeException e) { Told.Add(e.Message); }
    }

    // The prefs file: the command line's look at it, the store's start, a write, and a second start,
    // which must find what the first read and the value set.
    private void Prefs(byte[] input)
    {
        var path = Path.Combine(Fresh("prefs"), "prefs.txt");
        File.WriteAllBytes(path, input);
        if (GameSetup.RefusedPrefs(new RunOptions { PrefsFile = path }) is { } refused)
        {
            Told.Add(refused);
            return;
        }
        var store = new IntStore(path, Told.Add);
        var read = new Dictionary<string, int>(store.All);
        store.Set("fuzz.key", 7);
        if (store.LastWriteFailed) return;
        var again = new IntStore(path, Told.Add);
        read["fuzz.key"] = 7;
        if (again.All.Count != read.Count || read.Any(p => !again.HasKey(p.Key) || again.Get(p.Key) != p.Value))
            throw new InvalidOperationException("the store read back is not what was read and set");
    }

    // The ad consent file, read as the test network's consent service reads it at a start.
    private void Consent(byte[] input)
    {
        var path = Path.Combine(Fresh("consent"), "prefs.txt.ad-consent");
        File.WriteAllBytes(path, input);
        _engine ??= new Engine();
        var network = new TestAdNetwork(_engine, path);
        _ = network.Consent.ConsentStatus;
        _ = network.Consent.CanRequestAds;
    }

    // A raster cache entry, looked up as the rasteriser looks up a picture (with and without mipmaps).
    private void Raster(byte[] input)
    {
        var cache = new RasterCache(Fresh("art")) { Problem = Tell };
        const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>";
        foreach (var mipmaps in new[] { false, true })
        {
            File.WriteAllBytes(cache.FileFor(svg, 1f, mipmaps), input);
            if (cache.TryLoad(svg, 1f, mipmaps) is { } art && (art.Width <= 0 || art.Height <= 0))
                throw new InvalidOperationException("the raster cache gave a picture of no size");
        }
    }

    // The file of art sizes: looked up, then a size added, which a fresh read must find.
    private void ArtSize(byte[] input)
    {
        var file = Path.Combine(Fresh("sizes"), "art-sizes.txt");
        File.WriteAllBytes(file, input);
        var sizes = new ArtSizeCache(file) { Problem = Tell };
        var svg = "<svg width=\"3\" height=\"2\"/>"u8.ToArray();
        if (sizes.TryGet(svg, out var found) && !(found.X > 0 && found.Y > 0 && found.X <= ArtCatalog.LargestSide && found.Y <= ArtCatalog.LargestSide))
            throw new InvalidOperationException("the size cache gave a size no picture has");
        sizes.Add(svg, new Vector2(3, 2));
        if (!new ArtSizeCache(file) { Problem = Tell }.TryGet(svg, out var again) || again != new Vector2(3, 2))
            throw new InvalidOperationException("a size added was not read back");
    }

    // A font atlas entry, looked up as a font of the game's glyphs is.
    private void Font(byte[] input)
    {
        var file = Path.Combine(Fresh("fonts"), "atlas.font");
        File.WriteAllBytes(file, input);
        // one glyph: the smallest entry that passes the counts, so the fuzzer reaches the rest of it
        FontCache.TryLoad(file, 1, Tell)?.Free();
    }

    // An art file's size: read from the file as the catalog reads it, and from its text as the
    // rasteriser checks it before it draws.
    private void Svg(byte[] input)
    {
        var path = Path.Combine(Fresh("svg"), "fuzz.svg");
        File.WriteAllBytes(path, input);
        try { _ = ArtCatalog.ReadSvgSize(path, new MemoryStream(File.ReadAllBytes(path), writable: false)); }
        catch (Platform.Graphics.ArtException e) { Told.Add(e.Message); }
        try
        {
            using var text = new MemoryStream(Encoding.UTF8.GetBytes(File.ReadAllText(path)), writable: false);
            _ = ArtCatalog.ReadSvgSize(path, text);
        }
        catch (Platform.Graphics.ArtException e) { Told.Add(e.Message); }
    }

    // An image embedded in a picture: its size as the limits read it from a data address, the input
    // being the image's bytes; and a picture's declared size (the first eight bytes as two numbers).
    private void ArtLimitsOf(byte[] input)
    {
        if (Platform.Graphics.ArtLimits.ImageProblem("data:image/png;base64," + Convert.ToBase64String(input)) is { } problem) Told.Add(problem);
        if (Platform.Graphics.ArtLimits.ImageProblem("data:image/png;base64," + Encoding.Latin1.GetString(input)) is { } raw) Told.Add(raw);
        if (input.Length >= 8
            && Platform.Graphics.ArtLimits.SizeProblem(BitConverter.ToSingle(input, 0), BitConverter.ToSingle(input, 4)) is { } size)
            Told.Add(size);
    }

    // An input script (--input FILE), read and played into an engine frame by frame, as a run plays
    // it (only the frames that have events are run).
    private void Input(byte[] input)
    {
        var path = Path.Combine(Fresh("input"), "script.txt");
        File.WriteAllBytes(path, input);
        InputScript script;
        try { script = InputScript.Load(path); }
        catch (FormatException e)
        {
            Told.Add(e.Message);
            return;
        }
        var engine = new Engine();
        foreach (var frame in script.Events.Select(e => e.Frame).Distinct())
        {
            script.Apply(engine, frame);
            engine.RunFrame(1f / 60);
            engine.EndFrame();
        }
    }

    // The command line: the input's lines are the arguments (a NUL line ends an argument that holds
    // line breaks), parsed and then looked over as the game looks them over before it starts.
    private void CommandLine(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var end = text.Contains('\0', StringComparison.Ordinal) ? '\0' : '\n';
        // the last line's break ends it: it does not begin an empty argument
        var args = (text.EndsWith(end) ? text[..^1] : text).Split(end);
        RunOptions options;
        try { options = RunOptions.Parse(args); }
        catch (UsageException e)
        {
            Told.Add(e.Message);
            return;
        }
        // the scene list is the shipped one: a folder named on the command line is not for the fuzzer to roam
        options.ContentDir = _content;
        if ((GameSetup.RefusedPrefs(options) ?? GameSetup.RefusedScenes(options)) is { } refused) Told.Add(refused);
    }
}
