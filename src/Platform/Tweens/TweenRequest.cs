using System.Numerics;
using System.Runtime.CompilerServices;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Tweens;

/// <summary>
/// One tween request: <c>Tween.MoveTo(truck, new() { X = 5.99f, IsLocal = true, Speed = 2.5f, Delay = 2f, EaseType = EaseType.Linear })</c>.
/// Every parameter may be left out, and one left out is not given at all:
/// <list type="bullet">
/// <item><see cref="X"/>, <see cref="Y"/>, <see cref="Z"/>: targets per axis; an axis not given keeps its
/// value. Angles in degrees for a rotation (which takes only <see cref="Z"/>), factors for a scale.
/// <see cref="Position"/> gives a whole target point instead; an axis given as well wins over it.</item>
/// <item><see cref="IsLocal"/>: targets in the parent's space (otherwise world space).</item>
/// <item><see cref="Time"/> in seconds (1 when left out) or <see cref="Speed"/> in units (or degrees) per
/// second, which wins when both are given.</item>
/// <item><see cref="Delay"/>: seconds before the tween starts.</item>
/// <item><see cref="EaseType"/> (<see cref="TweenEngine.DefaultEase"/> when left out), <see cref="LoopType"/>.</item>
/// <item><see cref="OnComplete"/>: the operation called by name on <see cref="OnCompleteTarget"/> (the
/// tweened node when left out) once the tween has ended; an empty name calls nothing.</item>
/// </list>
/// Two requests are equal when they give the same parameters with equal values: numbers by value, the
/// operation name without regard to case, the completion target by identity. A parameter given with its
/// default value is still given, so it makes the request differ from one that leaves it out. An equal
/// request for a node's running tween of the same kind is dropped.
/// </summary>
public readonly record struct TweenRequest
{
    public float? X { get; init; }
    public float? Y { get; init; }
    public float? Z { get; init; }
    public Vector3? Position { get; init; }
    public bool? IsLocal { get; init; }
    public float? Time { get; init; }
    public float? Speed { get; init; }
    public float? Delay { get; init; }
    public EaseType? EaseType { get; init; }
    public LoopType? LoopType { get; init; }
    public string? OnComplete { get; init; }
    public Node? OnCompleteTarget { get; init; }

    public bool Equals(TweenRequest other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) &&
        Position.Equals(other.Position) && IsLocal.Equals(other.IsLocal) &&
        Time.Equals(other.Time) && Speed.Equals(other.Speed) && Delay.Equals(other.Delay) &&
        EaseType.Equals(other.EaseType) && LoopType.Equals(other.LoopType) &&
        string.Equals(OnComplete, other.OnComplete, StringComparison.OrdinalIgnoreCase) &&
        ReferenceEquals(OnCompleteTarget, other.OnCompleteTarget);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(X);
        h.Add(Y);
        h.Add(Z);
        h.Add(Position);
        h.Add(IsLocal);
        h.Add(Time);
        h.Add(Speed);
        h.Add(Delay);
        h.Add(EaseType);
        h.Add(LoopType);
        h.Add(OnComplete is null ? 0 : StringComparer.OrdinalIgnoreCase.GetHashCode(OnComplete));
        h.Add(OnCompleteTarget is null ? 0 : RuntimeHelpers.GetHashCode(OnCompleteTarget));
        return h.ToHashCode();
    }
}
