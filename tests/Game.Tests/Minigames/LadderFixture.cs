/*
 * Gives the ladder tests a game they can start, stop and start again on the same save folder.
 * Start ends the previous host, installs the settings, boots a bare scene and adds the ladder
 * manager; Saved then reads the stored record, while Skills is the live manager. Log lines gather
 * over all starts until Dispose, which also takes back the settings and the log subscription, both
 * shared by the whole process.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Minigames;

/// <summary>
/// A headless game whose root object carries the ladder manager, over a data folder that outlives restarts (a new
/// host on the same folder is the next start of the game).
/// </summary>
public sealed class LadderFixture : IDisposable
{
    /// <summary>
    /// Not cleared by a restart, so a count of log lines covers every start of this fixture.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _logs = [];
    private HeadlessHost? _host;

    public LadderFixture()
    {
        // A random part in the name keeps fixtures that run side by side out of each other's
        // saves.
        Folder = Path.Combine(Path.GetTempPath(), "glimmet-ladder-" + Guid.NewGuid().ToString("N")[..12]);
        // Subscribed before any start, so messages from booting and loading are caught as well.
        Log.Logged += OnLogged;
    }

    public string Folder { get; }
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("Start first.");
    /// <summary>
    /// Null until Start has run and replaced by each further Start; a reference kept from before a
    /// restart belongs to the ended game.
    /// </summary>
    public SkillsManager Skills { get; private set; } = null!;
    public string SkillsFile => Path.Combine(Folder, "Saves", "Skills.binary");

    public IEnumerable<string> Logs(LogLevel level) => _logs.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>Starts (or restarts) the game with the settings (null: the shipped file) and runs one frame.</summary>
    public LadderFixture Start(SkillsSettings? settings = null, bool devBuild = false, Action? beforeManager = null)
    {
        // The old host must be gone before a new one opens the same folder.
        _host?.Dispose();
        SkillsContent.Use(settings);
        var catalog = new SceneCatalog().Add("Games", _ => { });
        _host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder, Catalog = catalog, DevBuild = devBuild });
        _host.Boot("Games");
        // Runs once the host is booted but before the manager exists, which is the moment to store
        // a record for the manager to load.
        beforeManager?.Invoke();
        var root = new SceneObject("Main");
        root.AddComponent<Main>();
        Scenes.KeepAlive(root);
        Skills = SkillsManager.AddTo(root);
        _host.RunFrames(1);
        return this;
    }

    /// <summary>
    /// Loads the stored record, not the manager's memory, so a change that was not saved does not
    /// show here.
    /// </summary>
    public SkillsProgressionData Saved() => DataManager.LoadData<SkillsProgressionData>(DataPath.Skills)!;

    /// <summary>Settings made in code: durations 100 + level seconds, the basket skills in their enum order.</summary>
    public static SkillsSettings Settings(bool timers = true, params string[] animations) => new()
    {
        BasketDataSkills = new SkillsSettings.BasketSkillInfo
        {
            GameScene = "BasketGame",
            AnimationsBySkillLevel = animations,
            AllBasketSkills = [.. Enumerable.Range(0, SkillsManager.LevelCount).Select(i => new BasketSkill { SkillType = (BasketSkill.Basket)i })],
        },
        GuitarDataSkills = new SkillsSettings.GuitarSkillInfo
        {
            GameScene = "DanceGame",
            AllGuitarSkills = [.. Enum.GetValues<GuitarSkill.Guitar>().Select(t => new GuitarSkill { SkillType = t })],
        },
        SkateDataSkills = new SkillsSettings.SkateSkillInfo
        {
            GameScene = "SkateGame",
            AllSkateSkills = [.. Enum.GetValues<SkateSkill.Skate>().Select(t => new SkateSkill { SkillType = t })],
        },
        PaintDataSkills = new SkillInfo { GameScene = "PaintGame" },
        FashionDataSkills = new SkillInfo { GameScene = "FashionGame" },
        TimeToUnlockLevel = [.. Enumerable.Range(0, SkillsManager.LevelCount).Select(i => 100 + i)],
        LevelTimersEnabled = timers,
    };

    private void OnLogged(LogLevel level, string text) => _logs.Add((level, text));

    public void Dispose()
    {
        // The event is static and would otherwise keep this fixture alive and collecting lines
        // from later tests.
        Log.Logged -= OnLogged;
        _host?.Dispose();
        SkillsContent.Reset();
        try
        {
            // Comes after the host has ended, so its files are closed. A folder that is missing or
            // still in use raises an IOException, which is swallowed: a failed clean-up does not
            // fail the test.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
