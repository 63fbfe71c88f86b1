using System.Reflection;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>The Next button answers a tap from the moment it shows, while it still springs into place.</summary>
[Collection("Game")]
public class NextButtonTapTests
{
    [Theory]
    [InlineData(SceneList.TreeLoading)]
    [InlineData(SceneList.Crushing)]
    [InlineData(SceneList.LeadColouring)]
    [InlineData(SceneList.Stamping)]
    public void A_tap_held_a_moment_on_the_Next_button_while_it_springs_in_moves_on(int scene)
    {
        var rig = new SceneRig(scene);
        var loads = new List<int>();
        rig.Engine.LoadRequested += r => loads.Add(r.Index);
        var controller = rig.Node("Controller").Get<Behaviour>()!;
        var type = controller.GetType();
        while (type.BaseType is { IsGenericType: false } b) type = b;
        type.BaseType!.GetProperty("next", BindingFlags.Public | BindingFlags.Static)!.SetValue(null, true);

        // the button comes in from below the picture: wait until it shows and is still on its way
        var next = rig.Node("NextBtn");
        var screen = rig.Engine.Input.ScreenSize;
        Vector2 OnScreen() => rig.Camera.WorldToScreen(next.Position, screen);
        for (var i = 0; i < 600 && OnScreen().Y < 40; i++) rig.Frames(1);
        var before = OnScreen();
        Assert.InRange(before.Y, 40, screen.Y);

        // a child's tap: down where the button is, held for eight frames, up
        rig.Engine.Input.MouseDown(before);
        rig.Frames(8);
        var moved = OnScreen() - before;
        Assert.True(moved.Length() > 20, $"the button moved only {moved} px while held: the case shows nothing");
        rig.Engine.Input.MouseUp(before);
        rig.Frames(3);
        Assert.Equal(new[] { SceneList.Loading }, loads);
    }
}
