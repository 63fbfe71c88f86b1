using System.Numerics;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

// Small behaviours that bring machines and props to life. Angles are degrees about z; rates are per
// second of frame time. To rotate a node is to turn it relative to its current rotation.

/// <summary>Turns its node while a tween moves the node that drives it.</summary>
public abstract class TurnsWhileDriven : Behaviour
{
    /// <summary>Degrees per second.</summary>
    protected abstract float Rate { get; }

    /// <summary>The node whose tween sets this one turning.</summary>
    protected virtual Node? Driver => Node.Parent;

    protected override void Update()
    {
        var driver = Driver;
        if (driver != null && Tween.IsRunning(driver)) Node.Rotate(Time.DeltaTime * Rate);
    }
}

/// <summary>A saw blade that spins while its machine (two levels up) is moved by a tween.</summary>
public sealed class BladeRotate : TurnsWhileDriven
{
    public const float Speed = 25 * 25;
    protected override float Rate => Speed;
    protected override Node? Driver => Node.Parent?.Parent;
}

/// <summary>A gear that turns while the animation of its parent plays.</summary>
public sealed class GearMove : Behaviour
{
    public const float Speed = -25 * 10;

    protected override void Update()
    {
        var anim = Node.Parent?.Get<NodeAnimation>();
        if (anim != null && anim.Enabled && Node.Parent!.ActiveInHierarchy) Node.Rotate(Time.DeltaTime * Speed);
    }
}

/// <summary>A tyre that rolls while its vehicle (the parent) is driven by a tween.</summary>
public sealed class TyreRotate : TurnsWhileDriven
{
    public const float Speed = 25 * 10;
    protected override float Rate => Speed;
}

/// <summary>The final scene's tyres: faster, the other way round.</summary>
public sealed class TyreFinal : TurnsWhileDriven
{
    public const float Speed = -25 * 15;
    protected override float Rate => Speed;
}

/// <summary>A gauge needle swinging between its start and -29; it also turns the gear "GearC".</summary>
public abstract class NeedleSwing : Behaviour
{
    /// <summary>Degrees per second the gear "GearC" turns.</summary>
    protected abstract float GearRate { get; }

    protected override void Start() =>
        Tween.RotateTo(Node, TweenArgs.Hash("z", -29f, "speed", 100f, "easetype", "linear", "looptype", "pingPong"));

    protected override void Update() => Find("GearC")?.Rotate(Time.DeltaTime * GearRate);
}

public sealed class needleRot : NeedleSwing
{
    protected override float GearRate => 25 * 5;
}

/// <summary>As <see cref="needleRot"/>, turning "GearC" the other way.</summary>
public sealed class needleRotate : NeedleSwing
{
    protected override float GearRate => -25 * 5;
}

/// <summary>Turns round and round: three turns at 45 degrees per second, then from the start again.</summary>
public sealed class LoopRotate : Behaviour
{
    protected override void Start() =>
        Tween.RotateTo(Node, TweenArgs.Hash("z", -1080f, "speed", 45f, "easetype", "linear", "looptype", "loop"));
}

/// <summary>One long spin at 150 degrees per second.</summary>
public sealed class Rotation : Behaviour
{
    protected override void Start() =>
        Tween.RotateTo(Node, TweenArgs.Hash("z", -15000f, "speed", 150f, "easetype", "linear"));
}

/// <summary>A hint hand bobbing down and up by 0.1.</summary>
public sealed class HandMove : Behaviour
{
    protected override void Start() =>
        Tween.MoveTo(Node, TweenArgs.Hash("y", Node.LocalPosition.Y - 0.1f, "speed", 0.15f, "islocal", true,
            "easetype", "linear", "looptype", "pingPong"));
}

/// <summary>A hint hand bobbing left and right by 0.1.</summary>
public sealed class HandRight : Behaviour
{
    protected override void Start() =>
        Tween.MoveTo(Node, TweenArgs.Hash("x", Node.LocalPosition.X - 0.1f, "speed", 0.15f, "islocal", true,
            "easetype", "linear", "looptype", "pingPong"));
}

/// <summary>Follows <see cref="player"/> in x and y, at the fixed depth of <see cref="offset"/>.</summary>
public sealed class camFollow : Behaviour
{
    public Node? player;
    public Vector3 offset;

    protected override void Update()
    {
        if (player == null) return;
        var p = player.Position;
        Node.Position = new Vector3(p.X, p.Y, offset.Z);
    }
}

/// <summary>Scrolls a background to the left and jumps back after <see cref="tileSizeZ"/>.</summary>
public sealed class Done_BGScroller : Behaviour
{
    public float scrollSpeed;
    public float tileSizeZ;
    [NotInScene] public Vector3 startPosition;

    protected override void Start() => startPosition = Node.Position;

    protected override void Update()
    {
        if (tileSizeZ <= 0) return;
        var shift = (float)((Time.GameTime * scrollSpeed) % tileSizeZ);
        if (shift < 0) shift += tileSizeZ;
        Node.Position = startPosition + new Vector3(-shift, 0, 0);
    }
}

/// <summary>A part the child turns with a finger around its own centre.</summary>
public sealed class RotateAxix : Behaviour
{
    [NotInScene] public float baseAngle;

    protected override void OnPointerDown()
    {
        Engine.Log.Info("123");
        var right = Node.Right;
        baseAngle = PointerAngle() - MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
    }

    protected override void OnPointerDrag() => Node.Rotation = PointerAngle() - baseAngle;

    private float PointerAngle()
    {
        var cam = MainCamera;
        if (cam == null) return 0;
        var centre = cam.WorldToScreen(Node.Position, Input.ScreenSize);
        var d = Input.PointerPosition - centre;
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }
}

/// <summary>A sound switch for the scenes: play a named node's audio unless it plays, or stop it.</summary>
public sealed class SoundController : Behaviour
{
    public static SoundController? inst;

    /// <summary>The shared instance, made on first use.</summary>
    public static SoundController Inst
    {
        get
        {
            if (inst != null && !inst.Destroyed) return inst;
            var engine = Platform.Hosting.Engine.Current ?? throw new InvalidOperationException("no running engine");
            var node = new Node("SoundController");
            engine.Spawn(node);
            inst = (SoundController)node.Add(new SoundController());
            return inst;
        }
    }

    protected override void Awake() => inst = this;

    public void SoundPlaying(string SName)
    {
        var src = Find(SName)?.Get<AudioSource>();
        if (src != null && !src.IsPlaying) src.Play();
    }

    public void SoundStop(string SName)
    {
        var src = Find(SName)?.Get<AudioSource>();
        if (src != null && src.IsPlaying) src.Stop();
    }
}
