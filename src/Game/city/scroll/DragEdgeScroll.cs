using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Scrolls the view under something dragged near a screen edge: the street's camera when the finger is within
/// <paramref name="streetEdge"/> of a side (in viewport units), else an interior's scroller when the dragged thing is
/// within <paramref name="borderMargin"/> world units of a side of the view.
/// </summary>
public static class DragEdgeScroll
{
    public static void Apply(Camera cam, Vector2 pointer, float depth, float worldX, float borderMargin, float streetEdge,
        float streetStep, float interiorStep)
    {
        var street = CameraDrag.Instance;
        if (street != null)
        {
            var viewportX = cam.ScreenToViewportPoint(new Vector3(pointer, 0f)).X;
            if (viewportX <= streetEdge) street.MoveCam(-streetStep);
            else if (viewportX >= 1f - streetEdge) street.MoveCam(streetStep);
            return;
        }
        var scenery = ScrollableScenario.Get;
        if (scenery == null) return;
        var left = cam.ViewportToWorldPoint(new Vector3(0f, 0.5f, depth)).X;
        var right = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, depth)).X;
        if (worldX < left + borderMargin) scenery.SlideScenario(interiorStep);
        else if (worldX > right - borderMargin) scenery.SlideScenario(-interiorStep);
    }
}
