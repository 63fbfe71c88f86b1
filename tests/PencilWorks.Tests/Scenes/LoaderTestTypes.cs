using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Scenes;

// Small components and behaviours the scene-file tests name. Their names start with "Loader" so that
// they do not clash with behaviours other tests of this assembly define.

public enum LoaderMood { Calm, Busy }

public sealed class LoaderStop
{
    public string Label { get; set; } = "";
    public Vector2 At { get; set; }
    public Node? Where { get; set; }
    public List<LoaderStop> Inner { get; set; } = new();
}

public sealed class LoaderProbe : Behaviour
{
    public int Count;
    public long Huge;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string Label = "unset";
    public string? Note = "unset";
    public LoaderMood Mood;
    public Vector3 Target;
    public Vector2 Flat;
    public Rgba Tint;
    public Rgba Paint;
    public Node? Other;
    public Node[] Drag = Array.Empty<Node>();
    public List<Node> Spots = new();
    public Camera? viewCamera;
    public List<LoaderStop> Stops = new();
    public int Value { get; set; }
    public int ReadOnly { get; } = 7;
    [NotInScene] public int Hidden;
    public static int Shared;
    [ArtName] public string Picture = "";
    [ClipName] public string Sound = "";
}

public sealed class LoaderPlain : Behaviour { }

/// <summary>Fields that differ only in case, as the game's behaviours have.</summary>
public sealed class LoaderCaseClash : Behaviour
{
    public float c;
    public float C;
    public bool TouchDown;
}

public sealed class LoaderButton : Behaviour
{
    public Node? targetObject;
    [CallsOperation("targetObject")] public string TouchUp = "";
    [CallsOperation("targetObject")] public string TouchDown = "";
    [CallsOperation("")] public string OnSelf = "";
}

public sealed class LoaderReceiver : Behaviour
{
    public int Calls;
    public void OnNext() => Calls++;
    public void Pick(int n) => Calls += n;
}

/// <summary>A component whose scene key may be given a list of mappings (several per node).</summary>
[SceneKey("loaderWheel")]
public sealed class LoaderWheel : Component
{
    public float Speed { get; set; }
    public Vector2 Anchor { get; set; }
}

/// <summary>A component naming a sound clip the way the audio source does, and an operation on its node.</summary>
[SceneKey("loaderSound")]
public sealed class LoaderSound : Component
{
    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    [CallsOperation("")] public string OnDone { get; set; } = "";
}

/// <summary>A component whose setters refuse some values, one of them by touching its node too early.</summary>
[SceneKey("loaderStrict")]
public sealed class LoaderStrict : Component
{
    private int _teeth;

    public int Teeth
    {
        get => _teeth;
        set => _teeth = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a saw has no negative teeth");
    }

    public string Owner
    {
        get => Node.Name;
        set { if (value != Node.Name) throw new InvalidOperationException("never"); }
    }
}

/// <summary>Looks up "LoaderGear" by name while it runs, as a gauge needle looks up its gear.</summary>
[FindsNode("LoaderGear")]
public class LoaderNeedle : Behaviour { }

/// <summary>Inherits the lookup of its base.</summary>
public sealed class LoaderNeedleToo : LoaderNeedle { }

/// <summary>Lists a scene must fill, as a stage's pictures to wait on.</summary>
public sealed class LoaderFilled : Behaviour
{
    [NotEmpty] public Node[] Pictures = Array.Empty<Node>();
    [NotEmpty] public List<Node> Spots = new();
    public Node[] Optional = Array.Empty<Node>();
}
