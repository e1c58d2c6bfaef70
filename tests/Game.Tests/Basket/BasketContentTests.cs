/*
 * Checks the shipped basket data without starting a run: the level table against the skill ladder,
 * the animation table against the animations in the doll's skeleton file, and the match clock's
 * text. The level table is parsed once as shipped and then with single values spoiled, to show
 * that Parse enforces its rules. For animations, PlayerAnimations.FullName turns a table name into
 * the name for the skills owned, and that name has to exist in the rig.
 */
using System.Text.Json;
using Glimmet.Engine;
using Glimmet.Game.Basket;
using Xunit;


namespace Glimmet.Game.Tests.Basket;

/// <summary>The shipped level table and animation table, checked against the ladder and the doll's rig.</summary>
public class BasketContentTests
{
    /// <summary>
    /// The path is taken as found; if the file is missing, the read throws and the test fails
    /// there.
    /// </summary>
    private static string Config(string name) => File.ReadAllText(ContentFiles.Find("config", name, ".json")!);

    private static BasketSkill[] Ladder => SkillsContent.Settings.BasketDataSkills.AllBasketSkills;

    [Fact]
    public void The_level_table_has_one_valid_record_per_ladder_level_in_ladder_order()
    {
        var levels = Glimmet.Game.Basket.LevelData.Parse(Config(Glimmet.Game.Basket.LevelData.FileName), Ladder);
        Assert.Equal(Glimmet.Game.Basket.LevelData.LevelCount, levels.GetLevelDatas.Length);
        // The order matters as well as the content: record i must require the skill at step i of
        // the ladder.
        for (var i = 0; i < Ladder.Length; i++) Assert.Equal(Ladder[i].SkillType, levels.GetLevelDatas[i].GetSkillRequired);
        var speeds = levels.GetLevelDatas.Select(d => d.GetSpeedLevel).ToArray();
        Assert.Equal(7f, speeds[0]);
        Assert.InRange(speeds[^1], 10.5f, 11.5f);
        Assert.True(BasketTiles.Names.Count() >= 8);
    }

    /// <summary>
    /// Each pair is a piece of the shipped JSON and its replacement, one broken rule per row. The
    /// second row, for example, gives a record a skill that does not match its place in the ladder.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "\"Speed\": 7.0", "\"Speed\": 3.0" },
        { "\"Skill\": \"BOUNCE_BALL\"", "\"Skill\": \"SLIDE\"" },
        { "\"IsAMatch\": true", "\"IsAMatch\": false" },
        { "\"PushyBallEvery\": 8", "\"PushyBallEvery\": 3" },
        { "\"starter\"", "\"nowhere\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_table_that_breaks_a_rule_is_refused_at_load(string from, string to)
    {
        var json = Config(Glimmet.Game.Basket.LevelData.FileName);
        var index = json.IndexOf(from, StringComparison.Ordinal);
        // Guards the test itself: when the shipped table no longer contains the text, this fails
        // and names it, instead of parsing an unspoiled table. Only the first occurrence is
        // replaced.
        Assert.True(index >= 0, from);
        var broken = json[..index] + to + json[(index + from.Length)..];
        var e = Assert.Throws<InvalidDataException>(() => Glimmet.Game.Basket.LevelData.Parse(broken, Ladder));
        // The message has to name the file, so that whoever edits the table can see where the load
        // stopped.
        Assert.Contains(Glimmet.Game.Basket.LevelData.FileName, e.Message);
    }

    [Fact]
    public void Every_move_state_and_lane_change_has_an_animation_the_rig_plays_in_every_suffix_form()
    {
        var table = BasketAnimationTable.Parse(Config(BasketAnimationTable.FileName));
        foreach (var action in Enum.GetValues<PlayerAnimations.ACTION>())
            Assert.Contains(table, e => e.State == action && e.AnimationOrder.Length > 0);
        var move = table.Single(e => e.State == PlayerAnimations.ACTION.MOVE);
        // MOVE is one state with several clips told apart by direction, so having some animation
        // is not enough: each of the four lane changes needs its own.
        foreach (var dir in new[] { PlayerAnimations.MovementDirection.MID_TO_LEFT, PlayerAnimations.MovementDirection.MID_TO_RIGHT,
                     PlayerAnimations.MovementDirection.LEFT_TO_MID, PlayerAnimations.MovementDirection.RIGHT_TO_MID })
            Assert.Contains(move.AnimationOrder, o => o.Dir == dir);

        var rig = RigAnimations();
        var driver = new PlayerAnimations();
        foreach (var ball in new[] { false, true })
        foreach (var improved in new[] { false, true })
        {
            // The four passes cover each mix of dribble and improved skills, because a missing
            // variant would show only for a player who owns that mix.
            driver.DefinitiveDir = ball ? PlayerAnimations.BallSuffix : "";
            driver.SetImprovements(improved, improved);
            foreach (var entry in table)
            foreach (var order in entry.AnimationOrder)
                Assert.True(rig.Contains(driver.FullName(order.NameAnim)),
                    $"{entry.State}: the rig has no \"{driver.FullName(order.NameAnim)}\" (ball {ball}, improved {improved})");
        }
    }

    /// <summary>
    /// The suffix order is fixed, ball before improved. A name that already ends in "_ball" keeps
    /// it and gains only "_improved", and "hit" and "finish_basket" stay bare even with both
    /// skills.
    /// </summary>
    [Theory]
    [InlineData("move_left", true, true, "move_left_ball_improved")]
    [InlineData("move_left_ball", false, true, "move_left_ball_improved")]
    [InlineData("slide", true, true, "slide_ball_improved")]
    [InlineData("run1", true, false, "run1_ball")]
    [InlineData("hit", true, true, "hit")]
    [InlineData("finish_basket", true, true, "finish_basket")]
    public void Names_get_the_dribble_and_improved_suffixes_by_the_skills_owned(string name, bool ball, bool improved, string full)
    {
        var driver = new PlayerAnimations { DefinitiveDir = ball ? PlayerAnimations.BallSuffix : "" };
        driver.SetImprovements(improved, improved);
        Assert.Equal(full, driver.FullName(name));
    }

    private static HashSet<string> RigAnimations()
    {
        // The skeleton file may hold whole lines starting with "//", which JsonDocument rejects by
        // default, so they are removed before parsing.
        var text = string.Join('\n', File.ReadAllLines(ContentFiles.Find("skeletons", "doll", ".json")!).Where(l => !l.TrimStart().StartsWith("//")));
        using var doc = JsonDocument.Parse(text);
        // ToHashSet copies the names out at once; a lazy query would read the document after the
        // using had disposed it.
        return doc.RootElement.GetProperty("animations").EnumerateObject().Select(p => p.Name).ToHashSet();
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 9.5 shows as 00:09. From an hour on, the hours go in
    /// front: 3700 s is 3600 + 100, so "1h 01:40".
    /// </summary>
    [Theory]
    [InlineData(90.0, "01:30")]
    [InlineData(60.0, "01:00")]
    [InlineData(44.3, "00:44")]
    [InlineData(9.5, "00:09")]
    [InlineData(0.0, "00:00")]
    [InlineData(3700.0, "1h 01:40")]
    public void The_match_clock_shows_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, Cronometro.SecondsToString(seconds));
}
