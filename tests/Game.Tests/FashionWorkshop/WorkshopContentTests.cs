/*
 * Checks the workshop's settings as they ship and the parser that reads them. The tests for broken
 * and minimal files build JSON from good sections and swap in one section at a time, so a failure
 * can be traced to that section. Parse passes the parser its own test for whether a sprite exists,
 * which keeps these cases independent of the art on disk.
 */
using Glimmet.Game.FashionWorkshop;

namespace Glimmet.Game.Tests.FashionWorkshop;

/// <summary>The workshop's configuration file: the shipped one, and broken ones stopped with the entry named.</summary>
public sealed class WorkshopContentTests
{
    /// <summary>
    /// Holds two customers because the first level is refused with fewer, while later levels may
    /// have one. MinArticlesPerRequest is written out because leaving it out is refused.
    /// </summary>
    private const string Level = """{"MaxCustomers": 2, "MinArticlesPerRequest": 1, "MaxArticlesPerRequest": 1}""";
    private const string Crafted = """["c1", "c2", "c3", "c4", "c5", "c6", "c7", "c8"]""";
    private const string Colours = """["#FF9EC7", "#8EE3C8", "#8CCBFF", "#FFE27A"]""";

    /// <summary>
    /// The two dollar signs make double braces the placeholders, so single braces stay plain JSON.
    /// </summary>
    private static string File(string levels = "[" + Level + "]", string articles = """[{"Id": "cap", "Sprite": "a/cap"}]""",
        string crafted = Crafted, string colours = Colours) =>
        $$"""{"Levels": {{levels}}, "Articles": {{articles}}, "CraftedArticles": {{crafted}}, "PaintColors": {{colours}}}""";

    /// <summary>
    /// Every sprite exists except "a/missing", the one name used to trigger the missing file error.
    /// </summary>
    private static FashionSO Parse(string json) => WorkshopContent.Parse(json, (_, name) => name != "a/missing");

    [Fact]
    public void The_shipped_levels_rise_from_the_tutorial_to_three_places_and_five_of_each_article()
    {
        var so = WorkshopContent.Settings;
        Assert.Equal(6, so._levels.Count);
        var tutorial = so._levels[0];
        Assert.Equal((2, 1, 1), (tutorial.MaxCustomers, tutorial.MinArticlesPerRequest, tutorial.MaxArticlesPerRequest));
        var last = so._levels[^1];
        Assert.Equal((3, 5, 5, 2), (last.MaxCustomers, last.MaxNormalArticles, last.MaxCraftedArticles, last.MaxArticlesPerRequest));
        // Request times must stay within 15 to 30 seconds in every level.
        Assert.All(so._levels, l => Assert.True(l.MinDurationRequest >= 15f && l.MaxDurationRequest <= 30f));
        // Counts distinct names, so a repeated name would not help to reach 12.
        Assert.Equal(12, so._articles.Select(a => a.Name).Distinct().Count());
        Assert.Equal(8, so._craftedArticlesSprites.Count);
        Assert.Equal(Fashion_Model.MAX_NUM_COLORS, so.PaintColors.Count);
        // The count in the content must equal the number of skins the scene provides; a skin added
        // on one side alone fails here.
        Assert.Equal(WorkshopContent.CustomerSkins, WorkshopScene.CustomerSkins().Count);
    }

    /// <summary>
    /// Entries are numbered from zero. In the row for 20 requests the two maximums of 10 are added
    /// together, so each can look reasonable while the sum is refused.
    /// </summary>
    [Theory]
    [InlineData("Levels[0]: MaxCustomers must be at least 2", """[{"MaxCustomers": 1, "MinArticlesPerRequest": 1}]""", null, null)]
    [InlineData("Levels[1]: MaxCustomers must be at least 1", "[" + Level + """, {"MaxCustomers": 0, "MinArticlesPerRequest": 1}]""", null, null)]
    [InlineData("Levels[0]: MinArticlesPerRequest must be at least 1", """[{"MaxCustomers": 2}]""", null, null)]
    [InlineData("Levels[0]: MaxArticleSlots must be at most 6", """[{"MaxCustomers": 2, "MinArticlesPerRequest": 1, "MaxArticleSlots": 7}]""", null, null)]
    [InlineData("Levels[0]: MinNormalArticles 4 is above MaxNormalArticles 3", """[{"MaxCustomers": 2, "MinArticlesPerRequest": 1, "MinNormalArticles": 4, "MaxNormalArticles": 3}]""", null, null)]
    [InlineData("Levels[0]: can draw 20 requests", """[{"MaxCustomers": 2, "MinArticlesPerRequest": 1, "MaxNormalArticles": 10, "MaxCraftedArticles": 10}]""", null, null)]
    [InlineData("Articles[1]: Id \"cap\" is used twice", null, """[{"Id": "cap", "Sprite": "a/cap"}, {"Id": "cap", "Sprite": "a/cap"}]""", null)]
    [InlineData("Articles[0]: Sprite \"a/missing\" has no file", null, """[{"Id": "cap", "Sprite": "a/missing"}]""", null)]
    [InlineData("PaintColors: needs 4 colours", null, null, """["#FF9EC7"]""")]
    [InlineData("PaintColors[0]: \"pink\" is not a colour", null, null, """["pink", "#8EE3C8", "#8CCBFF", "#FFE27A"]""")]
    [InlineData("(at Levels[0].Speed)", """[{"Speed": 2}]""", null, null)]
    public void A_broken_file_stops_the_start_naming_the_file_and_the_entry(string problem, string? levels, string? articles, string? colours)
    {
        // A null in a row means "use the good section", which leaves the named problem as the only
        // one in the file.
        var json = File(levels ?? "[" + Level + "]", articles ?? """[{"Id": "cap", "Sprite": "a/cap"}]""", Crafted, colours ?? Colours);
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains(WorkshopContent.FileName, e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_minimal_file_takes_the_defaults_for_the_fields_it_leaves_out()
    {
        var so = Parse(File());
        var level = Assert.Single(so._levels);
        // Only the 2 customers come from the file. The delay of 2, the 100 currencies and the 5
        // normal articles are defaults.
        Assert.Equal((2, 2f, 100, 5), (level.MaxCustomers, level.DelayBetweenCustomers, level.MaxCurrencies, level.MaxNormalArticles));
        Assert.Equal("cap", so.GetArticleData("cap")!.Name);
        // An unknown id gives null instead of an exception, so callers have to check the result.
        Assert.Null(so.GetArticleData("boots"));
        // C# lets any integer be cast to an enum, so the lookup has to cope with a type that has
        // no sprite.
        Assert.Null(so.GetArticleTypeSprite((Fashion_Model.Article.ArticleType)9));
    }
}
