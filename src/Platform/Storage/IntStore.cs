using System.Globalization;
using System.Text;

namespace PencilWorks.Platform.Storage;

/// <summary>
/// The persistent integer store: a few integers by key, kept in one file per user. An absent key reads
/// as 0. Every write goes to a temporary file that is flushed to disk and renamed over the old one, so a
/// crash at any moment leaves either the old or the new file whole. A damaged file is moved aside, logged,
/// and the game starts with defaults. A write that fails (a full disk, a read-only folder) never stops the
/// game: the value stays in memory for the rest of the run, the failure is logged once, and later writes
/// try again. A path that is not a plain file (a folder, a device) is never read, written or moved: the
/// store then lives in memory for the run, and so does a file this user may not read (it is left as it
/// is). Several processes may share one file: each write takes an advisory lock, reads what is on disk,
/// puts over it only the keys this process changed, and writes the whole through a temporary file of its
/// own, so that no key set by one process is undone by another.
/// </summary>
public sealed class IntStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // what this process set (a value) or deleted (null): the keys a write puts over what is on disk
    private readonly Dictionary<string, int?> _changed = new(StringComparer.Ordinal);
    private bool _tempsSwept;
    private readonly string? _path;
    private readonly Action<string>? _onError;
    private bool _memoryOnly;
    private bool _writeFailing;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public IntStore() { }

    public IntStore(string path, Action<string>? onError = null)
    {
        _path = path;
        _onError = onError;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>True when the values are kept in memory only (no file, or the path is not a plain file).</summary>
    public bool InMemoryOnly => _path == null || _memoryOnly;

    /// <summary>True while the last write to the file failed (the values are still all in memory).</summary>
    public bool LastWriteFailed => _writeFailing;

    /// <summary>Called after every write, for the trace.</summary>
    public Action<string, int>? Written { get; set; }

    public static string DefaultPath()
    {
        // the folder is made at the first write, where a failure is only logged
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(dir, "PencilWorks", "prefs.txt");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int Get(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, int value)
    {
        ValidateKey(key);
        _values[key] = value;
        _changed[key] = value;
        Save();
        Written?.Invoke(key, value);
    }

    public void Delete(string key)
    {
        if (!_values.Remove(key)) return;
        _changed[key] = null;
        Save();
    }

    public IReadOnlyDictionary<string, int> All => _values;

    private static void ValidateKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 200) throw new ArgumentException("a store key is 1 to 200 characters", nameof(key));
        foreach (var ch in key)
            if (ch is '=' or '\n' or '\r' or '\0') throw new ArgumentException($"a store key cannot hold '{ch}'", nameof(key));
    }

    // File format: a first line "pencilworks-prefs 1", then "key=value" lines, then "end".
    private const string Header = "pencilworks-prefs 1";

    private void Load()
    {
        if (_path == null) return;
        string text;
        switch (SmallFile.TryRead(_path, out text, out var problem))
        {
            case SmallFileRead.Missing: return;
            case SmallFileRead.NotAFile:
                _memoryOnly = true;
                _onError?.Invoke($"{problem}; the game keeps its settings in memory for this run");
                return;
            case SmallFileRead.TooLarge:
                SetAside($"the store {_path} is damaged: larger than {SmallFile.MaxBytes / 1024} KB");
                return;
            case SmallFileRead.NoPermission:
                // not damaged: someone else's, or a mode set on purpose; it is neither moved nor written over
                _memoryOnly = true;
                _onError?.Invoke($"{problem}; the game plays with default settings, kept in memory for this run");
                return;
            case SmallFileRead.Unreadable:
                SetAside(problem!);
                return;
        }
        if (Parse(text) is not { } values) { SetAside($"the store {_path} is damaged"); return; }
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>The values of a whole file, or null when it is not one.</summary>
    private static Dictionary<string, int>? Parse(string text)
    {
        var lines = text.Split('\n');
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var ended = false;
        var ok = lines.Length > 0 && lines[0].TrimEnd('\r') == Header;
        for (var i = 1; ok && i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line == "end") { ended = true; continue; }
            if (ended) { ok = false; break; }
            var eq = line.LastIndexOf('=');
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            { ok = false; break; }
            values[line[..eq]] = v;
        }
        return ok && ended ? values : null;
    }

    /// <summary>True when the text begins as a store file does (a damaged one included).</summary>
    public static bool BeginsAsStore(ReadOnlySpan<char> text) =>
        text.StartsWith(Header, StringComparison.Ordinal) && (text.Length == Header.Length || text[Header.Length] is '\n' or '\r');

    private void SetAside(string why)
    {
        var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Move(_path!, aside, overwrite: true); }
        catch (Exception e) { why += $" (and could not be moved aside: {e.Message})"; aside = "(left in place)"; }
        _onError?.Invoke($"{why}; moved to {aside}, starting with defaults");
    }

    private void Save()
    {
        if (_path == null || _memoryOnly) return;
        try
        {
            Write(_path);
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // the value is kept in memory; say so once, and try the file again at the next write
            if (!_writeFailing) _onError?.Invoke($"cannot write the store {_path}: {e.Message}; the game keeps its settings in memory");
            _writeFailing = true;
        }
    }

    private void Write(string path)
    {
        if (!SmallFile.IsFileOrMissing(path)) throw new IOException($"{path} is not a plain file");
        if (!_tempsSwept)
        {
            _tempsSwept = true;
            SmallFile.DeleteStaleTemps(path);
        }
        using var held = StoreLock.Take(path);
        // what another process wrote since stays, but for the keys this one changed
        if (SmallFile.TryRead(path, out var text, out _) == SmallFileRead.Read && Parse(text) is { } onDisk)
        {
            foreach (var (k, v) in _changed)
            {
                if (v is { } value) onDisk[k] = value;
                else onDisk.Remove(k);
            }
            _values.Clear();
            foreach (var (k, v) in onDisk) _values[k] = v;
        }
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("end\n");
        SmallFile.WriteWhole(path, Encoding.UTF8.GetBytes(sb.ToString()));
    }
}
