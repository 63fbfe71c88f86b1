using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The loading screen between two stages. Its two static fields carry the next step across the scene
/// change: every move to a following scene stores the target here and requests the loading screen.
/// </summary>
#pragma warning disable IDE1006
public partial class LoadingScreen2 : Behaviour
{
    /// <summary>The scene the loading screen loads when its bar is full.</summary>
    public static int SceneIndex;

    /// <summary>No interstitial on the next loading screen (the menu's Play sets it).</summary>
    public static bool Stop_Ad;

    /// <summary>Moves on to a following scene through the loading screen, in one call.</summary>
    public static void GoTo(Engine engine, int sceneIndex)
    {
        SceneIndex = sceneIndex;
        engine.LoadScene(SceneList.Loading);
    }
}
#pragma warning restore IDE1006
