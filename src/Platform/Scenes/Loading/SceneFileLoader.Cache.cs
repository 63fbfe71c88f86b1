using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

public sealed partial class SceneFileLoader
{
    internal sealed class ParsedFile
    {
        public DateTime Stamp;
        public long Length;
        public YamlMappingNode? Root;
        public SceneProblem? Problem;
    }

    /// <summary>The parsed file, from the cache while the file is unchanged.</summary>
    internal ParsedFile Parse(string path)
    {
        var stamp = File.GetLastWriteTimeUtc(path);
        long length;
        try { length = new FileInfo(path).Length; }
        catch (IOException) { length = -1; }
        lock (_gate)
        {
            if (_parsed.TryGetValue(path, out var cached) && cached.Stamp == stamp && cached.Length == length) return cached;
        }
        var parsed = new ParsedFile { Stamp = stamp, Length = length };
        var label = Label(path);
        Parser? parser = null;
        try
        {
            // a pipe or a device named like a scene file would hold the load for ever
            if (!Storage.SmallFile.IsFileOrMissing(path))
                parsed.Problem = new SceneProblem(label, 1, "the scene file is not a plain file");
            var stream = new YamlStream();
            if (parsed.Problem == null)
            {
                using var reader = new StreamReader(path);
                parser = new Parser(reader);
                // the file's depth and its aliases are kept within bounds as it is read
                var bounded = new SceneFileBounds(parser, label);
                try { stream.Load(bounded); }
                catch (SceneFileBounds.Exceeded) { parsed.Problem = bounded.Problem; }
            }
            if (parsed.Problem != null)
            {
                // already found: too deep or too large
            }
            else if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: null or "" })
                parsed.Problem = new SceneProblem(label, 1, "the file is empty");
            else if (stream.Documents.Count > 1)
                parsed.Problem = new SceneProblem(label, Line(stream.Documents[1].RootNode), "a scene file holds one document, this one has more");
            else if (stream.Documents[0].RootNode is not YamlMappingNode root)
                parsed.Problem = new SceneProblem(label, Line(stream.Documents[0].RootNode), "the file must be a mapping (scene:, nodes:)");
            else
                parsed.Root = root;
        }
        catch (YamlException e)
        {
            var message = YamlMessage(e);
            var line = (int)Math.Max(1, e.Start.Line);
            // the parser marks a tab in the indentation at the start of the mapping around it
            if (message.Contains("tab", StringComparison.OrdinalIgnoreCase) && FirstTabIndentedLine(path) is { } tabLine)
            {
                line = tabLine;
                message += " (indent with spaces)";
            }
            parsed.Problem = new SceneProblem(label, line, "YAML syntax error: " + message);
        }
        catch (InvalidOperationException)
        {
            // the parser gives up without a message on some unclosed flow collections
            var line = parser?.Current is { } at ? (int)Math.Max(1, at.Start.Line) : 1;
            parsed.Problem = new SceneProblem(label, line, "YAML syntax error: cannot read on from here (is a [ or { left open?)");
        }
        catch (IOException e)
        {
            parsed.Problem = new SceneProblem(label, 1, "cannot read the file: " + e.Message);
        }
        lock (_gate) _parsed[path] = parsed;
        return parsed;
    }


    private static int? FirstTabIndentedLine(string path)
    {
        var n = 0;
        foreach (var text in File.ReadLines(path))
        {
            n++;
            foreach (var ch in text)
            {
                if (ch == '\t') return n;
                if (ch != ' ') break;
            }
        }
        return null;
    }

    internal static int Line(YamlNode node) => (int)Math.Max(1, node.Start.Line);

    // YamlDotNet puts "(Line: a, Col: b, Idx: c) - (Line: ...): " before the message; the line is ours to give.
    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ",
        RegexOptions.CultureInvariant)]
    private static partial Regex MarkPrefix();

    private static string YamlMessage(YamlException e)
    {
        var inner = e;
        while (inner.InnerException is YamlException deeper) inner = deeper;
        return MarkPrefix().Replace(inner.Message, "");
    }
}
