using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// The problems of one build, and the file the build is reading now (a prefab's while its nodes are
/// built, with a note of where the prefab was used), so every problem names the right file and line.
/// </summary>
internal sealed class BuildReport
{
    public List<SceneProblem> Problems { get; } = new();

    /// <summary>The label of the file being read.</summary>
    public string File { get; set; } = "";

    /// <summary>Added to every problem: where the prefab being read was used, or nothing.</summary>
    public string Context { get; set; } = "";

    public SourceSpot Spot(YamlNode at) => new(File, SceneFileLoader.Line(at), Context);

    public void Problem(YamlNode at, string what) => Problems.Add(Spot(at).Problem(what));

    /// <summary>The text of a mapping key; a key that is not a plain name is a problem (and null).</summary>
    public string? KeyText(YamlNode k)
    {
        if (k is YamlScalarNode { Value: { Length: > 0 } text }) return text;
        Problem(k, "a key must be a plain name");
        return null;
    }

    /// <summary>The exception a constructor or setter threw, not the reflection wrapper round it.</summary>
    public static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    public static bool IsNull(YamlNode y) =>
        y is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s &&
        (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    public static bool KeyIs(YamlNode k, string key) =>
        k is YamlScalarNode { Value: { } text } && text.Equals(key, StringComparison.OrdinalIgnoreCase);
}
