using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// What a furniture view and its skin popup need from the building interior that holds them: the scroller that
/// centres a tapped piece, the list of usable views and the refresh of the characters' requests.
/// </summary>
public interface IBuildingInterior
{
    /// <summary>The interior's scroller, or null when the interior does not scroll.</summary>
    ScrollableScenario? Scroller { get; }

    /// <summary>The usable views of the interior; a skin change swaps the old view for the new one.</summary>
    List<FurnitureView> UnlockedFurnitureList { get; }

    /// <summary>Lets the characters pick up changed furniture and refreshes their requests.</summary>
    void UpdateRequests();
}

/// <summary>The pointing hand of the onboarding, as the skin hint drives it.</summary>
public interface IOnboardingHand
{
    void StartClickLoop();

    void Hide();
}

/// <summary>What furniture shares with the onboarding (whether it runs: <see cref="Onboarding.Running"/>).</summary>
public static class FurnitureOnboarding
{
    /// <summary>The resource of the hint hand.</summary>
    public const string HandResource = "OnboardingHand";
}
