using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Framework;

/// <summary>
/// Keeps its node (a group of on-screen controls) fixed in the picture while the view pans: when it
/// starts, the node is handed to the main camera's node, keeping where it is in the world, and moves
/// with the camera from then on, in the same frame as the camera.
/// </summary>
public sealed class PinnedToView : Behaviour
{
    protected override void Start()
    {
        var cam = MainCamera;
        if (cam != null && Node.Parent != cam.Node) Node.SetParent(cam.Node, true);
    }
}
