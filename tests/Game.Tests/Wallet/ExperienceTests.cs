/*
 * Checks how experience points turn into levels, progress events, saved records and the width of
 * the HUD bar. Thresholds are cumulative totals, and progress is the share of the way from the
 * previous threshold to the next. A direct grant takes effect within the call, whereas a grant
 * with an origin saves its points at once and leaves the level and the events to the first
 * landing. Most checks compare the ordered texts in _heard, so the sequence of events matters as
 * well as their values.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Wallet;

/// <summary>Experience points, levels against cumulative thresholds, fly-in grants and the HUD bar.</summary>
public sealed class ExperienceTests : IDisposable
{
    private readonly WalletFixture _f = new();
    private readonly List<string> _heard = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Listeners are attached after the fixture has started, because each start builds a new
    /// XPManager. The first frame has already run by then, so nothing raised during start-up is
    /// recorded.
    /// </summary>
    private void Start(params float[] thresholds)
    {
        _f.Start(WalletContent.Diamonds(), WalletContent.Thresholds(thresholds));
        _f.XP.OnXPIncrement += x => _heard.Add($"xp {x:0.###}");
        _f.XP.OnLevelUp += (l, x) => _heard.Add($"level {l} {x:0.###}");
    }

    [Fact]
    public void A_first_run_saves_zero_points_at_level_zero()
    {
        Start(5, 12, 20);
        var saved = _f.SavedXP();
        Assert.Equal((0f, 0), (saved.CurrentXP, saved.CurrentLevel));
        Assert.Equal(0f, _f.Bar.BarFilling!.Transform.LocalScale.X);
    }

    [Fact]
    public void Single_points_climb_the_thresholds_until_the_game_is_completed()
    {
        Start(5, 12, 20);
        // Each point is a fifth of the way to 5. The fifth raises "xp 1" first and the level event
        // second, with progress back at 0.
        for (int i = 0; i < 5; i++) _f.XP.AddXP(1f);
        Assert.Equal(1, _f.XP.CurrentLevel);
        Assert.Equal(0f, _f.XP.CurrentNormalizedXP);
        Assert.Equal(["xp 0.2", "xp 0.4", "xp 0.6", "xp 0.8", "xp 1", "level 1 0"], _heard);

        // Seven more points reach 12 and level 2, the last index of three thresholds, which
        // completes the game without reaching 20. The extra point afterwards is ignored, so the
        // total stays 12.
        for (int i = 0; i < 7; i++) _f.XP.AddXP(1f);
        Assert.Equal(2, _f.XP.CurrentLevel);
        Assert.True(_f.XP.GameCompleted);
        _f.XP.AddXP(1f);
        Assert.Equal(12f, _f.XP.CurrentXP);
        Assert.Equal((12f, 2), (_f.SavedXP().CurrentXP, _f.SavedXP().CurrentLevel));
    }

    [Fact]
    public void A_big_grant_gains_one_level_only_and_the_next_grant_catches_up()
    {
        Start(5, 12, 20);
        _f.XP.AddXP(10f);
        Assert.Equal(1, _f.XP.CurrentLevel);
        // Level 1 spans 5 to 12, so 10 points give (10 - 5) / (12 - 5) = 5/7.
        Assert.Equal(5f / 7f, _f.XP.CurrentNormalizedXP, 4);
        _f.XP.AddXP(2f);
        Assert.Equal(2, _f.XP.CurrentLevel);
        // The distance to the next cumulative threshold: 20 - 12 = 8.
        Assert.Equal(8, _f.XP.GetXPLeftToLevelUp());
    }

    [Fact]
    public void Equal_neighbouring_thresholds_give_zero_instead_of_a_division_by_zero()
    {
        Start(5, 5, 9, 12);
        // 5 points meet both the first and the second threshold, but one grant climbs one level.
        // Level 1 then spans 5 to 5, a width of zero, and its progress must read 0.
        _f.XP.AddXP(5f);
        Assert.Equal(1, _f.XP.CurrentLevel);
        Assert.Equal(0f, _f.XP.CurrentNormalizedXP);
    }

    [Fact]
    public void A_fly_in_grant_is_saved_at_once_and_the_bar_and_the_level_follow_when_the_first_star_lands()
    {
        Start(3, 7, 12);
        _f.XP.AddXP(3f, WalletFixture.Origin);
        Assert.Equal(3f, _f.SavedXP().CurrentXP);
        // In flight, the saved record holds the new points with the old level; the level is saved
        // on landing.
        Assert.Equal(0, _f.SavedXP().CurrentLevel);
        _f.Run(3);
        Assert.Empty(_heard);
        Assert.Equal(0, _f.XP.CurrentLevel);

        Assert.True(_f.Host.RunUntil(() => _heard.Count > 0, 6f), "no star reached the bar");
        Assert.Equal(["xp 1", "level 1 0"], _heard);
        Assert.Equal(1, _f.SavedXP().CurrentLevel);
        _f.RunSeconds(0.5f);
        Assert.Equal(1f, _f.Bar.BarFilling!.Transform.LocalScale.X, 3);
        Assert.True(_f.Bar.FullBarParticles!.IsPlaying, "the full bar did not sparkle");
        // The bar stays full until the finish screen empties it.
        _f.RunSeconds(1f);
        Assert.Equal(1f, _f.Bar.BarFilling.Transform.LocalScale.X, 3);
        UIManager.Get!.EmptyXPBar();
        Assert.Equal(0f, _f.Bar.BarFilling.Transform.LocalScale.X);
    }

    [Fact]
    public void Two_grants_in_flight_at_the_second_to_last_level_stop_at_the_last_level()
    {
        Start(3, 7);
        _f.XP.AddXP(4f, WalletFixture.Origin);
        _f.XP.AddXP(4f, WalletFixture.Origin);
        // Together the grants make 8 points, past both thresholds, yet the second landing must not
        // raise the level beyond index 1.
        _f.RunSeconds(6f);
        Assert.Equal(1, _f.XP.CurrentLevel);
        Assert.True(_f.XP.GameCompleted);
        Assert.Single(_heard, h => h.StartsWith("level", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bar_fills_over_its_fill_time_and_an_instant_amount_is_set_at_once()
    {
        Start(10, 20, 30);
        var bar = _f.Bar.BarFilling!.Transform;
        _f.XP.AddXP(5f);
        _f.Run(2);
        Assert.InRange(bar.LocalScale.X, 0.01f, 0.49f);
        _f.RunSeconds(_f.Bar.FillTime + 0.1f);
        Assert.Equal(0.5f, bar.LocalScale.X, 3);
        // Amounts above 1 are clamped to a full bar, and no frame is needed.
        _f.Bar.SetAmount(2f, instant: true);
        Assert.Equal(1f, bar.LocalScale.X);
        _f.Start(WalletContent.Diamonds(), WalletContent.Thresholds(10, 20, 30));
        // Start runs only one frame, so the bar must open at the saved 5 / 10 without filling up
        // from empty. The full bar set by hand above changed the display only.
        Assert.Equal(0.5f, _f.Bar.BarFilling!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_damaged_experience_file_is_kept_aside_and_a_fresh_record_starts()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_f.FileOf(DataPath.PlayerXP))!);
        File.WriteAllText(_f.FileOf(DataPath.PlayerXP), "not a save");
        Start(5, 12, 20);
        Assert.Equal(0f, _f.XP.CurrentXP);
        Assert.True(File.Exists(_f.FileOf(DataPath.PlayerXP) + ".damaged"));
        Assert.Equal(0, _f.SavedXP().CurrentLevel);
    }
}
