/*
 * Converts between straight RGBA8 buffers and encoded image bytes through Skia, which works
 * directly on pinned managed arrays. Saving encodes fully in memory before AtomicFile touches the
 * disk, so an image that fails to encode leaves an existing file as it was. Loading reads the
 * whole file, then decodes it into the same unpadded row layout.
 */
using SkiaSharp;

namespace Glimmet.Engine.Raylib;

/// <summary>Saves straight RGBA images as PNG (screenshots, probes, art previews).</summary>
public static class PngWriter
{
    public static void Save(string file, BakedImage img)
    {
        ArgumentNullException.ThrowIfNull(file);
        byte[] png = Encode(img);
        AtomicFile.Write(file, s => s.Write(png));
    }

    public static unsafe byte[] Encode(BakedImage img)
    {
        ArgumentNullException.ThrowIfNull(img);
        // Skia reads Width * Height * 4 bytes through a raw pointer, so a shorter array has to be
        // rejected before it is pinned.
        BakedImage.Validate(img.Width, img.Height, img.Rgba, "PNG encoding");
        var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* pixels = img.Rgba)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)pixels, img.Width * 4);
            using SKData? data = pixmap.Encode(SKEncodedImageFormat.Png, 100);
            return data?.ToArray() ?? throw new InvalidOperationException("PNG encoding failed.");
        }
    }
}

/// <summary>Loads PNG (or any format the decoder knows) into straight RGBA8.</summary>
public static class PngReader
{
    public static BakedImage Load(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!File.Exists(file)) throw new FileNotFoundException($"Image file '{file}' does not exist.", file);
        return Decode(File.ReadAllBytes(file), file);
    }

    public static unsafe BakedImage Decode(byte[] encoded, string name)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        using var data = SKData.CreateCopy(encoded);
        using SKCodec? codec = SKCodec.Create(data)
            ?? throw new InvalidDataException($"Image '{name}' is not in a format that can be decoded.");
        int w = codec.Info.Width, h = codec.Info.Height;
        // Keeps w * h * 4 within an int: 32768x16384 is 536870912 pixels, one over the limit, and
        // is refused.
        if (w < 1 || h < 1 || (long)w * h > int.MaxValue / 4)
            throw new InvalidDataException($"Image '{name}' has an unusable size {w}x{h}.");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[w * h * 4];
        SKCodecResult result;
        fixed (byte* dst = rgba)
            result = codec.GetPixels(info, (IntPtr)dst);
        // Truncated data reports IncompleteInput, so it throws as well instead of returning a
        // partly filled image.
        if (result is not SKCodecResult.Success)
            throw new InvalidDataException($"Image '{name}' could not be decoded: {result}.");
        // The canvas size is set to the pixel size, which makes the bake scale 1.
        return new BakedImage(w, h, rgba, w, h);
    }
}
