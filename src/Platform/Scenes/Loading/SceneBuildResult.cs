namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>Where in the scene files something was written.</summary>
internal readonly record struct SourceSpot(string File, int Line, string Context)
{
    public SceneProblem Problem(string what) => new(File, Line, what + Context);
}

/// <summary>What one build made: the scene when nothing went wrong, and every problem found.</summary>
internal sealed class SceneBuildResult
{
    public required SceneFileInfo File { get; init; }
    public Scene? Scene { get; init; }

    /// <summary>The root nodes made, also when there were problems (validate checks them further).</summary>
    public required List<Node> Roots { get; init; }
    public required List<SceneProblem> Problems { get; init; }

    /// <summary>With sources recorded: where each component was written.</summary>
    public Dictionary<Component, SourceSpot>? ComponentSources { get; init; }

    /// <summary>With sources recorded: where each member of a component was set.</summary>
    public Dictionary<(Component, string), SourceSpot>? MemberSources { get; init; }
}
