using System.Globalization;
using System.Text;

namespace PencilWorks.Platform.Storage;

/// <summary>
/// The persistent integer store: a few integers by key, kept in one file per user. An absent key reads
/// as 0. Every write goes to a temporary file that is flushed to disk and renamed over the old one, so a
/// crash at any moment leaves either the old or the new file whole. A damaged file is moved aside, logged,
/// and the game starts with defaults.
/// </summary>
public sealed class IntStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string>? _onError;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public IntStore() { }

    public IntStore(string path, Action<string>? onError = null)
    {
        _path = path;
        _onError = onError;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>Called after every write, for the trace.</summary>
    public Action<string, int>? Written { get; set; }

    public static string DefaultPath()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(dir, "PencilWorks", "prefs.txt");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int Get(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, int value)
    {
        ValidateKey(key);
        _values[key] = value;
        Save();
        Written?.Invoke(key, value);
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) Save();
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
        if (_path == null || !File.Exists(_path)) return;
        string text;
        try { text = File.ReadAllText(_path, Encoding.UTF8); }
        catch (Exception e) { SetAside($"cannot read {_path}: {e.Message}"); return; }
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
        if (!ok || !ended) { SetAside($"the store {_path} is damaged"); return; }
        foreach (var (k, v) in values) _values[k] = v;
    }

    private void SetAside(string why)
    {
        var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Move(_path!, aside, overwrite: true); }
        catch (Exception e) { why += $" (and could not be moved aside: {e.Message})"; aside = "(left in place)"; }
        _onError?.Invoke($"{why}; moved to {aside}, starting with defaults");
    }

    private void Save()
    {
        if (_path == null) return;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("end\n");
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = _path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(sb.ToString());
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path, overwrite: true);
    }
}
