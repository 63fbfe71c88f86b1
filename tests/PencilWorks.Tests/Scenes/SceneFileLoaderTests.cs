/*
 * Checks how SceneFileLoader turns YAML scene files into node trees, and what it reports when it
 * cannot. A test writes scenes, prefabs, art and sounds through ContentFolder, takes a loader for
 * that folder, calls Build with a name, a build index or both, and inspects the scene by path.
 * Tests of the main file format share the Fixture text through BuildFixture. The last three tests
 * hand the loader to an Engine, to see what a load does to the running scene. Art files must be
 * there before a build, because a sprite with missing art makes it fail.
 */
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Scenes;

public sealed class SceneFileLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cases do not see each
    /// other's files.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Holds the name Trunk twice and Leaf once, so a reference to a Trunk needs a path while
    /// "Leaf" alone is enough. Hit areas come in the forms "{}", nothing at all, and a mapping, to
    /// cover both the default and the given sizes.
    /// </summary>
    private const string Fixture = """
        scene: Fixture
        nodes:
          - name: Camera
            tag: MainCamera
            pos: [0, 0, -10]
            camera: { orthographicSize: 4, background: "#102030" }
          - name: Tree1
            pos: [-3, 1]
            rot: 45
            scale: 2
            sprite: { art: wood/tree, color: "#FF000080", sortingOrder: 10, frames: [wood/tree, wood/leaf] }
            hit: {}
            children:
              - name: Trunk
                active: false
                scale: [1, 0.5]
                sprite: { art: wood/tree, drawMode: sliced, size: [3, 1] }
                hit:
              - name: Leaf
                tag: Leaf
                scale: [1, 2, 3]
                hit: { size: [2, 1], center: [0, 0.5, 0] }
                loaderWheel:
                  - { speed: 1, anchor: [0.5, 0] }
                  - { speed: -2 }
          - name: Tree2
            children:
              - name: Trunk
                hit: { size: [4, 5, 6] }
          - name: Probe
            behaviours:
              - LoaderProbe:
                  Count: -3
                  Huge: 5000000000
                  Speed: 2.5
                  Precise: 0.125
                  Flag: true
                  Label: hello
                  Note: ~
                  Mood: busy
                  Target: [1, 2, 3]
                  Flat: [4, 5]
                  Tint: [0.5, 0.25, 1]
                  Paint: "#00FF00"
                  Other: Tree1/Trunk
                  Drag: [Tree2/Trunk, Leaf, Camera]
                  Spots: [Tree1]
                  viewCamera: Camera
                  Value: 9
                  Picture: wood/leaf
                  Sound: saw
                  Stops:
                    - { Label: a, At: [1, 2], Where: Leaf }
                    - Label: b
                      Inner:
                        - { Label: c, Where: Tree2 }
              - LoaderPlain: { enabled: false }
              - LoaderCaseClash: { c: 1, C: 2, touchdown: true }
        """;

    private Scene BuildFixture()
    {
        // Writes the pictures and the sound that Fixture names. The "01-" of the file name gives
        // the scene the build index 1 asked for below.
        _content.Art("wood/tree", 200, 100).Art("wood/leaf", 50, 80).Sound("saw").Scene("01-fixture.yaml", Fixture);
        return _content.Loader().Build("Fixture", 1);
    }

    [Fact]
    public void Builds_the_node_tree_with_names_tags_flags_and_transforms()
    {
        var scene = BuildFixture();

        Assert.Equal("Fixture", scene.Name);
        Assert.Equal(1, scene.BuildIndex);
        // A scene straight from Build belongs to no engine yet.
        Assert.Null(scene.Engine);
        Assert.Equal(new[] { "Camera", "Tree1", "Tree2", "Probe" }, scene.Roots.Select(r => r.Name));

        var camera = scene.FindPath("Camera")!;
        Assert.Equal("MainCamera", camera.Tag);
        Assert.Equal(new Vector3(0, 0, -10), camera.LocalPosition);
        Assert.Equal(4f, camera.Require<Camera>().OrthographicSize);
        // The colour is read as pairs of hex digits, each divided by 255: "#102030" gives 16, 32
        // and 48 over 255.
        Assert.Equal(new Rgba(0x10 / 255f, 0x20 / 255f, 0x30 / 255f), camera.Require<Camera>().Background);

        var tree = scene.FindPath("Tree1")!;
        // Tree1 has no tag in the file, so this is the default.
        Assert.Equal("Untagged", tree.Tag);
        // Two numbers leave z at 0: [-3, 1] becomes (-3, 1, 0).
        Assert.Equal(new Vector3(-3, 1, 0), tree.LocalPosition);
        Assert.Equal(45f, tree.LocalRotation);
        // A single number scales the three axes alike.
        Assert.Equal(new Vector3(2, 2, 2), tree.LocalScale);
        Assert.Equal(new[] { "Trunk", "Leaf" }, tree.Children.Select(c => c.Name));

        var trunk = scene.FindPath("Tree1/Trunk")!;
        Assert.False(trunk.ActiveSelf);
        Assert.Same(tree, trunk.Parent);
        // With two numbers a scale keeps z at 1, unlike a position, whose z becomes 0: [1, 0.5]
        // gives (1, 0.5, 1).
        Assert.Equal(new Vector3(1, 0.5f, 1), trunk.LocalScale);

        var leaf = scene.FindPath("Tree1/Leaf")!;
        Assert.True(leaf.ActiveSelf);
        Assert.Equal("Leaf", leaf.Tag);
        Assert.Equal(new Vector3(1, 2, 3), leaf.LocalScale);
        // Children must know their scene as well as the roots do.
        Assert.All(scene.AllNodes(), n => Assert.Same(scene, n.Scene));
    }

    [Fact]
    public void Sprites_get_their_art_size_and_hit_areas_default_to_the_drawn_sprite()
    {
        var scene = BuildFixture();

        var sprite = scene.FindPath("Tree1")!.Require<Sprite>();
        Assert.Equal("wood/tree", sprite.Art);
        // The picture is 200 by 100 pixels and a unit is 100 pixels, hence 2 by 1.
        Assert.Equal(new Vector2(2, 1), sprite.NaturalSize);
        // In an eight-digit colour the last pair is the alpha: 0x80 is 128, about half.
        Assert.Equal(new Rgba(1, 0, 0, 0x80 / 255f), sprite.Color);
        Assert.Equal(10, sprite.SortingOrder);
        Assert.Equal(new[] { "wood/tree", "wood/leaf" }, sprite.Frames);

        // the default box is the sprite as drawn: natural size, or the given size when sliced
        Assert.Equal(new Vector3(2, 1, 0.2f), scene.FindPath("Tree1")!.Require<HitArea>().Size);
        // This node writes "hit:" with no value, which still makes a hit area. Its picture is 2 by
        // 1 units, but the sliced sprite gives its own size, [3, 1], and the box follows that. The
        // node's scale of [1, 0.5] is not worked into the box.
        var trunk = scene.FindPath("Tree1/Trunk")!;
        Assert.Equal(SpriteDrawMode.Sliced, trunk.Require<Sprite>().DrawMode);
        Assert.Equal(new Vector3(3, 1, 0.2f), trunk.Require<HitArea>().Size);

        // a given size wins; a width and height alone keep the usual depth
        var leafHit = scene.FindPath("Tree1/Leaf")!.Require<HitArea>();
        Assert.Equal(new Vector3(2, 1, 0.2f), leafHit.Size);
        Assert.Equal(new Vector3(0, 0.5f, 0), leafHit.Center);
        // There is no sprite on this node, so the size comes wholly from the file, depth included.
        Assert.Equal(new Vector3(4, 5, 6), scene.FindPath("Tree2/Trunk")!.Require<HitArea>().Size);
    }

    [Fact]
    public void A_list_of_mappings_under_a_component_key_makes_several_components()
    {
        var leaf = BuildFixture().FindPath("Tree1/Leaf")!;
        // The components keep the order of the list. The second mapping gives no anchor, so it
        // must show the default and not the first one's value.
        var wheels = leaf.Components.OfType<LoaderWheel>().ToList();
        Assert.Equal(2, wheels.Count);
        Assert.Equal((1f, new Vector2(0.5f, 0)), (wheels[0].Speed, wheels[0].Anchor));
        Assert.Equal((-2f, Vector2.Zero), (wheels[1].Speed, wheels[1].Anchor));
    }

    [Fact]
    public void Behaviour_fields_of_every_kind_are_set()
    {
        var scene = BuildFixture();
        var probeNode = scene.FindPath("Probe")!;
        // Components stand on the node in the order the file lists them.
        Assert.Equal(new[] { typeof(LoaderProbe), typeof(LoaderPlain), typeof(LoaderCaseClash) },
            probeNode.Components.Select(c => c.GetType()));

        // The key "enabled" sets the switch behaviours inherit; LoaderPlain declares no members of
        // its own.
        Assert.False(probeNode.Require<LoaderPlain>().Enabled);
        var p = probeNode.Require<LoaderProbe>();
        Assert.True(p.Enabled);
        Assert.Equal(-3, p.Count);
        // Beyond the int limit of 2,147,483,647, so the number must be read as a long.
        Assert.Equal(5_000_000_000L, p.Huge);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(0.125, p.Precise);
        Assert.True(p.Flag);
        Assert.Equal("hello", p.Label);
        // The field starts as "unset", so null proves that "~" was written to it and not passed
        // over.
        Assert.Null(p.Note);
        // The file says "busy" in lower case; enum names match without regard to case.
        Assert.Equal(LoaderMood.Busy, p.Mood);
        Assert.Equal(new Vector3(1, 2, 3), p.Target);
        Assert.Equal(new Vector2(4, 5), p.Flat);
        // Three numbers give red, green and blue, and alpha becomes 1.
        Assert.Equal(new Rgba(0.5f, 0.25f, 1, 1), p.Tint);
        Assert.Equal(new Rgba(0, 1, 0, 1), p.Paint);
        Assert.Equal(9, p.Value);
        Assert.Equal("wood/leaf", p.Picture);
        Assert.Equal("saw", p.Sound);

        // References must be the very nodes of this scene, hence Same and not a comparison of
        // names.
        Assert.Same(scene.FindPath("Tree1/Trunk"), p.Other);
        // The three entries are a path, a name found once in the scene, and the name of a root,
        // and they keep their order.
        Assert.Equal(new[] { scene.FindPath("Tree2/Trunk"), scene.FindPath("Tree1/Leaf"), scene.FindPath("Camera") }, p.Drag);
        Assert.Equal(new[] { scene.FindPath("Tree1") }, p.Spots);
        // The file names a node, but the field is of type Camera, so it receives the camera
        // component on that node.
        Assert.Same(scene.FindPath("Camera")!.Require<Camera>(), p.viewCamera);

        // Stops are plain objects, not components. Their fields are filled by the same rules, with
        // node references resolved inside them and inside the nested Inner list; a reference that
        // is left out stays null.
        Assert.Equal(new[] { "a", "b" }, p.Stops.Select(s => s.Label));
        Assert.Equal(new Vector2(1, 2), p.Stops[0].At);
        Assert.Same(scene.FindPath("Tree1/Leaf"), p.Stops[0].Where);
        Assert.Null(p.Stops[1].Where);
        Assert.Equal("c", Assert.Single(p.Stops[1].Inner).Label);
        Assert.Same(scene.FindPath("Tree2"), p.Stops[1].Inner[0].Where);

        // keys match without regard to case, but an exact-case member wins
        var clash = probeNode.Require<LoaderCaseClash>();
        Assert.Equal((1f, 2f, true), (clash.c, clash.C, clash.TouchDown));
    }

    [Fact]
    public void Each_build_makes_a_fresh_scene()
    {
        _content.Art("wood/tree", 200, 100).Art("wood/leaf", 50, 80).Sound("saw").Scene("01-fixture.yaml", Fixture);
        var loader = _content.Loader();
        var a = loader.Build("Fixture", 1);
        // A change to the first scene must not reach the second, as it would if the two shared
        // nodes or if the loader kept the built scene.
        a.FindPath("Tree1")!.LocalPosition = new Vector3(99, 0, 0);
        // With an empty name the scene is found by its index alone.
        var b = loader.Build("", 1);
        Assert.NotSame(a, b);
        Assert.NotSame(a.FindPath("Tree1"), b.FindPath("Tree1"));
        Assert.Equal(new Vector3(-3, 1, 0), b.FindPath("Tree1")!.LocalPosition);
        // References must point into the new tree and not back into the first one.
        Assert.Same(b.FindPath("Tree1/Trunk"), b.FindPath("Probe")!.Require<LoaderProbe>().Other);
    }

    [Fact]
    public void An_edited_file_is_read_again()
    {
        var path = Path.Combine(_content.Dir, "scenes", "00-a.yaml");
        _content.Scene("00-a.yaml", "scene: A\nnodes:\n  - name: First\n");
        var loader = _content.Loader();
        Assert.Equal("First", loader.Build("A", 0).Roots[0].Name);

        _content.Scene("00-a.yaml", "scene: A\nnodes:\n  - name: Second\n");
        // The two writes can fall within one tick of the file clock; moving the time on by five
        // seconds makes the edit visible.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        Assert.Equal("Second", loader.Build("A", 0).Roots[0].Name);
    }

    [Fact]
    public async Task Reading_ahead_changes_no_load_and_a_file_edited_after_it_is_read_again()
    {
        var path = Path.Combine(_content.Dir, "scenes", "00-a.yaml");
        // Sets two traps for the read-ahead: a scene with broken YAML, and a prefab that names a
        // picture that does not exist. No scene uses that prefab, so its missing picture matters
        // to the read-ahead alone.
        _content.Art("wood/tree", 200, 100)
            .Scene("00-a.yaml", "scene: A\nnodes:\n  - name: First\n    sprite: { art: wood/tree }\n")
            .Scene("01-broken.yaml", "scene: Broken\nnodes:\n  - name: [\n")
            .Prefab("marker", "nodes:\n  - name: Marker\n    sprite: { art: wood/missing }\n");
        var loader = _content.Loader();
        await loader.ReadAheadAsync(); // a broken file and a missing picture do not stop it

        var first = loader.Build("A", 0);
        Assert.Equal("First", first.Roots[0].Name);
        Assert.Equal(new Vector2(2, 1), first.Roots[0].Get<Sprite>()!.NaturalSize);
        // The broken file was passed over while reading ahead, but its error must still come out,
        // with the file name, once that scene is built.
        var e = Assert.Throws<SceneLoadException>(() => loader.Build("Broken", 1));
        Assert.Contains("01-broken.yaml", e.Message);

        // What was read ahead counts for as long as the file stays unchanged; this edit must win
        // over it.
        _content.Scene("00-a.yaml", "scene: A\nnodes:\n  - name: Second\n");
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        Assert.Equal("Second", loader.Build("A", 0).Roots[0].Name);
    }

    [Fact]
    public void Prefabs_are_inserted_where_they_are_named()
    {
        // The feedback prefab has two roots and so adds two siblings wherever it is named. The
        // marker prefab names feedback among its children, which makes a prefab within a prefab.
        _content.Art("ui/star", 100, 100)
            .Prefab("feedback", """
                nodes:
                  - name: Star
                    sprite: { art: ui/star }
                    children:
                      - name: Glow
                  - name: Sparkle
                """)
            .Prefab("marker", """
                nodes:
                  - name: Marker
                    pos: [1, 1]
                    children:
                      - prefab: feedback
                """)
            .Scene("03-stage.yaml", """
                scene: Stage
                nodes:
                  - name: Before
                  - prefab: feedback
                  - prefab: marker
                    name: Left
                    pos: [-5, 2, 0]
                    active: false
                    behaviours:
                      - LoaderProbe: { Other: After, Count: 3 }
                  - prefab: marker
                  - name: After
                    behaviours:
                      - LoaderProbe: { Other: Left/Star/Glow, Drag: [Marker, Sparkle] }
                """);

        var scene = _content.Loader().Build("Stage", 3);

        // Five entries give six roots: feedback adds Star and Sparkle, and the first marker takes
        // the name Left from its entry.
        Assert.Equal(new[] { "Before", "Star", "Sparkle", "Left", "Marker", "After" }, scene.Roots.Select(r => r.Name));
        Assert.Equal(new Vector2(1, 1), scene.FindPath("Star")!.Require<Sprite>().NaturalSize);
        var left = scene.FindPath("Left")!;
        // The position on the entry replaces the prefab's [1, 1] and is not added to it. The
        // second marker, checked below, keeps its own position and stays active.
        Assert.Equal(new Vector3(-5, 2, 0), left.LocalPosition);
        Assert.False(left.ActiveSelf);
        Assert.Equal(new[] { "Star", "Sparkle" }, left.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 1, 0), scene.FindPath("Marker")!.LocalPosition);
        Assert.True(scene.FindPath("Marker")!.ActiveSelf);
        // behaviours given on the entry go on that one copy only, their references resolved like any other
        var own = left.Require<LoaderProbe>();
        Assert.Equal(3, own.Count);
        // After stands later in the file than Left, so a reference may point forward.
        Assert.Same(scene.FindPath("After"), own.Other);
        Assert.Null(scene.FindPath("Marker")!.Get<LoaderProbe>());

        var probe = scene.FindPath("After")!.Require<LoaderProbe>();
        // The path leads through a prefab placed inside a renamed prefab. It has to be given in
        // full, because the scene has three nodes named Glow.
        Assert.Same(scene.FindPath("Left/Star/Glow"), probe.Other);
        // Marker is a clear name here because the other copy is called Left.
        Assert.Same(scene.FindPath("Marker"), probe.Drag[0]);
    }

    [Theory]
    [InlineData("Tree1/Trunk", "Tree1/Trunk")]   // a path from a root
    [InlineData("/Tree1/Trunk", "Tree1/Trunk")]
    [InlineData("Blade", "Tree1/Trunk/Blade")]   // a name unique in the scene
    [InlineData("Trunk/Blade", "Tree1/Trunk/Blade")] // the unique tail of a path
    [InlineData("Saw", "Saw")]                   // a root wins over a deeper node of the same name
    [InlineData("Tree2/Saw", "Tree2/Saw")]
    public void Node_references_resolve_by_path_and_by_unique_name(string reference, string expectedPath)
    {
        // Saw is both a root and a child of Tree2, and Trunk occurs twice, while Blade occurs
        // once. With two dollar signs the double braces insert the reference and the single ones
        // stay YAML.
        _content.Scene("04-refs.yaml", $$"""
            scene: Refs
            nodes:
              - name: Saw
              - name: Tree1
                children:
                  - name: Trunk
                    children:
                      - name: Blade
              - name: Tree2
                children:
                  - name: Trunk
                  - name: Saw
              - name: Probe
                behaviours:
                  - LoaderProbe: { Other: "{{reference}}" }
            """);
        var scene = _content.Loader().Build("Refs", 4);
        Assert.Same(scene.FindPath(expectedPath), scene.FindPath("Probe")!.Require<LoaderProbe>().Other);
    }

    [Theory]
    [InlineData("00-startup.yaml", 0, "startup")]
    [InlineData("07-3PaintMachine.yaml", 7, "3PaintMachine")]
    [InlineData("23-x.yaml", 23, "x")]
    [InlineData("23-.yaml", -1, "23-")]                // no name after the dash
    [InlineData("7-short.yaml", -1, "7-short")]        // one digit
    [InlineData("123-long.yaml", -1, "123-long")]      // three digits
    [InlineData("05_under.yaml", -1, "05_under")]      // no dash
    [InlineData("\u0660\u0661-arabic.yaml", -1, "\u0660\u0661-arabic")] // digits, but not the ones a build index is written in
    [InlineData("demo.yaml", -1, "demo")]
    public void A_file_is_in_the_scene_list_at_the_index_its_name_starts_with(string file, int index, string name)
    {
        file = System.Text.RegularExpressions.Regex.Unescape(file);
        name = System.Text.RegularExpressions.Regex.Unescape(name);
        // The file has no scene key, so its name is taken from the file name. That is the part
        // after the dash when the file has an index, and otherwise the whole name without its
        // extension.
        _content.Scene(file, "nodes: []\n");

        var loader = _content.Loader();

        var info = Assert.Single(loader.Files);
        Assert.Equal((index, name), (info.BuildIndex, info.Name));
        // A file outside the list has index -1, and looking up -1 must find nothing.
        Assert.Equal(index >= 0, loader.TryGetName(index, out _));
    }

    [Fact]
    public void The_scene_list_maps_build_indexes_and_names_both_ways()
    {
        // Covers the ways a scene gets its name: a plain key, a quoted key with comments around
        // it, and no key at all. The prefab has a scene key too, but it must not be listed as a
        // scene.
        _content.Scene("00-startup.yaml", "scene: Startup\nnodes: []\n")
            .Scene("02-tree.yaml", "# tree cutting\nscene: \"2TreeCutting\"   # reloads itself by name\nnodes:\n  - name: A\n")
            .Scene("12-mill.yaml", "nodes: []\n")
            .Scene("demo.yaml", "scene: Demo # outside the list\nnodes: []\n")
            .Scene("playground.yaml", "nodes:\n  - name: P\n")
            .Prefab("shared", "scene: NotAScene\nnodes: []\n");
        var loader = _content.Loader();

        Assert.True(loader.TryGetName(0, out var n0));
        Assert.Equal("Startup", n0);
        Assert.True(loader.TryGetName(2, out var n2));
        Assert.Equal("2TreeCutting", n2);
        Assert.True(loader.TryGetName(12, out var n12));
        Assert.Equal("mill", n12);
        Assert.False(loader.TryGetName(1, out _));
        Assert.False(loader.TryGetName(-1, out _));

        Assert.True(loader.TryGetIndex("2TreeCutting", out var i2));
        Assert.Equal(2, i2);
        // True with index -1 means that the scene exists but can be loaded by name alone; callers
        // must not take -1 for "not found".
        Assert.True(loader.TryGetIndex("Demo", out var iDemo));
        Assert.Equal(-1, iDemo);
        Assert.True(loader.TryGetIndex("playground", out var iPlay));
        Assert.Equal(-1, iPlay);
        Assert.False(loader.TryGetIndex("NotAScene", out _));
        // Names match by case, and the file name no longer counts once the file has a scene key:
        // 00-startup.yaml is known as "Startup".
        Assert.False(loader.TryGetIndex("startup", out _));

        Assert.Equal(new[] { "Startup", "2TreeCutting", "mill", "Demo", "playground" }, loader.Files.Select(f => f.Name));
        var demo = loader.Build("Demo", -1);
        Assert.Equal(("Demo", -1), (demo.Name, demo.BuildIndex));
        // The index passed is -1, yet the scene carries 2, which comes from its file name.
        var tree = loader.Build("2TreeCutting", -1);
        Assert.Equal(2, tree.BuildIndex);
    }

    [Theory]
    [InlineData("", 5, "scene 5 is not built yet")]
    [InlineData("Nowhere", -1, "scene \"Nowhere\" is not built yet")]
    public void A_scene_without_a_file_is_not_built_yet(string name, int index, string message)
    {
        _content.Scene("00-startup.yaml", "scene: Startup\nnodes: []\n");
        // The message gives the index when the name is empty, and the quoted name otherwise.
        var e = Assert.Throws<SceneNotBuiltException>(() => _content.Loader().Build(name, index));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_engine_reports_a_missing_index_as_not_built()
    {
        _content.Scene("00-startup.yaml", "scene: Startup\nnodes:\n  - name: Home\n");
        var engine = new Engine(new EngineOptions { Scenes = _content.Loader() });
        engine.Log.Output = null;
        // A scene that loads comes first, so that there is something for the failed load to leave
        // in place.
        engine.LoadSceneNow(0);
        // A failed load does not throw here; the engine keeps the exception in LoadFailure.
        engine.LoadSceneNow(7);
        var e = Assert.IsType<SceneNotBuiltException>(engine.LoadFailure);
        Assert.Equal("scene 7 is not built yet", e.Message);
        Assert.Equal("Startup", engine.ActiveScene.Name);
    }

    [Fact]
    public void A_failed_build_leaves_the_shown_scene_untouched()
    {
        // The bad scene starts with a sound node that has a behaviour and fails on the next one.
        // If nodes were handed to the engine while the scene was still being built, Fine's
        // behaviour would show up in the checks below.
        _content.Art("wood/tree", 100, 100)
            .Scene("00-good.yaml", """
                scene: Good
                nodes:
                  - name: Home
                    sprite: { art: wood/tree }
                    hit: {}
                    behaviours: [LoaderReceiver]
                """)
            .Scene("01-bad.yaml", """
                scene: Bad
                nodes:
                  - name: Fine
                    behaviours: [LoaderReceiver]
                  - name: Broken
                    sprite: { art: wood/missing }
                """);
        var engine = new Engine(new EngineOptions { Scenes = _content.Loader() });
        engine.Log.Output = null;
        engine.LoadSceneNow(0);
        var good = engine.ActiveScene;
        var home = good.FindPath("Home")!;

        engine.LoadSceneNow(1);

        var failure = Assert.IsType<SceneLoadException>(engine.LoadFailure);
        Assert.Equal("content/scenes/01-bad.yaml:6: art \"wood/missing\" not found (content/art/wood/missing.svg)", failure.Message);
        Assert.Same(good, engine.ActiveScene);
        Assert.Same(home, good.FindPath("Home"));
        Assert.False(home.Destroyed);
        // Home's own hit area and behaviour are what remains: nothing was lost from the shown
        // scene and nothing came in from the failed one.
        Assert.Single(engine.HitAreas);
        Assert.Equal(new[] { home.Require<LoaderReceiver>() }, engine.Behaviours);
    }

    [Fact]
    public void A_built_scene_runs_in_the_engine()
    {
        _content.Scene("00-one.yaml", """
            scene: One
            nodes:
              - name: Target
                behaviours: [LoaderReceiver]
              - name: Probe
                behaviours:
                  - LoaderProbe: { Other: Target }
            """);
        var engine = new Engine(new EngineOptions { Scenes = _content.Loader() });
        engine.LoadSceneNow("One");
        Assert.Null(engine.LoadFailure);
        // One behaviour on Target and one on Probe.
        Assert.Equal(2, engine.Behaviours.Count);
        var other = engine.Find("Probe")!.Require<LoaderProbe>().Other!;
        // Calls OnNext by name on the node that Probe's reference gave. LoaderReceiver is the one
        // behaviour there, so the call returns 1 and its counter goes from 0 to 1.
        Assert.Equal(1, Operations.Call(other, "OnNext"));
        Assert.Equal(1, other.Require<LoaderReceiver>().Calls);
    }
}
