using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using PencilWorks.Autoplay;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using Raylib_cs;

namespace PencilWorks.Bench;

/// <summary>
/// The game's window in a process of its own, run the way the game's command line runs it, with a
/// player that only watches the clock: `PencilWorks.Bench window-child MODE [options]`. It prints
/// "key value" lines the figures read (see <see cref="WindowFigures"/>):
///
///   startup   the wall-clock moment, the CPU time and the VmHWM of the first frame on screen
///   frames    whole loop turns (input, update, drawing, overlay, swap) and the bytes each allocates
///   busiest   the same from the landing of tree cutting's first saw, the autoplay player playing up to it
///   switch    scene switches from the load request to the new scene's first frame on screen
///   overlay   frames under a banner, the consent panel, the parental gate and a full-screen ad
///
/// With --memory-detail the run also prints what its resident memory is made of at the end
/// (<see cref="MemoryDetail"/>) and the textures the window holds.
///
/// The window runs unthrottled (no vsync, no frame cap) with a fixed frame time, as a screenshot
/// run does (switch: a player's run made unthrottled, <see cref="DesktopHost.Unthrottled"/>), so a
/// loop turn is its whole cost. The frames and sprites of a moment can be written for
/// the bare program (--sprites FILE): the same textures as PNG files and the same rectangles and tints.
/// </summary>
internal static class WindowChild
{
    public static int Run(string[] args)
    {
        var mode = args[0];
        string scene = "0";
        var frames = 600;
        var warm = 120;
        var msaa = false;
        string? sprites = null;
        var memoryDetail = false;
        var extra = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--scene": scene = value; i++; break;
                case "--frames": frames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--warm": warm = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--msaa": msaa = value == "on"; i++; break;
                case "--sprites": sprites = value; i++; break;
                case "--memory-detail": memoryDetail = true; break;
                default: extra.Add(args[i]); break;
            }
        }
        var content = Platform.Scenes.Loading.ContentPaths.Find();
        var prefs = Path.Combine(Path.GetTempPath(), "pw-bench-prefs-" + Guid.NewGuid().ToString("N") + ".txt");
        var probe = new Probe(mode, warm, frames, sprites) { MemoryDetail = memoryDetail };
        var total = probe.TotalFrames;
        var line = new List<string>
        {
            "--scene", scene, "--content", content, "--prefs", prefs,
            "--max-frames", total.ToString(CultureInfo.InvariantCulture),
        };
        if (mode == "switch")
        {
            // a player's run, unthrottled with a fixed frame time: a screenshot run draws every frame,
            // the frame that asks for the switch too, where a player's run draws the new scene at once
            DesktopHost.Unthrottled = true;
            line.AddRange(new[] { "--fixed-dt", HeadlessHost.DefaultFrameTime.ToString("R", CultureInfo.InvariantCulture) });
        }
        // a screenshot far beyond the end: the window runs unthrottled with a fixed frame time
        else line.AddRange(new[] { "--screenshot", Path.Combine(Path.GetTempPath(), "pw-bench-never.png"), "--at-frame", "100000000" });
        line.AddRange(extra);
        var options = RunOptions.Parse(line.ToArray());
        // the hint is or-ed into the window's flags when it opens (the "before" of multisampling off)
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        // the switches go down the scene list, not the game's walk through the loading screen: the
        // window is told which scene comes next, as the game's walk tells it in a run of the game
        if (mode == "switch") DesktopHost.SceneAhead = e => e.ActiveScene.BuildIndex + 1;
        // as the game's command line makes it: the engine on a worker while the window opens, the sound
        // device opened and the sounds made once the first frame is on screen
        var code = DesktopHost.Run(() =>
        {
            Game.Shell.GameStatics.Reset();
            var engine = GameSetup.CreateEngine(options, new RaylibAudioBackend(openLater: true), new DesktopPlatform(), warmUpSounds: false);
            engine.Log.Output = null;
            probe.Attach(engine);
            return engine;
        }, options, probe);
        probe.Report(code);
        try { File.Delete(prefs); }
        catch (IOException) { }
        return code;
    }

    /// <summary>A "kB" line of /proc/self/status (VmRSS, VmHWM); -1 where there is none.</summary>
    public static long Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        return -1;
    }

    public static long UnixMicroseconds(DateTimeOffset t) => (t.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    private sealed class Probe : IFramePlayer
    {
        private readonly string _mode;
        private readonly int _warm;
        private readonly int _frames;
        private readonly string? _sprites;
        private readonly long[] _at;
        private readonly long[] _bytes;
        private readonly List<string> _out = new();
        private Engine _engine = null!;
        private int _calls;
        private long _lastStamp, _lastBytes;
        private AutoplayPlayer? _autoplay;
        private Sprite? _ghost;
        private int _measureFrom = -1;
        private int _bestCount = -1;
        private StringBuilder? _bestSprites;
        private HashSet<string>? _bestArt;
        private float _bestScale;

        // switches
        private readonly List<(int From, int To, double Ms, int Frames)> _switches = new();
        private Scene? _switchFrom;
        private long _switchAt;
        private int _switchCall;
        private bool _switchDrawn;
        private int _nextSwitchCall;
        private int _switchTarget;
        // the methods the window's thread compiled on the spot from the request to the new scene's first frame on screen
        private (long Methods, TimeSpan Time) _jitAt;
        private readonly List<(long Methods, double Ms)> _switchJit = new();

        // overlay phases: what is up, and from which loop turn to which it is measured
        private readonly List<(string What, int From, int To)> _phases = new();
        private int _phase;
        private int _phaseCall;

        public Probe(string mode, int warm, int frames, string? sprites)
        {
            _mode = mode;
            _warm = warm;
            _frames = frames;
            _sprites = sprites;
            TotalFrames = mode switch
            {
                "startup" => 2,
                "busiest" => 4000,
                "switch" => warm + 8 * 100,
                "overlay" => 6000,
                _ => warm + frames + 2,
            };
            _at = new long[TotalFrames + 2];
            _bytes = new long[TotalFrames + 2];
        }

        public int TotalFrames { get; }

        public bool MemoryDetail { get; init; }

        public string? Stuck { get; private set; }

        public void Attach(Engine engine)
        {
            _engine = engine;
            if (_mode == "busiest") _autoplay = new AutoplayPlayer(1);
        }

        public void BeforeFrame(Engine engine)
        {
            var stamp = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            // _at[k] and _bytes[k]: the whole loop turn of frame k (1-based), from its start to the next one's
            if (_calls > 0)
            {
                _at[_calls] = stamp - _lastStamp;
                _bytes[_calls] = bytes - _lastBytes;
            }
            _calls++;
            if (_calls == 2) FirstFrameOnScreen();
            switch (_mode)
            {
                case "frames": Frames(); break;
                case "busiest": Busiest(); break;
                case "switch": Switch(stamp); break;
                case "overlay": Overlay(); break;
            }
            if (_calls == TotalFrames && Stuck == null) Final();
            _lastStamp = Stopwatch.GetTimestamp();
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        private void FirstFrameOnScreen()
        {
            var now = DateTimeOffset.UtcNow;
            using var self = Process.GetCurrentProcess();
            _out.Add("first-frame-unix-us " + UnixMicroseconds(now).ToString(CultureInfo.InvariantCulture));
            _out.Add("cpu-first-frame-s " + self.TotalProcessorTime.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture));
            _out.Add("first-frame-vmhwm-kb " + Status("VmHWM").ToString(CultureInfo.InvariantCulture));
        }

        // The window stamps its first frame itself, the moment the swap has put it on screen, as the bare
        // program does; the second frame's start (above) comes after the work the window leaves until the
        // first frame is shown, so the window's own stamp replaces it where there is one.
        private void UseHostsFirstFrame()
        {
            if (DesktopHost.LastFigures is not { FirstFrameUtc: { } at } f) return;
            var inv = CultureInfo.InvariantCulture;
            for (var i = 0; i < _out.Count; i++)
            {
                if (_out[i].StartsWith("first-frame-unix-us ", StringComparison.Ordinal))
                    _out[i] = "first-frame-unix-us " + UnixMicroseconds(new DateTimeOffset(at, TimeSpan.Zero)).ToString(inv);
                else if (_out[i].StartsWith("cpu-first-frame-s ", StringComparison.Ordinal))
                    _out[i] = "cpu-first-frame-s " + f.FirstFrameCpu.TotalSeconds.ToString("0.000", inv);
                else if (_out[i].StartsWith("first-frame-vmhwm-kb ", StringComparison.Ordinal) && f.FirstFrameHwm > 0)
                    _out[i] = "first-frame-vmhwm-kb " + (f.FirstFrameHwm / 1024).ToString(inv);
            }
        }

        private void Final()
        {
            _out.Add("vmrss-kb " + Status("VmRSS").ToString(CultureInfo.InvariantCulture));
            _out.Add("vmhwm-kb " + Status("VmHWM").ToString(CultureInfo.InvariantCulture));
            if (MemoryDetail) _out.Add(Bench.MemoryDetail.Line());
        }

        // ------------------------------------------------------------ frames at rest

        private void Frames()
        {
            if (_calls == _warm) _measureFrom = _calls;
            if (_calls == _warm + _frames) Snapshot(force: true);
        }

        // ------------------------------------------------------------ tree cutting at its busiest

        private void Busiest()
        {
            if (_measureFrom < 0)
            {
                _ghost ??= _engine.Find("PSawCutter1")?.Get<Sprite>();
                if (_ghost != null && _ghost.Alpha >= 1)
                {
                    // let go of the pointer the way the player would, then measure the cut and the fall
                    _engine.Input.MouseUp(_engine.Input.MousePosition);
                    _measureFrom = _calls + 1;
                    return;
                }
                _autoplay!.BeforeFrame(_engine);
                return;
            }
            if (_calls > _measureFrom && _calls <= _measureFrom + 240) Snapshot(force: false);
            if (_calls == _measureFrom + 241) Done();
        }

        /// <summary>Ends the run at the end of this frame (the session hears it as the player's word).</summary>
        private void Done()
        {
            if (Stuck != null) return;
            Final();
            Stuck = "measured";
        }

        // ------------------------------------------------------------ scene switches

        private void Switch(long stamp)
        {
            if (_switchFrom != null)
            {
                if (!_switchDrawn && _engine.ActiveScene != _switchFrom)
                {
                    _switchDrawn = true; // this turn draws the new scene's first frame
                    return;
                }
                if (_switchDrawn)
                {
                    var ms = Stopwatch.GetElapsedTime(_switchAt, stamp).TotalMilliseconds;
                    _switches.Add((_switchTarget - 1, _switchTarget, ms, _calls - _switchCall));
                    _switchJit.Add((System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitAt.Methods,
                        (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitAt.Time).TotalMilliseconds));
                    _switchFrom = null;
                    _nextSwitchCall = _calls + 90;
                }
                return;
            }
            if (_calls == _warm || (_nextSwitchCall > 0 && _calls == _nextSwitchCall && _switches.Count < 8))
            {
                _switchFrom = _engine.ActiveScene;
                _switchTarget = _engine.ActiveScene.BuildIndex + 1;
                _switchDrawn = false;
                _switchCall = _calls;
                _switchAt = Stopwatch.GetTimestamp();
                _jitAt = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true));
                _engine.LoadScene(_switchTarget);
            }
        }

        // ------------------------------------------------------------ overlays

        private const int Settle = 30, Measured = 240;

        private void Overlay()
        {
            var o = _engine.Overlay;
            var since = _calls - _phaseCall;
            switch (_phase)
            {
                case 0: // the consent form of a first start
                    if (o.Panel != null && !o.Panel.FullWindow) Next("consent panel");
                    else if (_calls > 1200) { _phase = 2; _phaseCall = _calls; }
                    break;
                case 1:
                    if (since == Settle + Measured)
                    {
                        o.Panel?.Buttons[0].OnPress();
                        _phase = 2;
                        _phaseCall = _calls;
                    }
                    break;
                case 2: // the banners the ads manager shows once the consent is answered
                    if (o.Panel == null && o.Banners.Any(b => b.Visible) && since > 60) Next("banner");
                    break;
                case 3:
                    if (since == Settle + Measured)
                    {
                        Game.Shell.ParentalGate.Ask(_engine, () => { });
                        Next("parental gate (banners under it)");
                    }
                    break;
                case 4:
                    if (since == Settle + Measured)
                    {
                        o.Close();
                        Game.Ads.MobAdsNetwork.instance?.ShowInterstitial();
                        _phase = 5;
                        _phaseCall = _calls;
                    }
                    break;
                case 5: // once its Close button shows
                    if (o.Panel is { FullWindow: true } ad && ad.Buttons.Count > 0 && ad.Buttons[0].Visible && since > 10) Next("full-screen ad");
                    else if (since > 1200) { _out.Add("overlay-missing full-screen ad"); Done(); }
                    break;
                case 6:
                    if (since == Settle + Measured + 1) { _phase = 7; Done(); }
                    break;
            }
        }

        private void Next(string what)
        {
            _phase++;
            _phaseCall = _calls;
            _phases.Add((what, _calls + Settle, _calls + Settle + Measured));
        }

        // ------------------------------------------------------------ the bare program's sprites

        /// <summary>Keeps the frame's draw list in the bare program's terms when it is the fullest yet (or when forced).</summary>
        private void Snapshot(bool force)
        {
            if (_sprites == null) return;
            var list = new DrawList();
            list.Collect(_engine);
            var count = 0;
            for (var i = 0; i < list.Count; i++)
                count += list[i].Component is ParticleEffect p ? p.LiveCount : 1;
            if (!force && count <= _bestCount) return;
            _bestCount = count;
            var cam = _engine.MainCamera!;
            var screen = _engine.Input.ScreenSize;
            var (_, _, _, vh) = cam.Viewport(screen);
            var ppu = vh / (2 * cam.OrthographicSize);
            _bestScale = ArtAtlas.ScaleFor(vh);
            var art = DesktopHost.ArtOf(_engine.ActiveScene);
            art.UnionWith(DesktopHost.ArtOf(_engine.PersistentScene));
            var sb = new StringBuilder();
            var inv = CultureInfo.InvariantCulture;
            var bg = SceneRenderer.Straight(cam.Background);
            sb.Append(inv, $"size {(int)screen.X} {(int)screen.Y}\nclear {bg.R} {bg.G} {bg.B}\n");
            var skipped = 0;
            for (var i = 0; i < list.Count; i++)
            {
                switch (list[i].Component)
                {
                    case Sprite s:
                        var node = s.Node;
                        var scale = node.LossyScale;
                        var p = cam.WorldToScreen(node.Position, screen);
                        var picture = ArtRequest.Key(s.Art, s.Density);
                        sb.Append(inv, $"sprite-art {picture} {MathF.Sign(scale.X)} {MathF.Sign(scale.Y)} {p.X} {screen.Y - p.Y} {MathF.Abs(scale.X) * ppu} {MathF.Abs(scale.Y) * ppu} {-node.Rotation}");
                        var t = SceneRenderer.Premultiplied(s.Color);
                        sb.Append(inv, $" {t.R} {t.G} {t.B} {t.A}\n");
                        art.Add(picture);
                        break;
                    case ParticleEffect fx:
                        foreach (ref readonly var q in fx.Live)
                        {
                            if (q.Color.A <= 0 || q.Size <= 0) continue;
                            if (q.ArtIndex < 0 || q.ArtIndex >= fx.Art.Count) { skipped++; continue; }
                            var sp = cam.WorldToScreen(q.Position, screen);
                            var name = ArtRequest.Key(fx.Art[q.ArtIndex], fx.Density);
                            sb.Append(inv, $"particle-art {name} {sp.X} {screen.Y - sp.Y} {q.Size * ppu} {-q.Rotation}");
                            var t2 = SceneRenderer.Premultiplied(q.Color);
                            sb.Append(inv, $" {t2.R} {t2.G} {t2.B} {t2.A}\n");
                            art.Add(name);
                        }
                        break;
                    default:
                        skipped++;
                        break;
                }
            }
            sb.Append(inv, $"# not drawn by the bare program: {skipped}\n");
            _bestSprites = sb;
            _bestArt = art;
        }

        /// <summary>Writes the kept frame for the bare program: PNG files of its art at the window's raster scale and one line a sprite.</summary>
        private void WriteSprites()
        {
            if (_sprites == null || _bestSprites == null || _bestArt == null) return;
            var dir = Path.GetDirectoryName(Path.GetFullPath(_sprites))!;
            Directory.CreateDirectory(dir);
            var artDir = Path.Combine(Platform.Scenes.Loading.ContentPaths.Find(), "art");
            var ids = new Dictionary<string, (int Id, RasterizedArt Raster)>(StringComparer.Ordinal);
            var outText = new StringBuilder();
            var inv = CultureInfo.InvariantCulture;
            foreach (var name in _bestArt.Order(StringComparer.Ordinal))
            {
                var (file, density) = ArtRequest.Split(name);
                var raster = SvgRasterizer.Rasterize(Path.Combine(artDir, file + ".svg"), _bestScale, mipmaps: false, cache: null, density);
                var png = Path.Combine(dir, $"art{ids.Count:000}.png");
                SavePng(raster, png);
                ids[name] = (ids.Count, raster);
                outText.Append(inv, $"texture {ids[name].Id} {png}\n");
            }
            foreach (var l in _bestSprites.ToString().Split('\n'))
            {
                var f = l.Split(' ');
                if (f[0] == "sprite-art")
                {
                    var (id, r) = ids[f[1]];
                    var src = new Rectangle(0, 0, MathF.Min(r.ContentPixels.X, r.Width), MathF.Min(r.ContentPixels.Y, r.Height));
                    if (f[2] == "-1") src.Width = -src.Width;
                    if (f[3] == "-1") src.Height = -src.Height;
                    float F(int k) => float.Parse(f[k], inv);
                    var w = r.SizeUnits.X * F(6);
                    var h = r.SizeUnits.Y * F(7);
                    outText.Append(inv, $"sprite {id} {src.X} {src.Y} {src.Width} {src.Height} {F(4)} {F(5)} {w} {h} {w / 2} {h / 2} {F(8)} {f[9]} {f[10]} {f[11]} {f[12]}\n");
                }
                else if (f[0] == "particle-art")
                {
                    var (id, r) = ids[f[1]];
                    float F(int k) => float.Parse(f[k], inv);
                    var k2 = F(4) / MathF.Max(r.SizeUnits.X, r.SizeUnits.Y);
                    var w = r.SizeUnits.X * k2;
                    var h = r.SizeUnits.Y * k2;
                    outText.Append(inv, $"sprite {id} 0 0 {MathF.Min(r.ContentPixels.X, r.Width)} {MathF.Min(r.ContentPixels.Y, r.Height)} {F(2)} {F(3)} {w} {h} {w / 2} {h / 2} {F(5)} {f[6]} {f[7]} {f[8]} {f[9]}\n");
                }
                else if (l.Length > 0) outText.Append(l).Append('\n');
            }
            File.WriteAllText(_sprites, outText.ToString());
            _out.Add("sprites-file " + _sprites);
            _out.Add("snapshot-items " + _bestCount.ToString(CultureInfo.InvariantCulture));
        }

        private static unsafe void SavePng(RasterizedArt r, string path)
        {
            fixed (byte* p = r.Pixels)
            {
                var image = new Image { Data = p, Width = r.Width, Height = r.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
            }
        }

        // ------------------------------------------------------------ the report

        public void Report(int code)
        {
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine("exit " + code.ToString(inv));
            UseHostsFirstFrame();
            foreach (var l in _out) Console.WriteLine(l);
            var printed = _out.Count;
            switch (_mode)
            {
                case "frames":
                    Turns("frames", _measureFrom, _measureFrom + _frames);
                    break;
                case "busiest":
                    if (_measureFrom > 0) Turns("frames", _measureFrom, _measureFrom + 240);
                    else Console.WriteLine("busiest-missing the first saw never landed");
                    break;
                case "switch":
                    // the window's own record of each switch: the loop turns it took, the load at the end of
                    // the request's frame, the rest of the time from the picture before on screen to the new
                    // scene's first (the window's first frame time holds the load), the turn before, and the
                    // window's own time from the request to the swap; then the game frames the probe saw
                    var seen = DesktopHost.LastFigures?.Switches ?? new List<SceneSwitch>();
                    for (var k = 0; k < _switches.Count; k++)
                    {
                        var (from, to, ms, n) = _switches[k];
                        var w = k < seen.Count ? seen[k] : null;
                        var (jitted, jitMs) = k < _switchJit.Count ? _switchJit[k] : (-1, double.NaN);
                        Console.WriteLine(string.Create(inv,
                            $"switch {from} {to} {ms:0.00} {w?.Turns ?? -1} {w?.LoadMs ?? double.NaN:0.00} {(w == null ? double.NaN : w.FirstFrameMs - w.LoadMs):0.00} {w?.SteadyFrameMs ?? double.NaN:0.00} {(w?.BuiltAhead == true ? 1 : 0)} {jitted} {jitMs:0.00} {w?.RequestToShownMs ?? double.NaN:0.00} {n}"));
                    }
                    break;
                case "overlay":
                    foreach (var (what, from, to) in _phases) Turns("overlay " + what.Replace(' ', '_'), from, to);
                    if (_phase < 7)
                        Console.WriteLine($"overlay-missing: stopped at step {_phase} (panel \"{_engine.Overlay.Panel?.Title}\", {_engine.Overlay.Banners.Count(b => b.Visible)} banners showing, scene {_engine.ActiveScene.Name})");
                    break;
            }
            WriteSprites();
            if (MemoryDetail && DesktopHost.LastFigures is { } host)
                _out.Add(string.Create(inv, $"memory-textures {host.EndTextures} {host.EndTextureBytes / 1024}"));
            foreach (var l in _out.Skip(printed)) Console.WriteLine(l);
        }

        /// <summary>Prints the loop turns [from, to): median and 99th percentile in ms, and the bytes each allocated.</summary>
        private void Turns(string what, int from, int to)
        {
            var inv = CultureInfo.InvariantCulture;
            to = Math.Min(to, _calls - 1);
            if (from <= 0 || to <= from)
            {
                Console.WriteLine($"{what}-missing");
                return;
            }
            var ms = new List<double>();
            var allocating = 0;
            long most = 0, total = 0;
            for (var k = from; k < to; k++)
            {
                ms.Add(Stopwatch.GetElapsedTime(0, _at[k]).TotalMilliseconds);
                if (_bytes[k] > 0) allocating++;
                most = Math.Max(most, _bytes[k]);
                total += _bytes[k];
            }
            ms.Sort();
            var sortedBytes = _bytes[from..to].Order().ToArray();
            Console.WriteLine(string.Create(inv,
                $"{what} n={ms.Count} median-ms={ms[ms.Count / 2]:0.0000} p99-ms={ms[Math.Min(ms.Count - 1, ms.Count * 99 / 100)]:0.0000} " +
                $"median-bytes={sortedBytes[sortedBytes.Length / 2]} allocating-frames={allocating} most-bytes={most} total-bytes={total}"));
        }
    }
}
