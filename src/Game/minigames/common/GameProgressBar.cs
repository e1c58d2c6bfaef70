using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A bar that grows by scaling one object between two scales.</summary>
public class GameProgressBar : Behaviour
{
    private float _currentAmount;

    /// <summary>The transform whose local scale shows the progress.</summary>
    public Transform? Slider { get; set; }
    public float MaxAmount { get; set; } = 1f;
    /// <summary>The scale at no progress.</summary>
    public Vector3 InitVector { get; set; } = new(0, 1, 1);
    /// <summary>The scale at full progress.</summary>
    public Vector3 DesiredScale { get; set; } = Vector3.One;

    public float CurrentAmount => _currentAmount;

    public void SetAmount(float value)
    {
        _currentAmount = Math.Clamp(value, 0f, MaxAmount);
        if (Slider == null) return;
        var t = Math.Clamp(_currentAmount, 0f, 1f);
        Slider.LocalScale = InitVector + (DesiredScale - InitVector) * t;
    }

    public void AddAmount(float delta) => SetAmount(_currentAmount + delta);
}
