using PencilWorks.Game.Framework;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The rate-us box, a grown-ups' question at the end of stone loading. Yes remembers that the game was
/// rated, lets Next work and asks the ad manager for the store page (which puts the grown-ups' gate in
/// front of it); No just closes the box and lets Next work. Nothing happens at start or per frame.
/// </summary>
public sealed class RateUs : Behaviour
{
    /// <summary>Stored as 1 once Yes has been pressed; the box never comes again after that.</summary>
    public const string RatedKey = "rated";

    /// <summary>Stored count of the completions that reached the rating decision.</summary>
    public const string CheckKey = "rateUsCheck";

    /// <summary>The box itself (scene).</summary>
    public Node? rateUsBox;

    /// <summary>The stage's Next button (scene).</summary>
    public Node? nextBtn;

    public void BtnYes()
    {
        // kept whatever the grown-ups' gate answers: the box was answered Yes
        Engine.Store.Set(RatedKey, 1);
        SwitchOn(nextBtn);
        rateUsBox?.SetActive(false);
        ShellAds.RateUs();
    }

    public void BtnNo()
    {
        rateUsBox?.SetActive(false);
        nextBtn?.SetActive(true);
        SwitchOn(nextBtn);
    }

    /// <summary>Switches on the button behaviour of <paramref name="button"/>: its taps pass again.</summary>
    public static void SwitchOn(Node? button)
    {
        if (button?.Get<SceneButton>() is { } b) b.Enabled = true;
    }

    /// <summary>Switches off the button behaviour of <paramref name="button"/>: taps do nothing.</summary>
    public static void SwitchOff(Node? button)
    {
        if (button?.Get<SceneButton>() is { } b) b.Enabled = false;
    }
}
