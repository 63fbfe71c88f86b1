/*
 * Pins down when a SoundLibrary makes a clip, who shares it and in which form it is held. Clips
 * are shared between library instances over the same folder, with 16-bit clips kept apart from
 * float ones. On demand, a loop is handed out with its length alone and rendered when its samples
 * are first read or another library wants its sound. Most tests use small recipes in a temporary
 * folder, and the last two build the whole engine to see which form the game picks and that
 * playback runs by length.
 */
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Audio.Synth;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Audio;

public class SoundLibraryTests
{
    private const string Blip = "layers:\n  - { osc: sine, freq: 500, length: 0.1 }\n";
    /// <summary>
    /// A loop states its duration, here 0.75 s, so its length is known without rendering. Blip has
    /// no such key and is a one-shot.
    /// </summary>
    private const string Drone = "duration: 0.75\nloop: true\nlayers:\n  - { osc: sine, freq: 220 }\n";

    [Fact]
    public void Names_are_the_recipe_stems_sorted()
    {
        using var folder = new TestContent.Folder(("b", Blip), ("a", Blip));
        // Placed beside the recipes, to show that files without the recipe extension are not
        // listed.
        File.WriteAllText(Path.Combine(folder.Path, "sounds", "notes.txt"), "not a recipe");
        var library = folder.Library();
        Assert.Equal(["a", "b"], library.Names);
        Assert.True(library.Exists("a"));
        Assert.False(library.Exists("notes"));
        Assert.False(library.Exists("A")); // names match exactly
    }

    [Fact]
    public void A_clip_is_made_once_and_shared_by_every_library_over_the_same_folder()
    {
        using var folder = new TestContent.Folder(("blip", Blip));
        var first = folder.Library();
        // Has to come before the first Get: asking IsReady makes nothing, so it still answers
        // false.
        Assert.False(first.IsReady("blip"));
        var clip = first.Get("blip");
        Assert.Same(clip, first.Get("blip"));
        // A new library instance returns the same object, so clips outlive and cross the instances
        // that made them. This is also why tests work in folders of their own.
        Assert.Same(clip, folder.Library().Get("blip"));
        Assert.True(folder.Library().IsReady("blip"));
    }

    [Fact]
    public void Parallel_requests_get_one_clip()
    {
        using var folder = new TestContent.Folder(("blip", Blip));
        var library = folder.Library();
        var clips = new AudioClip[16];
        // Sixteen requests may race for a clip not yet made; all must receive the one object, even
        // if several arrive before it is finished.
        Parallel.For(0, clips.Length, i => clips[i] = library.Get("blip"));
        Assert.All(clips, c => Assert.Same(clips[0], c));
    }

    [Theory]
    [InlineData(SoundLibrary.WarmUpThreads)]
    [InlineData(1)]
    [InlineData(0)] // taken as one
    public async Task Warm_up_makes_every_clip_on_any_number_of_threads(int threads)
    {
        using var folder = new TestContent.Folder(("a", Blip), ("b", Blip), ("c", Blip));
        var library = folder.Library();
        await library.WarmUpAsync(music: true, threads);
        Assert.All(library.Names, n => Assert.True(library.IsReady(n)));
    }

    /// <summary>
    /// Marked as music besides looping. Drone loops without the mark, which lets the next test show
    /// that music is told by its own key and not by looping.
    /// </summary>
    private const string Tune = "duration: 0.5\nloop: true\nmusic: true\nlayers:\n  - { osc: sine, notes: [C5 E5] }\n";

    [Fact]
    public async Task A_warm_up_without_music_makes_every_clip_but_the_music_which_is_told_without_being_made()
    {
        using var folder = new TestContent.Folder(("a", Blip), ("drone", Drone), ("tune", Tune), ("broken", "layers: 3\n"));
        var library = folder.Library();

        // the broken recipe is not taken for music: the warm-up tries it and reports it
        var warm = library.WarmUpAsync(music: false);
        // The failure is awaited first, because the checks below rely on the warm-up having gone
        // through the remaining recipes.
        await Assert.ThrowsAsync<AggregateException>(() => warm);

        Assert.Equal((true, false, false), (library.IsMusic("tune"), library.IsMusic("a"), library.IsMusic("drone")));
        Assert.True(library.IsReady("a") && library.IsReady("drone"));
        // Checked after IsMusic and before Get: learning that a clip is music must not render it,
        // while the Get on the next line does.
        Assert.False(library.IsReady("tune"));
        Assert.True(library.Get("tune").IsMusic);
        // A recipe that cannot be read has no answer, so IsMusic throws instead of returning
        // false.
        Assert.Throws<SoundRecipeException>(() => library.IsMusic("broken"));
    }

    [Fact]
    public async Task A_missing_sounds_folder_means_no_clips()
    {
        // The random name makes it practically certain that the folder does not exist. Names is
        // then empty and the warm-up completes without an exception.
        var library = new SoundLibrary(Path.Combine(Path.GetTempPath(), "pw-no-such-" + Guid.NewGuid().ToString("N")));
        Assert.Empty(library.Names);
        await library.WarmUpAsync();
    }

    [Fact]
    public void On_demand_a_loop_has_its_length_at_once_and_its_sound_when_first_asked_for()
    {
        using var folder = new TestContent.Folder(("drone", Drone), ("blip", Blip));
        var library = new SoundLibrary(folder.Path, soundOnDemand: true);

        var drone = library.Get("drone");
        Assert.False(drone.IsRendered);
        Assert.False(library.IsReady("drone"));
        Assert.Equal(0.75, drone.Duration, 1e-4);
        Assert.True(library.Get("blip").IsRendered); // a one-shot's length is where it fades out: made at once

        var rendered = Synthesizer.Render(RecipeLoader.Load(Path.Combine(folder.Path, "sounds", "drone.yaml")));
        // Reading Samples is what renders the loop, so the unrendered checks must stand above this
        // line and the IsReady check below it.
        Assert.Equal(rendered.Samples, drone.Samples);
        // The count announced before rendering has to match the samples that were then made, or
        // playback timed by length would drift from the sound.
        Assert.Equal(drone.SampleCount, drone.Samples.Length);
        Assert.True(library.IsReady("drone"));
    }

    [Fact]
    public async Task On_demand_the_warm_up_makes_the_short_clips_and_leaves_the_loops_which_a_library_wanting_their_sound_makes()
    {
        using var folder = new TestContent.Folder(("drone", Drone), ("blip", Blip));
        var onDemand = new SoundLibrary(folder.Path, soundOnDemand: true);
        await onDemand.WarmUpAsync();
        Assert.True(onDemand.IsReady("blip"));
        var drone = onDemand.Get("drone");
        Assert.False(drone.IsRendered);

        // The library that wants sound renders the very clip already handed out, instead of making
        // its own; the reference held in drone therefore turns rendered on the next line.
        Assert.Same(drone, folder.Library().Get("drone"));
        Assert.True(drone.IsRendered);
    }

    [Fact]
    public void A_silent_loop_has_its_length_on_demand_and_fails_where_its_sound_is_wanted()
    {
        using var folder = new TestContent.Folder(("drone", "duration: 1\nloop: true\nlayers:\n  - { osc: sine, freq: 220, gain: 0 }\n"));
        var onDemand = new SoundLibrary(folder.Path, soundOnDemand: true);
        // Zero gain is noticed when rendering, so the length alone, 1 s, is still given out.
        Assert.Equal(1.0, onDemand.Get("drone").Duration, 1e-4);

        var e = Assert.Throws<SoundRecipeException>(() => folder.Library().Get("drone"));
        Assert.Contains("makes no sound", e.Message);
        folder.Write("drone", Drone); // not remembered: the corrected recipe is read again
        // The on-demand library had already returned a clip of 1 s for this name. Getting 0.75 now
        // shows that the failed render dropped that clip from what the libraries share.
        Assert.Equal(0.75, onDemand.Get("drone").Duration, 1e-4);
    }

    [Fact]
    public async Task A_sixteen_bit_library_holds_its_clips_as_16_bit_samples_and_makes_their_float_samples_again_when_asked()
    {
        using var folder = new TestContent.Folder(("drone", Drone), ("blip", Blip));
        var held = new SoundLibrary(folder.Path, sixteenBit: true);
        await held.WarmUpAsync();
        var floats = folder.Library();
        foreach (var name in new[] { "drone", "blip" })
        {
            Assert.True(held.IsReady(name));
            var clip = held.Get(name);
            Assert.NotNull(clip.Pcm16);
            // Sharing holds among libraries of the same form, here two 16-bit ones.
            Assert.Same(clip, new SoundLibrary(folder.Path, sixteenBit: true).Get(name));
            // a library wanting float samples has clips of its own, and hears the same sound
            var other = floats.Get(name);
            Assert.NotSame(clip, other);
            Assert.Null(other.Pcm16);
            // Equality is exact, so the samples come from a fresh float render; scaling the 16-bit
            // values back would leave rounding differences.
            Assert.Equal(other.Samples, clip.Samples);
            // Two reads give two arrays. Code that needs the floats repeatedly should keep the
            // array, since each read of such a clip makes them anew.
            Assert.NotSame(clip.Samples, clip.Samples); // not kept
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_s_sounds_are_held_as_16_bit_samples_and_the_headless_ones_as_float_samples_on_demand(bool window)
    {
        using var folder = new TestContent.Folder(("blip", Blip));
        Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
        global::PencilWorks.Game.Shell.GameStatics.Reset();
        var args = new List<string> { "--content", folder.Path, "--prefs", Path.Combine(folder.Path, "prefs.txt") };
        if (!window) args.Add("--headless");
        // With openDevice false the window's backend is built without opening a sound device; the
        // headless case passes null instead.
        using var device = window ? new global::PencilWorks.Desktop.RaylibAudioBackend(openDevice: false) : null;
        // The warm-up is off, so the Get at the end of the test is what makes the clip.
        var engine = global::PencilWorks.GameSetup.CreateEngine(RunOptions.Parse(args.ToArray()), device, warmUpSounds: false);
        var library = engine.Audio.Library!;
        Assert.Equal((window, !window), (library.SixteenBit, library.SoundOnDemand));
        Assert.Equal(window, library.Get("blip").Pcm16 != null);
    }

    [Fact]
    public void Without_a_sound_device_the_game_hears_its_clips_play_for_their_lengths()
    {
        using var folder = new TestContent.Folder(("drone", Drone), ("blip", Blip));
        Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
        global::PencilWorks.Game.Shell.GameStatics.Reset();
        var engine = global::PencilWorks.GameSetup.CreateEngine(RunOptions.Parse(new[]
            { "--headless", "--content", folder.Path, "--prefs", Path.Combine(folder.Path, "prefs.txt") }));
        engine.Log.Output = null;
        Assert.True(engine.Audio.Library!.SoundOnDemand);

        var node = new Node("Speaker");
        var drone = new AudioSource { Clip = "drone", Loop = true };
        var blip = new AudioSource { Clip = "blip" };
        node.Add(drone);
        node.Add(blip);
        engine.Spawn(node);
        engine.Frame(1 / 60f);
        drone.Play();
        blip.Play();
        engine.Frame(1 / 60f);
        Assert.True(blip.IsPlaying);
        var blipLength = engine.Audio.Library.Get("blip").Duration;
        // Steps frames of a sixtieth of a second through the blip's length plus 0.1 s, about six
        // frames to spare for its end to be noticed.
        for (var t = 0.0; t < blipLength + 0.1; t += 1 / 60.0) engine.Frame(1 / 60f);
        Assert.False(blip.IsPlaying);
        // One more second is longer than the drone's 0.75 s, so a drone that is still playing must
        // have gone round.
        for (var t = 0.0; t < 1; t += 1 / 60.0) engine.Frame(1 / 60f);
        Assert.True(drone.IsPlaying);
        Assert.False(engine.Audio.Library.Get("drone").IsRendered); // heard by its length alone
    }
}
