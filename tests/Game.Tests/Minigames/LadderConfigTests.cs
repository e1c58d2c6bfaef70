/*
 * Checks the skills settings file that ships with the game: it must parse without warnings, cover
 * the games and levels, and fail with a message naming the faulty entry when one place is broken.
 * The tests share the file's text, read once. For a broken case the text is parsed into a fresh
 * JSON tree, Apply edits it as a short change string says, and SkillsContent.Parse must refuse the
 * result.
 */
using System.Text.Json.Nodes;

namespace Glimmet.Game.Tests.Minigames;

public sealed class LadderConfigTests
{
    /// <summary>
    /// Read when the class is first used, from the folder the tests run in. If the file is missing
    /// there, the type cannot initialise and its tests fail together.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "config", SkillsContent.FileName));

    [Fact]
    public void TheShippedFileNamesEveryGameAndADurationForEveryLevel()
    {
        (SkillsSettings settings, _) = SkillsContent.Parse(Shipped);
        Assert.Equal(20, settings.BasketDataSkills.AllBasketSkills.Length);
        // The position in the list is the level, so this pins SLIDE to level 6; moving entries in
        // the file changes when a skill is gained.
        Assert.Equal(BasketSkill.Basket.SLIDE, settings.BasketDataSkills.AllBasketSkills[6].SkillType);
        Assert.Equal(20, settings.SkateDataSkills.AllSkateSkills.Length);
        // The guitar list is shorter than the ladder: 11 entries for levels 0 to 10, whereas
        // basket and skate need one for each of the 20 levels.
        Assert.Equal(11, settings.GuitarDataSkills.AllGuitarSkills.Length);
        Assert.True(settings.TimeToUnlockLevel.Count >= 20);
        Assert.True(settings.LevelTimersEnabled);
        Assert.All(new[] { GameId.BASKET, GameId.DANCE, GameId.SKATE, GameId.PAINT, GameId.FASHION }, g => Assert.False(string.IsNullOrEmpty(settings.InfoOf(g).GameScene)));
        Assert.Equal("FashionGame", settings.FashionDataSkills.GameScene);
    }

    [Fact]
    public void EverySkillOfTheShippedFileHasAnIconThatExists()
    {
        (SkillsSettings settings, List<string> warnings) = SkillsContent.Parse(Shipped);
        Assert.Empty(warnings);
        Skill[] all = [.. settings.BasketDataSkills.AllBasketSkills, .. settings.GuitarDataSkills.AllGuitarSkills, .. settings.SkateDataSkills.AllSkateSkills];
        Assert.All(all, s => Assert.StartsWith("skills/", s.IconPath));
        // Kinds of one family share their icon; the level buttons ask by level.
        Assert.Equal(settings.BasketDataSkills.SkillAt(4)!.IconPath, settings.BasketDataSkills.SkillAt(9)!.IconPath);
        // Index 11 is one past the last guitar entry, and paint has no list at all; both answer
        // null and do not throw.
        Assert.Null(settings.GuitarDataSkills.SkillAt(11));
        Assert.Null(settings.PaintDataSkills.SkillAt(0));
    }

    // Each case breaks the shipped file in one place; the error names the entry.
    public static TheoryData<string, string> Breaks => new()
    {
        { "TimeToUnlockLevel", "TimeToUnlockLevel: needs an entry for each of the 20 levels" },
        { "TimeToUnlockLevel[3]=-5", "TimeToUnlockLevel[3]: must not be negative" },
        { "BasketDataSkills.AllBasketSkills[19]", "BasketDataSkills.AllBasketSkills: must list exactly one skill per level (20), not 19" },
        { "SkateDataSkills.AllSkateSkills[2].SkillType=T21", "SkateDataSkills.AllSkateSkills[2]: SkillType \"T21\" is not one of" },
        { "GuitarDataSkills.GameScene", "GuitarDataSkills: GameScene is missing or empty" },
        { "PaintDataSkills", "PaintDataSkills: is missing" },
        { "PaintDataSkills.AllSkateSkills=[]", "PaintDataSkills: AllSkateSkills belongs to another game; this game has no skill list" },
        { "BasketDataSkills.AnimationsBySkillLevel[1]=", "BasketDataSkills.AnimationsBySkillLevel[1]: is empty" },
        { "BasketDataSkills.StartingLevel=20", "BasketDataSkills: StartingLevel must be 0 to 19" },
        { "Extra=1", "SkillsSettings.json" },
        { "BasketDataSkills.AllBasketSkills[4].Icon", "BasketDataSkills.AllBasketSkills[4]: Icon is missing" },
        { "SkateDataSkills.AllSkateSkills[0].Icon=skills/t1", "SkateDataSkills.AllSkateSkills[0]: Icon sprite \"skills/t1\" has no file" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void ABrokenFileFailsNamingTheEntry(string change, string message)
    {
        // Parsed anew for each case, so one case's edit cannot reach another.
        JsonNode file = JsonNode.Parse(Shipped)!;
        Apply(file, change);
        var e = Assert.Throws<InvalidDataException>(() => SkillsContent.Parse(file.ToJsonString()));
        // Looks for a part of the message, so the parser may add more, such as the list of allowed
        // names after "is not one of".
        Assert.Contains(message, e.Message);
    }

    // "a.b[3]=v" sets a value; "a.b[3]" without a value removes the entry (a list entry from the end of the list).
    private static void Apply(JsonNode root, string change)
    {
        // The limit of 2 keeps a further "=" inside the value. A change ending in "=" has an empty
        // value, which is set, while one without "=" removes the entry.
        string[] parts = change.Split('=', 2);
        string[] path = parts[0].Split('.');
        JsonNode node = root;
        // Stops one step before the end, leaving node at the parent of the entry to change, since
        // setting and removing are done through the parent.
        for (int i = 0; i < path.Length - 1; i++)
        {
            int open = path[i].IndexOf('[');
            // Splits a name such as "AllBasketSkills[4]" into the key before the bracket and the
            // number between the brackets; ^1 drops the closing one.
            node = open < 0 ? node[path[i]]! : node[path[i][..open]]![int.Parse(path[i][(open + 1)..^1])]!;
        }

        string last = path[^1];
        int bracket = last.IndexOf('[');
        // Numbers are tried first, so "-5" becomes a JSON number, "[]" an empty list and anything
        // else, such as "T21" or an empty value, a string. Null means removal.
        JsonNode? value = parts.Length == 2 ? (int.TryParse(parts[1], out int n) ? JsonValue.Create(n) : parts[1] == "[]" ? new JsonArray() : JsonValue.Create(parts[1])) : null;
        if (bracket < 0)
        {
            if (value is null) node.AsObject().Remove(last);
            else node[last] = value;
            return;
        }

        JsonArray array = node[last[..bracket]]!.AsArray();
        int index = int.Parse(last[(bracket + 1)..^1]);
        // Without a value, entries are dropped from the end until the count equals the index: [19]
        // on a list of 20 leaves 19.
        if (value is not null) array[index] = value;
        else while (array.Count > index) array.RemoveAt(array.Count - 1);
    }
}
