/*
 * Checks the test ad network and the overlay inside a running Engine, above all who receives a
 * press and when an answer arrives. Rig builds the engine with a camera and a button that fills
 * the picture, so a press the overlay does not take is counted by PressProbe. The tests show
 * panels, load ads or post actions and then step frames of 1/60 s. Presses, load answers and
 * posted actions take effect during frames, so the checks come after Frames or Tap.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Ads;

/// <summary>Counts the presses the game hears.</summary>
internal sealed class PressProbe : Behaviour
{
    /// <summary>
    /// Kept apart so that a test can tell a press that has begun from one that has also ended.
    /// </summary>
    public int Downs, Ups;
    protected override void OnPointerDown() => Downs++;
    protected override void OnPointerUp() => Ups++;
}

[Collection("Game")]
public class TestNetworkTests
{
    private sealed class Rig
    {
        public Rig()
        {
            // Comes before the engine is built, so that static game state left by another test
            // does not reach this one.
            GameStatics.Reset();
            Engine = new Engine();
            Engine.Log.Output = null;
            // Fixed because the tests use pixel positions, such as the banner rectangle and the
            // middle at (600, 400).
            Engine.Input.ScreenSize = new Vector2(1200, 800);
            var cam = Engine.Spawn(new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) });
            cam.Add(new Camera());
            // a button that covers the whole picture
            var button = Engine.Spawn(new Node("Button"));
            button.Add(new HitArea { Size = new Vector3(20, 20, 0.2f) });
            Game = button.Add<PressProbe>();
            // The cast relies on an engine made without options using the test network; any other
            // type throws here.
            Network = (TestAdNetwork)Engine.Ads;
            // 0.2 s is 12 frames of 1/60 s, so tests that step 15 or 20 frames are past the
            // answer.
            Network.Latency = 0.2f;
        }

        public Engine Engine { get; }
        public TestAdNetwork Network { get; }
        public PressProbe Game { get; }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Engine.Frame(1 / 60f);
        }

        /// <summary>
        /// A frame runs after the press and another after the release, so the engine sees them
        /// separately. Both touch events carry the same finger number, which ties the release to
        /// its press.
        /// </summary>
        public void Tap(Vector2 at, bool touch = false)
        {
            if (touch) Engine.Input.TouchEvent(3, TouchPhase.Began, at);
            else Engine.Input.MouseDown(at);
            Frames(1);
            if (touch) Engine.Input.TouchEvent(3, TouchPhase.Ended, at);
            else Engine.Input.MouseUp(at);
            Frames(1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_panel_is_up_presses_go_to_it_and_the_game_hears_none(bool touch)
    {
        var r = new Rig();
        var pressed = 0;
        r.Engine.Overlay.Show(new OverlayPanel("Title", "Body", new[] { new OverlayButton("OK", Rgba.White, () => pressed++) }));
        var ok = r.Engine.Overlay.Layout(r.Engine.Input.ScreenSize).Buttons[0].Rect.Center;
        // Even a press that misses the button must stay with the panel, since the game's own
        // button lies under every point.
        r.Tap(new Vector2(50, 50), touch); // beside the button
        r.Tap(ok, touch);
        Assert.Equal(1, pressed);
        Assert.Equal((0, 0), (r.Game.Downs, r.Game.Ups));

        r.Engine.Overlay.Close();
        // The same point reaches the game once the panel is closed, which shows that the panel was
        // what held the presses back.
        r.Tap(ok, touch);
        Assert.Equal((1, 1), (r.Game.Downs, r.Game.Ups));
    }

    /// <summary>
    /// The first press is released elsewhere and must not count; the second is held for five frames
    /// and counts once, on release and not while held.
    /// </summary>
    [Fact]
    public void A_button_fires_only_when_pressed_and_released_on_it_over_several_frames()
    {
        var r = new Rig();
        var pressed = 0;
        r.Engine.Overlay.Show(new OverlayPanel("T", "B", new[] { new OverlayButton("OK", Rgba.White, () => pressed++) }));
        var ok = r.Engine.Overlay.Layout(r.Engine.Input.ScreenSize).Buttons[0].Rect.Center;
        r.Engine.Input.MouseDown(ok);
        r.Frames(5);
        Assert.Equal(0, pressed);
        r.Engine.Input.MouseUp(new Vector2(5, 5)); // slid off before letting go
        r.Frames(1);
        Assert.Equal(0, pressed);
        r.Engine.Input.MouseDown(ok);
        r.Frames(5);
        r.Engine.Input.MouseUp(ok);
        r.Frames(1);
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// The game is told of a release as soon as the panel appears, so nothing stays held down
    /// behind it. The real release comes later and must not be counted a second time, so the pair
    /// stays (1, 1).
    /// </summary>
    [Fact]
    public void A_panel_that_comes_up_during_a_game_press_ends_that_press_for_the_game()
    {
        var r = new Rig();
        r.Engine.Input.MouseDown(new Vector2(600, 400));
        r.Frames(2);
        Assert.Equal((1, 0), (r.Game.Downs, r.Game.Ups));
        r.Engine.Overlay.Show(new OverlayPanel("T", "B", Array.Empty<OverlayButton>()));
        r.Frames(1);
        Assert.Equal((1, 1), (r.Game.Downs, r.Game.Ups));
        r.Engine.Input.MouseUp(new Vector2(600, 400));
        r.Frames(1);
        Assert.Equal((1, 1), (r.Game.Downs, r.Game.Ups));
    }

    [Fact]
    public void A_press_on_a_banner_goes_to_the_banner_and_elsewhere_to_the_game()
    {
        var r = new Rig();
        var view = r.Network.CreateBannerView(TestAdUnits.Banner, AdSize.Banner, AdPosition.Top);
        var clicks = 0;
        view.OnAdClicked += () => clicks++;
        view.LoadAd(new AdRequest());
        r.Frames(15);
        var rect = r.Engine.Overlay.Layout(r.Engine.Input.ScreenSize).Banners.Single().Rect;
        // Centred and at the top: x is (1200 - 320) / 2 = 440 and y is 800 - 50 = 750, with y
        // counted from the bottom of the screen.
        Assert.Equal(new ScreenRect(440, 750, 320, 50), rect);
        r.Tap(rect.Center);
        Assert.Equal(1, clicks);
        Assert.Equal(0, r.Game.Downs);
        r.Tap(new Vector2(600, 300));
        Assert.Equal(1, clicks);
        Assert.Equal(1, r.Game.Downs);

        view.Hide();
        // A hidden banner no longer takes presses, so the same point now raises the game's count
        // to 2.
        r.Tap(rect.Center);
        Assert.Equal(1, clicks);
        Assert.Equal(2, r.Game.Downs);
        view.Destroy();
        Assert.Empty(r.Engine.Overlay.Banners);
    }

    /// <summary>
    /// A latency of 1 s is 60 frames: after 59 there is no answer, after 61 there must be one. The
    /// range of 60 to 61 leaves room for rounding in the summed steps. Game time is stopped, so
    /// only real time can bring the answer.
    /// </summary>
    [Fact]
    public void Loads_answer_after_the_latency_in_real_time_on_the_frame_loop()
    {
        var r = new Rig();
        r.Network.Latency = 1;
        r.Engine.Clock.TimeScale = 0;
        IInterstitialAd? got = null;
        long answeredFrame = -1;
        r.Network.LoadInterstitial(TestAdUnits.Interstitial, new AdRequest(), (ad, _) => { got = ad; answeredFrame = r.Engine.Clock.Frame; });
        Assert.Null(got); // never at once
        r.Frames(59);
        Assert.Null(got);
        r.Frames(2);
        Assert.NotNull(got);
        Assert.InRange(answeredFrame, 60, 61);
        Assert.True(got!.CanShowAd());
    }

    /// <summary>
    /// An action posted from within a posted action waits for the following frame, so the two run
    /// at start + 1 and start + 2 and not both in the first.
    /// </summary>
    [Fact]
    public void Posted_actions_run_at_the_next_frame_and_also_while_the_game_is_paused()
    {
        var r = new Rig();
        r.Engine.Pause();
        var ran = new List<long>();
        r.Network.RunOnMainThread(() =>
        {
            ran.Add(r.Engine.Clock.Frame);
            r.Network.RunOnMainThread(() => ran.Add(r.Engine.Clock.Frame));
        });
        Assert.Empty(ran);
        var start = r.Engine.Clock.Frame;
        r.Frames(3);
        Assert.Equal(new[] { start + 1, start + 2 }, ran);
    }

    /// <summary>
    /// A load always answers with either an ad or an error. Being offline and having no fill give
    /// different texts, and the second names the ad unit.
    /// </summary>
    [Theory]
    [InlineData(true, true, null)]
    [InlineData(false, true, "no network: the test ad network cannot be reached")]
    [InlineData(true, false, "no fill: the test ad network has no ad for pencilworks-test/rewarded")]
    public void Faults_on_demand_fail_every_load_with_an_error_text(bool online, bool fill, string? error)
    {
        var r = new Rig();
        r.Engine.App.NetworkOverride = online;
        r.Network.Fill = fill;
        (IRewardedAd? Ad, AdError? Error)? answer = null;
        // The answer is a nullable pair, so "no answer yet" can be told from an answer whose ad is
        // null.
        r.Network.LoadRewarded(TestAdUnits.Rewarded, new AdRequest(), (ad, e) => answer = (ad, e));
        r.Frames(20);
        Assert.NotNull(answer);
        Assert.Equal(error, answer!.Value.Error?.ToString());
        Assert.Equal(error == null, answer.Value.Ad != null);
    }

    /// <summary>
    /// The throwing action is posted first, so the second one runs only if the failure is caught
    /// and counted for each action by itself.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_reported_and_the_network_goes_on()
    {
        var r = new Rig();
        var second = false;
        r.Network.RunOnMainThread(() => throw new InvalidOperationException("boom"));
        r.Network.RunOnMainThread(() => second = true);
        r.Frames(1);
        Assert.True(second);
        Assert.Equal(1, r.Engine.FailureCount);
    }

    [Fact]
    public void A_full_screen_ad_does_not_open_over_another_panel_and_says_why()
    {
        var r = new Rig();
        IInterstitialAd? ad = null;
        r.Network.LoadInterstitial(TestAdUnits.Interstitial, new AdRequest(), (a, _) => ad = a);
        // The ad has to be loaded before the dialog goes up, so that the dialog is the only reason
        // left for Show to fail.
        r.Frames(15);
        r.Engine.Overlay.Show(new OverlayPanel("A dialog", "", Array.Empty<OverlayButton>()));
        AdError? failed = null;
        ad!.OnAdFullScreenContentFailed += e => failed = e;
        ad.Show();
        r.Frames(1);
        Assert.Equal("a panel is on the screen", failed?.Message);
        // The refused ad must leave no trace: the engine is not paused and the dialog is still the
        // panel on the screen.
        Assert.False(r.Engine.Paused);
        Assert.Equal("A dialog", r.Engine.Overlay.Panel!.Title);
    }
}
