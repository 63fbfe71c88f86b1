using System.Globalization;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Lead;

/// <summary>
/// Stone loading: four stones, dragged in any order onto their places on the tipper. Each landing is
/// cheered at once; the fourth sends the truck off with turning tyres and completes the stage. On
/// completion the rate-us box may come up, and Next waits until it has been answered.
/// </summary>
[Attaches(typeof(StoneLoadDrag))]
public sealed class StoneLoadObj : StageController<StoneLoadObj>
{
    /// <summary>The rate-us box (scene); shown by <see cref="showRateUs"/> on every other completion.</summary>
    public Node? rateUsBox;

    /// <summary>The Next button node (scene); its button starts switched off and is switched on once taps may pass.</summary>
    public Node? nextButton;

    /// <summary>Stones landed so far in this scene.</summary>
    public static int StoneCount;

    public const int Stones = 4;

    public const string OfflineLine = "Error. Check internet connection!";
    public const string OnlineLine = "Network is ok!";

    // raised with `next` by the fourth landing; the rating decision follows the completion in the same frame
    private bool _decisionDue;

    protected override int NextScene => SceneList.StoneDelivery;
    protected override Vector2 NextButtonTarget => new(0.25f, -1.52f);
    protected override float NextButtonDelay => 4f;
    protected override BannerAtStart Banner => BannerAtStart.Shown;

    // the stones carry their drag from the scene's start; nothing is handed out
    protected override bool AddingAtStart => false;

    protected override void OnSceneStart()
    {
        StoneCount = 0;
        _decisionDue = false;
        GameManager.Instance.currentaddnumber = Engine.Store.Get(RateUs.CheckKey);
    }

    protected override void AttachDrag(Node item) => item.Add(new StoneLoadDrag());

    // the nodes the stage reaches
    private static readonly NodeRef<AudioSource> CarSound = new("CarSound");
    private static readonly NodeRef Truck = new("Truck");
    private static readonly NodeRef[] Tyres = [new("Tyre2"), new("Tyre1")];

    protected override void EveryFrame()
    {
        // the completion (praise, Next sliding in, particles) has just cleared `next`
        if (!_decisionDue || next) return;
        _decisionDue = false;
        if (Engine.Store.Get(RateUs.RatedKey) != 0) RateUs.SwitchOn(nextButton);
        else showRateUs();
    }

    /// <summary>One more stone on the tipper; the last one sends the truck off.</summary>
    internal void StoneLoaded()
    {
        StoneCount++;
        if (StoneCount != Stones) return;
        Find(CarSound)?.Play();
        if (Find(Truck) is { } truck)
            Tween.MoveTo(truck, new() { X = 8f, IsLocal = true, Speed = 3f, Delay = 2f, EaseType = EaseType.Linear });
        foreach (var tyre in Tyres)
            if (Find(tyre) is { } t)
                Tween.RotateTo(t, new() { Z = -1040f, Speed = 170f, Delay = 2f, EaseType = EaseType.Linear });
        _decisionDue = true;
        next = true;
    }

    /// <summary>
    /// The rating decision: counts this completion, then shows the box on an odd count while the device
    /// is online; otherwise Next may be tapped at once.
    /// </summary>
    public void showRateUs()
    {
        var game = GameManager.Instance;
        game.currentaddnumber++;
        Engine.Store.Set(RateUs.CheckKey, game.currentaddnumber);
        if (!Engine.App.NetworkReachable)
        {
            Engine.Log.Info(OfflineLine);
            rateUsBox?.SetActive(false);
            nextButton?.SetActive(true);
            RateUs.SwitchOn(nextButton);
            return;
        }
        // a count read back from the store may be negative; odd is odd either way
        var count = Engine.Store.Get(RateUs.CheckKey);
        if (count % 2 != 0)
        {
            Engine.Log.Info(count.ToString(CultureInfo.InvariantCulture));
            RateUs.SwitchOff(nextButton);
            rateUsBox?.SetActive(true);
        }
        else
        {
            rateUsBox?.SetActive(false);
            RateUs.SwitchOn(nextButton);
        }
        Engine.Log.Info(OnlineLine);
    }

    internal static void ResetCount() => StoneCount = 0;
}

/// <summary>A stone: it lands on its place above the tipper's bed and drops into the bed.</summary>
public sealed class StoneLoadDrag : DragItem
{
    private static readonly NamedAfterRef Place = DragParts.Placeholder;

    /// <summary>Where a landed stone drops to (local y of its place).</summary>
    public const float BedY = -2.549f;

    private static readonly NodeRef<AudioSource> RockSound = new("RockSound");

    protected override void Arrive(Node? placeholder)
    {
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        if (placeholder != null)
            Tween.MoveTo(placeholder, new() { Y = BedY, IsLocal = true, Speed = 2f, Delay = 0f, EaseType = EaseType.Spring });
        // the stone tumbling into the bed
        Find(RockSound)?.Play();
        Controller<StoneLoadObj>()?.StoneLoaded();
    }
}
