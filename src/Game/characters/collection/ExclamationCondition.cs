using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A badge on a button: shown and hidden by code, hidden whenever the button is clicked.</summary>
public class ExclamationCondition : Behaviour
{
    public const float BeatTime = 0.5f;

    public SceneObject? _exclamation { get; set; }

    /// <summary>The badge beats while it shows.</summary>
    public bool BeatWhileShown { get; set; }

    private readonly Action _hide;
    private QuovAnimation? _beat;
    private System.Numerics.Vector3 _badgeScale = System.Numerics.Vector3.One;

    public ExclamationCondition() => _hide = DeactivateExclamation;

    public bool IsShown => _exclamation != null && _exclamation.ActiveSelf;

    protected override void OnCreate()
    {
        base.OnCreate();
        GetComponent<AppDefaultButton>()?.OnClick.AddListener(_hide);
    }

    public void ActivateExclamation()
    {
        if (_exclamation == null) return;
        _exclamation.SetActive(true);
        if (!BeatWhileShown || _beat != null) return;
        _badgeScale = _exclamation.Transform.LocalScale;
        _beat = _exclamation.Transform.ScaleBeating(BeatTime);
    }

    public void DeactivateExclamation()
    {
        if (_exclamation == null) return;
        _exclamation.SetActive(false);
        if (_beat == null) return;
        CodeAnimation.Stop(_beat);
        _beat = null;
        _exclamation.Transform.LocalScale = _badgeScale;
    }
}

/// <summary>
/// The badge of the characters button: every quarter second it shows while the wallet holds enough diamonds for a
/// doll, some VIP doll is still to get and no collection is open. <see cref="OnConditionMet"/> is raised when the
/// badge appears.
/// </summary>
public class MoneyExclamationCondition : ExclamationCondition
{
    public const float CheckInterval = 0.25f;

    public int _minDiamonds { get; set; } = 300;
    public string _currencyName { get; set; } = RewardsContent.Diamonds;

    /// <summary>Raised each time the badge appears (editor data).</summary>
    public GameEvent OnConditionMet { get; } = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        StartSequence(Check());
    }

    private IEnumerator Check()
    {
        var wait = Wait.Seconds(CheckInterval);
        while (true)
        {
            yield return wait;
            Evaluate();
        }
    }

    /// <summary>One check of the conditions.</summary>
    public void Evaluate()
    {
        var diamonds = CurrencyManager.Get?.GetCurrencyAmount(RewardsContent.Diamonds) ?? 0;
        var characters = CharactersManager.Get;
        if (diamonds < _minDiamonds || characters == null || characters.AllVipGlimmetDollsUnlocked())
        {
            DeactivateExclamation();
            return;
        }
        if (PopupManager.Get is { } popups && popups.IsPopupOpen<CharactersPopupController>()) return;
        if (IsShown) return;
        ActivateExclamation();
        OnConditionMet.Invoke();
    }
}
