using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>A piece of art ready to draw: its texture, the part of it the art covers, and its size in world units.</summary>
public sealed class ArtTexture
{
    internal ArtTexture(string name) { Name = name; }

    public string Name { get; }
    public Texture2D Texture { get; internal set; }

    /// <summary>The texture pixels the art covers (the raster's last column or row may be partly covered).</summary>
    public Rectangle Source { get; internal set; }

    public Vector2 SizeUnits { get; internal set; }
    public float PixelsPerUnit { get; internal set; }

    /// <summary>What the texture holds, smaller levels included.</summary>
    internal long Bytes { get; set; }
}

/// <summary>
/// The SVGs under the art folder, rasterised at the window's pixel density as scenes ask for them and
/// kept as textures while a scene near the one on screen uses them. Rasterising runs on worker threads
/// (each picture on its own Skia surface); uploading runs on the main thread, which owns the GL
/// context, a few pictures a frame. <see cref="Load"/> makes pictures ready at once (a scene's art
/// before its first frame); <see cref="TryGet"/> never waits, so a picture asked for before its
/// texture is in is simply not drawn yet. <see cref="Retain"/> gives back the textures no near scene
/// uses; they are made again, from the disk cache when it has them, once a scene asks for them again.
/// Pictures are named as <see cref="ArtRequest"/> names them: art a scene shows magnified is a picture
/// of its own, made denser than the window's density and drawn at the same size.
/// </summary>
public sealed class ArtAtlas : IDisposable
{
    private const int Queued = 0, Running = 1, Done = 2;

    // The event is only ever waited on with Wait(), never through its wait handle, so it holds no
    // handle to release; disposing it while a worker may still be about to set it would race.
    [SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "no wait handle to release")]
    private sealed class Entry
    {
        public Entry(string name, string path, float density) { Name = name; Path = path; Density = density; }
        public readonly string Name;
        public readonly string Path;
        public readonly float Density;  // art shown magnified is made this many times denser (see ArtRequest)
        public int State;
        public float Scale;             // the scale the next raster is made at
        public float RasterScale;       // the scale the last raster was made at
        public RasterizedArt? Raster;
        public ArtException? Error;
        public readonly ManualResetEventSlim Finished = new(false);
        public ArtTexture? Texture;     // what is drawn now (an older scale while a sharper raster is made)
        public int UsedIn = -1;         // the scene (see NewScene) that last asked for it
    }

    private readonly string _artDir;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Entry> _urgent = new();
    private HashSet<string>? _kept; // the art near scenes use; null: everything is kept
    private readonly ConcurrentQueue<Entry> _background = new();
    private readonly List<Entry> _waitList = new();
    private readonly object _lock = new();
    private readonly int _maxWorkers;
    private int _workers;
    private bool _disposed;

    /// <param name="artDir">The folder of the SVG files (content/art).</param>
    /// <param name="scale">Raster scale: 1 is 100 px per world unit.</param>
    public ArtAtlas(string artDir, float scale)
    {
        _artDir = artDir;
        Scale = ScaleFor(scale * 1000f);
        _maxWorkers = Math.Max(1, Environment.ProcessorCount - 1);
    }

    /// <summary>
    /// The raster scales art is made at. A few steps rather than the exact size of the window, so that
    /// resizing does not rasterise everything again at every size and the cache on disk holds a few
    /// versions of a picture at most. The largest step is the most pixels a picture ever gets: beyond
    /// it (a window over 2200 px tall) the art is drawn slightly magnified.
    /// </summary>
    public static readonly float[] ScaleSteps = { 0.5f, 0.8f, 1f, 1.25f, 1.5f, 2f };

    public const float MinScale = 0.5f;
    public const float MaxScale = 2f;

    /// <summary>A step serves a picture drawn up to this much larger than the step's own density.</summary>
    public const float Stretch = 1.1f;

    /// <summary>Art is rasterised again, smaller, once the picture shrinks to this much below the scale it is made at.</summary>
    public const float ShrinkFactor = 1.5f;

    /// <summary>The viewport must keep its size this many frames before the art follows it (a window being dragged).</summary>
    public const int SettleFrames = 10;

    public string ArtDir => _artDir;

    /// <summary>Rasterised art kept between runs (none: every picture is rasterised).</summary>
    public RasterCache? Cache { get; init; }

    /// <summary>The raster scale art is made at now (1: 100 px per world unit).</summary>
    public float Scale { get; private set; }

    /// <summary>
    /// The raster scale that suits a letterboxed picture <paramref name="viewportHeight"/> pixels tall:
    /// the smallest step that is at most <see cref="Stretch"/> times too small, never more than <see cref="MaxScale"/>.
    /// </summary>
    public static float ScaleFor(float viewportHeight)
    {
        var wanted = viewportHeight / 1000f;
        if (float.IsNaN(wanted) || wanted <= 0) return MinScale;
        foreach (var step in ScaleSteps)
            if (step * Stretch >= wanted) return step;
        return MaxScale;
    }

    /// <summary>The bytes of every texture loaded now, smaller levels included.</summary>
    public long TextureBytes { get; private set; }

    /// <summary>How many pictures have been rasterised (every scale counted).</summary>
    public int RasterCount => _rasterCount;
    private int _rasterCount;

    /// <summary>How many textures are loaded now.</summary>
    public int TextureCount { get; private set; }

    public string PathOf(string name) => Path.Combine(_artDir, name.Replace('\\', '/') + ".svg");

    /// <summary>Every art name under the folder ("wood/saw"), sorted.</summary>
    public static List<string> ListArt(string artDir)
    {
        var names = new List<string>();
        if (!Directory.Exists(artDir)) return names;
        foreach (var f in Directory.EnumerateFiles(artDir, "*.svg", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(artDir, f).Replace('\\', '/');
            names.Add(rel[..^4]);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    // ================================================================ requests

    private Entry EntryFor(string name)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(name, out var e))
            {
                var (art, density) = ArtRequest.Split(name);
                e = new Entry(name, PathOf(art), density) { Scale = Scale };
                _entries.Add(name, e);
            }
            return e;
        }
    }

    /// <summary>Starts rasterising these pictures on the workers ahead of the rest.</summary>
    public void Prefetch(IEnumerable<string> names, bool urgent = true)
    {
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) continue;
            var e = EntryFor(n);
            if (Volatile.Read(ref e.State) == Queued) (urgent ? _urgent : _background).Enqueue(e);
        }
        StartWorkers();
    }

    /// <summary>Queues every picture of the art folder behind the urgent ones.</summary>
    public void PrefetchAll() => Prefetch(ListArt(_artDir), urgent: false);

    /// <summary>
    /// Rasterises these pictures now, in parallel (the calling thread helps), and uploads them; throws
    /// <see cref="ArtException"/> for the first one that is missing or broken.
    /// </summary>
    public void Load(IEnumerable<string> names)
    {
        _waitList.Clear();
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) continue;
            var e = EntryFor(n);
            _waitList.Add(e);
            if (Volatile.Read(ref e.State) == Queued) _urgent.Enqueue(e);
        }
        StartWorkers();
        while (_urgent.TryDequeue(out var job)) RunJob(job);
        foreach (var e in _waitList) Get(e.Name);
        _waitList.Clear();
    }

    /// <summary>The art ready to draw (main thread). Missing or broken art throws <see cref="ArtException"/>.</summary>
    public ArtTexture Get(string name)
    {
        Entry? e;
        lock (_lock) _entries.TryGetValue(name, out e);
        e ??= EntryFor(name);
        e.UsedIn = _scene;
        if (e.Texture != null && Volatile.Read(ref e.State) != Done) return e.Texture; // sharper one on its way
        if (Volatile.Read(ref e.State) == Queued) RunJob(e);
        e.Finished.Wait();
        if (e.Error != null) throw e.Error;
        if (e.Raster != null) Upload(e);
        return e.Texture!;
    }

    /// <summary>Whether the art is uploaded already (the draw will not wait for it).</summary>
    public bool IsReady(string name)
    {
        lock (_lock) return _entries.TryGetValue(name, out var e) && e.Texture != null;
    }

    /// <summary>
    /// The art if it can be drawn now (main thread): its texture, or a finished raster uploaded on the
    /// spot. False while it is still being made; it is then queued ahead of the rest. Missing or broken
    /// art throws <see cref="ArtException"/>, as <see cref="Get"/> does.
    /// </summary>
    public bool TryGet(string name, [NotNullWhen(true)] out ArtTexture? art)
    {
        Entry? e;
        lock (_lock) _entries.TryGetValue(name, out e);
        e ??= EntryFor(name);
        e.UsedIn = _scene;
        art = e.Texture;
        if (art != null) return true;
        switch (Volatile.Read(ref e.State))
        {
            case Done:
                if (e.Error != null) throw e.Error;
                if (e.Raster != null) Upload(e);
                art = e.Texture;
                return art != null;
            case Queued:
                _urgent.Enqueue(e);
                StartWorkers();
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Keeps the textures of these pictures and gives back every other one (main thread); rasters still
    /// on their way for other pictures are dropped when they arrive. Null keeps everything again.
    /// </summary>
    public void Retain(IEnumerable<string>? keep)
    {
        _kept = keep == null ? null : new HashSet<string>(keep, StringComparer.Ordinal);
        if (_kept == null) return;
        lock (_lock)
        {
            foreach (var e in _entries.Values)
                if (!Wanted(e)) Forget(e);
        }
    }

    private bool Wanted(Entry e) => _kept == null || e.UsedIn == _scene || _kept.Contains(e.Name);

    private int _scene;

    /// <summary>
    /// A new scene is on screen: art the last one asked for no longer counts as in use for
    /// <see cref="Retain"/> (art this one asks for, also art no scene file names, does).
    /// </summary>
    public void NewScene() => _scene++;

    /// <summary>The pictures whose textures are held now, sorted.</summary>
    public List<string> HeldArt()
    {
        var names = new List<string>();
        lock (_lock)
        {
            foreach (var e in _entries.Values)
                if (e.Texture != null) names.Add(e.Name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>How many textures <see cref="Retain"/> has given back so far.</summary>
    public int ReleasedCount { get; private set; }

    // a finished picture goes back to the start: no texture, no pixels; a picture being made is left to
    // finish and is dropped when its raster arrives
    private void Forget(Entry e)
    {
        lock (_lock)
        {
            if (Volatile.Read(ref e.State) != Done) return;
            if (e.Texture != null)
            {
                if (Raylib.IsWindowReady()) Raylib.UnloadTexture(e.Texture.Texture);
                TextureBytes -= e.Texture.Bytes;
                TextureCount--;
                ReleasedCount++;
                e.Texture = null;
            }
            e.Raster = null;
            e.Error = null;
            e.Finished.Reset();
            Volatile.Write(ref e.State, Queued);
        }
    }

    /// <summary>
    /// Once a frame on the main thread: uploads up to <paramref name="max"/> finished rasters and
    /// wakes workers for queued ones.
    /// </summary>
    public void Pump(int max = 4)
    {
        if (!_urgent.IsEmpty || !_background.IsEmpty) StartWorkers();
        if (_pendingUploads.IsEmpty) return;
        for (var i = 0; i < max && _pendingUploads.TryDequeue(out var e); i++)
        {
            if (e.Raster == null || e.Error != null) continue;
            if (!Wanted(e))
            {
                // no near scene uses it any more: neither its pixels nor its texture are kept
                Forget(e);
                i--;
                continue;
            }
            Upload(e);
            // made at a scale the window has left meanwhile: make it again at the one it has now
            if (e.RasterScale != Scale && Requeue(e)) StartWorkers();
        }
    }

    private readonly ConcurrentQueue<Entry> _pendingUploads = new();

    /// <summary>Nothing queued, being rasterised or waiting for upload.</summary>
    public bool Settled => _urgent.IsEmpty && _background.IsEmpty && _pendingUploads.IsEmpty && Volatile.Read(ref _workers) == 0;

    /// <summary>
    /// Follows the size of the picture on screen, once it has kept a size for <see cref="SettleFrames"/>
    /// calls: when it needs a larger step the art is rasterised again, sharper; when it has shrunk to
    /// <see cref="ShrinkFactor"/> below the step the art is rasterised again smaller, giving the larger
    /// textures back (the old textures are drawn until the new ones are in). True when it starts that.
    /// </summary>
    public bool FollowViewport(float viewportHeight)
    {
        var wanted = ScaleFor(viewportHeight);
        var worth = wanted > Scale || wanted * ShrinkFactor <= Scale;
        if (!worth)
        {
            _settling = 0;
            return false;
        }
        if (wanted != _settlingAt)
        {
            _settlingAt = wanted;
            _settling = 0;
        }
        if (++_settling < SettleFrames) return false;
        _settling = 0;
        Scale = wanted;
        lock (_lock)
        {
            foreach (var e in _entries.Values)
            {
                if (Volatile.Read(ref e.State) == Queued) e.Scale = wanted;
                else Requeue(e);
            }
        }
        StartWorkers();
        return true;
    }

    private float _settlingAt;
    private int _settling;

    /// <summary>Queues a finished picture to be made again at the atlas's scale.</summary>
    private bool Requeue(Entry e)
    {
        lock (_lock)
        {
            if (Volatile.Read(ref e.State) != Done || e.Error != null || e.RasterScale == Scale) return false;
            e.Finished.Reset();
            e.Scale = Scale;
            Volatile.Write(ref e.State, Queued);
            _background.Enqueue(e);
            return true;
        }
    }

    // ================================================================ workers

    private void StartWorkers()
    {
        while (true)
        {
            var n = Volatile.Read(ref _workers);
            if (n >= _maxWorkers || (_urgent.IsEmpty && _background.IsEmpty)) return;
            if (Interlocked.CompareExchange(ref _workers, n + 1, n) != n) continue;
            Task.Run(WorkerLoop);
        }
    }

    private void WorkerLoop()
    {
        try
        {
            while (!_disposed && (_urgent.TryDequeue(out var e) || _background.TryDequeue(out e)))
            {
                RunJob(e);
                if (e.Raster != null) _pendingUploads.Enqueue(e);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _workers);
        }
    }

    private void RunJob(Entry e)
    {
        if (Interlocked.CompareExchange(ref e.State, Running, Queued) != Queued) return;
        try
        {
            var scale = e.Scale;
            e.Raster = SvgRasterizer.Rasterize(e.Path, scale, mipmaps: true, Cache, e.Density);
            e.RasterScale = scale;
            e.Error = null;
            Interlocked.Increment(ref _rasterCount);
        }
        catch (ArtException ex) { e.Error = ex; }
        catch (Exception ex) { e.Error = new ArtException(e.Path, "cannot be drawn: " + ex.Message, ex); }
        finally
        {
            Volatile.Write(ref e.State, Done);
            e.Finished.Set();
        }
    }

    // ================================================================ textures

    private unsafe void Upload(Entry e)
    {
        var r = e.Raster;
        if (r == null) return;
        e.Raster = null;
        Texture2D tex;
        fixed (byte* p = r.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = r.Width,
                Height = r.Height,
                Mipmaps = r.MipLevels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image); // every level, made on the worker
        }
        if (tex.Id == 0) throw new ArtException(e.Path, $"the {r.Width}×{r.Height} texture could not be made");
        Raylib.SetTextureFilter(tex, r.MipLevels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);

        var art = e.Texture;
        if (art == null)
        {
            art = new ArtTexture(e.Name);
            TextureCount++;
        }
        else
        {
            Raylib.UnloadTexture(art.Texture);
            TextureBytes -= art.Bytes;
        }
        var content = r.ContentPixels;
        art.Texture = tex;
        art.Source = new Rectangle(0, 0, MathF.Min(content.X, r.Width), MathF.Min(content.Y, r.Height));
        art.SizeUnits = r.SizeUnits;
        art.PixelsPerUnit = r.PixelsPerUnit;
        art.Bytes = r.Pixels.LongLength;
        TextureBytes += art.Bytes;
        e.Texture = art;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // a worker finishes the picture it is making and stops; none may outlive the atlas, since the
        // next window's atlas purges Skia's caches once its own art is in
        var deadline = Environment.TickCount64 + 10_000;
        while (Volatile.Read(ref _workers) > 0 && Environment.TickCount64 < deadline) Thread.Sleep(1);
        lock (_lock)
        {
            foreach (var e in _entries.Values)
            {
                if (e.Texture != null && Raylib.IsWindowReady()) Raylib.UnloadTexture(e.Texture.Texture);
                e.Texture = null;
            }
            _entries.Clear();
        }
        TextureCount = 0;
        TextureBytes = 0;
    }
}
