/*
 * Checks that a malformed scene, prefab, art or sound reference stops loading with a
 * SceneLoadException whose message gives file, line and offending name. A test writes its YAML
 * through the ContentFolder, makes a loader over that folder, asks it to build a scene and
 * compares the message. The large case table shares one valid Head, to which a broken tail is
 * joined, so the expected line can be worked out instead of typed in. Files go into the folder
 * before the loader or validator is run on it. Two tests also run SceneValidator.ValidateAll on
 * the same folder, to show that it reports the same problem as a finding.
 */
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Scenes;

/// <summary>
/// Broken scene files: each must fail as a whole with "file:line: what", naming the thing that is wrong.
/// A case is the tail of node X's mapping; "#!" marks the line the message must give.
/// </summary>
public sealed class SceneLoadErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory starts
    /// with its own ContentFolder and may reuse file names such as 01-case.yaml.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Valid YAML that the cases lean on: the two nodes named Trunk make a bare "Trunk" ambiguous,
    /// while Tree1 has a sprite but no camera for the `viewCamera` case. The blank line at the end
    /// matters, because it makes the string end in a line break after "- name: X", so a tail starts
    /// on a line of its own. Renaming or adding nodes here can change the expected messages.
    /// </summary>
    private const string Head = """
        scene: Broken
        nodes:
          - name: Camera
            camera: {}
          - name: Tree1
            sprite: { art: wood/tree }
            children:
              - name: Trunk
          - name: Tree2
            children:
              - name: Trunk
          - name: X

        """;

    /// <summary>
    /// Each row pairs a tail with a piece of the message expected after the line number. The mark
    /// follows a space, so YAML reads it as a comment and the value before it is unchanged; only in
    /// the unclosed quote case does it fall inside the text. Block style rows put the mark on the
    /// inner key, which shows that the message points there and not at the behaviour or node above
    /// it. In the last two rows the error belongs to the line of the stray bracket or the opening
    /// quote, though another line follows.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // names that do not exist
        { "behaviours:\n  - Foo #!", "unknown behaviour \"Foo\"" },
        { "behaviours:\n  - loaderprobe #!", "unknown behaviour \"loaderprobe\" (did you mean \"LoaderProbe\"?)" },
        { "sprite: { art: wood/tree, colr: \"#FFFFFF\" } #!", "unknown key \"colr\" on sprite" },
        { "colour: red #!", "unknown key \"colour\" on node \"X\"" },
        { "behaviours:\n  - LoaderProbe:\n      Count: 1\n      Speeed: 1 #!", "unknown key \"Speeed\" on behaviour LoaderProbe" },
        { "behaviours:\n  - LoaderProbe: { Hidden: 1 } #!", "unknown key \"Hidden\" on behaviour LoaderProbe" },
        { "behaviours:\n  - LoaderProbe: { Shared: 1 } #!", "unknown key \"Shared\" on behaviour LoaderProbe" },
        { "behaviours:\n  - LoaderProbe: { ReadOnly: 1 } #!", "unknown key \"ReadOnly\" on behaviour LoaderProbe" },
        { "behaviours:\n  - LoaderProbe:\n      Stops:\n        - { Label: a, Wher: Tree1 } #!", "unknown key \"Wher\" on LoaderStop" },
        // values that do not fit
        { "behaviours:\n  - LoaderProbe:\n      Speed: abc #!", "bad value \"abc\" for float `Speed`" },
        { "behaviours:\n  - LoaderProbe: { Count: 1.5 } #!", "bad value \"1.5\" for int `Count`" },
        { "behaviours:\n  - LoaderProbe: { Label: [a, b] } #!", "`Label` needs one text value" },
        { "active: maybe #!", "bad value \"maybe\" for bool (true or false) `active`" },
        { "pos: [1, b] #!", "bad value \"b\" for float `pos`" },
        { "pos: [1, 2, 3, 4] #!", "`pos` is a vector [x, y] or [x, y, z], not 4 numbers" },
        { "rot: left #!", "bad value \"left\" for float `rot`" },
        { "behaviours:\n  - LoaderProbe: { Flat: [1, 2, 3] } #!", "`Flat` is a vector [x, y], not 3 numbers" },
        { "sprite: { art: wood/tree, drawMode: stretched } #!", "bad value \"stretched\" for `drawMode`: SpriteDrawMode is one of Simple, Sliced" },
        { "sprite: { art: wood/tree, color: \"#GG0000\" } #!", "bad colour \"#GG0000\" for `color`" },
        { "hit: 3 #!", "`hit` takes a mapping of its settings" },
        { "loaderStrict: { teeth: -1 } #!", "cannot set `teeth` on loaderStrict: a saw has no negative teeth" },
        { "loaderStrict:\n  teeth: 3\n  owner: X #!", "cannot set `owner` on loaderStrict: Object reference not set" },
        // node references
        { "behaviours:\n  - LoaderProbe:\n      Other: Tree1/Trunkk #!", "node path \"Tree1/Trunkk\" not found" },
        { "behaviours:\n  - LoaderProbe:\n      Drag:\n        - Tree1\n        - Nope #!", "node path \"Nope\" not found" },
        { "behaviours:\n  - LoaderProbe: { Other: Trunk } #!", "node name \"Trunk\" is ambiguous: Tree1/Trunk, Tree2/Trunk" },
        { "behaviours:\n  - LoaderProbe: { viewCamera: Tree1 } #!", "node \"Tree1\" for `viewCamera` has no Camera" },
        // art and sounds
        { "sprite: { art: wood/saww } #!", "art \"wood/saww\" not found (content/art/wood/saww.svg)" },
        { "sprite:\n  art: wood/tree\n  frames:\n    - wood/tree\n    - wood/nope #!", "art \"wood/nope\" not found" },
        { "behaviours:\n  - LoaderProbe: { Picture: wood/nope } #!", "art \"wood/nope\" not found" },
        { "sprite: { art: broken } #!", "art \"broken\" (content/art/broken.svg) cannot be used: not an SVG file" },
        { "sprite: { art: sizeless } #!", "art \"sizeless\" (content/art/sizeless.svg) cannot be used: the <svg> element has no width, height or viewBox" },
        { "behaviours:\n  - LoaderProbe: { Sound: sawx } #!", "sound clip \"sawx\" not found (content/sounds/sawx.yaml)" },
        { "loaderSound: { clip: sawx, loop: true } #!", "sound clip \"sawx\" not found (content/sounds/sawx.yaml)" },
        // structure
        { "children:\n  - tag: Lost #!", "a node needs a name" },
        { "children:\n  - name: A/B #!", "node name \"A/B\" must not hold a \"/\"" },
        { "children:\n  - prefab: nothing #!", "prefab \"nothing\" not found (content/scenes/prefabs/nothing.yaml)" },
        { "behaviours: LoaderProbe #!", "`behaviours` is a list" },
        // YAML itself
        { "tag: a\ntag: b #!", "YAML syntax error: Duplicate key" },
        { "pos: [1, 2]] #!\ntag: b", "YAML syntax error" },
        { "tag: \"open #!\nrot: 2", "YAML syntax error" },
    };

    /// <summary>
    /// Assembles the file from Head and tail, works out which line of the whole file carries the
    /// mark, and expects the loader to name that line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_fails_with_its_line_and_the_thing_named(string tail, string expected)
    {
        var lines = tail.Split('\n');
        var marked = Array.FindIndex(lines, l => l.Contains("#!"));
        Assert.True(marked >= 0, "the case marks its line");
        // Four spaces bring the tail to the column of "name" in "  - name: X", so its keys join
        // X's mapping. Another indent would change which node they belong to or break the YAML.
        var text = Head + string.Join("\n", lines.Select(l => "    " + l)) + "\n";
        var line = Head.Split('\n').Length + marked;

        // All cases get the same assets: wood/tree is usable, while broken and sizeless exist but
        // cannot be used, which keeps "cannot be used" apart from "not found". Only saw exists as
        // a sound, so sawx is missing.
        _content.Art("wood/tree", 100, 100)
            .RawArt("broken", "this is not XML <svg")
            .RawArt("sizeless", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect/></svg>")
            .Sound("saw")
            .Scene("01-case.yaml", text);

        var e = Assert.Throws<SceneLoadException>(() => _content.Loader().Build("Broken", 1));

        Assert.StartsWith($"content/scenes/01-case.yaml:{line}: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Guards the case table: if Head were itself broken, the rows would fail for a reason that is
    /// not in their tail. The four roots are Camera, Tree1, Tree2 and X; the Trunk nodes are
    /// children and do not count.
    /// </summary>
    [Fact]
    public void The_head_of_the_cases_builds_by_itself()
    {
        _content.Art("wood/tree", 100, 100).Scene("01-case.yaml", Head);
        Assert.Equal(4, _content.Loader().Build("Broken", 1).Roots.Count);
    }

    [Fact]
    public void A_problem_inside_a_prefab_names_the_prefab_file_and_where_it_is_used()
    {
        // Both numbers in the message are 4, but each is counted in its own file: "- Nope" is the
        // fourth line of the prefab and "- prefab: panel" the fourth line of the scene.
        _content.Prefab("panel", "nodes:\n  - name: Panel\n    behaviours:\n      - Nope\n")
            .Scene("02-a.yaml", "scene: A\nnodes:\n  - name: First\n  - prefab: panel\n");
        var e = Assert.Throws<SceneLoadException>(() => _content.Loader().Build("A", 2));
        Assert.Equal("content/scenes/prefabs/panel.yaml:4: unknown behaviour \"Nope\" (in prefab \"panel\" used at content/scenes/02-a.yaml:4)", e.Message);
    }

    /// <summary>
    /// The first row sets pos on a prefab with two roots, where it is unclear which root it would
    /// move. The second has the prefab list itself, which would expand without end if it were
    /// followed; the message shows the chain as "two -&gt; two".
    /// </summary>
    [Theory]
    [InlineData("nodes:\n  - name: One\n  - name: Two\n", "- prefab: two\n    pos: [1, 2]", "prefab \"two\" has 2 root nodes; name, pos and active apply only to a prefab with one")]
    [InlineData("nodes:\n  - prefab: two\n", "- prefab: two", "prefab \"two\" includes itself (two -> two)")]
    public void Prefab_entries_that_cannot_work_are_errors(string prefab, string entry, string expected)
    {
        // The entry is indented by two spaces here, so a second line in it must carry four of its
        // own to stay in the same mapping, as the pos line does.
        _content.Prefab("two", prefab).Scene("02-a.yaml", "scene: A\nnodes:\n  " + entry + "\n");
        var e = Assert.Throws<SceneLoadException>(() => _content.Loader().Build("A", 2));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Two_files_with_one_build_index_are_an_error_in_both()
    {
        _content.Scene("03-a.yaml", "# first\nscene: A\nnodes: []\n")
            .Scene("03-b.yaml", "scene: B\nnodes: []\n");
        // Made outside Assert.Throws: the clash must not stop the loader from being created, only
        // the building of either scene. The same loader is then used twice, so the first failure
        // must not spoil the second call.
        var loader = _content.Loader();
        var a = Assert.Throws<SceneLoadException>(() => loader.Build("", 3));
        Assert.Equal("content/scenes/03-a.yaml:2: build index 03 is used by both 03-a.yaml and 03-b.yaml", a.Message);
        // This time the scene is reached by its name, with -1 as the index, and the clash must
        // still be found.
        var b = Assert.Throws<SceneLoadException>(() => loader.Build("B", -1));
        Assert.Equal("content/scenes/03-b.yaml:1: build index 03 is used by both 03-a.yaml and 03-b.yaml", b.Message);
    }

    [Fact]
    public void Two_files_with_one_scene_name_are_an_error_in_both()
    {
        _content.Scene("03-a.yaml", "scene: Same\nnodes: []\n").Scene("playground.yaml", "nodes: []\nscene: Same\n");
        var loader = _content.Loader();
        // The shared name still resolves, to the 3 from the file name 03-a.yaml; the error comes
        // with Build.
        Assert.True(loader.TryGetIndex("Same", out var index));
        Assert.Equal(3, index);
        var a = Assert.Throws<SceneLoadException>(() => loader.Build("", 3));
        Assert.Equal("content/scenes/03-a.yaml:1: scene name \"Same\" is used by both 03-a.yaml and playground.yaml", a.Message);
        // The validator collects instead of throwing, so one run gives a finding for each of the
        // two files, in file order.
        var findings = Platform.Scenes.Loading.SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies);
        Assert.Equal(new[]
        {
            "content/scenes/03-a.yaml:1: scene name \"Same\" is used by both 03-a.yaml and playground.yaml",
            "content/scenes/playground.yaml:2: scene name \"Same\" is used by both 03-a.yaml and playground.yaml",
        }, findings);
    }

    [Theory]
    [InlineData("", "content/scenes/04-x.yaml:1: the file is empty")]
    [InlineData("{ scene: Hidden, nodes: [] }\n", "content/scenes/04-x.yaml:1: the scene name \"Hidden\" must stand on its own line")]
    [InlineData("- name: A\n", "content/scenes/04-x.yaml:1: the file must be a mapping (scene:, nodes:)")]
    [InlineData("scene: X\nnodez: []\n", "content/scenes/04-x.yaml:2: unknown key \"nodez\" at the top of the file (scene:, nodes:)")]
    [InlineData("scene: X\nnodes:\n\t- name: A\n", "content/scenes/04-x.yaml:3: YAML syntax error")]
    public void Files_that_are_no_scene_at_all(string text, string expected)
    {
        _content.Scene("04-x.yaml", text);
        var e = Assert.Throws<SceneLoadException>(() => _content.Loader().Build("", 4));
        Assert.StartsWith(expected, e.Message);
    }

    // small files that would overflow the stack or fill memory if they were built as they stand
    public static TheoryData<string, string> HostileFiles()
    {
        // Each node is the only child of the one before, so 10,000 rounds give 10,000 levels.
        // Every level adds two columns, so the text grows with the square of the count: the
        // indentation alone comes to 200 million characters here.
        var deep = new System.Text.StringBuilder("scene: Deep\nnodes:\n");
        for (var i = 0; i < 10_000; i++)
            deep.Append(' ', 2 * i).Append("- name: N").Append(i).Append('\n').Append(' ', 2 * i + 2).Append("children:\n");
        // The first list holds ten values, and each later list names the one before it ten times.
        // That gives 100 values for l1, 1,000 for l2 and 1,000,000,000 for l8, from a text of a
        // few dozen lines.
        var bomb = new System.Text.StringBuilder("scene: Bomb\nnodes:\n  - name: A\n    behaviours:\n      - LoaderProbe:\n          Names: &l0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (var i = 1; i < 9; i++)
            bomb.Append("  - name: B").Append(i).Append("\n    behaviours:\n      - LoaderProbe:\n          Names: &l").Append(i).Append(" [")
                .Append(string.Join(", ", Enumerable.Repeat("*l" + (i - 1), 10))).Append("]\n");
        return new()
        {
            { deep.ToString(), "nested more than" },
            { bomb.ToString(), "values once its aliases are expanded" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_small_file_that_would_overflow_the_stack_or_fill_memory_is_an_error_with_its_line(string text, string expected)
    {
        _content.Scene("04-x.yaml", text);
        var e = Assert.Throws<SceneLoadException>(() => _content.Loader().Build("", 4));
        // Any line number is accepted, since the depth or size at which the limit is met is not
        // fixed by this test.
        Assert.Matches(@"^content/scenes/04-x\.yaml:\d+: ", e.Message);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The validator must survive the same file too and turn the refusal into a finding.
        var findings = Platform.Scenes.Loading.SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies);
        Assert.Contains(findings, f => f.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_behaviour_class_name_in_two_assemblies_stops_the_loader()
    {
        // The scene is valid, so the error can only come from the assemblies. The lambda below
        // just constructs the loader, which means the clash is found before any scene is built.
        _content.Scene("00-a.yaml", "scene: A\nnodes: []\n");
        var e = Assert.Throws<SceneLoadException>(() =>
            new Platform.Scenes.Loading.SceneFileLoader(_content.Dir, new[] { typeof(ContentFolder).Assembly, OtherAssembly.Build() }));
        Assert.Contains("behaviour class name \"LoaderPlain\" is used twice", e.Message);
    }
}
