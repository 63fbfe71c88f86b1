using System.Collections;
using PencilWorks.Autoplay;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// The player waits through long machine work without calling itself stuck, and still calls a scene
/// stuck once it has stood idle, with nothing to do, for 30 s.
/// </summary>
[Collection("Game")]
public class AutoplayStuckTests
{
    private sealed class Waiter : Behaviour
    {
        public float For;

        protected override void Start() => StartSequence(Run());

        private IEnumerator Run()
        {
            yield return Wait.Seconds(For);
        }
    }

    private static void Busy(GameWorld w, string what)
    {
        var machine = w.Engine.Spawn(new Node("Machine"));
        machine.Add(new Sprite { Art = "wood/saw" });
        switch (what)
        {
            case "idle":
                break;
            case "a 40 s move":
                Tween.MoveTo(machine, new() { X = 40, Time = 40, EaseType = EaseType.Linear });
                break;
            case "a 10 s move":
                Tween.MoveTo(machine, new() { X = 10, Time = 10, EaseType = EaseType.Linear });
                break;
            case "a 200 s move":
                Tween.MoveTo(machine, new() { X = 200, Time = 200, EaseType = EaseType.Linear });
                break;
            case "a 40 s sequence":
                machine.Add(new Waiter { For = 40 });
                break;
            case "a pulse for ever":
                Tween.ScaleTo(machine, new() { X = 1.1f, Y = 1.1f, Time = 0.7f, LoopType = LoopType.PingPong });
                break;
            default:
                throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("idle", 29, false)]
    [InlineData("idle", 32, true)]               // the feedback bursts at the start take a moment
    [InlineData("a pulse for ever", 32, true)]       // a loop is no work
    [InlineData("a 40 s move", 40, false)]
    [InlineData("a 40 s sequence", 40, false)]
    [InlineData("a 10 s move", 39, false)]           // idle for 29 s after the move
    [InlineData("a 10 s move", 41, true)]
    [InlineData("a 200 s move", 179, false)]
    [InlineData("a 200 s move", 181, true)]          // busy is waited on, but not for ever
    public void A_scene_is_stuck_only_after_30_s_of_idleness_or_a_long_busy_wait(string what, int seconds, bool stuck)
    {
        var w = new GameWorld();
        Busy(w, what);
        var player = new AutoplayPlayer(1);
        for (var i = 0; i < seconds * 60; i++)
        {
            player.BeforeFrame(w.Engine);
            w.Engine.Frame(GameWorld.Dt);
        }
        Assert.True(stuck == (player.Stuck != null), player.Stuck ?? "not stuck");
        if (stuck) Assert.StartsWith("autoplay stuck in scene", player.Stuck, StringComparison.Ordinal);
    }
}
