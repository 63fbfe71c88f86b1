using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Wood;

/// <summary>
/// Log carving: the belt brings a row of five slats under the carving machine, which pulses for a tap.
/// Each tap sets the cutter head for the next slat and sends the machine once across it while that
/// slat's groove grows from the right, following the cutter. After the fifth groove the belt carries
/// the slats away. A run plays the stage twice: the first time it reloads itself at the end.
/// </summary>
[ReloadsItsScene]
[Attaches(typeof(LogCutDrag)), Attaches(typeof(ScaleBtnEffect))]
public sealed class LogCarve : StageController<LogCarve>
{
    /// <summary>The five grooves, one per slat, in carving order (sliced sprites whose width grows).</summary>
    public Node[] Log = Array.Empty<Node>();

    /// <summary>The slat to carve next, 0 to 4; 5 once all are carved.</summary>
    public int a;

    /// <summary>A groove is growing.</summary>
    public bool CutBool;

    /// <summary>How wide a finished groove is, and how much it grows each frame.</summary>
    public const float GrooveWidth = 1.51f;
    public const float GrooveStep = 0.014f;

    /// <summary>
    /// The longest frame the groove grows one step in (a 30-fps frame). A longer frame grows it in
    /// proportion to its length, so on a machine that manages only a few frames a second a groove still
    /// takes no more game time than at 30 fps (3.6 s) instead of ten times that.
    /// </summary>
    public const float LongFrame = 1f / 30;

    public const int Slats = 5;

    /// <summary>The passes the stage plays; after the last the Next button comes.</summary>
    public const int Passes = 2;

    /// <summary>Where the machine travels to on each pass (local x), and how long it takes.</summary>
    public const float CarveToX = -0.88f;
    public const float CarveSeconds = 2.2f;

    /// <summary>How long the machine travels back, and after how long on the pass it sets off.</summary>
    public const float ReturnSeconds = 1f;
    public const float ReturnAfter = 2.01f;

    /// <summary>On the last slat the finish follows this long after the return set off.</summary>
    public const float FinishAfter = 1.04f;

    /// <summary>Where the machine rests at the finish (local x), and the head's rest scale and place.</summary>
    public const float HomeX = 0.432617f;
    public const float HeadRestScale = 1.15f;
    public static readonly Vector2 HeadRest = new(-0.074986f, -1.66989f);

    /// <summary>The next slat is offered this long after a groove is finished.</summary>
    public const float AgainDelay = 1.4f;

    /// <summary>From the finish to the reload or the completion.</summary>
    public const float AfterFinish = 3f;

    /// <summary>The slats' arrival under the machine, and where the belt carries them away to (local x).</summary>
    public const float LogsInX = -0.17f;
    public const float LogsOutX = 6.3f;

    /// <summary>
    /// The cutter head per slat: its scale and place (null where unchanged) and the machine's return x.
    /// The first slat takes the head as the scene has it.
    /// </summary>
    private static readonly (float? Scale, Vector2? Place, float ReturnX)[] Head =
    {
        (null, null, HomeX),
        (1.075f, null, HomeX),
        (1.06f, new Vector2(-0.074986f, -1.55f), 0.58f),
        (1.0f, new Vector2(-0.074986f, -1.51f), 0.64f),
        (0.93f, new Vector2(-0.074986f, -1.51f), 0.64f),
    };

    /// <summary>The machine's return x after carving <paramref name="slat"/>.</summary>
    public static float ReturnX(int slat) => Head[Math.Clamp(slat, 0, Slats - 1)].ReturnX;

    private Sequence? _pass;

    protected override int NextScene => SceneList.PencilAssembly;
    protected override Vector2 NextButtonTarget => new(3.667f, -2.47f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;
    protected override bool ParticlesAtStart => false;
    protected override bool AspectEveryFrame => false;

    // the stage's task is the machine; nothing is handed out
    protected override bool AddingAtStart => false;

    protected override void AttachDrag(Node item) => item.Add(new LogCutDrag());

    // the nodes the stage reaches
    private static readonly NodeRef Logs = new("Logs");
    private static readonly NodeRef Machine = new("Machine", typeof(SceneButton));
    private static readonly ChildRef CutterHead = new(Machine, 0);
    private static readonly NodeRef<ParticleEffect> WoodPar = new("WoodPar");
    private static readonly NodeRef<AudioSource> MacSound = new("MacSound");
    private static readonly NodeRef<BladeRotate> Blade = new("blade");
    private static readonly NodeRef Belt = StageParts.Belt;

    protected override void OnSceneStart()
    {
        BeltRunning(true);
        if (Find(Logs) is { } logs)
            Tween.MoveTo(logs, new()
            {
                X = LogsInX, IsLocal = true, Speed = 4f, Delay = 0.1f, EaseType = EaseType.Linear,
                OnComplete = nameof(WoodComp), OnCompleteTarget = Node
            });
        CutBool = false;
    }

    /// <summary>The slats are under the machine: the belt stops and the machine waits for its tap.</summary>
    public IEnumerator WoodComp()
    {
        yield return null;
        BeltArrived(Find(Machine));
    }

    /// <summary>The tap on the machine: it stops pulsing and sets off across the next slat.</summary>
    public IEnumerator MachineClick()
    {
        yield return null;
        var machine = Find(Machine);
        if (machine == null) yield break;
        MachineControl.Disarm(machine);

        yield return Wait.Seconds(0.1f);
        machine.LocalScale = Vector3.One;
        SetBlade(true);
        // a pass started while an earlier one still travels (its groove was finished early) takes the
        // machine over: the earlier pass must not send it back or finish the stage
        _pass?.Stop();
        _pass = StartSequence(MachineMove(a));
    }

    /// <summary>
    /// One carving pass for <paramref name="slat"/>. The pass keeps to the slat it was started for: the
    /// groove may be finished (and the index moved on) long before the machine is back.
    /// </summary>
    public IEnumerator MachineMove(int slat)
    {
        yield return Wait.Seconds(0.1f);
        Find(WoodPar)?.Play();
        var machine = Find(Machine);
        var head = CutterHead.Of(machine);
        if (slat is >= 1 and < Slats && head != null)
        {
            var (scale, place, _) = Head[slat];
            if (scale is { } s)
                Tween.ScaleTo(head, new() { X = s, Y = s, Time = 0.09f, EaseType = EaseType.Linear });
            if (place is { } p)
                Tween.MoveTo(head, new() { X = p.X, Y = p.Y, IsLocal = true, Time = 0.09f, EaseType = EaseType.Linear });
            yield return Wait.Seconds(0.1f);
        }
        CutBool = true;
        Find(MacSound)?.Play();
        if (machine == null) yield break;
        Tween.MoveTo(machine, new() { X = CarveToX, IsLocal = true, Time = CarveSeconds, EaseType = EaseType.Linear });

        yield return Wait.Seconds(ReturnAfter);
        Tween.MoveTo(machine, new() { X = ReturnX(slat), IsLocal = true, Time = ReturnSeconds, EaseType = EaseType.Linear });
        if (slat < Slats - 1) yield break;

        yield return Wait.Seconds(FinishAfter);
        Tween.MoveTo(machine, new() { X = HomeX, IsLocal = true, Time = ReturnSeconds, EaseType = EaseType.Linear });
        if (head != null)
        {
            Tween.ScaleTo(head, new() { X = HeadRestScale, Y = HeadRestScale, Time = 0.03f, EaseType = EaseType.Linear });
            Tween.MoveTo(head, new() { X = HeadRest.X, Y = HeadRest.Y, IsLocal = true, Time = 0.03f, EaseType = EaseType.Linear });
        }
        BeltRunning(true);
        if (Find(Logs) is { } logs)
            Tween.MoveTo(logs, new() { X = LogsOutX, IsLocal = true, Speed = 5f, Delay = 0.05f, EaseType = EaseType.Linear });
        SetBlade(false);
        Find(MacSound)?.Stop();
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);

        yield return Wait.Seconds(AfterFinish);
        BeltRunning(false);
        ReloadOrComplete(ref GameManager.Instance.WoodCarve, Passes, SceneList.LogCarvingName);
    }

    /// <summary>The next slat is offered: the blade rests and the machine pulses for its tap.</summary>
    public void AgainCheck()
    {
        SetBlade(false);
        MachineControl.Arm(Find(Machine));
    }

    // the groove of the slat being carved grows from its right end, where the cutter sets off
    protected override void EveryFrame()
    {
        if (!CutBool) return;
        var groove = a >= 0 && a < Log.Length ? Log[a] : null;
        var sprite = groove?.Get<Sprite>();
        if (groove != null && sprite != null && sprite.Size.X < GrooveWidth)
        {
            var size = sprite.Size;
            var grown = size.X + GrooveStep;
            var dt = Engine.Clock.DeltaTime;
            if (dt > LongFrame)
            {
                // no wider than one ordinary step past the finished width
                grown = MathF.Min(size.X + GrooveStep * (dt / LongFrame), MathF.Max(GrooveWidth, grown));
            }
            var p = groove.LocalPosition;
            var right = p.X + size.X / 2 * groove.LocalScale.X;
            sprite.Size = new Vector2(grown, size.Y);
            groove.LocalPosition = p with { X = right - grown / 2 * groove.LocalScale.X };
            return;
        }
        CutBool = false;
        a++;
        if (a < Slats) Invoke(nameof(AgainCheck), AgainDelay);
    }

    private void SetBlade(bool on)
    {
        if (Find(Blade) is { } blade) blade.Enabled = on;
    }

}
