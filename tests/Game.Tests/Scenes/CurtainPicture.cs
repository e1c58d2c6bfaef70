/*
 * Stands in as the source of sprites so that a curtain can be judged without a window. Load bakes
 * an image for each path asked for and remembers it; Render later samples those images for the
 * sprite renderers of the transition scene and blends them into one picture, which Coverage
 * measures and Dump saves. Create it before the scene loads its sprites, because Render skips a
 * sprite whose path was not baked here. It replaces static state in Sprites until it is disposed.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Engine.Raylib;

namespace Glimmet.Game.Tests.SceneSwitching;

/// <summary>
/// Serves the real content sprites (at their real sizes) and paints what the transition scene's sprite renderers
/// cover into a small picture, as an orthographic camera centred on a point would show it. Good enough to check
/// that a curtain hides the screen, and to look at it: set GLIMMET_CURTAIN_PNG to a folder to get PNG files.
/// </summary>
internal sealed class CurtainPicture : ISpriteSource, IDisposable
{
    private readonly SpriteLibrary _library = new();
    private readonly Dictionary<string, BakedImage> _baked = new();
    private readonly float _bakeScale;

    public CurtainPicture(float bakeScale = 0.25f)
    {
        _bakeScale = bakeScale;
        // Sprites cached earlier would never reach Load and so would be missing from the picture.
        Sprites.ClearCache();
        Sprites.Source = this;
    }

    public static string? DumpFolder => Environment.GetEnvironmentVariable("GLIMMET_CURTAIN_PNG");

    public Sprite? Load(string path)
    {
        var file = _library.Resolve(path);
        if (file == null) return null;
        var image = SpriteBaker.Bake(file, _bakeScale);
        _baked[path] = image;
        // The sprite takes the canvas size, not the size of the baked pixels, so a coarse bake
        // does not shrink it in the world.
        return new Sprite(path, image.CanvasWidth, image.CanvasHeight);
    }

    public BakedImage Render(Vector2 centre, float orthographicSize, int width, int height)
    {
        // Sprites squeezed to almost no area are left out, as a zero scale has no inverse matrix.
        // The rest are painted from the lowest sorting order up, with ties in the order found.
        var renderers = Scenes.FindAll<SpriteRenderer>()
            .Where(r => r.SceneObject.Scene?.Name == ScenesManager.TransitionScene && r.Sprite != null)
            .Where(r => MathF.Abs(r.Transform.LossyScale.X * r.Transform.LossyScale.Y) > 1e-6f)
            .Select((r, i) => (r, i)).OrderBy(p => p.r.SortingOrder).ThenBy(p => p.i).Select(p => p.r).ToArray();
        var toLocal = renderers.Select(r => r.Transform.WorldToLocalMatrix).ToArray();
        // The orthographic size is half the view's height: size 5 over 100 rows gives 0.1 units a
        // pixel.
        var unitsPerPixel = 2f * orthographicSize / height;
        var rgba = new byte[width * height * 4];
        var colour = new float[4];
        for (var py = 0; py < height; py++)
        for (var px = 0; px < width; px++)
        {
            // Samples pixel centres, with row 0 at the top: in a picture 4 high, row 0 lies 1.5
            // pixels above the centre.
            var world = new Vector3(centre.X + (px + 0.5f - width * 0.5f) * unitsPerPixel,
                centre.Y + (height * 0.5f - py - 0.5f) * unitsPerPixel, 0f);
            Array.Clear(colour);
            for (var k = 0; k < renderers.Length; k++)
            {
                var r = renderers[k];
                var local = Vector3.Transform(world, toLocal[k]);
                var size = r.Sprite!.WorldSize;
                var u = local.X / size.X + r.Sprite.Pivot.X;
                // Rows run downwards, so v falls as local Y rises.
                var v = r.Sprite.Pivot.Y - local.Y / size.Y;
                if (r.FlipX) u = 1f - u;
                if (r.FlipY) v = 1f - v;
                if (u < 0f || u >= 1f || v < 0f || v >= 1f || !_baked.TryGetValue(r.Sprite.Path, out var img)) continue;
                var pixel = img.PixelAt((int)(u * img.Width), (int)(v * img.Height));
                // Alpha is the low byte, with red, green and blue above it. Each layer goes over
                // the ones before: two layers of alpha 0.5 give 0.5, then 0.75, stored as 191.
                var a = (pixel & 0xFF) / 255f * r.Color.A;
                for (var c = 0; c < 3; c++)
                    colour[c] = colour[c] * (1f - a) + ((pixel >> (24 - 8 * c)) & 0xFF) / 255f * a;
                colour[3] = a + colour[3] * (1f - a);
            }
            var o = (py * width + px) * 4;
            for (var c = 0; c < 4; c++) rgba[o + c] = (byte)MathF.Round(Math.Clamp(colour[c], 0f, 1f) * 255f);
        }
        return new BakedImage(width, height, rgba, width, height);
    }

    /// <summary>The share of pixels that the curtain hides completely.</summary>
    public static float Coverage(BakedImage picture)
    {
        // Alpha is every fourth byte, starting at index 3. It was rounded, so 254.5 / 255 and
        // above counts as hidden.
        var covered = 0;
        for (var i = 3; i < picture.Rgba.Length; i += 4)
            if (picture.Rgba[i] == 255) covered++;
        return covered / (float)(picture.Width * picture.Height);
    }

    public static void Dump(BakedImage picture, string name)
    {
        if (DumpFolder is not { } folder) return;
        Directory.CreateDirectory(folder);
        PngWriter.Save(Path.Combine(folder, name + ".png"), picture);
    }

    public void Dispose()
    {
        // Later users of Sprites must not reach this source or its cached sprites.
        Sprites.Source = null;
        Sprites.ClearCache();
    }
}
