/*
 * Drives a SceneButton with simulated mouse and touch input and checks which operations reach its
 * target, in what order and how often. Button builds a small world with the button and a target
 * that records its calls, and the tests of the first class then alternate input with frames,
 * because the outcome is read only after frames have run. Operations are wired by name, as
 * strings, so the target's record is the main evidence. The second class lays an overlay banner
 * over a button and checks that a tap goes to the banner alone until the banner is hidden.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class SceneButtonTests
{
    /// <summary>
    /// The button knows these methods only by the strings in TouchDown and TouchUp, so renaming one
    /// here means changing the strings in the tests too.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Go() => Calls.Add("Go");
        public void Stop() => Calls.Add("Stop");
        public void Pick(int n) => Calls.Add("Pick " + n);
    }

    /// <summary>
    /// With the defaults a complete tap is recorded as Go, Stop. The number stays 0 unless a test
    /// wants an argument passed on, since Go and Stop take none.
    /// </summary>
    private static (GameWorld w, Node btn, SceneButton b, Target t) Button(int number = 0, string down = "Go", string up = "Stop")
    {
        var w = new GameWorld();
        var tNode = w.Engine.Spawn(new Node("Target"));
        var t = (Target)tNode.Add(new Target());
        var btn = w.Item("Btn", new Vector3(1, 1, 0), size: new Vector2(2, 2));
        var b = (SceneButton)btn.Add(new SceneButton { targetObject = tNode, TouchDown = down, TouchUp = up, ObjectNumber = number, buttonDownSound = "click" });
        w.Frames(2);
        return (w, btn, b, t);
    }

    [Fact]
    public void A_tap_calls_down_then_up_and_the_button_grows_while_held()
    {
        var (w, btn, _, t) = Button();
        w.Down(new Vector3(1, 1, 0));
        w.Frames(5);
        Assert.Equal(new[] { "Go" }, t.Calls);
        Assert.Equal(1.1f, btn.LocalScale.X, 3);
        w.Up(new Vector3(1, 1, 0));
        w.Frames(6);
        Assert.Equal(new[] { "Go", "Stop" }, t.Calls);
        Assert.Equal(1f, btn.LocalScale.X, 3);
        Assert.Equal(1, w.Plays("click"));
    }

    [Fact]
    public void A_click_quicker_than_a_frame_calls_down_then_up_once()
    {
        var (w, btn, _, t) = Button();
        var at = w.Camera.WorldToScreen(new Vector3(1, 1, 0), w.Engine.Input.ScreenSize);
        // Both events go in before a frame runs, so the button gets no frame in which the mouse is
        // still held, and the tap must come through all the same.
        w.Engine.Input.MouseDown(at);
        w.Engine.Input.MouseUp(at);
        w.Frames(20);
        Assert.Equal(new[] { "Go", "Stop" }, t.Calls);
        Assert.Equal(1f, btn.LocalScale.X, 3);
        Assert.Equal(1, w.Plays("click"));
    }

    [Fact]
    public void Sliding_off_and_releasing_calls_down_once_and_up_never()
    {
        var (w, _, b, t) = Button();
        w.Down(new Vector3(1, 1, 0));
        w.Frames(4);
        // (6, 3) is well clear of a 2 by 2 button at (1, 1), so the pointer has left the button
        // before it is released.
        w.Move(new Vector3(6, 3, 0));
        w.Frames(4);
        w.Up(new Vector3(6, 3, 0));
        // The long wait gives a late Stop time to show up before the record is checked.
        w.Frames(30);
        Assert.Equal(new[] { "Go" }, t.Calls);
        Assert.False(b.buttonDown);
    }

    [Fact]
    public void Sliding_off_and_back_plays_the_press_sound_again_and_up_comes_once()
    {
        var (w, _, _, t) = Button();
        w.Down(new Vector3(1, 1, 0));
        w.Frames(4);
        w.Move(new Vector3(6, 3, 0));
        w.Frames(4);
        w.Move(new Vector3(1.2f, 1, 0));
        w.Frames(4);
        w.Up(new Vector3(1.2f, 1, 0));
        w.Frames(30);
        Assert.Equal(new[] { "Go", "Stop" }, t.Calls);
        // One click is for the press and one for sliding back on. The sound repeats on re-entry,
        // while Go is recorded only once.
        Assert.Equal(2, w.Plays("click"));
    }

    [Theory]
    [InlineData(0, "Pick", new string[0])]           // 0 means no argument: an operation that needs one is not called
    [InlineData(3, "Pick", new[] { "Pick 3" })]
    public void The_number_goes_with_both_calls(int number, string op, string[] expected)
    {
        var (w, _, _, t) = Button(number, down: "", up: op);
        w.Down(new Vector3(1, 1, 0));
        w.Up(new Vector3(1, 1, 0));
        w.Frames(30);
        Assert.Equal(expected, t.Calls);
    }

    [Fact]
    public void A_button_behind_another_hit_area_is_ignored()
    {
        var (w, _, _, t) = Button();
        // At z -0.5 the cover is nearer the camera than the button at z 0, and at 3 by 3 it hides
        // the whole 2 by 2 button.
        var cover = w.Engine.Spawn(new Node("Cover") { LocalPosition = new Vector3(1, 1, -0.5f) });
        cover.Add(new HitArea { Size = new Vector3(3, 3, 0.2f) });
        w.Down(new Vector3(1, 1, 0));
        w.Up(new Vector3(1, 1, 0));
        w.Frames(10);
        Assert.Empty(t.Calls);
    }

    /// <summary>
    /// A null cover means none is spawned, false spawns one that is switched off. The last row is
    /// the control: no cover and the button's own hit area on.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "Go", "Stop" })]   // a switched-off cover lets the press through
    [InlineData(null, false, new string[0])]           // the button's own hit area switched off
    [InlineData(null, true, new[] { "Go", "Stop" })]
    public void A_switched_off_hit_area_is_not_hit(bool? cover, bool own, string[] expected)
    {
        var (w, btn, _, t) = Button();
        if (cover is { } on)
            w.Engine.Spawn(new Node("Cover") { LocalPosition = new Vector3(1, 1, -0.5f) })
                .Add(new HitArea { Size = new Vector3(3, 3, 0.2f), Enabled = on });
        btn.Get<HitArea>()!.Enabled = own;
        w.Down(new Vector3(1, 1, 0));
        w.Up(new Vector3(1, 1, 0));
        w.Frames(30);
        Assert.Equal(expected, t.Calls);
    }

    [Fact]
    public void A_button_switched_off_mid_press_still_completes_it()
    {
        var (w, _, b, t) = Button();
        w.Down(new Vector3(1, 1, 0));
        w.Frames(3);
        // Switching off stops new presses but not the one under way: the release below still
        // brings Stop, and the tap after that leaves the count at 2.
        b.Enabled = false;
        w.Up(new Vector3(1, 1, 0));
        w.Frames(30);
        Assert.Equal(new[] { "Go", "Stop" }, t.Calls);
        w.Down(new Vector3(1, 1, 0));
        w.Up(new Vector3(1, 1, 0));
        w.Frames(10);
        Assert.Equal(2, t.Calls.Count);   // switched off: no new press
    }

    /// <summary>
    /// In the first row the release falls while the button is hidden, so the first Go never gets
    /// its Stop and only the second press is a full pair. In the second row the release came before
    /// the hiding, so both presses are complete.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Go", "Go", "Stop" })]           // hidden while held; the finger lifts while it is hidden
    [InlineData(true, new[] { "Go", "Stop", "Go", "Stop" })]    // hidden during the just-pressed wait
    public void A_button_hidden_in_the_middle_of_a_press_answers_its_next_press_once_shown_again(bool released, string[] expected)
    {
        var (w, btn, b, t) = Button();
        w.Down(new Vector3(1, 1, 0));
        w.Frames(4);
        if (released) { w.Up(new Vector3(1, 1, 0)); w.Frames(6); }
        btn.SetActive(false);
        w.Frames(3);
        if (!released) w.Up(new Vector3(1, 1, 0));
        w.Frames(30);
        btn.SetActive(true);
        w.Frames(1);
        // One frame after being shown again the button must be back at rest, neither held nor
        // enlarged, or the next press would start from stale state.
        Assert.False(b.buttonDown);
        Assert.Equal(1f, btn.LocalScale.X, 3);

        w.Down(new Vector3(1, 1, 0));
        w.Frames(5);
        Assert.Equal(1.1f, btn.LocalScale.X, 3);
        w.Up(new Vector3(1, 1, 0));
        w.Frames(30);
        Assert.Equal(expected, t.Calls);
        Assert.False(b.buttonDown);
        Assert.Equal(1f, btn.LocalScale.X, 3);
    }

    [Fact]
    public void Scaling_and_the_pressed_wait_run_at_time_scale_zero()
    {
        var (w, btn, b, t) = Button();
        // Frames still advance with the clock scaled to zero, so growth to 1.1 and the end of the
        // wait can only come from time that ignores the scale.
        w.Engine.Clock.TimeScale = 0;
        w.Down(new Vector3(1, 1, 0));
        w.Frames(6);
        Assert.Equal(1.1f, btn.LocalScale.X, 3);
        w.Up(new Vector3(1, 1, 0));
        w.Seconds(0.5f);
        Assert.Equal(new[] { "Go", "Stop" }, t.Calls);
        Assert.False(b.buttonDown);
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_at_once()
    {
        var (w, _, _, t) = Button();
        var other = w.Item("Btn2", new Vector3(-4, 1, 0), size: new Vector2(2, 2));
        // Both buttons share one target, so the record shows how many calls came but not which
        // button sent them.
        other.Add(new SceneButton { targetObject = t.Node, TouchDown = "Go", TouchUp = "Stop" });
        w.Frames(2);
        var screen = (Vector3 p) => w.Camera.WorldToScreen(p, w.Engine.Input.ScreenSize);
        // The ids 1 and 2 keep the fingers apart; each must end with the id it began with to
        // release its own button.
        w.Engine.Input.TouchEvent(1, TouchPhase.Began, screen(new Vector3(1, 1, 0)));
        w.Engine.Input.TouchEvent(2, TouchPhase.Began, screen(new Vector3(-4, 1, 0)));
        w.Frames(5);
        Assert.Equal(new[] { "Go", "Go" }, t.Calls);
        w.Engine.Input.TouchEvent(1, TouchPhase.Ended, screen(new Vector3(1, 1, 0)));
        w.Engine.Input.TouchEvent(2, TouchPhase.Ended, screen(new Vector3(-4, 1, 0)));
        w.Frames(5);
        Assert.Equal(4, t.Calls.Count);
    }
}

[Collection("Game")]
public class SceneButtonUnderOverlayTests
{
    private sealed class Target : Behaviour
    {
        public int Taps;
        public void Go() => Taps++;
    }

    [Theory]
    [InlineData(false)]   // the mouse
    [InlineData(true)]    // a finger
    public void A_tap_on_a_banner_over_a_button_does_not_press_the_button(bool touch)
    {
        var w = new GameWorld();
        var t = (Target)w.Engine.Spawn(new Node("Target")).Add(new Target());
        var btn = w.Item("Btn", new Vector3(0, 4.4f, 0), size: new Vector2(4, 1));
        btn.Add(new SceneButton { targetObject = t.Node, TouchUp = "Go" });
        var banner = new PencilWorks.Platform.Graphics.OverlayBanner
        {
            Position = PencilWorks.Platform.Graphics.OverlayPosition.Top,
            SizePx = new Vector2(320, 50),
        };
        var bannerTaps = 0;
        banner.OnPress = () => bannerTaps++;
        w.Engine.Overlay.Banners.Add(banner);
        w.Frames(2);
        // The banner's place comes from the overlay layout for the current screen size, so the tap
        // hits its centre without a fixed pixel position.
        var rect = w.Engine.Overlay.Layout(w.Engine.Input.ScreenSize).Banners.Single().Rect;
        var world = w.Camera.ScreenToWorld(rect.Center, w.Engine.Input.ScreenSize);
        // Without this check the test could pass merely because the tap missed the button: zero
        // taps proves something only if the button lies under that point.
        Assert.NotEmpty(w.Engine.RaycastAll(w.Camera, rect.Center));   // the button is right under it

        if (touch)
        {
            w.Engine.Input.TouchEvent(4, PencilWorks.Platform.Input.TouchPhase.Began, rect.Center);
            w.Frames(3);
            w.Engine.Input.TouchEvent(4, PencilWorks.Platform.Input.TouchPhase.Ended, rect.Center);
        }
        else
        {
            w.Down(world);
            w.Frames(2);
            w.Up(world);
        }
        // Waits long enough for a delayed TouchUp call to be counted before zero is asserted.
        w.Frames(30);
        Assert.Equal(0, t.Taps);
        Assert.Equal(1, bannerTaps);

        banner.Visible = false;     // with the banner gone the same tap reaches the button
        w.Down(world);
        w.Up(world);
        w.Frames(30);
        Assert.Equal(1, t.Taps);
    }
}
