using System.Numerics;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>What a stage does with the ad banner when its scene starts.</summary>
public enum BannerAtStart { NotTouched, Shown, Hidden }

/// <summary>A stage as its host sees it: whether its pass is complete (the Next button is on its way).</summary>
public interface IStageProgress
{
    /// <summary>The stage's pass is complete and the stage moves on: its Next button is coming in.</summary>
    bool Completed { get; }
}

/// <summary>
/// The conventions every stage controller follows, in one place: the task hand-out (<see cref="Adding"/>),
/// praise voices and particles, pinning the picture to 3:2 landscape, the Next button sliding in once the
/// stage is complete, and <see cref="OnNextBtn"/>. A stage states only its departures by overriding the
/// properties below. <typeparamref name="TSelf"/> gives every controller class its own static <c>next</c>.
/// </summary>
public abstract class StageController<TSelf> : Behaviour, IStageProgress where TSelf : StageController<TSelf>
{
    /// <inheritdoc/>
    [NotInScene]
    public bool Completed { get; private set; }

    /// <summary>The stage's drag items in task order.</summary>
    public Node[] Drag = Array.Empty<Node>();

    // the Next button and the shared rewards are in every stage
    private static readonly object[] Reached = [StageParts.NextBtn, .. StageFeedback.Reached];

    private static bool _next;
    private static long _nextRaisedAt;

    // runs once per controller class, before its flags are first read or written
    static StageController() => GameStatics.AddControllerReset(ResetStatics);

    /// <summary>
    /// The stage is complete: raised by its last task, consumed by the every-frame handler in the frame
    /// after it was raised, whichever phase of a frame raised it (a drag step comes before the handler
    /// in the same frame, a timed sequence after it).
    /// </summary>
    public static bool next
    {
        get => _next;
        set
        {
            _next = value;
            if (value) _nextRaisedAt = Platform.Hosting.Engine.Current?.Clock.Frame ?? 0;
        }
    }

    /// <summary>Index into <see cref="Drag"/> of the current task; -1 before the first.</summary>
    public int c = -1;

    /// <summary>Not used by the stages; kept for the scenes.</summary>
    public Node? obj1;

    // ------------------------------------------------------------------ departures

    /// <summary>The build index <see cref="OnNextBtn"/> stores for the loading screen.</summary>
    protected abstract int NextScene { get; }

    /// <summary>Where "NextBtn" slides to (local x, y).</summary>
    protected abstract Vector2 NextButtonTarget { get; }

    /// <summary>Seconds before the Next button starts sliding in.</summary>
    protected virtual float NextButtonDelay => 2f;

    protected virtual BannerAtStart Banner => BannerAtStart.NotTouched;

    /// <summary>Whether the scene start plays a burst of particles before the first task.</summary>
    protected virtual bool ParticlesAtStart => true;

    /// <summary>Whether the scene start hands out the first task through <see cref="Adding"/>.</summary>
    protected virtual bool AddingAtStart => true;

    /// <summary>Whether the every-frame handler reapplies the 3:2 aspect (all set it at the start).</summary>
    protected virtual bool AspectEveryFrame => true;

    /// <summary>On completion the Next button is sent before the praise voice.</summary>
    protected virtual bool NextBeforePraise => false;

    /// <summary>Looping sounds stopped when the stage completes, before the praise voice.</summary>
    protected virtual NodeRef<AudioSource>[] SoundsStoppedOnCompletion => Array.Empty<NodeRef<AudioSource>>();

    /// <summary>The stage's own resets at scene start (before the particles and the first task).</summary>
    protected virtual void OnSceneStart() { }

    /// <summary>Extra every-frame work of the stage (after the conventions).</summary>
    protected virtual void EveryFrame() { }

    /// <summary>Attaches the stage's drag behaviour to the item handed out.</summary>
    /// <remarks>A stage that never hands out drag items (its controller runs no <c>Adding</c>) leaves it as it is.</remarks>
    protected virtual void AttachDrag(Node item) { }

    /// <summary>Runs or stops the belt: "Belt"'s animation and its rattle together.</summary>
    /// <remarks>A stage that runs its belt lists <see cref="StageParts.Belt"/> among the nodes it reaches.</remarks>
    protected void BeltRunning(bool on)
    {
        var belt = Find(StageParts.Belt);
        if (belt?.Get<NodeAnimation>() is { } run) run.Enabled = on;
        if (belt?.Get<AudioSource>() is not { } rattle) return;
        if (on) rattle.Play();
        else rattle.Stop();
    }

    /// <summary>
    /// What the belt brought is under the machine: the belt stops and the machine's control pulses for
    /// its tap (<see cref="MachineControl.Arm"/>).
    /// </summary>
    protected void BeltArrived(Node? control, bool lit = false)
    {
        BeltRunning(false);
        MachineControl.Arm(control, lit);
    }

    /// <summary>
    /// Whether the pass that ends now is the last of <paramref name="passes"/>, with
    /// <paramref name="passesDone"/> played before it.
    /// </summary>
    protected static bool IsLastPass(int passesDone, int passes) => passesDone >= passes - 1;

    /// <summary>
    /// The end of a pass of a stage that plays its scene <paramref name="passes"/> times in a row: after
    /// the last the stage is complete; before it the pass is counted in <paramref name="passesDone"/> and
    /// the scene loads itself by <paramref name="sceneName"/> for the next. True when it reloads.
    /// </summary>
    protected bool ReloadOrComplete(ref int passesDone, int passes, string sceneName)
    {
        if (IsLastPass(passesDone, passes))
        {
            next = true;
            return false;
        }
        passesDone++;
        Engine.LoadScene(sceneName);
        return true;
    }

    // ------------------------------------------------------------------ the conventions

    protected override void Start()
    {
        SetAspect();
        StageAds.AtSceneStart(Engine, Banner);
        OnSceneStart();
        if (ParticlesAtStart) StageFeedback.CelebrationParticles(Engine);
        if (AddingAtStart) Adding();
    }

    protected override void Update()
    {
        Engine.Orientation = "LandscapeLeft";
        if (AspectEveryFrame) SetAspect();
        if (next && Time.Frame > _nextRaisedAt)
        {
            next = false;
            Complete();
        }
        EveryFrame();
    }

    private void Complete()
    {
        Completed = true;
        // the factory map's star for this step
        new Shell.GrownUpSettings(Engine.Store).MarkStationPlayed(Engine.ActiveScene.BuildIndex);
        foreach (var sound in SoundsStoppedOnCompletion)
            Find(sound)?.Stop();
        if (NextBeforePraise) SendNextButton();
        StageFeedback.PraiseVoice(Engine);
        if (!NextBeforePraise) SendNextButton();
        StageFeedback.CelebrationParticles(Engine);
    }

    private void SendNextButton()
    {
        var btn = Find(StageParts.NextBtn);
        if (btn == null) return;
        var target = NextButtonTarget;
        Tween.MoveTo(btn, new()
        {
            X = target.X, Y = target.Y, IsLocal = true, Speed = 6f,
            Delay = NextButtonDelay, EaseType = EaseType.Spring
        });
    }

    private void SetAspect()
    {
        var cam = MainCamera;
        if (cam != null) cam.Aspect = 1.5f;
    }

    /// <summary>Hands out the next task: particles, a praise voice for all but the first, the next item.</summary>
    public virtual void Adding()
    {
        StageFeedback.CelebrationParticles(Engine);
        var first = c == -1;
        if (!TakeNext(out var item)) return;
        if (!first) StageFeedback.PraiseVoice(Engine);
        item.SetActive(true);
        AttachDrag(item);
        item.Add(new selectEffect());
    }

    /// <summary>
    /// Moves <c>c</c> on to the next <see cref="Drag"/> entry and gives it; false (and an error logged)
    /// when the scene has none left.
    /// </summary>
    protected bool TakeNext(out Node item)
    {
        if (c + 1 >= Drag.Length)
        {
            Engine.Log.Error($"{GetType().Name}: no drag item left to hand out ({Drag.Length} in the scene)");
            item = null!;
            return false;
        }
        c++;
        item = Drag[c];
        return true;
    }

    /// <summary>The Next button: store the following scene and go through the loading screen.</summary>
    public virtual void OnNextBtn() => LoadingScreen2.GoTo(Engine, NextScene);

    /// <summary>Clears the class-wide flag (the reset point of the game's statics calls this).</summary>
    internal static void ResetStatics()
    {
        _next = false;
        _nextRaisedAt = 0;
    }
}

/// <summary>Nodes the stage framework reaches on behalf of the stages.</summary>
public static class StageParts
{
    /// <summary>The Next button that slides in once a stage is complete.</summary>
    public static readonly NodeRef NextBtn = new("NextBtn");

    /// <summary>The belt <see cref="StageController{TSelf}.BeltRunning"/> runs: its animation and its rattle.</summary>
    public static readonly NodeRef Belt = new("Belt", typeof(NodeAnimation), typeof(AudioSource));
}
