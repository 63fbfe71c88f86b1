/*
 * Drives the main menu with simulated taps and back-key presses to check the exit dialog, the
 * privacy panel and the consent notice. The tests build their ShellWorld through
 * MainMenuTests.Menu, address nodes by name and then read positions, active flags and the static
 * ExitDialog.exitcheck. The dialog is judged by its X position: 0 is in view,
 * ExitDialog.OffScreenX is away. The flag and GameManager.Instance are static, so the class
 * belongs to the "Game" collection, whose tests xUnit does not run in parallel.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Shell;

[Collection("Game")]
public class DialogTests
{
    private static ShellWorld MenuUp(bool noticeDismissed = true)
    {
        // Six seconds let the intro finish, so Play stands at its place and can be tapped. With
        // noticeDismissed false the notice is still up afterwards, and the caller has to tap
        // NoticeOk first.
        var w = MainMenuTests.Menu(noticeDismissed);
        w.Seconds(6);
        return w;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_opens_the_exit_dialog_only_while_exitcheck_is_on(bool exitcheck)
    {
        var w = MenuUp();
        // Set only after MenuUp, because the menu's own start raises the flag when the notice was
        // dismissed earlier and would overwrite a false set before it.
        ExitDialog.exitcheck = exitcheck;
        w.Back();
        w.Seconds(0.5f);
        var dialog = w.Node("ExitDialog");
        Assert.Equal(exitcheck ? 0f : ExitDialog.OffScreenX, dialog.Position.X, 3);
        Assert.Equal(exitcheck, GameManager.Instance.b_ExitDialogEnable);
        Assert.Equal(!exitcheck, w.ButtonOn("Play"));
        Assert.Equal(!exitcheck, w.ButtonOn("privacybtn"));
    }

    [Fact]
    public void Yes_quits_at_once()
    {
        var w = MenuUp();
        w.Back();
        w.Seconds(0.5f);
        Assert.False(w.Engine.App.QuitRequested);
        w.Tap("Yes");
        Assert.True(w.Engine.App.QuitRequested);
    }

    [Fact]
    public void No_slides_the_dialog_out_and_gives_Play_and_privacy_back()
    {
        var w = MenuUp();
        w.Back();
        w.Seconds(0.5f);
        w.Back(); // again while open: nothing changes
        w.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, w.Node("ExitDialog").Position);
        w.Tap("No");
        w.Seconds(0.5f);
        Assert.Equal(new Vector3(ExitDialog.OffScreenX, 0, 0), w.Node("ExitDialog").Position);
        Assert.False(GameManager.Instance.b_ExitDialogEnable);
        Assert.True(w.ButtonOn("Play"));
        Assert.True(w.ButtonOn("privacybtn"));
        Assert.False(w.Engine.App.QuitRequested);
        // and Play works again
        w.Tap("Play");
        Assert.Contains("load 22", w.Timeline);
    }

    [Fact]
    public void The_privacy_panel_silences_the_back_key_while_up_and_enables_it_once_closed()
    {
        // a device that never dismissed the notice: closing the privacy panel still enables the back key
        var w = MenuUp(noticeDismissed: false);
        w.Tap("NoticeOk");
        // NoticeOk has just raised the flag. Lowering it by hand means the True asserted further
        // down can only come from PrivacyOk.
        ExitDialog.exitcheck = false;
        w.Tap("privacybtn");
        var panel = w.Node("PrivacyPanel");
        Assert.True(panel.ActiveSelf);
        Assert.False(w.ButtonOn("Play"));
        Assert.False(w.ButtonOn("privacybtn"));
        w.Back();
        w.Seconds(0.5f);
        Assert.Equal(ExitDialog.OffScreenX, w.Node("ExitDialog").Position.X, 3);

        w.Tap("PrivacyOk");
        Assert.False(panel.ActiveSelf);
        Assert.True(ExitDialog.exitcheck);
        Assert.True(w.ButtonOn("Play"));
        w.Back();
        w.Seconds(0.5f);
        Assert.Equal(0f, w.Node("ExitDialog").Position.X, 3);
    }

    [Fact]
    public void Dismissing_the_consent_notice_stores_PolicyOff_100_hides_it_and_enables_the_back_key()
    {
        var w = MainMenuTests.Menu(noticeDismissed: false);
        w.Frames(2);
        var notice = w.Node("ConsentNotice");
        Assert.True(notice.ActiveInHierarchy);
        w.Back(); // dead until the notice is answered
        Assert.False(GameManager.Instance.b_ExitDialogEnable);
        Assert.DoesNotContain("load 22", w.Timeline);

        w.Tap("NoticeOk");
        Assert.False(notice.ActiveSelf);
        Assert.True(ExitDialog.exitcheck);
        Assert.Equal(100, w.Engine.Store.Get("PolicyOff"));
        // A second IntStore opened on the same file shows that the value reached the disk and not
        // just the engine's own store.
        Assert.Equal(100, new IntStore(w.PrefsFile).Get("PolicyOff"));
    }

    [Fact]
    public void The_notice_stays_away_in_a_later_run_and_the_back_key_works_from_the_start()
    {
        var first = MainMenuTests.Menu(noticeDismissed: false);
        first.Frames(2);
        first.Tap("NoticeOk");

        // a new process on the same device
        var later = new ShellWorld(first.PrefsFile);
        // NoticeOk raised this static in the same test process, so False here shows that building
        // a ShellWorld resets it. The working back key below must then come from the stored
        // PolicyOff.
        Assert.False(ExitDialog.exitcheck);
        later.Load(SceneList.MainMenu);
        Assert.False(later.Node("ConsentNotice").ActiveSelf);
        later.Seconds(6);
        later.Back();
        later.Seconds(0.5f);
        Assert.Equal(0f, later.Node("ExitDialog").Position.X, 3);
    }

    [Fact]
    public void The_notice_keeps_the_menu_from_being_pressed_while_it_is_up()
    {
        var w = MainMenuTests.Menu(noticeDismissed: false);
        w.Seconds(6);
        var playEdge = w.Node("Play").Position + new Vector3(-0.85f, 0.3f, 0); // on Play, beside the notice's tick
        // The same point is tapped before and after NoticeOk, so the notice is the one thing that
        // can explain the different outcome.
        w.Tap(playEdge);
        Assert.DoesNotContain("load 22", w.Timeline);
        Assert.True(w.Node("ConsentNotice").ActiveSelf);
        w.Tap("NoticeOk");
        w.Tap(playEdge);
        Assert.Contains("load 22", w.Timeline);
    }
}
