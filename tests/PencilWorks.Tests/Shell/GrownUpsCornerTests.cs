/*
 * Drives the grown-ups' corner, the settings panel behind the parental gate, through the real menu
 * on a headless engine. A test usually starts with Menu, goes through the gate with OpenCorner and
 * taps panel buttons with Press. It then looks at the running engine and, through a new IntStore
 * or a second ShellWorld on the same prefs file, at what the next start would find. Making a
 * ShellWorld resets the game's statics, so a test stops driving its first world once it has made
 * another.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Shell;

[Collection("Game")]
public class GrownUpsCornerTests
{
    /// <summary>The menu with its intro over and its notice dismissed.</summary>
    private static ShellWorld Menu(string? prefs = null)
    {
        // The notice counts as dismissed when PolicyOff is 100, and this has to be in the file
        // before the engine is made on it. The six seconds, about 360 frames, then let the intro
        // finish so that the gear can be tapped.
        prefs ??= ShellWorld.NewPrefs();
        new IntStore(prefs).Set("PolicyOff", 100);
        var w = new ShellWorld(prefs);
        w.Load(SceneList.MainMenu);
        w.Seconds(6);
        return w;
    }

    /// <summary>
    /// Matches on the start of the label because a setting's label ends in its state: "Music:"
    /// finds the button whether it says "half" or "off". The layout is asked for afresh at each
    /// call, so the rectangle belongs to the panel now showing; null means no label matched.
    /// </summary>
    private static (OverlayButton Button, ScreenRect Rect)? Button(Engine e, string labelStart)
    {
        foreach (var b in e.Overlay.Layout(e.Input.ScreenSize).Buttons)
            if (b.Button.Label.StartsWith(labelStart, StringComparison.Ordinal)) return b;
        return null;
    }

    private static void Press(ShellWorld w, string labelStart)
    {
        var found = Button(w.Engine, labelStart) ?? throw new Xunit.Sdk.XunitException($"no button \"{labelStart}...\" on {w.Engine.Overlay.Panel?.Title}");
        // Press returning true shows that a button took the tap; the frame after it lets the panel
        // act before the test looks again.
        Assert.True(w.Engine.Overlay.Press(found.Rect.Center, w.Engine.Input.ScreenSize));
        w.Frames(1);
    }

    /// <summary>The gear, then the gate's sum answered right.</summary>
    private static GrownUpsCorner OpenCorner(ShellWorld w)
    {
        w.Tap("GrownUpsBtn");
        w.Frames(2);
        var gate = ParentalGate.Showing(w.Engine) ?? throw new Xunit.Sdk.XunitException("the gear did not open the gate");
        // There is no confirming button: the last digit settles the answer, so 42 is pressed as
        // "4" then "2". The digits are taken once, before the first press, and do not depend on
        // the gate still being there.
        foreach (var digit in gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) Press(w, digit.ToString());
        return GrownUpsCorner.Showing(w.Engine) ?? throw new Xunit.Sdk.XunitException("the right answer did not open the corner");
    }

    /// <summary>
    /// Each row is one tap away from the default, which is why Adverts stores 0 while the other
    /// switches store 1. The last column must match the text InForce builds, letter for letter.
    /// </summary>
    public static TheoryData<string, string, int, string> Settings() => new()
    {
        // button, stored key, value stored by one tap, what is in force
        { "Music:", GrownUpSettings.MusicVolumeKey, 50, "music 0.5" },
        { "Effects:", GrownUpSettings.EffectsVolumeKey, 50, "effects 0.5" },
        { "All sound:", GrownUpSettings.MutedKey, 1, "muted" },
        { "Full screen:", GrownUpSettings.FullScreenKey, 1, "full screen" },
        { "Easier drops:", GrownUpSettings.EasierDropsKey, 1, "arrival 0.9" },
        { "Hide cursor:", GrownUpSettings.HideCursorKey, 1, "hide cursor" },
        { "Adverts:", GrownUpSettings.AdsKey, 0, "no ads" },
        { "Child lock:", GrownUpSettings.ChildLockKey, 1, "child lock" },
    };

    // every effect of the table, read off a run; a setting at its default shows none of them
    private static List<string> InForce(ShellWorld w)
    {
        // Volumes, mute and full screen are read from the audio backend and the engine, so a value
        // that was stored but not applied is caught. The cursor, adverts and child lock are read
        // from the settings over the engine's store.
        var s = new GrownUpSettings(w.Engine.Store);
        var seen = new List<string>();
        if (w.Backend.MusicVolume != 1) seen.Add($"music {w.Backend.MusicVolume:0.0#}");
        if (w.Backend.EffectsVolume != 1) seen.Add($"effects {w.Backend.EffectsVolume:0.0#}");
        if (w.Backend.Muted) seen.Add("muted");
        if (w.Engine.FullScreen) seen.Add("full screen");
        if (GrownUpSettings.ArrivalDistanceIn(w.Engine.Store) != GrownUpSettings.UsualArrival) seen.Add($"arrival {GrownUpSettings.ArrivalDistanceIn(w.Engine.Store):0.0}");
        if (s.HideCursor) seen.Add("hide cursor");
        if (!s.Ads) seen.Add("no ads");
        if (s.ChildLock) seen.Add("child lock");
        return seen;
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_is_stored_at_a_tap_in_force_at_once_and_again_at_the_next_start(string button, string key, int stored, string effect)
    {
        var w = Menu();
        // Starting from an empty list shows that the effect found later came from the tap, and
        // comparing with a one-item list shows that no other setting moved.
        Assert.Empty(InForce(w));
        OpenCorner(w);
        Press(w, button);

        // The fallback of -1 tells a missing key from a stored 0, which is what the Adverts row
        // expects.
        Assert.Equal(stored, new IntStore(w.PrefsFile).Get(key, -1));
        Assert.Equal(new[] { effect }, InForce(w));
        Assert.NotNull(GrownUpsCorner.Showing(w.Engine)); // the panel stays up for the next choice
        Assert.StartsWith(button, Button(w.Engine, button)!.Value.Button.Label, StringComparison.Ordinal);

        // the next start, and the menu it comes to
        var again = new ShellWorld(w.PrefsFile);
        // Checked before any scene is loaded, so the settings must be in force from the engine's
        // start; the second check shows that loading the menu does not undo them.
        Assert.Equal(new[] { effect }, InForce(again));
        again.Load(SceneList.MainMenu);
        again.Seconds(1);
        Assert.Equal(new[] { effect }, InForce(again));
    }

    [Fact]
    public void The_volumes_step_loud_half_off_and_loud_again_and_the_M_key_toggle_is_kept()
    {
        var w = Menu();
        OpenCorner(w);
        var labels = new List<string>();
        // Three taps make the full round from the default: 100, 50, 0 and back to 100. Label and
        // stored volume are joined so that they cannot drift apart unseen.
        for (var i = 0; i < 3; i++)
        {
            Press(w, "Music:");
            labels.Add(Button(w.Engine, "Music:")!.Value.Button.Label + " " + new GrownUpSettings(w.Engine.Store).MusicVolume);
        }
        Assert.Equal(new[] { "Music: half 50", "Music: off 0", "Music: loud 100" }, labels);

        GrownUpsCorner.ToggleSound(w.Engine);
        Assert.True(w.Backend.Muted);
        Assert.Equal(1, new IntStore(w.PrefsFile).Get(GrownUpSettings.MutedKey));
        // the command line's --mute gives way to the key for the rest of the run
        GrownUpSettings.RunOverrides = new() { Muted = true };
        // Mute is now both stored and forced by the run's override, so sound returns only if the
        // toggle beats the override as well as changing the store.
        GrownUpsCorner.ToggleSound(w.Engine);
        Assert.False(w.Backend.Muted);
        Assert.False(new GrownUpSettings(w.Engine.Store).Muted);
        Assert.False(new ShellWorld(w.PrefsFile).Backend.Muted);
    }

    [Fact]
    public void The_factory_map_opens_from_the_corner_and_closed_without_a_choice_gives_the_corner_back()
    {
        var w = Menu();
        OpenCorner(w);
        Press(w, GrownUpsCorner.MapLabel);
        // The map takes the corner's place while it is open; closing it has to bring the corner
        // back within two frames.
        Assert.Null(GrownUpsCorner.Showing(w.Engine));
        var map = FactoryMap.Showing(w.Engine) ?? throw new Xunit.Sdk.XunitException("the corner's button opened no map");
        map.Close();
        w.Frames(2);
        Assert.Null(FactoryMap.Showing(w.Engine));
        Assert.NotNull(GrownUpsCorner.Showing(w.Engine));
    }

    [Fact]
    public void Ask_ads_again_clears_the_consent_so_the_form_comes_at_the_next_start()
    {
        var prefs = ShellWorld.NewPrefs();
        File.WriteAllText(TestAdNetwork.ConsentFileFor(prefs), "pencilworks-ad-consent 1\nstatus=Obtained\nend\n");
        var w = Menu(prefs);
        // Shows that the file written above was read as a consent, so the Unknown at the end is
        // the button's doing.
        Assert.Equal(ConsentStatus.Obtained, w.Engine.Ads.Consent.ConsentStatus);
        OpenCorner(w);
        Press(w, "Ask ads again");
        Assert.Equal(ConsentStatus.Unknown, new ShellWorld(prefs).Engine.Ads.Consent.ConsentStatus);
    }

    [Fact]
    public void Forget_progress_asks_once_then_forgets_the_stage_counter_and_the_stars_only()
    {
        var prefs = ShellWorld.NewPrefs();
        var store = new IntStore(prefs);
        store.Set(RateUs.CheckKey, 3);
        store.Set(RateUs.RatedKey, 1);
        store.Set(GrownUpSettings.StationPlayedPrefix + 5, 1);
        store.Set(GrownUpSettings.StationPlayedPrefix + 12, 1);
        store.Set(GrownUpSettings.EasierDropsKey, 1);
        var w = Menu(prefs);
        OpenCorner(w);
        Press(w, "Forget progress");
        Assert.Equal(3, new IntStore(prefs).Get(RateUs.CheckKey)); // the first tap only asks
        Press(w, "Sure?");
        var after = new IntStore(prefs);
        Assert.Equal(0, after.Get(RateUs.CheckKey));
        // HasKey is asked because Get would give 0 for a removed key and for a stored 0 alike.
        Assert.False(after.HasKey(GrownUpSettings.StationPlayedPrefix + 5));
        Assert.False(after.HasKey(GrownUpSettings.StationPlayedPrefix + 12));
        Assert.Equal(1, after.Get(RateUs.RatedKey));
        Assert.Equal(1, after.Get(GrownUpSettings.EasierDropsKey));
    }

    [Theory]
    [InlineData("not now")]
    [InlineData("wrong answers")]
    [InlineData("back key")]
    public void The_corner_is_not_reached_without_the_gates_answer(string how)
    {
        var w = Menu();
        w.Tap("GrownUpsBtn");
        w.Frames(2);
        var gate = ParentalGate.Showing(w.Engine);
        Assert.NotNull(gate);
        Assert.Null(GrownUpsCorner.Showing(w.Engine));
        switch (how)
        {
            case "not now":
                Press(w, ParentalGate.CancelLabel);
                break;
            case "wrong answers":
                for (var i = 0; i < 5; i++)
                {
                    // Adding one modulo 100 is wrong for any answer yet stays within two digits:
                    // 99 becomes "00" and 8 becomes "09". The padding makes each try two presses,
                    // and the sum is read again for each try.
                    var wrong = (ParentalGate.Showing(w.Engine)!.Answer + 1) % 100;
                    foreach (var d in wrong.ToString("00", System.Globalization.CultureInfo.InvariantCulture)) Press(w, d.ToString());
                }
                // The count is read from the gate first shown, so all five tries must have gone to
                // that same gate.
                Assert.Equal(5, gate!.WrongAnswers);
                break;
            case "back key":
                w.Back();
                w.Frames(2);
                break;
        }
        w.Frames(30);
        Assert.Null(GrownUpsCorner.Showing(w.Engine));
        // The log would also betray a corner that opened and closed again between two looks.
        Assert.DoesNotContain("log " + GrownUpsCorner.OpenedLine, w.Timeline);
        // and the way in still works for a grown-up
        if (ParentalGate.Showing(w.Engine) != null) Press(w, ParentalGate.CancelLabel);
        OpenCorner(w);
        Press(w, GrownUpsCorner.DoneLabel);
        Assert.Null(w.Engine.Overlay.Panel);
    }

    [Fact]
    public void The_monkey_at_the_gear_and_the_gate_never_opens_the_corner()
    {
        var w = Menu();
        var monkey = new PencilWorks.Autoplay.MonkeyPlayer(5, long.MaxValue);
        var gates = 0;
        for (var i = 0; i < 60 * 600; i++) // ten minutes at the gate
        {
            // Whenever the monkey has closed the gate, it is put up again, so the 36,000 frames
            // are spent mostly against a gate.
            if (w.Engine.Overlay.Panel == null)
            {
                Assert.True(GrownUpsCorner.Open(w.Engine));
                gates++;
            }
            monkey.BeforeFrame(w.Engine);
            w.Frames(1);
            Assert.Null(GrownUpsCorner.Showing(w.Engine));
            // The monkey can also start a stage from the menu; the menu is then loaded again and
            // given its six seconds of intro.
            if (w.Engine.ActiveScene.BuildIndex != SceneList.MainMenu) { w.Load(SceneList.MainMenu); w.Seconds(6); }
        }
        // the monkey did tap the keypad (wrongly) and "Not now", gate after gate
        Assert.True(w.Timeline.Count(l => l == "log " + ParentalGate.FailedLine) >= 3 && gates >= 3, $"{w.Timeline.Count(l => l == "log " + ParentalGate.FailedLine)} wrong answers in {gates} gates");
        Assert.DoesNotContain(new IntStore(w.PrefsFile).All.Keys, k => k.StartsWith("settings", StringComparison.Ordinal));
    }
}
