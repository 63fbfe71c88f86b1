using System.Numerics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The exit dialog on its own node, resting off-screen to the right. The back key slides it in while
/// <see cref="exitcheck"/> is on; Yes quits, No slides it out again.
/// </summary>
public sealed class ExitDialog : Behaviour
{
    /// <summary>The back key may open the dialog; kept across scene changes.</summary>
    public static bool exitcheck;

    /// <summary>World x of the dialog's resting place off-screen.</summary>
    public const float OffScreenX = 10f;

    /// <summary>The shade that dims the menu while the dialog is open, like every other panel's (scene).</summary>
    public Node? shade;

    private static readonly object[] Buttons = MenuButtons.Reached;

    protected override void Update()
    {
        // a panel over the game (the grown-ups' gate, a full-screen ad) has the back key to itself
        if (!Input.BackPressed || !exitcheck || Engine.Overlay.BlocksInput) return;
        Tween.MoveTo(Node, new() { Position = Vector3.Zero, Time = 0.3f, EaseType = EaseType.EaseOutQuad });
        GameManager.Instance.b_ExitDialogEnable = true;
        MenuButtons.Switch(Engine, false);
        shade?.SetActive(true);
    }

    /// <summary>Quits; with the child lock on, only once a grown-up has answered the gate.</summary>
    public void BtnYes() => ChildLock.Guard(Engine, Engine.App.Quit);

    public void BtnNo()
    {
        GameManager.Instance.b_ExitDialogEnable = false;
        Tween.MoveTo(Node, new()
        {
            Position = new Vector3(OffScreenX, 0, 0), Time = 0.3f,
            EaseType = EaseType.EaseOutQuad
        });
        MenuButtons.Switch(Engine, true);
        shade?.SetActive(false);
    }
}

/// <summary>The ad-consent notice: one button that dismisses it for good and lets the back key work.</summary>
public sealed class AdsConsent : Behaviour
{
    /// <summary>The stored key set when the notice is dismissed, and its value.</summary>
    public const string PolicyOffKey = "PolicyOff";
    public const int Dismissed = 100;

    public void ButtonTapped()
    {
        Engine.Store.Set(PolicyOffKey, Dismissed);
        Node.SetActive(false);
        ExitDialog.exitcheck = true;
    }
}

/// <summary>
/// Decides, as the menu is built, whether its consent notice shows: only until it has been dismissed
/// once on this device. A notice dismissed in an earlier run stays away, and the back key works from the
/// start, as it does right after a dismissal.
/// </summary>
public sealed class PolicyNotice : Behaviour
{
    protected override void Awake()
    {
        if (Engine.Store.Get(AdsConsent.PolicyOffKey) != AdsConsent.Dismissed) return;
        Node.SetActive(false);
        ExitDialog.exitcheck = true;
    }
}

/// <summary>Calls an operation of its own node by name a while after the scene starts (what starts an intro).</summary>
public sealed class CallAfterStart : Behaviour
{
    [CallsOperation("")] public string operation = "";

    /// <summary>Seconds of game time after the start.</summary>
    public float delay;

    protected override void Start()
    {
        if (operation.Length > 0) Engine.DelayedCalls.Add(Node, operation, delay);
    }
}
