using System.Globalization;
using PencilWorks.Desktop;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// The window's pointer and an input script go through the same routing: one recording of a player's
/// mouse and fingers, fed once as the window reports it (through the window's translation into input
/// events) and once as a script, gives the same calls on the game's nodes and the same overlay presses.
/// </summary>
public sealed class OnePointerPipelineTests
{
    private static readonly Vector2 Screen = new(1200, 800);

    private enum Kind { Down, Move, Up, TouchDown, TouchMove, TouchUp, ShowPanel }

    /// <summary>One thing the player (or the game, for <see cref="Kind.ShowPanel"/>) did before a frame, in world units.</summary>
    private readonly record struct Step(int Frame, Kind What, Vector2 At, int Finger = 0, bool OnPanelButton = false);

    // where things stand in the 15 x 10 view
    private static readonly Vector2 ItemA = new(0, 0), ItemB = new(4, 0), Button = new(-4, 2), Away = new(3, -3);
    private static readonly Vector2 OnBanner = new(-6.3f, -4.6f);   // the pressable banner, bottom left

    private static readonly Step[] Recording =
    [
        new(1, Kind.Down, ItemA),                   // a drag of A
        new(2, Kind.Move, Away),
        new(3, Kind.TouchDown, OnBanner, 1),        // a second finger taps the banner while A is held
        new(5, Kind.TouchUp, OnBanner, 1),
        new(6, Kind.Up, Away),
        new(7, Kind.TouchDown, Button, 2),          // a scene button, pressed with a finger
        new(9, Kind.TouchUp, Button, 2),
        new(11, Kind.Down, ItemA),                  // a drag of A that a panel cuts short
        new(12, Kind.Move, Away),
        new(13, Kind.ShowPanel, default),
        new(14, Kind.Move, ItemA),
        new(15, Kind.Up, ItemA),                    // the rest of that drag is the panel's: nothing
        new(16, Kind.TouchDown, ItemB, 4),          // a finger on the panel's backdrop: nothing
        new(17, Kind.TouchUp, ItemB, 4),
        new(18, Kind.Down, default, OnPanelButton: true),   // the panel's button
        new(19, Kind.Up, default, OnPanelButton: true),
        new(20, Kind.Down, OnBanner),               // a click on the banner within one frame
        new(20, Kind.Up, OnBanner),
        new(22, Kind.Down, ItemB),                  // a click on B within one frame
        new(22, Kind.Up, ItemB),
        new(24, Kind.TouchDown, ItemA, 3),          // a finger drags A
        new(25, Kind.TouchMove, Away, 3),
        new(27, Kind.TouchUp, Away, 3),
    ];

    private const int Frames = 30;

    private sealed class Recorder(List<string> log, string name) : Behaviour
    {
        protected override void OnPointerDown() => log.Add($"{Engine.Clock.Frame} {name} down");
        protected override void OnPointerDrag() => log.Add($"{Engine.Clock.Frame} {name} drag");
        protected override void OnPointerUp() => log.Add($"{Engine.Clock.Frame} {name} up");
    }

    private sealed class World
    {
        public readonly Engine Engine = new();
        public readonly List<string> Log = new();
        public readonly Camera Camera;

        public World()
        {
            Engine.Input.ScreenSize = Screen;
            var camNode = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
            Camera = (Camera)camNode.Add(new Camera());
            Engine.Spawn(camNode);
            Item("A", ItemA);
            Item("B", ItemB);
            var button = new Node("Button") { LocalPosition = new Vector3(Button, 0) };
            var b = (SceneButton)button.Add(new SceneButton { pressedWaitTime = 0 });
            b.ButtonPressedEvent += _ => Log.Add($"{Engine.Clock.Frame} button pressed");
            Engine.Spawn(button);
            Engine.Overlay.Banners.Add(new OverlayBanner
            {
                Position = OverlayPosition.BottomLeft,
                SizePx = new Vector2(320, 50),
                OnPress = () => Log.Add($"{Engine.Clock.Frame} banner"),
            });
        }

        private void Item(string name, Vector2 at)
        {
            var n = new Node(name) { LocalPosition = new Vector3(at, 0) };
            n.Add(new HitArea { Size = new Vector3(1.5f, 1.5f, 0.2f) });
            n.Add(new Recorder(Log, name));
            Engine.Spawn(n);
        }

        public void ShowPanel()
        {
            var panel = new OverlayPanel("Grown-ups only", "", [new OverlayButton("OK", Rgba.White, () =>
            {
                Log.Add($"{Engine.Clock.Frame} panel OK");
                Engine.Overlay.Close();
            })]);
            Engine.Overlay.Show(panel);
        }

        /// <summary>Where a step is on the screen.</summary>
        public Vector2 ScreenOf(Step s) => s.OnPanelButton
            ? Engine.Overlay.Layout(Screen).Buttons[0].Rect.Center
            : Camera.WorldToScreen(new Vector3(s.At, 0), Screen);

        /// <summary>Where a step is in the world, as an input script gives it.</summary>
        public Vector2 WorldOf(Step s)
        {
            if (!s.OnPanelButton) return s.At;
            var at = Camera.ScreenToWorld(ScreenOf(s), Screen);
            return new Vector2(at.X, at.Y);
        }
    }

    /// <summary>The recording as the window reports it: the mouse button's presses in order, then a poll of the mouse and the fingers down.</summary>
    private static List<string> ThroughTheWindow()
    {
        var w = new World();
        var translator = new PointerTranslator();
        var fingers = new Dictionary<int, Vector2>();
        var mouse = new Vector2(1, 799);
        var down = false;
        for (var f = 0; f < Frames; f++)
        {
            foreach (var s in Recording.Where(s => s.Frame == f))
            {
                switch (s.What)
                {
                    case Kind.ShowPanel: w.ShowPanel(); break;
                    case Kind.Down: mouse = w.ScreenOf(s); down = true; translator.MouseButton(true, mouse); break;
                    case Kind.Up: mouse = w.ScreenOf(s); down = false; translator.MouseButton(false, mouse); break;
                    case Kind.Move: mouse = w.ScreenOf(s); break;
                    case Kind.TouchDown or Kind.TouchMove: fingers[s.Finger] = w.ScreenOf(s); break;
                    case Kind.TouchUp: fingers.Remove(s.Finger); break;
                }
            }
            translator.Mouse(mouse, false, down, false);
            foreach (var (id, at) in fingers) translator.Touch(id, at);
            translator.Deliver(w.Engine.Input);
            w.Engine.Frame(1 / 60f);
        }
        return w.Log;
    }

    /// <summary>The same recording as an input script's lines.</summary>
    private static List<string> ThroughAScript()
    {
        var w = new World();
        for (var f = 0; f < Frames; f++)
        {
            var lines = new List<string>();
            foreach (var s in Recording.Where(s => s.Frame == f))
            {
                if (s.What == Kind.ShowPanel) { w.ShowPanel(); continue; }
                var at = w.WorldOf(s);
                var xy = string.Create(CultureInfo.InvariantCulture, $"{at.X:F4} {at.Y:F4}");
                lines.Add(s.What switch
                {
                    Kind.Down => $"{f} down {xy}",
                    Kind.Move => $"{f} move {xy}",
                    Kind.Up => $"{f} up {xy}",
                    Kind.TouchDown => $"{f} tdown {s.Finger} {xy}",
                    Kind.TouchMove => $"{f} tmove {s.Finger} {xy}",
                    _ => $"{f} tup {s.Finger} {xy}",
                });
            }
            InputScript.Parse(lines).Apply(w.Engine, f);
            w.Engine.Frame(1 / 60f);
        }
        return w.Log;
    }

    [Fact]
    public void The_window_and_an_input_script_give_the_same_calls()
    {
        var window = ThroughTheWindow();
        var script = ThroughAScript();

        Assert.Equal(script, window);
        // and they are the calls the rules give, so neither path can drop the overlay's share or the game's
        Assert.Equal(
        [
            "2 A down", "3 A drag", "4 A drag", "5 A drag",
            "6 banner",                     // the second finger's tap, heard before the frame's drag
            "6 A drag", "7 A up",
            "12 A down",
            "12 button pressed",            // the finger's press of frames 8 to 10, once the button has shrunk back
            "13 A drag", "14 A up",         // the panel ends the drag; the rest of it presses nothing
            "20 panel OK",
            "21 banner",
            "23 B down", "23 B up",
            "25 A down", "26 A drag", "27 A drag", "28 A up",
        ], window);
    }
}
