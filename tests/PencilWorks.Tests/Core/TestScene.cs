/*
 * Lets engine tests define scenes in code and see which callbacks the engine made. CodeScenes
 * keeps a build callback per scene name and runs it on a new Scene at each Build, so a second load
 * does not get the first one's Scene object. Probe appends a word to Calls for each callback it
 * overrides, in call order, which tests then count or compare.
 */
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Core;

/// <summary>A scene source that builds scenes from code, for engine tests.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, (int Index, Func<Scene, Scene> Build)> _scenes = new();

    public CodeScenes Add(int index, string name, Action<Scene> build)
    {
        // Adding a name again replaces its earlier entry.
        _scenes[name] = (index, s => { build(s); return s; });
        return this;
    }

    public bool TryGetName(int buildIndex, out string name)
    {
        foreach (var (n, v) in _scenes)
            if (v.Index == buildIndex) { name = n; return true; }
        name = "";
        return false;
    }

    public bool TryGetIndex(string name, out int buildIndex)
    {
        buildIndex = _scenes.TryGetValue(name, out var v) ? v.Index : -1;
        return _scenes.ContainsKey(name);
    }

    public Scene Build(string name, int buildIndex, Engine engine)
    {
        // The scene takes its index from the entry added; the buildIndex argument only goes into
        // the exception.
        if (!_scenes.TryGetValue(name, out var v)) throw new SceneNotBuiltException(buildIndex, name);
        return v.Build(new Scene(name, v.Index));
    }
}

/// <summary>Records what the engine calls on it.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Stays -1 until Start has run, then holds the clock's frame number at that moment.
    /// </summary>
    public long StartFrame = -1;
    protected override void Awake() => Calls.Add("Awake");
    protected override void Start() { Calls.Add("Start"); StartFrame = Engine.Clock.Frame; }
    protected override void Update() => Calls.Add("Update");
    protected override void OnPointerDown() => Calls.Add("Down");
    protected override void OnPointerDrag() => Calls.Add("Drag");
    protected override void OnPointerUp() => Calls.Add("Up");
    public void Ping() => Calls.Add("Ping");
    public void Number(int n) => Calls.Add("Number " + n);
    public int Count(string what) => Calls.Count(c => c == what);
}
