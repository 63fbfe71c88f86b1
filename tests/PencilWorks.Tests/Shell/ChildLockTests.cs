/*
 * Tests the lock at two levels: a whole menu world for the exit dialog, and a bare engine with
 * GuardedKeys for the developer's keys and the close button. The lock is switched on through the
 * engine's store or, in one case of the exit test, through the static run overrides. Answers go in
 * by pressing the gate's buttons on the overlay, a digit at a time, so layout and input are tested
 * as well. Tests that answer the gate try a wrong answer before the right one, to show that the
 * action waits.
 */
using PencilWorks.Desktop;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Storage;
using PencilWorks.Tests.Ads;

namespace PencilWorks.Tests.Shell;

/// <summary>
/// The child lock: the exit dialog's Yes, the window's close button and the developer's keys wait for
/// the grown-ups' gate while it is on, and the developer's keys do nothing without --dev-keys.
/// </summary>
[Collection("Game")]
public sealed class ChildLockTests
{
    public static TheoryData<string> HowLocked() => new() { "stored", "--child-lock" };

    /// <summary>
    /// The stored way writes to this engine's store and ends with it; the option way sets a static
    /// that outlives the engine, so its caller has to reset it.
    /// </summary>
    private static void Lock(Engine engine, string how)
    {
        if (how == "stored") new GrownUpSettings(engine.Store).ChildLock = true;
        else GrownUpSettings.RunOverrides = PencilWorks.GameSetup.OverridesOf(RunOptions.Parse(new[] { "--child-lock" }));
    }

    // through the input, as a finger presses the gate's keys
    private static void Press(Engine engine, string label)
    {
        // The button is looked up again for each press, at the current screen size. Single throws
        // when no button, or more than one, has the label.
        var (_, rect) = engine.Overlay.Layout(engine.Input.ScreenSize).Buttons.Single(b => b.Button.Label == label);
        engine.Input.MouseDown(rect.Center);
        engine.Frame(1 / 60f);
        engine.Input.MouseUp(rect.Center);
        engine.Frame(1 / 60f);
    }

    private static void Answer(Engine engine, string digits)
    {
        foreach (var d in digits) Press(engine, d.ToString());
    }

    /// <summary>
    /// One more than the right answer, kept to two digits: 41 gives "42", and 99 wraps round to
    /// "00". A gate must be showing, or this throws.
    /// </summary>
    private static string Wrong(Engine engine) =>
        ((ParentalGate.Showing(engine)!.Answer + 1) % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(HowLocked))]
    public void With_the_lock_the_exit_dialogs_Yes_quits_only_through_the_gate(string how)
    {
        // The finally clears the static overrides even when an assertion fails, so a lock set here
        // cannot leak into later tests.
        try { ExitThroughTheGate(how); }
        finally { GrownUpSettings.RunOverrides = new(); }
    }

    private static void ExitThroughTheGate(string how)
    {
        var w = MainMenuTests.Menu();
        w.Seconds(6);
        Lock(w.Engine, how);
        w.Back();
        w.Seconds(0.5f);

        w.Tap("Yes");
        Assert.False(w.Engine.App.QuitRequested);
        Assert.NotNull(ParentalGate.Showing(w.Engine));
        Answer(w.Engine, Wrong(w.Engine));
        Assert.False(w.Engine.App.QuitRequested);
        Press(w.Engine, ParentalGate.CancelLabel);
        w.Seconds(0.5f); // the button is ready for another press
        Assert.False(w.Engine.App.QuitRequested);
        Assert.Equal(Vector3.Zero, w.Node("ExitDialog").Position); // the dialog stays up: No still works

        w.Tap("Yes");
        // The right answer is worked out only now, because the second Yes has put up a gate after
        // the first was cancelled.
        Answer(w.Engine, GateAnswers.Right(w.Engine));
        Assert.True(w.Engine.App.QuitRequested);
        Assert.Null(w.Engine.Overlay.Panel);
    }

    /// <summary>
    /// An engine with no scene loaded and its log output off. The screen size is set because Press
    /// lays out the overlay's buttons by it.
    /// </summary>
    private static Engine Bare(bool locked)
    {
        GameStatics.Reset();
        var engine = new Engine(new EngineOptions()) { Store = new IntStore() };
        engine.Log.Output = null;
        engine.Input.ScreenSize = new Vector2(1200, 800);
        new GrownUpSettings(engine.Store).ChildLock = locked;
        return engine;
    }

    public enum Acts { Now, BehindTheGate, Nothing }

    public static TheoryData<bool, bool, Acts> DeveloperKeyRows() => new()
    {
        { false, false, Acts.Nothing },       // a child at the keyboard: F3 and F12 do nothing
        { false, true, Acts.Now },            // --dev-keys: as a developer has them
        { true, false, Acts.BehindTheGate },
        { true, true, Acts.BehindTheGate },   // the lock wins over --dev-keys
    };

    [Theory]
    [MemberData(nameof(DeveloperKeyRows))]
    public void F3_and_F12_act_now_behind_the_gate_or_not_at_all(bool locked, bool devKeys, Acts then)
    {
        var engine = Bare(locked);
        var keys = new GuardedKeys(engine, devKeys);
        var acted = 0;

        keys.DeveloperKey(() => acted++);
        keys.DeveloperKey(() => acted++); // mashed twice: one gate, not two
        engine.Frame(1 / 60f);

        // Both calls act at once when nothing holds them, hence 2; behind the gate or with the
        // keys off the count is still 0.
        Assert.Equal(then == Acts.Now ? 2 : 0, acted);
        Assert.Equal(then == Acts.BehindTheGate, ParentalGate.Showing(engine) != null);
        if (then != Acts.BehindTheGate) return;
        Answer(engine, Wrong(engine));
        Assert.Equal(0, acted);
        Answer(engine, GateAnswers.Right(engine));
        // Two key presses were made but one right answer runs one action, so the second press was
        // not queued behind the first.
        Assert.Equal(1, acted);
        Assert.Null(engine.Overlay.Panel);
    }

    [Fact]
    public void Without_the_lock_the_close_button_closes_at_once()
    {
        var engine = Bare(locked: false);
        var keys = new GuardedKeys(engine, devKeys: false);
        // True from Close means the window may go now; false means it stays, and CloseGranted
        // turns true later if the gate is passed.
        Assert.True(keys.Close());
        Assert.Null(engine.Overlay.Panel);
    }

    [Fact]
    public void With_the_lock_the_close_button_puts_the_gate_up_and_closes_only_on_the_right_answer()
    {
        var engine = Bare(locked: true);
        var keys = new GuardedKeys(engine, devKeys: true);

        Assert.False(keys.Close());
        Assert.False(keys.Close()); // pressed again while the gate is up: the same gate
        var gate = ParentalGate.Showing(engine);
        Assert.NotNull(gate);
        Press(engine, ParentalGate.CancelLabel);
        engine.Frame(1 / 60f);
        // Cancelling must not count as consent, and it has to clear the panel so that the next
        // Close can ask afresh.
        Assert.False(keys.CloseGranted);
        Assert.Null(engine.Overlay.Panel);

        Assert.False(keys.Close());
        // After a cancel the next close builds a new gate rather than bringing back the old one.
        Assert.NotSame(gate, ParentalGate.Showing(engine));
        Answer(engine, Wrong(engine));
        Assert.False(keys.CloseGranted);
        Answer(engine, GateAnswers.Right(engine));
        Assert.True(keys.CloseGranted);
    }

    [Fact]
    public void With_the_lock_a_close_over_another_panel_leaves_that_panel_and_keeps_the_window()
    {
        var engine = Bare(locked: true);
        var keys = new GuardedKeys(engine, devKeys: false);
        var consent = new Platform.Graphics.OverlayPanel("For grown-ups: ads", "…", Array.Empty<Platform.Graphics.OverlayButton>());
        engine.Overlay.Show(consent);

        // The overlay holds one panel, so a gate here would push out the one being read. Close
        // refuses without asking, and the window stays.
        Assert.False(keys.Close());
        Assert.Same(consent, engine.Overlay.Panel);
        Assert.False(keys.CloseGranted);
    }
}
