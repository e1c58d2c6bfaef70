/*
 * Draws a world in immediate mode with raylib, as flat coloured quads and text. Render gathers the
 * world into the shared draw list once per call, then rebuilds that list for each active camera
 * and hands each item to DrawQuad or DrawText. Both carry local points through the transform's
 * matrix and Project into window pixels, so the projection and the y flip happen on the CPU. The
 * font chosen in the constructor serves all text until Dispose, after which Render does nothing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Glimmet.Engine;

/// <summary>
/// A plain stand-in renderer: per camera by depth it clears with the background colour, draws every active
/// sprite renderer as a tinted quad (its draw size through its transform) and every text renderer with one
/// loaded font. Sprites' images are not drawn. Must be created after the window opened.
/// </summary>
public sealed class ImmediateRenderer : IRenderer, IDisposable
{
    /// <summary>Pixel size the font atlas is rasterised at; text is scaled from it.</summary>
    public const int FontBaseSize = 96;

    private readonly DrawList _list = new();
    /// <summary>
    /// Keyed weakly, so the cache does not keep a text renderer alive and its bytes go when it is
    /// collected.
    /// </summary>
    private readonly ConditionalWeakTable<TextRenderer, EncodedText> _encoded = new();
    /// <summary>
    /// Scratch space that DrawQuad overwrites for each sprite, which saves an allocation per quad.
    /// </summary>
    private readonly Vector2[] _corners = new Vector2[4];
    private Font _font;
    private bool _ownsFont;
    private bool _disposed;

    /// <param name="fontFile">A TTF/OTF file, or null for raylib's built-in font.</param>
    public ImmediateRenderer(string? fontFile)
    {
        // Set first, so that both early returns below leave a usable font.
        _font = RL.GetFontDefault();
        if (fontFile == null) return;
        var codepoints = TextCodepoints();
        var font = RL.LoadFontEx(fontFile, FontBaseSize, codepoints, codepoints.Length);
        // On failure raylib hands back its default font, which the last test catches by its
        // texture id. Returning here keeps _ownsFont false, so Dispose does not unload raylib's
        // own font.
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == _font.Texture.Id)
        {
            Log.Warning($"Cannot load the font \"{fontFile}\"; text uses the built-in font.");
            return;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
        _ownsFont = true;
        Log.Info($"Text font: {fontFile}");
    }

    /// <summary>Whether a font file was loaded (false: the built-in font).</summary>
    public bool HasLoadedFont => _ownsFont;

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and a few typographic marks.</summary>
    public static int[] TextCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        // Starts at 0xA0 because 0x7F to 0x9F are control characters. With 95 ASCII codes, these
        // 224 and the 8 marks, the atlas is asked for 327 glyphs.
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC]);
        return list.ToArray();
    }

    public void Render(World world)
    {
        if (_disposed) return;
        var screenH = world.Screen.Height;
        // A negative scale mirrors a quad and reverses its winding; with culling on, that sprite
        // would vanish.
        Rlgl.DisableBackfaceCulling();
        _list.Gather(world);
        var cameras = world.CamerasByDepth();
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled) continue;
            var r = camera.PixelRect;
            // Camera rectangles count y from the bottom, raylib from the top: on a 600 pixel high
            // screen, Y 0 with height 200 gives a top edge of 400.
            var area = new Rectangle(r.X, screenH - (r.Y + r.Height), r.Width, r.Height);
            var full = r.X <= 0 && r.Y <= 0 && r.Width >= world.Screen.Width && r.Height >= screenH;
            if (!full) RL.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
            if (camera.ClearFlags == CameraClear.Color)
            {
                if (full) RL.ClearBackground(ToRaylib(camera.BackgroundColor));
                else RL.DrawRectangleRec(area, ToRaylib(camera.BackgroundColor));
            }
            _list.Build(camera);
            var items = _list.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Renderer is SpriteRenderer sprite) DrawQuad(camera, sprite, screenH);
                else if (item.Renderer is TextRenderer text) DrawText(camera, text, screenH);
            }
            // Triangles wait in raylib's batch until it is flushed, so this must happen before
            // culling is turned on again below.
            Rlgl.DrawRenderBatchActive();
            if (!full) RL.EndScissorMode();
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawQuad(Camera camera, SpriteRenderer sprite, int screenH)
    {
        var size = sprite.DrawSize;
        var pivot = sprite.Sprite != null && sprite.DrawMode == SpriteDrawMode.Simple ? sprite.Sprite.Pivot : new Vector2(0.5f);
        // The pivot is a fraction of the size and lands on the local origin: size (4, 2) with
        // pivot (0.5, 0) spans x -2 to 2 and y 0 to 2.
        float x0 = -pivot.X * size.X, x1 = x0 + size.X, y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        var m = sprite.Transform.LocalToWorldMatrix;
        _corners[0] = Project(camera, Vector3.Transform(new Vector3(x0, y0, 0), m), screenH);
        _corners[1] = Project(camera, Vector3.Transform(new Vector3(x1, y0, 0), m), screenH);
        _corners[2] = Project(camera, Vector3.Transform(new Vector3(x1, y1, 0), m), screenH);
        _corners[3] = Project(camera, Vector3.Transform(new Vector3(x0, y1, 0), m), screenH);
        var color = ToRaylib(sprite.Color);
        RL.DrawTriangle(_corners[0], _corners[1], _corners[2], color);
        RL.DrawTriangle(_corners[0], _corners[2], _corners[3], color);
    }

    private unsafe void DrawText(Camera camera, TextRenderer text, int screenH)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        var m = text.Transform.LocalToWorldMatrix;
        var at = Project(camera, Vector3.Transform(Vector3.Zero, m), screenH);
        // The pixel size is the projected length of a local step of FontSize upwards, so scale and
        // camera zoom count. Rotation moves this point but the text itself is still drawn level.
        var top = Project(camera, Vector3.Transform(new Vector3(0, text.FontSize, 0), m), screenH);
        var size = Vector2.Distance(at, top);
        if (size < 1f) return;
        var spacing = _ownsFont ? size * 0.02f : size / 10f;
        var bytes = Encoded(text);
        fixed (byte* p = bytes)
        {
            var extent = RL.MeasureTextEx(_font, (sbyte*)p, size, spacing);
            var x = text.Alignment switch
            {
                TextAlignment.Left => at.X,
                TextAlignment.Right => at.X - extent.X,
                _ => at.X - extent.X * 0.5f,
            };
            // Whole pixels keep the glyphs from blurring between two positions; y is centred on
            // the projected origin for each alignment.
            var position = new Vector2(MathF.Round(x), MathF.Round(at.Y - extent.Y * 0.5f));
            RL.DrawTextEx(_font, (sbyte*)p, position, size, spacing, ToRaylib(text.Color));
        }
    }

    /// <summary>The text as zero-terminated UTF-8, encoded again only when the text changes.</summary>
    private byte[] Encoded(TextRenderer text)
    {
        var entry = _encoded.GetOrCreateValue(text);
        // Strings are immutable, so the same reference means the same text. An equal string in
        // another instance is merely encoded again.
        if (!ReferenceEquals(entry.Source, text.Text))
        {
            var s = text.Text;
            // The extra byte stays zero and ends the string for raylib, which gets no length: "é"
            // takes two bytes plus one.
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, bytes);
            entry.Source = s;
            entry.Bytes = bytes;
        }
        return entry.Bytes;
    }

    /// <summary>A world point as a raylib window point (top-left origin, y down).</summary>
    private static Vector2 Project(Camera camera, Vector3 world, int screenH)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, screenH - s.Y);
    }

    internal static RlColor ToRaylib(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>
    /// Values out of range are clamped: 1.2 gives 306, then 255.
    /// </summary>
    private static byte Channel(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading frees a GPU texture, which needs the window's graphics context, so dispose
        // before closing the window.
        if (_ownsFont && RL.IsWindowReady()) RL.UnloadFont(_font);
        _ownsFont = false;
    }

    private sealed class EncodedText
    {
        public string? Source;
        public byte[] Bytes = [0];
    }
}
