/*
 * Writes small SVG files into a ContentFolder and checks what ArtCatalog makes of them: a size in
 * world units, an ArtException with a reason, or a FileNotFoundException. Sizes are remembered for
 * the whole process, so several tests build a second catalogue over the same folder to tell a
 * remembered answer from a fresh reading. The second class covers ArtCatalog.SizeStore, a static
 * hook that can supply known sizes and receives newly read ones, and must be reset after each
 * test.
 */
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Tests.Scenes;

public sealed class ArtCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case writes to its own
    /// ContentFolder and Dispose cleans up after it.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    private const string Ns = "xmlns=\"http://www.w3.org/2000/svg\"";
    private const string XLink = "xmlns:xlink=\"http://www.w3.org/1999/xlink\"";

    /// <summary>
    /// Width and height win over the viewBox, and a percentage counts as not given. With only one
    /// of them the other follows the viewBox's proportions: width 400 with a 200 by 100 box gives
    /// 400 by 200 px, so 4 by 2 units. An inch and 72 points are both 96 px.
    /// </summary>
    [Theory]
    [InlineData("width=\"200\" height=\"100\"", 2f, 1f)]
    [InlineData("width=\"150px\" height=\" 50px \"", 1.5f, 0.5f)]
    [InlineData("viewBox=\"0 0 300 120\"", 3f, 1.2f)]
    [InlineData("viewBox=\"-10,-10,80,40\"", 0.8f, 0.4f)]
    [InlineData("width=\"100%\" height=\"100%\" viewBox=\"0 0 64 32\"", 0.64f, 0.32f)]
    [InlineData("width=\"400\" viewBox=\"0 0 200 100\"", 4f, 2f)]
    [InlineData("height=\"50\" viewBox=\"0 0 200 100\"", 1f, 0.5f)]
    [InlineData("width=\"1in\" height=\"72pt\"", 0.96f, 0.96f)]
    [InlineData("width=\"200\" height=\"100\" viewBox=\"0 0 20 10\"", 2f, 1f)]
    public void The_size_comes_from_the_root_element_at_100_px_per_unit(string attributes, float w, float h)
    {
        // The declaration and the comment come before the root, so the reader has to get past them
        // to find the svg element.
        _content.RawArt("a", $"<?xml version=\"1.0\"?>\n<!-- drawn by hand -->\n<svg {Ns} {attributes}><g/></svg>");
        var size = new ArtCatalog(_content.Dir).SizeOf("a");
        Assert.Equal(w, size.X, 4);
        Assert.Equal(h, size.Y, 4);
    }

    /// <summary>
    /// The size alone does not make a picture usable. The second case has a valid width and height
    /// but is never closed, and the link cases have a good size too, so the catalogue must look
    /// through the entire file before it answers.
    /// </summary>
    [Theory]
    [InlineData("not xml at all", "not an SVG file")]
    [InlineData("<svg " + Ns + " width=\"10\" height=\"10\">", "not an SVG file")]
    [InlineData("<html width=\"10\" height=\"10\"/>", "the root element is <html>, not <svg>")]
    [InlineData("<svg " + Ns + "/>", "has no width, height or viewBox")]
    [InlineData("<svg " + Ns + " width=\"10\"/>", "gives only one of width and height")]
    [InlineData("<svg " + Ns + " width=\"ten\" height=\"10\"/>", "unreadable size")]
    [InlineData("<svg " + Ns + " viewBox=\"0 0 10\"/>", "does not have four numbers")]
    [InlineData("<svg " + Ns + " width=\"0\" height=\"10\"/>", "is not a size")]
    [InlineData("<svg " + Ns + " width=\"1000000\" height=\"10\"/>", "no picture of the game is larger than 20000 px a side")]
    [InlineData("<svg " + Ns + " " + XLink + " width=\"10\" height=\"10\"><image xlink:href=\"file:///etc/passwd\"/></svg>", "\"file:///etc/passwd\" outside itself")]
    [InlineData("<svg " + Ns + " width=\"10\" height=\"10\"><image href=\"http://example.com/a.png\"/></svg>", "outside itself")]
    [InlineData("<svg " + Ns + " width=\"10\" height=\"10\"><image href=\"pic.png\"/></svg>", "\"pic.png\" outside itself")]
    [InlineData("<svg " + Ns + " width=\"10\" height=\"10\"><rect width=\"5\" height=\"5\" style=\"fill:url('file:///x#g')\"/></svg>", "outside itself")]
    [InlineData("<svg " + Ns + " width=\"10\" height=\"10\"><style>@import url(a.css);</style></svg>", "outside itself")]
    public void Unusable_art_is_an_error_naming_the_file(string text, string reason)
    {
        _content.RawArt("bad", text);
        var e = Assert.Throws<ArtException>(() => new ArtCatalog(_content.Dir).SizeOf("bad"));
        Assert.Contains(reason, e.Reason);
        // Art named "bad" is looked for as art/bad.svg under the content folder, and the message
        // must begin with that full path so that a reader can find the file.
        Assert.Equal(Path.Combine(_content.Dir, "art", "bad.svg"), e.FilePath);
        Assert.StartsWith(e.FilePath, e.Message);
    }

    /// <summary>
    /// The counterpart of the refused links above: a reference starting with # points into the same
    /// file, and a data: URI carries its content with it, so neither reaches outside the picture.
    /// </summary>
    [Theory]
    [InlineData("<use href=\"#a\"/>")]
    [InlineData("<use xlink:href=\"#a\"/>")]
    [InlineData("<rect width=\"5\" height=\"5\" fill=\"url(#grad)\"/>")]
    [InlineData("<image width=\"1\" height=\"1\" href=\"data:image/png;base64,iVBORw0KGgo=\"/>")]
    public void Links_inside_the_picture_and_inline_data_are_art_as_usual(string inner)
    {
        _content.RawArt("ok", "<svg " + Ns + " " + XLink + " width=\"10\" height=\"20\"><defs><linearGradient id=\"grad\"/><g id=\"a\"/></defs>" + inner + "</svg>");
        Assert.Equal(new System.Numerics.Vector2(0.1f, 0.2f), new ArtCatalog(_content.Dir).SizeOf("ok"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../scenes/x")]
    [InlineData("")]
    public void Missing_art_is_not_found(string name)
    {
        // A good picture at the place that "../scenes/x" leads to from the art folder. The name
        // must be turned down although the file exists and could be read.
        _content.Write("scenes/x.svg", $"<svg {Ns} width=\"1\" height=\"1\"/>");
        var catalog = new ArtCatalog(_content.Dir);
        Assert.False(catalog.Exists(name));
        Assert.Throws<FileNotFoundException>(() => catalog.SizeOf(name));
    }

    [Fact]
    public void Each_file_is_read_once_per_process()
    {
        _content.Art("once", 100, 100);
        var first = new ArtCatalog(_content.Dir);
        Assert.Equal(new Vector2(1, 1), first.SizeOf("once"));

        // a later catalog of the same folder gets the size read before, not the file's new text
        _content.RawArt("once", "broken");
        // The new text is not valid XML, so getting a size at all proves that the file was not
        // opened again. The memory belongs to the process and not to the catalogue instance.
        Assert.Equal(new Vector2(1, 1), new ArtCatalog(_content.Dir).SizeOf("once"));

        // Without the remembered size the file is read again, and its broken text now counts.
        ArtCatalog.ClearCache();
        Assert.Throws<ArtException>(() => new ArtCatalog(_content.Dir).SizeOf("once"));
    }

    [Fact]
    public void Sizes_can_be_asked_for_from_many_threads()
    {
        for (var i = 0; i < 20; i++) _content.Art($"t/{i}", 10 * (i + 1), 100);
        var catalog = new ArtCatalog(_content.Dir);
        var sizes = new Vector2[20];
        // Each of the 20 names is asked for ten times, so threads can meet on a picture that has
        // not been read yet. Calls for the same name write the same slot, but with equal values.
        // Picture 0 is 10 by 100 px and so 0.1 by 1 units.
        Parallel.For(0, 200, k => sizes[k % 20] = catalog.SizeOf($"t/{k % 20}"));
        for (var i = 0; i < 20; i++) Assert.Equal(new Vector2((i + 1) / 10f, 1), sizes[i]);
    }
}

/// <summary>The art catalogue with a store of sizes checked before (the window's).</summary>
[Collection("ArtSizeStore")]
public sealed class ArtCatalogSizeStoreTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose()
    {
        // The store is static and would otherwise stay in place for whatever test uses the
        // catalogue next.
        ArtCatalog.SizeStore = null;
        _content.Dispose();
    }

    // knows the pictures of its own folder only, so catalogues of other tests meanwhile are not misled
    private sealed class Store(string dir, Vector2? known) : IArtSizeStore
    {
        /// <summary>
        /// File names and pixel sizes in the order they were handed over, so the test can see that
        /// nothing else came.
        /// </summary>
        public readonly List<(string, Vector2)> Given = new();
        public bool TryGet(string path, out Vector2 pixels)
        {
            // An out parameter must be set on each path. The zero size given when nothing is known
            // goes with a false result, so it is not an answer.
            pixels = known ?? default;
            return known != null && path.StartsWith(dir, StringComparison.Ordinal);
        }
        public void Put(string path, Vector2 pixels)
        {
            // Art of another folder may arrive here while this store is installed, and it must not
            // count in the list.
            if (path.StartsWith(dir, StringComparison.Ordinal)) Given.Add((Path.GetFileName(path), pixels));
        }
    }

    [Fact]
    public void A_picture_the_store_knows_is_not_read_and_one_it_does_not_is_read_checked_and_handed_to_it()
    {
        // not XML at all: read, it would be refused
        _content.RawArt("known", "not xml at all");
        // The store speaks in pixels and the catalogue in units, so 300 by 100 becomes 3 by 1.
        var knowing = new Store(_content.Dir, new Vector2(300, 100));
        ArtCatalog.SizeStore = knowing;
        Assert.Equal(new Vector2(3, 1), new ArtCatalog(_content.Dir).SizeOf("known"));

        _content.RawArt("fresh", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"100\"/>");
        _content.RawArt("broken", "not xml at all");
        // With no known size this store answers false for each path and only collects, which
        // forces the catalogue to read the files.
        var learning = new Store(_content.Dir, null);
        ArtCatalog.SizeStore = learning;
        var catalog = new ArtCatalog(_content.Dir);
        Assert.Equal(new Vector2(2, 1), catalog.SizeOf("fresh"));
        Assert.Throws<ArtException>(() => catalog.SizeOf("broken"));
        // Only the picture that passed the check is handed over, in pixels. The broken one must
        // not be, or a later run would take its size from the store and miss the error.
        Assert.Equal(new[] { ("fresh.svg", new Vector2(200, 100)) }, learning.Given);
    }
}
