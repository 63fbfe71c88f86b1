using PencilWorks.Autoplay;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>
/// The player looks at the scene as it is now, not as it was at its first look: a pulsing button that
/// comes later is tapped, also when it takes the place of one that went (the scene then has as many
/// behaviours as before).
/// </summary>
[Collection("Game")]
public class AutoplayLookTests
{
    private static void Play(GameWorld w, AutoplayPlayer player, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            player.BeforeFrame(w.Engine);
            w.Engine.Frame(GameWorld.Dt);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pulsing_button_that_comes_after_the_first_looks_is_tapped(bool inPlaceOfAnother)
    {
        var w = new GameWorld();
        var player = new AutoplayPlayer(1);
        // a button with nothing to say: it does not pulse, and it is not held
        var old = inPlaceOfAnother ? w.Item("Old", new Vector3(0, 0, 0)) : null;
        old?.Add(new SceneButton());
        old?.Add(new HoldPulse());
        Play(w, player, 120);
        Assert.Empty(player.Actions);
        var before = w.Engine.Behaviours.Count;

        if (old != null) w.Engine.Destroy(old);
        var button = w.Item("New", new Vector3(0, 0, 0));
        button.Add(new SceneButton());
        button.Add(new selectEffect());
        w.Engine.Frame(GameWorld.Dt);
        if (old != null) Assert.Equal(before, w.Engine.Behaviours.Count);
        Play(w, player, 120);

        Assert.Contains("tap New", player.Actions);
    }

    [Theory]
    [InlineData("NextBtn", null)]
    [InlineData("Lever", "Indicators")] // a button a shown hint points at
    public void A_button_that_does_not_pulse_is_tapped_once_it_is_the_next_button_or_a_hint_points_at_it(string name, string? hints)
    {
        var w = new GameWorld();
        var player = new AutoplayPlayer(1);
        Play(w, player, 60);
        if (hints != null)
        {
            var group = w.Engine.Spawn(new Node(hints));
            group.AddChild(new Node("Hand") { LocalPosition = new Vector3(1, 0, 0) }).Add(new PencilWorks.Platform.Graphics.Sprite { Art = "wood/saw" });
        }
        w.Item(name, new Vector3(0, 0, 0)).Add(new SceneButton());
        Play(w, player, 120);

        Assert.Contains("tap " + name, player.Actions);
    }
}
