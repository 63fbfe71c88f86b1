using System.Reflection;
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
        Stages.Wood.TreeLoadObj.ResetCount();
        Stages.Lead.CrushingObj.ResetCount();
        Stages.Lead.StoneDeliverObj.ResetFlags();
        Stages.Lead.StoneLoadObj.ResetCount();
        Stages.Pencil.LoadObj.ResetCount();
        Stages.Pencil.CleaningObj.ResetCounts();
        ResetControllerFlags();
    }

    // Each stage controller class has its own static `next`; clear them all.
    private static void ResetControllerFlags()
    {
        foreach (var t in typeof(GameStatics).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.BaseType is not { IsGenericType: true } b ||
                b.GetGenericTypeDefinition() != typeof(StageController<>)) continue;
            b.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
        }
    }
}
