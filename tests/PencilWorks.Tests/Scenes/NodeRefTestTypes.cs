using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Scenes;

/// <summary>A drill that reaches its parts by name and by place, as a stage reaches its machine.</summary>
public sealed class LoaderDrill : Behaviour
{
    internal static readonly NodeRef<AudioSource> Hum = new("DrillHum");
    internal static readonly NodeRef Bits = new("DrillBits");
    internal static readonly ChildRef SecondBit = new(Bits, 1);
    internal static readonly ChildRef BitTips = new(SecondBit, 0);
    internal static readonly NodeRef Spare = new("DrillSpare") { OptionalBecause = "only some rigs carry a spare" };
    internal static readonly NodeSeries Lamps = new("DrillLamp", 1, 2);

    /// <summary>Heads the scene hands the drill; each has its tip as child 0.</summary>
    public Node[] Heads = Array.Empty<Node>();

    internal static readonly ChildRef Tips = ChildRef.InMember(nameof(Heads), 0);
}

/// <summary>
/// A rig that attaches its part at run time to the nodes it is given: the part's lookups are looked for in
/// the rig's scene, and what the part reaches from its own node on each of those nodes.
/// </summary>
[Attaches(typeof(LoaderDrillPart), To = nameof(Parts))]
public sealed class LoaderDrillRig : Behaviour
{
    public Node[] Parts = Array.Empty<Node>();
}

public sealed class LoaderDrillPart : Behaviour
{
    internal static readonly NodeRef Chuck = new("DrillChuck");

    internal static readonly ChildRef Own = ChildRef.OfOwnNode(0);
    internal static readonly NamedAfterRef Socket = new("Socket");
}
