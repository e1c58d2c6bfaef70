using System.Runtime.InteropServices;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// Straight RGBA8 pixels outside the managed heap, rows from the top, for the short trip from the decoder to the
/// GPU: freed on <see cref="Dispose"/>, so large images never linger in the garbage collector's heap.
/// </summary>
public sealed unsafe class NativeImage : IDisposable
{
    private byte* _pixels;

    private NativeImage(int width, int height, float canvasWidth, float canvasHeight)
    {
        if (width < 1 || height < 1 || (long)width * height > int.MaxValue / 4)
            throw new ArgumentOutOfRangeException(nameof(width), $"An image of {width}x{height} cannot be held");
        Width = width;
        Height = height;
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        _pixels = (byte*)NativeMemory.Alloc((nuint)ByteCount);
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The source canvas size (100 canvas pixels per world unit).</summary>
    public float CanvasWidth { get; }
    public float CanvasHeight { get; }
    public int ByteCount => Width * Height * 4;

    /// <summary>Every pixel has alpha 255; set by <see cref="Seal"/> once the pixels are written.</summary>
    public bool IsOpaque { get; private set; }

    public byte* Pixels => _pixels != null ? _pixels : throw new ObjectDisposedException(nameof(NativeImage));
    public Span<byte> Span => new(Pixels, ByteCount);

    public static NativeImage Allocate(int width, int height, float canvasWidth, float canvasHeight) =>
        new(width, height, canvasWidth, canvasHeight);

    /// <summary>Called once the pixels are final: notes whether every pixel is opaque.</summary>
    public NativeImage Seal()
    {
        IsOpaque = AllOpaque(Span);
        return this;
    }

    /// <summary>Whether every pixel of straight RGBA8 data has alpha 255.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        // Alpha is the fourth byte of a pixel: the high byte of a little-endian word.
        var mask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        foreach (var p in pixels)
            if ((p & mask) != mask) return false;
        return true;
    }

    public void Dispose()
    {
        if (_pixels == null) return;
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}
