namespace Glimmet.Engine.Raylib;

/// <summary>
/// A rasterised sprite: straight (non-premultiplied) RGBA8 pixels, row by row from the top, no padding.
/// <see cref="CanvasWidth"/>/<see cref="CanvasHeight"/> are the source canvas size in canvas pixels
/// (100 per world unit), so <c>Width / CanvasWidth</c> is the bake scale.
/// </summary>
public sealed record BakedImage(int Width, int Height, byte[] Rgba, float CanvasWidth, float CanvasHeight)
{
    /// <summary>The straight RGBA of pixel (x, y), packed as 0xRRGGBBAA.</summary>
    public uint PixelAt(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} image.");
        int i = (y * Width + x) * 4;
        return (uint)Rgba[i] << 24 | (uint)Rgba[i + 1] << 16 | (uint)Rgba[i + 2] << 8 | Rgba[i + 3];
    }

    /// <summary>Checks that the pixel buffer matches the stated size.</summary>
    internal static void Validate(int width, int height, byte[] rgba, string what)
    {
        if (width < 1 || height < 1)
            throw new ArgumentException($"{what}: image size {width}x{height} is not positive.");
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"{what}: {rgba.LongLength} bytes do not make a {width}x{height} RGBA image.");
    }
}

/// <summary>A sprite source that cannot be baked: unreadable, not SVG, or without a usable canvas size.</summary>
public sealed class SpriteFormatException : Exception
{
    public string File { get; }

    public SpriteFormatException(string file, string problem, Exception? inner = null)
        : base($"Sprite '{file}': {problem}", inner)
    {
        File = file;
    }
}
