/*
 * Feeds deliberately damaged copies of the shipped settings to `RecordsContent.Parse` and checks
 * the text of the error it throws. `Mistakes` supplies a label, a file name and a message part;
 * the theory uses the label to pick one edit of the parsed JSON, turns both trees back into text
 * and parses them. Two further tests cover several errors in one file, warnings for missing art,
 * and a content folder without settings. Edits address entries by position, so these tests depend
 * on the order of the shipped lists. The last test swaps the shared content root and has to put it
 * back.
 */
using System.Text.Json.Nodes;

namespace Glimmet.Game.Tests.City;

/// <summary>A malformed configuration fails with one message that names the file and the entry.</summary>
public sealed class ConfigValidationTests
{
    /// <summary>
    /// Found once, when the type is first used. A failed search therefore stops all tests of this
    /// class, not just one.
    /// </summary>
    private static readonly string RepoConfig = FindConfig();

    /// <summary>
    /// Climbs from the test's output folder towards the drive root until a parent holds
    /// `content/config/BuildingsSettings.json`. Checking for the file rather than the folder skips
    /// a `content/config` that lacks these settings. `Parent` is null at the root, which ends the
    /// loop and leads to the exception.
    /// </summary>
    private static string FindConfig()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "config");
            if (File.Exists(Path.Combine(path, "BuildingsSettings.json")))
            {
                return path;
            }
        }

        throw new DirectoryNotFoundException("content/config");
    }

    /// <summary>
    /// Reads and parses the file anew on each call, so an edit made by one case cannot reach
    /// another. The trailing `!` holds because a settings file is a JSON object, not the literal
    /// `null`.
    /// </summary>
    private static JsonNode Shipped(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(RepoConfig, file)))!;

    /// <summary>
    /// Both arguments are zero-based positions in the shipped lists, not IDs. `Piece(buildings, 1,
    /// 3)` is the fourth piece of the second building, which the expected messages call Karaoke;
    /// reordering the shipped file would put the mistake on another entry.
    /// </summary>
    private static JsonNode Piece(JsonNode buildings, int building, int piece) => buildings["BuildingsInfo"]![building]!["FurnitureInfo"]![piece]!;

    /// <summary>
    /// The first column must match a `case` label in the theory below. The third is searched for
    /// anywhere in the message, so several rows stop before the end of the sentence, and the broken
    /// JSON row asks for no more than the file name.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes() => new()
    {
        // what is changed, file named, message part
        { "unknown building state", "BuildingsSettings.json", "building BURGER: InitialState \"Open\" is not one of Locked, InProgress, Unlocked." },
        { "unknown furniture state", "BuildingsSettings.json", "building FASHION, furniture \"Mirror\": InitialState \"Won\" is not one of" },
        { "unknown target type", "BuildingsSettings.json", "furniture \"Karaoke\": TargetCharacterTypes \"Doll\" is not one of Quirra, Glimmet, Pet." },
        { "duplicate building", "BuildingsSettings.json", "building FASHION: the ID is used by an earlier building too." },
        { "building None", "BuildingsSettings.json", "building None: None names no building." },
        { "duplicate piece", "BuildingsSettings.json", "building BURGER, furniture \"Booth\": the ID is used by an earlier piece of this building too." },
        { "missing resident", "BuildingsSettings.json", "building GYM: LinkedCharacter \"Nobody\" is not a character of CharactersSettings.json." },
        { "resident not Quirra", "BuildingsSettings.json", "building GYM: LinkedCharacter \"Mila\" is a Glimmet character" },
        { "action without users", "BuildingsSettings.json", "furniture \"Karaoke\": has an ActionAnimation but no TargetCharacterTypes" },
        { "no skins", "BuildingsSettings.json", "furniture \"Mirror\": Skins lists no look" },
        { "falling thresholds", "BuildingsSettings.json", "ItemsToUnlockNextBuilding: entry 2 (1) must be a count no lower than the entry before it." },
        { "unknown field", "BuildingsSettings.json", "BuildingsSettings.json (at BuildingsInfo[0].FurnitureInfo[0].Colour)" },
        { "broken JSON", "BuildingsSettings.json", "BuildingsSettings.json" },
        { "duplicate character", "CharactersSettings.json", "character \"Mila\": the ID is used by an earlier character too." },
        { "unknown unlock bit", "CharactersSettings.json", "character \"Mila\": UnlockMode \"Shop\" is not one of None, Games, Currency." },
        { "unknown tier", "CharactersSettings.json", "character \"Mila\": CharacterTier \"Gold\" is not one of Normal, Vip, SuperVIP." },
        { "pet without kind", "CharactersSettings.json", "character \"Biscuit\": SubType is missing" },
        { "doll with pet kind", "CharactersSettings.json", "character \"Mila\": SubType is only for pets" },
        { "unknown game skin", "CharactersSettings.json", "CharacterSkinsByGame[0]: GameID \"CHESS\" is not one of" },
        { "bad request timer", "CharactersSettings.json", "settings: MinRequestsFrequency (20) is above MaxRequestsFrequency (15)." },
    };

    /// <summary>
    /// Each row makes one change and expects `Parse` to refuse it. Both trees are loaded fresh and
    /// the one not edited stays as shipped, so the error can come only from the change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsAnErrorNamingTheFileAndTheEntry(string mistake, string file, string message)
    {
        JsonNode buildings = Shipped("BuildingsSettings.json");
        JsonNode characters = Shipped("CharactersSettings.json");
        JsonNode mila = characters["CharacterList"]![0]!;
        // A `JsonNode` tree cannot hold malformed JSON, so that one case keeps its damaged text
        // here. It stays null for the other cases, and the edited tree is written out instead.
        string? brokenBuildings = null;
        switch (mistake)
        {
            case "unknown building state": buildings["BuildingsInfo"]![1]!["InitialState"] = "Open"; break;
            case "unknown furniture state": Piece(buildings, 0, 0)["InitialState"] = "Won"; break;
            case "unknown target type": Piece(buildings, 1, 3)["TargetCharacterTypes"] = new JsonArray("Doll"); break;
            // Index 0 already holds FASHION, so the third building becomes the repeat and is the
            // one reported.
            case "duplicate building": buildings["BuildingsInfo"]![2]!["ID"] = "FASHION"; break;
            case "building None": buildings["BuildingsInfo"]![2]!["ID"] = "None"; break;
            case "duplicate piece": Piece(buildings, 1, 1)["ID"] = "Booth"; break;
            case "missing resident": buildings["BuildingsInfo"]![4]!["LinkedCharacter"] = "Nobody"; break;
            case "resident not Quirra": buildings["BuildingsInfo"]![4]!["LinkedCharacter"] = "Mila"; break;
            case "action without users": Piece(buildings, 1, 3)["TargetCharacterTypes"] = new JsonArray(); break;
            case "no skins": Piece(buildings, 0, 0)["Skins"] = new JsonArray(); break;
            // Entries are counted from zero in the message as well: index 2 set to 1 gives "entry
            // 2 (1)". It is an error because the shipped entry before it is higher than 1.
            case "falling thresholds": buildings["ItemsToUnlockNextBuilding"]![2] = 1; break;
            case "unknown field": Piece(buildings, 0, 0)["Colour"] = "pink"; break;
            // Dropping the last three characters removes closing brackets, so the text ends before
            // the JSON does.
            case "broken JSON": brokenBuildings = buildings.ToJsonString()[..^3]; break;
            case "duplicate character": characters["CharacterList"]![1]!["ID"] = "Mila"; break;
            // `Games` is a valid value and `Shop` is not, so the message must pick out the wrong
            // element of the array.
            case "unknown unlock bit": mila["UnlockMode"] = new JsonArray("Games", "Shop"); break;
            case "unknown tier": mila["CharacterTier"] = "Gold"; break;
            case "pet without kind": characters["CharacterList"]![2]!.AsObject().Remove("SubType"); break;
            case "doll with pet kind": mila["SubType"] = "Cat"; break;
            case "unknown game skin": characters["CharacterSkinsByGame"]![0]!["GameID"] = "CHESS"; break;
            // Only the minimum is changed. The 15 in the expected message is the shipped maximum,
            // so altering that setting means altering the row too.
            case "bad request timer": characters["MinRequestsFrequency"] = 20; break;
            // Catches a row whose label has no edit; without it, the unchanged settings would
            // parse and the failure would look like a missing validation.
            default: throw new ArgumentException(mistake);
        }

        // The callback answers whether a piece of art exists. Answering true throughout keeps art
        // out of this test, leaving the settings as the only source of complaints.
        var error = Assert.Throws<InvalidDataException>(() =>
            RecordsContent.Parse(characters.ToJsonString(), brokenBuildings ?? buildings.ToJsonString(), (_, _) => true));
        Assert.StartsWith(file, error.Message);
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Two mistakes in different buildings must arrive in one exception, which shows that checking
    /// goes on after the first. The second half parses untouched settings with nearly all art
    /// reported missing and expects a result plus warnings instead of an exception.
    /// </summary>
    [Fact]
    public void EveryErrorOfAFileIsListedAndMissingArtIsOnlyAWarning()
    {
        JsonNode buildings = Shipped("BuildingsSettings.json");
        buildings["BuildingsInfo"]![0]!["InitialState"] = "Open";
        buildings["BuildingsInfo"]![1]!["LinkedCharacter"] = "Nobody";
        var error = Assert.Throws<InvalidDataException>(() =>
            RecordsContent.Parse(Shipped("CharactersSettings.json").ToJsonString(), buildings.ToJsonString(), (_, _) => true));
        Assert.StartsWith("BuildingsSettings.json has 2 problems:", error.Message);

        // Here the callback finds only sprites whose name ends in `_pink`. The mint Karaoke sprite
        // and the `doll` skeleton must therefore appear among the warnings, while names ending in
        // `_pink` must not.
        var (settings, _, warnings) = RecordsContent.Parse(Shipped("CharactersSettings.json").ToJsonString(),
            Shipped("BuildingsSettings.json").ToJsonString(), (folder, name) => folder == "sprites" && name.EndsWith("_pink", StringComparison.Ordinal));
        Assert.Equal(9, settings.BuildingsInfo.Count);
        Assert.Contains("BuildingsSettings.json: building BURGER, furniture \"Karaoke\": skin 1 sprite \"furniture/burger/karaoke_mint\" has no file yet.", warnings);
        Assert.Contains("CharactersSettings.json: character \"Mila\": skeleton \"doll\" has no file yet.", warnings);
        Assert.DoesNotContain(warnings, w => w.Contains("_pink\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Points the content root at a new, empty folder. Asking for the buildings reports the
    /// characters file, so that file is the first one found missing.
    /// </summary>
    [Fact]
    public void AMissingFileIsNamed()
    {
        string empty = Path.Combine(Path.GetTempPath(), "glimmet-empty-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(empty);
        Engine.ContentFiles.Root = empty;
        try
        {
            // Content loaded by an earlier test has to be dropped first, or the read below could
            // be answered without touching the empty folder.
            RecordsContent.Reset();
            var error = Assert.Throws<InvalidDataException>(() => RecordsContent.Buildings);
            Assert.Equal("CharactersSettings.json: the file is missing from content/config.", error.Message);
        }
        finally
        {
            // The root is shared by the whole test process. It is put back before `Reset`, so that
            // whatever is loaded next comes from the usual folder, and the temporary folder is
            // deleted only once nothing points to it.
            Engine.ContentFiles.Root = null;
            RecordsContent.Reset();
            Directory.Delete(empty, true);
        }
    }
}
