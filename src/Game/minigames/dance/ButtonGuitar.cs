using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Guitar;

/// <summary>
/// One lane button at the front of the stage. It acts when the pointer goes down on it (a child taps to the beat,
/// not on release): it squashes and reports its lane; at most one press per squash (0.2 s).
/// </summary>
public sealed class ButtonGuitar : Behaviour
{
    public const float SquashTime = 0.2f;
    public const float SquashFactor = 0.9f;
    public const float WrongTime = 0.4f;
    public const float BrightnessPeak = 15f;
    public const float BrightnessTime = 0.3f;
    public const float InkTime = 0.5f;
    public const float HitBarHeight = 0.35f;
    public const float HitBarTime = 0.15f;
    public static readonly Color WrongColor = new(1f, 0f, 0f, 1f);

    private bool _blocked;
    private Vector2 _prevPos;
    private Vector3 _restScale = Vector3.One;
    private Material? _baseMaterial;
    private Vector4 _inkRest;
    private float _xCoordPos;
    private QuovAnimation? _visualizerRoutine;
    private ValueDrive? _brightness;
    private ValueDrive? _ink;
    private bool _endGame;
    private Action? _release;
    private Action? _shrinkBar;
    private Action<float>? _setBrightness;
    private Action<float>? _setInk;

    public int _id { get; set; }
    /// <summary>The pressed transform: it squashes.</summary>
    public Transform? _button { get; set; }
    /// <summary>Not read.</summary>
    public float _yLimit { get; set; } = -0.009f;
    /// <summary>The hit bar that flashes up on a good press.</summary>
    public Transform? _visualizer { get; set; }
    public SpriteRenderer? _baseButtonSRenderer { get; set; }
    /// <summary>The ink strip whose "_InkSpreadPosition" sweeps up on a good press.</summary>
    public SpriteRenderer? _coordRenderer { get; set; }
    public GameEvent<int, ButtonGuitar> OnPressButton { get; } = new();

    public bool Blocked { get => _blocked; set => _blocked = value; }
    public bool EndGame { get => _endGame; set => _endGame = value; }
    public Material? BaseMaterial => _baseMaterial;

    protected override void OnCreate()
    {
        if (_button != null)
        {
            _prevPos = new Vector2(_button.LocalPosition.X, _button.LocalPosition.Y);
            _restScale = _button.LocalScale;
        }
        _baseMaterial = _baseButtonSRenderer?.Material;
        if (_coordRenderer != null)
        {
            _inkRest = _coordRenderer.Material.GetVector(Material.InkSpreadPosition);
            _xCoordPos = _inkRest.X;
        }
        _release = Release;
        _shrinkBar = ShrinkBar;
        _setBrightness = v => _baseMaterial?.SetFloat(Material.Brightness, v);
        _setInk = v => _coordRenderer?.Material.SetVector(Material.InkSpreadPosition, new Vector4(_xCoordPos, v, _inkRest.Z, _inkRest.W));
        _brightness = new ValueDrive(_setBrightness);
        _ink = new ValueDrive(_setInk);
    }

    protected override void OnPointerDown() => Press();

    protected override void OnDisable() => OnPressButton.RemoveAllListeners();

    /// <summary>The press: ignored while blocked or once the game ended; squashes and reports the lane.</summary>
    public void Press()
    {
        if (_blocked || _endGame || _button == null) return;
        _blocked = true;
        _button.Scale(new Vector3(_restScale.X * SquashFactor, _restScale.Y * SquashFactor, _restScale.Z), SquashTime,
            CodeAnimation.CurveType.SOFT_LOOP, onComplete: _release);
        OnPressButton.Invoke(_id, this);
    }

    private void Release()
    {
        if (_endGame || _button == null) return;
        _blocked = false;
        _button.LocalPosition = new Vector3(_prevPos.X, _prevPos.Y, 0f);
    }

    /// <summary>A good press: the base flashes bright, the ink sweeps up and the hit bar pops up and down.</summary>
    public void MakeGoodVFX()
    {
        // Each drive ends its run under way before it starts again.
        if (_baseMaterial != null) _brightness?.Run(1f, BrightnessPeak, BrightnessTime, yoyo: true);
        if (_coordRenderer != null) _ink?.Run(-2f, 2f, InkTime, yoyo: false);
        if (_visualizer != null)
        {
            CodeAnimation.Stop(_visualizerRoutine);
            var s = _visualizer.LocalScale;
            _visualizerRoutine = _visualizer.Scale(new Vector3(s.X, HitBarHeight, s.Z), HitBarTime, CodeAnimation.CurveType.OUT_QUAD,
                onComplete: _shrinkBar);
        }
    }

    private void ShrinkBar()
    {
        if (_visualizer == null) return;
        var s = _visualizer.LocalScale;
        _visualizerRoutine = _visualizer.Scale(new Vector3(s.X, 0f, s.Z), HitBarTime, CodeAnimation.CurveType.OUT_QUAD);
    }

    /// <summary>A press with no note: the base blinks red and back.</summary>
    public void MakeWrongVFX()
    {
        _baseButtonSRenderer?.ColorBlend(WrongColor, WrongTime, CodeAnimation.CurveType.SOFT_LOOP);
    }

    /// <summary>Blocks the button for good.</summary>
    public void DisableButtons()
    {
        _blocked = true;
        _endGame = true;
    }
}
