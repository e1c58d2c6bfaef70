using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The rating of a minigame run: up to three stars in half-star steps, starting full and losing a half-star per
/// wrong move. Star i shows half-stars 2i + 1 and 2i + 2.
/// </summary>
public class StarCounter : Behaviour
{
    public const int FullRating = 6;
    public const float BlinkStep = 0.1f;
    public const float PulseTime = 0.4f;

    private SpriteRenderer[] _starRenderers = [];
    private int _currentStars = FullRating;
    private bool _outOfStars;
    private SequenceHandle?[] _blinks = [];
    private Sprite?[] _blinkTargets = [];
    private QuovAnimation?[] _pulses = [];
    private Vector3[] _baseScales = [];

    /// <summary>Raised when the rating reaches zero (again on every redraw at zero).</summary>
    public GameEvent OnLoseAllStars { get; } = new();

    /// <summary>The star images in order.</summary>
    public SpriteRenderer[] StarRenderers
    {
        get => _starRenderers;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            StopBlinks();
            _starRenderers = value;
            _blinks = new SequenceHandle?[value.Length];
            _blinkTargets = new Sprite?[value.Length];
            _pulses = new QuovAnimation?[value.Length];
            _baseScales = new Vector3[value.Length];
            for (var i = 0; i < value.Length; i++)
                _baseScales[i] = value[i] != null ? value[i].Transform.LocalScale : Vector3.One;
        }
    }

    public Sprite? FullStarSprite { get; set; }
    public Sprite? EmptyStarSprite { get; set; }
    public Sprite? HalfStarSprite { get; set; }

    public bool IsOutOfStars => _outOfStars;

    /// <summary>The rating in half-stars; a direct change shows after <see cref="UpdateStars"/>.</summary>
    public int CurrentStars { get => _currentStars; set => _currentStars = value; }

    public int GetStars() => _currentStars;

    /// <summary>Sets the rating in whole stars; half-stars are kept, smaller parts dropped.</summary>
    public void SetStars(float stars)
    {
        _currentStars = (int)(stars * 2f);
        UpdateStars();
    }

    public void RemoveStar()
    {
        if (_outOfStars) return;
        _currentStars -= 1;
        UpdateStars();
    }

    public void AddStar()
    {
        if (_outOfStars) return;
        _currentStars += 1;
        UpdateStars();
    }

    /// <summary>The sprite star <paramref name="index"/> shows for a rating of <paramref name="halfStars"/>.</summary>
    public Sprite? SpriteFor(int index, int halfStars)
    {
        if (index < halfStars / 2) return FullStarSprite;
        if (index == halfStars / 2 && halfStars % 2 != 0) return HalfStarSprite;
        return EmptyStarSprite;
    }

    /// <summary>Redraws every star (changed ones blink) and reports a rating of zero.</summary>
    public void UpdateStars()
    {
        var n = _currentStars;
        for (var i = 0; i < _starRenderers.Length; i++)
        {
            var star = _starRenderers[i];
            if (star == null) continue;
            var wanted = SpriteFor(i, n);
            // A blink still running settles on its target before the next one starts, so no star keeps a stale sprite.
            if (_blinks[i] is { IsRunning: true } running)
            {
                running.Stop();
                star.Sprite = _blinkTargets[i];
            }
            if (ReferenceEquals(star.Sprite, wanted)) continue;
            _blinkTargets[i] = wanted;
            _blinks[i] = StartSequence(Blink(i, star, wanted));
        }
        if (n <= 0)
        {
            _outOfStars = true;
            OnLoseAllStars.Invoke();
        }
    }

    private IEnumerator Blink(int index, SpriteRenderer star, Sprite? wanted)
    {
        var old = star.Sprite;
        for (var k = 0; k < 4; k++)
        {
            star.Sprite = k % 2 == 0 ? old : wanted;
            yield return Wait.Seconds(BlinkStep);
        }
        if (star == null) yield break;
        CodeAnimation.Stop(_pulses[index]);
        star.Transform.LocalScale = _baseScales[index];
        _pulses[index] = star.Transform.Pulse(PulseTime, CodeAnimation.CurveType.IN_OUT_SINE);
    }

    private void StopBlinks()
    {
        for (var i = 0; i < _blinks.Length; i++)
        {
            _blinks[i]?.Stop();
            _blinks[i] = null;
        }
    }
}
