using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Wood;

namespace PencilWorks.Tests.Game;

/// <summary>The scene the window makes ready while another is on screen, along the game's walk.</summary>
[Collection("Game")]
public class SceneAheadTests
{
    public static TheoryData<int, int> Shell => new()
    {
        { SceneList.StartUp, SceneList.MainMenu },
        { SceneList.MainMenu, SceneList.Loading },
    };

    [Theory]
    [MemberData(nameof(Shell))]
    public void A_scene_that_is_no_stage_has_the_next_scene_of_the_walk_ahead_from_its_start(int scene, int ahead)
    {
        var rig = new SceneRig(scene);
        Assert.Equal(ahead, PencilWorks.GameSetup.SceneAhead(rig.Engine));
    }

    [Fact]
    public void The_loading_screen_has_the_stored_scene_ahead()
    {
        var rig = new SceneRig(SceneList.Loading, prepare: () => LoadingScreen2.SceneIndex = SceneList.StoneCutting);
        Assert.Equal(SceneList.StoneCutting, PencilWorks.GameSetup.SceneAhead(rig.Engine));
    }

    [Fact]
    public void A_stage_has_the_loading_screen_ahead_only_once_its_pass_is_complete()
    {
        var rig = new SceneRig(SceneList.TreeLoading);
        rig.Seconds(3);
        Assert.Equal(-1, PencilWorks.GameSetup.SceneAhead(rig.Engine));

        TreeLoadObj.next = true;
        rig.Frames(2);
        Assert.Equal(SceneList.Loading, PencilWorks.GameSetup.SceneAhead(rig.Engine));
        // the Next button is still on its way then: there is time to make the loading screen's pictures
        Assert.True(PencilWorks.Platform.Tweens.Tween.IsRunning(rig.Node("NextBtn")));
    }
}
