using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Lines up a row of elements centred on this object, each taking its width plus the spacing; inactive elements
/// take no room.
/// </summary>
public class AutoFit : Behaviour
{
    public readonly record struct ElementFit(Transform? Element, float Width);

    public List<ElementFit> _elements { get; } = new();
    private float _spacing = 0.1f;

    protected override void OnLateFrame() => Fit();

    public void Fit()
    {
        var total = 0f;
        var counted = 0;
        foreach (var e in _elements)
        {
            if (!Counts(e)) continue;
            total += e.Width + _spacing;
            counted++;
        }
        if (counted == 0) return;
        total -= _spacing;

        var start = -total / 2f;
        foreach (var e in _elements)
        {
            if (!Counts(e)) continue;
            e.Element!.LocalPosition = new Vector3(start + e.Width / 2f, 0f, 0f);
            start += e.Width + _spacing;
        }
    }

    private static bool Counts(ElementFit e) => e.Element != null && e.Element.SceneObject.ActiveInHierarchy;
}
