/*
 * Opens the factory map over a real main menu and checks it from the tap on a station to the star
 * that the finished stage leaves. MapOverTheMenu is the usual start; tests that need the menu
 * before the map, or a callback, set up the world themselves. Whole stages are played by
 * AutoplayPlayer, whose BeforeFrame has to run ahead of each frame. The chosen station is read
 * from the static LoadingScreen2.SceneIndex, and stars are read back through a new store on the
 * prefs file. The layout test projects cards, pictures and the close button to screen pixels and
 * compares the boxes.
 */
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Shell;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because the loading screen,
/// the exit dialog and the game manager are reached through statics.
/// </summary>
[Collection("Game")]
public class FactoryMapTests
{
    /// <summary>The menu at rest with the factory map opened over it.</summary>
    private static ShellWorld MapOverTheMenu(string? prefs = null)
    {
        prefs ??= ShellWorld.NewPrefs();
        // The ads choice is written to the prefs before the world is built on them, so it is
        // already there when the menu loads.
        new IntStore(prefs).Set(AdsConsent.PolicyOffKey, AdsConsent.Dismissed);
        var w = new ShellWorld(prefs);
        w.Load(SceneList.MainMenu);
        w.Seconds(6);
        FactoryMap.Open(w.Engine);
        w.Frames(2);
        return w;
    }

    /// <summary>
    /// The cases come from the map's own list, so a station added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Stations()
    {
        var data = new TheoryData<int>();
        foreach (var (index, _) in FactoryMap.Stations) data.Add(index);
        return data;
    }

    /// <summary>Where the run goes once a station is done: the next step, Replay after the final scene, the menu after the playground.</summary>
    private static int After(int station) => station switch
    {
        SceneList.Final => SceneList.TreeCutting,
        SceneList.Playground => SceneList.MainMenu,
        _ => station + 1,
    };

    [Theory]
    [MemberData(nameof(Stations))]
    public void A_station_starts_the_run_there_through_the_loading_screen_and_the_run_goes_on_in_order(int station)
    {
        var w = MapOverTheMenu();
        // The prefs are new, so the star found at the end can only come from this run.
        Assert.False(new GrownUpSettings(w.Engine.Store).StationPlayed(station));
        w.Tap(FactoryMap.StationPrefix + station);
        Assert.Equal(SceneList.Loading, w.Engine.ActiveScene.BuildIndex);
        Assert.Equal(station, LoadingScreen2.SceneIndex);
        Assert.True(LoadingScreen2.Stop_Ad); // as Play: no interstitial on the way in

        // the loading screen, then the stage played to its end, then where the walk goes next
        var built = new List<int> { w.Engine.ActiveScene.BuildIndex };
        var player = new AutoplayPlayer(5);
        var next = After(station);
        // The limit is 54,000 frames, or 900 seconds at 60 frames a second. It keeps a run that
        // never arrives from hanging, and a stuck player ends the loop sooner.
        for (var i = 0; i < 60 * 900 && player.Stuck == null; i++)
        {
            player.BeforeFrame(w.Engine);
            w.Frames(1);
            var now = w.Engine.ActiveScene.BuildIndex;
            // A scene is added only when it differs from the last one, so the list is the order of
            // scenes and not one entry per frame.
            if (now != built[^1]) built.Add(now);
            // The shortest good walk has three entries: loading, playground, menu. Asking for more
            // than two keeps a jump straight from loading to the next scene from ending the loop
            // as if the station had been played.
            if (built.Count > 2 && now == next) break;
        }
        Assert.Null(player.Stuck);
        // The way back to the menu has no loading screen, so the playground gives three scenes.
        // Other stations pass through loading a second time and give four.
        var expected = next == SceneList.MainMenu
            ? new List<int> { SceneList.Loading, station, next }
            : new List<int> { SceneList.Loading, station, SceneList.Loading, next };
        Assert.Equal(expected, built);
        Assert.True(new GrownUpSettings(w.Engine.Store).StationPlayed(station));
        // Read through a second store on the prefs file, so the star must have been saved and not
        // just held by the engine.
        Assert.Equal(1, new IntStore(w.PrefsFile).Get(GrownUpSettings.StationPlayedPrefix + station));
    }

    [Theory]
    [InlineData(SceneList.PencilAssembly)]
    [InlineData(SceneList.Playground)]
    public void Autoplay_told_to_chooses_a_station_through_the_input_and_not_before_the_map_is_up(int station)
    {
        var prefs = ShellWorld.NewPrefs();
        new IntStore(prefs).Set(AdsConsent.PolicyOffKey, AdsConsent.Dismissed);
        var w = new ShellWorld(prefs);
        w.Load(SceneList.MainMenu);
        w.Seconds(6);
        var player = new AutoplayPlayer(4);
        // A refusal must leave the player usable, since the same player is asked again once the
        // map is open.
        Assert.False(player.ChooseOnFactoryMap(w.Engine, station)); // no map yet
        FactoryMap.Open(w.Engine);
        w.Frames(2);
        Assert.True(player.ChooseOnFactoryMap(w.Engine, station));
        // The choice is carried out over the following frames, so the player is stepped until the
        // menu is left, for at most 60 frames.
        for (var i = 0; i < 60 && w.Engine.ActiveScene.BuildIndex == SceneList.MainMenu; i++)
        {
            player.BeforeFrame(w.Engine);
            w.Frames(1);
        }
        Assert.Equal("tap " + FactoryMap.StationPrefix + station, player.Actions[0]);
        Assert.Equal(SceneList.Loading, w.Engine.ActiveScene.BuildIndex);
        Assert.Equal(station, LoadingScreen2.SceneIndex);
    }

    [Fact]
    public void A_played_station_shows_its_star_when_the_map_opens_and_the_others_show_none()
    {
        var prefs = ShellWorld.NewPrefs();
        var store = new GrownUpSettings(new IntStore(prefs));
        // The stars are stored before the world exists, because the map is to show them as it
        // opens.
        store.MarkStationPlayed(SceneList.Crushing);
        store.MarkStationPlayed(SceneList.Playground);
        var w = MapOverTheMenu(prefs);
        foreach (var (index, _) in FactoryMap.Stations)
        {
            var star = w.Node(FactoryMap.StarPrefix + index).Get<Sprite>()!;
            var played = index is SceneList.Crushing or SceneList.Playground;
            Assert.Equal(played ? FactoryMap.StarOn : FactoryMap.StarOff, star.Art);
        }
    }

    [Fact]
    public void Completing_a_stage_stores_its_star_once_and_leaves_the_other_stations_unplayed()
    {
        var w = MapOverTheMenu();
        w.Tap(FactoryMap.StationPrefix + SceneList.StoneLoading);
        var player = new AutoplayPlayer(2);
        // Nothing here looks at whether the player is stuck; a stage that never finishes uses up
        // its 36,000 frames and fails on the scene check below.
        for (var i = 0; i < 60 * 600 && w.Engine.ActiveScene.BuildIndex != SceneList.StoneDelivery; i++)
        {
            player.BeforeFrame(w.Engine);
            w.Frames(1);
        }
        Assert.Equal(SceneList.StoneDelivery, w.Engine.ActiveScene.BuildIndex);
        var settings = new GrownUpSettings(new IntStore(w.PrefsFile));
        foreach (var (index, _) in FactoryMap.Stations)
            Assert.Equal(index == SceneList.StoneLoading, settings.StationPlayed(index));
    }

    [Theory]
    [InlineData(1200, 800)]
    [InlineData(900, 700)]
    [InlineData(1600, 700)]
    [InlineData(800, 1200)]
    public void The_stations_sit_inside_the_picture_apart_from_each_other_and_from_the_close_button(int width, int height)
    {
        var w = MapOverTheMenu();
        var screen = new Vector2(width, height);
        // The size changes after the map is open, and the boxes below are measured with the camera
        // at this new size.
        w.Engine.Input.ScreenSize = screen;
        var cam = w.Engine.MainCamera!;
        var (vx, vy, vw, vh) = cam.Viewport(screen);

        (Vector2 Min, Vector2 Max) OnScreen(Node node, Vector2 size)
        {
            // The scale is taken without its sign, so a mirrored node still has a positive size: 4
            // by 2 at scale (-0.5, 0.5) has a half size of 1 by 0.5.
            var half = size / 2 * new Vector2(MathF.Abs(node.LossyScale.X), MathF.Abs(node.LossyScale.Y));
            var a = cam.WorldToScreen(node.Position - new Vector3(half, 0), screen);
            var b = cam.WorldToScreen(node.Position + new Vector3(half, 0), screen);
            // The corners are sorted again because the lower corner in the world need not have the
            // smaller Y on the screen.
            return (Vector2.Min(a, b), Vector2.Max(a, b));
        }

        var boxes = new List<(string Name, Vector2 Min, Vector2 Max)>();
        foreach (var (index, art) in FactoryMap.Stations)
        {
            var card = w.Node(FactoryMap.StationPrefix + index);
            var (min, max) = OnScreen(card, FactoryMap.CardSize);
            boxes.Add((card.Name, min, max));
            // the station's picture is inside its card
            var picture = w.Node("Picture" + index);
            Assert.Equal(art, picture.Get<Sprite>()!.Art);
            var (pmin, pmax) = OnScreen(picture, picture.Get<Sprite>()!.NaturalSize);
            Assert.True(pmin.X >= min.X && pmin.Y >= min.Y && pmax.X <= max.X && pmax.Y <= max.Y, $"{art} spills out of its card");
            // Reaching 30% of the card in one direction is enough, so a long flat picture passes:
            // in a card 200 px wide it needs 60 px of width, however low it is.
            Assert.True(pmax.X - pmin.X >= (max.X - min.X) * 0.3f || pmax.Y - pmin.Y >= (max.Y - min.Y) * 0.3f, $"{art} is too small to read");
        }
        var close = w.Node(FactoryMap.CloseName);
        var (cmin, cmax) = OnScreen(close, close.Get<Sprite>()!.NaturalSize);
        // The close button joins the cards in the list, so the checks on bounds, overlap and size
        // below cover it too.
        boxes.Add((close.Name, cmin, cmax));

        foreach (var (name, min, max) in boxes)
            Assert.True(min.X >= vx && min.Y >= vy && max.X <= vx + vw && max.Y <= vy + vh, $"{name} is outside the picture at {width}x{height}");
        // Starting j after i compares each pair once and no box with itself.
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Two boxes are apart when a gap divides them on either axis; edges that just
                // touch count as apart.
                var apart = a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y;
                Assert.True(apart, $"{a.Name} and {b.Name} overlap at {width}x{height}");
            }
        // a card is big enough for a finger in the smallest picture
        Assert.All(boxes, b => Assert.True(b.Max.X - b.Min.X >= 48, $"{b.Name} is under 48 px wide at {width}x{height}"));
    }

    /// <summary>
    /// Gives card numbers a whole row apart: with 4 columns, rows 1 and 2 give 4 and 8, which lie
    /// in neighbouring rows.
    /// </summary>
    private static int Columns(int rows) => rows * FactoryMap.Columns;

    [Fact]
    public void While_the_map_is_up_the_menu_under_it_hears_nothing_and_the_close_button_gives_the_menu_back()
    {
        var w = MapOverTheMenu();
        Assert.NotNull(FactoryMap.Showing(w.Engine));
        Assert.False(w.ButtonOn("Play"));
        // a press on Play's face between two rows of cards, through the map, starts nothing
        var play = w.Node("Play").Position;
        // The mean of two neighbouring rows' centres falls in the gap between them, where no card
        // takes the tap.
        var between = (FactoryMap.CardCentre(Columns(1)).Y + FactoryMap.CardCentre(Columns(2)).Y) / 2;
        var through = new Vector3(play.X, between, play.Z);
        // Proves that Play really lies under this point. Without it the tap could miss Play
        // altogether and the test would pass for the wrong reason.
        Assert.NotNull(w.Engine.RaycastAll(w.Engine.MainCamera!, w.Engine.MainCamera!.WorldToScreen(through), 1000)
            .Select(h => h.Area.Node).FirstOrDefault(n => n.Name == "Play"));
        w.Tap(through);
        Assert.Equal(SceneList.MainMenu, w.Engine.ActiveScene.BuildIndex);
        Assert.DoesNotContain(w.Timeline, e => e.StartsWith("load ", StringComparison.Ordinal));

        w.Tap(FactoryMap.CloseName);
        w.Frames(2);
        Assert.Null(FactoryMap.Showing(w.Engine));
        Assert.Null(w.Engine.Find(FactoryMap.RootName));
        Assert.True(w.ButtonOn("Play"));
        Assert.True(ExitDialog.exitcheck);
        // Play has to work again after the map is closed, which a menu left deaf would fail.
        w.Tap("Play");
        Assert.Equal(SceneList.TreeCutting, LoadingScreen2.SceneIndex);
    }

    [Fact]
    public void The_back_key_closes_the_map_rather_than_asking_to_quit_and_a_callback_hears_of_it()
    {
        var prefs = ShellWorld.NewPrefs();
        new IntStore(prefs).Set(AdsConsent.PolicyOffKey, AdsConsent.Dismissed);
        var w = new ShellWorld(prefs);
        w.Load(SceneList.MainMenu);
        w.Seconds(6);
        var closed = 0;
        // The world is set up by hand here because MapOverTheMenu opens the map without a
        // callback.
        FactoryMap.Open(w.Engine, () => closed++);
        w.Frames(2);
        w.Back();
        // The extra frames leave time for a second callback or a late exit dialog to show itself
        // before the checks.
        w.Frames(30);
        Assert.Null(FactoryMap.Showing(w.Engine));
        Assert.Equal(1, closed);
        Assert.False(GameManager.Instance.b_ExitDialogEnable);
    }

    [Fact]
    public void Opening_the_map_closes_a_panel_of_the_overlay_and_a_second_open_builds_no_second_map()
    {
        var w = MapOverTheMenu();
        FactoryMap.Open(w.Engine);
        w.Frames(1);
        // Destroyed maps are left out of the count, so exactly one live map must remain after two
        // opens.
        Assert.Single(w.Engine.Behaviours.OfType<FactoryMap>(), m => !m.Destroyed);
        w.Tap(FactoryMap.CloseName);
        w.Frames(1);

        // The first map is closed by now, so the gate goes up over the bare menu, and the open
        // that follows has to clear it.
        Assert.True(ParentalGate.Ask(w.Engine, () => { }));
        FactoryMap.Open(w.Engine);
        w.Frames(1);
        Assert.Null(w.Engine.Overlay.Panel);
        Assert.NotNull(FactoryMap.Showing(w.Engine));
    }
}
