using PencilWorks.Game.Ads;
using PencilWorks.Game.Framework;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The one place that resets every static field of the game, as a fresh process would have them.
/// Tests call it before each run; the game itself never needs to.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameManager.ResetForNewRun();
        LoadingScreen2.SceneIndex = 0;
        LoadingScreen2.Stop_Ad = false;
        ExitDialog.exitcheck = false;
        ShellAds.Observer = null;
        SoundController.inst = null;
        MobAdsNetwork.instance = null;
        ParentalGate.ResetShowing();
        GrownUpsCorner.ResetShowing();
        GrownUpSettings.RunOverrides = default;
        Stages.Wood.TreeLoadObj.ResetCount();
        Stages.Lead.CrushingObj.ResetCount();
        Stages.Lead.StoneDeliverObj.ResetFlags();
        Stages.Lead.StoneLoadObj.ResetCount();
        Stages.Pencil.LoadObj.ResetCount();
        Stages.Pencil.CleaningObj.ResetCounts();
        ResetControllerFlags();
    }

    // Each stage controller class has its own static `next`, and each one that has been used in this
    // process has put its reset here: a class never used still has its flags as they were made. (Looking
    // every class of the game over for them would cost a run more than its first scene's start.)
    private static readonly List<Action> ControllerResets = new();

    internal static void AddControllerReset(Action reset)
    {
        lock (ControllerResets) ControllerResets.Add(reset);
    }

    private static void ResetControllerFlags()
    {
        lock (ControllerResets)
            foreach (var reset in ControllerResets) reset();
    }
}
