using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Where a row sits against its anchor: upper, middle or lower, each left, centre or right.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>
/// Lays its children out side by side every frame. Anchored: the row of child widths (plus the spacing between
/// neighbours) is placed against <see cref="Alignment"/>, each child centred in its slot. Simple: children follow
/// each other from x = 0. A child's width is <see cref="ContentWidth"/> when <see cref="OverrideWidth"/> is set, else
/// the width of its renderer's bounds.
/// </summary>
public class HorizontalLayout : Behaviour
{
    public float spacing { get; set; } = 1f;
    public float ContentWidth { get; set; } = 1f;
    public bool UseAnchors { get; set; }
    public bool OverrideWidth { get; set; }
    public TextAnchor Alignment { get; set; }

    protected override void OnFrame() => ManualUpdate();

    /// <summary>Lays the row out now: anchored when <see cref="UseAnchors"/>, else simply.</summary>
    public void ManualUpdate()
    {
        if (UseAnchors) ApplyAnchoredLayout();
        else ApplySimpleLayout();
    }

    public void ApplyAnchoredLayout()
    {
        var t = Transform;
        var n = t.ChildCount;
        var total = 0f;
        var tallest = 0f;
        for (var i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            total += WidthOf(child);
            tallest = MathF.Max(tallest, HeightOf(child));
        }
        if (n > 1) total += spacing * (n - 1);

        var a = (int)Alignment;
        var column = a is >= 0 and <= 8 ? a % 3 : 0;
        var row = a is >= 0 and <= 8 ? a / 3 : 1;
        var x = column switch { 1 => -total / 2f, 2 => -total, _ => 0f };
        var y = row switch { 0 => tallest / 2f, 2 => -tallest / 2f, _ => 0f };
        for (var i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            var width = WidthOf(child);
            child.LocalPosition = new Vector3(x + width / 2f, y, 0f);
            x += width + spacing;
        }
    }

    public void ApplySimpleLayout()
    {
        var t = Transform;
        var x = 0f;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (i > 0) x += spacing;
            child.LocalPosition = new Vector3(x, 0f, 0f);
            x += WidthOf(child);
        }
    }

    private float WidthOf(Transform child)
    {
        if (OverrideWidth) return ContentWidth;
        return child.SceneObject.GetComponent<Renderer>() is { } renderer ? renderer.Bounds.Size.X : 0f;
    }

    private static float HeightOf(Transform child) =>
        child.SceneObject.GetComponent<Renderer>() is { } renderer ? renderer.Bounds.Size.Y : 0f;
}
