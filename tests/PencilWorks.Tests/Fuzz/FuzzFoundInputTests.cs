using PencilWorks.Fuzz;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Fuzz;

/// <summary>
/// The inputs the fuzzer found a fault with (Fuzz/Inputs/TARGET/NAME), replayed through the fuzz
/// targets' own entry points: each is now refused in its reader's usual way, or read, and never
/// crashes or hangs a reader. A new finding is kept by dropping it into the folder of its target.
/// </summary>
public sealed class FuzzFoundInputTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "pw-fuzz-found-" + Guid.NewGuid().ToString("N"));
    private readonly ReaderTargets _targets;

    public FuzzFoundInputTests() => _targets = new ReaderTargets(_work, ContentPaths.Find());

    public void Dispose() => Directory.Delete(_work, true);

    private static string Inputs => Path.Combine(AppContext.BaseDirectory, "Fuzz", "Inputs");

    public static TheoryData<string, string> Found()
    {
        var data = new TheoryData<string, string>();
        foreach (var dir in Directory.GetDirectories(Inputs).Order(StringComparer.Ordinal))
            foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(dir), Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Found))]
    public void A_found_input_is_read_or_refused_without_a_fault(string target, string file)
    {
        Assert.Contains(target, ReaderTargets.Names);
        _targets.Run(target, File.ReadAllBytes(Path.Combine(Inputs, target, file)));
    }

    // what each finding is refused with: the reader's usual line, with the place of the damage
    [Theory]
    [InlineData("recipe", "control-character-in-a-plain-scalar.yaml", ": bad YAML: cannot read on from here")]
    [InlineData("recipe", "key-where-no-node-may-start.yaml", "line 2: bad YAML: cannot read on from here")]
    [InlineData("scene", "key-where-no-node-may-start.yaml", ":2: YAML syntax error: cannot read on from here")]
    [InlineData("svg", "bad-bytes-in-the-xml-declaration.svg", "not an SVG file (its XML declaration cannot be read")]
    [InlineData("recipe", "grains-scattered-for-ever.yaml", "line 3: the scatter makes more than 20000 grains")]
    [InlineData("recipe", "grains-a-hair-apart.yaml", "line 2: the scatter makes more than 20000 grains")]
    public void A_found_input_is_refused_as_its_reader_refuses_damage(string target, string file, string told)
    {
        _targets.Run(target, File.ReadAllBytes(Path.Combine(Inputs, target, file)));
        Assert.Contains(_targets.Told, t => t.Contains(told, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("recipe", "layers: [", "line 1: nested more than 200 levels deep")]
    [InlineData("recipe", "layers:\n- {a: ", "line 2: nested more than 200 levels deep")]
    [InlineData("scene", "nodes: [", ":1: nested more than 200 levels deep")]
    public void Lists_nested_deep_enough_to_overflow_the_stack_are_refused(string target, string head, string told)
    {
        // the fuzzer's finding grown to a size that overflowed the recipe reader's stack
        var deep = head + string.Concat(Enumerable.Repeat(head[^1] == '[' ? "[" : "{a: ", 100_000));
        _targets.Run(target, System.Text.Encoding.UTF8.GetBytes(deep));
        Assert.Contains(_targets.Told, t => t.Contains(told, StringComparison.Ordinal));
    }

    [Fact]
    public void A_recipe_of_hundreds_of_minute_long_filtered_layers_is_refused_before_it_is_made()
    {
        // some twenty seconds of synthesis at the start, for one clip
        var layer = "  - { osc: noise, length: 60, filters: [{ type: bandpass, freq: 2200, q: 1.5 }, { type: lowpass, freq: 900 }] }\n";
        _targets.Run("recipe", System.Text.Encoding.UTF8.GetBytes("duration: 60\nlayers:\n" + string.Concat(Enumerable.Repeat(layer, 300))));
        Assert.Contains(_targets.Told, t => t.Contains("more than 3840 s of sounding voices", StringComparison.Ordinal));
    }

    [Fact]
    public void A_size_added_to_a_file_whose_last_line_has_no_line_break_keeps_both()
    {
        var dir = Path.Combine(_work, "cut");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "art-sizes.txt");
        new PencilWorks.Desktop.ArtSizeCache(file).Add("<svg a/>"u8, new System.Numerics.Vector2(3, 2));
        File.WriteAllText(file, File.ReadAllText(file).TrimEnd('\n'));
        new PencilWorks.Desktop.ArtSizeCache(file).Add("<svg b/>"u8, new System.Numerics.Vector2(5, 6));
        var again = new PencilWorks.Desktop.ArtSizeCache(file);
        Assert.True(again.TryGet("<svg a/>"u8, out var a));
        Assert.True(again.TryGet("<svg b/>"u8, out var b));
        Assert.Equal((new System.Numerics.Vector2(3, 2), new System.Numerics.Vector2(5, 6)), (a, b));
    }
}
