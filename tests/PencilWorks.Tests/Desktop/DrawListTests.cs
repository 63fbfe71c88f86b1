/*
 * Checks which components DrawList collects from an engine and in what order, without opening a
 * window. Each test builds a scene from TestArt sprites, shows it on an Engine and compares the
 * node names, in drawing order, with a list written by hand. The last test calls Collect over and
 * over and measures the memory allocated on its thread, since a list used for every frame should
 * not feed the garbage collector.
 */
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

public sealed class DrawListTests
{
    /// <summary>
    /// Uses a new DrawList each time, so nothing collected earlier can leak into the result.
    /// </summary>
    private static string[] Order(Engine engine)
    {
        var list = new DrawList();
        list.Collect(engine);
        return list.Items.Select(i => i.Component.Node.Name).ToArray();
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_then_in_scene_order_depth_first()
    {
        var engine = new Engine();
        var s = new Scene("Order");
        s.Add(TestArt.Camera());
        var a = s.Add(TestArt.Sprite("A", "box", 0, 0, order: 5));
        a.AddChild(TestArt.Sprite("A1", "box", 0, 0, order: 0));
        a.AddChild(TestArt.Sprite("A2", "box", 0, 0, order: 5));
        s.Add(TestArt.Sprite("B", "box", 0, 0, order: 0));
        s.Add(TestArt.Sprite("C", "box", 0, 0, order: -3));
        s.Add(TestArt.Sprite("D", "box", 0, 0, order: 5));
        engine.ShowScene(s);
        // Sorting order beats the tree: A1 has 0 and is drawn well before its parent A with 5.
        // Equal orders keep the depth-first order, so A1 comes before B at 0, and A, A2, D follow
        // one another at 5.
        Assert.Equal(new[] { "C", "A1", "B", "A", "A2", "D" }, Order(engine));
    }

    [Fact]
    public void Hidden_invisible_transparent_and_destroyed_things_are_not_drawn()
    {
        var engine = new Engine();
        var s = new Scene("Hidden");
        s.Add(TestArt.Camera());
        var parent = s.Add(TestArt.Sprite("OffParent", "box", 0, 0));
        parent.AddChild(TestArt.Sprite("ChildOfOff", "box", 0, 0));
        // Only the parent is switched off; the child is still active itself and must vanish
        // through its parent.
        parent.SetActive(false);
        s.Add(TestArt.Sprite("Invisible", "box", 0, 0)).Get<Sprite>()!.Visible = false;
        s.Add(TestArt.Sprite("Clear", "box", 0, 0)).Get<Sprite>()!.Alpha = 0;
        s.Add(TestArt.Sprite("NoArt", "", 0, 0));
        var gone = s.Add(TestArt.Sprite("Gone", "box", 0, 0));
        s.Add(TestArt.Sprite("Shown", "box", 0, 0));
        engine.ShowScene(s);
        // No frame is run between this and the collection, so a destroyed node has to be left out
        // at once.
        engine.Destroy(gone);
        Assert.Equal(new[] { "Shown" }, Order(engine));
    }

    [Fact]
    public void Persistent_nodes_are_drawn_with_the_loaded_scene_and_after_it_on_equal_orders()
    {
        var engine = new Engine();
        var first = new Scene("First");
        first.Add(TestArt.Camera());
        var keep = first.Add(TestArt.Sprite("Keep", "box", 0, 0, order: 1));
        first.Add(TestArt.Sprite("Old", "box", 0, 0, order: 1));
        engine.ShowScene(first);
        // Must come before the second ShowScene, which replaces the first scene: Keep survives it,
        // while Old, with the same order, is gone.
        engine.MakePersistent(keep);
        var second = new Scene("Second");
        second.Add(TestArt.Camera());
        second.Add(TestArt.Sprite("New", "box", 0, 0, order: 1));
        second.Add(TestArt.Sprite("Under", "box", 0, 0, order: 0));
        engine.ShowScene(second);
        // New and Keep both have order 1, so their places show that the loaded scene is walked
        // before the persistent nodes.
        Assert.Equal(new[] { "Under", "New", "Keep" }, Order(engine));
    }

    [Fact]
    public void Collecting_again_allocates_nothing_once_the_lists_have_grown()
    {
        var engine = new Engine();
        var s = new Scene("Many");
        s.Add(TestArt.Camera());
        for (var i = 0; i < 60; i++)
        {
            var n = s.Add(TestArt.Sprite("S" + i, "box", i % 10, i / 10, order: i % 7));
            n.AddChild(TestArt.Sprite("C" + i, "ball", 0, 0, order: i % 3));
        }
        engine.ShowScene(s);
        var list = new DrawList();
        // Two collections before measuring let the list's storage grow to its full size, so that
        // growth is not counted.
        list.Collect(engine);
        list.Collect(engine);
        // a collection that allocates does so every time; a one-off (the runtime loading or recompiling
        // something on this thread) is not the list's, so the quietest of three rounds of 100 counts
        var least = long.MaxValue;
        // Stops early once a round allocates nothing, as no later round could be lower.
        for (var round = 0; round < 3 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) list.Collect(engine);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // 60 parents and 60 children. Without this check, a list that collected nothing would pass
        // the allocation test too.
        Assert.Equal(120, list.Count);
    }
}
