using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The first-run tutorial as the rest of the game asks about it; registered in the world's services by the tutorial.</summary>
public interface IOnboarding
{
    /// <summary>Whether the tutorial runs now: the HUD stays hidden, furniture opens no skin popup, no edge scroll.</summary>
    bool InProgress { get; }
}

/// <summary>The question every part asks: is the first-run tutorial running? Without a registered tutorial, no.</summary>
public static class Onboarding
{
    public static bool Running => Registry.Get<IOnboarding>()?.InProgress ?? false;
}

/// <summary>
/// Something the first-run tutorial puts away while it leads the child through the street or a room (collectible
/// diamonds, props, their generators): the steps find every one with a single query, deactivate them and bring them
/// back when the room is the child's again.
/// </summary>
public interface IOnboardingHidden
{
    SceneObject SceneObject { get; }
}
