using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Glimmet.Engine.Raylib;

/// <summary>Counts of the last drawn frame.</summary>
public struct RenderStats
{
    public int Cameras, Commands, Vertices, Flushes;
    /// <summary>Draw calls submitted to the GPU.</summary>
    public int Batches;
    /// <summary>Pixels covered by everything drawn, in screens (1 = the whole target once).</summary>
    public double FillScreens;
    public double CpuMilliseconds;
}

/// <summary>
/// Draws a world with raylib: every enabled camera by depth into its viewport (clear colour, depth only or
/// nothing), opaque meshes depth-tested, then the sorted transparent renderers batched per texture and state
/// through rlgl, then full-screen overlays. Create it once the window exists; it installs the SVG sprite source
/// and the system font. The host calls BeginDrawing/EndDrawing around the frame.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    // GL blend constants
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly RenderQueue _queue = new();
    private readonly EffectShader _effects;
    private readonly RaylibSpriteSource? _sprites;
    private readonly RaylibFont _font;
    private readonly Stopwatch _watch = new();
    private readonly VertexStream _stream;
    private readonly ShaderSlots _defaultSlots, _effectSlots;
    private BlendMode _blend;
    private RenderStats _stats;
    // The camera being drawn: its matrix, whether each program has it yet, the program and texture in use.
    private Matrix4x4 _mvp;
    private bool _defaultReady, _effectReady;
    private uint _program, _texture;
    private double _pixels;

    /// <param name="contentRoot">The folder holding sprites/ (null: found beside the executable).</param>
    /// <param name="cache">The sprite disk cache (null: the user's cache folder).</param>
    /// <param name="font">The font found and drawn ahead (null: found and loaded here).</param>
    public RaylibRenderer(string? contentRoot = null, SpriteCache? cache = null, PreparedFont? font = null)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("RaylibRenderer needs an open window");
        _effects = new EffectShader();
        unsafe
        {
            var locs = Rlgl.GetShaderLocsDefault();
            int Default(ShaderLocationIndex i) => locs[(int)i];
            _defaultSlots = new ShaderSlots(Default(ShaderLocationIndex.MatrixMvp), Default(ShaderLocationIndex.ColorDiffuse), Default(ShaderLocationIndex.MapAlbedo));
            _effectSlots = new ShaderSlots(_effects.Location(ShaderLocationIndex.MatrixMvp), _effects.Location(ShaderLocationIndex.ColorDiffuse),
                _effects.Location(ShaderLocationIndex.MapAlbedo));
            var position = Default(ShaderLocationIndex.VertexPosition);
            var texCoord = Default(ShaderLocationIndex.VertexTexcoord01);
            var color = Default(ShaderLocationIndex.VertexColor);
            if (position < 0 || texCoord < 0 || color < 0 || _effects.Location(ShaderLocationIndex.VertexPosition) != position
                || _effects.Location(ShaderLocationIndex.VertexTexcoord01) != texCoord || _effects.Location(ShaderLocationIndex.VertexColor) != color)
                throw new InvalidOperationException("The default and effect shaders read their vertices from different attribute slots");
            _stream = new VertexStream((uint)position, (uint)texCoord, (uint)color);
        }
        try
        {
            _sprites = new RaylibSpriteSource(new SpriteLibrary(contentRoot), cache ?? new SpriteCache(),
                () => World.HasCurrent ? World.Current.Screen.PixelDensity : 1f);
            Sprites.Source = _sprites;
            Sprites.ClearCache();
        }
        catch (DirectoryNotFoundException e)
        {
            Log.Warning($"No sprites: {e.Message}");
        }
        _font = font != null ? new RaylibFont(font) : new RaylibFont(FontLocator.Find());
        TextMetrics.SetMeasurer(_font);
    }

    public RenderStats LastFrame => _stats;
    public string? FontFile => _font.File;

    public void Render(World world)
    {
        _watch.Restart();
        _stats = default;
        _pixels = 0;
        _stream.BeginFrame();
        int targetW = Raylib_cs.Raylib.GetRenderWidth(), targetH = Raylib_cs.Raylib.GetRenderHeight();
        var screen = world.Screen;
        var sx = screen.Width > 0 ? (float)targetW / screen.Width : 1f;
        var sy = screen.Height > 0 ? (float)targetH / screen.Height : 1f;
        var saveProj = Rlgl.GetMatrixProjection();
        var saveView = Rlgl.GetMatrixModelview();
        var cameras = world.CamerasByDepth();
        for (var ci = 0; ci < cameras.Count; ci++) // indexed: an enumerator over the interface would be boxed every frame
        {
            var cam = cameras[ci];
            if (!cam.IsActiveAndEnabled) continue;
            var r = cam.PixelRect;
            var px = new Rect(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);
            DrawCamera(world, cam, px, cam.Aspect, cam.ClearFlags, cam.BackgroundColor, cam.CullingMask);
        }
        DrawOverlays(world, targetW, targetH);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, targetW, targetH);
        Rlgl.SetMatrixProjection(saveProj);
        Rlgl.SetMatrixModelView(saveView);
        _stats.FillScreens = targetW > 0 && targetH > 0 ? _pixels / ((double)targetW * targetH) : 0;
        _stats.CpuMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Draws one camera (only the layers of <paramref name="layerMask"/> if given) into an offscreen image of the
    /// given size on a transparent background. Returns straight RGBA, rows from the top.
    /// </summary>
    public unsafe BakedImage Capture(Camera camera, int width, int height, int? layerMask = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (width < 1 || height < 1 || width > SpriteBaker.MaxSide || height > SpriteBaker.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Capture size {width}x{height} is not usable");
        var world = camera.SceneObject.World;
        var frame = _stats; // a capture is not part of the frame's figures
        var pixels = _pixels;
        var rt = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(rt)) throw new InvalidOperationException($"No {width}x{height} render texture");
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(rt);
            DrawCamera(world, camera, new Rect(0, 0, width, height), (float)width / height, CameraClear.Color, Color.Clear,
                layerMask ?? camera.CullingMask);
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.EndTextureMode();
            var image = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[width * height * 4];
                var src = (byte*)image.Data;
                var row = width * 4;
                for (var y = 0; y < height; y++) // GL rows run from the bottom
                    new ReadOnlySpan<byte>(src + (height - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
                Unpremultiply(rgba);
                return new BakedImage(width, height, rgba, width, height);
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
            _stats = frame;
            _pixels = pixels;
        }
    }

    /// <summary><see cref="Capture"/> encoded as PNG; written to <paramref name="file"/> when given.</summary>
    public byte[] CapturePng(Camera camera, int width, int height, int? layerMask = null, string? file = null)
    {
        var img = Capture(camera, width, height, layerMask);
        if (file != null) PngWriter.Save(file, img);
        return PngWriter.Encode(img);
    }

    void IRenderer.CapturePng(Camera camera, int width, int height, int layerMask, string file) =>
        CapturePng(camera, width, height, layerMask, file);

    /// <summary>The framebuffer holds premultiplied colour (see the blend factors); images are straight.</summary>
    private static void Unpremultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255) continue;
            rgba[i] = (byte)Math.Min(255, rgba[i] * 255 / a);
            rgba[i + 1] = (byte)Math.Min(255, rgba[i + 1] * 255 / a);
            rgba[i + 2] = (byte)Math.Min(255, rgba[i + 2] * 255 / a);
        }
    }

    private void DrawCamera(World world, Camera cam, Rect px, float aspect, CameraClear clear, Color background, int mask)
    {
        Rlgl.DrawRenderBatchActive();
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y), w = (int)MathF.Round(px.Width), h = (int)MathF.Round(px.Height);
        if (w <= 0 || h <= 0) return;
        _stats.Cameras++;
        Rlgl.Viewport(x, y, w, h);
        if (clear != CameraClear.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (clear == CameraClear.DepthOnly) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearColor(ToByte(background.R * background.A), ToByte(background.G * background.A), ToByte(background.B * background.A), ToByte(background.A));
            Rlgl.ClearScreenBuffers();
            if (clear == CameraClear.DepthOnly) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }

        RenderQueue.Build(world, cam, _queue, mask, aspect);
        _queue.BuildGeometry(RenderRegistry.For(world).Lights);
        var list = _queue.DrawList;
        Occlusion.HideCovered(list, cam, aspect, clear != CameraClear.Nothing);
        _stats.Vertices += list.VertexCount;
        _stats.Commands += list.Commands.Count;
        if (list.Commands.Count == 0) return;

        // Our projection maps depth to 0..1; OpenGL wants -1..1. raylib takes matrices transposed.
        var zFix = Matrix4x4.Identity;
        zFix.M33 = 2f;
        zFix.M43 = -1f;
        var worldToClip = cam.WorldToCameraMatrix * cam.ProjectionMatrixFor(aspect) * zFix;
        _mvp = Matrix4x4.Transpose(worldToClip);
        _pixels += ScreenCoverage.Pixels(list, worldToClip, w, h);
        Rlgl.DisableBackfaceCulling();
        _stream.Upload(list.Vertices);
        _program = 0;
        _defaultReady = _effectReady = false;
        _texture = uint.MaxValue;
        SetBlend(BlendMode.Alpha, force: true);
        Rlgl.EnableColorBlend();
        var blending = true;
        Rlgl.EnableDepthTest();
        var depthWrite = true;
        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(0);
        foreach (ref readonly var cmd in CollectionsMarshal.AsSpan(list.Commands))
        {
            if (cmd.Opaque != depthWrite)
            {
                depthWrite = cmd.Opaque;
                if (depthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                _stats.Flushes++;
            }
            if (cmd.Solid == blending)
            {
                blending = !cmd.Solid;
                if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                _stats.Flushes++;
            }
            // raylib flushes its own batch on a blend change, which leaves no program or texture bound
            if (blending && SetBlend(cmd.Blend))
            {
                _program = 0;
                _texture = uint.MaxValue;
            }
            DrawCommand(cmd);
        }
        VertexStream.End();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableTexture();
    }

    private void DrawCommand(in DrawCommand cmd)
    {
        var tex = cmd.Texture as GpuTexture;
        if (cmd.Material != null || cmd.Mask != null)
        {
            UseProgram(_effects.Id, ref _effectReady, _effectSlots);
            // Runs with a material are one sprite each; masked runs without one may join sprites of a page.
            var region = cmd.Material != null && tex != null && cmd.Sprite != null ? cmd.Sprite.UvRect : new Rect(0, 0, 1, 1);
            _effects.Apply(cmd.Material, cmd.Mask, cmd.MaskInteraction, tex?.Width ?? 1, tex?.Height ?? 1, region);
        }
        else UseProgram(Rlgl.GetShaderIdDefault(), ref _defaultReady, _defaultSlots);
        var id = tex?.Id ?? Rlgl.GetTextureIdDefault();
        if (id != _texture)
        {
            Rlgl.EnableTexture(id);
            _texture = id;
        }
        _stats.Batches += _stream.Draw(cmd.First, cmd.Count, cmd.Primitive);
    }

    /// <summary>Puts a program in use, giving it this camera's matrix the first time.</summary>
    private void UseProgram(uint id, ref bool ready, in ShaderSlots slots)
    {
        if (_program != id)
        {
            Rlgl.EnableShader(id);
            _program = id;
            _stats.Flushes++;
        }
        if (ready) return;
        ready = true;
        Rlgl.SetUniformMatrix(slots.Mvp, _mvp);
        var white = Vector4.One;
        unsafe { Rlgl.SetUniform(slots.Diffuse, &white, (int)ShaderUniformDataType.Vec4, 1); }
        var unit = 0;
        unsafe { Rlgl.SetUniform(slots.Texture, &unit, (int)ShaderUniformDataType.Int, 1); }
    }

    /// <summary>Where a program takes the matrix, the tint and the texture.</summary>
    private readonly record struct ShaderSlots(int Mvp, int Diffuse, int Texture);

    /// <summary>Alpha blending that keeps the framebuffer premultiplied, so transparent captures come out right.</summary>
    private bool SetBlend(BlendMode mode, bool force = false)
    {
        if (mode == _blend && !force) return false;
        Rlgl.DrawRenderBatchActive();
        _blend = mode;
        if (mode == BlendMode.Additive) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(RlBlend.CustomSeparate);
        return true;
    }

    private void DrawOverlays(World world, int targetW, int targetH)
    {
        var overlays = ScreenOverlay.All(world);
        if (overlays.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, targetW, targetH);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        SetBlend(BlendMode.Alpha, force: true);
        foreach (var o in overlays)
        {
            if (!o.IsActiveAndEnabled) continue;
            var sprite = o.Sprite;
            var tex = sprite is { IsPlaceholder: false } ? sprite.Texture as GpuTexture : null;
            var c = sprite is { IsPlaceholder: true } ? Color.Magenta.WithAlpha(o.Color.A) : o.Color;
            var uv = tex != null ? sprite!.UvRect : new Rect(0, 0, 1, 1);
            Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            Rlgl.TexCoord2f(uv.XMin, uv.YMax); Rlgl.Vertex3f(-1, -1, 0);
            Rlgl.TexCoord2f(uv.XMax, uv.YMax); Rlgl.Vertex3f(1, -1, 0);
            Rlgl.TexCoord2f(uv.XMax, uv.YMin); Rlgl.Vertex3f(1, 1, 0);
            Rlgl.TexCoord2f(uv.XMin, uv.YMin); Rlgl.Vertex3f(-1, 1, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive(); // one draw each: the texture changes
            _stats.Batches++;
            _pixels += (double)targetW * targetH;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (ReferenceEquals(Sprites.Source, _sprites)) Sprites.Source = null;
        Sprites.ClearCache();
        _sprites?.Dispose();
        if (ReferenceEquals(TextMetrics.Measurer, _font)) TextMetrics.SetMeasurer(null);
        _font.Dispose();
        _stream.Dispose();
        _effects.Dispose();
    }
}
