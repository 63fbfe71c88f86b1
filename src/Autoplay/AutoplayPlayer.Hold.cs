using PencilWorks.Game.Framework;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>The shortest and longest stretch a child keeps a control held before letting go for a moment.</summary>
    public const float HoldMin = 0.8f, HoldMax = 3.5f;

    /// <summary>
    /// A hold-to-act control that waits: a scene button bound both on press and on release (the press
    /// starts something, the release stops it) and hinted (it pulses: <see cref="HoldPulse"/>, or the
    /// highlight of a button to tap). Press it and keep the finger down for a human stretch of
    /// <see cref="HoldMin"/> to <see cref="HoldMax"/> seconds, then let go; the next look finds it again
    /// and holds on, so long tasks are done in several holds, with the pauses between them. A hold ends
    /// at once when the control goes away (its task is done). Holds on the same control count as one
    /// task for the stuck check: it must be done within <see cref="StuckAfter"/>, pauses included.
    /// </summary>
    private Gesture? FindHeldButton(Engine engine, Random rng)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        var buttons = _kinds.Buttons;
        for (var bi = 0; bi < buttons.Count; bi++)
        {
            var btn = buttons[bi];
            if (!btn.IsActiveAndEnabled || !btn.HasStarted || btn.buttonDown) continue;
            if (!IsHoldToAct(btn)) continue;
            var n = btn.Node;
            if (n.Get<HoldPulse>() == null && n.Get<selectEffect>() == null && n.Get<ScaleBtnEffect>() == null) continue;
            if (Tappable(engine, cam, btn) is not { } p) continue;
            var seconds = HoldMin + (float)rng.NextDouble() * (HoldMax - HoldMin);
            var dt = engine.Clock.UnscaledDeltaTime > 0 ? engine.Clock.UnscaledDeltaTime : 1 / 60f;
            var frames = (int)MathF.Ceiling(seconds / dt);
            return Gesture.Hold(n, p, frames, "hold " + n.Name);
        }
        return null;
    }

    /// <summary>A button that starts something on press and stops it on release, on a target.</summary>
    internal static bool IsHoldToAct(SceneButton btn) =>
        btn.targetObject != null && btn.TouchDown.Length > 0 && btn.TouchUp.Length > 0;
}
