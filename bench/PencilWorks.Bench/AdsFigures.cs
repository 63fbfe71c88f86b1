using System.Diagnostics;
using PencilWorks.Game.Ads;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Bench;

/// <summary>
/// A frame with the ad manager settled (both banners drawn, every full-screen ad loaded) and the
/// pointer pressing and releasing now and then: what the ad network and the overlay's pointer routing
/// add to each frame, and that they allocate nothing.
/// </summary>
[FigureSource]
public static class AdsFigures
{
    static AdsFigures() => Figures.Add("frames with the ad manager settled (2 banners, 5 ads loaded)", Run);

    private static void Run()
    {
        GameStatics.Reset();
        var e = new Engine(new EngineOptions { Seed = 3 });
        e.Log.Output = null;
        ((TestAdNetwork)e.Ads).ConsentService.ConsentRequired = false;
        var cam = e.Spawn(new Node("Camera") { LocalPosition = new System.Numerics.Vector3(0, 0, -10) });
        cam.Add(new Platform.Graphics.Camera());
        var node = new Node("AdsManager");
        var consent = node.Add<ConsentController>();
        node.Add(new MobAdsNetwork { _consentController = consent });
        e.Spawn(node);
        const float dt = 1f / 60f;
        // start-up without a menu to load: the load request is dropped
        for (var i = 0; i < 240; i++) { e.RunFrame(dt); e.CancelPendingLoad(); e.EndFrame(); }

        for (var i = 0; i < 60; i++) Step(e, i, dt); // one round of presses first

        const int frames = 20000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Step(e, i, dt);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"banners drawn: {e.Overlay.Banners.Count}, frames: {frames}");
        Console.WriteLine($"frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.00} µs, allocated: {bytes} bytes in {frames} frames");

        // then a full-screen ad over the game, its Close button showing: the game stands paused under it
        MobAdsNetwork.instance!.ShowInterstitial();
        for (var i = 0; i < 240; i++) e.Frame(dt);
        var panel = e.Overlay.Panel;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) e.Frame(dt);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"under a full-screen ad (\"{panel?.Title}\", {(e.Paused ? "game paused" : "game running")}): allocated {bytes} bytes in {frames} frames");
    }

    // a tap on the game and one on a banner every half second
    private static void Step(Engine e, int i, float dt)
    {
        var at = i % 60 < 30 ? new System.Numerics.Vector2(600, 300) : new System.Numerics.Vector2(600, 775);
        if (i % 30 == 0) e.Input.MouseDown(at);
        if (i % 30 == 5) e.Input.MouseUp(at);
        e.Frame(dt);
    }
}
