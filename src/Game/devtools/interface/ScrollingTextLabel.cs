using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A marquee: the text label of the first child scrolls sideways through a rectangle of <see cref="Width"/> (from the
/// object's origin to the right) without end. Enough copies of the label follow it, spaced by
/// <see cref="_distanceBetweenCopies"/>, and the first one, once past the edge, goes behind the last.
/// </summary>
public sealed class ScrollingTextLabel : Behaviour
{
    /// <summary>Interface units per second for each step of <see cref="_scrollSpeed"/>.</summary>
    public const float UnitsPerSpeed = 30f;

    private readonly LinkedList<Transform> _textRectTransforms = new();
    private float _textPreferedWidth;
    private bool _scrolling;

    public int _maxClones { get; set; } = 10;
    public int _scrollSpeed { get; set; } = 10;
    public float _distanceBetweenCopies { get; set; } = 10f;
    public bool _isMovingLeft { get; set; } = true;

    /// <summary>The width of the own rectangle, in the object's local units.</summary>
    public float Width { get; set; }

    /// <summary>The scale of one interface unit in the object's local units (100 interface units per world unit).</summary>
    public float UnitScale { get; set; } = 1f / Sprite.PixelsPerUnit;

    /// <summary>The label and its copies, first to last.</summary>
    public LinkedList<Transform> Items => _textRectTransforms;

    public float TextPreferredWidth => _textPreferedWidth;

    protected override void OnCreate()
    {
        if (Transform.ChildCount == 0 || Transform.GetChild(0).SceneObject.GetComponent<TextRenderer>() is not { } label)
        {
            Log.Warning($"{nameof(ScrollingTextLabel)} on {SceneObject.Name}: its first child holds no text label; nothing scrolls.", this);
            return;
        }
        var first = label.Transform;
        _textRectTransforms.AddLast(first);
        _textPreferedWidth = label.PreferredWidth;
        if (_textPreferedWidth <= 0f)
        {
            Log.Warning($"{nameof(ScrollingTextLabel)} on {SceneObject.Name}: the text is empty; nothing scrolls.", this);
            return;
        }

        var clones = (int)MathF.Ceiling(Width / _textPreferedWidth);
        if (clones > _maxClones)
        {
            clones = _maxClones;
            Log.Warning($"{nameof(ScrollingTextLabel)} on {SceneObject.Name}: the copies of the text stopped at the limit of "
                + $"{_maxClones} (_maxClones); raise the limit to fill the whole rectangle.", this);
        }
        for (var i = 0; i < clones; i++)
        {
            var copy = Copy(label, i + 1);
            PlaceAfterLast(copy.Transform);
            _textRectTransforms.AddLast(copy.Transform);
        }
        _scrolling = true;
    }

    protected override void OnFrame()
    {
        if (!_scrolling) return;
        var step = _scrollSpeed * UnitsPerSpeed * UnitScale * Time.DeltaTime * (_isMovingLeft ? -1f : 1f);
        foreach (var item in _textRectTransforms)
        {
            var p = item.LocalPosition;
            item.LocalPosition = new Vector3(p.X + step, p.Y, 0f);
        }
        // After a long frame several items may be past the edge: each goes behind the last, so no gap opens.
        for (var wraps = 0; wraps < _textRectTransforms.Count && PastEdge(_textRectTransforms.First!.Value); wraps++)
        {
            var node = _textRectTransforms.First!;
            _textRectTransforms.RemoveFirst();
            PlaceAfterLast(node.Value);
            _textRectTransforms.AddLast(node);
        }
    }

    private bool PastEdge(Transform item) =>
        _isMovingLeft ? item.LocalPosition.X + _textPreferedWidth < 0f : item.LocalPosition.X > Width;

    private void PlaceAfterLast(Transform item)
    {
        var last = _textRectTransforms.Last!.Value.LocalPosition;
        var gap = _textPreferedWidth + _distanceBetweenCopies * UnitScale;
        item.LocalPosition = new Vector3(_isMovingLeft ? last.X + gap : last.X - gap, item.LocalPosition.Y, 0f);
    }

    private TextRenderer Copy(TextRenderer label, int index)
    {
        var obj = new SceneObject(label.SceneObject.Name + " " + index, Transform) { Layer = label.SceneObject.Layer };
        obj.Transform.LocalPosition = label.Transform.LocalPosition;
        obj.Transform.LocalScale = label.Transform.LocalScale;
        var copy = obj.AddComponent<TextRenderer>();
        copy.Text = label.Text;
        copy.FontSize = label.FontSize;
        copy.Color = label.Color;
        copy.Alignment = label.Alignment;
        copy.SortingLayer = label.SortingLayer;
        copy.SortingOrder = label.SortingOrder;
        copy.MaskInteraction = label.MaskInteraction;
        return copy;
    }
}
