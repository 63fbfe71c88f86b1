/*
 * Checks pointer input along its whole path, from a point on the screen to the callbacks of the
 * behaviour under it. World builds an engine with a camera, Box spawns nodes with hit areas, and
 * the tests turn world points into screen points through that camera before feeding them to the
 * engine's input. Mouse events take effect at the next Frame, so the order of event and Frame
 * calls decides the outcome. The touch test steps a bare InputState with BeginFrame instead.
 */
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Core;

public class InputTests
{
    /// <summary>
    /// The camera stands ten units in front of the z 0 plane, so a smaller z is nearer to it.
    /// ScreenSize must be set before a test converts points with it.
    /// </summary>
    private static (Engine e, Camera cam) World()
    {
        var e = new Engine();
        var camNode = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = (Camera)camNode.Add(new Camera());
        e.Spawn(camNode);
        e.Input.ScreenSize = new Vector2(1200, 800);
        return (e, cam);
    }

    private static Node Box(Engine e, string name, Vector3 pos, Vector3 size)
    {
        var n = new Node(name) { LocalPosition = pos };
        n.Add(new HitArea { Size = size });
        e.Spawn(n);
        return n;
    }

    [Fact]
    public void Ray_tests_report_the_nearest_hit_area_first()
    {
        var (e, cam) = World();
        var far = Box(e, "Far", new Vector3(0, 0, 3), new Vector3(2, 2, 0.2f));
        // Near is spawned after Far, so an answer in spawn order would fail. Its box spans x -0.8
        // to 1.2 and still covers the centre, while Aside spans 4.5 to 5.5 and is missed.
        var near = Box(e, "Near", new Vector3(0.2f, 0, -1), new Vector3(2, 2, 0.2f));
        Box(e, "Aside", new Vector3(5, 0, 0), new Vector3(1, 1, 0.2f));
        var centre = cam.WorldToScreen(Vector3.Zero, e.Input.ScreenSize);

        var hits = e.RaycastAll(cam, centre);

        Assert.Equal(new[] { near, far }, hits.Select(h => h.Node).ToArray());
        Assert.True(hits[0].Distance < hits[1].Distance);
        // The optional third argument limits the reach: 0.01 past the first hit keeps Near and
        // cuts off Far, which lies four units deeper.
        Assert.Single(e.RaycastAll(cam, centre, hits[0].Distance + 0.01f));
    }

    [Fact]
    public void Inactive_and_rotated_hit_areas()
    {
        var (e, cam) = World();
        var bar = Box(e, "Bar", Vector3.Zero, new Vector3(4, 0.4f, 0.2f));
        bar.LocalRotation = 90; // now tall and thin
        // The turned bar reaches 0.2 either side in x and 2 in y, so the point at y 1.5 is on it
        // and the one at x 1.5 is off. Without the rotation the two answers would swap.
        var above = cam.WorldToScreen(new Vector3(0, 1.5f, 0), e.Input.ScreenSize);
        var beside = cam.WorldToScreen(new Vector3(1.5f, 0, 0), e.Input.ScreenSize);
        Assert.Single(e.RaycastAll(cam, above));
        Assert.Empty(e.RaycastAll(cam, beside));
        bar.SetActive(false);
        Assert.Empty(e.RaycastAll(cam, above));
    }

    /// <summary>
    /// One window has the picture's 3:2 shape, one is wider and two are narrower. In 1600 by 700
    /// the picture can be at most 1050 by 700, in 1000 by 1000 about 1000 by 667.
    /// </summary>
    public static IEnumerable<object[]> Windows() => new[]
    {
        new object[] { 1200f, 800f }, new object[] { 1000f, 1000f }, new object[] { 1600f, 700f }, new object[] { 800f, 1200f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Screen_and_world_agree_under_letterboxing(float w, float h)
    {
        var (e, cam) = World();
        var size = new Vector2(w, h);
        var (x, y, vw, vh) = cam.Viewport(size);
        Assert.Equal(1.5f, vw / vh, 3);
        Assert.True(x >= 0 && y >= 0 && x + vw <= w + 0.01f && y + vh <= h + 0.01f);
        // the picture's corners are the world's corners of the 15 x 10 view
        var bottomLeft = cam.ScreenToWorld(new Vector2(x, y), size);
        // Screen y grows upwards here: the viewport's smaller y maps to world -5 and its larger to
        // 5.
        var topRight = cam.ScreenToWorld(new Vector2(x + vw, y + vh), size);
        Assert.Equal(-7.5f, bottomLeft.X, 3);
        Assert.Equal(-5f, bottomLeft.Y, 3);
        Assert.Equal(7.5f, topRight.X, 3);
        Assert.Equal(5f, topRight.Y, 3);
        var p = new Vector3(3.3f, -1.2f, 0);
        var back = cam.ScreenToWorld(cam.WorldToScreen(p, size), size);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Press_drag_and_release_reach_the_pressed_node_wherever_the_release_is()
    {
        var (e, cam) = World();
        var item = Box(e, "Item", Vector3.Zero, new Vector3(1, 1, 0.2f));
        var probe = (Probe)item.Add(new Probe());
        e.Frame(1 / 60f);
        var on = cam.WorldToScreen(Vector3.Zero, e.Input.ScreenSize);
        var away = cam.WorldToScreen(new Vector3(6, 4, 0), e.Input.ScreenSize);

        e.Input.MouseDown(on); e.Frame(1 / 60f);
        e.Input.MouseMove(away); e.Frame(1 / 60f);
        // No event comes before this frame, yet a held pointer still gives a Drag: hence two Drags
        // for a single move, and none in the frames of the press and the release.
        e.Frame(1 / 60f);
        e.Input.MouseUp(away); e.Frame(1 / 60f);

        var pointer = probe.Calls.Where(c => c is "Down" or "Drag" or "Up").ToArray();
        Assert.Equal(new[] { "Down", "Drag", "Drag", "Up" }, pointer);
    }

    /// <summary>
    /// Awake comes from Add, before any frame. The rest splits by frame: held, it is Start, Down,
    /// Update, then Drag, Update, then Up, Update; tapped, Down and Up both fall in the first frame
    /// and the last two hold only Update.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Awake", "Start", "Down", "Update", "Drag", "Update", "Up", "Update" })]
    [InlineData(true, new[] { "Awake", "Start", "Down", "Up", "Update", "Update", "Update" })]   // a tap within the first frame
    public void A_behaviour_pressed_in_its_first_frame_has_started_before_it_hears_the_press(bool tap, string[] expected)
    {
        var (e, cam) = World();
        var item = Box(e, "Item", Vector3.Zero, new Vector3(1, 1, 0.2f));
        var probe = (Probe)item.Add(new Probe());
        var on = cam.WorldToScreen(Vector3.Zero, e.Input.ScreenSize);

        e.Input.MouseDown(on);
        if (tap) e.Input.MouseUp(on);
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        if (!tap) e.Input.MouseUp(on);
        e.Frame(1 / 60f);

        Assert.Equal(expected, probe.Calls);
        Assert.Equal(1, probe.StartFrame);
    }

    [Fact]
    public void Only_the_pressed_node_starts_early_the_rest_start_in_their_place_in_the_frame()
    {
        var (e, cam) = World();
        var order = new List<string>();
        var pressed = Box(e, "Pressed", Vector3.Zero, new Vector3(1, 1, 0.2f));
        var other = Box(e, "Other", new Vector3(4, 0, 0), new Vector3(1, 1, 0.2f));
        // the other node's behaviour was attached first, so without the press it would start first
        other.Add(new Logger(order, "other"));
        pressed.Add(new Logger(order, "pressed"));
        pressed.Add(new Logger(order, "pressed-too"));

        e.Input.MouseDown(cam.WorldToScreen(Vector3.Zero, e.Input.ScreenSize));
        e.Frame(1 / 60f);

        // Both behaviours of the pressed node start before either hears the press; the other node
        // waits for the normal start step that follows.
        Assert.Equal(new[] { "pressed Start", "pressed-too Start", "pressed Down", "pressed-too Down", "other Start" }, order);
    }

    [Fact]
    public void A_behaviour_whose_start_switches_its_node_off_hears_no_press()
    {
        var (e, cam) = World();
        var item = Box(e, "Item", Vector3.Zero, new Vector3(1, 1, 0.2f));
        var order = new List<string>();
        item.Add(new Logger(order, "item") { HideOnStart = true });

        // Start runs first for the press and turns the node off, so the Down is dropped, and the
        // later release brings no Up either.
        e.Input.MouseDown(cam.WorldToScreen(Vector3.Zero, e.Input.ScreenSize));
        e.Frame(1 / 60f);
        e.Input.MouseUp(cam.WorldToScreen(Vector3.Zero, e.Input.ScreenSize));
        e.Frame(1 / 60f);

        Assert.Equal(new[] { "item Start" }, order);
    }

    private sealed class Logger : Behaviour
    {
        private readonly List<string> _log;
        private readonly string _name;
        public bool HideOnStart;
        public Logger(List<string> log, string name) { _log = log; _name = name; }
        protected override void Start()
        {
            _log.Add(_name + " Start");
            if (HideOnStart) Node.SetActive(false);
        }
        protected override void OnPointerDown() => _log.Add(_name + " Down");
        protected override void OnPointerUp() => _log.Add(_name + " Up");
    }

    [Fact]
    public void Touches_keep_their_finger_ids_and_phases()
    {
        var input = new InputState();
        input.TouchEvent(3, TouchPhase.Began, new Vector2(10, 10));
        input.BeginFrame();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        input.TouchEvent(3, TouchPhase.Moved, new Vector2(20, 10));
        input.TouchEvent(5, TouchPhase.Began, new Vector2(50, 10));
        input.BeginFrame();
        Assert.Equal(new[] { (3, TouchPhase.Moved), (5, TouchPhase.Began) },
            input.Touches.Select(t => (t.FingerId, t.Phase)).ToArray());
        input.TouchEvent(3, TouchPhase.Ended, new Vector2(20, 10));
        input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, input.Touches.Single(t => t.FingerId == 3).Phase);
        // An ended touch is listed for one frame only, so a reader has just that frame to notice
        // it.
        input.BeginFrame();
        Assert.DoesNotContain(input.Touches, t => t.FingerId == 3);
    }
}
