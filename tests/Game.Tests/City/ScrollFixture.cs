using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.City;

/// <summary>
/// A headless 1280 x 720 world with an orthographic main camera (size 5, so the view is 17.78 units wide), input
/// routing, an animation host and a popup stack, plus one scroller over a 26-unit background with a far band
/// (speed 0.5) and a near band (speed -0.4). Frames run at 1/60 s.
/// </summary>
internal sealed class ScrollFixture : IDisposable
{
    public const float HalfView = 5f * 1280f / 720f;
    public const float Left = -HalfView + 13f;   // content x with the background's left edge on the view's
    public const float Right = HalfView - 13f;   // and with its right edge on the view's

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-scroll-" + Guid.NewGuid().ToString("N")[..12]);

    public ScrollFixture(Action<ScrollableScenario>? configure = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { Setup = _ => AnimationCurveHelper.Register(), DataFolder = _folder });
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 5f;
        new SceneObject("Input").AddComponent<InputManager>();
        new SceneObject("Animations").AddComponent<CodeAnimation>();
        Popups = new SceneObject("Popups").AddComponent<PopupManager>();
        Scroller = Make(configure);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public PopupManager Popups { get; }
    public ScrollableScenario Scroller { get; }
    public Transform Content => Scroller._scrollContent!;
    public Transform Far => Scroller._layers[0].Transform!;
    public Transform Near => Scroller._layers[1].Transform!;
    public SceneObject LeftArrow => Scroller._leftArrow!.SceneObject;
    public SceneObject RightArrow => Scroller._rightArrow!.SceneObject;

    /// <summary>Builds a scroller inside a prefab, so that it is created with its scene data in place.</summary>
    public static ScrollableScenario Make(Action<ScrollableScenario>? configure = null) =>
        new Prefab("Scroller", p =>
        {
            var s = ScrollerBuilder.Build(p, "scroller/room_background", new Vector2(26f, 10f), arrowsOnUILayer: false);
            ScrollerBuilder.AddLayer(s, "Far", "scroller/wall_decor", 0.5f, Vector3.Zero, -50);
            ScrollerBuilder.AddLayer(s, "Near", "scroller/front_plants", -0.4f, Vector3.Zero, 20);
            configure?.Invoke(s);
            return s.SceneObject;
        }).Instantiate(null).GetComponent<ScrollableScenario>()!;

    /// <summary>The screen point of world x (y 0).</summary>
    public Vector3 Screen(float x) => new(Host.ScreenPointOf(new Vector3(x, 0, 0)), 0f);

    /// <summary>Feeds drag steps straight to the scroller: the pointer starts at world x 0 and moves by each step.</summary>
    public void Flick(params float[] steps)
    {
        var x = 0f;
        Scroller.OnPressDown();
        Scroller.OnBeginDrag(Screen(x));
        foreach (var step in steps) Scroller.OnDrag(Screen(x += step));
        Scroller.OnEndDrag(Screen(x));
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
