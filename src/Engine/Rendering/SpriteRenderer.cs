using System.Numerics;

namespace Glimmet.Engine;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>Draws a sprite (or a plain tinted quad when it has none) in world space.</summary>
public sealed partial class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;
    /// <summary>World size used by sliced and tiled modes, and by plain quads without a sprite.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The world size this renderer covers before the transform's scale.</summary>
    public Vector2 DrawSize => DrawMode != SpriteDrawMode.Simple || Sprite == null ? Size : Sprite.WorldSize;
}

public enum TextAlignment { Left, Center, Right }

/// <summary>Draws a label in world space (or on the UI camera when its object is on the "UI" layer).</summary>
public sealed partial class TextRenderer : Behaviour
{
    public string Text { get; set; } = "";
    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
}
