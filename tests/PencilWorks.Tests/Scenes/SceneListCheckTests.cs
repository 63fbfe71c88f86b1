/*
 * Runs the scene validator over a private copy of the game's content, so a test can spoil a file
 * without touching the real one. The constructor makes the copy and Dispose deletes it; xUnit
 * builds a new instance for each case, so no damage carries over. A test spoils the tree loading
 * scene, directly or through Edit, then calls Validate and checks the exit code and the printed
 * text. The undamaged copy is checked too, which shows that a failure comes from the damage.
 */
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Scenes;

/// <summary>
/// validate holds the game's content to its scene list: a scene missing from it, or one that cannot
/// be played through, is found, though every file that is there is good.
/// </summary>
public sealed class SceneListCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-scene-list-").FullName;
    private string Content => Path.Combine(_dir, "content");
    private string TreeLoading => Path.Combine(Content, "scenes", "03-tree-loading.yaml");

    public SceneListCheckTests()
    {
        var from = ContentPaths.Find();
        // Folders come first because File.Copy does not create a missing target folder.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Content, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(Content, Path.GetRelativePath(from, f)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Said) Validate()
    {
        var output = new StringWriter();
        var code = SceneValidator.Run(Content, PencilWorks.GameSetup.BehaviourAssemblies, output);
        return (code, output.ToString());
    }

    private void Edit(string old, string now)
    {
        var text = File.ReadAllText(TreeLoading);
        // Replace returns the text unchanged when nothing matches, so without this check a
        // reworded scene file would be validated undamaged and the failure would point at the
        // validator.
        Assert.Contains(old, text, StringComparison.Ordinal);
        File.WriteAllText(TreeLoading, text.Replace(old, now, StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_content_as_it_stands_passes()
    {
        var (code, said) = Validate();
        Assert.True(code == 0, said);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "deleted", "build index 03 has no scene file" },
        { "a folder", "build index 03 has no scene file" },
        { "its name only", "the scene at build index 03 has no nodes" },
        { "nodes with nothing under them", "the scene at build index 03 has no nodes" },
        { "without its stage controller", "the stage at build index 03 has no stage controller" },
        { "without its Next button", "the stage at build index 03 has no \"NextBtn\" node" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_scene_of_the_list_that_is_missing_or_cannot_be_played_through_is_found(string what, string said)
    {
        switch (what)
        {
            case "deleted": File.Delete(TreeLoading); break;
            // The file must go first: CreateDirectory throws when a file already has that name.
            case "a folder":
                File.Delete(TreeLoading);
                Directory.CreateDirectory(TreeLoading);
                break;
            case "its name only": File.WriteAllText(TreeLoading, "scene: 3TreeLoading\n"); break;
            case "nodes with nothing under them": File.WriteAllText(TreeLoading, "scene: 3TreeLoading\nnodes:\n"); break;
            // The line gives way to another list entry at the same indent, so the node keeps a
            // list and just the controller is gone.
            case "without its stage controller": Edit("      - TreeLoadObj: { Drag: [Log1, Log2, Log3, Log4] }\n", "      - PinnedToView\n"); break;
            case "without its Next button": Edit("  - name: NextBtn\n", "  - name: NextButton\n"); break;
        }

        var (code, output) = Validate();

        Assert.Equal(1, code);
        Assert.True(output.Contains(said, StringComparison.Ordinal), $"{what}: {output}");
    }
}
