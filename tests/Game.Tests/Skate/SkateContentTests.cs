/*
 * Tests the shipped skate level table and the tile templates that levels are built from. The
 * record tests read the config text, edit it where a fault is wanted, and hand it to
 * LevelDataSkate.Parse together with the skill ladder, which fixes the expected order. The
 * run-time test goes round Parse by installing ready-made records before the scene loads. The tile
 * test instantiates each template inside a live run and checks how its parts are nested.
 */
using Glimmet.Engine;
using Glimmet.Game.Skate;
using Xunit;

namespace Glimmet.Game.Tests.Skate;

public class SkateLevelRecordTests
{
    private static string File() => System.IO.File.ReadAllText(ContentFiles.Find("config", LevelDataSkate.FileName, ".json")!);

    private static SkateSkill[] Ladder => SkillsContent.Settings.SkateDataSkills.AllSkateSkills;

    [Fact]
    public void The_shipped_records_are_twenty_in_ladder_order_with_known_tiles_and_playable()
    {
        var levels = LevelDataSkate.Parse(File(), Ladder);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (SkateSkill.Skate)i), levels.GetLevelDatas.Select(d => d._minSkillRequired));
        Assert.All(levels.GetLevelDatas, d => Assert.True(d.Playable));
        // Every tile kind is played somewhere, and tricks ask more orders later in the ladder.
        var used = levels.GetLevelDatas.SelectMany(d => d.GetTemplatesLevel).ToHashSet();
        // Both sides are sorted and free of repeats, so a tile that no level uses fails here, and
        // so does a record that lists the start tile.
        Assert.Equal(SkateTiles.Names.Where(n => n != SkateTiles.InitTile).Order(), used.Order());
        Assert.True(levels.GetLevelDatas[^1].GetHowManyOrders > levels.GetLevelDatas[0].GetHowManyOrders);
    }

    // A change to the first record -> the part of the error message.
    [Theory]
    [InlineData("\"Speed\": 5.0", "\"Speed\": 0", "Speed 0 is outside 5 to 8")]
    [InlineData("\"Speed\": 5.0", "\"Speed\": 4.5", "Speed 4.5 is outside")]
    [InlineData("\"Duration\": 40", "\"Duration\": 0", "Duration 0 s is outside 40 to 80")]
    [InlineData("\"Orders\": 1", "\"Orders\": 0", "Orders 0 is outside 1 to 4")]
    [InlineData("\"Orders\": 1", "\"Orders\": 5", "Orders 5 is outside 1 to 4")]
    [InlineData("\"Skill\": \"T1\"", "\"Skill\": \"T2\"", "the ladder's level 0 teaches T1")]
    [InlineData("\"step_up\",", "\"nowhere\",", "unknown tile \"nowhere\"")]
    [InlineData("\"Speed\": 5.0,", "\"Speed\": 5.0, \"Colour\": 1,", "Colour")]
    public void A_bad_record_fails_validation(string from, string to, string message)
    {
        var json = File();
        // Only the first match is replaced, which leaves later records as they are. The check
        // below names the text that was not found, where slicing at -1 would only throw a range
        // error.
        var at = json.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, from);
        json = json[..at] + to + json[(at + from.Length)..];
        var e = Assert.ThrowsAny<Exception>(() => LevelDataSkate.Parse(json, Ladder));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_table_missing_a_record_fails_validation()
    {
        var json = File();
        // The number of records stays the same: T19 now appears twice and T20 not at all, so the
        // comparison with the ladder has to catch it.
        var e = Assert.ThrowsAny<Exception>(() => LevelDataSkate.Parse(json.Replace("\"Skill\": \"T20\"", "\"Skill\": \"T19\""), Ladder));
        Assert.Contains("teaches T20", e.Message);
    }

    // The level played -> a table where its record is missing or cannot end.
    [Theory]
    [InlineData(3, "missing")]
    [InlineData(3, "speed")]
    [InlineData(3, "duration")]
    public void At_run_time_a_level_without_a_playable_record_leaves_the_scene_with_an_error(int level, string fault)
    {
        var shipped = LevelDataSkate.Levels.GetLevelDatas;
        // For "missing", dropping index 3 moves the old record 4 into its place, so the level must
        // be refused even though that index is still filled. The with expressions make copies and
        // leave the shipped records unchanged.
        var records = shipped.Select((d, i) => i != level ? d : fault switch
        {
            "speed" => d with { SpeedLevel = 0f },
            "duration" => d with { _getDurationLevel = 0f },
            _ => d with { _minSkillRequired = SkateSkill.Skate.T1 },
        }).Where((d, i) => !(fault == "missing" && i == level)).ToArray();
        // The scene is expected to leave again, so the constructor must not wait for it to settle.
        using var run = new SkateRun(level, beforeLoad: () => LevelDataSkate.Use(new LevelDataSkate { _levelData = records }), settle: false);
        Assert.Contains(run.Errors, e => e.Contains($"level {level} has no playable record"));
        Assert.True(run.Host.RunUntil(() => Scenes.GetSceneByName(ScenesManager.CityMenu) != null, 10f), "the run did not leave");
        Assert.False(run.Controller.GameFinished);
    }
}

public class SkateTileContentTests
{
    [Fact]
    public void At_least_eight_tiles_and_the_start_tile_each_have_an_end_area_outside_the_gameplay_zone_and_gem_slots()
    {
        using var run = new SkateRun();
        run.Host.World.MakeCurrent();
        Assert.True(SkateTiles.Names.Count(n => n != SkateTiles.InitTile) >= 8);
        Assert.Equal(18.71395f, run.Track.XLength);
        foreach (var name in SkateTiles.Names)
        {
            var obj = SkateTiles.Template(name)!.Instantiate(null);
            var tile = obj.GetComponent<Tile>()!;
            Assert.NotNull(tile.GetEndArea);
            Assert.NotNull(tile.GetGameplayZone);
            // Zones are switched off when the time is up; an end area nested in one would go with
            // it and could no longer end the run.
            Assert.False(tile.GetEndArea!.Transform.IsChildOf(tile.GetGameplayZone!.Transform), name);
            Assert.NotEmpty(tile.GetSlotGems);
            Assert.All(tile.GetSlotGems, g => Assert.True(g.Transform.IsChildOf(tile.GetGameplayZone.Transform)));
            // The start tile and tiles whose names begin with trick or step, such as step_up, may
            // come without obstacles.
            if (name is not SkateTiles.InitTile && !name.StartsWith("trick", StringComparison.Ordinal) && !name.StartsWith("step", StringComparison.Ordinal))
                Assert.NotEmpty(tile.GetObstacles);
            SceneObject.Destroy(obj);
        }
    }
}
