using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// The parental gate: an addition of two random numbers and a pad of digit buttons. Only the right answer, typed
/// and confirmed, runs the guarded action; the back button closes the gate without it. The gate leaves the popup
/// stack however it closes, and is destroyed at the end of its out animation.
/// </summary>
public class ParentalControl : PopupController
{
    public const float DigitScale = 0.31941f;
    public const int MaxDigits = 2;

    /// <summary>The gate last opened.</summary>
    public static ParentalControl? Instance => Registry.Get<ParentalControl>();

    private TextRenderer? _operationText;
    private TextRenderer? _resultText;
    private AppDefaultButton? _backButton;
    private int _minOperand = 10;
    private int _maxOperand = 50;
    private int _operationResult;
    private int _temporaryResult = -1;
    private int _operand1;
    private int _operand2;
    private Action? _solutionCallback;
    private Action? _onClosePopup;
    private int _index;
    private bool _closing;
    private Transform[] _numbers = [];
    private SpriteRenderer? _okeyButton;
    private SpriteRenderer? _resetButton;
    private Transform? _operation;

    // Whether the gate has left the popup stack, and whether a right answer is being taken.
    private bool _leftStack;
    private bool _solving;

    public TextRenderer? OperationText { get => _operationText; set => _operationText = value; }
    public TextRenderer? ResultText { get => _resultText; set => _resultText = value; }
    public AppDefaultButton? BackButton { get => _backButton; set => _backButton = value; }
    public Transform[] Numbers { get => _numbers; set => _numbers = value ?? []; }
    public SpriteRenderer? OkeyButton { get => _okeyButton; set => _okeyButton = value; }
    public SpriteRenderer? ResetButton { get => _resetButton; set => _resetButton = value; }
    public Transform? Operation { get => _operation; set => _operation = value; }

    /// <summary>The smallest operand.</summary>
    public int MinOperand => _minOperand;

    /// <summary>One more than the largest operand.</summary>
    public int MaxOperand => _maxOperand;

    public int Operand1 => _operand1;
    public int Operand2 => _operand2;
    public int OperationResult => _operationResult;

    /// <summary>The answer typed so far; -1 when nothing is typed.</summary>
    public int TemporaryResult => _temporaryResult;

    public bool IsClosing => _closing;

    /// <summary>
    /// Sets the operand range: operands are drawn from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1.
    /// Answers have at most two digits, so every sum must stay below 100.
    /// </summary>
    public void SetOperandRange(int min, int maxExclusive)
    {
        if (min < 0 || maxExclusive <= min)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"The operand range {min}..{maxExclusive - 1} is empty or negative.");
        if (2 * (maxExclusive - 1) > 99)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"Operands up to {maxExclusive - 1} make sums of three digits; the gate takes two.");
        _minOperand = min;
        _maxOperand = maxExclusive;
    }

    /// <summary>Shows a new question; <paramref name="solutionCallback"/> runs once when it is answered right.</summary>
    public void SetupAndShow(Action? solutionCallback, Action? onCloseCallback)
    {
        _solutionCallback = solutionCallback;
        _onClosePopup = onCloseCallback;
        _closing = false;
        _leftStack = false;
        _solving = false;
        _backButton?.Enable(true);
        Log.Info(">> Parental Control opened from... ", this);
        SceneObject.World.Services.Add(this);

        StartSequence(InAnimation_Gate());

        _operand1 = Rng.Range(_minOperand, _maxOperand);
        _operand2 = Rng.Range(_minOperand, _maxOperand);
        _operationResult = _operand1 + _operand2;
        _temporaryResult = -1;
        _index = 0;
        if (_operationText != null) _operationText.Text = _operand1 + " +\n" + _operand2 + " =";
        ShowAnswer();
    }

    /// <summary>A digit button: appends the digit to the answer (at most two digits).</summary>
    public void CallbackNumber(int value)
    {
        if (_temporaryResult < 0) _temporaryResult = 0;
        if (_index >= MaxDigits) return;
        _temporaryResult = value + _temporaryResult * (_index == 0 ? 1 : 10);
        ShowAnswer();
        _index++;
    }

    /// <summary>The clear button: forgets the typed answer.</summary>
    public void CallbackRestart()
    {
        if (_closing) return;
        _temporaryResult = -1;
        _index = 0;
        ShowAnswer();
    }

    /// <summary>The confirm button: a right answer opens the way, a wrong one is cleared.</summary>
    public void CallbackCheck()
    {
        if (_closing || _solving) return;
        if (_temporaryResult == _operationResult)
        {
            _solving = true;
            StartSequence(Success());
        }
        else
        {
            CallbackRestart();
        }
    }

    /// <summary>Leaves the popup stack, then closes.</summary>
    public override void OnClose()
    {
        LeaveStack();
        CallbackClose();
    }

    /// <summary>The back button: closes without the guarded action.</summary>
    public void CallbackClose()
    {
        if (_closing) return;
        // The back button closes the gate too: it must leave the stack, or the controls behind stay off.
        LeaveStack();
        _solutionCallback = null;
        _closing = true;
        _backButton?.Enable(false);
        if (SceneObject.ActiveInHierarchy) StartSequence(CloseSequence());
        else SceneObject.Destroy(SceneObject);
        _onClosePopup = null;
    }

    private void LeaveStack()
    {
        if (_leftStack) return;
        _leftStack = true;
        base.OnClose();
    }

    private void ShowAnswer()
    {
        if (_resultText != null) _resultText.Text = _temporaryResult < 0 ? "" : _temporaryResult.ToString();
    }

    private IEnumerator Success()
    {
        yield return Wait.Seconds(0.5f);
        var action = _solutionCallback;
        _solutionCallback = null;
        action?.Invoke();
        OnClose();
    }

    private IEnumerator CloseSequence()
    {
        yield return OutAnimation_Gate();
        SceneObject.Destroy(SceneObject);
    }

    private IEnumerator InAnimation_Gate()
    {
        foreach (var number in _numbers) number.LocalScale = new Vector3(0f, 0f, 1f);
        if (_operation != null) _operation.LocalScale = new Vector3(0f, 0f, 1f);
        yield return null;
        foreach (var number in _numbers)
            CodeAnimation.Animate(number, 0.5f, CurveType.OUT_ELASTIC, delay: Rng.Range(0.15f, 0.35f),
                xScale: DigitScale, yScale: DigitScale);
        FadeKey(_okeyButton, 0f, 1f);
        FadeKey(_resetButton, 0f, 1f);
        if (_operation != null) CodeAnimation.Animate(_operation, 0.5f, CurveType.OUT_QUAD, xScale: 1f, yScale: 1f);
        yield return Wait.Seconds(0.5f);
    }

    private IEnumerator OutAnimation_Gate()
    {
        foreach (var number in _numbers)
            CodeAnimation.Animate(number, 0.5f, CurveType.IN_BOUNCE, delay: Rng.Range(0.05f, 0.2f), xScale: 0f, yScale: 0f);
        FadeKey(_okeyButton, null, 0f);
        FadeKey(_resetButton, null, 0f);
        if (_operation != null) CodeAnimation.Animate(_operation, 0.5f, CurveType.OUT_QUAD, xScale: 0f, yScale: 0f);
        // The overlay fades with the pad, so the gate does not vanish from under a dark screen.
        if (OverlayBackground != null) CodeAnimation.BlendColor(OverlayBackground, 0.5f, CurveType.LINEAR, a: 0f);
        yield return Wait.Seconds(0.6f);
    }

    private static void FadeKey(SpriteRenderer? key, float? from, float to)
    {
        if (key == null) return;
        if (from is { } a) key.Color = new Color(1f, 1f, 1f, a);
        CodeAnimation.BlendColor(key, 0.5f, CurveType.LINEAR, a: to);
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }
}
