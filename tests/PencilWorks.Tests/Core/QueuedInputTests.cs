/*
 * Feeds InputState lists of mouse, touch and back-key events and checks what each frame shows of
 * them, then repeats the tap cases through an Engine with a camera, one box and a Probe. Events
 * wait in the input state until BeginFrame takes as many as one frame can show; the rest stay
 * queued. Feed turns short codes into event calls and Seen turns the state back into text.
 */
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Core;

/// <summary>
/// Input that comes faster than the frames: presses and releases the host reports between two frames
/// are seen whole and in order, a press and its release in one frame being a tap where it was pressed.
/// </summary>
public class QueuedInputTests
{
    /// <summary>
    /// The three X values differ, which lets Seen print X alone and still tell the points apart.
    /// </summary>
    private static readonly Vector2 A = new(100, 100), B = new(200, 150), C = new(300, 50);

    /// <summary>What one frame made of the mouse: P pressed, R released, H held, and where.</summary>
    private static string Seen(InputState i) =>
        $"{(i.MousePressedThisFrame ? "P" : "")}{(i.MouseReleasedThisFrame ? "R" : "")}{(i.MouseHeld ? "H" : "")}@{i.MousePosition.X}";

    /// <summary>
    /// A press and its release may share a frame, but a release and a following press may not. With
    /// the mouse held at A, "uB dC" gives R@200 and then PH@300, so the gap between the two presses
    /// stays visible to code that looks once a frame.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Sequences => new()
    {
        // name, events and one frame before (d/m/u at A, B or C), events between two frames, what each
        // following frame sees
        { "a click between two frames is a tap where it was pressed", "", "dA uB", ["PR@100", "@100"] },
        { "a press alone is held from its frame on", "", "dA", ["PH@100", "H@100"] },
        { "two clicks in one frame are two taps, one a frame", "", "dA uA dB uB", ["PR@100", "PR@200", "@200"] },
        { "a move after a tap waits for the next frame", "", "dA uA mC", ["PR@100", "@300"] },
        { "a move before the press only moves the pointer", "", "mC dA uA", ["PR@100", "@100"] },
        { "a second report of the same press is one press", "", "dA dB uC", ["PR@100", "@100"] },
        { "a release with nothing held is ignored", "", "uA dB", ["PH@200", "H@200"] },
        { "a held mouse let go and pressed again: release first, then the new press", "dA", "uB dC", ["R@200", "PH@300"] },
        { "moves while held: the last one counts", "dA", "mA mB mC", ["H@300"] },
    };

    /// <summary>
    /// Each event is two letters, the kind and then the place. Kinds other than d and m release,
    /// places other than A and B mean C, and an empty list feeds nothing.
    /// </summary>
    private static void Feed(InputState input, string events)
    {
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = e[1] switch { 'A' => A, 'B' => B, _ => C };
            switch (e[0])
            {
                case 'd': input.MouseDown(at); break;
                case 'm': input.MouseMove(at); break;
                default: input.MouseUp(at); break;
            }
        }
    }

    [Theory, MemberData(nameof(Sequences))]
    public void Mouse_events_of_one_frame_are_seen_in_order(string name, string before, string events, string[] frames)
    {
        Assert.NotEmpty(name);
        var input = new InputState();
        // The earlier events get a frame of their own, whose result is not recorded, so that the
        // mouse is already held when the tested ones come.
        if (before.Length > 0) { Feed(input, before); input.BeginFrame(); }
        Feed(input, events);
        var seen = new List<string>();
        foreach (var _ in frames) { input.BeginFrame(); seen.Add(Seen(input)); }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void A_pause_drops_presses_not_yet_seen_and_ends_the_one_held()
    {
        var input = new InputState();
        input.MouseDown(A);
        input.BeginFrame();
        input.MouseUp(A);
        input.MouseDown(B);
        input.ReleaseAll();
        input.BeginFrame();
        // ReleaseAll discards the queued release and the press at B, then ends the press already
        // seen, so the one frame of release is at 100 and no press at 200 follows.
        Assert.Equal("R@100", Seen(input));
        input.BeginFrame();
        Assert.Equal("@100", Seen(input));
    }

    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { true, true, false })]
    public void Each_press_of_the_back_key_is_one_frame_of_back(int presses, bool[] frames)
    {
        var input = new InputState();
        // Presses are counted, not merged: two before one frame give two frames of true.
        for (var i = 0; i < presses; i++) input.Back();
        var seen = new List<bool>();
        foreach (var _ in frames) { input.BeginFrame(); seen.Add(input.BackPressed); }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void A_touch_that_begins_and_ends_between_two_frames_is_seen_beginning_then_ending()
    {
        var input = new InputState();
        input.TouchEvent(4, TouchPhase.Began, A);
        input.TouchEvent(4, TouchPhase.Ended, B);
        input.TouchEvent(4, TouchPhase.Began, C); // and the same finger again, at once
        var phases = new List<string>();
        for (var f = 0; f < 4; f++)
        {
            input.BeginFrame();
            phases.Add(string.Join(",", input.Touches.Select(t => $"{t.Phase}@{t.Position.X}")));
        }
        // A finger shows one phase a frame, so three queued events take three frames. The reused
        // id begins again only after its end has been shown; with nothing left it turns
        // Stationary.
        Assert.Equal(["Began@100", "Ended@200", "Began@300", "Stationary@300"], phases);
    }

    // ---------------------------------------------------------------- through the engine

    private static (Engine e, Probe probe, Vector2 on, Vector2 off) World()
    {
        var e = new Engine();
        e.Log.Output = null;
        var camNode = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = (Camera)camNode.Add(new Camera());
        e.Spawn(camNode);
        e.Input.ScreenSize = new Vector2(1200, 800);
        var item = new Node("Item");
        item.Add(new HitArea { Size = new Vector3(1, 1, 0.2f) });
        var probe = (Probe)item.Add(new Probe());
        e.Spawn(item);
        // Runs one frame ahead so the Probe has started before any test input. The off point is at
        // (6, 4), well outside the 1 by 1 box.
        e.Frame(1 / 60f);
        return (e, probe, cam.WorldToScreen(Vector3.Zero, e.Input.ScreenSize), cam.WorldToScreen(new Vector3(6, 4, 0), e.Input.ScreenSize));
    }

    private static string[] Pointer(Probe p) => p.Calls.Where(c => c is "Down" or "Drag" or "Up").ToArray();

    [Fact]
    public void A_press_and_release_in_one_frame_reach_the_node_as_a_tap_in_that_frame()
    {
        var (e, probe, on, off) = World();
        e.Input.MouseDown(on);
        e.Input.MouseUp(off); // the release lands elsewhere; the tap is where it was pressed
        e.Frame(1 / 60f);
        Assert.Equal(["Down", "Up"], Pointer(probe));
        e.Frame(1 / 60f);
        Assert.Equal(["Down", "Up"], Pointer(probe));
    }

    [Fact]
    public void Two_clicks_between_two_frames_are_two_taps()
    {
        var (e, probe, on, _) = World();
        e.Input.MouseDown(on); e.Input.MouseUp(on);
        e.Input.MouseDown(on); e.Input.MouseUp(on);
        // One frame for each tap and a third to show that nothing is left over.
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        Assert.Equal(["Down", "Up", "Down", "Up"], Pointer(probe));
    }

    [Fact]
    public void A_touch_tap_between_two_frames_reaches_the_node()
    {
        var (e, probe, on, _) = World();
        e.Input.TouchEvent(0, TouchPhase.Began, on);
        e.Input.TouchEvent(0, TouchPhase.Ended, on);
        // The touch's two phases come out a frame apart, yet no Drag is heard between Down and Up.
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        Assert.Equal(["Down", "Up"], Pointer(probe));
    }
}
