using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The characters button of the interface: it alone shows and beats, and the hand taps on it; its click opens the
/// character collection.
/// </summary>
public sealed class TutorialStepSeven : TutorialStep
{
    private readonly Action _onClick;

    public TutorialStepSeven()
    {
        StepNumber = 7;
        _onClick = OnButtonClicked;
    }

    /// <summary>The characters button; found by its name under the root object when not set.</summary>
    public AppDefaultButton? _dollsButton { get; set; }

    public override void Init()
    {
        base.Init();
        var button = _dollsButton != null ? _dollsButton : OnboardingSteps.FindCharactersButton();
        if (button == null)
        {
            Abandon("There is no \"" + CollectionNames.CharactersButton + "\" for the tutorial to lead to the collection");
            if (Scenes.FindFirst<BuildingInteriorController>() is { } interior) OnboardingScene.GiveRoomBack(interior, null);
            return;
        }
        _dollsButton = button;
        UIManager.Get?.ApplyNewState(UIStates.DollsBuyTutorial);
        button.SceneObject.SetActive(true);
        button.OnClick.AddListener(_onClick);
        Beat(button.Transform);
        TapOn(button.SceneObject);
    }

    private void OnButtonClicked()
    {
        _dollsButton?.OnClick.RemoveListener(_onClick);
        StopBeat();
        HideHand();
        Complete();
    }
}

/// <summary>
/// In the character collection: the close control and the interface's back button go, the collection is in
/// tutorial mode (only the fourth card reacts) and the hand taps on that card's buy button. The step ends when the
/// doll is bought.
/// </summary>
public sealed class TutorialStepEight : TutorialStep
{
    public const float StartDelay = 0.6f;

    /// <summary>How long the step waits for the collection (or its cards) before the tutorial gives up.</summary>
    public const float CollectionWaitSeconds = 5f;

    private ICharacterCollection? _collection;
    private float _announcedSince = -1f;
    private readonly Action<string> _onPurchased;

    public TutorialStepEight()
    {
        StepNumber = 8;
        _onPurchased = OnPurchased;
    }

    /// <summary>The collection; found in the world's services when not set.</summary>
    public ICharacterCollection? _charactersPopupController { get => _collection; set => _collection = value; }

    // The collection exists only while it is open; until it is, the step does not answer, and a collection that
    // never comes ends the tutorial instead of leaving the child before a button that opens nothing.
    protected override bool CanStart()
    {
        if ((_collection ?? Registry.Get<ICharacterCollection>()) is { IsOpen: true }) return true;
        if (_announcedSince < 0f) _announcedSince = Time.TimeSinceStart;
        else if (Time.TimeSinceStart - _announcedSince > CollectionWaitSeconds)
        {
            Abandon("No character collection opened for the tutorial's purchase");
            if (Scenes.FindFirst<BuildingInteriorController>() is { } interior) OnboardingScene.GiveRoomBack(interior, null);
        }
        return false;
    }

    public override void Init()
    {
        base.Init();
        _collection ??= Registry.Get<ICharacterCollection>();
        if (_collection == null)
        {
            Abandon("No character collection for the tutorial's purchase");
            return;
        }
        _collection.CloseButton?.SetActive(false);
        _collection.SetTutorialMode(true);
        _collection.CharacterPurchased.AddListener(_onPurchased);
        StartSequence(PointAtBuyButton(_collection));
    }

    private IEnumerator PointAtBuyButton(ICharacterCollection collection)
    {
        yield return Wait.Seconds(StartDelay);
        var waited = 0f;
        AppDefaultButton? button;
        while ((button = collection.GetTutorialDollButton()) == null && waited < CollectionWaitSeconds)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (button == null)
        {
            Log.Error("The collection has no fourth card to buy in the tutorial", this);
            yield break;
        }
        // The collection's interface state brings the back button, which does nothing while the tutorial runs.
        OnboardingSteps.FindHudButton(OnboardingSteps.BackButton)?.SceneObject.SetActive(false);
        TapOn(button.SceneObject);
    }

    private void OnPurchased(string id)
    {
        _collection?.CharacterPurchased.RemoveListener(_onPurchased);
        if (!IsActive) return;
        if (Manager != null) Manager.TutorialDollId = id;
        _collection?.Hide();
        HideHand();
        Complete();
    }
}
