/*
 * Turns a text of timed input lines into events and plays them back into an engine frame by frame.
 * Load checks and reads a script file and hands its lines to Parse, which validates them and
 * builds the script; the constructor puts the events in playing order. Apply then walks that order
 * with a cursor that only moves forward, so the caller passes rising frame numbers and an instance
 * plays once. Bad script text is reported as a FormatException that names the file and line.
 */
using System.Globalization;
using System.Numerics;

namespace PencilWorks.Platform.Hosting;

/// <summary>
/// A replayed input script: one event per line, `#` starts a comment.
/// `frame down|move|up x y` (mouse, world units of the main camera at that frame),
/// `frame tdown|tmove|tup finger x y` (touch), `frame back`, `frame pause`, `frame resume`.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Down, Move, Up, TouchDown, TouchMove, TouchUp, Back, Pause, Resume }

    /// <summary>
    /// Finger is -1 for mouse events and for back, pause and resume, which also leave World at
    /// zero. Line counts from 1 and settles the order of events within a frame.
    /// </summary>
    public readonly record struct Event(long Frame, Kind What, int Finger, Vector2 World, int Line);

    private readonly List<Event> _events;
    /// <summary>
    /// Index of the first event not yet applied; everything before it has been taken.
    /// </summary>
    private int _next;

    public InputScript(IEnumerable<Event> events)
    {
        // Apply stops at the first event of a later frame, so it relies on this order. Lines may
        // be written out of order: "10 up 0 0" above "5 down 0 0" still plays the down first.
        _events = events.OrderBy(e => e.Frame).ThenBy(e => e.Line).ToList();
    }

    public IReadOnlyList<Event> Events => _events;

    /// <summary>The longest input script read: hours of recorded input are far less.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Reads a script file. Only a plain file is read (a device would be read until memory runs out, a
    /// pipe nobody writes would hold the start for ever), and at most <see cref="MaxBytes"/>.
    /// </summary>
    public static InputScript Load(string path)
    {
        // File.Exists is false for a folder too, so this test must come first for the message to
        // be right.
        if (Directory.Exists(path)) throw new FormatException($"{path}: cannot read the input script: it is a folder");
        if (!File.Exists(path)) throw new FormatException($"{path}: cannot read the input script: there is no such file");
        if (!Storage.SmallFile.IsFileOrMissing(path)) throw new FormatException($"{path}: cannot read the input script: it is not a plain file");
        string text;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Checked before any text is read. The catch below does not list FormatException, so
            // this message reaches the caller unchanged.
            if (fs.Length > MaxBytes) throw new FormatException($"{path}: cannot read the input script: it is larger than {MaxBytes / (1024 * 1024)} MB");
            using var reader = new StreamReader(fs, System.Text.Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new FormatException($"{path}: cannot read the input script: {e.Message}");
        }
        // Handles both line endings and keeps blank lines, so the line numbers in messages match
        // the file.
        return Parse(text.Split('\n').Select(l => l.TrimEnd('\r')).ToList(), path);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string file = "input")
    {
        var events = new List<Event>();
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i];
            var hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var f = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;
            var where = $"{file}:{i + 1}";
            // NumberStyles.None takes digits only, so a sign, a decimal point or a number too big
            // for a long is refused and a frame is never negative.
            if (!long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw new FormatException($"{where}: a line starts with its frame number, not \"{f[0]}\"");
            if (f.Length < 2) throw new FormatException($"{where}: an event is missing after frame {frame}");
            float Num(int k)
            {
                if (k >= f.Length) throw new FormatException($"{where}: \"{f[1]}\" needs more numbers");
                // The invariant culture reads "1.5" alike on every machine. NaN and infinity parse
                // as floats, hence the extra finite test.
                if (!float.TryParse(f[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new FormatException($"{where}: \"{f[k]}\" is not a number");
                return v;
            }
            int Finger()
            {
                if (f.Length < 3 || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                    throw new FormatException($"{where}: \"{f[1]}\" needs a finger number");
                return id;
            }
            void Arity(int n)
            {
                // n counts the frame and the event name too, so the message takes 2 off: "5 down
                // 1" has 3 fields where 4 are due and reports "takes 2 values, not 1".
                if (f.Length != n) throw new FormatException($"{where}: \"{f[1]}\" takes {n - 2} values, not {f.Length - 2}");
            }
            Event e;
            switch (f[1])
            {
                case "down": Arity(4); e = new Event(frame, Kind.Down, -1, new Vector2(Num(2), Num(3)), i + 1); break;
                case "move": Arity(4); e = new Event(frame, Kind.Move, -1, new Vector2(Num(2), Num(3)), i + 1); break;
                case "up": Arity(4); e = new Event(frame, Kind.Up, -1, new Vector2(Num(2), Num(3)), i + 1); break;
                // Touch lines carry the finger in field 2, which moves the position to fields 3
                // and 4: "30 tdown 0 1.5 2" is finger 0 at (1.5, 2).
                case "tdown": Arity(5); e = new Event(frame, Kind.TouchDown, Finger(), new Vector2(Num(3), Num(4)), i + 1); break;
                case "tmove": Arity(5); e = new Event(frame, Kind.TouchMove, Finger(), new Vector2(Num(3), Num(4)), i + 1); break;
                case "tup": Arity(5); e = new Event(frame, Kind.TouchUp, Finger(), new Vector2(Num(3), Num(4)), i + 1); break;
                case "back": Arity(2); e = new Event(frame, Kind.Back, -1, default, i + 1); break;
                case "pause": Arity(2); e = new Event(frame, Kind.Pause, -1, default, i + 1); break;
                case "resume": Arity(2); e = new Event(frame, Kind.Resume, -1, default, i + 1); break;
                default: throw new FormatException($"{where}: unknown event \"{f[1]}\"");
            }
            events.Add(e);
        }
        return new InputScript(events);
    }

    /// <summary>Feeds the events of one frame into the engine (before that frame runs).</summary>
    public void Apply(Engine engine, long frame)
    {
        // Using <= also delivers events of frames that were passed over: a first call with frame 3
        // plays those of frames 0 to 3. With == one missed event would hold up all later ones.
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            var cam = engine.MainCamera;
            // The engine's input takes screen positions, so world units are converted at delivery,
            // with the camera and screen size of that moment. Without a main camera the script's
            // numbers are passed on as screen positions.
            var screen = cam != null
                ? cam.WorldToScreen(new Vector3(e.World, 0), engine.Input.ScreenSize)
                : e.World;
            var input = engine.Input;
            switch (e.What)
            {
                case Kind.Down: input.MouseDown(screen); break;
                case Kind.Move: input.MouseMove(screen); break;
                case Kind.Up: input.MouseUp(screen); break;
                case Kind.TouchDown: input.TouchEvent(e.Finger, Input.TouchPhase.Began, screen); break;
                case Kind.TouchMove: input.TouchEvent(e.Finger, Input.TouchPhase.Moved, screen); break;
                case Kind.TouchUp: input.TouchEvent(e.Finger, Input.TouchPhase.Ended, screen); break;
                case Kind.Back: input.Back(); break;
                case Kind.Pause: engine.Pause(); break;
                case Kind.Resume: engine.Resume(); break;
            }
        }
    }
}
