using System.Buffers.Binary;
using PencilWorks.Platform.Audio;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Audio;

/// <summary>
/// The start of the game (start-up, consent, menu, Play, the first six stages) played by the autoplay
/// and mixed with <c>--mix</c> as the window would play it, against the same run in the plain mix.
/// </summary>
[Collection("Game")]
public sealed class MixedRunTests : IClassFixture<MixedRunTests.Runs>
{
    private const int Rate = Mixer.SampleRate;
    private const int PerFrame = Rate / 60;

    public sealed class Runs : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-mixed-" + Guid.NewGuid().ToString("N"));

        public Runs()
        {
            Directory.CreateDirectory(_dir);
            var wav = Path.Combine(_dir, "run.wav");
            Mixed = GameRun.Start(Line("mixed").Concat(new[] { "--mix", wav }).ToArray());
            Samples = ReadWav(wav);
            Plain = new MixRecording(Path.Combine(_dir, "plain.wav"), new Mixer(plain: true)) { Kept = new List<short>() };
            PlainRun = GameRun.Start(Line("plain"), engineReady: e => ((RecordingAudioBackend)e.Audio.Backend).MixTo(Plain));
            Plain.Mixer.StopAll();
            Plain.Close();
            PlainSamples = Plain.Kept!.Select(s => s / 32767f).ToArray();
        }

        private string[] Line(string name) =>
            new[] { "--scene", "0", "--autoplay", "--until-scene", "8", "--prefs", Path.Combine(_dir, name + "-prefs.txt") };

        internal GameRun Mixed { get; }
        public float[] Samples { get; }
        internal GameRun PlainRun { get; }
        public MixRecording Plain { get; }
        public float[] PlainSamples { get; }

        public void Dispose()
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private readonly Runs _runs;

    public MixedRunTests(Runs runs) { _runs = runs; }

    private static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        var data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, data);
        var x = new float[data / 2];
        for (var i = 0; i < x.Length; i++) x[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)) / 32767f;
        return x;
    }

    [Fact]
    public void The_run_is_mixed_whole_and_no_sample_goes_over_minus_one_dbfs()
    {
        Assert.Equal(0, _runs.Mixed.ExitCode);
        var frames = _runs.Mixed.Events.Max(e => e.GetProperty("f").GetInt64());
        Assert.InRange(_runs.Samples.Length, frames * PerFrame, frames * PerFrame + 3 * Rate);
        var meter = new LoudnessMeter(Rate);
        meter.Add(_runs.Samples);
        Assert.True(meter.SamplePeakDb <= -1, $"a sample at {meter.SamplePeakDb:F2} dBFS");
        Assert.True(meter.TruePeakDb <= -1, $"true peak {meter.TruePeakDb:F2} dBTP");
        Assert.True(meter.Integrated > -30, $"the run is heard ({meter.Integrated:F1} LUFS)");
        // the same run as the game used to play it goes over
        Assert.True(_runs.Plain.Meter.SamplePeakDb > -1, $"the plain mix peaks at {_runs.Plain.Meter.SamplePeakDb:F2} dBFS");
    }

    /// <summary>
    /// Where a voice stops (or a loop starts), the mix moves no more than it does anyway: its largest
    /// step there is no larger than the sounds' own in the 200 ms either side, or than a faded stop makes.
    /// </summary>
    [Fact]
    public void No_stop_or_loop_start_makes_a_step_larger_than_a_faded_one()
    {
        var library = _runs.Mixed.Engine.Audio.Library!;
        var loops = library.Names.Where(n => library.Get(n).Kind is SoundKind.Loop or SoundKind.Music).ToHashSet();
        // a one-shot starting at the same moment brings its own attack: those moments are left out
        List<long> Cuts(GameRun run)
        {
            var oneShots = run.Events.Where(e => e.GetProperty("ev").GetString() == "sound" && !loops.Contains(e.GetProperty("clip").GetString()!))
                .Select(e => e.GetProperty("f").GetInt64()).ToHashSet();
            return run.Events
                .Where(e => e.GetProperty("ev").GetString() == "sound-stop"
                            || e.GetProperty("ev").GetString() == "sound" && loops.Contains(e.GetProperty("clip").GetString()!))
                .Select(e => e.GetProperty("f").GetInt64())
                .Where(f => !Enumerable.Range(-3, 7).Any(d => oneShots.Contains(f + d)))
                .Select(f => f * PerFrame).ToList();
        }
        List<string> Steps(float[] x, List<long> cuts)
        {
            var found = new List<string>();
            foreach (var at in cuts)
            {
                var from = (int)Math.Max(1, at - 2 * PerFrame);
                var to = (int)Math.Min(x.Length, at + 2 * PerFrame);
                if (to <= from) continue;
                var step = Largest(x, from, to);
                // the sounds' own steps: of the one stopping before, of the loop starting after
                var own = Math.Max(Largest(x, Math.Max(1, from - Rate / 5), from), Largest(x, to, Math.Min(x.Length, to + Rate / 5)));
                // a stop faded over 10 ms moves even a full-scale sound by only 1/441 a sample
                if (step > Math.Max(2 * own, 0.02f)) found.Add($"at {at / (double)Rate:F2} s: {step:F3} where the sounds' own are {own:F3}");
            }
            return found;
        }
        var mixedCuts = Cuts(_runs.Mixed);
        Assert.True(mixedCuts.Count > 5, "the run should stop some sounds and start some loops");
        var steps = Steps(_runs.Samples, mixedCuts);
        Assert.True(steps.Count == 0, "steps at stops:\n" + string.Join("\n", steps));
        Assert.NotEmpty(Steps(_runs.PlainSamples, Cuts(_runs.PlainRun)));
    }

    private static float Largest(float[] x, int from, int to)
    {
        var s = 0f;
        for (var i = from; i < to; i++) s = Math.Max(s, Math.Abs(x[i] - x[i - 1]));
        return s;
    }

    /// <summary>Every clip the run played, at its volume, alone through the mix: each kind within about ±3 LU.</summary>
    [Fact]
    public void Each_kind_sits_within_its_band_and_feedback_above_the_music()
    {
        var levels = _runs.Plain.Voices
            .Select(v => (Kind: Mixer.KindOf(v.Clip, v.Loop), v.Clip.Name, Lufs: Mixer.LoudnessAlone(v.Clip, v.Volume, v.Loop)))
            .GroupBy(v => v.Kind is SoundKind.Voice or SoundKind.Jingle ? SoundKind.Voice : v.Kind)
            .ToDictionary(g => g.Key, g => g.ToList());
        Assert.True(levels.ContainsKey(SoundKind.Tap) && levels.ContainsKey(SoundKind.Voice) && levels.ContainsKey(SoundKind.Music));
        foreach (var (kind, clips) in levels)
        {
            var spread = clips.Max(c => c.Lufs) - clips.Min(c => c.Lufs);
            Assert.True(spread <= 6, $"{kind}: {spread:F1} LU apart ({string.Join(", ", clips.Select(c => $"{c.Name} {c.Lufs:F1}"))})");
        }
        Assert.True(levels[SoundKind.Tap].Min(c => c.Lufs) > levels[SoundKind.Music].Max(c => c.Lufs) + 2, "the taps sit above the music");
        Assert.True(levels[SoundKind.Voice].Min(c => c.Lufs) > levels[SoundKind.Music].Max(c => c.Lufs) + 2, "praise sits above the music");
        // the plain mix of the same clips is far wider
        var plainTaps = _runs.Plain.Voices.Where(v => Mixer.KindOf(v.Clip, v.Loop) == SoundKind.Tap)
            .Select(v => Mixer.LoudnessAlone(v.Clip, v.Volume, v.Loop, plain: true)).ToList();
        Assert.True(plainTaps.Max() - plainTaps.Min() > 6, "the fixture should show the plain mix's spread");
    }

    [Fact]
    public void The_trace_tells_the_stops_and_the_clicks_that_change_scenes_are_not_cut()
    {
        var events = _runs.Mixed.Events;
        Assert.Contains(events, e => e.GetProperty("ev").GetString() == "sound-stop" && GameRun.Str(e, "clip") == "saw");
        // Play and Next start their click and end the scene in the same frame: the click rings on
        Assert.Contains(events, e => e.GetProperty("ev").GetString() == "call" && GameRun.Str(e, "op") == "OnPlay");
        Assert.Contains(events, e => e.GetProperty("ev").GetString() == "sound" && GameRun.Str(e, "clip") == "click");
        Assert.DoesNotContain(events, e => e.GetProperty("ev").GetString() == "sound-stop" && GameRun.Str(e, "clip") == "click");
    }
}
