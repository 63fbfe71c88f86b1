using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Lead;

/// <summary>
/// Boiling: the clay and the water poured into the tank over the fire, one item after another; the
/// mixer pulled down into the mixture; the valve lever turned, which sends the mixture through the pipe
/// to the filler; then three moulds that the belt brings one after another, each filled at a tap on the
/// machine button, pressed at a tap on the presser and carried on. The stage's steps run as timed
/// sequences, one per group of steps, each starting one frame after it is started.
/// </summary>
[Attaches(typeof(BoilingDrag), To = nameof(Drag)), Attaches(typeof(selectEffect))]
public sealed class BolingObj : StageController<BolingObj>
{
    /// <summary>The moulds in the order the belt brings them; child 0 of each is its filling.</summary>
    public Node[] Mould = Array.Empty<Node>();

    /// <summary>Index into <see cref="Mould"/> of the mould at the machine; -1 before the first.</summary>
    public int a = -1;

    /// <summary>How many moulds the stage works; after the last one it is complete.</summary>
    public const int Moulds = 3;

    /// <summary>The clay packet's placeholder: its pour fills the clay, every other pour the water.</summary>
    public const string ClayPlaceholder = "PClayPacket";

    /// <summary>A pour item tips over this far (world degrees), at this speed, to pour.</summary>
    public const float PourTilt = -72f;
    public const float TiltSpeed = 200f;

    /// <summary>What the pours grow the clay and the water to, and how fast.</summary>
    public static readonly Vector2 ClayFull = new(2.29f, 1.5f);
    public const float ClaySpeed = 0.5f;
    public static readonly Vector2 WaterFull = new(1f, 1f);
    public const float WaterSpeed = 0.35f;

    /// <summary>Where an emptied item slides away to (local x).</summary>
    public const float PouredAwayX = -17f;

    /// <summary>The view pans here (local x of "Camera") once the mixer is in the tank.</summary>
    public const float CameraPanX = 2.86f;

    /// <summary>The valve lever's turn (world degrees) and its speed.</summary>
    public const float LeverTurn = 640f;
    public const float LeverSpeed = 200f;

    /// <summary>Where a mould stops under the filler, under the presser, and where it leaves the view (local).</summary>
    public static readonly Vector2 FillAt = new(2.71f, -1.42f);
    public static readonly Vector2 PressAt = new(5.43f, -1.38f);
    public static readonly Vector2 GoneAt = new(11.72f, -1.38f);

    /// <summary>The presser's head: up (local y, where it rests) and down on the mould.</summary>
    public const float PresserUpY = 1.39f;
    public const float PresserDownY = 0.83f;

    /// <summary>A mould's filling grows to this scale, at this speed.</summary>
    public const float FillSpeed = 0.4f;

    protected override int NextScene => SceneList.MouldCutting;
    protected override Vector2 NextButtonTarget => new(6.2f, -1.79f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;
    protected override bool ParticlesAtStart => false;
    protected override bool AspectEveryFrame => false;

    // the nodes the stage reaches
    private static readonly NodeRef Presser = new("Presser", typeof(SceneButton));
    private static readonly NodeRef Clay = new("ClayT");
    private static readonly NodeRef Water = new("WaterT");
    private static readonly NodeRef<AudioSource> PourSound = new("PourSound");
    private static readonly NodeRef<AudioSource> MixSound = new("MixSound");
    private static readonly NodeRef<AudioSource>[] StoppedSounds = [MixSound, new("FireSound")];
    private static readonly NodeRef View = new("Camera");
    private static readonly NodeRef Lever = new("Lever", typeof(SceneButton));
    private static readonly ChildRef PipeMixture = new(new NodeRef("Pipe"), 0);
    private static readonly NodeRef OnM = new("OnM", typeof(SceneButton));
    private static readonly ChildRef MachineHint = new(new NodeRef("Indicators"), 0);
    private static readonly NodeRef<ParticleEffect> MouldFill = new("MouldFill");
    private static readonly NodeRef<NodeAnimation> Treads = new("Belt");

    // child 0 of a mould is its filling, child 1 the pressed lead in its grooves
    private static readonly ChildRef MouldParts = ChildRef.InMember(nameof(Mould), 0, 2);

    protected override NodeRef<AudioSource>[] SoundsStoppedOnCompletion => StoppedSounds;

    // the presser's scale as the scene gives it; its pulse is taken off again at each press
    private Vector3 _presserRest = Vector3.One;

    protected override void OnSceneStart()
    {
        if (Find(Presser) is { } presser) _presserRest = presser.LocalScale;
    }

    protected override void AttachDrag(Node item) => item.Add(new BoilingDrag());

    private Node? CurrentMould => a >= 0 && a < Mould.Length ? Mould[a] : null;

    // ------------------------------------------------------------------ pouring

    /// <summary>A pour item has landed on <paramref name="obj"/>, its placeholder: tilt, pour, tilt back, slide away.</summary>
    public IEnumerator Mixer(Node obj)
    {
        yield return Wait.Seconds(0f);
        Tween.RotateTo(obj, new() { Z = PourTilt, Speed = TiltSpeed, IsLocal = false, EaseType = EaseType.EaseInBounce });

        yield return Wait.Seconds(1f);
        BoilingDrag.PourStream.Of(obj)?.SetActive(true); // the stream, while it pours

        yield return Wait.Seconds(0.5f);
        if (obj.Name == ClayPlaceholder)
        {
            if (Find(Clay) is { } clay)
                Tween.ScaleTo(clay, new() { X = ClayFull.X, Y = ClayFull.Y, Speed = ClaySpeed, EaseType = EaseType.Linear });
        }
        else
        {
            Find(PourSound)?.Play();
            if (Find(Water) is { } water)
                Tween.ScaleTo(water, new() { X = WaterFull.X, Y = WaterFull.Y, Speed = WaterSpeed, EaseType = EaseType.Linear });
        }

        yield return Wait.Seconds(4f);
        BoilingDrag.PourStream.Of(obj)?.SetActive(false);
        Find(PourSound)?.Stop();
        Tween.RotateTo(obj, new() { Z = 0f, Speed = TiltSpeed, IsLocal = false, EaseType = EaseType.EaseOutBounce });

        yield return Wait.Seconds(1f);
        Tween.MoveTo(obj, new() { X = PouredAwayX, IsLocal = true, Time = 1.5f, Delay = 0f, EaseType = EaseType.Spring });
        Adding();                                    // the next item comes while this one slides away
    }

    // ------------------------------------------------------------------ the mixer

    /// <summary>The mixer is pulled down into the tank: it sinks in and mixes, the view pans, the lever waits.</summary>
    internal void MixerIn(Node mixer)
    {
        Tween.MoveTo(mixer, new() { Y = BoilingDrag.MixerMinY, IsLocal = true, Time = 1f, Delay = 0f, EaseType = EaseType.Spring });
        if (mixer.Get<NodeAnimation>() is { } spin) spin.Enabled = true;
        Find(MixSound)?.Play();
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new() { X = CameraPanX, IsLocal = true, Time = 1f, Delay = 2f, EaseType = EaseType.Linear });
        if (Find(Lever) is { } lever)
        {
            SetButton(lever, true);
            lever.Add(new selectEffect());
        }
    }

    // ------------------------------------------------------------------ the lever and the pipe

    /// <summary>The lever's tap: it turns, the mixture runs through the pipe, the first mould comes.</summary>
    public IEnumerator LeverClick()
    {
        yield return Wait.Seconds(0f);
        if (Find(Lever) is { } lever)
        {
            SetButton(lever, false);
            if (lever.Get<selectEffect>() is { } pulse) pulse.Enabled = false;
            Tween.Stop(lever);
            Tween.RotateTo(lever, new() { Z = LeverTurn, Speed = LeverSpeed, IsLocal = false, EaseType = EaseType.Linear });
        }

        yield return Wait.Seconds(1f);
        Find(PipeMixture)?.SetActive(true);          // the mixture in the pipe

        yield return Wait.Seconds(3f);
        StartSequence(MouldMove());
    }

    // ------------------------------------------------------------------ three moulds

    /// <summary>The belt brings the next mould under the filler; then the machine button waits.</summary>
    public IEnumerator MouldMove()
    {
        yield return Wait.Seconds(0f);
        a++;
        var mould = CurrentMould;
        if (mould == null)
        {
            Engine.Log.Error($"BolingObj: no mould {a} to bring ({Mould.Length} in the scene)");
            yield break;
        }
        Belt(true);
        Tween.MoveTo(mould, new() { X = FillAt.X, Y = FillAt.Y, IsLocal = true, Time = 1.5f, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(1.5f);
        Belt(false);

        yield return Wait.Seconds(0.3f);
        SetButton(Find(OnM), true);
        Find(MachineHint)?.SetActive(true);    // the hand at the machine button
    }

    /// <summary>The machine button's tap: the mould is filled, carried to the presser, and the presser waits.</summary>
    public IEnumerator MachineOn()
    {
        yield return Wait.Seconds(0f);
        SetButton(Find(OnM), false);
        Find(MachineHint)?.SetActive(false);
        Find(MouldFill)?.Play();

        yield return Wait.Seconds(0.5f);
        if (MouldParts.Of(CurrentMould) is { } filling)
            Tween.ScaleTo(filling, new() { X = 1f, Y = 1f, Speed = FillSpeed, EaseType = EaseType.Linear });

        yield return Wait.Seconds(3f);
        Belt(true);
        if (CurrentMould is { } mould)
            Tween.MoveTo(mould, new() { X = PressAt.X, Y = PressAt.Y, IsLocal = true, Time = 0.6f, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(0.6f);
        Belt(false);

        yield return Wait.Seconds(0.4f);
        if (Find(Presser) is { } presser)
        {
            SetButton(presser, true);
            presser.Add(new selectEffect());
        }
    }

    /// <summary>The presser's tap: it presses the mould, the belt carries it away, the next mould comes or the stage is done.</summary>
    public IEnumerator PresserClick()
    {
        yield return Wait.Seconds(0f);
        var presser = Find(Presser);
        if (presser != null)
        {
            SetButton(presser, false);
            presser.Get<selectEffect>()?.Destroy();
            Tween.Stop(presser);
            // the pulse is stopped wherever it was: back to the rest size, or the next pulse grows on it
            presser.LocalScale = _presserRest;
            Tween.MoveTo(presser, new() { Y = PresserDownY, IsLocal = true, Time = 0.1f, Delay = 0f, EaseType = EaseType.Linear });
        }

        yield return Wait.Seconds(0.4f);
        if (CurrentMould is { } pressed)
        {
            MouldParts.Of(pressed, 0)?.SetActive(false); // the heap is pressed into the mould...
            MouldParts.Of(pressed, 1)?.SetActive(true);  // ...and lies in its grooves
        }
        if (presser != null)
            Tween.MoveTo(presser, new() { Y = PresserUpY, IsLocal = true, Time = 0.1f, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(0.4f);
        Belt(true);
        if (CurrentMould is { } mould)
            Tween.MoveTo(mould, new() { X = GoneAt.X, Y = GoneAt.Y, IsLocal = true, Time = 0.6f, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(0.6f);
        Belt(false);
        if (a >= Moulds - 1) next = true;
        else StartSequence(MouldMove());
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Runs or stops the belt's treads (it runs only while a mould moves).</summary>
    private void Belt(bool on)
    {
        if (Find(Treads) is { } treads) treads.Enabled = on;
    }

    private static void SetButton(Node? node, bool on)
    {
        if (node?.Get<SceneButton>() is { } button) button.Enabled = on;
    }
}

/// <summary>
/// A pour item or the mixer, chosen by the node's name on every event. A pour item (the clay packet, the
/// water jug) lands on its placeholder and starts the controller's pour. The mixer ("MixerMachine") keeps
/// its place under its rail: it moves only up and down and sinks into the tank once it is pulled below
/// <see cref="MixerActsBelowY"/>.
/// </summary>
public sealed class BoilingDrag : DragItem
{
    // the mixer is pulled into the tank and lands on no placeholder
    private static readonly NamedAfterRef Place = new(DragParts.Placeholder.Prefix) { NotFor = [MixerName] };

    /// <summary>The stream a pour item's placeholder shows while it pours.</summary>
    internal static readonly ChildRef PourStream = new(Place, 0);

    public const string MixerName = "MixerMachine";

    /// <summary>The mixer's slot: fixed world x, the world y it may be pulled between, and where it acts.</summary>
    public const float MixerX = -4.37f;
    public const float MixerMinY = -0.55f;
    public const float MixerMaxY = 3.26f;
    public const float MixerActsBelowY = 1.3f;

    private bool IsMixer => Node.Name == MixerName;

    protected override bool UsesPlaceholder => !IsMixer;

    protected override bool RaisesOrder => !IsMixer;

    public override VerticalPull? Pull => IsMixer ? new VerticalPull(MixerX, MixerMinY, MixerMaxY, MixerActsBelowY) : null;

    protected override void Arrive(Node? placeholder)
    {
        var controller = Controller<BolingObj>();
        if (controller == null) return;
        if (IsMixer) controller.MixerIn(Node);
        else if (placeholder != null) controller.StartSequence(controller.Mixer(placeholder));
    }
}
