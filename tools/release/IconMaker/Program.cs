/*
 * Renders one SVG at many sizes and packs the results, returning 2 for a wrong argument count, 1
 * when the SVG does not load and 0 at the end. The rasters all come from Png, which captures the
 * loaded picture, so the load must succeed first. The .ico and .icns containers are built by hand
 * in memory around those PNG bytes, then written whole. The hicolor step runs before them and
 * creates the output directory they are written into.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

// IconMaker SVG OUTDIR: the hicolor PNGs (16 to 512 px), a Windows .ico, a macOS .icns and the
// window's own icon for the game's content, all drawn from one SVG.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: IconMaker ICON.svg PACKAGING_DIR CONTENT_DIR");
    return 2;
}
var svgPath = args[0];
var outDir = args[1];
var contentDir = args[2];
const string Id = "io.github.pencilworks.PencilWorks";

using var svg = new SKSvg();
if (svg.Load(svgPath) is not { } picture)
{
    Console.Error.WriteLine($"{svgPath}: not a picture");
    return 1;
}

byte[] Png(int size)
{
    var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var surface = SKSurface.Create(info);
    var canvas = surface.Canvas;
    canvas.Clear(SKColors.Transparent);
    var bounds = picture.CullRect;
    // Each axis has its own factor, so a picture of 64 by 32 drawn at 128 is scaled by 2 and 4: a
    // source that is not square gets stretched.
    canvas.Scale(size / bounds.Width, size / bounds.Height);
    canvas.DrawPicture(picture);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
{
    var dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, Id + ".png"), Png(size));
}
var scalable = Path.Combine(outDir, "hicolor", "scalable", "apps");
Directory.CreateDirectory(scalable);
File.Copy(svgPath, Path.Combine(scalable, Id + ".svg"), true);

// .ico: a directory of PNG images (Windows Vista and later read PNG entries at every size)
var icoSizes = new[] { 16, 24, 32, 48, 64, 128, 256 };
var icoImages = icoSizes.Select(Png).ToArray();
using (var ico = new MemoryStream())
{
    // Six bytes of header plus 16 per image: seven sizes give 118, which is also where the first
    // image starts. Bytes not set below stay zero, as the reserved fields require.
    var head = new byte[6 + (16 * icoSizes.Length)];
    BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1);
    BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)icoSizes.Length);
    var offset = head.Length;
    for (var i = 0; i < icoSizes.Length; i++)
    {
        var e = head.AsSpan(6 + (16 * i));
        // The width is a single byte, so 256 does not fit and the format writes it as 0.
        e[0] = (byte)(icoSizes[i] >= 256 ? 0 : icoSizes[i]);
        e[1] = e[0];
        BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)icoImages[i].Length);
        BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
        // Offsets count from the start of the file, so the images must be written below in this
        // same order with nothing between them.
        offset += icoImages[i].Length;
    }
    ico.Write(head);
    foreach (var image in icoImages) ico.Write(image);
    File.WriteAllBytes(Path.Combine(outDir, "pencilworks.ico"), ico.ToArray());
}

// .icns: typed PNG entries, 16 to 1024 px
var icnsTypes = new (string Type, int Size)[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
using (var icns = new MemoryStream())
{
    var entries = icnsTypes.Select(t => (t.Type, Data: Png(t.Size))).ToArray();
    // Lengths in .icns are big-endian and include the 8 bytes of type and length, both for the
    // file and for each entry.
    var total = 8 + entries.Sum(e => 8 + e.Data.Length);
    var word = new byte[4];
    void Head(string type, int length)
    {
        icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        BinaryPrimitives.WriteInt32BigEndian(word, length);
        icns.Write(word);
    }
    Head("icns", total);
    foreach (var (type, data) in entries)
    {
        Head(type, 8 + data.Length);
        icns.Write(data);
    }
    File.WriteAllBytes(Path.Combine(outDir, "pencilworks.icns"), icns.ToArray());
}

// the window's icon, read by the game as it opens its window
Directory.CreateDirectory(Path.Combine(contentDir, "icon"));
File.WriteAllBytes(Path.Combine(contentDir, "icon", "pencilworks.png"), Png(128));
return 0;
