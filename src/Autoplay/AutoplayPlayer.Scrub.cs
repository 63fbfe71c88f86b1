using System.Numerics;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>How far from the middle of the view a child scrubs with a cleaning tool (world units).</summary>
    private const float ScrubRadius = 0.7f;

    /// <summary>
    /// A cleaning tool that has come in and pulses: pick it up and scrub it round and round over the
    /// middle of the view, where the item to clean is, for a human stretch of <see cref="HoldMin"/> to
    /// <see cref="HoldMax"/> seconds. The finger lets go at once when the tool is used up; a tool not yet
    /// used up is picked up again at the next look.
    /// </summary>
    private Gesture? FindTool(Engine engine, Random rng)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        var tools = _kinds.Tools;
        for (var bi = 0; bi < tools.Count; bi++)
        {
            var tool = tools[bi];
            if (!tool.IsTool || !tool.IsActiveAndEnabled || !tool.HasStarted) continue;
            var hit = tool.Node.Get<HitArea>();
            if (hit == null || hit.Destroyed) continue;
            var from = tool.Node.TransformPoint(hit.Center);
            if (!InView(cam, from) || UnderBanner(engine, cam, from)) continue;
            // the tool keeps the offset of the press: circle the pointer so that the tool's working end (its
            // jet, its foam, its suds: child 0, where it has one) circles the middle
            var middle = cam.Node.Position;
            var end = tool.Node.ChildCount > 0 ? tool.Node.Child(0).Position : tool.Node.Position;
            var centre = new Vector3(middle.X, middle.Y, 0) - (end - from);
            var seconds = HoldMin + (float)rng.NextDouble() * (HoldMax - HoldMin);
            var dt = engine.Clock.UnscaledDeltaTime > 0 ? engine.Clock.UnscaledDeltaTime : 1 / 60f;
            var radius = MathF.Min(ScrubRadius, cam.OrthographicSize * 0.4f);
            return Gesture.Scrub(tool.Node, from, centre with { Z = 0 }, radius, (int)MathF.Ceiling(seconds / dt), rng, "scrub " + tool.Node.Name, tool);
        }
        return null;
    }
}
