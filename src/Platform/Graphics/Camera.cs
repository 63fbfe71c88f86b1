using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>
/// An orthographic camera looking along +z. Its picture (aspect <see cref="Aspect"/>, 1.5 for the
/// game's 3:2 picture) is letterboxed into whatever window the host has.
/// </summary>
[SceneKey("camera")]
public sealed class Camera : Component
{
    /// <summary>Half the picture's height in world units (5: the picture is 10 units tall).</summary>
    [SaneRange(0.1, 1000)]
    public float OrthographicSize { get; set; } = 5f;

    public float Aspect { get; set; } = 1.5f;

    /// <summary>Cleared to this colour before drawing (the bars around the picture are the host's).</summary>
    public Rgba Background { get; set; } = new(0.56f, 0.84f, 1f, 1f);

    /// <summary>The main camera is drawn and used for the pointer; the first one in the scene unless another is marked.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>The letterboxed picture in screen pixels (origin bottom left): x, y, width, height.</summary>
    public (float X, float Y, float W, float H) Viewport(Vector2 screenSize)
    {
        var w = Math.Max(1f, screenSize.X);
        var h = Math.Max(1f, screenSize.Y);
        var aspect = Aspect > 0 ? Aspect : 1.5f;
        if (w / h > aspect)
        {
            var vw = h * aspect;
            return ((w - vw) / 2, 0, vw, h);
        }
        var vh = w / aspect;
        return (0, (h - vh) / 2, w, vh);
    }

    public float HalfWidth => OrthographicSize * (Aspect > 0 ? Aspect : 1.5f);

    /// <summary>Screen pixels to world; z is the camera's depth plus <paramref name="depth"/>.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, Vector2 screenSize, float depth = 0)
    {
        var (x, y, w, h) = Viewport(screenSize);
        var u = (screen.X - x) / w - 0.5f;
        var v = (screen.Y - y) / h - 0.5f;
        var c = Node.Position;
        return new Vector3(c.X + u * 2 * HalfWidth, c.Y + v * 2 * OrthographicSize, c.Z + depth);
    }

    public Vector3 ScreenToWorld(Vector2 screen) => ScreenToWorld(screen, Engine.Input.ScreenSize);

    /// <summary>World to screen pixels (origin bottom left).</summary>
    public Vector2 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var (x, y, w, h) = Viewport(screenSize);
        var c = Node.Position;
        var u = (world.X - c.X) / (2 * HalfWidth) + 0.5f;
        var v = (world.Y - c.Y) / (2 * OrthographicSize) + 0.5f;
        return new Vector2(x + u * w, y + v * h);
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, Engine.Input.ScreenSize);
}
