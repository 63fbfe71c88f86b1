using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// Limits a scene file must keep before anything is built from it, so that a small file cannot
/// overflow the stack (thousands of nested nodes) or fill memory (aliases of aliases that expand into
/// millions of nodes). It watches the parser's events as the file is read, with nothing but a stack of
/// counts, and stops the reading at the first event past a limit (<see cref="Exceeded"/>, with the
/// <see cref="Problem"/>), so the one reading of the file is also its check.
/// </summary>
internal sealed class SceneFileBounds : IParser
{
    /// <summary>Deepest nesting of mappings and lists (a node in a node in a node … is three levels each).</summary>
    public const int MaxDepth = 200;

    /// <summary>Most values a file may hold once every alias is expanded.</summary>
    public const long MaxExpandedValues = 200_000;

    private readonly IParser _parser;
    private readonly string _label;
    private readonly Dictionary<string, long> _anchors = new(StringComparer.Ordinal);
    private readonly Stack<(string? Anchor, long Count)> _open = new();
    private long _total;

    public SceneFileBounds(IParser parser, string label)
    {
        _parser = parser;
        _label = label;
    }

    /// <summary>The limit the file went past (set when <see cref="Exceeded"/> is thrown).</summary>
    public SceneProblem? Problem { get; private set; }

    /// <summary>Thrown by <see cref="MoveNext"/> at the first event past a limit.</summary>
    public sealed class Exceeded : Exception
    {
        public Exceeded() { }
        public Exceeded(string message) : base(message) { }
        public Exceeded(string message, Exception inner) : base(message, inner) { }
    }

    public ParsingEvent? Current => _parser.Current;

    public bool MoveNext()
    {
        if (!_parser.MoveNext()) return false;
        if (Check(_parser.Current!) is { } problem)
        {
            Problem = problem;
            throw new Exceeded(problem.ToString());
        }
        return true;
    }

    private SceneProblem? Check(ParsingEvent ev)
    {
        var line = (int)Math.Max(1, ev.Start.Line);
        long added;
        switch (ev)
        {
            case MappingStart ms:
                _open.Push((Anchor(ms.Anchor), 0));
                return _open.Count > MaxDepth ? new SceneProblem(_label, line, $"nested more than {MaxDepth} levels deep") : null;
            case SequenceStart ss:
                _open.Push((Anchor(ss.Anchor), 0));
                return _open.Count > MaxDepth ? new SceneProblem(_label, line, $"nested more than {MaxDepth} levels deep") : null;
            case MappingEnd or SequenceEnd:
            {
                var (anchor, count) = _open.Pop();
                added = count + 1;
                if (anchor != null) _anchors[anchor] = added;
                break;
            }
            case Scalar sc:
                added = 1;
                if (Anchor(sc.Anchor) is { } a) _anchors[a] = 1;
                _total++;
                break;
            case AnchorAlias alias:
                added = _anchors.TryGetValue(alias.Value.Value, out var size) ? size : 1;
                _total += added;
                break;
            default:
                return null;
        }
        if (_total > MaxExpandedValues)
            return new SceneProblem(_label, line, $"holds more than {MaxExpandedValues} values once its aliases are expanded");
        if (_open.Count > 0)
        {
            var (anchor, count) = _open.Pop();
            _open.Push((anchor, count + added));
        }
        return null;
    }

    private static string? Anchor(AnchorName name) => name.IsEmpty ? null : name.Value;
}
