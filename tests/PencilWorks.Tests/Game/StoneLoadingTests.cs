/*
 * Plays the stone-loading stage through simulated drags and taps, from the first stone to the
 * request for the next scene. Each test builds its own rig, usually through Rig, which sets
 * network and stored values before the scene's first frame. LoadAll then completes the stage,
 * which starts the truck and decides whether the rate-us box appears. While that box is up the
 * Next button is disabled, so the later tests answer it before moving on. The last test runs the
 * same path with autoplay.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because StoneCount,
/// SceneIndex and the ads observer are static and shared.
/// </summary>
[Collection("Game")]
public class StoneLoadingTests
{
    /// <summary>
    /// Matches by prefix, so a cheer counts whichever praise clip is played.
    /// </summary>
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    /// <summary>The scene with the store and the network set before its first frame (its start reads the store).</summary>
    private static SceneRig Rig(bool online = true, int rated = 0, int check = 0)
    {
        // No warm-up frames, because the scene's start would otherwise read the store before
        // Prepare has filled it.
        var rig = new SceneRig(SceneList.StoneLoading, warmUpFrames: 0);
        Prepare(rig, online, rated, check);
        rig.Frames(2);
        return rig;
    }

    /// <summary>
    /// A zero writes nothing, so the key stays absent as on a first run.
    /// </summary>
    private static void Prepare(SceneRig rig, bool online, int rated, int check)
    {
        rig.Engine.App.NetworkOverride = online;
        if (rated != 0) rig.Engine.Store!.Set(RateUs.RatedKey, rated);
        if (check != 0) rig.Engine.Store!.Set(RateUs.CheckKey, check);
    }

    /// <summary>
    /// No order means 1 to 4. A shorter list leaves the load unfinished, which the timing test uses
    /// to stop before the fourth stone.
    /// </summary>
    private static void LoadAll(SceneRig rig, params int[] order)
    {
        foreach (var n in order.Length == 0 ? new[] { 1, 2, 3, 4 } : order)
            rig.Drag(rig.Node("Rock" + n).Position, rig.Node("PRock" + n).Position);
    }

    /// <summary>
    /// Tells whether the button accepts taps, not whether it has slid into view.
    /// </summary>
    private static bool NextOn(SceneRig rig) => rig.Node("NextBtn").Get<SceneButton>()!.Enabled;

    /// <summary>
    /// The screen point is worked out once, so press and release hit the same spot. The frames
    /// after each let the button handle it before the test looks.
    /// </summary>
    private static void Tap(SceneRig rig, string node)
    {
        var at = rig.Camera.WorldToScreen(rig.Node(node).Position, rig.Engine.Input.ScreenSize);
        rig.Engine.Input.MouseDown(at);
        rig.Frames(3);
        rig.Engine.Input.MouseUp(at);
        rig.Frames(3);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 4, 2, 1, 3 })]
    [InlineData(new[] { 3, 1, 4, 2 })]
    public void Stones_land_in_any_order_and_only_the_fourth_sends_the_truck_off(int[] order)
    {
        var rig = Rig();
        var truck = rig.Node("Truck");
        var startX = truck.LocalPosition.X;
        foreach (var (n, i) in order.Select((n, i) => (n, i)))
        {
            var rock = rig.Node("Rock" + n);
            var place = rig.Node("PRock" + n);
            // Counted afresh for each stone, so the check below sees only the cheers of this drag.
            var praise = rig.Plays(Praise);
            rig.Drag(rock.Position, place.Position);
            Assert.False(rock.ActiveSelf);                                 // landed: the stone is gone
            Assert.Equal(1f, place.Get<Sprite>()!.Alpha);                  // and its place shows it
            // cheered at once, the first too; the fourth's drag also sees the completion's voice
            Assert.Equal(praise + (i == 3 ? 2 : 1), rig.Plays(Praise));
            Assert.Equal(i + 1, StoneLoadObj.StoneCount);
            Assert.Equal(i == 3, Tween.IsRunning(truck));                 // only the fourth sends the truck
            Assert.Equal(i == 3 ? 1 : 0, rig.Plays(c => c == "drive"));   // the engine starts at once
            rig.Seconds(1.5f);
            Assert.Equal(StoneLoadDrag.BedY, place.LocalPosition.Y, 2);   // dropped into the bed
        }
        Assert.Equal(4, rig.Plays(c => c == "rocks"));
        // With the 1.5 s already waited this makes 8.5 s, just over the 2 + 1040 / 170, about 8.1
        // s, that the tyres need.
        rig.Seconds(7f);   // the tyres' 1040 degrees at 170 a second after a 2 s delay
        Assert.Equal(8f, truck.LocalPosition.X, 2);
        Assert.True(truck.LocalPosition.X > startX);
        // Rotation keeps its whole turns: -1040 is nearly three of them and is not wrapped into
        // one circle.
        foreach (var tyre in new[] { "Tyre1", "Tyre2" })
            Assert.Equal(-1040f, rig.Node(tyre).Rotation, 1);
        var next = rig.Node("NextBtn");
        Assert.Equal(0.25f, next.LocalPosition.X, 2);
        Assert.Equal(-1.52f, next.LocalPosition.Y, 2);
    }

    /// <summary>
    /// At 1.8 s the 2 s delay still holds everything still. At 2.3 s the tyres have had about 0.3
    /// s, some 51 degrees at 170 a second, well past the 30 asked for. Frames the drag runs after
    /// the landing come out of the first 0.2 s margin.
    /// </summary>
    [Fact]
    public void The_truck_and_its_tyres_start_together_two_seconds_after_the_fourth_landing()
    {
        var rig = Rig();
        LoadAll(rig, 1, 2, 3);
        var truck = rig.Node("Truck");
        var (x, tyre1, tyre2) = (truck.Position.X, rig.Node("Tyre1").Rotation, rig.Node("Tyre2").Rotation);
        rig.Drag(rig.Node("Rock4").Position, rig.Node("PRock4").Position);
        rig.Seconds(1.8f);
        Assert.Equal(x, truck.Position.X, 3);
        Assert.Equal(tyre1, rig.Node("Tyre1").Rotation, 3);
        rig.Seconds(0.5f);
        Assert.True(truck.Position.X > x + 0.5f);
        Assert.True(rig.Node("Tyre1").Rotation < tyre1 - 30 && rig.Node("Tyre2").Rotation < tyre2 - 30);
    }

    [Fact]
    public void A_stone_let_go_short_of_its_place_goes_back_and_its_ghost_is_hidden_again()
    {
        var rig = Rig();
        var rock = rig.Node("Rock2");
        var start = rock.Position;
        // Far enough to be a real drag, yet short of the place. The second drag then shows that
        // the returned stone can still be loaded.
        rig.Drag(start, start + new Vector3(1.5f, 1.5f, 0));
        Assert.Equal(start, rock.Position);
        Assert.True(rock.ActiveSelf);
        Assert.Equal(0f, rig.Node("PRock2").Get<Sprite>()!.Alpha);
        Assert.Equal(0, StoneLoadObj.StoneCount);
        rig.Drag(start, rig.Node("PRock2").Position);
        Assert.Equal(1, StoneLoadObj.StoneCount);
    }

    /// <summary>
    /// Each unrated completion adds one to the stored count, online or not, and the box needs both
    /// an odd count and a network. So "-++" goes to 1 offline without a box, 2 online but even,
    /// then 3 with the box. Once rated, the count stays where it was.
    /// </summary>
    public static TheoryData<string, int, int, string, string> Decisions => new()
    {
        // why, stored "rated", stored "rateUsCheck", network per completion (+ on, - off), expected: count and box (B) or not (-)
        { "first three completions online", 0, 0, "+++", "1B 2- 3B" },
        { "the first offline turns the count odd", 0, 0, "-++", "1- 2- 3B" },
        { "offline on an odd count, online again", 0, 2, "-+", "3- 4-" },
        { "a count carried from earlier runs", 0, 4, "+", "5B" },
        { "already rated", 1, 0, "++-", "0- 0- 0-" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_rate_us_box_comes_on_odd_counts_online_until_the_game_is_rated(string why, int rated, int check, string network, string expected)
    {
        var rig = new SceneRig(SceneList.StoneLoading, warmUpFrames: 0);
        Prepare(rig, network[0] == '+', rated, check);
        var seen = new List<string>();
        foreach (var net in network)
        {
            // Set before the frames that start the scene, for the first round and for every
            // reload.
            rig.Engine.App.NetworkOverride = net == '+';
            rig.Frames(2);
            LoadAll(rig);
            rig.Frames(2);
            var box = rig.Node("RateUsBox").ActiveSelf;
            seen.Add($"{rig.Engine.Store!.Get(RateUs.CheckKey)}{(box ? "B" : "-")}");
            // The manager's copy must agree with the stored count after every round.
            Assert.Equal(rig.Engine.Store.Get(RateUs.CheckKey), GameManager.Instance.currentaddnumber);
            Assert.Equal(!box, NextOn(rig));                              // Next waits exactly while the box is up
            // The engine and its store stay, so the count carries on from round to round while the
            // stones start over.
            rig.Engine.LoadSceneNow(SceneList.StoneLoading);              // the stage played again
        }
        Assert.True(expected == string.Join(" ", seen), why);
    }

    /// <summary>
    /// The first online completion makes the count 1, which is odd, so the box is sure to be up.
    /// Next is tapped once under it and once after it, to show that only the box held it back.
    /// </summary>
    [Fact]
    public void Next_waits_for_the_box_and_then_leads_to_stone_delivery_through_the_loading_screen()
    {
        var rig = Rig();
        var loads = new List<int>();
        rig.Engine.LoadRequested += r => loads.Add(r.Index);
        LoadAll(rig, 2, 3, 4, 1);
        Assert.False(NextOn(rig));
        rig.Seconds(7f);                                                   // Next has slid in under the box
        Assert.Equal(-1.52f, rig.Node("NextBtn").LocalPosition.Y, 2);
        Tap(rig, "NextBtn");
        Assert.Empty(loads);
        Tap(rig, "No");
        Assert.False(rig.Node("RateUsBox").ActiveSelf);
        Assert.True(NextOn(rig));
        Assert.Equal(0, rig.Engine.Store!.Get(RateUs.RatedKey));           // No stores nothing
        Tap(rig, "NextBtn");
        // The request goes to the loading screen; the real destination is left in SceneIndex.
        Assert.Equal(new[] { SceneList.Loading }, loads);
        Assert.Equal(SceneList.StoneDelivery, LoadingScreen2.SceneIndex);
    }

    /// <summary>
    /// Both rows are a first completion online, so the stored rating alone decides between the box
    /// and a working Next.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_player_who_has_rated_can_use_Next_as_soon_as_it_arrives(int rated, bool nextOn)
    {
        var rig = Rig(rated: rated);
        LoadAll(rig);
        rig.Frames(2);
        Assert.Equal(nextOn, NextOn(rig));
        Assert.Equal(!nextOn, rig.Node("RateUsBox").ActiveSelf);
    }

    [Fact]
    public void Yes_on_the_box_stores_rated_lets_Next_work_and_asks_for_the_store_page()
    {
        var rig = Rig();
        var asked = new List<string>();
        LoadAll(rig);
        rig.Frames(2);
        // Attached only after the load, so the list holds just what the tap on Yes asks for.
        ShellAds.Observer = asked.Add;
        Tap(rig, "Yes");
        Assert.Equal(1, rig.Engine.Store!.Get(RateUs.RatedKey));
        Assert.False(rig.Node("RateUsBox").ActiveSelf);
        Assert.True(NextOn(rig));
        Assert.Equal(new[] { nameof(ShellAds.RateUs) }, asked);
    }

    [Fact]
    public void Autoplay_loads_the_tipper_answers_the_box_no_and_goes_on_to_stone_delivery()
    {
        var run = GameRun.Start(new[] { "--scene", "5", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(4, run.Player!.Actions.Count(a => a.StartsWith("drag Rock", StringComparison.Ordinal)));
        Assert.Contains("tap No", run.Player.Actions);
        Assert.DoesNotContain("tap Yes", run.Player.Actions);
        // The run stops at the loading scene, so the destination is read from SceneIndex and not
        // from a load of its own.
        Assert.Equal(SceneList.StoneDelivery, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, run.Of("load").Last().GetProperty("index").GetInt32());
    }
}
