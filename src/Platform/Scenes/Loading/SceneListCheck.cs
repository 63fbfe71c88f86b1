using System.Reflection;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// What a game's scene list must hold, stated by the game (a class with a public parameterless
/// constructor in one of its behaviour assemblies): the build indices it loads, which of them are
/// stages, and what every stage scene needs to be played through.
/// </summary>
public interface ISceneListContract
{
    /// <summary>Every build index the game loads.</summary>
    IReadOnlyList<int> BuildIndices { get; }

    /// <summary>The build indices that are stages.</summary>
    IReadOnlyList<int> Stages { get; }

    /// <summary>A stage scene has a component of this type (or one that derives from it).</summary>
    Type StageController { get; }

    /// <summary>A stage scene has a node of this name, the button it moves on with.</summary>
    string NextButton { get; }
}

/// <summary>
/// The <c>validate</c> check of the scene list against the files: every build index the game loads has
/// a scene file, that file has nodes, and every stage scene has its stage controller and its Next
/// button. A missing file would otherwise pass (every file there being good) and stop the game at
/// the scene before it.
/// </summary>
internal static class SceneListCheck
{
    public static void Check(SceneFileLoader loader, IReadOnlyDictionary<int, SceneBuildResult> built, IEnumerable<Assembly> assemblies,
        List<string> findings)
    {
        if (ContractIn(assemblies) is not { } contract) return;
        var scenes = loader.Label(loader.ScenesDir);
        var last = contract.BuildIndices.Count > 0 ? contract.BuildIndices.Max() : 0;
        foreach (var index in contract.BuildIndices)
        {
            if (!built.TryGetValue(index, out var result))
            {
                findings.Add($"{scenes}: build index {index:00} has no scene file ({index:00}-name.yaml); the game loads every scene from 00 to {last:00}");
                continue;
            }
            // a file that did not build has said why already
            if (result.Problems.Count > 0) continue;
            var label = result.File.Label;
            if (result.Roots.Count == 0)
            {
                findings.Add($"{label}:1: the scene at build index {index:00} has no nodes");
                continue;
            }
            if (!contract.Stages.Contains(index)) continue;
            if (!Any(result.Roots, n => n.Components.Any(c => contract.StageController.IsInstanceOfType(c))))
                findings.Add($"{label}:1: the stage at build index {index:00} has no stage controller ({contract.StageController.Name})");
            if (!Any(result.Roots, n => n.Name == contract.NextButton))
                findings.Add($"{label}:1: the stage at build index {index:00} has no \"{contract.NextButton}\" node to move on with");
        }
    }

    private static ISceneListContract? ContractIn(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies)
            foreach (var t in a.GetExportedTypes())
                if (typeof(ISceneListContract).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false } && t.GetConstructor(Type.EmptyTypes) != null)
                    return (ISceneListContract)Activator.CreateInstance(t)!;
        return null;
    }

    private static bool Any(List<Node> roots, Func<Node, bool> test)
    {
        var stack = new Stack<Node>(roots);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (test(n)) return true;
            foreach (var c in n.Children) stack.Push(c);
        }
        return false;
    }
}
