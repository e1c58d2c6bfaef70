using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// What an image's alpha channel allows the renderer, computed once when the image is decoded. Pixels are
/// straight RGBA8, rows from the top; results are in the image's own UV (0,0 at its lower-left corner).
/// </summary>
public static class PixelOpacity
{
    // RGBA bytes read as little-endian words put alpha in the top byte.
    private static readonly uint Alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    /// <summary>
    /// The tallest band of rows that are fully opaque across the whole width, in image v (from the bottom), less a
    /// pixel at each edge inside the image because bilinear filtering blends in the row beyond; (0, 0) if none.
    /// </summary>
    public static Vector2 OpaqueRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int w = width, h = height;
        var pixels = MemoryMarshal.Cast<byte, uint>(Checked(rgba, w, h));
        int bestTop = 0, bestCount = 0, runTop = 0, run = 0;
        for (var y = 0; y < h; y++)
        {
            var full = true;
            foreach (var p in pixels.Slice(y * w, w))
                if ((p & Alpha) != Alpha) { full = false; break; }
            if (!full) { run = 0; continue; }
            if (run == 0) runTop = y;
            run++;
            if (run > bestCount) (bestTop, bestCount) = (runTop, run);
        }
        if (bestCount == 0) return default;
        var top = bestTop == 0 ? 0 : bestTop + 1; // rows from the top
        var bottom = bestTop + bestCount == h ? h : bestTop + bestCount - 1; // exclusive
        if (bottom <= top) return default;
        return new Vector2((h - bottom) / (float)h, (h - top) / (float)h);
    }

    /// <summary>
    /// A large rectangle of fully opaque pixels, in image UV, less a pixel at each side inside the image because
    /// bilinear filtering blends in the pixels beyond; empty if none. Where the opaque art does not reach the
    /// image's sides (a building with a margin around it) this is what hides what lies behind it. Found on blocks
    /// of pixels (the largest rectangle of wholly opaque blocks, so that a large image costs about one pass over
    /// its pixels), then grown pixel by pixel while the next row or column is opaque throughout.
    /// </summary>
    public static Rect OpaqueRect(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int w = width, h = height;
        var pixels = MemoryMarshal.Cast<byte, uint>(Checked(rgba, w, h));
        var block = Math.Max(1, (Math.Max(w, h) + GridSide - 1) / GridSide);
        int gw = w / block, gh = h / block;
        if (gw == 0 || gh == 0) return default;
        // Per block column: how many wholly opaque blocks stand in it down to the current block row, and the
        // largest rectangle under that skyline (a stack of columns of rising height).
        var heights = ArrayPool<int>.Shared.Rent(gw);
        var stack = ArrayPool<int>.Shared.Rent(gw + 1);
        var full = ArrayPool<bool>.Shared.Rent(gw);
        try
        {
            Array.Clear(heights, 0, gw);
            long best = 0;
            int left = 0, right = 0, top = 0, bottom = 0; // blocks; right and bottom exclusive, rows from the top
            for (var gy = 0; gy < gh; gy++)
            {
                Array.Fill(full, true, 0, gw);
                for (var y = gy * block; y < (gy + 1) * block; y++)
                {
                    var row = pixels.Slice(y * w, gw * block);
                    for (var gx = 0; gx < gw; gx++)
                        if (full[gx] && !Opaque(row.Slice(gx * block, block))) full[gx] = false;
                }
                for (var gx = 0; gx < gw; gx++) heights[gx] = full[gx] ? heights[gx] + 1 : 0;
                var n = 0;
                for (var x = 0; x <= gw; x++)
                {
                    var hx = x == gw ? 0 : heights[x];
                    while (n > 0 && heights[stack[n - 1]] >= hx)
                    {
                        var tall = heights[stack[--n]];
                        var from = n == 0 ? 0 : stack[n - 1] + 1;
                        var area = (long)tall * (x - from);
                        if (area > best) (best, left, right, top, bottom) = (area, from, x, gy + 1 - tall, gy + 1);
                    }
                    stack[n++] = x;
                }
            }
            if (best == 0) return default;
            (left, right, top, bottom) = (left * block, right * block, top * block, bottom * block);
            // The blocks' sides need not be the art's: grow to where the opaque pixels end.
            while (left > 0 && Column(pixels, w, left - 1, top, bottom)) left--;
            while (right < w && Column(pixels, w, right, top, bottom)) right++;
            while (top > 0 && Opaque(pixels.Slice((top - 1) * w + left, right - left))) top--;
            while (bottom < h && Opaque(pixels.Slice(bottom * w + left, right - left))) bottom++;
            if (left > 0) left++;
            if (right < w) right--;
            if (top > 0) top++;
            if (bottom < h) bottom--;
            if (right <= left || bottom <= top) return default;
            return new Rect(left / (float)w, (h - bottom) / (float)h, (right - left) / (float)w, (bottom - top) / (float)h);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(heights);
            ArrayPool<int>.Shared.Return(stack);
            ArrayPool<bool>.Shared.Return(full);
        }
    }

    // The opaque rectangle is looked for on a grid of at most this many blocks a side.
    private const int GridSide = 128;

    private static bool Opaque(ReadOnlySpan<uint> pixels)
    {
        foreach (var p in pixels)
            if ((p & Alpha) != Alpha) return false;
        return true;
    }

    private static bool Column(ReadOnlySpan<uint> pixels, int w, int x, int top, int bottom)
    {
        for (var y = top; y < bottom; y++)
            if ((pixels[y * w + x] & Alpha) != Alpha) return false;
        return true;
    }

    /// <summary>
    /// The part of the image that can colour a pixel, in image UV (0,0 at the lower-left): every pixel with any
    /// alpha, grown by one pixel on each side because bilinear filtering reaches that far. Outside it a sprite's
    /// quad samples nothing but full transparency. The whole image when it has no clear margin; empty when it
    /// is clear everywhere.
    /// </summary>
    public static Rect ContentRect(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int w = width, h = height;
        Checked(rgba, w, h);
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

    private static ReadOnlySpan<byte> Checked(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (w < 1 || h < 1 || rgba.Length != w * h * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not a {w}x{h} RGBA image");
        return rgba;
    }
}
