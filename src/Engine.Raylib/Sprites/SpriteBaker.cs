using SkiaSharp;
using Svg;
using Svg.Skia;

namespace Glimmet.Engine.Raylib;

/// <summary>Outcome of baking one file in a batch: either <see cref="Image"/> or <see cref="Error"/> is set.</summary>
public sealed record BakeResult(string Path, float Scale, BakedImage? Image, Exception? Error)
{
    public bool Ok => Error is null;
}

/// <summary>
/// Rasterises SVG sprites into straight RGBA8 pixel buffers. The output size is the SVG canvas size
/// (absolute width/height, else the viewBox) times the scale, rounded up. Each call works on its own
/// document, picture and bitmap, so files can be baked on several threads at once.
/// </summary>
public static class SpriteBaker
{
    /// <summary>Bumped whenever the pixels produced for the same input may change; part of the cache key.</summary>
    public const int Version = 1;

    /// <summary>Largest width or height of a baked image, in pixels.</summary>
    public const int MaxSide = 16384;

    public static BakedImage Bake(string svgFile, float scale)
    {
        ArgumentNullException.ThrowIfNull(svgFile);
        CheckScale(scale);
        return BakeBytes(ReadSource(svgFile), svgFile, scale);
    }

    /// <summary>Bakes SVG text already in memory; <paramref name="name"/> is used in error messages.</summary>
    public static unsafe BakedImage BakeBytes(byte[] svg, string name, float scale)
    {
        BakedImage? result = null;
        Render(svg, name, scale, (w, h, cw, ch, bitmap) =>
        {
            var rgba = new byte[w * h * 4];
            fixed (byte* dst = rgba) CopyStraight(bitmap, dst);
            result = new BakedImage(w, h, rgba, cw, ch);
        });
        return result!;
    }

    /// <summary>Like <see cref="BakeBytes"/>, into pixels outside the managed heap (the caller disposes them).</summary>
    public static unsafe NativeImage BakeNative(byte[] svg, string name, float scale)
    {
        NativeImage? result = null;
        Render(svg, name, scale, (w, h, cw, ch, bitmap) =>
        {
            result = NativeImage.Allocate(w, h, cw, ch);
            try { CopyStraight(bitmap, result.Pixels); }
            catch
            {
                result.Dispose();
                throw;
            }
        });
        return result!.Seal();
    }

    private delegate void Output(int width, int height, float canvasWidth, float canvasHeight, SKBitmap premultiplied);

    private static void Render(byte[] svg, string name, float scale, Output output)
    {
        ArgumentNullException.ThrowIfNull(svg);
        ArgumentNullException.ThrowIfNull(name);
        CheckScale(scale);
        SvgDocument doc = Parse(svg, name);
        (float canvasW, float canvasH) = CanvasSize(doc, name);
        int width = PixelSide(canvasW, scale, name);
        int height = PixelSide(canvasH, scale, name);

        // Pin the document to its canvas so that percentage sizes and missing sizes render the way we measured.
        doc.Width = new SvgUnit(SvgUnitType.Pixel, canvasW);
        doc.Height = new SvgUnit(SvgUnitType.Pixel, canvasH);

        try
        {
            using var svgPicture = SKSvg.CreateFromSvgDocument(doc);
            SKPicture picture = svgPicture.Picture
                ?? throw new SpriteFormatException(name, "the SVG produced nothing to draw.");
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(scale);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            output(width, height, canvasW, canvasH, bitmap);
        }
        catch (Exception e) when (e is not SpriteFormatException and not OutOfMemoryException)
        {
            throw new SpriteFormatException(name, $"rendering failed: {e.Message}", e);
        }
    }

    /// <summary>
    /// Bakes many files in parallel. Never throws for a single bad file: each result carries its image or
    /// its error, in the order of the input.
    /// </summary>
    public static IReadOnlyList<BakeResult> BakeAll(IEnumerable<(string path, float scale)> files)
        => RunAll(files, Bake);

    internal static IReadOnlyList<BakeResult> RunAll(IEnumerable<(string path, float scale)> files,
        Func<string, float, BakedImage> bake)
    {
        ArgumentNullException.ThrowIfNull(files);
        var items = files.ToArray();
        var results = new BakeResult[items.Length];
        Parallel.For(0, items.Length, i =>
        {
            (string path, float scale) = items[i];
            try
            {
                results[i] = new BakeResult(path, scale, bake(path, scale), null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                results[i] = new BakeResult(path, scale, null, e);
            }
        });
        return results;
    }

    internal static byte[] ReadSource(string svgFile)
    {
        try
        {
            return File.ReadAllBytes(svgFile);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"Sprite file '{svgFile}' does not exist.", svgFile, e);
        }
    }

    internal static void CheckScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The bake scale must be a positive finite number.");
    }

    static SvgDocument Parse(byte[] svg, string name)
    {
        if (svg.Length == 0) throw new SpriteFormatException(name, "the file is empty.");
        SvgDocument? doc;
        try
        {
            using var stream = new MemoryStream(svg, writable: false);
            doc = SvgDocument.Open<SvgDocument>(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SpriteFormatException(name, $"not a readable SVG document: {e.Message}", e);
        }
        return doc ?? throw new SpriteFormatException(name, "the document has no <svg> root element.");
    }

    /// <summary>The canvas size in pixels: absolute width/height where given, else the viewBox size.</summary>
    static (float w, float h) CanvasSize(SvgDocument doc, string name)
    {
        SvgViewBox box = doc.ViewBox;
        bool hasBox = box.Width > 0 && box.Height > 0;
        float? w = AbsolutePixels(doc.Width) ?? (hasBox ? box.Width : null);
        float? h = AbsolutePixels(doc.Height) ?? (hasBox ? box.Height : null);
        if (w is not { } cw || h is not { } ch || !float.IsFinite(cw) || !float.IsFinite(ch))
            throw new SpriteFormatException(name,
                "the canvas has no size: give the <svg> element a positive width and height or a viewBox.");
        return (cw, ch);
    }

    static float? AbsolutePixels(SvgUnit unit)
    {
        if (unit.IsEmpty || unit.IsNone) return null;
        float factor = unit.Type switch
        {
            SvgUnitType.None or SvgUnitType.Pixel or SvgUnitType.User => 1f,
            SvgUnitType.Point => 96f / 72f,
            SvgUnitType.Pica => 16f,
            SvgUnitType.Inch => 96f,
            SvgUnitType.Centimeter => 96f / 2.54f,
            SvgUnitType.Millimeter => 96f / 25.4f,
            _ => 0f, // percentages and font-relative units need a viewport we do not have
        };
        float px = unit.Value * factor;
        return px > 0 ? px : null;
    }

    static int PixelSide(float canvasSide, float scale, string name)
    {
        // A hair of tolerance so that 110 * 1.1f does not become 122 pixels through float noise.
        double px = Math.Ceiling(canvasSide * (double)scale - 1e-4);
        if (px > MaxSide)
            throw new SpriteFormatException(name,
                $"baking {canvasSide} canvas pixels at scale {scale} needs {px} pixels, more than {MaxSide}.");
        return Math.Max(1, (int)px);
    }

    static unsafe void CopyStraight(SKBitmap premul, byte* dst)
    {
        var info = new SKImageInfo(premul.Width, premul.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using SKPixmap source = premul.PeekPixels();
        if (!source.ReadPixels(info, (IntPtr)dst, premul.Width * 4, 0, 0))
            throw new InvalidOperationException("reading back the rendered pixels failed.");
    }
}
