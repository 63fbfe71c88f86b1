using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Platform.Tweens;

/// <summary>Runs the tweens of every node (frame step 8). TO BE COMPLETED.</summary>
public sealed class TweenEngine
{
    private readonly Clock _clock;
    private readonly Action<Node, string> _callByName;
    private readonly Action<string> _onError;

    public TweenEngine(Clock clock, Action<Node, string> callByName, Action<string> onError)
    {
        _clock = clock;
        _callByName = callByName;
        _onError = onError;
    }

    public void Advance() { _ = _clock; _ = _callByName; _ = _onError; }

    public void RemoveNode(Node node) { }
}
