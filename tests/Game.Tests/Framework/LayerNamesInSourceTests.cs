/*
 * Scans the game's C# sources line by line and fails with the file, line number and text wherever
 * a layer name is written as a string literal.
 */
using System.Text.RegularExpressions;

namespace Glimmet.Game.Tests.Framework;

/// <summary>The game names its layers and sorting layers through constants, never through string literals.</summary>
public sealed class LayerNamesInSourceTests
{
    [Fact]
    public void No_game_source_names_a_layer_or_sorting_layer_with_a_string_literal()
    {
        var root = AppContext.BaseDirectory;
        // Walks up from the test's output folder to the one holding the solution.
        var dir = new DirectoryInfo(root);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GlimmetCity.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Matches a quoted name assigned to SortingLayer, opening a NameToLayer call or anywhere
        // inside GetMask, if it is on one line.
        var pattern = new Regex(@"(SortingLayer\s*=\s*""|NameToLayer\(\s*""|GetMask\([^)]*"")", RegexOptions.Compiled);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir!.FullName, "src", "Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Skips generated files under obj.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (pattern.IsMatch(lines[i])) found.Add($"{Path.GetRelativePath(dir.FullName, file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.Empty(found);
    }
}
