/*
 * Builds small node trees, steps an Engine over them and checks when names are found, behaviours
 * start and stop, and scenes change. Lookups react to a switched-off node or a destroyed behaviour
 * at once, while removing that behaviour and swapping scenes wait for the end of the frame. Nodes
 * come under the engine's frames through Spawn, through a scene, or by joining a spawned parent.
 */
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Core;

public class SceneGraphTests
{
    [Fact]
    public void Find_by_name_sees_only_active_nodes()
    {
        var e = new Engine();
        var parent = new Node("Parent");
        var hidden = parent.AddChild(new Node("Placeholder"));
        var off = new Node("Off");
        e.Spawn(parent);
        e.Spawn(off);
        off.SetActive(false);

        Assert.Same(hidden, e.Find("Placeholder"));
        Assert.Null(e.Find("Off"));
        parent.SetActive(false);
        Assert.Null(e.Find("Placeholder"));           // an inactive parent hides its children too
        Assert.Same(hidden, e.FindAny("Placeholder"));
    }

    /// <summary>
    /// SetParent has to work out new local values. In the first row the item stands at (3 + 1, -2 +
    /// 1) = (4, -1); under B at (-4, 1) its local position must become (8, -2). The rotation must
    /// stay the same number, whole turns included, and scale is not compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 2f, 0f)]
    [InlineData(-1040f, 0.5f, 30f)]
    public void Reparenting_keeps_the_world_position_and_rotation(float parentRot, float parentScale, float childRot)
    {
        var e = new Engine();
        var a = new Node("A") { LocalPosition = new Vector3(3, -2, 0), LocalRotation = parentRot, LocalScale = new Vector3(parentScale, parentScale, 1) };
        var b = new Node("B") { LocalPosition = new Vector3(-4, 1, 0) };
        var item = a.AddChild(new Node("Item") { LocalPosition = new Vector3(1, 1, 0), LocalRotation = childRot });
        e.Spawn(a); e.Spawn(b);
        var world = item.Position;
        var worldRot = item.Rotation;

        item.SetParent(b);

        Assert.Same(b, item.Parent);
        Assert.Equal(world.X, item.Position.X, 3);
        Assert.Equal(world.Y, item.Position.Y, 3);
        Assert.Equal(worldRot, item.Rotation, 3);
    }

    [Fact]
    public void Rotations_are_never_wrapped()
    {
        var n = new Node("n") { LocalRotation = -1040 };
        n.Rotate(-40);
        // -1080 is three whole turns, which wrapping into one turn would make 0.
        Assert.Equal(-1080, n.LocalRotation);
    }

    [Fact]
    public void Start_runs_the_frame_after_a_behaviour_is_attached_or_first_enabled()
    {
        var e = new Engine();
        var n = new Node("n");
        e.Spawn(n);
        var p = (Probe)n.Add(new Probe());
        // Add on a spawned node runs Awake at once; Start waits for the next frame and comes
        // before that frame's Update.
        Assert.Equal(new[] { "Awake" }, p.Calls);
        e.Frame(1 / 60f);
        Assert.Equal(new[] { "Awake", "Start", "Update" }, p.Calls);

        var q = new Probe { Enabled = false };
        n.Add(q);
        e.Frame(1 / 60f);
        Assert.DoesNotContain("Start", q.Calls);
        q.Enabled = true;
        e.Frame(1 / 60f);
        Assert.Equal(1, q.Count("Start"));
        // Frame 1 started p, frame 2 passed q over while it was disabled, and frame 3 is the first
        // to find it enabled.
        Assert.Equal(3, q.StartFrame);
    }

    [Fact]
    public void A_destroyed_behaviour_is_inert_at_once_and_gone_at_the_end_of_the_frame()
    {
        var e = new Engine();
        var n = new Node("n");
        var p = (Probe)n.Add(new Probe());
        e.Spawn(n);
        e.Frame(1 / 60f);
        p.Destroy();
        // Destroyed between frames: Get skips it at once, but it stays in Components until the
        // next frame ends. That frame does not update it, so the count stays at 1.
        Assert.Contains(p, n.Components);
        Assert.Null(n.Get<Probe>());
        e.Frame(1 / 60f);
        Assert.DoesNotContain(p, n.Components);
        Assert.Equal(1, p.Count("Update"));
    }

    [Fact]
    public void A_scene_load_requested_mid_frame_takes_effect_at_the_end_of_it()
    {
        var seen = new List<string>();
        var scenes = new CodeScenes()
            .Add(1, "one", s => s.Add(new Node("First")).Add(new Loader(seen)))
            .Add(2, "two", s => s.Add(new Node("Second")));
        var e = new Engine(new EngineOptions { Scenes = scenes });
        e.LoadSceneNow(1);

        e.RunFrame(1 / 60f);      // Loader asks for scene 2 in its update and still finds its own scene
        Assert.Equal("one", e.ActiveScene.Name);
        Assert.Equal(new[] { "requested", "still here" }, seen);
        // The frame is run in two halves so the test can look between them; the swap happens only
        // in EndFrame.
        e.EndFrame();
        Assert.Equal("two", e.ActiveScene.Name);
        Assert.NotNull(e.Find("Second"));
        Assert.Null(e.Find("First"));
    }

    private sealed class Loader : Behaviour
    {
        private readonly List<string> _seen;
        public Loader(List<string> seen) { _seen = seen; }

        protected override void Update()
        {
            // The list doubles as a flag: once it has entries, later updates return early, so the
            // load is requested once.
            if (_seen.Count > 0) return;
            Engine.LoadScene(2);
            _seen.Add("requested");
            if (Find("First") != null) _seen.Add("still here");
        }
    }

    [Fact]
    public void Persistent_nodes_survive_scene_loads_and_scene_nodes_do_not()
    {
        var scenes = new CodeScenes().Add(1, "one", s => { }).Add(2, "two", s => { });
        var e = new Engine(new EngineOptions { Scenes = scenes });
        e.LoadSceneNow(1);
        var keeper = e.Spawn(new Node("Keeper"));
        var p = (Probe)keeper.Add(new Probe());
        e.MakePersistent(keeper);
        e.Spawn(new Node("Temp"));

        e.LoadScene(2);
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);

        Assert.NotNull(e.Find("Keeper"));
        // FindAny also sees inactive nodes, so null means Temp is gone and not merely hidden.
        Assert.Null(e.FindAny("Temp"));
        Assert.True(p.Count("Update") >= 2);
    }

    [Fact]
    public void A_missing_scene_is_reported_and_leaves_the_current_one()
    {
        var scenes = new CodeScenes().Add(1, "one", s => s.Add(new Node("Still")));
        var e = new Engine(new EngineOptions { Scenes = scenes });
        e.Log.Output = null;
        e.LoadSceneNow(1);
        e.LoadScene(5);
        e.Frame(1 / 60f);
        // The failed load does not throw out of Frame; it is kept in LoadFailure for the caller to
        // read.
        Assert.IsType<SceneNotBuiltException>(e.LoadFailure);
        Assert.Equal("scene 5 is not built yet", e.LoadFailure!.Message);
        Assert.NotNull(e.Find("Still"));
    }
}

public class SubtreeJoiningTests
{
    [Fact]
    public void A_child_added_to_a_running_scene_comes_alive()
    {
        var e = new Engine();
        var parent = e.Spawn(new Node("Parent"));
        var child = new Node("Child");
        var p = (Probe)child.Add(new Probe());
        child.Add(new PencilWorks.Platform.Input.HitArea());
        parent.AddChild(child);
        e.Frame(1 / 60f);
        Assert.Equal(1, p.Count("Start"));
        // The child was built outside any engine; AddChild to a spawned parent is what brings its
        // behaviour and its hit area in.
        Assert.Contains(child.Get<PencilWorks.Platform.Input.HitArea>(), e.HitAreas);
    }
}
