using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Desktop;

/// <summary>What a draw item is.</summary>
public enum DrawKind { Sprite, Particles, Text, Slider }

/// <summary>One thing to draw this frame, with its sorting order and its place in scene order.</summary>
public readonly struct DrawItem
{
    public DrawItem(DrawKind kind, Component component, int order, int sequence)
    {
        Kind = kind;
        Component = component;
        Order = order;
        Sequence = sequence;
    }

    public DrawKind Kind { get; }
    public Component Component { get; }
    public int Order { get; }
    public int Sequence { get; }
}

/// <summary>
/// The frame's drawables: every visible drawable part on an active node, the loaded scene's first and
/// then the persistent nodes, depth first, ordered by sorting order and, for equal orders, by that
/// scene order. The lists are kept between frames, so collecting allocates nothing once they have grown.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = new();
    private readonly Stack<Node> _stack = new();
    private int _sequence;

    public IReadOnlyList<DrawItem> Items => _items;
    public int Count => _items.Count;
    public DrawItem this[int i] => _items[i];

    /// <summary>Collects and sorts what the engine's scenes draw now.</summary>
    public void Collect(Engine engine)
    {
        _items.Clear();
        _sequence = 0;
        AddScene(engine.ActiveScene);
        AddScene(engine.PersistentScene);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items).Sort(ByOrder);
    }

    private void AddScene(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--) _stack.Push(roots[i]);
        while (_stack.Count > 0)
        {
            var n = _stack.Pop();
            if (!n.ActiveSelf || n.Destroyed) continue; // an inactive node hides its subtree
            var comps = n.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (comp.Destroyed) continue;
                switch (comp)
                {
                    case Sprite s:
                        if (s.Visible && s.Art.Length > 0 && s.Color.A > 0)
                            _items.Add(new DrawItem(DrawKind.Sprite, s, s.SortingOrder, _sequence++));
                        break;
                    case ParticleEffect p:
                        if (p.LiveCount > 0) _items.Add(new DrawItem(DrawKind.Particles, p, p.SortingOrder, _sequence++));
                        break;
                    case TextLabel t:
                        if (t.Visible && t.Text.Length > 0 && t.Color.A > 0)
                            _items.Add(new DrawItem(DrawKind.Text, t, t.SortingOrder, _sequence++));
                        break;
                    case Slider sl:
                        if (sl.Visible) _items.Add(new DrawItem(DrawKind.Slider, sl, sl.SortingOrder, _sequence++));
                        break;
                }
            }
            var children = n.Children;
            for (var k = children.Count - 1; k >= 0; k--) _stack.Push(children[k]);
        }
    }

    // a cached delegate: sorting with it allocates nothing
    private static readonly Comparison<DrawItem> ByOrder = (a, b) =>
    {
        var c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
}
