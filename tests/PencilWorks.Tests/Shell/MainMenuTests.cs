/*
 * Checks the main menu's intro, its idle motions, its music across visits, and what Play and the
 * rate button set off. Menu prepares the stored settings, builds the world and loads the scene,
 * but runs no frames, so callers step time themselves; the dialog and run tests use it too. Tests
 * that tap first let six seconds pass for the intro. The motion tests sample the nodes after every
 * frame and then compare frame numbers or extremes.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Storage;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Shell;

[Collection("Game")]
public class MainMenuTests
{
    /// <summary>The menu on a device where the consent notice was dismissed in an earlier run.</summary>
    internal static ShellWorld Menu(bool noticeDismissed = true)
    {
        var prefs = ShellWorld.NewPrefs();
        // Written before the world opens the file, so the menu finds the same value that tapping
        // NoticeOk stores and keeps the notice hidden.
        if (noticeDismissed) new IntStore(prefs).Set("PolicyOff", 100);
        var w = new ShellWorld(prefs);
        w.Load(SceneList.MainMenu);
        return w;
    }

    [Fact]
    public void The_menu_start_sets_TreeCut_so_a_run_from_the_menu_cuts_trees_twice()
    {
        GameStatics.Reset();
        GameManager.Instance.TreeCut = false;
        var prefs = ShellWorld.NewPrefs();
        var w = new ShellWorld(prefs);
        GameManager.Instance.TreeCut = false; // as a finished run through tree cutting leaves it
        w.Load(SceneList.MainMenu);
        w.Frames(1);
        // The flag was false right before Load, so the menu's start must have raised it within one
        // frame.
        Assert.True(GameManager.Instance.TreeCut);
    }

    [Fact]
    public void Play_after_the_intro_sets_Stop_Ad_stores_the_first_stage_and_requests_the_loading_screen()
    {
        var w = Menu();
        w.Seconds(6);
        Assert.Equal(Vector3.Zero, w.Node("MainMenu").Position);
        w.Tap("Play");
        // This flag makes the loading screen skip its interstitial for one visit, so the way from
        // the menu to the first stage shows no ad.
        Assert.True(LoadingScreen2.Stop_Ad);
        Assert.Equal(SceneList.TreeCutting, LoadingScreen2.SceneIndex);
        Assert.Contains("load 22", w.Timeline);
        // The tap runs enough frames for the request to be carried out, so the loading scene is
        // already the active one here.
        Assert.Equal("22Loading", w.Engine.ActiveScene.Name);
    }

    [Fact]
    public void The_rate_button_asks_the_ad_manager_for_the_store_page()
    {
        var w = Menu();
        w.Seconds(6);
        w.Tap("RateUs");
        // Comparing the whole list also shows that the menu made no other ad call during the six
        // seconds before the tap.
        Assert.Equal(new[] { "RateUs" }, w.AdCalls);
    }

    [Fact]
    public void Coming_back_to_the_menu_neither_restarts_nor_doubles_the_music()
    {
        var w = Menu();
        w.Frames(2);
        var music = w.Node("BgSound").Get<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Equal(1, w.Plays("menu"));

        w.Load(SceneList.Loading);
        w.Frames(30);
        Assert.True(music.IsPlaying); // the tune plays on between menu visits
        w.Load(SceneList.MainMenu);
        w.Frames(30);

        Assert.Equal(1, w.Plays("menu"));
        Assert.True(music.IsPlaying);
        // The engine still finds the node from the first visit, while the active scene has no
        // active one of its own. The music node therefore lives outside the scene, and the
        // reloaded menu adds no second player.
        Assert.Same(music.Node, w.Engine.Find("BgSound"));
        Assert.Null(w.Engine.ActiveScene.FindActive("BgSound"));
    }

    [Fact]
    public void The_intro_runs_step_after_step_and_brings_the_menu_in_after_the_hat()
    {
        var w = Menu();
        var words = new[] { w.Node("Plimo"), w.Node("Tazzu"), w.Node("Oravel") };
        var hat = w.Node("HatAnim").Get<SpriteAnimation>()!;
        var menu = w.Node("MainMenu");
        var menuStart = menu.Position;
        // Frames are counted from 1, so 0 in these arrays and counters means "not seen yet", and
        // each one keeps the first frame in which its event was seen.
        var firstGrow = new int[3];
        var full = new int[3];
        int hatStart = 0, hatEnd = 0, menuMoves = 0, menuHome = 0;
        for (var f = 1; f <= 600; f++)
        {
            w.Frames(1);
            for (var i = 0; i < 3; i++)
            {
                if (firstGrow[i] == 0 && words[i].LocalScale.X > 0) firstGrow[i] = f;
                // A scale of 1 counts only once no tween is running on the word, so passing
                // through 1 in mid-motion is not taken for the end.
                if (full[i] == 0 && words[i].LocalScale.X == 1 && !Tween.IsRunning(words[i])) full[i] = f;
            }
            if (hatStart == 0 && hat.IsPlaying) hatStart = f;
            if (hatStart != 0 && hatEnd == 0 && !hat.IsPlaying) hatEnd = f;
            if (menuMoves == 0 && menu.Position != menuStart) menuMoves = f;
            if (menuHome == 0 && menu.Position == Vector3.Zero) menuHome = f;
        }
        Assert.All(firstGrow, f => Assert.NotEqual(0, f));
        // Subtracting 1 lets the next word start in the very frame the last one finished: if
        // full[0] is 40, growth first seen at 40 passes and at 39 fails.
        Assert.True(firstGrow[1] > full[0] - 1 && firstGrow[2] > full[1] - 1, $"grow {string.Join(",", firstGrow)} full {string.Join(",", full)}");
        Assert.True(hatStart >= full[2], $"hat {hatStart}, last word {full[2]}");
        Assert.True(menuMoves > hatEnd - 1 && hatEnd > hatStart, $"menu {menuMoves}, hat {hatStart}..{hatEnd}");
        Assert.InRange(menuHome - menuMoves, 58, 62); // one second, linear
        // the menu's motion is started again when the group arrives: the whoosh sounds twice
        Assert.Equal(2, w.Plays("whoosh"));
    }

    [Fact]
    public void The_logo_rocks_between_its_rest_angle_and_3_degrees_and_Play_pulses()
    {
        var w = Menu();
        var logo = w.Node("Logo");
        var play = w.Node("Play");
        // Extremes are gathered over 600 frames, about ten seconds, so the check does not depend
        // on the phase at one moment. Starting from 0 and 1 makes a logo or button that never
        // moves fail its range.
        float maxRot = 0, minScale = 1;
        for (var f = 0; f < 600; f++)
        {
            w.Frames(1);
            maxRot = MathF.Max(maxRot, logo.Rotation);
            minScale = MathF.Min(minScale, play.LocalScale.X);
        }
        Assert.InRange(maxRot, 2.9f, 3.01f);
        Assert.InRange(minScale, 0.85f, 0.95f);
        // The rocking must change the angle alone and leave the logo where it stands.
        Assert.Equal(new Vector3(-2.44f, 0.73f, 0), logo.LocalPosition);
    }
}
