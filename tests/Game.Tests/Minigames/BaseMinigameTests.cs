/*
 * Tests the shared minigame flow and its two HUD widgets through BaseFixture. The first class
 * follows a game from its start hook through rounds to the delayed finish screen; the second
 * follows star and gem changes, where the stored value changes ahead of or apart from the
 * animation that shows it. Tests therefore check values right after a call and sprites, scales or
 * finish results after advancing the host's time. Ratings count in half-stars, from 6 for three
 * full stars down to 0.
 */
using System.Numerics;
using Glimmet.Engine;
using Xunit;

namespace Glimmet.Game.Tests.Minigames;

public class BaseMinigameTests
{
    [Fact]
    public void Start_registers_the_controller_and_calls_the_start_hook_once()
    {
        using var f = new BaseFixture();
        f.Host.RunFrames(3);
        Assert.Same(f.Game, Minigame.Instance);
        Assert.Equal(["start"], f.Game.Calls);
        Assert.Equal(-1, f.Game.DebugLevel);
        // Destroying the controller must also clear the static Instance, or later code would reach
        // a dead game.
        SceneObject.Destroy(f.Game.SceneObject);
        f.Host.RunFrames(1);
        Assert.Null(Minigame.Instance);
    }

    /// <summary>
    /// Winning and losing hand over the same rating: one removal from 6 leaves 5 half-stars, along
    /// with the 12 gems.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void End_runs_once_and_hands_the_current_rating_to_the_finish_screen(bool victory)
    {
        using var f = new BaseFixture();
        f.Stars.RemoveStar();
        f.Gems.OverrideAmount(12);
        f.Game.End(victory);
        Assert.True(f.Game.GameFinished);
        // No frame has run since End, so the animation's first step and the end hook both happen
        // inside that call.
        Assert.Equal(["start", "animation", "end"], f.Game.Calls);
        // A second call with the opposite result must not restart the ending or add another finish
        // screen.
        f.Game.End(!victory);
        // The end animation waits 0.5 s: at 0.3 s nothing may be shown yet, at 0.8 s the result
        // must be there.
        f.Host.RunSeconds(0.3f);
        Assert.Empty(f.Screen.Shown);
        f.Host.RunSeconds(0.5f);
        Assert.Equal([(GameId.SKATE, 5, 12)], f.Screen.Shown);
        f.Host.RunSeconds(1f);
        Assert.Single(f.Screen.Shown);
        Assert.Equal(1, f.Game.Calls.Count(c => c == "end"));
    }

    [Fact]
    public void Restart_lets_the_game_end_again_and_first_run_writes_its_preference()
    {
        using var f = new BaseFixture();
        f.Game.IsFirstTime = true;
        // Removes any value already stored under the key, so the 1 read later must have been
        // written by this ending.
        Prefs.DeleteKey("SKATE_FirstRun");
        Minigame.Win();
        f.Host.RunSeconds(1f);
        Assert.Equal(1, Prefs.GetInt("SKATE_FirstRun"));
        // Without the restart the second ending would be ignored as a repeat, and only one result
        // would be shown.
        f.Game.Restart();
        Minigame.Lose();
        f.Host.RunSeconds(1f);
        Assert.Equal(2, f.Screen.Shown.Count);
    }

    [Fact]
    public void NextRound_counts_four_rounds_and_the_fifth_call_ends_the_game()
    {
        using var f = new BaseFixture();
        for (var i = 0; i < 4; i++) f.Game.NextRound();
        Assert.Equal([1, 2, 3, 4], f.Game.RoundsSeen);
        Assert.False(f.Game.GameFinished);
        // Running out of rounds ends the game even when the win condition is not met.
        f.Game.WinConditionMet = false;
        f.Game.NextRound();
        Assert.True(f.Game.GameFinished);
        // The fifth call ends the game instead of advancing, so the counter stays at 4.
        Assert.Equal(4, f.Game.CurrentRound);
        f.Host.RunSeconds(1f);
        Assert.Single(f.Screen.Shown);
    }

    [Fact]
    public void Without_a_finish_screen_the_results_are_logged_and_the_missing_screen_is_an_error_once()
    {
        using var f = new BaseFixture();
        f.Host.World.Services.Remove<IFinishScreenOpener>();
        f.Game.End(true);
        f.Host.RunSeconds(1f);
        f.Game.Restart();
        f.Game.End(true);
        f.Host.RunSeconds(1f);
        // Both endings log their result, with the untouched rating of 6 and no gems, while the
        // missing service is reported only the first time.
        Assert.Equal(2, f.Logs.Count(l => l.Contains("no finish screen for SKATE (6 half-stars, 0 gems)")));
        Assert.Single(f.Logs, l => l.Contains("IFinishScreenOpener") && l.Contains("opening the finish screen"));
    }

    [Fact]
    public void Missing_hand_resource_warns_and_gives_nothing()
    {
        using var f = new BaseFixture();
        // The failed lookup is not remembered: once the prefab is registered, the same call
        // succeeds.
        Assert.Null(f.Game.GetHand());
        Assert.Contains(f.Logs, l => l.Contains("\"Hand\""));
        Resources.Register("Hand", new Prefab("Hand", p => new SceneObject("Hand", p)));
        var hand = f.Game.GetHand();
        Assert.NotNull(hand);
        // The hand is handed out inactive, so callers have to activate it. Repeated calls return
        // the same object.
        Assert.False(hand!.ActiveSelf);
        Assert.Same(hand, f.Game.GetHand());
    }
}

public class BaseWidgetTests
{
    /// <summary>
    /// The event belongs to the step from 1 to 0 half-stars, so it fires on the sixth removal only.
    /// </summary>
    [Fact]
    public void Six_wrong_moves_empty_the_rating_and_a_seventh_changes_nothing()
    {
        using var f = new BaseFixture();
        var lost = 0;
        f.Stars.OnLoseAllStars.AddListener(() => lost++);
        for (var i = 0; i < 5; i++) f.Stars.RemoveStar();
        Assert.Equal(0, lost);
        f.Stars.RemoveStar();
        Assert.Equal((0, 1, true), (f.Stars.GetStars(), lost, f.Stars.IsOutOfStars));
        f.Stars.RemoveStar();
        // Reaching zero is final: adding a star afterwards does not bring the rating back.
        f.Stars.AddStar();
        Assert.Equal((0, 1), (f.Stars.GetStars(), lost));
        f.Host.RunSeconds(1f);
        Assert.Equal([f.Empty, f.Empty, f.Empty], f.Shown());
    }

    /// <summary>
    /// The value is doubled and rounded down to whole half-stars: 1.75 becomes 3.5, then 3, shown
    /// as one full, one half and one empty star.
    /// </summary>
    [Theory]
    [InlineData(5f / 2, 5, "FFH")]
    [InlineData(1f, 2, "FEE")]
    [InlineData(1.75f, 3, "FHE")]
    [InlineData(3f, 6, "FFF")]
    public void SetStars_keeps_half_stars_and_shows_them(float stars, int halfStars, string shown)
    {
        using var f = new BaseFixture();
        f.Stars.SetStars(stars);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(halfStars, f.Stars.GetStars());
        var map = new Dictionary<char, Sprite> { ['F'] = f.Full, ['H'] = f.Half, ['E'] = f.Empty };
        Assert.Equal(shown.Select(c => (Sprite?)map[c]), f.Shown());
    }

    [Fact]
    public void Removing_a_half_star_blinks_only_the_changed_star_then_pulses_it()
    {
        using var f = new BaseFixture();
        // Taken before the change, to prove at the end that the pulse returns the star to its
        // exact starting scale.
        var scale = f.Stars.StarRenderers[2].Transform.LocalScale;
        f.Stars.RemoveStar();
        var seen = new List<Sprite?>();
        for (var i = 0; i < 24; i++)
        {
            f.Host.RunFrames(1);
            seen.Add(f.Stars.StarRenderers[2].Sprite);
            Assert.Same(f.Full, f.Stars.StarRenderers[0].Sprite);
            Assert.Same(f.Full, f.Stars.StarRenderers[1].Sprite);
        }
        // Expects the changed star to alternate twice between old and new sprite. If anything
        // other than two distinct sprites was seen, the empty list makes the assertion fail.
        Assert.Equal([f.Full, f.Half, f.Full, f.Half], seen.Distinct().Count() == 2 ? Runs(seen) : []);
        f.Host.RunFrames(8);
        Assert.True(f.Stars.StarRenderers[2].Transform.LocalScale.X > scale.X);
        f.Host.RunSeconds(1f);
        Assert.Equal(scale, f.Stars.StarRenderers[2].Transform.LocalScale);
        Assert.Equal(f.Stars.StarRenderers[0].Transform.LocalScale, scale);
    }

    /// <summary>
    /// Collapses repeats so the check depends on the order of changes and not on how many frames
    /// each sprite lasts: full, full, half, half, full becomes full, half, full.
    /// </summary>
    private static List<Sprite?> Runs(List<Sprite?> seen)
    {
        var runs = new List<Sprite?>();
        foreach (var s in seen) if (runs.Count == 0 || !ReferenceEquals(runs[^1], s)) runs.Add(s);
        return runs;
    }

    [Fact]
    public void A_second_change_during_a_blink_settles_on_the_newest_rating()
    {
        using var f = new BaseFixture();
        f.Stars.RemoveStar();
        // Three frames leave the first blink unfinished. The third star must then end empty for 4
        // half-stars, not on the half sprite that blink was heading for.
        f.Host.RunFrames(3);
        f.Stars.RemoveStar();
        f.Host.RunSeconds(1f);
        Assert.Equal([f.Full, f.Full, f.Empty], f.Shown());
    }

    [Fact]
    public void Increments_within_a_pulse_update_the_count_and_pulse_once()
    {
        using var f = new BaseFixture();
        var label = f.Gems.CurrencyLabel!;
        f.Gems.IncrementCounter(1);
        f.Host.RunFrames(2);
        f.Gems.IncrementCounter(1);
        f.Host.RunFrames(2);
        f.Gems.IncrementCounter(1);
        // The label and amount follow each call at once, without waiting for the pulse.
        Assert.Equal(("3", 3, true), (label.Text, f.Gems.CurrencyAmount, f.Gems.IsPulsing));
        f.Host.RunSeconds(0.6f);
        Assert.False(f.Gems.IsPulsing);
        // Overlapping increments must not stack their scaling, so the label returns to exactly 1.
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
    }

    [Fact]
    public void Flown_coins_count_one_by_one_on_arrival()
    {
        using var f = new BaseFixture();
        f.Gems.OverrideAmount(2);
        f.Gems.SendCurrencyToCounter(5, new Vector3(-3, -2, 0));
        f.Host.RunFrames(5);
        // One child is the label, hence the subtraction. All five coins exist by now, but the
        // amount stays at 2 because none has arrived.
        Assert.Equal(5, f.Gems.Transform.ChildCount - 1);
        Assert.Equal(2, f.Gems.CurrencyAmount);
        var counts = new List<int>();
        for (var i = 0; i < 90; i++) { f.Host.RunFrames(1); counts.Add(f.Gems.CurrencyAmount); }
        Assert.Equal(7, f.Gems.CurrencyAmount);
        // Equal to its sorted self means the amount never drops. More than two distinct values
        // rules out a single jump from 2 to 7.
        Assert.Equal(counts.OrderBy(c => c), counts);
        Assert.True(counts.Distinct().Count() > 2);
        var coins = f.Gems.Transform.Children.Where(c => c.SceneObject.Name == "Coin").ToList();
        Assert.Equal(5, coins.Count);
        // Landed coins stay as inactive children, ready for a later send.
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal("7", f.Gems.CurrencyLabel!.Text);
    }

    [Fact]
    public void Landed_coins_fly_again_instead_of_piling_up()
    {
        using var f = new BaseFixture();
        // Advances the host's time as well as reading a scale, so it has to be called right after
        // a send.
        Vector3 GrownScale()
        {
            // Grown in 0.25 s, shrinking from 0.6 s on: at 0.4 s the first coin of a send is at its full size.
            f.Host.RunSeconds(0.4f);
            return f.Gems.Transform.Children.First(c => c.SceneObject is { Name: "Coin", ActiveSelf: true }).LocalScale;
        }
        f.Gems.SendCurrencyToCounter(5, new Vector3(-3, -2, 0));
        var fresh = GrownScale();
        f.Host.RunSeconds(1.5f);
        f.Gems.SendCurrencyToCounter(3, new Vector3(2, -1, 0));
        var reused = GrownScale();
        // A reused coin has already shrunk once, so equal scales show that it grows back to full
        // size instead of starting from its shrunken state.
        Assert.Equal(fresh, reused);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(8, f.Gems.CurrencyAmount);
        // Eight coins were flown with five copies, because the second send of three took landed
        // ones.
        Assert.Equal((5, 5), (f.Gems.CoinCopies, f.Gems.Transform.Children.Count(c => c.SceneObject.Name == "Coin")));
    }
}
