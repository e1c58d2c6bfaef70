using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Glides its sprite from one point to another again and again: it waits at the start, fades in while it moves,
/// fades out on arrival, waits, and jumps back to the start.
/// </summary>
public class MoveBetweenPoints : Behaviour
{
    private const float FadeTime = 0.25f;
    private const float ArriveDistance = 0.01f;

    public Vector3 pointA { get; set; } = new(-2, 0, 0);
    public Vector3 pointB { get; set; } = new(2, 0, 0);
    private float speed = 2f;
    private float pauseTime = 1f;
    private SpriteRenderer? _renderer;

    protected override void OnStart()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (_renderer == null) Log.Warning($"{Name}: {nameof(MoveBetweenPoints)} has no sprite renderer to fade", this);
        StartSequence(Cycle());
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            Transform.Position = pointA;
            yield return Wait.Seconds(pauseTime);
            _renderer?.FadeIn(FadeTime, 1f, CodeAnimation.CurveType.IN_OUT_SINE);
            while (Vector3.Distance(Transform.Position, pointB) > ArriveDistance)
            {
                Transform.Position = MathUtil.MoveTowards(Transform.Position, pointB, speed * Time.DeltaTime);
                yield return null;
            }
            _renderer?.FadeOut(FadeTime, 0f, CodeAnimation.CurveType.IN_OUT_SINE);
            yield return Wait.Seconds(pauseTime);
            Transform.Position = pointA;
        }
    }
}
