using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>
    /// The end panel of the final scene, once it has sprung up and come to rest: a child chooses
    /// Replay (the big green button). Home and the rating button are left alone.
    /// </summary>
    private static Gesture? FindFinalReplay(Engine engine, Random rng)
    {
        var behaviours = engine.Behaviours;
        for (var bi = 0; bi < behaviours.Count; bi++)
        {
            var b = behaviours[bi];
            if (b is not FinalObj final || !final.IsActiveAndEnabled || !final.HasStarted) continue;
            var panel = engine.Find("NextBtn");
            if (panel == null || Tween.IsRunning(panel)) return null;
            return ButtonCalling(engine, final.Node, nameof(FinalObj.OnReplayBtn)) is { } replay ? TapIfReachable(engine, replay, rng) : null;
        }
        return null;
    }
}
