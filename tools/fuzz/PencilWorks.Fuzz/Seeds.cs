using System.Numerics;
using System.Text;
using PencilWorks.Desktop;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Fuzz;

/// <summary>
/// The stored files a run writes, made small through the game's own writers, as seeds for the targets
/// whose inputs the game writes itself (the shipped content seeds the others: see fuzz.sh).
/// </summary>
public static class Seeds
{
    public static void Write(string root)
    {
        string Dir(string target)
        {
            var d = Path.Combine(root, target);
            Directory.CreateDirectory(d);
            return d;
        }

        // the prefs: as a first run leaves them, and after a few stages and settings
        var prefs = Path.Combine(Dir("prefs"), "prefs.txt");
        var store = new IntStore(prefs);
        store.Set("music", 1);
        File.Copy(prefs, Path.Combine(Dir("prefs"), "one-key"), overwrite: true);
        store.Set("sound", 0);
        store.Set("stage.02.done", 3);
        store.Set("ads.count", -12);
        store.Delete("sound");
        File.Move(prefs, Path.Combine(Dir("prefs"), "several-keys"), overwrite: true);
        foreach (var lockFile in Directory.GetFiles(Dir("prefs"), "*.lock")) File.Delete(lockFile);

        // the consent, in each state the service writes (its own writer runs only from a form's answer)
        foreach (var status in Enum.GetValues<Platform.Ads.ConsentStatus>())
            File.WriteAllText(Path.Combine(Dir("consent"), status.ToString()), $"pencilworks-ad-consent 1\nstatus={status}\nend\n");

        // a raster entry of a tiny picture, with and without its mipmaps
        var art = new RasterCache(Path.Combine(root, "tmp-art"));
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37);
        var picture = new RasterizedArt(4, 4, pixels, new Vector2(0.04f, 0.04f), 100f);
        const string svg = "<svg/>";
        art.Store(svg, 1f, false, picture);
        File.Copy(art.FileFor(svg, 1f, false), Path.Combine(Dir("raster"), "plain"), overwrite: true);
        var levels = SvgRasterizer.MipLevelsFor(4, 4);
        var mipPixels = new byte[RasterCache.LevelBytes(4, 4, levels)];
        art.Store(svg, 1f, true, new RasterizedArt(4, 4, mipPixels, new Vector2(0.04f, 0.04f), 100f, levels));
        File.Copy(art.FileFor(svg, 1f, true), Path.Combine(Dir("raster"), "mipmaps"), overwrite: true);
        Directory.Delete(Path.Combine(root, "tmp-art"), recursive: true);

        // the file of art sizes, with the size the target asks for among others
        var sizesFile = Path.Combine(Dir("artsize"), "sizes");
        var sizes = new ArtSizeCache(sizesFile);
        sizes.Add("<svg width=\"3\" height=\"2\"/>"u8, new Vector2(3, 2));
        sizes.Add("<svg/>"u8, new Vector2(300, 1000.5f));
        sizes.Add(Encoding.UTF8.GetBytes("<svg width=\"20000\"/>"), new Vector2(20000, 1));

        // a font atlas of one glyph, with and without mipmaps
        var fonts = new FontCache(Dir("font"));
        var metrics = new int[FontAtlasData.GlyphInts];
        for (var i = 0; i < metrics.Length; i++) metrics[i] = i + 65;
        var recs = new[] { 0f, 0f, 2f, 2f };
        fonts.Store(Path.Combine(Dir("font"), "one-glyph"), metrics, recs, 2, 2, 1, 1, new byte[] { 1, 2, 3, 4 });
        fonts.Store(Path.Combine(Dir("font"), "one-glyph-mipmaps"), metrics, recs, 2, 2, 2, 1, new byte[] { 1, 2, 3, 4, 5 });

        // the starts of the image kinds whose size the limits read
        var images = Dir("artlimits");
        File.WriteAllBytes(Path.Combine(images, "png"), Convert.FromHexString("89504E470D0A1A0A0000000D494844520000001000000010080600000000"));
        File.WriteAllBytes(Path.Combine(images, "gif"), Encoding.Latin1.GetBytes("GIF89a\x10\x00\x10\x00\x80\x00\x00"));
        File.WriteAllBytes(Path.Combine(images, "bmp"), Convert.FromHexString("424D36000000000000003600000028000000100000001000000001002000"));
        File.WriteAllBytes(Path.Combine(images, "jpeg"), Convert.FromHexString("FFD8FFE000104A46494600010100000100010000FFC0001108001000100301220002110103110100"));
        File.WriteAllBytes(Path.Combine(images, "webp-vp8x"), Encoding.Latin1.GetBytes("RIFF\x24\x00\x00\x00WEBPVP8X\x0a\x00\x00\x00\x00\x00\x00\x00\x0f\x00\x00\x0f\x00\x00"));
        File.WriteAllBytes(Path.Combine(images, "webp-vp8l"), Encoding.Latin1.GetBytes("RIFF\x24\x00\x00\x00WEBPVP8L\x0a\x00\x00\x00\x2f\x0f\xc0\x03\x00\x00\x00\x00\x00\x00"));
        File.WriteAllBytes(Path.Combine(images, "webp-vp8"), Encoding.Latin1.GetBytes("RIFF\x24\x00\x00\x00WEBPVP8 \x0a\x00\x00\x00\x00\x00\x00\x9d\x01\x2a\x10\x00\x10\x00\x00\x00"));
    }
}
