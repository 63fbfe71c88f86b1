/*
 * Opens each listed scene without warm-up frames and compares sorting orders over its whole node
 * tree, persistent nodes included. The highest order among particle effects and praise words sets
 * the bar, and each sprite or label standing with a "shell/shade" sprite must lie strictly above
 * it.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>A grown-up panel (the box over a shade) is drawn above every celebration of its scene.</summary>
[Collection("Game")]
public class PanelLayerTests
{
    public static TheoryData<int> Scenes()
    {
        var data = new TheoryData<int>();
        for (var i = 1; i <= 23; i++) if (i != 22) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_panel_draws_above_the_confetti_and_the_praise_word(int scene)
    {
        var rig = new SceneRig(scene, warmUpFrames: 0);
        var nodes = rig.Engine.ActiveScene.AllNodes().Concat(rig.Engine.PersistentScene.AllNodes()).ToList();
        // int.MinValue marks a node without a celebration, so it cannot raise the maximum; in a
        // scene that has none, any ordinary order passes.
        var celebration = nodes.SelectMany(n => new[]
        {
            n.Get<ParticleEffect>() is { } p ? p.SortingOrder : int.MinValue,
            n.Get<PraiseWord>() != null && n.Get<TextLabel>() is { } t ? t.SortingOrder : int.MinValue,
        }).DefaultIfEmpty(int.MinValue).Max();
        foreach (var shade in nodes.Where(n => n.Get<Sprite>()?.Art == "shell/shade"))
        {
            // the panel is the shade and what stands with it: its parent's subtree, or the shade alone
            var panel = shade.Parent ?? shade;
            foreach (var part in Subtree(panel))
            {
                // The sprite's order comes first and the label's only where there is no sprite; a
                // node with neither gives null and is skipped.
                var order = part.Get<Sprite>()?.SortingOrder ?? part.Get<TextLabel>()?.SortingOrder;
                if (order is { } o)
                    Assert.True(o > celebration, $"{part.Name} of the panel {panel.Name} draws at {o}, under the celebration at {celebration}");
            }
        }
    }

    private static IEnumerable<Node> Subtree(Node n)
    {
        yield return n;
        for (var i = 0; i < n.ChildCount; i++)
            foreach (var c in Subtree(n.Child(i))) yield return c;
    }
}
