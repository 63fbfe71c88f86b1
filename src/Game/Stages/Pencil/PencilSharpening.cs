using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Pencil;

/// <summary>
/// Pencil sharpening: the overhead carrier brings a batch of painted pencils to the sharpener; once it
/// has arrived the lever pulses. One tap sends the carrier on through the machine, chips fly and every
/// pencil comes out sharpened. The machine's lamps blink at random the whole time. A run plays two
/// batches: the first pass reloads the scene, the second completes it.
/// </summary>
[ReloadsItsScene]
public sealed class PencilSharping : StageController<PencilSharping>
{
    /// <summary>The carrier's chain; entry <see cref="a"/> is the one that moves.</summary>
    public Node[] Chains = Array.Empty<Node>();

    /// <summary>The carrier's pulley, moving with its chain; entry <see cref="a"/> is the one that moves.</summary>
    public Node[] Pullys = Array.Empty<Node>();

    /// <summary>The pencils of the batch, hanging from the pulley.</summary>
    public Node[] Pencils = Array.Empty<Node>();

    /// <summary>The sharpened picture of each pencil: entry i belongs to <see cref="Pencils"/> entry i.</summary>
    [ArtName] public string[] ColorPencils = Array.Empty<string>();

    /// <summary>The sharpener's lamps; their halos blink on and off together.</summary>
    public Node[] Lights = Array.Empty<Node>();

    /// <summary>Which carrier of <see cref="Chains"/> and <see cref="Pullys"/> is used; always the first.</summary>
    public int a;

    /// <summary>Not used by the stage; kept for the scene.</summary>
    public int cam;

    /// <summary>Where the carrier stops at the sharpener, and where the lever sends it (local x).</summary>
    public const float ArriveX = -7.85f;
    public const float OnX = 2f;

    /// <summary>How fast the carrier travels (units per second).</summary>
    public const float CarrierSpeed = 1.2f;

    /// <summary>The lamps stay on, and off, for a fresh random time in this range (seconds).</summary>
    public const float BlinkMin = 0.5f;
    public const float BlinkMax = 2.5f;

    /// <summary>From the tap until the pencils are in the machine, and from then until the pass is over.</summary>
    public const float IntoMachineSeconds = 2.4f;
    public const float SharpenSeconds = 5.3f;

    /// <summary>The passes the stage plays; after the last the Next button comes.</summary>
    public const int Passes = 2;

    protected override int NextScene => SceneList.Stamping;
    protected override Vector2 NextButtonTarget => new(-2.82f, -2.47f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;
    protected override bool AspectEveryFrame => false;

    // the lever is the stage's one task; nothing is handed out
    protected override bool AddingAtStart => false;

    private Node? Chain => a >= 0 && a < Chains.Length ? Chains[a] : null;
    private Node? Pully => a >= 0 && a < Pullys.Length ? Pullys[a] : null;

    protected override void OnSceneStart()
    {
        StartSequence(LightsBlink());
        if (Chain is { } chain)
            Tween.MoveTo(chain, new() { X = ArriveX, IsLocal = true, Speed = CarrierSpeed, Delay = 0f, EaseType = EaseType.Linear });
        if (Pully is { } pully)
            Tween.MoveTo(pully, new()
            {
                X = ArriveX, IsLocal = true, Speed = CarrierSpeed, Delay = 0f, EaseType = EaseType.Linear,
                OnComplete = nameof(Comp), OnCompleteTarget = Node
            });
    }

    /// <summary>The lamps, for as long as the scene lives: off after a random wait, on after another.</summary>
    public IEnumerator LightsBlink()
    {
        while (true)
        {
            yield return Wait.Seconds(Engine.Random.Range(BlinkMin, BlinkMax));
            SetLights(false);
            yield return Wait.Seconds(Engine.Random.Range(BlinkMin, BlinkMax));
            SetLights(true);
        }
    }

    /// <summary>A lamp that is off is drawn this dark, so the blink shows on the lamp itself, not only in its halo.</summary>
    public static readonly Rgba LampOff = new(0.38f, 0.38f, 0.42f, 1);

    private void SetLights(bool on)
    {
        foreach (var lamp in Lights)
            if (lamp.Get<Sprite>() is { } look)
            {
                look.Glow = on;
                look.Color = on ? Rgba.White : LampOff;
            }
    }

    // the nodes the stage reaches
    private static readonly NodeRef LeverRod = new("rod1");
    private static readonly NodeRef<ParticleEffect> SharpPar = new("SharpPar");
    private static readonly NodeRef<AudioSource> MacSound = new("MacSound");

    /// <summary>The carrier has arrived: the lever goes live, lights up and pulses.</summary>
    public void Comp() => Lever(Find(LeverRod), true);

    /// <summary>
    /// The tap on the lever: it goes dead at once, in the frame of the tap, so a second tap is not
    /// heard; the carrier runs on into the machine, the pencils are sharpened, then the next pass or the end.
    /// </summary>
    public IEnumerator LetsDO()
    {
        var rod = Find(LeverRod);
        Lever(rod, false);
        if (rod != null) Tween.Stop(rod);
        yield return Wait.Seconds(0f);

        if (Chain is { } chain)
            Tween.MoveTo(chain, new() { X = OnX, IsLocal = true, Speed = CarrierSpeed, Delay = 0f, EaseType = EaseType.Linear });
        if (Pully is { } pully)
            Tween.MoveTo(pully, new() { X = OnX, IsLocal = true, Speed = CarrierSpeed, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(IntoMachineSeconds);
        Find(SharpPar)?.Play();
        Find(MacSound)?.Play();
        var n = Math.Min(Pencils.Length, ColorPencils.Length);
        for (var i = 0; i < n; i++)
            if (Pencils[i].Get<Sprite>() is { } look) look.Art = ColorPencils[i];

        yield return Wait.Seconds(SharpenSeconds);
        ReloadOrComplete(ref GameManager.Instance.SharpCount, Passes, SceneList.PencilSharpeningName);
    }

    /// <summary>Switches the lever's button, its hit area, its pulse and its light together.</summary>
    private static void Lever(Node? rod, bool live)
    {
        if (rod == null) return;
        if (rod.Get<SceneButton>() is { } button) button.Enabled = live;
        if (rod.Get<HitArea>() is { } hit) hit.Enabled = live;
        if (rod.Get<ScaleBtnEffect>() is { } pulse) pulse.Enabled = live;
        if (rod.Get<Sprite>() is { } look) look.Glow = live;
    }
}
