using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Game.Shell;

/// <summary>What <c>validate</c> holds the content's scene list to: the walk of <see cref="SceneList"/>.</summary>
public sealed class SceneListContract : ISceneListContract
{
    private static readonly int[] All = Enumerable.Range(SceneList.StartUp, SceneList.Playground + 1).ToArray();

    // every scene from the first stage to the final one, and the playground; not the start-up, the menu
    // or the loading screen
    private static readonly int[] StageIndices =
        Enumerable.Range(SceneList.TreeCutting, SceneList.Final - SceneList.TreeCutting + 1).Append(SceneList.Playground).ToArray();

    public IReadOnlyList<int> BuildIndices => All;

    public IReadOnlyList<int> Stages => StageIndices;

    public Type StageController => typeof(Framework.IStageProgress);

    public string NextButton => "NextBtn";
}
