using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Autoplay;

/// <summary>
/// The behaviours the player's finders look at, sorted out of the engine's list by kind, each kind in
/// the list's own order. The player looks every frame and most frames the list is the one it sorted
/// last time: then a look costs one pass of comparing references, not a type test per behaviour per
/// finder. Any behaviour added or removed since, and the list is sorted again.
/// </summary>
internal sealed class BehaviourKinds
{
    private readonly List<Behaviour> _sorted = new();

    public List<DragItem> Drags { get; } = new();
    public List<CleaningDrag> Tools { get; } = new();
    public List<SceneButton> Buttons { get; } = new();
    public List<RateUs> RateUs { get; } = new();
    public List<FinalObj> Finals { get; } = new();

    /// <summary>The menu's own behaviours: its consent notice, the exit dialog and the menu itself.</summary>
    public List<Behaviour> Shell { get; } = new();

    /// <summary>Sorts <paramref name="behaviours"/> again if it is not the list sorted last time.</summary>
    public void Update(IReadOnlyList<Behaviour> behaviours)
    {
        if (IsSorted(behaviours)) return;
        _sorted.Clear();
        Drags.Clear();
        Tools.Clear();
        Buttons.Clear();
        RateUs.Clear();
        Finals.Clear();
        Shell.Clear();
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            _sorted.Add(b);
            switch (b)
            {
                case SceneButton button: Buttons.Add(button); break;
                case DragItem drag:
                    Drags.Add(drag);
                    if (drag is CleaningDrag tool) Tools.Add(tool);
                    break;
                case RateUs box: RateUs.Add(box); break;
                case FinalObj final: Finals.Add(final); break;
                case AdsConsent or ExitDialog or mainmenu: Shell.Add(b); break;
            }
        }
    }

    private bool IsSorted(IReadOnlyList<Behaviour> behaviours)
    {
        if (behaviours.Count != _sorted.Count) return false;
        // the engine's list is a list: read through it directly rather than through the interface
        if (behaviours is List<Behaviour> list)
        {
            for (var i = 0; i < _sorted.Count; i++)
                if (!ReferenceEquals(list[i], _sorted[i])) return false;
            return true;
        }
        for (var i = 0; i < _sorted.Count; i++)
            if (!ReferenceEquals(behaviours[i], _sorted[i])) return false;
        return true;
    }
}
