/*
 * Measures how long the scene loader takes to turn a scene file into nodes and components.
 * WriteContent generates a temporary content folder with small drawings and one YAML scene, whose
 * behaviours are BenchMover entries that exercise the different field types. Run times the first
 * build alone, then a batch, then a second batch after two seconds of continuous building, so that
 * cold, early and warmed-up costs are reported apart. The folder is removed at the end even if a
 * build throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Bench;

/// <summary>A behaviour of the generated scene: numbers, a vector, a colour, node references.</summary>
public sealed class BenchMover : Behaviour
{
    /// <summary>
    /// The field names are the keys SceneText writes under BenchMover, so renaming one here means
    /// changing the generated text too.
    /// </summary>
    public float Speed;
    public int Steps;
    public bool Loop;
    public Vector3 Goal;
    public Rgba Tint;
    public Node? Target;
    public Node[] Drag = Array.Empty<Node>();
}

/// <summary>
/// Builds a generated scene of about 300 nodes with sprites, hit areas and behaviours: the build alone
/// (parsing, nodes, components, references), not a whole scene switch. The whole switch, from the load
/// request to the new scene's first frame on screen (build, start, art, first frame), is the
/// window-switch figure (<see cref="WindowFigures"/>).
/// </summary>
[FigureSource]
public static class SceneLoadFigures
{
    /// <summary>
    /// Each group is one node with nine children, so the scene text declares 30 * 10 nodes plus the
    /// camera, 301 in all.
    /// </summary>
    public const int Groups = 30;
    public const int ChildrenPerGroup = 9;
    private const int Builds = 200;

    static SceneLoadFigures() => Figures.Add("sceneload", Run);

    /// <summary>Writes the content folder and returns its path; the caller deletes it.</summary>
    public static string WriteContent()
    {
        // The content folder sits inside a uniquely named parent, so cleaning up means deleting
        // the parent of the returned path, as Run does.
        var dir = Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // Ten drawings are enough for both uses in the scene: groups pick piece g % 10 and parts
        // pick pieces 0 to 8. Their widths run from 60 to 150, so the sizes differ.
        for (var i = 0; i < 10; i++)
        {
            var art = Path.Combine(dir, "art", "bench", $"piece{i}.svg");
            Directory.CreateDirectory(Path.GetDirectoryName(art)!);
            File.WriteAllText(art, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{60 + 10 * i}\" height=\"80\"><rect width=\"10\" height=\"10\"/></svg>");
        }
        File.WriteAllText(Path.Combine(dir, "scenes", "05-bench.yaml"), SceneText());
        return dir;
    }

    /// <summary>
    /// Builds the YAML by hand, so the leading spaces in each string are structure: parts are
    /// nested under their group's children key. Numbers go through the invariant culture, since a
    /// decimal comma would split one list entry into two.
    /// </summary>
    private static string SceneText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("scene: Bench\nnodes:\n");
        sb.Append("  - name: Camera\n    tag: MainCamera\n    pos: [0, 0, -10]\n    camera: { orthographicSize: 5 }\n");
        for (var g = 0; g < Groups; g++)
        {
            // Groups form a grid six wide; integer division gives the row. Group 7 gets x = 7 % 6
            // * 2 - 5 = -3, y = 7 / 6 - 2 = -1 and a rotation of 49.
            sb.Append(inv, $"  - name: Group{g}\n    pos: [{g % 6 * 2 - 5}, {g / 6 - 2}]\n    rot: {g * 7}\n");
            sb.Append(inv, $"    sprite: {{ art: bench/piece{g % 10}, color: \"#FFEEDDFF\", sortingOrder: {g} }}\n    hit: {{}}\n");
            // Target names a part of the next group, which appears later in the text, so the
            // loader has to resolve references to nodes it has not yet read; the last group wraps
            // round to Group0.
            sb.Append(inv, $"    behaviours:\n      - BenchMover: {{ Speed: {g * 0.5f}, Steps: {g}, Loop: true, Goal: [1, 2, 0], Tint: [1, 0.5, 0.25], Target: Group{(g + 1) % Groups}/Part0, Drag: [Group{g}/Part1, Group{g}/Part2] }}\n");
            sb.Append("    children:\n");
            for (var c = 0; c < ChildrenPerGroup; c++)
            {
                sb.Append(inv, $"      - name: Part{c}\n        pos: [{c * 0.3f}, 0.1, 0]\n        scale: [0.5, 0.5]\n");
                sb.Append(inv, $"        sprite: {{ art: bench/piece{c}, sortingOrder: {c + 1} }}\n");
                // Parts 0, 3 and 6 get a behaviour, which makes 90 movers besides the 30 on the
                // groups. This string is not interpolated, so its braces are single.
                if (c % 3 == 0) sb.Append("        hit: {}\n        behaviours:\n          - BenchMover: { Speed: 1, Target: Camera }\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns the build times in ascending order, which the callers rely on to read percentiles by
    /// index, and adds the bytes of all builds to the caller's running total.
    /// </summary>
    private static double[] TimeBuilds(SceneFileLoader loader, ref long allocated)
    {
        var times = new double[Builds];
        for (var i = 0; i < Builds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            loader.Build("Bench", 5);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    public static void Run()
    {
        var dir = WriteContent();
        try
        {
            var loader = new SceneFileLoader(dir, new[] { typeof(BenchMover).Assembly });
            // The first build is timed by itself because it also pays for one-time work, which
            // would otherwise distort the batch's maximum.
            var first = Stopwatch.StartNew();
            var scene = loader.Build("Bench", 5);
            first.Stop();
            var nodes = scene.AllNodes().Count();
            var components = scene.AllNodes().Sum(n => n.Components.Count);

            long allocated = 0;
            var times = TimeBuilds(loader, ref allocated);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"build only (no start, art or frame; see window-switch), scene of {nodes} nodes, {components} components: first build (parse, art sizes) {first.Elapsed.TotalMilliseconds:0.00} ms"));
            // With 200 sorted times, the median is entry 100, the 90th percentile entry 180 and
            // the maximum the last one.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Builds} builds only: median {times[Builds / 2]:0.000} ms, 90th percentile {times[Builds * 9 / 10]:0.000} ms, max {times[^1]:0.000} ms, {allocated / Builds / 1024.0:0} KiB allocated per build"));

            // The runtime recompiles hot code after a while; the first loads of a run see the figure above,
            // later ones this.
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < 2) loader.Build("Bench", 5);
            // The second batch reports times only; the total is needed just to satisfy the ref
            // parameter.
            long ignored = 0;
            var late = TimeBuilds(loader, ref ignored);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Builds} builds only, after 2 s of building: median {late[Builds / 2]:0.000} ms, 90th percentile {late[Builds * 9 / 10]:0.000} ms"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }
}
