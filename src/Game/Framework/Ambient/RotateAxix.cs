/*
 * A press stores the angle from the node's rotation to the pointer, and each drag subtracts it
 * from the new pointer angle, so the node does not jump when grabbed.
 */
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Framework;

/// <summary>A part the child turns with a finger around its own centre.</summary>
public sealed class RotateAxix : Behaviour
{
    [NotInScene] public float baseAngle;

    protected override void OnPointerDown()
    {
        Engine.Log.Info("123");
        var right = Node.Right;
        // Pointer at 90 and node at 30 store 60; dragging to 100 gives 40.
        baseAngle = PointerAngle() - MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
    }

    protected override void OnPointerDrag() => Node.Rotation = PointerAngle() - baseAngle;

    private float PointerAngle()
    {
        var cam = MainCamera;
        if (cam == null) return 0;
        var centre = cam.WorldToScreen(Node.Position, Input.ScreenSize);
        var d = Input.PointerPosition - centre;
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }
}
