using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Paint;

/// <summary>A landing's rating.</summary>
public enum Stars
{
    ZERO = 0,
    ONE = 1,
    TWO = 2,
    THREE = 3,
}

/// <summary>One sticker of a canvas and the target spot it belongs on.</summary>
public readonly record struct PaintData(Prefab StickerRelated, StickerDestination GetStickerDestination);

/// <summary>One level's canvas: the finished picture and its sticker and target pairs, in drop order.</summary>
public sealed class StickersCanvas : Behaviour
{
    private PaintData[] _datas = [];

    /// <summary>The finished picture the notebook shows.</summary>
    public Sprite? Reference { get; set; }

    public PaintData[] Datas
    {
        get => _datas;
        set => _datas = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Not read by the game.</summary>
    public int CurrentData { get; set; }
}

/// <summary>A scene component without behaviour: the limits and arm of an older claw rig.</summary>
public sealed class Cross : Behaviour
{
    public Vector2 XMinMax { get; set; }
    public Vector2 ZMinMax { get; set; }
    public Transform? Arm { get; set; }
    public float Speed { get; set; } = 1f;
    public Robot? RobotArm { get; set; }
}
