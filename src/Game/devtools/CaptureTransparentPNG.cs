using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A developer tool for test scenes: M (in a <c>--dev</c> run) draws the target alone on a transparent background
/// into a PNG in the data folder. The target and its descendants on the target's own layer are moved to the
/// "TransparentCapture" layer for the one picture and then put back; children on other layers stay out of it.
/// </summary>
public sealed class CaptureTransparentPNG : Behaviour
{
    public const string MissingTargetError = "Target Object is not assigned.";
    public const string SavedLog = "Saved screenshot to: ";
    public const float CameraDistance = 5f;
    public const float FieldOfView = 60f;

    public static string MissingLayerError =>
        $"Layer '{GameLayers.TransparentCapture}' does not exist. Please add it to your project and assign it to the target object.";

    private readonly List<(SceneObject Object, int Layer)> _moved = [];

    public SceneObject? targetObject { get; set; }
    public string fileName { get; set; } = "CapturedImage.png";
    public int imageWidth { get; set; } = 1024;
    public int imageHeight { get; set; } = 1024;

    /// <summary>The file the last capture wrote, or null.</summary>
    public string? LastFile { get; private set; }

    protected override void OnFrame()
    {
        if (Platform.IsDevBuild && Input.GetKeyDown(Key.M)) Capture();
    }

    /// <summary>Draws the target alone into the PNG file; returns whether the file was written.</summary>
    public bool Capture()
    {
        if (targetObject == null)
        {
            Log.Error(MissingTargetError, this);
            return false;
        }
        var layer = Layers.NameToLayer(GameLayers.TransparentCapture);
        if (layer < 0)
        {
            Log.Error(MissingLayerError, this);
            return false;
        }

        _moved.Clear();
        Collect(targetObject.Transform, targetObject.Layer);
        foreach (var (obj, _) in _moved) obj.Layer = layer;
        var cameraObject = new SceneObject("CaptureCamera");
        cameraObject.SetActive(false);
        var path = Path.Combine(DataFolder.Path, fileName);
        try
        {
            var target = targetObject.Transform.Position;
            cameraObject.Transform.Position = target - new Vector3(0f, 0f, CameraDistance);
            cameraObject.Transform.LookAt(target);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = false;
            camera.FieldOfView = FieldOfView;
            camera.ClearFlags = CameraClear.Color;
            camera.BackgroundColor = Color.Clear;
            camera.CullingMask = 1 << layer;
            if (!RenderCapture.CapturePng(camera, imageWidth, imageHeight, 1 << layer, path)) return false;
            LastFile = path;
            Log.Info(SavedLog + path, this);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
            or InvalidOperationException or ArgumentException)
        {
            Log.Error($"The capture could not be written to {path}: {e.Message}", this);
            return false;
        }
        finally
        {
            foreach (var (obj, old) in _moved)
            {
                if (obj != null) obj.Layer = old;
            }
            _moved.Clear();
            SceneObject.Destroy(cameraObject);
        }
    }

    private void Collect(Transform t, int layer)
    {
        if (t.SceneObject.Layer != layer) return;
        _moved.Add((t.SceneObject, layer));
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), layer);
    }
}
