namespace Glimmet.Engine;

/// <summary>Offscreen pictures of one camera through the world's renderer (see <see cref="IRenderer.CapturePng"/>).</summary>
public static class RenderCapture
{
    public const string NoRendererError = "Nothing is drawn in this run (there is no window): no image is captured.";

    /// <summary>
    /// Captures <paramref name="camera"/> into a PNG file. Without a renderer (a headless run) an error is logged
    /// and nothing is written; returns whether a file was written. What the renderer or the device throws is
    /// passed on.
    /// </summary>
    public static bool CapturePng(Camera camera, int width, int height, int layerMask, string file)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(file);
        var renderer = camera.SceneObject.World.Renderer;
        if (renderer == null)
        {
            Log.Error(NoRendererError);
            return false;
        }
        renderer.CapturePng(camera, width, height, layerMask, file);
        return true;
    }
}
