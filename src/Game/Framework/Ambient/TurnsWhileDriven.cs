using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

// Angles are degrees about z; rates are per second of frame time. To rotate a node is to turn it
// relative to its current rotation.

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
