using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Tweens;

/// <summary>
/// What game code calls: <c>Tween.MoveTo(node, TweenArgs.Hash("y", 1.2f, "time", 0.5f, "easetype", "linear"))</c>.
/// The tweens run on the engine of the node's scene; see <see cref="TweenEngine"/> for the rules.
/// </summary>
public static class Tween
{
    /// <summary>Moves the node to a position (world space unless <c>islocal</c>).</summary>
    public static void MoveTo(Node node, TweenArgs args) => Start(node, TweenKind.Move, args);

    /// <summary>Scales the node to local scale factors.</summary>
    public static void ScaleTo(Node node, TweenArgs args) => Start(node, TweenKind.Scale, args);

    /// <summary>Turns the node to an absolute angle about z in degrees (world unless <c>islocal</c>), never the short way.</summary>
    public static void RotateTo(Node node, TweenArgs args) => Start(node, TweenKind.Rotate, args);

    /// <summary>Holds every tween of the node where it is.</summary>
    public static void Pause(Node node) => EngineOf(node)?.Pause(node);

    /// <summary>Lets the node's paused tweens go on from where they stopped.</summary>
    public static void Resume(Node node) => EngineOf(node)?.Resume(node);

    /// <summary>Drops every tween of the node where it is.</summary>
    public static void Stop(Node node) => EngineOf(node)?.Stop(node);

    /// <summary>True while the node has a tween that is not paused, one still waiting out its delay included.</summary>
    public static bool IsRunning(Node node) => EngineOf(node)?.IsRunning(node) ?? false;

    /// <summary>Tweens alive on the node (waiting, running or paused).</summary>
    public static int Count(Node node) => EngineOf(node)?.CountOf(node) ?? 0;

    private static void Start(Node node, TweenKind kind, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(node);
        var engine = EngineOf(node) ?? throw new InvalidOperationException(
            $"cannot tween \"{node.Name}\": it is not in a scene of a running engine");
        engine.Start(node, kind, args);
    }

    // A node outside any scene can have no tweens, so asking about it is not a mistake; tweening it is.
    private static TweenEngine? EngineOf(Node node) => node.Scene?.Engine?.Tweens;
}
