using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A curtain of the transition scene: a closing sequence that covers the screen and an opening sequence that
/// uncovers it. The transition manager waits for each to end; the base versions just wait one frame.
/// </summary>
public class TransitionMode : Behaviour
{
    public virtual IEnumerator StartTransitionRoutine()
    {
        yield return null;
    }

    public virtual IEnumerator EndTransitionRoutine()
    {
        yield return null;
    }

    public void StartTransition() => StartSequence(StartTransitionRoutine());

    public void EndTransition() => StartSequence(EndTransitionRoutine());
}

/// <summary>Growing bubbles: every group swells its bubbles to cover the screen, then shrinks them away.</summary>
public class BubbleTransition : TransitionMode
{
    public const float ClosedScale = 5f;
    public const float Hold = 0.6f;

    public Bubbles[] _bubbles { get; set; } = Array.Empty<Bubbles>();

    public override IEnumerator StartTransitionRoutine()
    {
        foreach (var group in _bubbles)
            if (group != null) group.RunBubbling(ClosedScale);
        yield return Wait.Seconds(Hold);
    }

    public override IEnumerator EndTransitionRoutine()
    {
        foreach (var group in _bubbles)
            if (group != null) group.RunBubbling(0f);
        yield return Wait.Seconds(Hold);
    }
}

/// <summary>A group of bubbles that scale together after the group's own delay.</summary>
public class Bubbles : Behaviour
{
    public const float Duration = 0.35f;

    /// <summary>Seconds before this group starts to move.</summary>
    public float _delay { get; set; }
    public SceneObject[] _bubbles { get; set; } = Array.Empty<SceneObject>();

    public void StartBubbling() => RunBubbling(BubbleTransition.ClosedScale);

    public void EndBubbling() => RunBubbling(0f);

    /// <summary>Starts the group's bubbling toward <paramref name="scale"/> on the group itself.</summary>
    public SequenceHandle RunBubbling(float scale) => StartSequence(Bubbling(scale));

    private IEnumerator Bubbling(float scale)
    {
        yield return Wait.Seconds(_delay);
        foreach (var bubble in _bubbles)
        {
            if (bubble == null) continue;
            CodeAnimation.Animate(bubble.Transform, Duration, CodeAnimation.CurveType.OUT_QUAD,
                xScale: scale, yScale: scale);
        }
    }
}

/// <summary>A capsule that slides across to cover the screen and slides on to uncover it.</summary>
public class CapsuleTransition : TransitionMode
{
    public const float ClosedX = 0f;
    public const float OpenX = 50f;
    public const float Duration = 0.5f;
    public const float Hold = 0.7f;

    public SceneObject? _slicer { get; set; }

    public override IEnumerator StartTransitionRoutine()
    {
        if (_slicer != null) CodeAnimation.Animate(_slicer.Transform, Duration, CodeAnimation.CurveType.LINEAR, x: ClosedX);
        yield return Wait.Seconds(Hold);
    }

    public override IEnumerator EndTransitionRoutine()
    {
        if (_slicer != null) CodeAnimation.Animate(_slicer.Transform, Duration, CodeAnimation.CurveType.LINEAR, x: OpenX);
        yield return Wait.Seconds(Hold);
    }
}

/// <summary>Triangular stripes that shoot in band by band, then draw back.</summary>
public class TriangularTransition : TransitionMode
{
    public const float Hold = 1.9f;

    public LineMasking[] _lineMaskings { get; set; } = Array.Empty<LineMasking>();
    /// <summary>Kept for configuration; the stripes' timing is their own.</summary>
    public float _transitionInOutTime { get; set; } = 1f;

    public override IEnumerator StartTransitionRoutine()
    {
        foreach (var line in _lineMaskings)
            if (line != null) line.StartIn();
        yield return Wait.Seconds(Hold);
    }

    public override IEnumerator EndTransitionRoutine()
    {
        foreach (var line in _lineMaskings)
            if (line != null) line.StartOut();
        yield return Wait.Seconds(Hold);
    }
}

/// <summary>
/// One band of the triangular curtain: the in-motion slides <see cref="_startMasking"/> in to cover the band, the
/// out-motion slides <see cref="_endMasking"/> away to uncover it. The in-motion also starts by itself when the
/// band first becomes active.
/// </summary>
public class LineMasking : Behaviour
{
    public const float InX = 9.44f;
    public const float OutX = -8.52f;
    public const float Duration = 0.75f;

    public SceneObject? _endMasking { get; set; }
    public SceneObject? _startMasking { get; set; }
    public float _delay { get; set; }

    protected override void OnStart() => StartIn();

    public QuovAnimation? StartIn() => _startMasking == null ? null :
        CodeAnimation.Animate(_startMasking.Transform, Duration, CodeAnimation.CurveType.LINEAR, _delay, x: InX);

    public QuovAnimation? StartOut() => _endMasking == null ? null :
        CodeAnimation.Animate(_endMasking.Transform, Duration, CodeAnimation.CurveType.LINEAR, _delay, x: OutX);
}

/// <summary>Changes the width of a sliced or tiled sprite renderer over half a second; for wired events.</summary>
public class SlicerWidth : Behaviour
{
    public const float Duration = 0.5f;

    /// <summary>The smallest (x) and largest (y) width <see cref="StartWidth"/> draws from.</summary>
    private Vector2 _xMinMaxValues = new(1f, 2f);
    public SpriteRenderer? _spriteRenderer { get; set; }
    /// <summary>The last width drawn.</summary>
    private float _definitiveX;

    private SequenceHandle? _resize;

    public void StartWidth()
    {
        _definitiveX = Rng.Range(_xMinMaxValues.X, _xMinMaxValues.Y);
        ResizeTo(_definitiveX);
    }

    public void EndWidth()
    {
        _definitiveX = 0f;
        ResizeTo(0f);
    }

    private void ResizeTo(float width)
    {
        if (_spriteRenderer == null) return;
        _resize?.Stop();
        _resize = StartSequence(Resize(_spriteRenderer, width));
    }

    private static IEnumerator Resize(SpriteRenderer renderer, float width)
    {
        var from = renderer.Size.X;
        var elapsed = 0f;
        while (true)
        {
            var t = Math.Clamp(elapsed / Duration, 0f, 1f);
            renderer.Size = new Vector2(from + (width - from) * t, renderer.Size.Y);
            if (t >= 1f) yield break;
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }
}
