using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// A highlight over a touch zone (the tutorial and the hint): shown, it shrinks from twice its size onto the zone;
/// while it does, its own touch catcher takes the touches, so a hurried tap does not land before the child sees it.
/// </summary>
public sealed class ClickSpecificZoneOnboarding : Behaviour
{
    private SequenceHandle? _animation;
    private Vector3 _finalScale = Vector3.One;
    private bool _scaleKnown;

    public float _animationDuration { get; set; } = 0.2f;
    public float _scaleMultiplier { get; set; } = 2f;

    /// <summary>The highlight's own touch catcher: on while it settles.</summary>
    public Collider2D? _blockInputImage { get; private set; }

    protected override void OnCreate()
    {
        _blockInputImage = GetComponent<Collider2D>();
        Remember();
    }

    private void Remember()
    {
        if (_scaleKnown) return;
        _finalScale = Transform.LocalScale;
        _scaleKnown = true;
    }

    /// <summary>Shows (settling onto the zone) or hides the highlight; returns its object.</summary>
    public SceneObject Activate(bool active)
    {
        Remember();
        _animation?.Stop();
        _animation = null;
        SceneObject.SetActive(active);
        if (active) _animation = StartSequence(SetUpUI());
        else Transform.LocalScale = _finalScale;
        return SceneObject;
    }

    /// <summary>Whether the highlight still takes touches.</summary>
    public bool IsBlocking => _blockInputImage != null && _blockInputImage.Enabled && SceneObject.ActiveInHierarchy;

    public IEnumerator SetUpUI()
    {
        if (_blockInputImage != null) _blockInputImage.Enabled = true;
        var final = new Vector2(_finalScale.X, _finalScale.Y);
        var start = final * _scaleMultiplier;
        var elapsed = 0f;
        while (elapsed < _animationDuration)
        {
            var s = start + (final - start) * Math.Clamp(elapsed / _animationDuration, 0f, 1f);
            Transform.LocalScale = new Vector3(s.X, s.Y, 0f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.LocalScale = new Vector3(final.X, final.Y, 0f);
        if (_blockInputImage != null) _blockInputImage.Enabled = false;
    }
}
