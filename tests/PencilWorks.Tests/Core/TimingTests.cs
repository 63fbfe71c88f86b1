using System.Collections;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Tests.Core;

public class TimingTests
{
    private sealed class Script : Behaviour
    {
        public readonly List<(string What, long Frame)> Log = new();
        public Func<Script, IEnumerator>? Body;
        protected override void Start() { if (Body != null) StartSequence(Body(this)); }
        public void Mark(string what) => Log.Add((what, Engine.Clock.Frame));
    }

    private static (Engine, Script) Run(Func<Script, IEnumerator> body)
    {
        var e = new Engine();
        var n = new Node("n");
        var s = (Script)n.Add(new Script { Body = body });
        e.Spawn(n);
        return (e, s);
    }

    [Theory]
    [InlineData(0f)]      // a 0 s wait is the next frame
    [InlineData(-1f)]
    public void A_zero_wait_resumes_on_the_next_frame(float seconds)
    {
        var (e, s) = Run(self => Steps(self, seconds));
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        Assert.Equal(new[] { ("a", 1L), ("b", 2L), ("c", 3L) }, s.Log);

        static IEnumerator Steps(Script self, float w)
        {
            self.Mark("a");
            yield return Wait.Seconds(w);
            self.Mark("b");
            yield return null;
            self.Mark("c");
        }
    }

    [Fact]
    public void Game_waits_stop_at_time_scale_zero_and_real_waits_do_not()
    {
        var (e, s) = Run(self => Both(self));
        e.Clock.TimeScale = 0;
        for (var i = 0; i < 120; i++) e.Frame(1 / 60f);
        Assert.Contains(s.Log, l => l.What == "real");
        Assert.DoesNotContain(s.Log, l => l.What == "game");
        e.Clock.TimeScale = 1;
        for (var i = 0; i < 70; i++) e.Frame(1 / 60f);
        Assert.Contains(s.Log, l => l.What == "game");

        static IEnumerator Both(Script self)
        {
            self.StartSequence(Real(self));
            yield return Wait.Seconds(1f);
            self.Mark("game");
        }

        static IEnumerator Real(Script self)
        {
            yield return Wait.RealSeconds(0.3f);
            self.Mark("real");
        }
    }

    [Fact]
    public void Waits_count_game_seconds()
    {
        var (e, s) = Run(self => Timed(self));
        for (var i = 0; i < 200; i++) e.Frame(1 / 60f);
        var at = s.Log.Single(l => l.What == "done").Frame;
        Assert.InRange(at, 90, 92); // 1.5 s at 60 frames a second, after the start frame

        static IEnumerator Timed(Script self)
        {
            yield return Wait.Seconds(1.5f);
            self.Mark("done");
        }
    }

    [Fact]
    public void Sequences_stop_with_their_node_and_several_run_at_once()
    {
        var (e, s) = Run(self => Counter(self, "x"));
        s.StartSequence(Counter(s, "y"));
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        var before = s.Log.Count;
        Assert.Contains(s.Log, l => l.What == "y");
        Assert.Contains(s.Log, l => l.What == "x");
        s.Node.SetActive(false);
        e.Frame(1 / 60f);
        e.Frame(1 / 60f);
        Assert.Equal(before, s.Log.Count);

        static IEnumerator Counter(Script self, string tag)
        {
            while (true) { self.Mark(tag); yield return null; }
        }
    }

    [Fact]
    public void Frame_time_is_clamped_and_game_time_follows_the_scale()
    {
        var c = new Clock();
        c.Advance(5f);
        Assert.Equal(Clock.MaxFrameTime, c.UnscaledDeltaTime, 5);
        c.TimeScale = 0.5f;
        c.Advance(0.1f);
        Assert.Equal(0.05f, c.DeltaTime, 5);
        Assert.Equal(Clock.MaxFrameTime + 0.1, c.RealTime, 5);
    }

    [Fact]
    public void A_delayed_call_by_name_runs_when_due()
    {
        var e = new Engine();
        var n = new Node("n");
        var p = (Probe)n.Add(new Probe());
        e.Spawn(n);
        e.DelayedCalls.Add(n, "Ping", 0.5f);
        for (var i = 0; i < 29; i++) e.Frame(1 / 60f);
        Assert.Equal(0, p.Count("Ping"));
        for (var i = 0; i < 3; i++) e.Frame(1 / 60f);
        Assert.Equal(1, p.Count("Ping"));
    }
}
