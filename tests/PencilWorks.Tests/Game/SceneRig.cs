/*
 * Runs a real scene without a window, so that a test can step it frame by frame and read back
 * nodes and played sounds. The constructor resets the game's static state, creates the engine,
 * loads the scene and runs warm-up frames; after that time moves only when a test calls Frames,
 * Seconds or Drag.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>A shipped scene loaded headless, with a finger to press, carry and let go in world units.</summary>
internal sealed class SceneRig
{
    public const float Dt = 1 / 60f;

    public SceneRig(int scene, int warmUpFrames = 2, Action? prepare = null)
    {
        GameStatics.Reset();
        // Runs after the reset, which could otherwise wipe what it sets, and before the load, so
        // the scene starts with those values.
        prepare?.Invoke();
        var options = RunOptions.Parse(new[] { "--headless", "--prefs", Path.Combine(Path.GetTempPath(), "pw-rig-" + Guid.NewGuid().ToString("N") + ".txt") });
        // The clock is read through a lambda because Engine is assigned only on the next line.
        Backend = new RecordingAudioBackend(() => Engine!.Clock.RealTime);
        Engine = PencilWorks.GameSetup.CreateEngine(options, Backend);
        Engine.Log.Output = null;
        Engine.LoadSceneNow(scene);
        Frames(warmUpFrames);
    }

    public Engine Engine { get; }
    public RecordingAudioBackend Backend { get; }
    public Camera Camera => Engine.MainCamera!;

    public Node Node(string name) => Engine.FindAny(name) ?? throw new InvalidOperationException($"no node {name}");

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    private Vector2 Screen(Vector3 world) => Camera.WorldToScreen(world, Engine.Input.ScreenSize);

    /// <summary>Presses at <paramref name="from"/>, carries the finger to <paramref name="to"/> over a few frames and lets go.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 20)
    {
        // Takes steps + 2 frames: one for the press, one per move and one for the release, so 22
        // by default.
        Engine.Input.MouseDown(Screen(from));
        Engine.Frame(Dt);
        for (var i = 1; i <= steps; i++)
        {
            Engine.Input.MouseMove(Screen(Vector3.Lerp(from, to, i / (float)steps)));
            Engine.Frame(Dt);
        }
        Engine.Input.MouseUp(Screen(to));
        Engine.Frame(Dt);
    }

    public int Plays(Func<string, bool> clip) => Backend.Played.Count(p => clip(p.Clip));
}
