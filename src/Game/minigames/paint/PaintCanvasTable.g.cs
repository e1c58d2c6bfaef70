// Written by tests/Game.Tests/Paint/ArtSource/make_paint.py with the art it describes; edit there.
namespace Glimmet.Game.Paint;

public static partial class PaintCanvases
{
    /// <summary>The canvases by level: picture name, sticker scale and the stickers with their spots.</summary>
    public static readonly CanvasLayout[] Layouts =
    [
        new("garden", 1.3f, [new("sun", -2.6f, 1.5f), new("flower", 0.4f, -1.0f), new("butterfly", 2.4f, 0.9f)]),
        new("aquarium", 1.3f, [new("fish", -2.2f, 0.8f), new("shell", 0.6f, -1.4f), new("bubble", 2.5f, 1.2f)]),
        new("cake", 1.3f, [new("cherry", -2.4f, -0.6f), new("candle", 0.2f, 1.2f), new("cupcake", 2.4f, -1.1f)]),
        new("nightsky", 1.1f, [new("moon", -2.6f, 1.3f), new("star", -0.6f, -1.2f), new("rocket", 1.2f, 1.0f), new("planet", 2.8f, -1.0f)]),
        new("farm", 1.1f, [new("sheep", -2.5f, -0.9f), new("apple", -0.7f, 1.3f), new("carrot", 1.2f, -1.2f), new("tree", 2.8f, 0.9f)]),
        new("seaside", 1.1f, [new("boat", -2.6f, 1.2f), new("cloud", -0.4f, 1.6f), new("pinkfish", 1.0f, -1.3f), new("shell", 2.8f, -0.2f)]),
        new("party", 1.0f, [new("balloon", -2.8f, 1.0f), new("gift", -1.2f, -1.2f), new("cupcake", 0.4f, 1.2f), new("pinkballoon", 1.8f, -0.8f), new("heart", 3.0f, 1.3f)]),
        new("village", 1.0f, [new("house", -2.8f, 0.6f), new("tree", -1.2f, -1.3f), new("cloud", 0.3f, 1.5f), new("sun", 1.8f, -0.6f), new("lilacflower", 3.0f, 1.3f)]),
        new("icecream", 1.0f, [new("icecream", -2.8f, -0.8f), new("cherry", -1.3f, 1.2f), new("heart", 0.2f, -1.3f), new("mintstar", 1.6f, 1.0f), new("apple", 3.0f, -1.1f)]),
        new("concert", 0.9f, [new("note", -3.0f, 1.2f), new("star", -1.8f, -1.2f), new("heart", -0.5f, 1.1f), new("moon", 0.8f, -1.1f), new("balloon", 2.0f, 1.3f), new("mintstar", 3.1f, -1.0f)]),
    ];
}
