using System.Diagnostics;
using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using Raylib_cs;

namespace PencilWorks.Desktop;

internal sealed partial class DesktopWindow
{
    private void Loop(RunSession session)
    {
        var screenshotFrame = _options.Screenshot != null ? _options.AtFrame ?? DesktopHost.DefaultScreenshotFrame : -1;
        var tour = _tour;
        if (tour != null)
        {
            if (tour.Scenes.Count == 0)
            {
                _engine.Log.Error("the screenshot tour found no scenes in the scene list");
                session.Finish(1, "error");
                return;
            }
            try { tour.Begin(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _engine.Log.Error($"the screenshot tour cannot write to {_options.ScreenshotTour}: {e.Message}");
                session.Finish(1, "error");
                return;
            }
        }
        var automaticDt = Automated ? _options.FixedDt ?? HeadlessHost.DefaultFrameTime : (float?)null;

        while (true)
        {
            // the close button says so for one frame a press; the child lock may keep the window open
            if ((Raylib.WindowShouldClose() && _guard.Close()) || _guard.CloseGranted)
            {
                session.Finish(0, "closed");
                break;
            }
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            _engine.Input.ScreenSize = new Vector2(w, h);
            Keys();
            if (!Automated) FollowFocus();
            PollPointer(h);

            var measured = Raylib.GetFrameTime();
            var dt = automaticDt ?? session.FrameTime(TurnTime(measured));
            var updateAt = Stopwatch.GetTimestamp();
            session.BeginFrame(dt);
            // a switch asked for in this frame is drawn in this turn: the new scene's first frame, not the request's
            var drawing = false;
            if (SwitchesInThisTurn() && !EndFrameAndRunTheNewScene(session, updateAt, w, h, out drawing)) break;

            // art made again for a new window size leaves the old pixels behind: hand them back once it is in
            if (_atlas!.FollowViewport(_renderer!.Picture.Height > 0 ? _renderer.Picture.Height : PictureHeight(w, h))) _trimmed = false;
            // the scene ahead is looked for once the first frame is on screen (see below)
            if (FirstFrameAt != null) _near!.Tick();
            _fonts!.UploadWhenReady();
            // a new scene's first frame uploads nothing more: what waits is the art of scenes ahead
            if (!_near!.PlanDue) _atlas.Pump();
            TrimOnceArtIsIn();

            if (!drawing) Raylib.BeginDrawing();
            _renderer.Draw(_engine, w, h);
            // a stage that replays itself: its last picture is kept and wiped off the new round
            _wipe.Draw(_engine.Transition, _renderer.Picture);
            if (SceneTransition.IsReload(_engine.PendingLoad, _engine.ActiveScene)) _wipe.Keep(_renderer.Picture);
            _painter!.Draw(_engine.Overlay, w, h);
            _dev.Draw(_engine, w, h, measured, _renderer.DrawnCount);

            var frame = _engine.Clock.Frame;
            var done = false;
            var failed = false;
            if (frame == screenshotFrame)
            {
                failed = !Capture(_options.Screenshot!);
                done = true;
            }
            if (tour != null && TourAfterDraw(tour, ref failed)) done = true;
            if (_captureTo != null)
            {
                if (Capture(_captureTo)) _signs.Flash(_since.Elapsed.TotalSeconds);
                _captureTo = null;
            }
            _signs.Draw(w, h, _engine.Audio.Backend.Muted, _since.Elapsed.TotalSeconds);
            DesktopHost.BeforeSwap?.Invoke(_engine);
            Raylib.EndDrawing();

            if (FirstFrameAt == null)
            {
                FirstFrameAt = _since.Elapsed;
                Figures.FirstFrame();
                // the scene likely to come next is built on a worker and its art made only now: the
                // first frame needs neither
                _near!.Plan();
                // the sounds not made yet are made now, behind the first frame (a clip played earlier was
                // made when it was played); the music when a scene that plays it is near (NearScenes).
                // One clip at a time: two at once held about 4 MB more at start-up's peak, and nothing
                // waits for them (a clip played before its turn is made when played)
                if (_engine.Audio.Library is { } sounds) _soundsMade = GameSetup.WarmUp(sounds, music: false, threads: 1);
                _fonts!.Start();
                // the device too, unless a sound of the first frame has opened it already
                if (_engine.Audio.Backend is RaylibAudioBackend { Silent: true }) _engine.Log.Info(RaylibAudioBackend.SilentMessage);
            }
            if (Figures.FontUploadedFrame == 0 && !_fonts!.Pending) Figures.FontUploadedFrame = _engine.Clock.Frame;
            FrameShown();
            _near!.AfterFrame();
            // the replay wipe's copy is made once before a stage's first replay, while one is near
            if (!_wipe.WarmedUp && _near.ReloadNear) _wipe.WarmUp();
            if (_wipe.Holding) Figures.WipeTextureFrames++;

            tour?.HoldLoads();
            if (failed)
            {
                session.Finish(1, "error");
                break;
            }
            if (done)
            {
                session.EndFrame();
                tour?.Finish(_fonts?.FontFile);
                session.Finish(0, tour != null ? "screenshot-tour" : "screenshot");
                break;
            }
            if (!EndGameFrame(session, tour)) break;
        }
    }

    /// <summary>The end of a game frame, where a requested load is carried out; false when the run is over.</summary>
    private bool EndGameFrame(RunSession session, ScreenshotTour? tour)
    {
        var loading = _engine.PendingLoad != null;
        var endAt = Stopwatch.GetTimestamp();
        if (!session.EndFrame()) return false;
        if (loading) _loadMs = Stopwatch.GetElapsedTime(endAt).TotalMilliseconds;
        tour?.AfterEndFrame();
        if (_engine.LoadFailure == null) return true;
        session.Finish(1, "error");
        return false;
    }

    // A lambda in the loop that captures the loop's locals makes its closure at the top of every turn,
    // tour or not: the tour's capture lives here, made only on a tour's frames.
    private bool TourAfterDraw(ScreenshotTour tour, ref bool failed)
    {
        var missed = false;
        var done = tour.AfterDraw(path => missed |= !Capture(path));
        failed |= missed;
        return done;
    }
}
