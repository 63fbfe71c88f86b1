/*
 * Checks SceneValidator, which goes through a whole content folder and returns problems as a list
 * of findings instead of stopping at the first. The tests write scenes, art and sounds into a
 * ContentFolder, call ValidateAll and compare the findings by text, line and order; two of them
 * call Run, which prints the findings with a summary and gives an exit code. The first class deals
 * with operation bindings, lookups by node name, lists that must be filled and the reporting
 * itself. The second deals with values that are well formed but out of range, and with sound
 * recipes. Expected line numbers are counted by hand from the YAML, so adding a line to a template
 * shifts them.
 */
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Scenes;

public sealed class SceneValidatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so files written by one row are not in the
    /// folder object of the next.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    private static string Buttons(string touchUp, string touchDown = "", string target = "Receiver", string onSelf = "") => $$"""
        scene: Buttons
        nodes:
          - name: Receiver
            behaviours: [LoaderReceiver, LoaderPlain]
          - name: Button
            behaviours:
              - LoaderPlain
              - LoaderButton:
                  targetObject: {{target}}
                  TouchUp: "{{touchUp}}"
                  TouchDown: "{{touchDown}}"
                  OnSelf: "{{onSelf}}"
              - LoaderReceiver
        """;

    /// <summary>
    /// The "~" is YAML's null, so that row leaves `targetObject` empty, which is fine as long as no
    /// operation is bound to it. In the last row Pick is looked for on the Button node itself, not
    /// on Receiver.
    /// </summary>
    [Theory]
    [InlineData("OnNext", "", "Receiver", "")]
    [InlineData("Pick", "OnNext", "Receiver", "OnNext")] // an operation taking a number counts
    [InlineData("", "", "~", "")]                         // nothing bound, nothing to check
    [InlineData("", "", "Receiver", "Pick")]
    public void Good_operation_bindings_pass(string touchUp, string touchDown, string target, string onSelf)
    {
        _content.Scene("00-buttons.yaml", Buttons(touchUp, touchDown, target, onSelf));
        Assert.Empty(SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies));
    }

    /// <summary>
    /// An operation must exist on at least one behaviour of the node it is bound to. The second row
    /// differs from the passing "~" row only in that TouchUp is filled, which turns the empty
    /// target into a problem.
    /// </summary>
    [Theory]
    [InlineData("OnNxt", "", "Receiver", "", 10,
        "behaviour LoaderButton: `TouchUp` names operation \"OnNxt\", which no behaviour of \"Receiver\" (`targetObject`) has (it has LoaderReceiver, LoaderPlain)")]
    [InlineData("OnNext", "", "~", "", 10, "behaviour LoaderButton: `TouchUp` names operation \"OnNext\" but `targetObject` is empty")]
    [InlineData("", "", "Receiver", "Nope", 12,
        "behaviour LoaderButton: `OnSelf` names operation \"Nope\", which no behaviour of \"Button\" (its own node) has (it has LoaderPlain, LoaderButton, LoaderReceiver)")]
    public void Bad_operation_bindings_are_reported_with_their_line(string touchUp, string touchDown, string target, string onSelf, int line, string expected)
    {
        _content.Scene("00-buttons.yaml", Buttons(touchUp, touchDown, target, onSelf));
        var findings = SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies);
        // Assert.Single also proves that the other, correct or empty, bindings of the same button
        // add no findings.
        var finding = Assert.Single(findings);
        Assert.Equal($"content/scenes/00-buttons.yaml:{line}: {expected}", finding);
    }

    [Fact]
    public void A_component_binding_checks_the_behaviours_of_its_own_node()
    {
        _content.Sound("ding").Scene("00-sound.yaml", """
            scene: Sound
            nodes:
              - name: Good
                loaderSound: { clip: ding, onDone: OnNext }
                behaviours: [LoaderReceiver]
              - name: Bad
                loaderSound: { clip: ding, onDone: OnNext }
                behaviours: [LoaderPlain]
            """);
        var finding = Assert.Single(SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies));
        Assert.StartsWith("content/scenes/00-sound.yaml:7: LoaderSound: `OnDone` names operation \"OnNext\", which no behaviour of \"Bad\"", finding);
    }

    // the needle's behaviour is written on line 7; the gear, when there is one, comes after it
    [Theory]
    [InlineData("LoaderNeedle", "  - name: LoaderGear\n", null)]
    [InlineData("LoaderNeedleToo", "  - name: Panel\n    children:\n      - name: LoaderGear\n        active: false\n", null)]
    [InlineData("LoaderNeedle", "  - name: Gear\n",
        "content/scenes/00-gauge.yaml:7: behaviour LoaderNeedle on \"Dial/Needle\" looks up the node \"LoaderGear\" by name, which the scene does not have")]
    [InlineData("LoaderNeedleToo", "",
        "content/scenes/00-gauge.yaml:7: behaviour LoaderNeedleToo on \"Dial/Needle\" looks up the node \"LoaderGear\" by name, which the scene does not have")]
    public void A_behaviour_that_looks_up_a_node_by_name_needs_that_node_in_its_scene(string needle, string gear, string? expected)
    {
        _content.Scene("00-gauge.yaml", "scene: Gauge\nnodes:\n  - name: Dial\n    children:\n      - name: Needle\n        behaviours:\n"
            + $"          - {needle}: {{ enabled: false }}\n" + gear);
        var findings = SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies);
        // A null expectation stands for a scene that must give no findings at all.
        if (expected == null) Assert.Empty(findings);
        else Assert.Equal(expected, Assert.Single(findings));
    }

    [Fact]
    public void Every_file_is_checked_and_every_problem_listed()
    {
        // One good file and three bad ones: 01-two.yaml holds three separate problems,
        // 02-syntax.yaml cannot be parsed, and playground.yaml has a bad value. The unreadable
        // file must not keep the one after it from being checked, and the missing scene key in
        // playground.yaml adds no finding.
        _content.Art("ok", 10, 10)
            .Scene("00-good.yaml", "scene: Good\nnodes:\n  - name: A\n    sprite: { art: ok }\n")
            .Scene("01-two.yaml", """
                scene: Two
                nodes:
                  - name: A
                    sprite: { art: nope }
                  - name: B
                    behaviours: [Unknown]
                  - name: C
                    behaviours:
                      - LoaderButton: { targetObject: A, TouchUp: Missing }
                """)
            .Scene("02-syntax.yaml", "scene: Syntax\nnodes: [\n")
            .Scene("playground.yaml", "nodes:\n  - name: P\n    rot: x\n");

        var findings = SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies);

        // Three findings from 01-two.yaml and one each from the two files after it make five. The
        // checks by index below also fix the order: by file name, and within 01-two.yaml by line,
        // 4, 6 and 9.
        Assert.Equal(5, findings.Count);
        Assert.StartsWith("content/scenes/01-two.yaml:4: art \"nope\" not found", findings[0]);
        Assert.StartsWith("content/scenes/01-two.yaml:6: unknown behaviour \"Unknown\"", findings[1]);
        // a file with other problems still has its bindings checked
        Assert.StartsWith("content/scenes/01-two.yaml:9: behaviour LoaderButton: `TouchUp` names operation \"Missing\"", findings[2]);
        Assert.StartsWith("content/scenes/02-syntax.yaml:", findings[3]);
        Assert.StartsWith("content/scenes/playground.yaml:3: bad value \"x\" for float `rot`", findings[4]);
    }

    /// <summary>
    /// Covers both results in one folder: 0 with a summary line alone, then 1 with the finding
    /// printed ahead of the summary.
    /// </summary>
    [Fact]
    public void Run_prints_a_summary_and_gives_the_exit_code()
    {
        _content.Scene("00-a.yaml", Buttons("OnNext")).Scene("demo.yaml", "scene: Demo\nnodes: []\n");
        var good = new StringWriter();
        Assert.Equal(0, SceneValidator.Run(_content.Dir, ContentFolder.TestAssemblies, good));
        Assert.Equal("2 scene files checked, all good", good.ToString().Trim());

        // The scene is renamed because two files with the scene name Buttons would be findings in
        // themselves and spoil the count of one problem. The file is added after the first run, so
        // the second must read the folder again to reach three files.
        _content.Scene("01-b.yaml", Buttons("OnNope").Replace("scene: Buttons", "scene: Other"));
        var bad = new StringWriter();
        Assert.Equal(1, SceneValidator.Run(_content.Dir, ContentFolder.TestAssemblies, bad));
        // Trimming each line's end removes the carriage return that a StringWriter puts before the
        // line break on Windows.
        var lines = bad.ToString().Trim().Split('\n').Select(l => l.TrimEnd()).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("content/scenes/01-b.yaml:10: ", lines[0]);
        Assert.Equal("3 scene files checked, 1 problem found", lines[1]);
    }

    // Lists the scene must fill are findings when left empty, given as [] or left out; other lists may be empty.
    [Theory]
    [InlineData("{ Pictures: [A], Spots: [A] }", new string[0])]
    [InlineData("{ Pictures: [A, B], Spots: [B], Optional: [] }", new string[0])]
    [InlineData("{ Pictures: [], Spots: [A] }", new[] { "7: behaviour LoaderFilled on \"C\": `Pictures` is empty" })]
    [InlineData("{ Spots: [A] }", new[] { "7: behaviour LoaderFilled on \"C\": `Pictures` is empty" })]
    [InlineData("{ Optional: [A] }", new[] { "7: behaviour LoaderFilled on \"C\": `Pictures` is empty", "7: behaviour LoaderFilled on \"C\": `Spots` is empty" })]
    public void A_list_the_scene_must_fill_is_a_finding_when_it_is_empty(string fields, string[] expected)
    {
        _content.Scene("00-lists.yaml", $$"""
            scene: Lists
            nodes:
              - name: A
              - name: B
              - name: C
                behaviours:
                  - LoaderFilled: {{fields}}
            """);
        var findings = SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies);
        // Zip stops at the shorter sequence, so without this count a missing or extra finding
        // would go unnoticed.
        Assert.Equal(expected.Length, findings.Count);
        foreach (var (want, got) in expected.Zip(findings))
            Assert.StartsWith("content/scenes/00-lists.yaml:" + want, got, StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_folder_that_cannot_be_read_is_a_finding()
    {
        // Nothing creates this folder, so Run is given a path that does not exist. It must answer
        // with exit code 1 and a printed line, not with an exception.
        var missing = Path.Combine(_content.Root, "nothing-here");
        var output = new StringWriter();
        Assert.Equal(1, SceneValidator.Run(missing, ContentFolder.TestAssemblies, output));
        Assert.Contains("no scenes folder", output.ToString());
    }
}

/// <summary>What validate passes, runs: numbers a stage would stall on and sounds that cannot be made are findings.</summary>
public sealed class ValidatorRangeTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Values here parse correctly and fail only on size. The ".y" in the Lifetime row means the
    /// second number of the pair, and a scale given as two numbers is reported with 1 as its third.
    /// </summary>
    [Theory]
    [InlineData("particles: { maxParticles: 2000000000 }", "`MaxParticles` is 2000000000, outside 1 to 10000")]
    [InlineData("particles: { burst: 50000 }", "`Burst` is 50000")]
    [InlineData("particles: { lifetime: [1, 1000] }", "`Lifetime`.y is 1000")]
    [InlineData("particles: { density: 10 }", "`Density` is 10, outside 1 to 4")]
    [InlineData("particles: { density: 0 }", "`Density` is 0, outside 1 to 4")]
    [InlineData("body: { kind: Dynamic, mass: 1000000000 }", "`Mass` is 1000000000")]
    [InlineData("body: { kind: Dynamic, mass: -5 }", "`Mass` is -5")]
    [InlineData("camera: { orthographicSize: 0 }", "`OrthographicSize` is 0")]
    [InlineData("scale: [1000000, 1]", "its scale (1000000, 1, 1) is beyond 1000")]
    [InlineData("pos: [100000000, 0]", "further out than 10000")]
    public void A_number_outside_its_sensible_range_is_a_finding(string part, string expected)
    {
        _content.Scene("00-odd.yaml", $$"""
            scene: Odd
            nodes:
              - name: Thing
                {{part}}
            """);
        // The file must give exactly one finding, so a single bad number may not be reported
        // twice. The line number is left open, as only the path is compared.
        var finding = Assert.Single(SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies));
        Assert.StartsWith("content/scenes/00-odd.yaml:", finding, StringComparison.Ordinal);
        Assert.Contains(expected, finding, StringComparison.Ordinal);
    }

    /// <summary>
    /// The counterpart of the rows above, close to or on the limits. A maxParticles of exactly
    /// 10000 passes, so the upper end belongs to the range, and a scale of -1 passes, so a negative
    /// sign alone is no problem.
    /// </summary>
    [Theory]
    [InlineData("particles: { maxParticles: 10000, burst: 30, lifetime: [1, 1.5] }")]
    [InlineData("body: { kind: Dynamic, mass: 10 }")]
    [InlineData("scale: [-1, 1]")]
    [InlineData("pos: [-9000, 9000, -10]")]
    public void Numbers_a_stage_uses_pass(string part)
    {
        _content.Scene("00-fine.yaml", $$"""
            scene: Fine
            nodes:
              - name: Thing
                {{part}}
            """);
        Assert.Empty(SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies));
    }

    [Fact]
    public void A_sound_recipe_that_cannot_be_made_is_a_finding_naming_its_file()
    {
        // This recipe is usable and must add no finding. It is written first, and
        // File.WriteAllText does not create folders, so the sounds folder has to be there before
        // the next statement.
        _content.Sound("good");
        File.WriteAllText(Path.Combine(_content.Dir, "sounds", "broken.yaml"), "layers:\n  - osc: kazoo\n");
        // The scene mentions no sound, which shows that recipes are checked even when no scene
        // uses them.
        _content.Scene("00-quiet.yaml", """
            scene: Quiet
            nodes:
              - name: Thing
            """);
        var findings = SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies);
        // Written as a plain condition so that a failure prints all the findings, joined by line
        // breaks, as its message.
        Assert.True(findings.Count == 1, string.Join("\n", findings));
        Assert.Contains("broken.yaml", findings[0], StringComparison.Ordinal);
    }
}
