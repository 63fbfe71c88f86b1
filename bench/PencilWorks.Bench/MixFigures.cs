using System.Globalization;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// The whole game's sound (start-up, a run, Replay, Home), mixed from what the game plays as the
/// window would play it: integrated loudness, true peak, loudness range, clipped samples, and each
/// kind's spread (every clip at the volume it was played at, measured alone through the mix). Once with
/// the plain mix (every voice started and cut at once, nothing levelled, summed and clipped: the game
/// as it was) and once with the mix's rules. `PW_MIX_DIR` keeps the two WAV files there.
/// </summary>
[FigureSource]
public static class MixFigures
{
    static MixFigures()
    {
        Figures.Add("mix", Run);
        Figures.Add("mixer allocation", Allocation);
    }

    private static void Run()
    {
        var dir = Environment.GetEnvironmentVariable("PW_MIX_DIR") ?? Path.Combine(Path.GetTempPath(), "pw-mix-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Console.WriteLine("mix      seconds  integrated-LUFS  true-peak-dBTP  sample-peak-dBFS  range-LU  samples>-1dBFS  clipped");
        foreach (var plain in new[] { true, false })
        {
            var (rec, played, cuts) = MixRun(Path.Combine(dir, plain ? "before.wav" : "after.wav"), plain, seed: 1);
            var m = rec.Meter;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(plain ? "before" : "after"),-8} {rec.Written / (double)Mixer.SampleRate,7:F0}  {m.Integrated,15:F1}  {m.TruePeakDb,14:F1}  {m.SamplePeakDb,16:F1}  {m.Range,8:F1}  {OverCount(rec),14}  {ClippedCount(rec),7}"));
            var (stepped, big) = Steps(rec.Kept!, cuts);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  stops and loop starts with no one-shot starting beside them: {cuts.Count}; with a step above twice the sounds' own (and 0.02): {stepped}, above -20 dBFS (0.1): {big}"));
            foreach (var kind in Enum.GetValues<SoundKind>())
            {
                var levels = played.Select(v => (v.Clip, v.Volume, v.Loop, Kind: Mixer.KindOf(v.Clip, v.Loop)))
                    .Where(v => v.Kind == kind)
                    .Select(v => (v.Clip.Name, v.Volume, Lufs: Mixer.LoudnessAlone(v.Clip, v.Volume, v.Loop, plain)))
                    .OrderBy(v => v.Lufs).ToList();
                if (levels.Count == 0) continue;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {kind,-7} {levels.Count,2} clips  {levels[0].Lufs,6:F1} .. {levels[^1].Lufs,6:F1} LUFS  spread {levels[^1].Lufs - levels[0].Lufs,4:F1} LU  ({string.Join(", ", levels.Select(l => $"{l.Name}@{l.Volume:0.##} {l.Lufs:F1}"))})"));
            }
        }
        Console.WriteLine($"  (the two mixes: {dir})");
    }

    private static int OverCount(MixRecording rec) => rec.Kept!.Count(s => Math.Abs(s) > 0.8913 * 32767);
    private static int ClippedCount(MixRecording rec) => rec.Kept!.Count(s => s is >= 32767 or <= -32767);

    // the steps at the given samples, as the mixed-run test counts them
    private static (int Stepped, int Big) Steps(List<short> kept, List<long> cuts)
    {
        const int frame = Mixer.SampleRate / 60;
        float At(int i) => kept[i] / 32767f;
        float Largest(int from, int to)
        {
            var s = 0f;
            for (var i = Math.Max(1, from); i < Math.Min(kept.Count, to); i++) s = Math.Max(s, Math.Abs(At(i) - At(i - 1)));
            return s;
        }
        int stepped = 0, big = 0;
        foreach (var at in cuts)
        {
            var from = (int)Math.Max(1, at - 2 * frame);
            var to = (int)Math.Min(kept.Count, at + 2 * frame);
            if (to <= from) continue;
            var step = Largest(from, to);
            var own = Math.Max(Largest(from - Mixer.SampleRate / 5, from), Largest(to, to + Mixer.SampleRate / 5));
            if (step > Math.Max(2 * own, 0.02f)) stepped++;
            if (step > Math.Max(2 * own, 0.1f)) big++;
        }
        return (stepped, big);
    }

    /// <summary>A whole autoplay run from start-up to Home after a Replay, mixed into <paramref name="path"/>.</summary>
    public static (MixRecording Rec, HashSet<(AudioClip Clip, float Volume, bool Loop)> Played, List<long> Cuts) MixRun(string path, bool plain, int seed)
    {
        var options = RunOptions.Parse(new[]
        {
            "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--until-scene", "1:2",
            "--max-frames", "400000", "--prefs", Path.Combine(Path.GetDirectoryName(path)!, $"prefs-{plain}.txt"),
        });
        GameStatics.Reset();
        Engine? engineRef = null;
        var inner = new RecordingAudioBackend(() => engineRef!.Clock.RealTime);
        var engine = PencilWorks.GameSetup.CreateEngine(options, inner);
        engineRef = engine;
        engine.Log.Output = null;
        var rec = new MixRecording(path, new Mixer(plain)) { Kept = new List<short>() };
        inner.MixTo(rec);
        // the frames of stops and loop starts, and of the one-shots' starts (their attack is their own)
        var stops = new List<long>();
        var oneShots = new HashSet<long>();
        engine.Trace.Listener = line =>
        {
            if (!line.Contains("\"ev\":\"sound", StringComparison.Ordinal)) return;
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var e = doc.RootElement;
            var f = e.GetProperty("f").GetInt64();
            var ev = e.GetProperty("ev").GetString();
            if (ev == "sound-stop") stops.Add(f);
            else if (ev == "sound")
            {
                var clip = engine.Audio.Library!.Get(e.GetProperty("clip").GetString()!);
                if (clip.Kind is SoundKind.Loop or SoundKind.Music) stops.Add(f);
                else oneShots.Add(f);
            }
        };
        var player = RunPlayers.For(options);
        var code = HeadlessHost.Run(engine, options, player);
        rec.Mixer.StopAll();
        rec.Close();
        if (code != 0) Console.WriteLine($"  (the run ended with exit code {code})");
        var cuts = stops.Where(f => !Enumerable.Range(-3, 7).Any(d => oneShots.Contains(f + d))).Select(f => f * (Mixer.SampleRate / 60)).ToList();
        return (rec, rec.Voices, cuts);
    }

    private static readonly string[] AllocationClips = { "hum", "touch", "click", "praise1", "menu", "buzzsaw" };

    /// <summary>The bytes the mix allocates in a frame of the window: voices started, stopped, turned, mixed.</summary>
    private static void Allocation()
    {
        var library = new SoundLibrary(PencilWorks.GameSetup.ContentDir(new RunOptions()), sixteenBit: true);
        var clips = AllocationClips.Select(library.Get).ToArray();
        var mixer = new Mixer();
        var buffer = new float[735];
        var id = 1;
        void Frames(int count)
        {
            for (var f = 0; f < count; f++)
            {
                if (f % 30 == 0) mixer.Start(id++, clips[f / 30 % clips.Length], 0.8f, loop: f % 60 == 0);
                if (f % 45 == 0) mixer.Stop(id - 2);
                if (f % 20 == 0) mixer.SetVolume(id - 1, 0.5f + 0.1f * (f % 5));
                if (f % 300 == 0) mixer.Paused = !mixer.Paused;
                mixer.Render(buffer);
            }
        }
        Frames(2000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 20000;
        Frames(frames);
        Console.WriteLine($"  mixer: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:F2} bytes per frame (a voice started every 30 frames, stopped, turned, paused; 735 samples mixed a frame)");
    }
}
