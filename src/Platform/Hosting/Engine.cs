using System.Numerics;
using PencilWorks.Platform.App;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Storage;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Platform.Hosting;

/// <summary>What holds the game paused: the app gone to the background, a full-screen ad over it.</summary>
public enum PauseSource { App, FullScreenAd }

/// <summary>Everything an engine is made with; hosts and tests fill in what they need.</summary>
public sealed class EngineOptions
{
    public ISceneSource? Scenes { get; set; }
    public IntStore? Store { get; set; }
    public IAppPlatform? Platform { get; set; }
    public Audio.IAudioBackend? AudioBackend { get; set; }
    public int Seed { get; set; } = 1;
}

/// <summary>
/// The frame loop's engine: one thread, one loop. <see cref="RunFrame"/> does, in order: clock, input,
/// physics, pointer delivery, start handlers, every-frame handlers, timed sequences and delayed calls,
/// tweens, animations and particles; the host then draws; <see cref="EndFrame"/> removes what was
/// destroyed and carries out a requested scene load.
/// </summary>
public sealed class Engine
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<HitArea> _hitAreas = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Component> _destroyedComponents = new();
    private readonly List<Node> _destroyedNodes = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly PointerRouting _pointer;
    private SceneRequest? _request;
    private Ads.IAdNetwork _ads = null!;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = new Clock();
        Trace = new Trace(() => (Clock.Frame, Clock.GameTime));
        Log = new Log(Trace);
        Input = new InputState();
        Sequences = new SequenceRunner(Clock, msg => Log.Error(msg));
        DelayedCalls = new DelayedCalls(Clock, (n, op) => Operations.Call(n, op));
        Random = new GameRandom(options.Seed);
        Store = options.Store ?? new IntStore();
        Store.Written ??= (k, v) => Trace.Prefs(k, v);
        App = new AppServices(options.Platform ?? new HeadlessPlatform(), Trace);
        Services.Add(App);
        SceneSource = options.Scenes;
        Tweens = new Tweens.TweenEngine(Clock, (n, op) => Operations.Call(n, op), msg => Log.Error(msg));
        Physics = new Physics.PhysicsWorld(this);
        Audio = new Audio.AudioSystem(options.AudioBackend ?? new Audio.RecordingAudioBackend(() => Clock.RealTime), Trace);
        Animation = new AnimationSystem(this);
        _pointer = new PointerRouting(this, _hitAreas);
        _systems.Add(Physics);
        _systems.Add(Audio);
        _systems.Add(Animation);
        PersistentScene = new Scene("Persistent") { Engine = this };
        ActiveScene = new Scene("Empty") { Engine = this };
        Ads = new Ads.TestAdNetwork(this);
        Transition = new SceneTransition(this);
        Current = this;
    }

    /// <summary>The engine of the running game (the one most recently made).</summary>
    public static Engine? Current { get; private set; }

    public Clock Clock { get; }
    public Trace Trace { get; }
    public Log Log { get; }
    public InputState Input { get; }
    public SequenceRunner Sequences { get; }
    public DelayedCalls DelayedCalls { get; }
    public GameRandom Random { get; }
    public IntStore Store { get; set; }
    public AppServices App { get; }
    public ISceneSource? SceneSource { get; set; }

    /// <summary>Scenes built ahead of their load (the window's); none: every load builds its scene.</summary>
    public IScenesAhead? ScenesAhead { get; set; }
    public Tweens.TweenEngine Tweens { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Audio.AudioSystem Audio { get; }
    public AnimationSystem Animation { get; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>
    /// Set when the app is in the background or a full-screen ad covers it: no game frames run and
    /// game time stands still; real time goes on. The game runs again only once neither holds.
    /// </summary>
    public bool Paused => _appAway || _adUp;

    private bool _appAway, _adUp;

    /// <summary>Whether <paramref name="source"/> holds the game paused (others may hold it as well).</summary>
    public bool PausedBy(PauseSource source) => source == PauseSource.App ? _appAway : _adUp;

    /// <summary>Screen orientation the game asks for (a phone concept; the desktop keeps landscape).</summary>
    public string Orientation { get; set; } = "LandscapeLeft";

    /// <summary>The full-screen flag; the desktop host follows it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>The screen-space layer over the game (banners, a panel that takes all input).</summary>
    public Graphics.Overlay Overlay { get; } = new();

    /// <summary>The wipe shown when a scene reloads itself by name (a stage's next round).</summary>
    public SceneTransition Transition { get; }

    /// <summary>The first scene load the engine could not carry out (the run ends with it).</summary>
    public Exception? LoadFailure { get; private set; }

    /// <summary>Called after each scene is built (hosts and tools hook in here).</summary>
    public event Action<Scene, string>? SceneBuilt;

    /// <summary>Called when a load is requested, before it is carried out.</summary>
    public event Action<SceneRequest>? LoadRequested;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public IReadOnlyList<HitArea> HitAreas => _hitAreas;

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    /// <summary>What runs every frame even while the game is paused: ticked right after input.</summary>
    public List<IFrameService> Services { get; } = new();

    /// <summary>
    /// The ad network (our test network unless a host gives another). One that needs the frame is
    /// kept among the <see cref="Services"/>.
    /// </summary>
    public Ads.IAdNetwork Ads
    {
        get => _ads;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_ads is IFrameService old) Services.Remove(old);
            _ads = value;
            if (value is IFrameService service) Services.Add(service);
        }
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (c.Destroyed || !c.Node.ActiveInHierarchy) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    // ================================================================ the frame

    /// <summary>Runs one frame up to drawing (steps 1 to 9).</summary>
    public void RunFrame(float unscaledDt)
    {
        Clock.Advance(unscaledDt);
        Input.BeginFrame();
        for (var i = 0; i < Services.Count; i++) Services[i].Tick(Clock.UnscaledDeltaTime);
        _pointer.RouteOverlay();
        if (Paused)
        {
            // a paused game runs no game frame, so its time stands still with it; deciding here, after
            // the services, covers a pause or resume that a service (a full-screen ad) made this frame
            Clock.StandStill();
            return;
        }
        Physics.Step(Clock.DeltaTime);
        _pointer.Deliver();
        RunStarts();
        RunUpdates();
        Sequences.Resume();
        DelayedCalls.RunDue();
        Tweens.Advance();
        Animation.Advance(Clock.DeltaTime);
        Audio.Update();
    }

    /// <summary>Step 11: removes what was destroyed and carries out a requested scene load.</summary>
    public void EndFrame()
    {
        FlushDestroyed();
        if (_request is { } req)
        {
            _request = null;
            CarryOutLoad(req);
        }
    }

    /// <summary>Both halves of a frame, for hosts that draw nothing.</summary>
    public void Frame(float unscaledDt)
    {
        RunFrame(unscaledDt);
        EndFrame();
    }

    // ================================================================ pause

    /// <summary>The app went to the background (the host, or an input script's "pause").</summary>
    public void Pause() => Pause(PauseSource.App);

    /// <summary>The app came back; the game runs again unless a full-screen ad still covers it.</summary>
    public void Resume() => Resume(PauseSource.App);

    /// <summary>
    /// <paramref name="source"/> holds the game paused. Behaviours hear OnPause(true) when the game stops,
    /// not again when a second source joins.
    /// </summary>
    public void Pause(PauseSource source)
    {
        if (PausedBy(source)) return;
        var wasRunning = !Paused;
        if (source == PauseSource.App) _appAway = true;
        else _adUp = true;
        if (!wasRunning) return;
        _pointer.CancelGestures();
        NotifyPause(true);
    }

    /// <summary>
    /// Every gesture under way ends without pressing anything, the overlay's and the game's (the window
    /// lost the focus, the app went to the background): the game hears its own end.
    /// </summary>
    public void CancelGestures() => _pointer.CancelGestures();

    /// <summary>
    /// <paramref name="source"/> lets go of the game; it runs again (and behaviours hear OnPause(false))
    /// only when no other source still holds it.
    /// </summary>
    public void Resume(PauseSource source)
    {
        if (!PausedBy(source)) return;
        if (source == PauseSource.App) _appAway = false;
        else _adUp = false;
        if (!Paused) NotifyPause(false);
    }

    private void NotifyPause(bool paused)
    {
        Audio.Paused = paused;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.InvokePause(paused); }
            catch (Exception e) { Fail(b, "OnPause", e); }
        }
    }

    // ================================================================ pointer

    /// <summary>The node currently held by the primary pointer, if any.</summary>
    public Node? PressedNode => _pointer.Pressed;

    /// <summary>
    /// All hit areas on active nodes that the camera ray through a screen point meets within
    /// <paramref name="maxDistance"/>, nearest first. The list is reused: copy it to keep it.
    /// </summary>
    public IReadOnlyList<RayHit> RaycastAll(Camera cam, Vector2 screen, float maxDistance = float.PositiveInfinity) =>
        _pointer.RaycastAll(cam, screen, maxDistance);

    public HitArea? RaycastNearest(Camera cam, Vector2 screen) => _pointer.RaycastNearest(cam, screen);

    // ================================================================ lifecycle

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var b in _startBatch)
        {
            b.StartQueued = false;
            StartNow(b); // one switched off meanwhile is queued again when it is switched on
        }
        _startBatch.Clear();
    }

    /// <summary>
    /// Runs a behaviour's start handler if it is still due (an enabled behaviour on an active node that
    /// has not started). The pointer routing calls this ahead of step 5 for the node it is about to
    /// deliver to; the queued entry then finds the behaviour started and skips it.
    /// </summary>
    internal void StartNow(Behaviour b)
    {
        if (b.Started || !b.IsActiveAndEnabled) return;
        b.Started = true;
        try { b.InvokeStart(); }
        catch (Exception e) { Fail(b, "Start", e); }
    }

    private void RunUpdates()
    {
        // behaviours added during the loop run from the next frame on (they have not started yet)
        var count = _behaviours.Count;
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.InvokeUpdate(); }
            catch (Exception e) { Fail(b, "Update", e); }
        }
    }

    internal void Fail(Behaviour b, string where, Exception e)
    {
        Log.Error($"{b.GetType().Name}.{where} on \"{b.Node?.Name}\" failed: {e.GetType().Name}: {e.Message}");
        FailureCount++;
    }

    /// <summary>A handler called from outside the behaviours' own calls (an ad callback) threw.</summary>
    public void ReportFailure(string where, Exception e)
    {
        Log.Error($"{where} failed: {e.GetType().Name}: {e.Message}");
        FailureCount++;
    }

    /// <summary>How many handlers have thrown (a well-made scene never does).</summary>
    public int FailureCount { get; private set; }

    internal void OnSubtreeAdded(Node root)
    {
        var stack = new Stack<Node>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            foreach (var c in n.Components) Register(c);
            for (var i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
        Wake(root);
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c is Behaviour b && c.Node.ActiveInHierarchy) WakeBehaviour(b);
    }

    private void Register(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                if (!_behaviours.Contains(b)) _behaviours.Add(b);
                break;
            case HitArea h:
                if (!_hitAreas.Contains(h)) _hitAreas.Add(h);
                break;
            case Camera cam:
                if (!_cameras.Contains(cam)) _cameras.Add(cam);
                break;
        }
        foreach (var s in _systems) s.Register(c);
    }

    internal void OnActivityChanged(Node node)
    {
        if (node.ActiveInHierarchy) Wake(node);
    }

    /// <summary>Awakens behaviours in an active subtree and queues their starts.</summary>
    private void Wake(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        foreach (var c in node.Components)
            if (c is Behaviour b) WakeBehaviour(b);
        foreach (var child in node.Children)
            if (child.ActiveSelf) Wake(child);
    }

    private void WakeBehaviour(Behaviour b)
    {
        if (b.Destroyed || b.Node.Scene?.Engine != this) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            try { b.InvokeAwake(); }
            catch (Exception e) { Fail(b, "Awake", e); }
        }
        QueueStart(b);
    }

    private void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued || !b.Enabled) return;
        b.StartQueued = true;
        _startQueue.Add(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Enabled && b.Node.ActiveInHierarchy) WakeBehaviour(b);
    }

    internal void OnComponentDestroyed(Component c) => _destroyedComponents.Add(c);

    /// <summary>Destroys a node and its subtree at the end of the frame; it is inactive from now on.</summary>
    public void Destroy(Node node)
    {
        if (node.Destroyed) return;
        node.Destroyed = true;
        _destroyedNodes.Add(node);
    }

    private void FlushDestroyed()
    {
        if (_destroyedComponents.Count > 0)
        {
            foreach (var c in _destroyedComponents) Remove(c);
            _destroyedComponents.Clear();
        }
        if (_destroyedNodes.Count > 0)
        {
            foreach (var n in _destroyedNodes)
            {
                if (n.Parent != null) { n.Parent.DetachChild(n); n.ClearParent(); }
                else n.Scene?.RemoveRoot(n);
                UnregisterSubtree(n);
            }
            _destroyedNodes.Clear();
        }
    }

    private void Remove(Component c)
    {
        Unregister(c);
        c.Node?.RemoveComponent(c);
        c.Detached();
    }

    private void Unregister(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                _behaviours.Remove(b);
                Sequences.StopAll(b);
                break;
            case HitArea h:
                _hitAreas.Remove(h);
                break;
            case Camera cam:
                _cameras.Remove(cam);
                break;
        }
        foreach (var s in _systems) s.Unregister(c);
    }

    private void UnregisterSubtree(Node n)
    {
        n.Destroyed = true;
        _pointer.Forget(n);
        Tweens.RemoveNode(n);
        foreach (var c in n.Components.ToArray())
        {
            c.Destroyed = true;
            Unregister(c);
            c.Detached();
        }
        foreach (var child in n.Children) UnregisterSubtree(child);
    }

    // ================================================================ finding

    /// <summary>An active node of that name in the loaded scene or among the persistent nodes.</summary>
    public Node? Find(string name) => ActiveScene.FindActive(name) ?? PersistentScene.FindActive(name);

    /// <summary>A node of that name, active or not.</summary>
    public Node? FindAny(string name) => ActiveScene.FindAny(name) ?? PersistentScene.FindAny(name);

    /// <summary>Keeps a root node (and its subtree) alive across scene loads.</summary>
    public void MakePersistent(Node node)
    {
        var root = node;
        while (root.Parent != null) root = root.Parent;
        if (root.Persistent) return;
        root.Persistent = true;
        if (root.Scene != PersistentScene)
        {
            root.Scene?.RemoveRoot(root);
            PersistentScene.AddRoot(root);
            root.SetSceneRecursive(PersistentScene);
        }
    }

    // ================================================================ scene loading

    /// <summary>Requests the scene at a build index; it is built at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        var name = SceneSource != null && SceneSource.TryGetName(buildIndex, out var n) ? n : "";
        Request(new SceneRequest(buildIndex, name, "index"));
    }

    /// <summary>Requests a scene by its name; it is built at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        var index = SceneSource != null && SceneSource.TryGetIndex(name, out var i) ? i : -1;
        Request(new SceneRequest(index, name, "name"));
    }

    private void Request(SceneRequest req)
    {
        _request = req;
        Trace.Load(req.Index, req.Name, req.How);
        LoadRequested?.Invoke(req);
    }

    public SceneRequest? PendingLoad => _request;

    /// <summary>Drops a pending load (a run that stops at a requested scene does this).</summary>
    public void CancelPendingLoad() => _request = null;

    /// <summary>Builds a scene now (used for the first scene of a run and by tests).</summary>
    public void LoadSceneNow(int buildIndex) =>
        CarryOutLoad(new SceneRequest(buildIndex,
            SceneSource != null && SceneSource.TryGetName(buildIndex, out var n) ? n : "", "index"));

    public void LoadSceneNow(string name) =>
        CarryOutLoad(new SceneRequest(SceneSource != null && SceneSource.TryGetIndex(name, out var i) ? i : -1, name, "name"));

    private void CarryOutLoad(SceneRequest req)
    {
        if (SceneSource == null) throw new InvalidOperationException("the engine has no scene source");
        Scene next;
        try
        {
            if (req.Index >= 0 && req.Name.Length == 0) throw new SceneNotBuiltException(req.Index, "");
            next = ScenesAhead?.Take(req) ?? SceneSource.Build(req.Name, req.Index, this);
        }
        catch (Exception e) when (e is SceneLoadException or SceneNotBuiltException)
        {
            LoadFailure = e;
            Log.Error(e.Message);
            return;
        }
        ShowScene(next, req.How);
    }

    /// <summary>Replaces the loaded scene by a scene built elsewhere (tests build scenes in code).</summary>
    public void ShowScene(Scene next, string how = "index")
    {
        UnloadActive();
        next.Engine = this;
        ActiveScene = next;
        foreach (var root in next.Roots.ToArray()) OnSubtreeAdded(root);
        Trace.SceneBuilt(next.BuildIndex, next.Name, how);
        SceneBuilt?.Invoke(next, how);
    }

    private void UnloadActive()
    {
        FlushDestroyed();
        foreach (var root in ActiveScene.Roots.ToArray())
        {
            if (root.Persistent) continue;
            UnregisterSubtree(root);
            ActiveScene.RemoveRoot(root);
        }
        _startQueue.RemoveAll(b => b.Destroyed);
        _pointer.ForgetDestroyed();
    }

    /// <summary>Adds a node to the loaded scene (tests and run-time spawning).</summary>
    public Node Spawn(Node node)
    {
        ActiveScene.Add(node);
        return node;
    }
}
