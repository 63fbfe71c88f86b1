using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The factory map of the grown-ups' corner: the factory's twenty steps and the playground as small
/// picture cards in the order a run meets them, seven to a row, each with a star once it has been played
/// through. A card starts the run at its step through the loading screen, as the menu's Play does, and
/// the run goes on from there in the usual order; the round ✕ (or the back key) closes the map.
/// It is built over the scene it is opened in, in front of the camera's picture, and takes every press
/// there while it is up, as the menu's own paper panels do.
/// <code>FactoryMap.Open(engine);</code>
/// </summary>
public sealed class FactoryMap : Behaviour
{
    public const string RootName = "FactoryMap";
    public const string Title = "Factory map";
    public const string CloseName = "FactoryMapClose";
    public const string OpenedLine = "Factory map opened.";

    /// <summary>A station's node is this and its build index ("Station14"); its star is "Star14".</summary>
    public const string StationPrefix = "Station", StarPrefix = "Star";

    public const string StarOn = "shell/star-on", StarOff = "shell/star-off";
    public const string CardArt = "shell/station", PanelArt = "shell/map-panel", ShadeArt = "shell/shade";

    /// <summary>The stations in the order of the walk: build index and the picture on its card.</summary>
    public static readonly IReadOnlyList<(int Index, string Art)> Stations =
    [
        (SceneList.TreeCutting, "wood/tree"),
        (SceneList.TreeLoading, "wood/truck"),
        (SceneList.StoneCutting, "lead/digger"),
        (SceneList.StoneLoading, "lead/tipper"),
        (SceneList.StoneDelivery, "lead/chassis"),
        (SceneList.Crushing, "lead/crusher"),
        (SceneList.Boiling, "lead/boiling/jug"),
        (SceneList.MouldCutting, "lead/mould/cutter"),
        (SceneList.LeadColouring, "lead/colouring/pot-red-whole"),
        (SceneList.WoodCutting, "wood/woodcut/machine"),
        (SceneList.LogCutting, "wood/logcut/blade"),
        (SceneList.LogCarving, "wood/logcarve/machine"),
        (SceneList.PencilAssembly, "pencil/assembly/machine1"),
        (SceneList.PencilCutting, "pencil/cutting/pencils"),
        (SceneList.PencilColouring, "pencil/colouring/pencils-blue"),
        (SceneList.PencilSharpening, "pencil/sharpening/sharpener"),
        (SceneList.Stamping, "pencil/stamping/machine"),
        (SceneList.Packing, "pencil/packing/packed-red"),
        (SceneList.BoxLoading, "pencil/boxload/box"),
        (SceneList.Final, "final/trophy"),
        (SceneList.Playground, "playground/slide"),
    ];

    // the layout, in world units about the camera's centre (the picture is 15 × 10)
    public const int Columns = 7;
    public static readonly Vector2 CardSize = new(1.7f, 2.05f);
    private static readonly Vector2 Pitch = new(1.9f, 2.35f);
    private const float TopRowY = 1.9f;
    private static readonly Vector2 PictureBox = new(1.36f, 1.24f);
    private static readonly Vector2 PictureCentre = new(0, 0.27f);
    private const float StarSize = 0.5f;
    private const float Depth = 5f; // in front of the camera by this much less than the scene's plane

    private Action? _onClosed;
    private ArtCatalog? _sizes;
    private bool _exitCheckBefore;
    private bool _closed;

    /// <summary>Opens the map over the running scene; a panel of the overlay (the corner) is closed first.</summary>
    public static void Open(Engine engine) => Open(engine, null);

    /// <summary>As <see cref="Open(Engine)"/>; <paramref name="onClosed"/> runs when the map is closed without a choice.</summary>
    public static void Open(Engine engine, Action? onClosed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Showing(engine) != null) return;
        if (engine.Overlay.Panel != null) engine.Overlay.Close();
        var cam = engine.MainCamera;
        var centre = cam != null ? cam.Node.Position : new Vector3(0, 0, -10);
        var root = new Node(RootName) { LocalPosition = new Vector3(centre.X, centre.Y, centre.Z + Depth) };
        engine.Spawn(root);
        var map = (FactoryMap)root.Add(new FactoryMap());
        map._onClosed = onClosed;
        map.Build(engine, root);
        engine.Log.Info(OpenedLine);
    }

    /// <summary>The map on this engine's screen, if one is up.</summary>
    public static FactoryMap? Showing(Engine engine)
    {
        foreach (var b in engine.Behaviours)
            if (b is FactoryMap { Destroyed: false, _closed: false } map && map.Node.ActiveInHierarchy) return map;
        return null;
    }

    /// <summary>Where a station's card sits, about the map's centre, for the station at <paramref name="order"/> in the walk.</summary>
    public static Vector2 CardCentre(int order)
    {
        var row = order / Columns;
        var column = order % Columns;
        return new Vector2((column - (Columns - 1) / 2f) * Pitch.X, TopRowY - row * Pitch.Y);
    }

    private void Build(Engine engine, Node root)
    {
        _sizes = (engine.SceneSource as SceneFileLoader)?.Art;
        // the shade and the paper take every press that misses a card, so nothing under the map is pressed
        Child(root, "FactoryMapShade", Vector3.Zero, ShadeArt, 90, new Rgba(0x3A / 255f, 0x2E / 255f, 0x5C / 255f, 0x8C / 255f))
            .Add(new HitArea { Size = new Vector3(15, 10, 0.2f) });
        // the paper leaves the picture's top strip clear for the menu's banner
        Child(root, "FactoryMapPanel", new Vector3(0, -0.15f, -0.1f), PanelArt, 91)
            .Add(new HitArea { Size = new Vector3(14.4f, 8.7f, 0.2f) });
        var title = new Node("FactoryMapTitle") { LocalPosition = new Vector3(0, 3.6f, -0.1f) };
        root.AddChild(title);
        title.Add(new TextLabel { Text = Title, FontSize = 0.42f, Bold = true, SortingOrder = 92 });

        var close = Child(root, CloseName, new Vector3(6.4f, 3.55f, -0.3f), "ui/no", 93);
        close.LocalScale = new Vector3(0.7f, 0.7f, 1);
        Button(close, new Vector2(1.4f, 1.4f), nameof(Close), 0);

        var settings = new GrownUpSettings(engine.Store);
        for (var i = 0; i < Stations.Count; i++)
        {
            var (index, art) = Stations[i];
            var at = CardCentre(i);
            var card = Child(root, StationPrefix + index, new Vector3(at, -0.2f), CardArt, 94);
            Button(card, CardSize, nameof(Choose), index);

            var natural = NaturalSize(_sizes, art);
            var fit = MathF.Min(PictureBox.X / natural.X, PictureBox.Y / natural.Y);
            var picture = Child(card, "Picture" + index, new Vector3(PictureCentre, -0.01f), art, 95);
            picture.LocalScale = new Vector3(fit, fit, 1);

            // the factory's steps are numbered for the grown-up; the playground, a side stage, is not
            if (index != SceneList.Playground)
            {
                var number = new Node("Number" + index) { LocalPosition = new Vector3(-0.42f, -0.72f, -0.02f) };
                card.AddChild(number);
                number.Add(new TextLabel
                {
                    Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    FontSize = 0.3f, Bold = true, SortingOrder = 96,
                });
            }

            var played = settings.StationPlayed(index);
            var star = Child(card, StarPrefix + index, new Vector3(0.4f, -0.72f, -0.02f), played ? StarOn : StarOff, 96);
            star.LocalScale = new Vector3(StarSize / 0.5f, StarSize / 0.5f, 1);
        }
    }

    private static Vector2 NaturalSize(ArtCatalog? sizes, string art)
    {
        if (sizes != null && sizes.Exists(art))
        {
            try { return sizes.SizeOf(art); }
            catch (ArtException) { }
        }
        return Vector2.One;
    }

    private Node Child(Node parent, string name, Vector3 local, string art, int order, Rgba? color = null)
    {
        var node = new Node(name) { LocalPosition = local };
        parent.AddChild(node);
        var sprite = new Sprite { Art = art, SortingOrder = order, NaturalSize = NaturalSize(_sizes, art) };
        if (color is { } c) sprite.Color = c;
        node.Add(sprite);
        return node;
    }

    private void Button(Node node, Vector2 size, string operation, int number)
    {
        node.Add(new HitArea { Size = new Vector3(size, 0.2f) });
        node.Add(new AudioSource { PlayOnStart = false });
        node.Add(new SceneButton { targetObject = Node, TouchUp = operation, ObjectNumber = number, buttonPressedSound = "click" });
    }

    protected override void Awake()
    {
        // the menu's own buttons and its quit question wait while the map is up
        _exitCheckBefore = ExitDialog.exitcheck;
        ExitDialog.exitcheck = false;
        MenuButtons.Switch(Engine, false);
    }

    protected override void Update()
    {
        if (Input.BackPressed && !Engine.Overlay.BlocksInput) Close();
    }

    /// <summary>A station's card: the run starts at that step, through the loading screen.</summary>
    public void Choose(int buildIndex)
    {
        if (_closed) return;
        var known = false;
        foreach (var (index, _) in Stations) known |= index == buildIndex;
        if (!known)
        {
            Engine.Log.Error($"FactoryMap: no station for scene {buildIndex}");
            return;
        }
        _closed = true;
        // as the menu's Play: no interstitial on the way in
        LoadingScreen2.Stop_Ad = true;
        LoadingScreen2.GoTo(Engine, buildIndex);
    }

    /// <summary>The ✕: the map goes and what was under it answers again.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        ExitDialog.exitcheck = _exitCheckBefore;
        MenuButtons.Switch(Engine, true);
        Engine.Destroy(Node);
        _onClosed?.Invoke();
    }
}
