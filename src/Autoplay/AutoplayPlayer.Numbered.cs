using PencilWorks.Game.Framework;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>
    /// A row of numbered buttons that pulse together (the rods of pencil colouring): tap one of them
    /// drawn at random, so that runs with different seeds try them in different orders. With a single
    /// such button in sight the hinted-button finder takes it, as before.
    /// </summary>
    private Gesture? FindNumberedButton(Engine engine, Random rng)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        List<(SceneButton Button, Behaviour Cue, System.Numerics.Vector3 At)>? row = null;
        var buttons = _kinds.Buttons;
        for (var bi = 0; bi < buttons.Count; bi++)
        {
            var btn = buttons[bi];
            if (btn.ObjectNumber == 0 || !btn.IsActiveAndEnabled || btn.buttonDown) continue;
            var cue = (Behaviour?)btn.Node.Get<selectEffect>() ?? btn.Node.Get<ScaleBtnEffect>();
            if (cue == null || !cue.Enabled) continue;
            if (Tappable(engine, cam, btn) is { } p) (row ??= new()).Add((btn, cue, p));
        }
        if (row is not { Count: > 1 }) return null;
        var (button, pulse, at) = row[rng.Next(row.Count)];
        return Gesture.Tap(button.Node, at, rng, "tap " + button.Node.Name, pulse);
    }
}
