using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>How many times this run has come to the final scene.</summary>
    private int _finalVisits;

    /// <summary>
    /// The end panel of the final scene, once it has sprung up and come to rest. A child showing the game
    /// to a parent chooses Replay the first time (the big green button) and Home after that; the rating
    /// button is left alone.
    /// </summary>
    private Gesture? FindFinalChoice(Engine engine, Random rng)
    {
        var finals = _kinds.Finals;
        for (var bi = 0; bi < finals.Count; bi++)
        {
            var final = finals[bi];
            if (!final.IsActiveAndEnabled || !final.HasStarted) continue;
            var panel = StageParts.NextBtn.In(engine);
            if (panel == null || Tween.IsRunning(panel)) return null;
            var choice = _finalVisits <= 1 ? nameof(FinalObj.OnReplayBtn) : nameof(FinalObj.OnHomeBtn);
            return ButtonCalling(final.Node, choice) is { } button ? TapIfReachable(engine, button, rng) : null;
        }
        return null;
    }
}
