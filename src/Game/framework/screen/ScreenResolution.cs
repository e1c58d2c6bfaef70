using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Fits an orthographic camera to the screen shape. The game is laid out for 16:9 landscape; on narrower screens
/// the camera's size grows so that the same width of the world stays visible (capped, so a 4:3 tablet still shows
/// a sensible height).
/// </summary>
public class ScreenResolution : Behaviour
{
    public const float BaseOrthographicSize = 3.75f;
    public const float DesignAspect = 1.776f;
    public const float MaxOrthographicSize = 4.8f;

    public delegate void ResizeCamera();

    private Camera? _currentCamera;
    /// <summary>Width / height of the screen when this component was created.</summary>
    public float _oldAspectRatio { get; private set; }

    /// <summary>The world's listeners of <see cref="OnResizeCamera"/>.</summary>
    private sealed class ResizeListeners
    {
        public ResizeCamera? Listeners;
    }

    private static ResizeListeners Listeners => World.Current.Services.GetOrAdd(() => new ResizeListeners());

    /// <summary>Raised (in the running world) after the camera was refitted because the screen changed shape.</summary>
    public static event ResizeCamera? OnResizeCamera
    {
        add => Listeners.Listeners += value;
        remove => Listeners.Listeners -= value;
    }

    // The camera aspect the last fit was computed for; a window resized on the desktop changes it.
    private float _fittedAspect = float.NaN;

    /// <summary>The fitted camera; setting it fits the new camera at once.</summary>
    public Camera? CurrentCamera
    {
        get => _currentCamera;
        set
        {
            _currentCamera = value;
            Resize();
        }
    }

    public static void Subscribe(ResizeCamera listener) => OnResizeCamera += listener;
    public static void Unsubscribe(ResizeCamera listener) => OnResizeCamera -= listener;

    /// <summary>The orthographic size that keeps a 16:9 width of the world visible at the given aspect ratio.</summary>
    public static float FittedSize(float aspect)
    {
        var size = BaseOrthographicSize;
        if (BaseOrthographicSize * DesignAspect > BaseOrthographicSize * aspect && aspect > 0f)
            size = MathF.Min(size * (DesignAspect / aspect), MaxOrthographicSize);
        return size;
    }

    protected override void OnCreate()
    {
        if (_currentCamera == null) _currentCamera = Camera.Main;
        if (_currentCamera == null) return;
        _currentCamera.OrthographicSize = BaseOrthographicSize;
        _oldAspectRatio = Screen.Height == 0 ? 1f : Screen.Width / (float)Screen.Height;
        Resize();
    }

    protected override void OnFrame()
    {
        if (_currentCamera == null)
        {
            _currentCamera = Camera.Main;
            Resize();
            return;
        }
        // The desktop window can change shape while the game runs: refit and tell the anchored objects.
        if (_currentCamera.Aspect != _fittedAspect)
        {
            Resize();
            Registry.Get<ResizeListeners>()?.Listeners?.Invoke();
        }
    }

    /// <summary>Sets the camera's orthographic size for the current screen shape.</summary>
    public void Resize()
    {
        var camera = _currentCamera != null ? _currentCamera : Camera.Main;
        if (camera == null) return;
        var aspect = camera.Aspect;
        camera.OrthographicSize = FittedSize(aspect);
        if (camera == _currentCamera) _fittedAspect = aspect;
    }
}
