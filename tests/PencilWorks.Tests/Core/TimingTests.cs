/*
 * Checks sequences, waits, delayed calls and the Clock by stepping an Engine by hand, mostly at
 * 1/60 s a frame, so that a frame count stands for a known time. Run spawns a node with a Script,
 * whose Start begins the given sequence in the first frame, and Mark logs a word with the frame
 * number. The pause tests use RunPaced, which runs 300 frames with a Paced behaviour and pauses
 * either from outside the frame or from a frame service inside it.
 */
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
        // Spawned but not yet framed: the caller can still set the clock or add sequences before
        // frame 1, where Start runs.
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
        // A zero or negative wait costs one frame, the same as yielding null; the body does not
        // run on within the same frame.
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
        // 120 frames are 2 real seconds, past both the 0.3 s and the 1 s wait, yet at scale 0 the
        // game wait has not moved. The 70 frames below add about 1.17 game seconds, enough to end
        // it.
        for (var i = 0; i < 120; i++) e.Frame(1 / 60f);
        Assert.Contains(s.Log, l => l.What == "real");
        Assert.DoesNotContain(s.Log, l => l.What == "game");
        e.Clock.TimeScale = 1;
        for (var i = 0; i < 70; i++) e.Frame(1 / 60f);
        Assert.Contains(s.Log, l => l.What == "game");

        static IEnumerator Both(Script self)
        {
            // Started from within the other sequence, so that both waits begin in the same frame.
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
        // Both counters loop for ever, so only the node's deactivation can keep this count from
        // growing.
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
        // Real time adds the clamped step, not the 5 s passed in, and ignores the scale: 0.1 is
        // added whole while the game step was 0.05.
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
        // 29 frames make 0.483 s, just short of the 0.5 s delay; three more make 0.533 s, and by
        // then the call must have come exactly once.
        for (var i = 0; i < 29; i++) e.Frame(1 / 60f);
        Assert.Equal(0, p.Count("Ping"));
        for (var i = 0; i < 3; i++) e.Frame(1 / 60f);
        Assert.Equal(1, p.Count("Ping"));
    }

    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum PauseBy { Nothing, Host, FrameService }

    /// <summary>Counts the frames in which the game ran (its every-frame handler) and notes what fired when.</summary>
    private sealed class Paced : Behaviour
    {
        public int Updates;
        public readonly Dictionary<string, (int Updates, long Frame)> Fired = new();
        protected override void Start()
        {
            StartSequence(After(Wait.Seconds(1.5f), "game wait"));
            StartSequence(After(Wait.RealSeconds(1f), "real wait"));
            Invoke(nameof(Call), 1.5f);
        }
        protected override void Update() => Updates++;
        public void Call() => Mark("delayed call");
        /// <summary>
        /// Keeps both counts, since they part during a pause: Updates stands still while the frame
        /// number goes on.
        /// </summary>
        private void Mark(string what) => Fired[what] = (Updates, Engine.Clock.Frame);
        private IEnumerator After(Wait wait, string what)
        {
            yield return wait;
            Mark(what);
        }
    }

    /// <summary>Pauses and resumes the engine from inside a frame, as the ad network does for a full-screen ad.</summary>
    private sealed class PauseService : IFrameService
    {
        private readonly Engine _e;
        private readonly long _from, _to;
        public PauseService(Engine e, long from, long to) { _e = e; _from = from; _to = to; }
        /// <summary>
        /// Tick has to be called in paused frames too, with the frame number still rising, or
        /// Resume would not be reached.
        /// </summary>
        public void Tick(float realDt)
        {
            if (_e.Clock.Frame == _from) _e.Pause();
            if (_e.Clock.Frame == _to) _e.Resume();
        }
    }

    private const long PauseFrom = 30, PauseTo = 150;   // two seconds with no game frames

    private static (Paced Paced, Engine Engine, double GameTimeAtPause, double GameTimeAtResume) RunPaced(PauseBy by)
    {
        var e = new Engine();
        var n = new Node("n");
        var p = (Paced)n.Add(new Paced());
        e.Spawn(n);
        if (by == PauseBy.FrameService) e.Services.Add(new PauseService(e, PauseFrom, PauseTo));
        double atPause = 0, atResume = 0;
        for (var f = 1L; f <= 300; f++)
        {
            if (by == PauseBy.Host && f == PauseFrom) e.Pause();
            if (by == PauseBy.Host && f == PauseTo) e.Resume();
            e.Frame(1 / 60f);
            // Game time is read after frame 29, the last before the pause, and after frame 149,
            // the last within it.
            if (f == PauseFrom - 1) atPause = e.Clock.GameTime;
            if (f == PauseTo - 1) atResume = e.Clock.GameTime;
        }
        return (p, e, atPause, atResume);
    }

    [Theory]
    [InlineData(PauseBy.Host)]           // the window lost focus between frames
    [InlineData(PauseBy.FrameService)]   // a full-screen ad opened and closed within frames
    public void Game_time_stands_still_while_paused_so_game_waits_and_delayed_calls_count_only_running_frames(PauseBy by)
    {
        var reference = RunPaced(PauseBy.Nothing).Paced;
        var (paced, e, atPause, atResume) = RunPaced(by);

        Assert.Equal(atPause, atResume);
        Assert.Equal(reference.Fired["game wait"].Updates, paced.Fired["game wait"].Updates);
        Assert.Equal(reference.Fired["delayed call"].Updates, paced.Fired["delayed call"].Updates);
        Assert.InRange(paced.Fired["game wait"].Updates, 90, 92);
        // Frames 30 to 149 are paused, so 300 - 120 = 180 updates and 3 s of game time, against 5
        // s of real time.
        Assert.Equal(300 - (PauseTo - PauseFrom), paced.Updates);
        Assert.Equal(paced.Updates / 60.0, e.Clock.GameTime, 6);   // game time is the running frames' time
        Assert.Equal(300 / 60.0, e.Clock.RealTime, 6);
    }

    [Theory]
    [InlineData(PauseBy.Host)]
    [InlineData(PauseBy.FrameService)]
    public void A_real_time_wait_that_fell_due_during_a_pause_resumes_in_the_first_frame_after_it(PauseBy by)
    {
        var (paced, _, _, _) = RunPaced(by);
        // The 1 s wait falls due near frame 61, inside the pause, and is held until frame 150, the
        // first to run again.
        Assert.Equal(PauseTo, paced.Fired["real wait"].Frame);
    }

    [Fact]
    public void Waits_of_random_lengths_are_not_kept_for_ever_and_a_repeated_length_is_still_shared()
    {
        var rng = new Random(5);
        for (var i = 0; i < 20_000; i++)
        {
            var w = Wait.Seconds(0.1f + (float)rng.NextDouble());
            Assert.False(w.Real);
            var r = Wait.RealSeconds(0.1f + (float)rng.NextDouble());
            Assert.True(r.Real);
        }
        // Up to 40,000 different lengths were asked for, so a cache without a bound would show
        // here. The fixed seed gives the same lengths in each run.
        Assert.InRange(Wait.CachedCount, 0, 2 * Wait.MaxCached);
        // a length past the bound still waits as long as it says
        Assert.Equal(7.123f, Wait.Seconds(7.123f).Duration);
        // Same compares references, so two equal requests must give one object.
        Assert.Same(Wait.Seconds(1.5f), Wait.Seconds(1.5f));
    }
}
