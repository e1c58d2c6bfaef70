/*
 * Checks the shipped content files against each other without running any frames. RepoFile finds a
 * file in the repository and Rig loads a skeleton through it, so the tests read the real
 * documents, settings and skeletons. The tests gather mismatches into a list and assert that it is
 * empty, so one failing run names the bad entries together. ListedAnimations turns the animation
 * table into rows that the first test compares with the loaded rigs.
 */
using System.Text.RegularExpressions;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Figures;

/// <summary>
/// The character rigs against what the game plays on them: every animation listed in docs/character-animations.md
/// exists in its rig, every configured character's rig and skin exist, and every sprite an attachment names is a
/// file under content/sprites.
/// </summary>
public sealed class CharacterRigTests
{
    private static readonly string[] Pets = ["dog", "cat", "bunny"];

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root and returns the first match, so
    /// the result doesn't depend on the working directory. A file that no parent folder holds
    /// throws, which fails the calling test.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, relative);
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException(relative);
    }

    private static SkeletonData Rig(string name) => SkeletonData.Load(RepoFile($"content/skeletons/{name}.json"));

    /// <summary>(animation name, rigs) of every row of the table in docs/character-animations.md.</summary>
    private static List<(string Name, string[] Rigs)> ListedAnimations()
    {
        var rows = new List<(string, string[])>();
        // Matches a row whose first cell is a name in backticks and whose second holds only
        // lowercase letters, commas and spaces. Header and separator rows lack the backticks and
        // are skipped; a rig cell with a digit or capital would be skipped silently too.
        var row = new Regex(@"^\|\s*`(?<name>[^`]+)`\s*\|\s*(?<rigs>[a-z, ]+?)\s*\|");
        foreach (var line in File.ReadLines(RepoFile("docs/character-animations.md")))
        {
            var m = row.Match(line);
            if (!m.Success) continue;
            // The word "pets" stands for three rigs: "doll, pets" becomes doll, dog, cat, bunny.
            var rigs = m.Groups["rigs"].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .SelectMany(r => r == "pets" ? Pets : [r]).ToArray();
            rows.Add((m.Groups["name"].Value, rigs));
        }
        return rows;
    }

    [Fact]
    public void Every_listed_animation_exists_in_its_rigs()
    {
        var listed = ListedAnimations();
        // Without this floor, a changed table format would yield no rows and the test would pass
        // with nothing compared.
        Assert.True(listed.Count > 100, $"only {listed.Count} rows read from the animation list");
        var rigs = new[] { "doll" }.Concat(Pets).ToDictionary(r => r, Rig);
        // Each row is spread into (animation, rig) pairs. The key test comes first so that an
        // unknown rig name is reported as missing instead of throwing on the lookup.
        var missing = listed.SelectMany(row => row.Rigs.Select(rig => (row.Name, rig)))
            .Where(x => !rigs.ContainsKey(x.rig) || rigs[x.rig].FindAnimation(x.Name) == null)
            .Select(x => $"{x.rig}: {x.Name}").ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_configured_character_has_its_rig_and_skin()
    {
        var problems = new ConfigProblems("CharactersSettings.json", [], (_, _) => true);
        var settings = CharactersSettingsFile.Parse(File.ReadAllText(RepoFile("content/config/CharactersSettings.json")), problems);
        var missing = new List<string>();
        foreach (var info in settings.CharacterList)
        {
            var template = info.CharacterTemplate!;
            var rig = Rig(template.Skeleton);
            if (rig.FindSkin(template.Skin) == null) missing.Add($"{info.ID}: {template.Skeleton}/{template.Skin}");
        }
        // Skins chosen per game are looked up on the doll rig alone, whatever rigs the character
        // list uses.
        var doll = Rig("doll");
        missing.AddRange(settings.CharacterSkinsByGame.Where(s => doll.FindSkin(s.CharacterSkin) == null)
            .Select(s => $"{s.GameID}: doll/{s.CharacterSkin}"));
        Assert.Empty(missing);
        Assert.True(settings.CharacterList.Count >= 20);
    }

    [Theory]
    [InlineData("doll", "Controller")]
    [InlineData("dog", "Pivot2")]
    [InlineData("cat", "Pivot2")]
    [InlineData("bunny", "Pivot2")]
    public void Each_rig_is_modest_has_its_pivot_bone_and_draws_only_existing_sprites(string name, string pivot)
    {
        // The raw text is read beside the parsed rig because sprite paths are collected by pattern
        // from the JSON, while bones come from the loaded data.
        var text = File.ReadAllText(RepoFile($"content/skeletons/{name}.json"));
        var rig = Rig(name);
        Assert.InRange(rig.Bones.Count, 10, 20);
        Assert.True(rig.FindBoneIndex(pivot) >= 0, $"no bone {pivot}");
        var sprites = Regex.Matches(text, "\"sprite\":\\s*\"(?<p>[^\"]+)\"").Select(m => m.Groups["p"].Value).Distinct().ToList();
        Assert.NotEmpty(sprites);
        var absent = sprites.Where(p => ContentFiles.Find("sprites", p, ".svg") == null).ToList();
        Assert.Empty(absent);
        // Keeps each rig's art in its own folder: a dog sprite must start with "characters/dog/",
        // so borrowing from another character fails even if the file exists.
        Assert.All(sprites, p => Assert.StartsWith($"characters/{name}/", p));
    }
}
