/*
 * Turns a press on a key into a digit for the parental gate, taking the digit from the key's child
 * text label. Creation, the digit getter and each press share one label read, which also captures
 * the resting scale that the pulse returns to.
 */
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>One digit key of the parental gate: a press types its digit and pulses the key.</summary>
public class ParentalControlButton : Behaviour
{
    private int _integer = -1;
    private Vector2 _initScale;
    private bool _read;

    /// <summary>The key's digit, read from its text label.</summary>
    public int Digit
    {
        get
        {
            ReadLabel();
            return _integer;
        }
    }

    protected override void OnCreate() => ReadLabel();

    protected override void OnPointerDown()
    {
        ReadLabel();
        if (_integer < 0) return;
        var gate = ParentalControl.Instance;
        if (gate == null) return;
        gate.CallbackNumber(_integer);
        AudioManager.Get?.CommonSounds.GenericTap.Play();
        // Targets build on the captured scale, not the current one, so pressing again mid-pulse
        // does not make the key grow further.
        CodeAnimation.Animate(Transform, 0.25f, CurveType.SOFT_LOOP, xScale: _initScale.X + 0.1f,
            yScale: _initScale.Y + 0.1f, loopType: LoopType.Yoyo, onComplete: ResetScale);
    }

    private void ResetScale()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(_initScale.X, _initScale.Y, s.Z);
    }

    private void ReadLabel()
    {
        if (_read) return;
        var label = GetComponentInChildren<TextRenderer>();
        if (label == null) return;
        // Set only once a label is found, so a missing one is looked for again on the next call;
        // text such as "12" is logged once and leaves the digit at -1.
        _read = true;
        var s = Transform.LocalScale;
        _initScale = new Vector2(s.X, s.Y);
        if (int.TryParse(label.Text.Trim(), out var digit) && digit is >= 0 and <= 9) _integer = digit;
        else Log.Error("Digit key " + SceneObject.Name + " has no digit in its label \"" + label.Text + "\"", this);
    }
}
