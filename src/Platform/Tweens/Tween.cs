using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Tweens;

/// <summary>
/// What game code calls: <c>Tween.MoveTo(node, new() { Y = 1.2f, Time = 0.5f, EaseType = EaseType.Linear })</c>.
/// The tweens run on the engine of the node's scene; see <see cref="TweenEngine"/> for the rules.
/// </summary>
public static class Tween
{
    /// <summary>Moves the node to a position (world space unless <see cref="TweenRequest.IsLocal"/>).</summary>
    public static void MoveTo(Node node, in TweenRequest request) => Start(node, TweenKind.Move, request);

    /// <summary>Scales the node to local scale factors.</summary>
    public static void ScaleTo(Node node, in TweenRequest request) => Start(node, TweenKind.Scale, request);

    /// <summary>Turns the node to an absolute angle about z in degrees (world unless <see cref="TweenRequest.IsLocal"/>), never the short way.</summary>
    public static void RotateTo(Node node, in TweenRequest request) => Start(node, TweenKind.Rotate, request);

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

    private static void Start(Node node, TweenKind kind, in TweenRequest request)
    {
        ArgumentNullException.ThrowIfNull(node);
        var engine = EngineOf(node) ?? throw new InvalidOperationException(
            $"cannot tween \"{node.Name}\": it is not in a scene of a running engine");
        engine.Start(node, kind, request);
    }

    // A node outside any scene can have no tweens, so asking about it is not a mistake; tweening it is.
    private static TweenEngine? EngineOf(Node node) => node.Scene?.Engine?.Tweens;
}
