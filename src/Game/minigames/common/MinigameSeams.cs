namespace Glimmet.Game;

/// <summary>The screen that shows a finished minigame's results (the rating in half-stars and the gems won).</summary>
public interface IFinishScreen
{
    void Setup(GameId gameId, int halfStars, int currencyAmount);
}

/// <summary>Opens the finish screen of a minigame and returns it; registered in the world's services by its provider.</summary>
public interface IFinishScreenOpener
{
    IFinishScreen? Open();
}

/// <summary>Where the game selection was last opened from, kept per world for the minigame frame.</summary>
public sealed class MinigameOrigin
{
    public string Origin { get; set; } = "";
}
