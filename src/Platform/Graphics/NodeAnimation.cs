using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>What an animation track writes.</summary>
public enum AnimProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local rotation in degrees (the key's x).</summary>
    Rotation,
    /// <summary>Local scale (x, y, z; a z of 0, as "[x, y]" gives, counts as 1).</summary>
    Scale,
    /// <summary>The sprite's alpha (the key's x); its colour stays.</summary>
    Alpha,
    /// <summary>The sprite's picture (the key's art), swapped at each key, never blended.</summary>
    Picture,
}

/// <summary>One key of a track: at time <see cref="T"/> the property has <see cref="Value"/> (or <see cref="Art"/>).</summary>
public sealed class AnimKey
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float T { get; set; }

    /// <summary>Position or scale; x alone for rotation and alpha.</summary>
    public Vector3 Value { get; set; }

    /// <summary>The picture, for a <see cref="AnimProperty.Picture"/> track.</summary>
    [ArtName]
    public string Art { get; set; } = "";
}

/// <summary>The keys of one property of one node of the clip.</summary>
public sealed class AnimTrack
{
    /// <summary>The node, as a path of child names from the clip's node ("Arm/Hand"); "" = the clip's node.</summary>
    public string Path { get; set; } = "";

    public AnimProperty Property { get; set; }

    /// <summary>Keys in time order (they are put in order when the clip first meets them).</summary>
    public List<AnimKey> Keys { get; set; } = new();
}

/// <summary>
/// A keyframed clip on the node and its descendants. Values are blended linearly between keys
/// (pictures step); before the first key a track holds the first value, after the last the last.
/// A once-clip that reaches its end holds its last frame and stops writing, so other code may move
/// the nodes afterwards. <see cref="Enabled"/> is the clip's on/off switch: while it is off the clip
/// neither advances nor writes, and switching it on again resumes where it was.
/// </summary>
[SceneKey("animation")]
public sealed class NodeAnimation : PlayableComponent
{
    private sealed class Binding
    {
        public AnimTrack? Track;
        public string? Path;
        public List<AnimKey>? Keys;
        public string[] Segments = Array.Empty<string>();
        public Node? Target;
    }

    private readonly List<Binding> _bindings = new();
    private double _time;

    public List<AnimTrack> Tracks { get; set; } = new();

    /// <summary>Starts over at the end, for ever.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds of the clip; 0 or less = the time of the last key.</summary>
    public float Length { get; set; }

    /// <summary>The on/off switch. Off: no advance, no writes. On again: resumes from <see cref="Time"/>.</summary>
    public bool Enabled { get; set; } = true;


    [NotInScene]
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    [NotInScene]
    public float Time => (float)_time;

    /// <summary>The clip's length in use: <see cref="Length"/>, or the time of the last key.</summary>
    [NotInScene]
    public float EffectiveLength
    {
        get
        {
            if (Length > 0) return Length;
            var last = 0f;
            foreach (var t in Tracks)
                foreach (var k in t.Keys)
                    if (k.T > last) last = k.T;
            return last;
        }
    }

    // a play starts from the start; the next frame step shows time 0
    protected override void Begin()
    {
        _time = 0;
        IsPlaying = true;
    }

    // a stop leaves the nodes in the pose they have
    protected override void End() => IsPlaying = false;

    protected override void Step(float dt)
    {
        if (!IsPlaying || !Enabled) return;
        var length = EffectiveLength;
        if (Fresh) Fresh = false;
        else if (dt > 0) _time += dt;
        var finished = false;
        if (_time >= length)
        {
            if (Loop && length > 0) _time %= length;
            else if (!Loop) { _time = length; finished = true; }
            else _time = 0;
        }
        Sample((float)_time);
        if (finished) IsPlaying = false;
    }

    /// <summary>Writes every track's value at time <paramref name="t"/>.</summary>
    private void Sample(float t)
    {
        Bind();
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            var keys = b.Track!.Keys;
            if (keys.Count == 0) continue;
            var target = Resolve(b);
            if (target == null) continue;
            switch (b.Track.Property)
            {
                case AnimProperty.Position:
                    target.LocalPosition = Blend(keys, t);
                    break;
                case AnimProperty.Rotation:
                    target.LocalRotation = Blend(keys, t).X;
                    break;
                case AnimProperty.Scale:
                    var s = Blend(keys, t);
                    if (s.Z == 0) s.Z = 1;
                    target.LocalScale = s;
                    break;
                case AnimProperty.Alpha:
                    var sprite = target.Get<Sprite>();
                    if (sprite != null) sprite.Alpha = Blend(keys, t).X;
                    break;
                case AnimProperty.Picture:
                    var pic = target.Get<Sprite>();
                    var art = StepArt(keys, t);
                    if (pic != null && art.Length > 0 && !string.Equals(pic.Art, art, StringComparison.Ordinal)) pic.SetFrame(art);
                    break;
            }
        }
    }

    private static Vector3 Blend(List<AnimKey> keys, float t)
    {
        var first = keys[0];
        if (t <= first.T || keys.Count == 1) return first.Value;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t >= b.T) continue;
            var a = keys[i - 1];
            var span = b.T - a.T;
            var u = span > 0 ? (t - a.T) / span : 1f;
            return Vector3.Lerp(a.Value, b.Value, u);
        }
        return keys[^1].Value;
    }

    private static string StepArt(List<AnimKey> keys, float t)
    {
        var art = keys[0].Art;
        for (var i = 1; i < keys.Count; i++)
        {
            if (keys[i].T > t) break;
            art = keys[i].Art;
        }
        return art;
    }

    // ------------------------------------------------------------------ paths

    /// <summary>Matches the bindings to the tracks; work is done only when the tracks have changed.</summary>
    private void Bind()
    {
        var tracks = Tracks;
        while (_bindings.Count > tracks.Count) _bindings.RemoveAt(_bindings.Count - 1);
        while (_bindings.Count < tracks.Count) _bindings.Add(new Binding());
        for (var i = 0; i < tracks.Count; i++)
        {
            var b = _bindings[i];
            var track = tracks[i];
            if (ReferenceEquals(b.Track, track) && ReferenceEquals(b.Path, track.Path) && ReferenceEquals(b.Keys, track.Keys)) continue;
            b.Track = track;
            b.Path = track.Path;
            b.Keys = track.Keys;
            b.Segments = (track.Path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
            b.Target = null;
            SortKeys(track.Keys);
        }
    }

    /// <summary>The track's node: cached, and looked up again once it is gone from under this node.</summary>
    private Node? Resolve(Binding b)
    {
        var cached = b.Target;
        if (cached != null && !cached.Destroyed && IsUnderClip(cached)) return cached;
        Node? n = Node;
        foreach (var part in b.Segments)
        {
            n = LiveChild(n, part);
            if (n == null) break;
        }
        b.Target = n;
        return n;
    }

    // a child destroyed this frame is still in the tree until the frame ends; its successor is meant
    private static Node? LiveChild(Node parent, string name)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Destroyed && c.Name == name) return c;
        }
        return null;
    }

    private bool IsUnderClip(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p == Node) return true;
        return false;
    }

    // a stable insertion sort: keys written out of order still play in time order
    private static void SortKeys(List<AnimKey> keys)
    {
        for (var i = 1; i < keys.Count; i++)
        {
            var k = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].T > k.T)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = k;
        }
    }
}
