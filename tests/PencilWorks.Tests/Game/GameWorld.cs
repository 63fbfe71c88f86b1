/*
 * Gives the game tests a small running engine without loading a scene. The constructor resets the
 * game's statics, then builds the engine with a recording audio backend, a camera and the sound
 * and particle nodes; tests add items and placeholders and drive them with the mouse helpers.
 * Those convert world points to screen points through the camera, pass on one mouse event and run
 * one frame, so results can be checked as soon as they return. Sounds are checked afterwards by
 * counting what the backend recorded.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>Game tests share the game's statics: they run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection { }

/// <summary>
/// A small stage built in code: a camera, the shared feedback nodes, and helpers to press, drag and
/// release with the mouse in world units, as a child would.
/// </summary>
internal sealed class GameWorld
{
    public const float Dt = 1 / 60f;

    public GameWorld()
    {
        // Comes first, so that state left by an earlier test cannot reach the new engine.
        GameStatics.Reset();
        // The engine needs the backend in its options, so the clock is read through a lambda that
        // looks up Engine when it is called, after the next line has assigned it.
        Backend = new RecordingAudioBackend(() => Engine!.Clock.RealTime);
        Engine = new Engine(new EngineOptions { AudioBackend = Backend });
        Engine.Log.Output = null;
        Engine.Audio.Library = new SoundLibrary(ContentDir);
        Engine.Input.ScreenSize = new Vector2(1200, 800);
        var cam = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        Camera = (Camera)cam.Add(new Camera());
        Engine.Spawn(cam);
        Sound("TouchSound", "touch");
        Sound("ParSound", "par");
        var voices = Engine.Spawn(new Node("TaskSounds"));
        for (var i = 0; i < 4; i++)
        {
            var v = voices.AddChild(new Node("Praise" + (i + 1)));
            v.Add(new AudioSource { Clip = "praise" + (i + 1) });
        }
        var fx = Engine.Spawn(new Node("FinalParticles"));
        for (var i = 0; i < 3; i++)
            fx.AddChild(new Node("Burst" + i)).Add(new ParticleEffect { Burst = 5 });
    }

    public static string ContentDir => Platform.Scenes.Loading.ContentPaths.Find();

    public Engine Engine { get; }
    public Camera Camera { get; }
    public RecordingAudioBackend Backend { get; }

    public Node Sound(string name, string clip)
    {
        var n = Engine.Spawn(new Node(name));
        n.Add(new AudioSource { Clip = clip });
        return n;
    }

    public Node Item(string name, Vector3 pos, int order = 10, Vector2? size = null)
    {
        var n = Engine.Spawn(new Node(name) { LocalPosition = pos });
        n.Add(new Sprite { Art = "wood/saw", SortingOrder = order });
        n.Add(new HitArea { Size = new Vector3(size ?? new Vector2(1, 1), 0.2f) });
        return n;
    }

    public Node Placeholder(string name, Vector3 pos)
    {
        var n = Engine.Spawn(new Node(name) { LocalPosition = pos });
        // Starts fully clear and gets no hit area, unlike an item.
        n.Add(new Sprite { Art = "wood/saw", Color = Rgba.Clear });
        return n;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.31 s is 18.6 frames and runs 19.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    private Vector2 Screen(Vector3 world) => Camera.WorldToScreen(world, Engine.Input.ScreenSize);

    public void Down(Vector3 world) { Engine.Input.MouseDown(Screen(world)); Engine.Frame(Dt); }
    public void Move(Vector3 world) { Engine.Input.MouseMove(Screen(world)); Engine.Frame(Dt); }
    public void Up(Vector3 world) { Engine.Input.MouseUp(Screen(world)); Engine.Frame(Dt); }

    /// <summary>Drags from one point to another in a few steps, without letting go.</summary>
    public void DragTo(Vector3 from, Vector3 to, int steps = 6)
    {
        // Starts at step 1 because the press already stands at the start, and the last step is
        // exactly the end point: from x 0 to 6 in six steps it visits 1, 2, 3, 4, 5 and 6. Call
        // Down first, or nothing is held.
        for (var i = 1; i <= steps; i++) Move(Vector3.Lerp(from, to, i / (float)steps));
    }

    public int Plays(string clip) => Backend.Played.Count(p => p.Clip == clip);

    public int PraisePlays => Backend.Played.Count(p => p.Clip.StartsWith("praise", StringComparison.Ordinal));
}
