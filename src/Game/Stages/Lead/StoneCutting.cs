using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Lead;

/// <summary>
/// Stone cutting: hold the pedal to drive the digger up to the rock face, then hold the lever to dig.
/// The arm swings and the hammer pounds while the lever is held; letting go freezes both where they are
/// and holding again goes on from there. Four rocks come loose one after another as the digging adds
/// up; the fourth completes the stage.
/// </summary>
#pragma warning disable IDE1006, CA1051 // the stage vocabulary: dig, r1..r4
public sealed class StoneCutterObj : StageController<StoneCutterObj>
{
    /// <summary>Dig progress gained per second of holding the lever.</summary>
    public const float DigRate = 0.4f;

    /// <summary>
    /// Dig progress each rock waits for, in rock order; a rock comes loose once the progress is above
    /// its value (2, 4, 6.25 and 10 s of holding in all).
    /// </summary>
    public static readonly float[] RockThresholds = { 0.8f, 1.6f, 2.5f, 4.0f };

    /// <summary>The shove a loose rock gets off the face, over one physics step, in rock order.</summary>
    public static readonly Vector2[] RockForces = { new(120, 100), new(130, 110), new(160, 160), new(180, 180) };

    /// <summary>Every loose rock tumbles clockwise, away from the face.</summary>
    public const float RockSpin = -100f;

    // the drive: the digger and the view move left together; the view's arrival ends the drive
    public const float TruckX = 2.41f;
    public const float TruckSpeed = 2f;
    public const float CameraX = -4.6f;
    public const float CameraSpeed = 3.5f;

    // the dig: the arm swings between where it rests and this turn, the hammer pounds down to this height
    public const float SwingZ = -63.07f;
    public const float SwingSpeed = 40f;
    public const float NeedleY = -3.29f;
    public const float NeedleSpeed = 5f;

    public Node? LeftBtn;
    public Node? DigBtn;
    public Node? Part2;
    public Node? Needle;
    public float DigVal;
    public bool dig;
    public bool r1, r2, r3, r4;

    protected override int NextScene => SceneList.StoneLoading;
    protected override Vector2 NextButtonTarget => new(-1.96f, -2.33f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;

    // no drag items: the tasks are the two held controls
    protected override bool AddingAtStart => false;

    // the nodes the stage reaches
    private static readonly NodeRef Truck = new("Truck");
    private static readonly NodeRef View = new("Camera");
    private static readonly NodeRef<AudioSource> CarSound = new("CarSound");
    private static readonly NodeRef<AudioSource> CrushSound = new("CrushSound");
    private static readonly ChildRef RockFace = new(new NodeRef("Rocks"), 0, 4, typeof(RigidBody));
    private static readonly ChildRef NeedleSparks = ChildRef.InMember(nameof(Needle), 0);

    protected override void OnSceneStart()
    {
        DigVal = 0;
        dig = false;
    }

    // ------------------------------------------------------------------ driving

    /// <summary>The pedal is pressed: the digger and the view set off (again) and the engine runs.</summary>
    public void OnLeftBtn()
    {
        if (Find(Truck) is { } truck)
            Tween.MoveTo(truck, new()
            {
                X = TruckX, IsLocal = true, Speed = TruckSpeed, Delay = 0f,
                EaseType = EaseType.Linear
            });
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new()
            {
                X = CameraX, IsLocal = true, Speed = CameraSpeed, Delay = 0f,
                EaseType = EaseType.Linear, OnComplete = nameof(CamComp), OnCompleteTarget = Node
            });
        Find(CarSound)?.Play();
    }

    /// <summary>The pedal is let go: the digger, the view and the engine stop at once, where they are.</summary>
    public void BtnUp()
    {
        if (Find(Truck) is { } truck) Tween.Stop(truck);
        if (Find(View) is { } cam) Tween.Stop(cam);
        Find(CarSound)?.Stop();
    }

    /// <summary>The view has reached the rock face: the drive is over and the lever comes up.</summary>
    public void CamComp()
    {
        Find(CarSound)?.Stop();
        LeftBtn?.SetActive(false);
        DigBtn?.SetActive(true);
    }

    // ------------------------------------------------------------------ digging

    /// <summary>The lever is pulled: the arm and the hammer go on from where they stopped.</summary>
    public void OnDigBtn_Click()
    {
        dig = true;
        if (Part2 != null)
        {
            Tween.Resume(Part2);
            // equal to the request already on the arm after the first pull, so that one goes on
            Tween.RotateTo(Part2, new()
            {
                Z = SwingZ, IsLocal = false, Speed = SwingSpeed,
                EaseType = EaseType.Linear, LoopType = LoopType.PingPong
            });
        }
        if (Needle != null)
        {
            Tween.Resume(Needle);
            Tween.MoveTo(Needle, new()
            {
                Y = NeedleY, IsLocal = true, Speed = NeedleSpeed, Delay = 0f,
                EaseType = EaseType.Linear, LoopType = LoopType.PingPong
            });
            NeedleSparks.Of(Needle)?.SetActive(true);
        }
        Find(CrushSound)?.Play();
    }

    /// <summary>The lever is let go (or the last rock is out): everything freezes where it is.</summary>
    public void OnDigUp()
    {
        dig = false;
        NeedleSparks.Of(Needle)?.SetActive(false);
        if (Part2 != null) Tween.Pause(Part2);
        if (Needle != null) Tween.Pause(Needle);
        Find(CrushSound)?.Stop();
    }

    protected override void EveryFrame()
    {
        if (!dig) return;
        DigVal += DigRate * Time.DeltaTime;
        // each test on its own, so that one long frame can loosen several rocks
        if (!r1 && DigVal > RockThresholds[0]) r1 = Loosen(0);
        if (!r2 && DigVal > RockThresholds[1]) r2 = Loosen(1);
        if (!r3 && DigVal > RockThresholds[2]) r3 = Loosen(2);
        if (!r4 && DigVal > RockThresholds[3])
        {
            r4 = Loosen(3);
            DigBtn?.SetActive(false);
            OnDigUp();
            Find(CrushSound)?.Stop();
            dig = false;
            next = true;
        }
    }

    /// <summary>Rock <paramref name="i"/> of "Rocks" comes off the face: simulated, shoved once and spun.</summary>
    private bool Loosen(int i)
    {
        var rock = Find(RockFace, i);
        if (rock == null)
        {
            Engine.Log.Error($"StoneCutterObj: no rock {i} under \"Rocks\"");
            return true;
        }
        if (rock.Get<RigidBody>() is { } body)
        {
            body.Simulated = true;
            body.AddForce(RockForces[i]);
            body.AngularVelocity = RockSpin;
        }
        // a rock with a sound of its own cracks off the face with it
        rock.Get<AudioSource>()?.Play();
        return true;
    }
}
#pragma warning restore IDE1006, CA1051
