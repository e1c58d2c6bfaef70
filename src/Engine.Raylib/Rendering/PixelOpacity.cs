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
    /// The largest rectangle of fully opaque pixels (by area), in image UV, less a pixel at each side inside the
    /// image because bilinear filtering blends in the pixels beyond; empty if none. Where the opaque art does not
    /// reach the image's sides (a building with a margin around it) this is what hides what lies behind it.
    /// </summary>
    public static Rect OpaqueRect(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int w = width, h = height;
        var pixels = MemoryMarshal.Cast<byte, uint>(Checked(rgba, w, h));
        // Each row: how many fully opaque pixels stand in each column down to it, and the largest rectangle
        // under that skyline (a stack of columns of rising height).
        var heights = ArrayPool<int>.Shared.Rent(w);
        var stack = ArrayPool<int>.Shared.Rent(w + 1);
        try
        {
            Array.Clear(heights, 0, w);
            long best = 0;
            int left = 0, right = 0, top = 0, bottom = 0; // pixels; right and bottom exclusive, rows from the top
            for (var y = 0; y < h; y++)
            {
                var row = pixels.Slice(y * w, w);
                for (var x = 0; x < w; x++) heights[x] = (row[x] & Alpha) == Alpha ? heights[x] + 1 : 0;
                var n = 0;
                for (var x = 0; x <= w; x++)
                {
                    var hx = x == w ? 0 : heights[x];
                    while (n > 0 && heights[stack[n - 1]] >= hx)
                    {
                        var tall = heights[stack[--n]];
                        var from = n == 0 ? 0 : stack[n - 1] + 1;
                        var area = (long)tall * (x - from);
                        if (area > best) (best, left, right, top, bottom) = (area, from, x, y + 1 - tall, y + 1);
                    }
                    stack[n++] = x;
                }
            }
            if (best == 0) return default;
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
        }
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
