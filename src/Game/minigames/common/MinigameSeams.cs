namespace Glimmet.Game;

/// <summary>The screen that shows a finished minigame's results (the rating in half-stars and the gems won).</summary>
public interface IFinishScreen
{
    void Setup(GameId gameId, int halfStars, int currencyAmount);
}
