using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>
/// A machine or button that waits for the child's tap: it pulses while it is due and takes one tap.
/// A lit control also switches its hit area and its ready light with its button;
/// the others leave both as the scene has them.
/// </summary>
public static class MachineControl
{
    /// <summary>The control is due: it pulses (a pulse is added unless it has one) and takes a tap.</summary>
    public static void Arm(Node? control, bool lit = false)
    {
        if (control == null) return;
        if (control.Get<ScaleBtnEffect>() == null) control.Add(new ScaleBtnEffect());
        Live(control, true, lit);
    }

    /// <summary>The tap is taken: the control takes no more, and its pulse ends, tweens and all.</summary>
    public static void Disarm(Node? control, bool lit = false)
    {
        if (control == null) return;
        Live(control, false, lit);
        control.Get<ScaleBtnEffect>()?.Destroy();
        Tween.Stop(control);
    }

    private static void Live(Node control, bool live, bool lit)
    {
        if (control.Get<SceneButton>() is { } button) button.Enabled = live;
        if (!lit) return;
        if (control.Get<HitArea>() is { } hit) hit.Enabled = live;
        if (control.Get<Sprite>() is { } look) look.Glow = live;
    }
}
