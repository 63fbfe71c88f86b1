using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>A gauge needle swinging between its start and -29; it also turns the gear "GearC".</summary>
public abstract class NeedleSwing : Behaviour
{
    /// <summary>The gear every needle turns, found by name each frame.</summary>
    public const string GearName = "GearC";

    private static readonly NodeRef Gear = new(GearName);

    /// <summary>Degrees per second the gear "GearC" turns.</summary>
    protected abstract float GearRate { get; }

    protected override void Start() =>
        Tween.RotateTo(Node, new()
        {
            Z = -29f, Speed = 100f, EaseType = EaseType.Linear,
            LoopType = LoopType.PingPong
        });

    protected override void Update() => Find(Gear)?.Rotate(Time.DeltaTime * GearRate);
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
