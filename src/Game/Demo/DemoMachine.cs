using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Demo;

/// <summary>
/// The demo scene's machine, a small tour of what the engine does: the crate is dragged onto its ghost
/// on the belt; the pulsing button starts the machine (a timed sequence); the crate rides the belt into
/// the machine (a tween chain ending in a completion call); the machine pops out a ball (a physics body)
/// that falls into the basket (a trigger area), and the child is cheered.
/// </summary>
[Attaches(typeof(DemoDrag), To = nameof(crate)), Attaches(typeof(selectEffect)), Attaches(typeof(ScaleBtnEffect))]
public sealed class DemoMachine : Behaviour
{
    public Node? button;
    public Node? crate;
    public Node? ball;
    private bool _loaded;
    private bool _running;

    // the nodes the machine reaches
    private static readonly NodeRef<AudioSource> Hum = new("Hum");
    private static readonly NodeRef Ghost = new("PCrate");
    private static readonly NodeRef Machine = new("Machine");
    private static readonly object[] Rewards = StageFeedback.Reached;

    /// <summary>The node carrying the machine, which its crate and its basket report to.</summary>
    internal static readonly NodeRef<DemoMachine> Controller = new("Controller");

    protected override void Start()
    {
        if (crate != null) crate.Add(new DemoDrag());
        crate?.Add(new selectEffect());
        if (button?.Get<SceneButton>() is { } b) b.Enabled = false;
        StageFeedback.CelebrationParticles(Engine);
    }

    /// <summary>The crate landed on the belt: the button wakes up.</summary>
    public void CrateLanded()
    {
        _loaded = true;
        Engine.Log.Info("demo: crate on the belt");
        if (button == null) return;
        if (button.Get<SceneButton>() is { } b) b.Enabled = true;
        button.Add(new ScaleBtnEffect());
        StageFeedback.PraiseVoice(Engine);
    }

    /// <summary>The button's press: run the machine once the crate is on the belt.</summary>
    public IEnumerator Run()
    {
        if (!_loaded || _running) yield break;
        _running = true;
        Engine.Log.Info("demo: machine running");
        button?.Get<ScaleBtnEffect>()?.Destroy();
        if (button != null) { Tween.Stop(button); button.LocalScale = Vector3.One; }
        Find(Hum)?.Play();
        yield return Wait.Seconds(0.3f);
        var ghost = Find(Ghost);
        if (ghost != null)
            Tween.MoveTo(ghost, new()
            {
                X = 1.6f, IsLocal = true, Time = 1.6f,
                EaseType = EaseType.EaseInOutSine, OnComplete = "CrateIn", OnCompleteTarget = Node
            });
    }

    /// <summary>End of the belt ride: the machine gulps the crate and pops out a ball.</summary>
    public void CrateIn()
    {
        Find(Ghost)?.SetActive(false);
        var machine = Find(Machine);
        if (machine != null)
            Tween.ScaleTo(machine, new()
            {
                X = 1.08f, Y = 0.94f, Time = 0.25f, EaseType = EaseType.EaseOutQuad,
                LoopType = LoopType.PingPong
            });
        StartSequence(PopBall());
    }

    private IEnumerator PopBall()
    {
        yield return Wait.Seconds(0.5f);
        var machine = Find(Machine);
        if (machine != null) { Tween.Stop(machine); machine.LocalScale = Vector3.One; }
        if (ball == null) yield break;
        ball.SetActive(true);
        yield return null;
        var body = ball.Get<RigidBody>();
        body?.AddForce(new Vector2(-150, 380));
        Find(Hum)?.Stop();
    }

    /// <summary>The basket reports the ball.</summary>
    public void Caught()
    {
        Engine.Log.Info("demo: ball caught");
        StageFeedback.PraiseVoice(Engine);
        StageFeedback.CelebrationParticles(Engine);
        StartSequence(PutBallAway());
    }

    // the ball rests in the basket a moment, then the machine is ready for the next crate
    private IEnumerator PutBallAway()
    {
        yield return Wait.Seconds(0.8f);
        ball?.SetActive(false);
        _running = false;
    }
}

/// <summary>The crate's drag: lands on its ghost "PCrate" and tells the machine.</summary>
public sealed class DemoDrag : DragItem
{
    private static readonly NamedAfterRef Place = DragParts.Placeholder;

    private static readonly NodeRef<DemoMachine> Machine = DemoMachine.Controller;

    protected override void Arrive(Node? placeholder) => Find(Machine)?.CrateLanded();
}

/// <summary>The basket: a trigger that hands what falls in to the machine.</summary>
public sealed class DemoBasket : Behaviour
{
    private static readonly NodeRef<DemoMachine> Machine = DemoMachine.Controller;

    protected override void OnTriggerEnter(Node other)
    {
        if (other.Tag == "Ball") Find(Machine)?.Caught();
    }
}
