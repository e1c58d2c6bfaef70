using System.Numerics;

namespace Glimmet.Engine;

/// <summary>Makes the renderers below its object sort as one unit, with this group's layer and order.</summary>
public sealed class SortingGroup : Behaviour
{
    private static int _nextSerial;
    internal int Serial = _nextSerial++;
    private Transform? _registeredAt;

    public string SortingLayer { get; set; } = SortingLayerNames.Default;
    public int SortingOrder { get; set; }

    protected internal override void OnEnable()
    {
        _registeredAt = Transform;
        RenderRegistry.For(SceneObject.World).Groups[Transform] = this;
    }

    protected internal override void OnDisable()
    {
        if (_registeredAt != null) RenderRegistry.For(SceneObject.World).Groups.Remove(_registeredAt);
        _registeredAt = null;
    }
}

public enum MaskShape { Rectangle, Ellipse, Radial }

/// <summary>
/// Clips renderers that ask for it (<see cref="Renderer.MaskInteraction"/>) to a rectangle, an ellipse or a
/// radial fill (a pie, clockwise from the top) of <see cref="Size"/> around its object. The mask itself is not drawn.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    public MaskShape Shape { get; set; } = MaskShape.Rectangle;
    /// <summary>Local size of the mask area (the transform's scale applies on top).</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Fraction of the pie shown by the radial shape (0..1).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>World space to mask space, where the mask area is the square -0.5..0.5.</summary>
    public Matrix4x4 WorldToMaskMatrix
    {
        get
        {
            var s = new Vector2(MathF.Max(Size.X, 1e-6f), MathF.Max(Size.Y, 1e-6f));
            return Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(1f / s.X, 1f / s.Y, 1f);
        }
    }

    /// <summary>Whether a world point lies inside the mask area (the shader applies the same rule).</summary>
    public bool Contains(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToMaskMatrix);
        return ContainsMaskPoint(Shape, FillAmount, new Vector2(p.X, p.Y));
    }

    internal static bool ContainsMaskPoint(MaskShape shape, float fill, Vector2 p)
    {
        switch (shape)
        {
            case MaskShape.Rectangle: return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f;
            case MaskShape.Ellipse: return p.X * p.X + p.Y * p.Y <= 0.25f;
            default:
                if (p.X * p.X + p.Y * p.Y > 0.25f) return false;
                var angle = MathF.Atan2(p.X, p.Y); // clockwise from up
                if (angle < 0) angle += MathF.Tau;
                return angle <= Math.Clamp(fill, 0f, 1f) * MathF.Tau;
        }
    }
}

/// <summary>An interface image: a sprite renderer with a fill amount (horizontal, vertical or radial).</summary>
public sealed class UIImage : SpriteRenderer
{
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0..1; below 1 the image is cut (full-image modes only).</summary>
    public float FillAmount { get; set; } = 1f;

    public override void GetQuads(List<SpriteQuad> output)
    {
        if (FillAmount >= 1f || DrawMode != SpriteDrawMode.Simple)
        {
            base.GetQuads(output);
            return;
        }
        SpriteGeometry.Filled(LocalRect, FillMethod, FillAmount, output);
    }
}

/// <summary>
/// A horizontal slider: <see cref="Value"/> 0..1 drives the fill image and moves the handle along
/// <see cref="Length"/> world units centred on the object. Dragging it moves the value.
/// </summary>
public sealed class UISlider : Behaviour
{
    private float _value;

    public UIImage? Fill { get; set; }
    public Transform? Handle { get; set; }
    public float Length { get; set; } = 4f;
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Apply();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value from a world point (its position along the slider).</summary>
    public void SetValueFromWorld(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        Value = Length <= 0 ? 0 : local.X / Length + 0.5f;
    }

    protected internal override void OnStart() => Apply();

    protected internal override void OnPointerDrag()
    {
        var cams = Camera.AllCameras;
        for (var i = cams.Count - 1; i >= 0; i--)
        {
            if (!Layers.InMask(SceneObject.Layer, cams[i].CullingMask)) continue;
            var p = Input.PointerPosition;
            SetValueFromWorld(cams[i].ScreenToWorldPoint(new Vector3(p.X, p.Y, cams[i].NearClip)));
            return;
        }
    }

    private void Apply()
    {
        if (Fill != null) Fill.FillAmount = _value;
        if (Handle != null) Handle.LocalPosition = Handle.LocalPosition with { X = (_value - 0.5f) * Length };
    }
}

/// <summary>A full-screen image (or colour) drawn over every camera; higher orders on top.</summary>
public sealed class ScreenOverlay : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    protected internal override void OnEnable() => RenderRegistry.For(SceneObject.World).Overlays.Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(SceneObject.World).Overlays.Remove(this);

    /// <summary>Live overlays of a world in draw order (reused list).</summary>
    public static IReadOnlyList<ScreenOverlay> All(World world)
    {
        var list = RenderRegistry.For(world).Overlays;
        list.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        return list;
    }
}
