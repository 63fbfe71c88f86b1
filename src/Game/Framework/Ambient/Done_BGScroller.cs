/*
 * Recomputes the position each frame from the game time and the stored start, so no rounding error
 * builds up.
 */
using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Framework;

/// <summary>Scrolls a background to the left and jumps back after <see cref="tileSizeZ"/>.</summary>
public sealed class Done_BGScroller : Behaviour
{
    public float scrollSpeed;
    public float tileSizeZ;
    [NotInScene] public Vector3 startPosition;

    protected override void Start() => startPosition = Node.Position;

    protected override void Update()
    {
        if (tileSizeZ <= 0) return;
        var shift = (float)((Time.GameTime * scrollSpeed) % tileSizeZ);
        // A negative speed leaves a negative remainder: -3 with a tile size of 10 becomes 7.
        if (shift < 0) shift += tileSizeZ;
        Node.Position = startPosition + new Vector3(-shift, 0, 0);
    }
}
