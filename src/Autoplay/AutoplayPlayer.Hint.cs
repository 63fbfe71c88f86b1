using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>How near a hint must be to a button to be pointing at it (world units).</summary>
    private const float HintReach = 3f;

    /// <summary>
    /// A scene button that a shown hint (a child of "Indicators") points at: the enabled button nearest
    /// to a hint in sight, if it is within reach of it. The Next button has its own finder.
    /// </summary>
    private Gesture? FindPointedButton(Engine engine, Random rng)
    {
        // without a button a hint could point at, the hints are not searched for
        if (!HasPointableButton()) return null;
        var cam = engine.MainCamera;
        var hints = engine.Find("Indicators");
        if (cam == null || hints == null) return null;
        for (var i = 0; i < hints.ChildCount; i++)
        {
            var hint = hints.Child(i);
            if (!hint.ActiveInHierarchy) continue;
            var at = HintPosition(hint);
            SceneButton? nearest = null;
            var best = HintReach;
            var buttons = _kinds.Buttons;
            for (var bi = 0; bi < buttons.Count; bi++)
            {
                var btn = buttons[bi];
                if (!btn.IsActiveAndEnabled || !btn.HasStarted || btn.buttonDown) continue;
                if (btn.Node.Name == "NextBtn") continue;
                var d = Vector2.Distance(new Vector2(btn.Node.Position.X, btn.Node.Position.Y), new Vector2(at.X, at.Y));
                if (d < best) { best = d; nearest = btn; }
            }
            if (nearest != null && Tappable(engine, cam, nearest) is { } p)
                return Gesture.Tap(nearest.Node, p, rng, "tap " + nearest.Node.Name);
        }
        return null;
    }

    private bool HasPointableButton()
    {
        var buttons = _kinds.Buttons;
        for (var bi = 0; bi < buttons.Count; bi++)
            if (buttons[bi] is { IsActiveAndEnabled: true, HasStarted: true, buttonDown: false } btn && btn.Node.Name != "NextBtn") return true;
        return false;
    }

    /// <summary>Where a hint is: its own sprite, or the first of its children that has one.</summary>
    private static Vector3 HintPosition(Node hint)
    {
        if (hint.Get<Sprite>() != null) return hint.Position;
        for (var i = 0; i < hint.ChildCount; i++)
            if (hint.Child(i).Get<Sprite>() != null) return hint.Child(i).Position;
        return hint.Position;
    }
}
