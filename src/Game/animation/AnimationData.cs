using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>How the iterations of a repeated animation follow each other.</summary>
public enum LoopType
{
    /// <summary>Odd iterations run backwards.</summary>
    Yoyo = 0,
    /// <summary>Every iteration runs forward from the start.</summary>
    Restart = 1,
    /// <summary>Every iteration starts where the last one ended.</summary>
    Incremental = 2,
}

/// <summary>
/// The parameters of one previewed animation plus its preview progress and the originals captured for undoing it.
/// Only the editor's preview fills it; the game never records one.
/// </summary>
public sealed class AnimationData
{
    public Transform? Trans;
    public float AnimationTime;
    public CodeAnimation.CurveType CurveType;
    public float Delay;
    public float? XScale, YScale, ZScale;
    public float? X, Y, Z;
    public float? Rotation;
    public float? DeltaRotation;
    public bool? DelayPersistent;
    public int Iterations = 1;
    public bool Loop;
    public bool LocalPos = true;
    public Curve[]? Curves;
    public LoopType LoopType;
    public Transform? TransformTarget;
    public bool To = true;

    public int CurrentIteration;
    public bool isPlaying;

    public Vector3 OriginalPosition;
    public Vector3 OriginalLocalPosition;
    public Vector3 OriginalScale;
    public Vector3 OriginalFromScale;
    public float OriginalRotation;

    public event Action? OnPreviewFinish;

    internal void RaisePreviewFinish() => OnPreviewFinish?.Invoke();
}
