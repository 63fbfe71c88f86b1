/*
 * Measures how long sound synthesis takes and how much the audio update allocates. The static
 * constructor registers Run, which finds the content directory, loads each recipe of the library
 * and renders them all once before timing anything. It then times the recipes singly, in sequence,
 * in parallel and through the library's warm-up. Last, BytesPerFrame drives a separate engine with
 * the same library, once with steady sources and once with a node toggled.
 */
using System.Diagnostics;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Audio.Synth;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Bench;

/// <summary>
/// Sound figures: the time to synthesise every recipe (one by one, and all in parallel as a host's
/// warm-up does), and the bytes the audio bookkeeping allocates per frame.
/// </summary>
[FigureSource]
public static class AudioFigures
{
    static AudioFigures()
    {
        Figures.Add("audio", Run);
    }

    /// <summary>
    /// Climbs from the program's own directory towards the root and takes the nearest "content"
    /// that holds a "sounds" directory, so the bench doesn't depend on the working directory. It
    /// throws when the root is passed without a match.
    /// </summary>
    private static string ContentDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "sounds"))) return content;
        }
        throw new DirectoryNotFoundException("no content/sounds above " + AppContext.BaseDirectory);
    }

    private static void Run()
    {
        var library = new SoundLibrary(ContentDirectory());
        var recipes = library.Names
            .Select(n => RecipeLoader.Load(Path.Combine(library.SoundsDirectory, n + ".yaml"))).ToArray();
        foreach (var r in recipes) Synthesizer.Render(r); // compiled and warm

        Console.WriteLine($"synthesis, best of 5 ({Environment.ProcessorCount} cores):");
        var seconds = 0.0;
        foreach (var r in recipes)
        {
            var best = double.MaxValue;
            AudioClip? clip = null;
            for (var k = 0; k < 5; k++)
            {
                var sw = Stopwatch.StartNew();
                clip = Synthesizer.Render(r);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            // Adds the length of the sound, not the time spent rendering it.
            seconds += clip!.Duration;
            Console.WriteLine($"  {r.Name,-10} {clip.Duration,6:F2} s of sound  {best,7:F1} ms");
        }
        // Each minimum is kept separately, so the three printed times may come from different
        // rounds.
        double seq = double.MaxValue, par = double.MaxValue, warm = double.MaxValue;
        for (var k = 0; k < 5; k++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var r in recipes) Synthesizer.Render(r);
            seq = Math.Min(seq, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            Parallel.ForEach(recipes, r => Synthesizer.Render(r));
            par = Math.Min(par, sw.Elapsed.TotalMilliseconds);
            // Emptied in each round before the watch restarts, so clips cached earlier don't
            // shorten the warm-up and the clearing itself isn't timed.
            SoundLibrary.ClearCache();
            sw.Restart();
            library.WarmUpAsync().GetAwaiter().GetResult(); // reading the files included
            warm = Math.Min(warm, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  all {recipes.Length} recipes ({seconds:F1} s of sound): sequential {seq:F0} ms, parallel {par:F0} ms, library warm-up {warm:F0} ms");

        Console.WriteLine($"  audio upkeep: {BytesPerFrame(library, replay: false):F2} bytes per frame (20 sources, 8 playing, asked and turned up and down every frame)");
        Console.WriteLine($"  with a node switched off and on again every 100 frames: {BytesPerFrame(library, replay: true):F2} bytes per frame (the recording backend's list of plays growing)");
    }

    /// <summary>Frames of audio upkeep with sources being asked, turned up and down and switched on and off.</summary>
    private static double BytesPerFrame(SoundLibrary library, bool replay)
    {
        // The backend needs the engine's clock and the engine needs the backend. The lambda reads
        // this variable only when called, so it must not run before the assignment below.
        Engine? engine = null;
        var backend = new RecordingAudioBackend(() => engine!.Clock.RealTime);
        engine = new Engine(new EngineOptions { AudioBackend = backend });
        engine.Audio.Library = library;
        engine.Log.Output = null;
        var sources = new List<AudioSource>();
        for (var i = 0; i < 20; i++)
        {
            var node = new Node("Sound" + i);
            // Even sources loop "hum" and odd ones play "touch" once; sources 0 to 7 play on
            // start.
            var src = new AudioSource { Clip = i % 2 == 0 ? "hum" : "touch", Loop = i % 2 == 0, PlayOnStart = i < 8 };
            node.Add(src);
            engine.Spawn(node);
            sources.Add(src);
        }
        void Frames(int count)
        {
            for (var f = 0; f < count; f++)
            {
                var playing = 0;
                foreach (var s in sources)
                {
                    if (s.IsPlaying) playing++;
                    // Alternates between 0.5 and 1.0, so the volume differs from the previous
                    // frame's.
                    s.Volume = 0.5f + 0.5f * (f % 2);
                }
                // Source 3 is off from frame 50 to frame 99 of each hundred, which makes 100
                // cycles in the 10000 measured frames.
                if (replay && f % 100 == 50) sources[3].Node.SetActive(false);
                if (replay && f % 100 == 99) sources[3].Node.SetActive(true);
                engine.Audio.Update();
                engine.Clock.Advance(1 / 60f);
                if (playing < 0) throw new InvalidOperationException();
            }
        }
        // Lets start-up allocations happen before the baseline is read.
        Frames(1000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 10000;
        Frames(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
