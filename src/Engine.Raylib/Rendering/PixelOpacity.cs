using System.Numerics;
using System.Runtime.InteropServices;

namespace Glimmet.Engine.Raylib;

/// <summary>What a baked image's alpha channel allows the renderer: computed once when the image is loaded.</summary>
public static class PixelOpacity
{
    /// <summary>Whether every pixel has full alpha (such a sprite draws the same without blending).</summary>
    public static bool IsOpaque(BakedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var pixels = MemoryMarshal.Cast<byte, uint>(image.Rgba.AsSpan());
        // RGBA bytes read as little-endian words put alpha in the top byte.
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            var words = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
            foreach (var w in words)
                if (!Vector.EqualsAll(w & mask, mask)) return false;
            i = words.Length * Vector<uint>.Count;
        }
        for (; i < pixels.Length; i++)
            if ((pixels[i] & alpha) != alpha) return false;
        return true;
    }

    /// <summary>
    /// The tallest band of rows that are fully opaque across the whole width, in image v (from the bottom), less a
    /// pixel at each edge inside the image because bilinear filtering blends in the row beyond; (0, 0) if none.
    /// </summary>
    public static System.Numerics.Vector2 OpaqueRows(BakedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height;
        var pixels = MemoryMarshal.Cast<byte, uint>(image.Rgba.AsSpan());
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        int bestTop = 0, bestCount = 0, runTop = 0, run = 0;
        for (var y = 0; y < h; y++)
        {
            var full = true;
            foreach (var p in pixels.Slice(y * w, w))
                if ((p & alpha) != alpha) { full = false; break; }
            if (!full) { run = 0; continue; }
            if (run == 0) runTop = y;
            run++;
            if (run > bestCount) (bestTop, bestCount) = (runTop, run);
        }
        if (bestCount == 0) return default;
        var top = bestTop == 0 ? 0 : bestTop + 1; // rows from the top
        var bottom = bestTop + bestCount == h ? h : bestTop + bestCount - 1; // exclusive
        if (bottom <= top) return default;
        return new System.Numerics.Vector2((h - bottom) / (float)h, (h - top) / (float)h);
    }

    /// <summary>
    /// The part of the image that can colour a pixel, in image UV (0,0 at the lower-left): every pixel with any
    /// alpha, grown by one pixel on each side because bilinear filtering reaches that far. Outside it a sprite's
    /// quad samples nothing but full transparency. The whole image when it has no clear margin; empty when it
    /// is clear everywhere.
    /// </summary>
    public static Rect ContentRect(BakedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height;
        var rgba = image.Rgba;
        int top = -1, bottom = -1, left = w, right = -1;
        for (var y = 0; y < h; y++)
        {
            var row = y * w * 4 + 3;
            int first = -1, last = -1;
            for (var x = 0; x < w; x++)
                if (rgba[row + x * 4] != 0) { first = x; break; }
            if (first < 0) continue;
            for (var x = w - 1; x >= first; x--)
                if (rgba[row + x * 4] != 0) { last = x; break; }
            if (top < 0) top = y;
            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        if (top < 0) return new Rect(0, 0, 0, 0);
        // Rows run from the top; UV v from the bottom.
        float u0 = Math.Max(0, left - 1) / (float)w, u1 = Math.Min(w, right + 2) / (float)w;
        float v0 = Math.Max(0, h - bottom - 2) / (float)h, v1 = Math.Min(h, h - top + 1) / (float)h;
        return new Rect(u0, v0, u1 - u0, v1 - v0);
    }
}
