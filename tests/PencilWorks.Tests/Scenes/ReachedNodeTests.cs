/*
 * Checks the node lookups that LoaderDrill, LoaderDrillRig and LoaderDrillPart declare, from two
 * sides. The theory writes a scene file with one piece cut out and expects SceneValidator to name
 * the lookup that would then miss. The fact builds similar nodes by hand in an Engine and resolves
 * the same declarations at run time. A change to a declaration therefore has to be matched in the
 * scene text, the expected messages and the hand-built nodes.
 */
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Scenes;

public sealed class ReachedNodeTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A scene that satisfies each required lookup: Bit2 is child 1 of DrillBits and Tip its child
    /// 0, Head goes to both the drill and the rig, and SocketHead is "Socket" followed by the name
    /// of the node the part is attached to. DrillSpare is absent without a finding, because its
    /// lookup is declared optional.
    /// </summary>
    private const string Whole = """
        scene: Drill
        nodes:
          - name: Rig
            behaviours:
              - LoaderDrill: { Heads: [Head] }
              - LoaderDrillRig: { Parts: [Head] }
          - name: DrillHum
            audio: { clip: hum }
          - name: DrillBits
            children:
              - name: Bit1
              - name: Bit2
                children:
                  - name: Tip
          - name: Head
            children:
              - name: HeadTip
          - name: DrillLamp1
          - name: DrillLamp2
          - name: DrillChuck
          - name: SocketHead
        """;

    // the drill is written on line 5 and the rig on line 6; a finding names the line of the one that reaches
    [Theory]
    [InlineData("", "", null)]
    [InlineData("  - name: SocketHead\n", "",
        "6: behaviour LoaderDrillRig on \"Rig\" reaches the node named after \"Head\" (through LoaderDrillPart): \"SocketHead\", which the scene does not have")]
    [InlineData("  - name: DrillHum\n", "  - name: Humm\n",
        "5: behaviour LoaderDrill on \"Rig\" reaches the node \"DrillHum\" by name, which the scene does not have")]
    [InlineData("    audio: { clip: hum }\n", "",
        "5: behaviour LoaderDrill on \"Rig\" reaches the node \"DrillHum\" by name, which has no AudioSource")]
    [InlineData("      - name: Bit2\n        children:\n          - name: Tip\n", "",
        "5: behaviour LoaderDrill on \"Rig\" reaches \"DrillBits\"'s child 1, which \"DrillBits\" does not have (it has 1 child)")]
    [InlineData("        children:\n          - name: Tip\n", "",
        "5: behaviour LoaderDrill on \"Rig\" reaches \"DrillBits\"'s child 1: child 0, which \"DrillBits/Bit2\" does not have (it has 0 children)")]
    [InlineData("    children:\n      - name: HeadTip\n", "",
        "5: behaviour LoaderDrill on \"Rig\" reaches `Heads`'s child 0, which \"Head\" does not have (it has 0 children)")]
    [InlineData("  - name: DrillLamp2\n", "",
        "5: behaviour LoaderDrill on \"Rig\" reaches the node \"DrillLamp2\" by name, which the scene does not have")]
    [InlineData("  - name: DrillChuck\n", "",
        "6: behaviour LoaderDrillRig on \"Rig\" reaches the node \"DrillChuck\" by name (through LoaderDrillPart), which the scene does not have")]
    public void A_scene_lacking_a_reached_node_is_reported_with_its_line(string cut, string put, string? expected)
    {
        // The cuts are written with \n, while a raw string takes the line endings of its source
        // file. It also ends without a newline, which the cut of the last node, SocketHead, needs.
        var yaml = Whole.ReplaceLineEndings("\n") + "\n";
        if (cut.Length > 0)
        {
            // Replace does nothing when the text is not found, so a cut that no longer matches
            // would leave the scene whole.
            Assert.Contains(cut, yaml, StringComparison.Ordinal);
            yaml = yaml.Replace(cut, put, StringComparison.Ordinal);
        }
        _content.Sound("hum").Scene("00-drill.yaml", yaml);
        var findings = SceneValidator.ValidateAll(_content.Dir, ContentFolder.TestAssemblies);
        if (expected == null) Assert.Empty(findings);
        else Assert.Equal("content/scenes/00-drill.yaml:" + expected, findings[0]);
        // a child reached under a missing child is reported too, and a child the part reaches on the
        // head it is attached to; nothing else is
        var also = cut.Contains("Bit2", StringComparison.Ordinal) || cut.Contains("HeadTip", StringComparison.Ordinal) ? 2 : 1;
        // Cutting Bit2 breaks both SecondBit and BitTips below it, so two findings are allowed;
        // cutting only Tip breaks BitTips alone, so one.
        Assert.True(findings.Count <= also, string.Join("\n", findings));
        if (cut.Contains("HeadTip", StringComparison.Ordinal))
            Assert.Equal("content/scenes/00-drill.yaml:6: behaviour LoaderDrillRig on \"Rig\" reaches its own node's child 0 (through LoaderDrillPart) on \"Head\", which \"Head\" does not have (it has 0 children)", findings[1]);
    }

    [Fact]
    public void The_lookups_find_what_a_lookup_by_name_finds()
    {
        var e = new Engine();
        var bits = new Node("DrillBits");
        // Bit1 goes in first so that Bit2 becomes child 1, the index SecondBit asks for.
        bits.AddChild(new Node("Bit1"));
        var bit2 = bits.AddChild(new Node("Bit2"));
        bit2.AddChild(new Node("Tip"));
        e.Spawn(bits);
        var hum = new Node("DrillHum");
        hum.Add(new Platform.Audio.AudioSource());
        e.Spawn(hum);
        // DrillLamp1 is left out on purpose: number 1 is in the series, so At gives a lookup that
        // finds nothing, while number 3 gives no lookup at all.
        var lamp = e.Spawn(new Node("DrillLamp2"));

        Assert.Same(bit2, LoaderDrill.SecondBit.In(e));
        Assert.Same(hum.Get<Platform.Audio.AudioSource>(), LoaderDrill.Hum.Get(e));
        Assert.Same(lamp, LoaderDrill.Lamps.At(2)!.In(e));
        Assert.Null(LoaderDrill.Lamps.At(1)!.In(e));      // missing: null, as before
        Assert.Null(LoaderDrill.Lamps.At(3));             // outside the series
        Assert.Null(LoaderDrill.Spare.In(e));
        // Of starts from a parent already in hand, here Bit2, instead of searching the engine.
        Assert.Same(bit2.Child(0), LoaderDrill.BitTips.Of(LoaderDrill.SecondBit.In(e)));

        // From here on the steps take the nodes apart and build on each other, so checks that need
        // them whole belong above.
        bit2.SetActive(false);                            // active nodes only, as Engine.Find
        Assert.Null(e.Find("Bit2"));
        Assert.Same(bit2, LoaderDrill.SecondBit.In(e));   // the place under the parent holds
        // SecondBit finds its parent by name first, so an inactive DrillBits hides its children
        // from it as well.
        bits.SetActive(false);
        Assert.Null(LoaderDrill.Bits.In(e));
        Assert.Null(LoaderDrill.SecondBit.In(e));
        hum.Get<Platform.Audio.AudioSource>()!.Destroy();
        Assert.Null(LoaderDrill.Hum.Get(e));              // a component gone is a miss too
    }
}
