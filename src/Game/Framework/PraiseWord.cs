using System.Collections;
using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>
/// The big bouncing word that goes with a praise voice. It lives on a scene node "PraiseWord" with a
/// text label; the word pops in with an overshoot, wobbles, and fades away.
/// </summary>
public sealed class PraiseWord : Behaviour
{
    // the words the four praise voices sing, in the same order
    private static readonly string[] Words = { "Yay!", "Wow!", "Ta-da!", "Hooray!" };
    private static readonly Rgba[] Colours =
    {
        new(0.91f, 0.27f, 0.24f), new(0.24f, 0.55f, 0.91f), new(0.30f, 0.76f, 0.36f), new(0.61f, 0.35f, 0.82f),
    };

    private Sequence? _running;

    /// <summary>The word riding on the stage camera.</summary>
    public static readonly NodeRef<PraiseWord> Word = new("PraiseWord");

    /// <summary>Shows the word that goes with praise voice <paramref name="voice"/>, if the scene has the node.</summary>
    public static void Show(Engine engine, int voice)
    {
        Word.Get(engine)?.Pop(voice);
    }

    protected override void Start() => SetVisible(false);

    public void Pop(int voice)
    {
        var label = Node.Get<TextLabel>();
        if (label == null) return;
        label.Text = Words[Math.Clamp(voice, 0, Words.Length - 1)];
        label.Color = Colours[Math.Clamp(voice, 0, Colours.Length - 1)];
        _running?.Stop();
        _running = StartSequence(Bounce());
    }

    private IEnumerator Bounce()
    {
        Tween.Stop(Node);
        SetVisible(true);
        Node.LocalScale = new Vector3(0.2f, 0.2f, 1);
        Node.LocalRotation = -6;
        Tween.ScaleTo(Node, new() { X = 1f, Y = 1f, Time = 0.45f, EaseType = EaseType.EaseOutBack });
        Tween.RotateTo(Node, new()
        {
            Z = 6f, Time = 0.3f, IsLocal = true, EaseType = EaseType.EaseInOutSine,
            LoopType = LoopType.PingPong
        });
        yield return Wait.Seconds(1.3f);
        Tween.Stop(Node);
        var label = Node.Get<TextLabel>();
        for (var t = 0f; t < 0.35f && label != null; t += Time.DeltaTime)
        {
            label.Color = label.Color.WithAlpha(1 - t / 0.35f);
            yield return null;
        }
        SetVisible(false);
        _running = null;
    }

    private void SetVisible(bool on)
    {
        var label = Node.Get<TextLabel>();
        if (label == null) return;
        label.Visible = on;
        if (on) label.Color = label.Color.WithAlpha(1);
    }
}
