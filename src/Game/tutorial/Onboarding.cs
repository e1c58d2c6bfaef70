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
