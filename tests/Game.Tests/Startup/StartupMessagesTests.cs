using Glimmet.Engine;

namespace Glimmet.Game.Tests.Startup;

/// <summary>A copy of the built game with a content folder of its own whose configuration files a test may break.</summary>
public sealed class GameCopy : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _source = AppContext.BaseDirectory;

    public GameCopy()
    {
        foreach (var file in Directory.EnumerateFiles(_source)) File.Copy(file, Path.Combine(_folder.Path, Path.GetFileName(file)));
        Directory.CreateSymbolicLink(Path.Combine(_folder.Path, "runtimes"), Path.Combine(_source, "runtimes"));
        var content = Directory.CreateDirectory(Path.Combine(_folder.Path, "content")).FullName;
        foreach (var dir in Directory.EnumerateDirectories(Path.Combine(_source, "content")))
        {
            var name = Path.GetFileName(dir);
            if (name != "config") Directory.CreateSymbolicLink(Path.Combine(content, name), dir);
        }
        RestoreConfig();
    }

    public string GamePath => Path.Combine(_folder.Path, "GlimmetCity.dll");

    public string ConfigFile(string name) => Path.Combine(_folder.Path, "content", "config", name);

    /// <summary>Puts back the shipped configuration files.</summary>
    public void RestoreConfig()
    {
        var config = Path.Combine(_folder.Path, "content", "config");
        Directory.CreateDirectory(config);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_source, "content", "config")))
            File.Copy(file, Path.Combine(config, Path.GetFileName(file)), overwrite: true);
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>What the game says when it cannot start: one line naming the fault, the right exit code, no stack trace.</summary>
public sealed class StartupMessagesTests : IClassFixture<GameCopy>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly GameCopy _game;

    public StartupMessagesTests(GameCopy game) => _game = game;

    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // File, text to replace, its replacement, what the message names.
        { "BuildingsSettings.json", "\"ID\": \"FASHION\"", "\"ID\": \"FASHON\"", "FASHON" },
        { "BuildingsSettings.json", "\"FashionInterior\"", "\"BurgerInterior\"", "BurgerInterior" },
        { "BuildingsSettings.json", "\"FashionInterior\"", "\"Lobby\"", "Lobby" },
        { "CharactersSettings.json", "\"CharacterTier\": \"Normal\"", "\"CharacterTier\": \"Golden\"", "Golden" },
        { "Currencies.json", "\"Diamonds\"", "\"Rubies\"", "Diamonds" },
        { "SkillsSettings.json", "\"SkillType\": \"SIDE_MOVE\"", "\"SkillType\": \"MOONWALK\"", "MOONWALK" },
        { "GameSettings.json", "\"MinLoadTime\": 1", "\"MinLoadTime\": 99", "MinLoadTime" },
        { "AnimCurves.json", "\"name\": \"LINEAR\"", "\"name\": \"STRAIGHT\"", "STRAIGHT" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_configuration_file_stops_the_start_with_one_message_naming_it_and_exit_code_2(
        string file, string text, string replacement, string named)
    {
        using var data = new TempFolder();
        var run = RunWithBrokenFile(file, text, replacement, "--headless", "--frames", "30", "--data-dir", data.Path);

        var error = AssertStoppedWithOneMessage(run, file, named);
        Assert.Contains(error, File.ReadAllText(Path.Combine(data.Path, "game.log")));
    }

    /// <summary>
    /// With a window the content is read and the world set up while the window opens: a broken file, in the city's
    /// records or among the files read beside them, is still the one message, and nothing of the game starts.
    /// </summary>
    [WindowTheory]
    [InlineData("BuildingsSettings.json", "\"ID\": \"FASHION\"", "\"ID\": \"FASHON\"", "FASHON")]
    [InlineData("DanceData.json", "\"Dances\"", "\"Dancez\"", "DanceData.json")]
    public void With_a_window_a_broken_file_is_the_one_message_and_the_window_closes(string file, string text, string replacement, string named)
    {
        using var data = new TempFolder();
        var run = RunWithBrokenFile(file, text, replacement, "--frames", "30", "--data-dir", data.Path);
        _game.RestoreConfig();

        AssertStoppedWithOneMessage(run, file, named);
    }

    /// <summary>Runs the game copy with the first <paramref name="text"/> of <paramref name="file"/> replaced.</summary>
    private GameRun RunWithBrokenFile(string file, string text, string replacement, params string[] args)
    {
        _game.RestoreConfig();
        var path = _game.ConfigFile(file);
        var json = File.ReadAllText(path);
        Assert.Contains(text, json);
        File.WriteAllText(path, ReplaceFirst(json, text, replacement));
        return GameProcess.RunWith(_game.GamePath, null, Timeout, args);
    }

    /// <summary>Exit code 2 and one error line naming the file and the entry; nothing of the game started. The line.</summary>
    private static string AssertStoppedWithOneMessage(GameRun run, string file, string named)
    {
        Assert.True(run.ExitCode == StartupException.BadInput, run.ToString());
        var error = Assert.Single(ErrorLines(run));
        Assert.Contains(file, error);
        Assert.Contains(named, error);
        Assert.DoesNotContain("   at ", run.Errors);
        // Nothing of the game started: no root object, no scene ran to an end.
        Assert.DoesNotContain("Main object", run.Output);
        Assert.DoesNotContain("Exit in scene", run.Output);
        return error;
    }

    [Fact]
    public void A_missing_configuration_file_is_named_too()
    {
        _game.RestoreConfig();
        File.Delete(_game.ConfigFile("SkillsSettings.json"));
        using var data = new TempFolder();

        var run = GameProcess.RunWith(_game.GamePath, null, Timeout, "--headless", "--frames", "30", "--data-dir", data.Path);

        Assert.True(run.ExitCode == StartupException.BadInput, run.ToString());
        Assert.Contains("SkillsSettings.json", Assert.Single(ErrorLines(run)));
    }

    [Fact]
    public void With_a_data_folder_given_nothing_is_written_to_the_users_data_folder()
    {
        _game.RestoreConfig();
        using var home = new TempFolder();
        using var data = new TempFolder();
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home.Path, ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
        };

        var run = GameProcess.RunWith(_game.GamePath, environment, Timeout, "--headless", "--frames", "30", "--data-dir", data.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path, "*", SearchOption.AllDirectories));
        // The log holds the run from its first line: the first thing the game says on the console.
        var log = File.ReadAllText(Path.Combine(data.Path, "game.log"));
        var first = run.Output.Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(first), run.ToString());
        Assert.Contains(first.Split(": ", 2)[1], log);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_the_run_ends_with_one_message()
    {
        _game.RestoreConfig();
        using var data = new TempFolder();

        var run = GameProcess.RunWith(_game.GamePath, null, Timeout, "--frames", "3", "--data-dir", data.Path);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("no display", Assert.Single(ErrorLines(run)));
        Assert.DoesNotContain("GLFW", run.Output + run.Errors);
    }

    [Theory]
    [InlineData("--lang", "zz", "--lang zz")]
    [InlineData("--culture", "it-IT", "Italian")]
    public void A_value_that_names_nothing_the_game_has_gives_one_line_and_exit_code_2(string option, string value, string named)
    {
        _game.RestoreConfig();
        using var data = new TempFolder();

        var run = GameProcess.RunWith(_game.GamePath, null, Timeout, "--headless", "--frames", "5", option, value, "--data-dir", data.Path);

        Assert.True(run.ExitCode == StartupException.BadInput, run.ToString());
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("Warning:", StringComparison.Ordinal)).ToList();
        Assert.Contains(named, Assert.Single(lines));
        Assert.DoesNotContain("Exit in scene", run.Output);
    }

    private static List<string> ErrorLines(GameRun run) =>
        (run.Output + "\n" + run.Errors).Split('\n').Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToList();

    private static string ReplaceFirst(string text, string old, string replacement)
    {
        var i = text.IndexOf(old, StringComparison.Ordinal);
        return text[..i] + replacement + text[(i + old.Length)..];
    }
}
