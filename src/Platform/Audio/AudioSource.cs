using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Audio;

/// <summary>
/// Plays clips at a node. Its main clip (<see cref="Clip"/>) is started with <see cref="Play"/> and
/// stopped with <see cref="Stop"/>; <see cref="PlayOneShot"/> plays any clip once over it. A
/// play-on-start source plays when it enters a running scene on an active node, and again each time
/// its node is switched back on. Switching the node off, destroying it or unloading its scene silences
/// every voice of the source (the mix lets a short one-shot ring out, so a tap that changes the scene
/// is still heard). A source on an inactive node does not play (the call does nothing).
/// </summary>
[SceneKey("audio")]
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = new(4);
    private float _volume = 1;
    private int _voice;
    private string _playing = ""; // the clip of _voice (Clip may have been changed since)
    private bool _wasActive;

    internal AudioSystem? System;

    private readonly record struct OneShot(int Voice, float Scale, string Clip);

    /// <summary>The main clip: a recipe name under content/sounds; empty for a source that only plays one-shots.</summary>
    [ClipName]
    public string Clip { get; set; } = "";

    /// <summary>Whether the main clip loops (taken when it is started).</summary>
    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; }

    /// <summary>0..1; a change reaches the voices that are playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (System is not { } sys) return;
            if (_voice != 0) sys.SetVolume(this, _voice, _playing, _volume);
            foreach (var o in _oneShots) sys.SetVolume(this, o.Voice, o.Clip, Scaled(o.Scale));
        }
    }

    /// <summary>True while the main clip plays; a clip that does not loop stops by itself at its end.</summary>
    public bool IsPlaying => _voice != 0 && System is { } sys && sys.Backend.IsPlaying(_voice);

    /// <summary>Plays the main clip from its start (restarting it if it plays). Nothing happens without a clip.</summary>
    /// <exception cref="InvalidOperationException">the clip does not exist, or the source is not in a running scene</exception>
    public void Play()
    {
        if (Destroyed) return;
        var sys = RunningSystem();
        if (!Node.ActiveInHierarchy || Clip.Length == 0) return;
        if (_voice != 0)
        {
            sys.Stop(this, _voice, _playing);
            _voice = 0;
        }
        _voice = sys.Start(this, Clip, _volume, Loop);
        _playing = Clip;
    }

    /// <summary>Stops the main clip; one-shots play on to their end.</summary>
    public void Stop()
    {
        if (_voice == 0) return;
        System?.Stop(this, _voice, _playing);
        _voice = 0;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    /// <exception cref="InvalidOperationException">the clip does not exist, or the source is not in a running scene</exception>
    public void PlayOneShot(string clip, float volumeScale = 1)
    {
        if (Destroyed) return;
        var sys = RunningSystem();
        if (string.IsNullOrEmpty(clip))
            throw new ArgumentException($"PlayOneShot on \"{Node.PathInScene}\" needs a clip name", nameof(clip));
        if (!Node.ActiveInHierarchy) return;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!sys.Backend.IsPlaying(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
        var scale = float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale);
        var voice = sys.Start(this, clip, Scaled(scale), loop: false);
        _oneShots.Add(new OneShot(voice, scale, clip));
    }

    private float Scaled(float scale) => Math.Clamp(_volume * scale, 0f, 1f);

    private AudioSystem RunningSystem() =>
        System ?? throw new InvalidOperationException($"the audio source on \"{Node?.Name}\" is not in a running scene");

    /// <summary>The source has entered a running scene.</summary>
    internal void Entered()
    {
        _wasActive = Node.ActiveInHierarchy;
        if (_wasActive && PlayOnStart) PlayFromScene();
    }

    /// <summary>
    /// Each frame: voices that have ended are forgotten (so no handle is kept that the backend may hand
    /// out again), a node switched off falls silent, one switched on plays again if it plays on start.
    /// </summary>
    internal void Tick()
    {
        if (System is { } sys)
        {
            if (_voice != 0 && !sys.Backend.IsPlaying(_voice)) _voice = 0;
            for (var i = _oneShots.Count - 1; i >= 0; i--)
                if (!sys.Backend.IsPlaying(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
        }
        var active = !Destroyed && Node.ActiveInHierarchy;
        if (active == _wasActive) return;
        _wasActive = active;
        if (!active) StopAll();
        else if (PlayOnStart) PlayFromScene();
    }

    /// <summary>A scene's own play: a bad clip is logged rather than thrown into the scene's building.</summary>
    private void PlayFromScene()
    {
        try { Play(); }
        catch (Exception e) when (e is InvalidOperationException or Synth.SoundRecipeException)
        {
            if (EngineOrNull is { } engine) engine.Log.Error(e.Message);
            else throw;
        }
    }

    /// <summary>The source falls silent (its node switched off or gone): its main clip stops, its one-shots are let go.</summary>
    internal void StopAll()
    {
        Stop();
        if (System is { } sys)
            foreach (var o in _oneShots) sys.Release(this, o.Voice, o.Clip);
        _oneShots.Clear();
    }

    protected internal override void Detached() => StopAll();
}
