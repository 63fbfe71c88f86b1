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
/// Mould cutting: three machine controls worked in a fixed order, each pointed out when it is due. The
/// moulds open and the lead strand rides the belt into the cutter; the switch starts the cutter and the
/// cut leads fall into the bucket; the full bucket is carried away. One such pass fills one bucket. The
/// stage plays three passes, reloading itself after the first two; the buckets filled so far stand in
/// the scene from then on. The passes finished are <see cref="GameManager.BucketCount"/>.
/// </summary>
#pragma warning disable IDE1006, CA1051 // the stage vocabulary: onImage
[ReloadsItsScene]
public sealed class MouldCut : StageController<MouldCut>
{
    /// <summary>Passes in all; the last one completes the stage instead of reloading.</summary>
    public const int Passes = 3;

    /// <summary>Where the lead strand rides to on the belt (local), and for how long.</summary>
    public static readonly Vector2 LeadTarget = new(-1.09f, -1.66f);
    public const float LeadTime = 2f;

    /// <summary>The view follows the strand to the cutter, and pans back before the next pass.</summary>
    public const float CameraCutterX = 4.38f;
    public const float CameraCutterTime = 2.2f;
    public const float CameraBackX = -4.75f;
    public const float CameraBackTime = 1.4f;
    public const float CameraBackDelay = 0.2f;

    /// <summary>The gauge needle swings to this world turn when the cutter is switched on.</summary>
    public const float NeedleOnZ = -29f;
    public const float NeedleSpeed = 140f;

    /// <summary>Where the full bucket is carried (local), and for how long.</summary>
    public static readonly Vector2 BucketTarget = new(5.99f, -1.42f);
    public const float BucketTime = 2f;

    /// <summary>Seconds from the bucket's tap being answered to the reload of the next pass.</summary>
    public const float ReloadAfter = 1.7f;

    /// <summary>The full buckets of earlier passes, hidden in the scene: entry 0 for pass 1, entry 1 for pass 2.</summary>
    public Node[] Buckets = Array.Empty<Node>();

    /// <summary>The machine switch's switched-on picture.</summary>
    [ArtName] public string onImage = "";

    protected override int NextScene => SceneList.LeadColouring;
    protected override Vector2 NextButtonTarget => new(6.667f, -2.466f);
    protected override BannerAtStart Banner => BannerAtStart.Shown;
    protected override bool ParticlesAtStart => false;
    protected override bool AddingAtStart => false;
    protected override bool AspectEveryFrame => false;

    // the nodes the stage reaches
    private static readonly NodeRef Moulds = new("Moulds", typeof(SceneButton));
    private static readonly ChildRef MouldHalves = new(Moulds, 0, 1, typeof(NodeAnimation));
    private static readonly NodeRef<NodeAnimation> Treads = new("Belt");
    private static readonly NodeRef Lead = new("Lead");
    private static readonly NodeRef View = new("Camera");
    private static readonly NodeRef BtnM = new("BtnM", typeof(SceneButton), typeof(Sprite));
    private static readonly NodeRef Needle3 = new("Needle3");
    private static readonly NodeRef LeadB = new("LeadB", typeof(NodeAnimation));
    private static readonly NodeRef Bucket = new("bucket", typeof(SceneButton));
    private static readonly ChildRef Hints = new(new NodeRef("Indicators"), 0, 3);
    private static readonly NodeRef<AudioSource> MouldSound = new("MouldSound");
    private static readonly NodeRef<AudioSource> BeltSound = new("BeltSound");
    private static readonly NodeRef<AudioSource> CutterSound = new("CutterSound");
    private static readonly NodeRef<AudioSource> LeadsSound = new("LeadsSound");
    private static readonly NodeRef<AudioSource> BucketSound = new("BucketSound");
    private static readonly NodeRef<AudioSource>[] MachineSounds = [CutterSound, BeltSound];

    protected override NodeRef<AudioSource>[] SoundsStoppedOnCompletion => MachineSounds;

    protected override void OnSceneStart()
    {
        var filled = GameManager.Instance.BucketCount;
        for (var i = 0; i < Buckets.Length && i < filled; i++) Buckets[i].SetActive(true);
    }

    /// <summary>The moulds' tap: they open, and the lead strand rides the belt to the cutter.</summary>
    public IEnumerator LeadClick()
    {
        yield return Wait.Seconds(0f);
        var moulds = Find(Moulds);
        SetButton(moulds, false);
        ShowHint(0, false);
        var part = MouldHalves.Of(moulds);
        SetAnimation(part, true);
        Play(MouldSound);

        yield return Wait.Seconds(2f);
        SetAnimation(part, false);
        part?.SetParent(Node, true);

        yield return Wait.Seconds(1f);
        SetAnimation(FindNode(Treads), true);
        Play(BeltSound);
        if (Find(Lead) is { } lead)
            Tween.MoveTo(lead, new() { X = LeadTarget.X, Y = LeadTarget.Y, IsLocal = true, Time = LeadTime, Delay = 0f, EaseType = EaseType.Linear });
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new() { X = CameraCutterX, Y = 0f, IsLocal = true, Time = CameraCutterTime, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(2f);
        SetAnimation(FindNode(Treads), false);
        Stop(BeltSound);
        SetButton(Find(BtnM), true);
        ShowHint(1, true);
    }

    /// <summary>The switch's tap: the cutter starts, its needle swings and the cut leads fall into the bucket.</summary>
    public IEnumerator BtnOn()
    {
        yield return Wait.Seconds(0f);
        var btn = Find(BtnM);
        SetButton(btn, false);
        ShowHint(1, false);
        if (btn?.Get<Sprite>() is { } picture && onImage.Length > 0) picture.SetFrame(onImage);
        if (Find(Needle3) is { } needle)
            Tween.RotateTo(needle, new() { Z = NeedleOnZ, Speed = NeedleSpeed, IsLocal = false, EaseType = EaseType.Linear });
        Play(CutterSound);

        yield return Wait.Seconds(0.5f);
        var leads = Find(LeadB);
        SetAnimation(leads, true);
        Play(LeadsSound);

        yield return Wait.Seconds(2.5f);
        SetAnimation(leads, false);
        var bucket = Find(Bucket);
        if (bucket != null) leads?.SetParent(bucket, true);

        yield return Wait.Seconds(0.5f);
        SetButton(bucket, true);
        ShowHint(2, true);
    }

    /// <summary>The bucket's tap: the full bucket is carried away; then the next pass, or the stage is done.</summary>
    public IEnumerator BucketClick()
    {
        yield return Wait.Seconds(0f);
        var bucket = Find(Bucket);
        SetButton(bucket, false);
        ShowHint(2, false);
        if (bucket != null)
            Tween.MoveTo(bucket, new() { X = BucketTarget.X, Y = BucketTarget.Y, IsLocal = true, Time = BucketTime, Delay = 0f, EaseType = EaseType.Linear });
        Play(BucketSound);
        var game = GameManager.Instance;
        if (!IsLastPass(game.BucketCount, Passes))
        {
            // the view pans back to the moulds before the next pass
            if (Find(View) is { } cam)
                Tween.MoveTo(cam, new() { X = CameraBackX, IsLocal = true, Time = CameraBackTime, Delay = CameraBackDelay, EaseType = EaseType.Linear });
            yield return Wait.Seconds(ReloadAfter);
        }
        ReloadOrComplete(ref game.BucketCount, Passes, SceneList.MouldCuttingName);
    }

    /// <summary>Shows or hides a child of "Indicators" (0: the moulds, 1: the switch, 2: the bucket).</summary>
    private void ShowHint(int index, bool show)
    {
        Find(Hints, index)?.SetActive(show);
    }

    private static void SetButton(Node? node, bool on)
    {
        if (node?.Get<SceneButton>() is { } button) button.Enabled = on;
    }

    private static void SetAnimation(Node? node, bool on)
    {
        if (node?.Get<NodeAnimation>() is { } clip) clip.Enabled = on;
    }

    private void Play(NodeRef<AudioSource> sound) => Find(sound)?.Play();

    private void Stop(NodeRef<AudioSource> sound) => Find(sound)?.Stop();
}
#pragma warning restore IDE1006, CA1051
