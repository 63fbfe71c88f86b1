/*
 * Turns the keys of one YAML mapping into member values on a live object. Apply looks each key up
 * in the cached SceneMembers of the target's type, converts its value to the member's type, then
 * either assigns it by reflection or refills the list the member already holds. A failed step is
 * written to the shared report and that key is skipped, so one pass can collect problems from
 * several keys. Art and clip names are checked only after the member has been set.
 */
using System.Collections;
using PencilWorks.Platform.Graphics;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// Sets the keys of a mapping on a component, a behaviour or a nested object: each key is a public
/// settable member (matched without regard to case), its value read to the member's type. Art and
/// sound clips a member names must exist.
/// </summary>
internal sealed class SceneMemberWriter
{
    private readonly SceneFileLoader _loader;
    private readonly BuildReport _report;
    private readonly SceneValueReader _values;
    private readonly SceneReferences _refs;
    /// <summary>
    /// Null when sources are not recorded.
    /// </summary>
    private readonly Dictionary<(Component, string), SourceSpot>? _memberSources;

    public SceneMemberWriter(SceneFileLoader loader, BuildReport report, SceneValueReader values, SceneReferences refs,
        Dictionary<(Component, string), SourceSpot>? memberSources)
    {
        _loader = loader;
        _report = report;
        _values = values;
        _refs = refs;
        _memberSources = memberSources;
    }

    /// <summary>Sets every key of <paramref name="map"/> on <paramref name="target"/>; with sources recorded, notes where each member of <paramref name="component"/> was set.</summary>
    public void Apply(object target, YamlMappingNode map, string owner, Component? component)
    {
        var members = SceneMembers.Of(target.GetType());
        foreach (var (k, v) in map.Children)
        {
            var key = _report.KeyText(k);
            if (key == null) continue;
            var m = members.Find(key, out var ambiguous);
            if (m == null)
            {
                if (ambiguous != null)
                    _report.Problem(k, $"key \"{key}\" on {owner} could be {string.Join(" or ", ambiguous.Select(a => a.Name))}; write it with the exact case");
                else
                    _report.Problem(k, $"unknown key \"{key}\" on {owner}");
                continue;
            }

            bool ok;
            if (m.FillsCollection) ok = FillList(target, m, v, key, owner);
            else
            {
                ok = _values.Convert(v, m.Type, key, value => m.Set(target, value), out var value);
                // A null for text declared as plain `string` becomes "", so the member keeps its
                // non-null promise; a `string?` member keeps the null.
                if (ok && value == null && m.Type == typeof(string) && !m.TextMayBeNull) value = "";
                if (ok) ok = TrySet(() => m.Set(target, value), v, key, owner);
            }
            if (!ok) continue;
            if (m.IsArt) ForEachName(v, CheckArt);
            if (m.IsClip) ForEachName(v, CheckClip);
            // Stored under the member's declared name, not the key as written, so `speed` and
            // `Speed` share one entry and the later one wins.
            if (_memberSources != null && component != null) _memberSources[(component, m.Name)] = _report.Spot(k);
        }
    }

    private bool FillList(object target, SceneMember m, YamlNode v, string key, string owner)
    {
        // The member has no public setter, so the list it already holds must be used. A null, or
        // an object that implements only the generic IList<T>, ends here.
        if (m.Get(target) is not IList list)
        {
            _report.Problem(v, $"`{key}` on {owner} cannot be filled (it holds no list)");
            return false;
        }
        // Items are converted into a scratch list first, so a failed conversion leaves the held
        // list as it was.
        if (!_values.Convert(v, typeof(List<>).MakeGenericType(m.ElementType!), key, null, out var items)) return false;
        return TrySet(() =>
        {
            // The scene's items replace the ones already there: a held [a, b] given [c] ends as
            // [c].
            list.Clear();
            var src = (IList)items!;
            for (var i = 0; i < src.Count; i++) list.Add(src[i]);
            // references inside the list land in the filled list, not the scratch one
            _refs.Retarget(src, list);
        }, v, key, owner);
    }

    private bool TrySet(Action set, YamlNode at, string key, string owner)
    {
        try
        {
            set();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reflection wraps what a property setter throws in a TargetInvocationException, so
            // the message is taken from the inner exception.
            _report.Problem(at, $"cannot set `{key}` on {owner}: {BuildReport.Inner(e).Message}");
            return false;
        }
    }

    /// <summary>
    /// Takes a single name or a list of names; entries that are not scalars are passed over.
    /// </summary>
    private static void ForEachName(YamlNode v, Action<YamlScalarNode> check)
    {
        if (v is YamlScalarNode s) check(s);
        else if (v is YamlSequenceNode seq)
            foreach (var item in seq.Children)
                if (item is YamlScalarNode si) check(si);
    }

    private void CheckArt(YamlScalarNode s)
    {
        if (BuildReport.IsNull(s) || string.IsNullOrEmpty(s.Value)) return;
        var name = s.Value!;
        // Called only for what it throws; the size is dropped. FileNotFoundException is an
        // IOException, so its catch has to come before the general one.
        try { _loader.Art.SizeOf(name); }
        catch (FileNotFoundException)
        {
            _report.Problem(s, $"art \"{name}\" not found ({_loader.Label(_loader.Art.PathOf(name))})");
        }
        catch (ArtException e)
        {
            _report.Problem(s, $"art \"{name}\" ({_loader.Label(e.FilePath)}) cannot be used: {e.Reason}");
        }
        catch (IOException e)
        {
            _report.Problem(s, $"art \"{name}\" cannot be read: {e.Message}");
        }
    }

    private void CheckClip(YamlScalarNode s)
    {
        if (BuildReport.IsNull(s) || string.IsNullOrEmpty(s.Value)) return;
        // Looks only for the recipe file, without reading it; a rooted name or one containing ".."
        // also counts as not found.
        if (!_loader.ClipExists(s.Value!))
            _report.Problem(s, $"sound clip \"{s.Value}\" not found ({_loader.Label(_loader.ClipPath(s.Value!))})");
    }
}
