using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>A fill bar (a request's patience): a slider whose fill may run through gradient stops as it fills.</summary>
public class ProgressbarRender : Behaviour
{
    public UISlider? _slider { get; set; }
    public UIImage? _fillImage { get; set; }

    /// <summary>The gradient stops of the fill, from empty to full.</summary>
    public Color[] _colors { get; set; } = [];

    public virtual void UpdateValue(float value)
    {
        if (_slider != null) _slider.Value = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The fill takes the gradient's colour at <paramref name="progress"/>.</summary>
    public void UpdateColor(float progress)
    {
        if (_colors.Length == 0) return;
        UpdateColor(ColorAt(_colors, progress));
    }

    public void UpdateColor(Color color)
    {
        if (_fillImage != null) _fillImage.Color = color;
    }

    /// <summary>The colour of the stops at <paramref name="progress"/> (0 the first stop, 1 the last).</summary>
    public static Color ColorAt(Color[] colors, float progress)
    {
        var n = colors.Length;
        var i = Math.Clamp((int)MathF.Floor((n - 1) * progress), 0, n - 1);
        var next = i + 1 < n ? colors[i + 1] : colors[i];
        return Color.Lerp(colors[i], next, Math.Clamp((n - 1) * progress - i, 0f, 1f));
    }

    /// <summary>Fills from 0 to 1 over <paramref name="duration"/>, with the gradient when asked, then calls back.</summary>
    public IEnumerator TimerSequence(float duration, bool colorFeedback, Action? callback)
    {
        var elapsed = 0f;
        UpdateValue(0f);
        if (colorFeedback) UpdateColor(0f);
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var p = Math.Clamp(elapsed / duration, 0f, 1f);
            UpdateValue(p);
            if (colorFeedback) UpdateColor(p);
            yield return null;
        }
        UpdateValue(1f);
        if (colorFeedback) UpdateColor(1f);
        callback?.Invoke();
    }
}

/// <summary>The circular refill timer of a shelf slot: a radial fill and a marker at its end.</summary>
public sealed class CircleFillHandler : ProgressbarRender
{
    public Transform? _endProgressBarObject { get; set; }

    public override void UpdateValue(float value)
    {
        if (_fillImage != null) _fillImage.FillAmount = value;
        if (_endProgressBarObject != null) _endProgressBarObject.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, -360f * value);
    }
}
