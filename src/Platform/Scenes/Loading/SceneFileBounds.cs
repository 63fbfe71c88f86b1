using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// Limits a scene file must keep before anything is built from it, so that a small file cannot
/// overflow the stack (thousands of nested nodes) or fill memory (aliases of aliases that expand into
/// millions of nodes). One pass over the parser's events, with nothing but a stack of counts.
/// </summary>
internal static class SceneFileBounds
{
    /// <summary>Deepest nesting of mappings and lists (a node in a node in a node … is three levels each).</summary>
    public const int MaxDepth = 200;

    /// <summary>Most values a file may hold once every alias is expanded.</summary>
    public const long MaxExpandedValues = 200_000;

    public static SceneProblem? Check(TextReader reader, string label)
    {
        var parser = new Parser(reader);
        var anchors = new Dictionary<string, long>(StringComparer.Ordinal);
        var open = new Stack<(string? Anchor, long Count)>();
        long total = 0;
        try
        {
            while (parser.MoveNext())
            {
                var ev = parser.Current!;
                var line = (int)Math.Max(1, ev.Start.Line);
                long added;
                switch (ev)
                {
                    case MappingStart ms:
                        open.Push((Anchor(ms.Anchor), 0));
                        if (open.Count > MaxDepth)
                            return new SceneProblem(label, line, $"nested more than {MaxDepth} levels deep");
                        continue;
                    case SequenceStart ss:
                        open.Push((Anchor(ss.Anchor), 0));
                        if (open.Count > MaxDepth)
                            return new SceneProblem(label, line, $"nested more than {MaxDepth} levels deep");
                        continue;
                    case MappingEnd or SequenceEnd:
                    {
                        var (anchor, count) = open.Pop();
                        added = count + 1;
                        if (anchor != null) anchors[anchor] = added;
                        break;
                    }
                    case Scalar sc:
                        added = 1;
                        if (Anchor(sc.Anchor) is { } a) anchors[a] = 1;
                        total++;
                        break;
                    case AnchorAlias alias:
                        added = anchors.TryGetValue(alias.Value.Value, out var size) ? size : 1;
                        total += added;
                        break;
                    default:
                        continue;
                }
                if (total > MaxExpandedValues)
                    return new SceneProblem(label, line, $"holds more than {MaxExpandedValues} values once its aliases are expanded");
                if (open.Count > 0)
                {
                    var (anchor, count) = open.Pop();
                    open.Push((anchor, count + added));
                }
            }
        }
        catch (YamlException)
        {
            return null; // the full parse that follows reports the syntax error with its line
        }
        return null;
    }

    private static string? Anchor(AnchorName name) => name.IsEmpty ? null : name.Value;
}
