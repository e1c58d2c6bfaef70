using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A step that ends when its object goes away while it runs (its popup or scene closes).</summary>
public abstract class CompletedOnDisableStep : TutorialStep
{
    protected override void OnDisable()
    {
        if (IsActive && !IsCompleted)
        {
            HideHand();
            Complete();
        }
        base.OnDisable();
    }
}

/// <summary>
/// In the game selection: the interface hides, the close control goes, the other games cannot be chosen and the
/// hand taps on the first game's play button while it beats. The step ends when the selection closes.
/// </summary>
public sealed class TutorialStepThree : CompletedOnDisableStep
{
    public const float HighlightDelay = 0.4f;
    public static readonly Vector3 HandOffset = new(1f, -1f, 0f);

    public TutorialStepThree() => StepNumber = 3;

    public SceneObject? _closeButton { get; set; }
    public List<CharacterSelectionView> _characterSelectionView { get; set; } = [];
    public GameId _defaultFirstGame { get; set; } = GameId.PAINT;

    public override void Init()
    {
        base.Init();
        UIManager.Get?.ApplyNewState(UIStates.HideAll);
        _closeButton?.SetActive(false);
        foreach (var card in _characterSelectionView)
            if (card != null && card.GetID() != _defaultFirstGame) card._defaultButton?.Enable(false);
        StartSequence(PointAtFirstGame());
    }

    private IEnumerator PointAtFirstGame()
    {
        yield return Wait.Seconds(HighlightDelay);
        var card = _characterSelectionView.Find(c => c != null && c.GetID() == _defaultFirstGame);
        if (card?.Hightlight() is not { } art)
        {
            Log.Error("The game selection has no " + _defaultFirstGame + " card for the tutorial to point at", this);
            yield break;
        }
        TapAt(art.Position + HandOffset, art.SceneObject);
    }
}

/// <summary>In the level selection: the interface hides and the close control goes; the step ends when the selection closes.</summary>
public sealed class TutorialStepFour : CompletedOnDisableStep
{
    public TutorialStepFour() => StepNumber = 4;

    public SceneObject? _closeButton { get; set; }
    public SceneObject? _firstLevel { get; set; }
    public ScrollableScenario? _scroll { get; set; }

    public override void Init()
    {
        base.Init();
        UIManager.Get?.ApplyNewState(UIStates.HideAll);
        _closeButton?.SetActive(false);
    }
}

/// <summary>In the first game: the step only marks itself started and ends when the game's scene goes away.</summary>
public sealed class TutorialStepFive : CompletedOnDisableStep
{
    public TutorialStepFive() => StepNumber = 5;
}
