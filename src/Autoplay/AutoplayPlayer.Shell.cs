using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>
    /// The menu's panels answered as a parent would (the consent notice read and dismissed, the
    /// privacy panel closed, a quit question answered No), then the menu's Play (or, when the player is
    /// told to, the playground button) once the intro has brought it up and it has come to rest.
    /// </summary>
    private Gesture? FindShellButton(Engine engine, Random rng, MenuChoice choice)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        mainmenu? menu = null;
        var shell = _kinds.Shell;
        for (var bi = 0; bi < shell.Count; bi++)
        {
            var b = shell[bi];
            if (!b.IsActiveAndEnabled || !b.HasStarted) continue;
            switch (b)
            {
                case AdsConsent notice when ButtonCalling(notice.Node, nameof(AdsConsent.ButtonTapped)) is { } ok:
                    return TapIfReachable(engine, ok, rng);
                case ExitDialog dialog when GameManager.Instance.b_ExitDialogEnable && !Tween.IsRunning(dialog.Node)
                                             && ButtonCalling(dialog.Node, nameof(ExitDialog.BtnNo)) is { } no:
                    return TapIfReachable(engine, no, rng);
                case mainmenu m:
                    menu = m;
                    break;
            }
        }
        if (menu == null) return null;
        if (menu.privacyBtnCheck is { ActiveInHierarchy: true } &&
            ButtonCalling(menu.Node, nameof(mainmenu.okBtn)) is { } close)
            return TapIfReachable(engine, close, rng);
        // Play pulses for ever; it is ready once the menu group has stopped moving and Play is in view
        var group = engine.Find("MainMenu");
        if (menu.Play == null || group != null && Tween.IsRunning(group)) return null;
        if (Corner && !_cornerVisited && engine.Find("GrownUpsBtn")?.Get<SceneButton>() is { IsActiveAndEnabled: true, buttonDown: false } gear)
            return TapIfReachable(engine, gear, rng);
        var chosen = choice == MenuChoice.Playground && menu.Playground != null ? menu.Playground : menu.Play;
        var play = chosen.Get<SceneButton>();
        return play is { IsActiveAndEnabled: true, buttonDown: false } ? TapIfReachable(engine, play, rng) : null;
    }

    private bool _cornerVisited;

    /// <summary>
    /// With <see cref="Corner"/>: the gate's sum answered digit by digit, then the corner closed with its
    /// Done button, which ends the visit.
    /// </summary>
    private Gesture? FindCornerButton(Engine engine, Random rng)
    {
        if (!Corner || _cornerVisited || engine.Overlay.Panel == null) return null;
        string? label = null;
        if (GrownUpsCorner.Showing(engine) != null) label = GrownUpsCorner.DoneLabel;
        else if (ParentalGate.Showing(engine) is { } gate)
        {
            var answer = gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (gate.Entered.Length < answer.Length) label = answer[gate.Entered.Length].ToString();
        }
        if (label == null) return null;
        foreach (var (button, rect) in engine.Overlay.Layout(engine.Input.ScreenSize).Buttons)
        {
            if (button.Label != label) continue;
            if (label == GrownUpsCorner.DoneLabel) _cornerVisited = true;
            return Gesture.ScreenTap(button, rect.Center, rng, "tap overlay " + label);
        }
        return null;
    }

    /// <summary>
    /// The grown-ups' factory map, when it is up: a tap on the card of the station at
    /// <paramref name="buildIndex"/>, as a grown-up would choose it. Null while there is no map, the card
    /// cannot be reached, or a press is already under way. The player looks for the map only when it is
    /// told to (this is not among its <see cref="TaskFinders"/>), so a child's run never chooses a station.
    /// </summary>
    private Gesture? FindFactoryMapStation(Engine engine, Random rng, int buildIndex)
    {
        if (FactoryMap.Showing(engine) is not { } map) return null;
        var buttons = _kinds.Buttons;
        for (var bi = 0; bi < buttons.Count; bi++)
            if (buttons[bi] is { IsActiveAndEnabled: true, buttonDown: false } btn && btn.targetObject == map.Node &&
                btn.ObjectNumber == buildIndex && string.Equals(btn.TouchUp, nameof(FactoryMap.Choose), StringComparison.Ordinal))
                return TapIfReachable(engine, btn, rng);
        return null;
    }

    /// <summary>
    /// Starts a tap on the factory map's station for <paramref name="buildIndex"/> (see
    /// <see cref="FindFactoryMapStation"/>); the tap then runs in the following <see cref="BeforeFrame"/>
    /// calls. False when there is nothing to tap yet or the player is busy with another gesture.
    /// </summary>
    public bool ChooseOnFactoryMap(Engine engine, int buildIndex)
    {
        if (_gesture != null || Stuck != null) return false;
        _kinds.Update(engine.Behaviours);
        if (FindFactoryMapStation(engine, _rng, buildIndex) is not { } tap) return false;
        Begin(engine, tap);
        return true;
    }

    /// <summary>An enabled scene button on an active node whose release calls <paramref name="op"/> on <paramref name="target"/>.</summary>
    private SceneButton? ButtonCalling(Node target, string op)
    {
        var buttons = _kinds.Buttons;
        for (var bi = 0; bi < buttons.Count; bi++)
            if (buttons[bi] is { IsActiveAndEnabled: true, buttonDown: false } btn && btn.targetObject == target &&
                string.Equals(btn.TouchUp, op, StringComparison.Ordinal))
                return btn;
        return null;
    }

    private static Gesture? TapIfReachable(Engine engine, SceneButton btn, Random rng)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        return Tappable(engine, cam, btn) is { } p ? Gesture.Tap(btn.Node, p, rng, "tap " + btn.Node.Name) : null;
    }
}
