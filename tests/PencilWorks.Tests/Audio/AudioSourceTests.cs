/*
 * Runs audio sources inside a real engine whose backend records plays, voices and volumes instead
 * of sounding them. Spawn puts a source on a node in the scene, Run steps frames, and the checks
 * compare the source's IsPlaying with the backend's voices and the trace lines. IsPlaying speaks
 * for the main clip only, while PlayingCount includes one-shots, so many tests look at both. The
 * constructor gives each test its own engine, backend, trace and clip folder, and Dispose removes
 * the folder.
 */
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Audio;

/// <summary>Audio sources in a running engine with the recording backend.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// Three clips with separate uses: "blip" is short and ends by itself, "drone" lasts a second
    /// and serves as the loop, and "tick" is shorter still, for one-shots.
    /// </summary>
    private readonly TestContent.Folder _folder = new(
        ("blip", "layers:\n  - { osc: sine, freq: 600, length: 0.2, env: { attack: 0.005, release: 0.02 } }\n"),
        ("drone", "duration: 1\nloop: true\nlayers:\n  - { osc: sine, freq: 220 }\n"),
        ("tick", "layers:\n  - { osc: sine, freq: 1500, length: 0.05 }\n"));

    private readonly Engine _engine;
    private readonly RecordingAudioBackend _backend;
    private readonly List<string> _trace = new();

    public AudioSourceTests()
    {
        // Engine and backend need each other: the backend reads the engine's clock, and the engine
        // takes the backend in its options. The lambda captures this variable, not its value, so
        // it works once the engine is assigned and must not be called earlier.
        Engine? engine = null;
        _backend = new RecordingAudioBackend(() => engine!.Clock.RealTime);
        engine = new Engine(new EngineOptions { AudioBackend = _backend });
        _engine = engine;
        _engine.Log.Output = null;
        _engine.Log.Captured = new List<string>();
        // Has to be set before any source is spawned, since PlayOnStart looks its clip up right
        // away.
        _engine.Audio.Library = _folder.Library();
        _engine.Trace.Listener = _trace.Add;
    }

    public void Dispose() => _folder.Dispose();

    private AudioSource Spawn(string name, string clip, bool loop = false, bool playOnStart = false, bool active = true)
    {
        var node = new Node(name);
        // Must come before the spawn, or a source with PlayOnStart would sound as it enters the
        // scene.
        if (!active) node.SetActive(false);
        var source = new AudioSource { Clip = clip, Loop = loop, PlayOnStart = playOnStart };
        node.Add(source);
        _engine.Spawn(node);
        return source;
    }

    private void Run(double seconds)
    {
        // Runs whole frames and rounds up: Run(0.04) steps three frames, 0.05 seconds in all.
        for (var t = 0.0; t < seconds; t += Dt) _engine.Frame(Dt);
    }

    /// <summary>
    /// Asks the library for the length, so the timings below follow the clip rather than a copied
    /// number.
    /// </summary>
    private double Length(string clip) => _engine.Audio.Library!.Get(clip).Duration;

    /// <summary>
    /// The closing quote in the pattern matters: it keeps out "sound-stop" and "sound-volume".
    /// </summary>
    private List<string> SoundEvents() => _trace.Where(l => l.Contains("\"ev\":\"sound\"")).ToList();

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_by_real_time()
    {
        var src = Spawn("Btn", "blip");
        _engine.Frame(Dt);
        _engine.Clock.TimeScale = 0; // game time stands still; sound keeps real time
        src.Play();
        Assert.True(src.IsPlaying);
        // Rounding up leaves this two to three frames before the end, so the four frames below
        // surely cross it.
        Run(Length("blip") - 3 * Dt);
        Assert.True(src.IsPlaying);
        Run(4 * Dt);
        Assert.False(src.IsPlaying);
        Assert.Equal([("blip", false)], _backend.Played);
    }

    [Fact]
    public void A_loop_plays_until_stopped()
    {
        var src = Spawn("Saw", "drone", loop: true);
        src.Play();
        // Five lengths, so a voice that ended after one pass would be noticed.
        Run(5 * Length("drone"));
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, _backend.PlayingCount);
        src.Stop(); // stopping a stopped source is harmless
    }

    [Fact]
    public void Play_restarts_from_the_start_with_one_voice()
    {
        var src = Spawn("Btn", "blip");
        src.Play();
        Run(Length("blip") * 0.75);
        src.Play();
        Run(Length("blip") * 0.75); // past the first play's end, within the second's
        Assert.True(src.IsPlaying);
        // The restart has stopped the first voice; without that, nothing would keep the two plays
        // from overlapping.
        Assert.Equal(1, _backend.PlayingCount);
        Assert.Equal(2, _backend.Played.Count);
        Assert.Single(_backend.Prepared); // each clip is prepared once
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_without_touching_it()
    {
        var src = Spawn("Btn", "drone", loop: true);
        src.PlayOneShot("tick");
        // A one-shot sounds, yet the source does not count as playing, because its main clip was
        // never started.
        Assert.False(src.IsPlaying);
        Assert.Equal(1, _backend.PlayingCount);

        src.Play();
        src.PlayOneShot("blip");
        src.PlayOneShot("blip");
        Assert.True(src.IsPlaying);
        Assert.Equal(4, _backend.PlayingCount); // the tick, the loop and two blips
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(3, _backend.PlayingCount); // one-shots play on to their end
        // No "tick" can outlast this, as "blip" is the longest one-shot still sounding.
        Run(Length("blip") + 0.05);
        Assert.Equal(0, _backend.PlayingCount);
        // The one-shots are recorded with false although the source has Loop set: that setting
        // applies to the main clip alone.
        Assert.Equal([("tick", false), ("drone", true), ("blip", false), ("blip", false)], _backend.Played);
    }

    [Fact]
    public void PlayOnStart_plays_when_the_source_enters_the_scene()
    {
        var bg = Spawn("BgSound", "drone", loop: true, playOnStart: true);
        Assert.True(bg.IsPlaying); // before any behaviour's Start sees it
        var quiet = Spawn("Quiet", "drone", loop: true);
        Run(0.5);
        // Loop by itself starts nothing; only PlayOnStart or a call to Play does.
        Assert.False(quiet.IsPlaying);
        Assert.Equal([("drone", true)], _backend.Played);
    }

    [Fact]
    public void Switching_the_node_off_silences_it_and_on_plays_again()
    {
        var src = Spawn("Engine", "drone", loop: true, playOnStart: true, active: false);
        Run(0.2);
        Assert.False(src.IsPlaying);
        Assert.Empty(_backend.Played);

        src.Node.SetActive(true);
        // The switch takes effect on the source in a frame, so one is run after each SetActive
        // before looking.
        _engine.Frame(Dt);
        Assert.True(src.IsPlaying);
        src.PlayOneShot("blip");

        src.Node.SetActive(false);
        _engine.Frame(Dt);
        Assert.False(src.IsPlaying);
        // Zero, not one: going inactive also silences the one-shot, which Stop would have let play
        // on.
        Assert.Equal(0, _backend.PlayingCount);

        src.Play(); // a source on an inactive node does not play
        Assert.False(src.IsPlaying);
        src.Node.SetActive(true);
        _engine.Frame(Dt);
        Assert.True(src.IsPlaying);
        // One play for each time the node came on; the Play refused while it was off has left no
        // record.
        Assert.Equal(2, _backend.Played.Count(p => p.Clip == "drone"));
    }

    [Fact]
    public void A_parent_switched_off_silences_the_sources_below_it()
    {
        var parent = new Node("Truck");
        var child = new Node("CarSound");
        parent.AddChild(child);
        // The source's own node stays switched on throughout, so the silence below can only come
        // from the parent.
        var src = new AudioSource { Clip = "drone", Loop = true };
        child.Add(src);
        _engine.Spawn(parent);
        src.Play();
        parent.SetActive(false);
        _engine.Frame(Dt);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, _backend.PlayingCount);
    }

    public static TheoryData<string> Removals() => new() { "destroy node", "destroy source", "load a scene" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_source_that_goes_away_stops_its_voices(string how)
    {
        var src = Spawn("Saw", "drone", loop: true);
        src.Play();
        src.PlayOneShot("blip");
        switch (how)
        {
            case "destroy node": _engine.Destroy(src.Node); break;
            case "destroy source": src.Destroy(); break;
            // Showing another scene removes the nodes of the current one unless they were made
            // persistent, as a later test does.
            default: _engine.ShowScene(new Scene("Next")); break;
        }
        _engine.Frame(Dt);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, _backend.PlayingCount);
        // The engine must also drop the source from its list, or it would go on being visited
        // after its removal.
        Assert.DoesNotContain(src, _engine.Audio.Sources);
        src.Play(); // inert from now on
        Assert.Equal(0, _backend.PlayingCount);
    }

    [Fact]
    public void The_mix_pauses_while_either_the_app_or_an_advert_holds_the_game()
    {
        var music = Spawn("BgSound", "drone", loop: true, playOnStart: true);
        _engine.Frame(Dt);
        _engine.Pause(PauseSource.FullScreenAd);
        Assert.True(_backend.Paused);
        _engine.Pause(PauseSource.App);
        _engine.Resume(PauseSource.FullScreenAd);
        Assert.True(_backend.Paused); // the app is still away
        _engine.Resume(PauseSource.App);
        Assert.False(_backend.Paused);
        // A paused mix is not a stopped source: IsPlaying stays true, and the same voice carries
        // on.
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Stops_and_volume_changes_of_sounding_voices_are_traced()
    {
        var src = Spawn("Saw", "drone", loop: true);
        src.Play();
        src.Volume = 0.5f;
        src.Play();             // a restart stops the voice that sounded
        src.Stop();
        src.Stop();             // nothing sounds: no event
        src.Volume = 0.25f;     // nor for a volume change then
        var lines = _trace.Where(l => l.Contains("\"ev\":\"sound-")).ToList();
        // The volume change gives the first event, the restart the second and the first Stop the
        // third; the last two calls find nothing sounding.
        Assert.Equal(3, lines.Count);
        Assert.Contains("\"ev\":\"sound-volume\",\"node\":\"Saw\",\"clip\":\"drone\",\"volume\":0.5", lines[0]);
        Assert.All(lines.Skip(1), l => Assert.Contains("\"ev\":\"sound-stop\",\"node\":\"Saw\",\"clip\":\"drone\"", l));
        Assert.Equal(2, SoundEvents().Count); // the sound lines are as they were
    }

    [Fact]
    public void Persistent_music_plays_on_across_scene_loads()
    {
        var music = Spawn("BgSound", "drone", loop: true, playOnStart: true);
        // Has to precede the scene change, which would otherwise take the node away and stop its
        // voice.
        _engine.MakePersistent(music.Node);
        _engine.ShowScene(new Scene("Menu"));
        Run(0.5);
        Assert.True(music.IsPlaying);
        // A single recorded play shows that the music carried on instead of being started again.
        Assert.Single(_backend.Played);
    }

    [Fact]
    public void An_ended_voice_is_forgotten_so_its_handle_is_not_touched_again()
    {
        // a backend that hands out the same handle again as soon as it is free
        var reuse = new ReusingBackend();
        var engine = new Engine(new EngineOptions { AudioBackend = reuse });
        engine.Log.Output = null;
        engine.Audio.Library = _folder.Library();
        var first = new AudioSource { Clip = "tick" };
        var second = new AudioSource { Clip = "drone", Loop = true };
        engine.Spawn(new Node("A")).Add(first);
        engine.Spawn(new Node("B")).Add(second);
        first.Play();
        // Acts as the clip running out: the voice ends in the backend without the source being
        // told.
        reuse.EndAll();
        engine.Frame(Dt); // the first source notices its voice has ended
        second.Play();    // and gets the same handle
        first.Volume = 0.1f;
        first.Stop();
        // Still the 1 that the second source started with; a first source holding on to the old
        // handle would have made it 0.1, and its Stop would have silenced the loop.
        Assert.Equal(1f, reuse.Volume);
        Assert.True(second.IsPlaying);
        Assert.False(first.IsPlaying);
    }

    /// <summary>
    /// Has one voice and gives out handle 1 for each play. The handle passed in is ignored, so any
    /// call made through an outdated one shows up in the shared state.
    /// </summary>
    private sealed class ReusingBackend : IAudioBackend
    {
        private bool _playing;
        /// <summary>
        /// NaN equals no expected volume, so a check cannot pass before something has been played.
        /// </summary>
        public float Volume = float.NaN;
        public void Prepare(AudioClip clip) { }
        public int Play(AudioClip clip, float volume, bool loop) { _playing = true; Volume = volume; return 1; }
        public void Stop(int voice) => _playing = false;
        public bool IsPlaying(int voice) => _playing;
        public void SetVolume(int voice, float volume) => Volume = volume;
        public void Update() { }
        public bool Muted { get; set; }
        public void EndAll() => _playing = false;
    }

    [Fact]
    public void Every_play_writes_a_sound_event()
    {
        var src = Spawn("ParSound", "blip");
        src.Play();
        src.PlayOneShot("tick");
        src.Play();
        var events = SoundEvents();
        // One event per call, in the order of the calls, with main plays and one-shots alike.
        Assert.Equal(3, events.Count);
        Assert.Contains("\"node\":\"ParSound\",\"clip\":\"blip\"", events[0]);
        Assert.Contains("\"node\":\"ParSound\",\"clip\":\"tick\"", events[1]);
        Assert.Contains("\"clip\":\"blip\"", events[2]);
    }

    [Fact]
    public void Volume_is_clamped_and_reaches_the_playing_voices()
    {
        var src = Spawn("Saw", "drone", loop: true);
        src.Volume = 0.5f;
        src.Play();
        src.PlayOneShot("blip", 0.5f);
        // The recording backend numbers its voices from 1 in the order of play: the loop first,
        // then the one-shot.
        int[] voices = [1, 2];
        Assert.Equal(0.5f, _backend.VolumeOf(voices[0]));
        // A one-shot's volume is its own scale times the source's, here 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, _backend.VolumeOf(voices[1]));
        src.Volume = 3f;
        Assert.Equal(1f, src.Volume);
        Assert.Equal(1f, _backend.VolumeOf(voices[0]));
        // The product uses the clamped volume, 1 * 0.5 = 0.5, and reaches a voice that is already
        // sounding.
        Assert.Equal(0.5f, _backend.VolumeOf(voices[1]));
        src.Volume = -1f;
        Assert.Equal(0f, src.Volume);
    }

    [Fact]
    public void An_unknown_clip_is_an_error_naming_the_clip_and_the_node()
    {
        // Spawning with an unknown name raises nothing; the clip is looked up when it is played.
        var src = Spawn("SawCutter1", "sqaw");
        var e = Assert.Throws<InvalidOperationException>(src.Play);
        Assert.Contains("sqaw", e.Message);
        Assert.Contains("SawCutter1", e.Message);
        var e2 = Assert.Throws<InvalidOperationException>(() => src.PlayOneShot("nope"));
        Assert.Contains("nope", e2.Message);
        // The lookup fails before the backend or the trace hears of the play, so neither has a
        // record of it.
        Assert.Empty(_backend.Played);
        Assert.Empty(SoundEvents());
    }

    [Fact]
    public void PlayOnStart_with_an_unknown_clip_is_logged_not_thrown()
    {
        // No caller asked for this play, so an exception here would come out of spawning the node;
        // the log line names clip and node instead.
        Spawn("BgSound", "missing", playOnStart: true);
        Assert.Contains(_engine.Log.Captured!, l => l.StartsWith("error:") && l.Contains("missing") && l.Contains("BgSound"));
        Assert.Empty(_backend.Played);
    }

    [Fact]
    public void Without_a_library_nothing_can_play()
    {
        var src = Spawn("Btn", "blip");
        // Taken away after the spawn: the clip's name is good, so the missing library alone causes
        // the error.
        _engine.Audio.Library = null;
        var e = Assert.Throws<InvalidOperationException>(src.Play);
        Assert.Contains("library", e.Message);
    }

    [Fact]
    public void An_empty_clip_plays_nothing()
    {
        var src = Spawn("Btn", "");
        // An empty name means that the source has no clip, which is allowed, unlike a name the
        // library does not know.
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Empty(_backend.Played);
        src.PlayOneShot("tick"); // a source without a clip still plays one-shots
        Assert.Single(_backend.Played);
    }

    [Fact]
    public void A_source_outside_a_running_scene_cannot_play()
    {
        var src = new AudioSource { Clip = "blip" };
        // The node is never spawned, so the source has no engine to play through.
        new Node("Loose").Add(src);
        Assert.Throws<InvalidOperationException>(src.Play);
        Assert.False(src.IsPlaying);
    }
}
