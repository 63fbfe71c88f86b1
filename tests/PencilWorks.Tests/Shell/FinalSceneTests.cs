using PencilWorks.Game.Ads;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.App;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Tests.Ads;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Shell;

/// <summary>The shipped final scene: the held drive down the long road, the celebration and the end panel.</summary>
[Collection("Game")]
public class FinalSceneTests
{
    private readonly SceneRig _rig = new(SceneList.Final);

    private Node Cam => _rig.Camera.Node;
    private Node Truck => _rig.Node("Truck");
    private bool EngineRunning => _rig.Node("CarSound").Get<AudioSource>()!.IsPlaying;
    private int Praise => _rig.Plays(c => c.StartsWith("praise", StringComparison.Ordinal));
    private int Jingles => _rig.Plays(c => c == "par");

    private Vector2 Screen(Node n) => _rig.Camera.WorldToScreen(n.Position, _rig.Engine.Input.ScreenSize);

    private void Press(Node n)
    {
        _rig.Engine.Input.MouseDown(Screen(n));
        _rig.Engine.Frame(SceneRig.Dt);
    }

    private void Release(Node n)
    {
        _rig.Engine.Input.MouseUp(Screen(n));
        _rig.Engine.Frame(SceneRig.Dt);
    }

    // a press and a release reach the scene once the button has shown its press (a short scale)
    private void Tap(Node n)
    {
        Press(n);
        _rig.Frames(10);
        Release(n);
        _rig.Frames(10);
    }

    private void HoldUntilDriving(Node btn)
    {
        Press(btn);
        for (var i = 0; i < 60 && !EngineRunning; i++) _rig.Engine.Frame(SceneRig.Dt);
        Assert.True(EngineRunning);
    }

    private void LetGoUntilStopped(Node btn)
    {
        Release(btn);
        for (var i = 0; i < 60 && EngineRunning; i++) _rig.Engine.Frame(SceneRig.Dt);
        Assert.False(EngineRunning);
    }

    /// <summary>How far view and truck go in <paramref name="seconds"/> of frames.</summary>
    private (float Cam, float Truck) Travel(float seconds)
    {
        var (cam, truck) = (Cam.LocalPosition.X, Truck.LocalPosition.X);
        _rig.Seconds(seconds);
        return (Cam.LocalPosition.X - cam, Truck.LocalPosition.X - truck);
    }

    /// <summary>Holds the drive button until it goes away (the view has arrived); the seconds it took.</summary>
    private float DriveToTheEnd()
    {
        var btn = _rig.Node("RightBtn");
        Press(btn);
        var frames = 1;
        for (; btn.ActiveSelf && frames < 1500; frames++) _rig.Engine.Frame(SceneRig.Dt);
        _rig.Engine.Input.MouseUp(Screen(btn));
        _rig.Engine.Frame(SceneRig.Dt);
        Assert.False(btn.ActiveSelf, "the view never arrived");
        return frames * SceneRig.Dt;
    }

    // seconds held, let go, held again: the drive goes on at 6 units a second from where it stopped
    [Theory]
    [InlineData(1.0f, 0.5f, 1.0f)]
    [InlineData(0.3f, 2.0f, 2.2f)]
    [InlineData(2.5f, 0.1f, 0.4f)]
    public void Letting_go_stops_truck_view_and_engine_and_holding_again_goes_on_at_the_same_pace(float first, float pause, float second)
    {
        var btn = _rig.Node("RightBtn");
        HoldUntilDriving(btn);
        var (cam, truck) = Travel(first);
        Assert.Equal(FinalObj.DriveSpeed * first, cam, 1);
        Assert.Equal(cam, truck, 3);                                      // side by side all the way

        LetGoUntilStopped(btn);
        var (camStop, truckStop) = (Cam.LocalPosition.X, Truck.LocalPosition.X);
        Assert.Equal((0f, 0f), Travel(pause));

        HoldUntilDriving(btn);
        var step = FinalObj.DriveSpeed * SceneRig.Dt;
        Assert.InRange(Cam.LocalPosition.X - camStop, 0f, step + 0.001f);  // on from where it stopped
        (cam, truck) = Travel(second);
        Assert.Equal(FinalObj.DriveSpeed * second, cam, 1);               // at the same pace
        Assert.Equal(cam, truck, 3);
        Assert.Equal(camStop - truckStop, Cam.LocalPosition.X - Truck.LocalPosition.X, 3);
        Assert.True(btn.ActiveSelf);
        Assert.Equal(0, Praise);
    }

    [Fact]
    public void The_whole_road_takes_about_nine_and_a_half_seconds_and_both_end_on_their_own_places()
    {
        var seconds = DriveToTheEnd();
        Assert.InRange(seconds, 9.2f, 9.8f);
        Assert.Equal(FinalObj.CameraTargetX, Cam.LocalPosition.X, 3);
        Assert.Equal(FinalObj.TruckTargetX, Truck.LocalPosition.X, 2);
    }

    // the truck given a longer or a shorter way than the view: only the view's arrival counts
    [Theory]
    [InlineData(-8f)]      // the truck still on its way when the view arrives
    [InlineData(40f)]      // the truck there long before the view
    public void Arrival_is_decided_by_the_camera_alone(float truckStart)
    {
        Truck.LocalPosition = Truck.LocalPosition with { X = truckStart };
        var btn = _rig.Node("RightBtn");
        Press(btn);
        var frames = 0;
        for (; btn.ActiveSelf && frames < 1500; frames++)
        {
            _rig.Engine.Frame(SceneRig.Dt);
            if (btn.ActiveSelf) Assert.True(Cam.LocalPosition.X < FinalObj.CameraTargetX);
        }
        Assert.False(btn.ActiveSelf);
        Assert.Equal(FinalObj.CameraTargetX, Cam.LocalPosition.X, 3);
        Assert.InRange(frames * SceneRig.Dt, 9.2f, 9.8f);                    // the view's own way, at 6 a second
        _rig.Frames(3);
        Assert.Equal(1, Praise);
    }

    [Fact]
    public void A_drive_let_go_just_short_of_the_end_does_not_arrive()
    {
        var btn = _rig.Node("RightBtn");
        HoldUntilDriving(btn);
        _rig.Seconds(9.2f);
        LetGoUntilStopped(btn);
        Assert.InRange(Cam.LocalPosition.X, FinalObj.CameraTargetX - 2f, FinalObj.CameraTargetX - 0.01f);
        _rig.Seconds(3f);
        Assert.True(btn.ActiveSelf);
        Assert.False(FinalObj.next);
        Assert.Equal(0, Praise);
        Assert.Equal(0, Jingles);
    }

    [Fact]
    public void The_arrival_celebrates_once_and_the_end_panel_springs_into_view()
    {
        var balloons = _rig.Node("Balloons").LocalPosition.Y;
        DriveToTheEnd();
        _rig.Frames(2);
        Assert.False(FinalObj.next);                                          // consumed
        Assert.False(EngineRunning);
        Assert.Equal(1, Praise);
        Assert.Equal(1, Jingles);
        var panel = _rig.Node("NextBtn");
        var before = panel.LocalPosition;
        _rig.Seconds(0.9f);
        Assert.Equal(before, panel.LocalPosition);                            // it waits a second
        _rig.Seconds(5f);
        Assert.Equal(59.9f, panel.LocalPosition.X, 2);
        Assert.Equal(-0.54f, panel.LocalPosition.Y, 2);
        // the panel stands in the middle of the last view, above the truck
        Assert.InRange(panel.Position.X - Cam.Position.X, -0.5f, 0.5f);
        Assert.True(panel.Position.Y - 2.2f > Truck.Position.Y + 1.3f);
        Assert.Equal(1, Praise);
        Assert.Equal(1, Jingles);
        Assert.Equal(1, _rig.Plays(c => c == "horn"));
        Assert.Equal(1, _rig.Plays(c => c == "whoosh"));
        Assert.True(_rig.Node("Balloons").LocalPosition.Y > balloons + 5f);   // floating away
        Assert.False(_rig.Node("RightBtn").ActiveSelf);
    }

    /// <summary>Drives to the end and waits for the panel; then a tap on <paramref name="button"/>.</summary>
    private List<string> TapOnThePanel(string button)
    {
        var timeline = new List<string>();
        _rig.Engine.LoadRequested += r => timeline.Add("load " + r.Index);
        ShellAds.Observer = timeline.Add;
        DriveToTheEnd();
        _rig.Seconds(6f);
        Tap(_rig.Node(button));
        return timeline;
    }

    [Theory]
    [InlineData("ReplayBtn", SceneList.TreeCutting)]
    [InlineData("HomeBtn", SceneList.MainMenu)]
    public void Replay_and_Home_lead_through_the_loading_screen_and_its_interstitial(string button, int target)
    {
        var timeline = TapOnThePanel(button);
        Assert.Equal(new[] { "load " + SceneList.Loading }, timeline.Where(e => e.StartsWith("load ", StringComparison.Ordinal)));
        Assert.Equal(target, LoadingScreen2.SceneIndex);
        Assert.False(LoadingScreen2.Stop_Ad);
        _rig.Frames(2);
        Assert.Equal(SceneList.Loading, _rig.Engine.ActiveScene.BuildIndex);
        _rig.Seconds(5.5f);
        var interstitial = timeline.IndexOf("ShowInterstitial");
        Assert.True(interstitial >= 0, string.Join(", ", timeline));
        Assert.True(timeline.IndexOf("load " + target) > interstitial, string.Join(", ", timeline));
    }

    [Fact]
    public void The_rating_button_asks_the_grown_ups_first_and_opens_nothing_by_itself()
    {
        var node = new Node("AdsManager");
        var consent = node.Add<ConsentController>();
        node.Add(new MobAdsNetwork { _consentController = consent, PackageName = "org.pencilworks.game" });
        _rig.Engine.Spawn(node);
        // the ad manager's start-up asks about ads first; the grown-ups say no
        for (var i = 0; i < 300 && _rig.Engine.Overlay.Panel == null; i++) _rig.Engine.Frame(SceneRig.Dt);
        GateAnswers.Press(_rig.Engine, TestConsentService.DeclineLabel);
        // its start-up done, it goes to the menu and lives on; the final scene comes again
        for (var i = 0; i < 600 && _rig.Engine.ActiveScene.BuildIndex != SceneList.MainMenu; i++) _rig.Engine.Frame(SceneRig.Dt);
        Assert.NotNull(MobAdsNetwork.instance);
        _rig.Engine.LoadSceneNow(SceneList.Final);
        _rig.Frames(2);
        Assert.Null(_rig.Engine.Overlay.Panel);
        var platform = (HeadlessPlatform)_rig.Engine.App.Platform;
        var timeline = TapOnThePanel("RateBtn");
        Assert.Contains("RateUs", timeline);
        Assert.NotNull(ParentalGate.Showing(_rig.Engine));
        Assert.Empty(platform.Opened);
        GateAnswers.Press(_rig.Engine, ParentalGate.CancelLabel);
        _rig.Frames(2);
        Assert.Empty(platform.Opened);
        Assert.Null(_rig.Engine.Overlay.Panel);
        Assert.DoesNotContain(timeline, e => e.StartsWith("load ", StringComparison.Ordinal));
    }
}
