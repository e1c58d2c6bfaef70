/*
 * Checks the twenty shipped levels of the boutique from both ends: the parser must refuse a bad
 * file with a message that points at the entry, and the real levels must be playable to the finish
 * screen. The parser tests work on JSON text built in memory and need no running game. The play
 * tests start a headless game, reach a level either by tapping through the menus or by loading it
 * directly, and then share PlayAndCheck. That method compares the rounds, currency and stars at
 * the end with what a faultless run must give.
 */
using Glimmet.Engine;
using Glimmet.Game.Fashion;

namespace Glimmet.Game.Tests.Fashion;

/// <summary>The shipped levels: checked at load, and played to the finish screen as a child plays them.</summary>
public class FashionLevelsTests
{
    /// <summary>
    /// A level body the parser accepts, without its braces. The refusal rows below repeat it with
    /// one rule broken, so a new required field has to be added here and in the rows too, or they
    /// fail for the wrong reason.
    /// </summary>
    private const string Good = "\"Tutorial\": false, \"SewingMachines\": 1, \"Shoes\": 2, \"Bags\": 2, \"Colors\": 1, \"SimultaneousClients\": 2, \"MinWishes\": 1, \"MaxWishes\": 3, \"Rounds\": 4";

    /// <summary>
    /// Builds a whole file of good levels and puts the given one at index 7. The index counts from
    /// zero, so the eighth entry is the one the messages call "level 7".
    /// </summary>
    private static string File(string level, int count = FashionContent.LevelCount) =>
        "{ \"Levels\": [" + string.Join(",", Enumerable.Range(0, count).Select(i => "{ " + (i == 7 ? level : Good) + " }")) + "] }";

    /// <summary>
    /// The allowed range can depend on another field: with MinWishes 2 the lower bound for
    /// MaxWishes becomes 2, so the message reads "from 2 to 4" and not "from 1 to 4". The last row
    /// checks a misspelt field, which is reported by its JSON path.
    /// </summary>
    [Theory]
    [InlineData("\"Tutorial\": false, \"SewingMachines\": 6, \"Shoes\": 2, \"Bags\": 2, \"Colors\": 1, \"SimultaneousClients\": 2, \"MinWishes\": 1, \"MaxWishes\": 3, \"Rounds\": 4", "level 7: SewingMachines must be from 0 to 5, not 6")]
    [InlineData("\"Tutorial\": false, \"SewingMachines\": 1, \"Shoes\": 7, \"Bags\": 2, \"Colors\": 1, \"SimultaneousClients\": 2, \"MinWishes\": 1, \"MaxWishes\": 3, \"Rounds\": 4", "level 7: Shoes must be from 0 to 6, not 7")]
    [InlineData("\"Tutorial\": false, \"SewingMachines\": 1, \"Shoes\": 2, \"Bags\": 2, \"Colors\": 0, \"SimultaneousClients\": 2, \"MinWishes\": 1, \"MaxWishes\": 3, \"Rounds\": 4", "level 7: Colors must be at least 1 where a sewing machine is on")]
    [InlineData("\"Tutorial\": false, \"SewingMachines\": 1, \"Shoes\": 2, \"Bags\": 2, \"Colors\": 1, \"SimultaneousClients\": 4, \"MinWishes\": 1, \"MaxWishes\": 3, \"Rounds\": 4", "level 7: SimultaneousClients must be from 1 to 3, not 4")]
    [InlineData("\"Tutorial\": false, \"SewingMachines\": 1, \"Shoes\": 2, \"Bags\": 2, \"Colors\": 1, \"SimultaneousClients\": 2, \"MinWishes\": 1, \"MaxWishes\": 5, \"Rounds\": 4", "level 7: MaxWishes must be from 1 to 4, not 5")]
    [InlineData("\"Tutorial\": false, \"SewingMachines\": 1, \"Shoes\": 2, \"Bags\": 2, \"Colors\": 1, \"SimultaneousClients\": 2, \"MinWishes\": 2, \"MaxWishes\": 1, \"Rounds\": 4", "level 7: MaxWishes must be from 2 to 4, not 1")]
    [InlineData("\"Tutorial\": false, \"SewingMachines\": 0, \"Shoes\": 0, \"Bags\": 0, \"Colors\": 1, \"SimultaneousClients\": 2, \"MinWishes\": 1, \"MaxWishes\": 3, \"Rounds\": 4", "level 7: the stations offer nothing")]
    [InlineData("\"Tutorial\": false, \"SewingMachines\": 1, \"Shoes\": 2, \"Bags\": 2, \"Colors\": 1, \"MinWishes\": 1, \"MaxWishes\": 3, \"Rounds\": 4", "level 7: SimultaneousClients is missing")]
    [InlineData("\"Tutorial\": false, \"Sewing\": 1", "(field Levels[7].Sewing)")]
    public void A_level_the_shop_cannot_hold_is_refused_naming_the_file_and_the_level(string level, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => FashionContent.Parse(File(level), "FashionLevels.json"));
        Assert.StartsWith("FashionLevels.json", e.Message);
        Assert.Contains(message, e.Message);
        // All nineteen entries are good here, so the count alone can cause the refusal.
        var count = Assert.Throws<InvalidDataException>(() => FashionContent.Parse(File(Good, 19), "FashionLevels.json"));
        Assert.Contains("there must be 20 levels", count.Message);
    }

    [Fact]
    public void The_shipped_levels_grow_from_one_client_with_one_wish_to_the_whole_shop()
    {
        var levels = FashionContent.Levels;
        var first = levels[0];
        Assert.True(first.GetRequiredTutorial);
        // In order: no machines, two shoes, two bags, one client at a time, and one to two wishes
        // per client.
        Assert.Equal((0, 2, 2, 1, 1, 2), (first.GetMaxSewingMachineEnables, first.GetMaxBootsEnables, first.GetMaxBagsEnables,
            first.GetSimultaneusCharacters, first.GetMinAskingProducts, first.GetMaxAskingProducts));
        Assert.All(levels.Take(3), l => Assert.Equal(0, l.GetMaxSewingMachineEnables));
        Assert.True(levels[3].GetRequiredTutorial);
        // Index 3 is the first level with a sewing machine, and it asks for the tutorial again
        // because garments are new there. One colour is on, as a machine without a colour is
        // refused at load.
        Assert.Equal((1, 1), (levels[3].GetMaxSewingMachineEnables, levels[3].GetMaxColorsEnabled));
        Assert.All(levels.Skip(15), l => Assert.Equal((5, 5, 3, 4), (l.GetMaxSewingMachineEnables, l.GetMaxColorsEnabled,
            l.GetSimultaneusCharacters, l.GetMaxAskingProducts)));
        Assert.All(levels, l => Assert.InRange(l.GetMaxRounds, 3, 10));
        Assert.Equal(10, levels[19].GetMaxRounds);
        // Starts at 1 because each level is compared with the one before it. Equal counts pass;
        // only a drop fails.
        for (var i = 1; i < levels.Length; i++)
            Assert.True(levels[i].GetMaxSewingMachineEnables >= levels[i - 1].GetMaxSewingMachineEnables, $"level {i} has fewer machines");
    }

    [Fact]
    public void The_first_level_chosen_in_the_level_selection_is_played_to_the_finish_screen()
    {
        using var game = new GameInCity("fashion-road");
        var host = game.Host;
        host.Tap(Scenes.FindObject("Games Button")!);
        // Waits for the popup to be open on its list of games, not closing and not already showing
        // levels, so that the card can be tapped.
        Assert.True(host.RunUntil(() => Scenes.FindFirst<PlayGamesPopupController>() is { } p && !p.IsBeingClosed() && !p.InLevelSelection, 3f));
        host.RunSeconds(1f);
        var card = Scenes.FindFirst<PlayGamesPopupController>()!.CardOf(GameId.FASHION)!;
        Assert.False(card.IsComingSoon);
        host.Tap(card._defaultButton!.SceneObject);
        Assert.True(host.RunUntil(() => Scenes.FindFirst<LevelSelectPopupController>() != null, 3f), "the FASHION card opened no levels");
        // The popup is found as soon as it exists, so more time passes before one of its views is
        // tapped.
        host.RunSeconds(1.5f);
        var levels = Scenes.FindFirst<LevelSelectPopupController>()!;
        Assert.Equal(GameId.FASHION, levels._gameId);
        host.Tap(levels._selectionViews[0].SceneObject);
        Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled(FashionGameScene.Name), 20f), "level 1 never loaded");
        var controller = (FashionController)host.World.Services.Get<Minigame>()!;
        Assert.Equal(0, controller.Level);
        // A plain view is enough, since the taps above have already loaded the scene. It is
        // disposed before the game, because using declarations end in reverse order.
        using var view = new FashionShopView(host, controller);
        // The 3 is the round count of the first level, written out. It must follow if that level's
        // Rounds changes.
        PlayAndCheck(view, 3);
    }

    /// <summary>
    /// Index 3 brings in the machines and the second tutorial; index 19 is the longest level, with
    /// ten rounds.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(19)]
    public void A_later_level_is_played_to_the_finish_screen(int level)
    {
        using var shop = new FashionShop(ladderLevel: level);
        Assert.Equal(level, shop.Controller.Level);
        PlayAndCheck(shop.View, FashionContent.Levels[level].GetMaxRounds);
    }

    private static void PlayAndCheck(FashionShopView shop, int rounds)
    {
        // Read before play, because the check is on the gain and not on the balance itself.
        var diamonds = FashionShop.Diamonds;
        shop.PlayToTheEnd();
        // CurrentRound counts from zero and stays on the last round when the level ends: 3 rounds
        // finish with CurrentRound at 2.
        Assert.Equal(rounds, shop.Controller.CurrentRound + 1);
        // The till paid 3 diamonds per client before the finish screen.
        Assert.True(FashionShop.Diamonds >= diamonds + 3 * rounds, $"the till paid {FashionShop.Diamonds - diamonds} diamonds for {rounds} clients");
        // The in-game counter must match exactly, for example 30 after ten rounds, while the
        // diamond balance above only has a lower limit.
        Assert.Equal(3 * rounds, shop.Controller.IngameCurrencyView!.CurrencyAmount);
        // Stars are counted in halves, so 6 means three full stars. One bar running out during
        // play would already make this 5.
        Assert.Equal(6, shop.Controller.StarsCounter!.GetStars());
        Assert.True(shop.Host.RunUntil(() => Scenes.FindFirst<FinishScreenController>() != null, 5f), "no finish screen");
        var screen = Scenes.FindFirst<FinishScreenController>()!;
        Assert.Equal(GameId.FASHION, screen.CurrentGameID);
        Assert.Equal(6, screen.EarnedStars);
        Assert.True(screen.EarnedCurrency >= 3 * rounds);
    }
}
