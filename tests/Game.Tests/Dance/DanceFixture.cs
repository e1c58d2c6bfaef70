using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Guitar;

namespace Glimmet.Game.Tests.Dance;

/// <summary>
/// The dance game in a temporary data folder: started on its own (as <c>--scene DanceGame</c> does) or from the
/// city after the ladder was set; optionally with dances of the test's own instead of the configured ones.
/// </summary>
internal sealed class DanceGame : IDisposable
{
    private readonly string? _folder;
    private readonly List<string> _logs = [];

    /// <param name="maxLevel">With a value the game starts in the city, sets the highest unlocked DANCE level and loads the scene.</param>
    public DanceGame(DanceData? dances = null, int? maxLevel = null, string scene = DanceGameScene.Name)
    {
        _folder = Path.Combine(Path.GetTempPath(), "glimmet-dance-" + Guid.NewGuid().ToString("N")[..12]);
        Log.Logged += OnLog;
        if (dances != null) DanceContent.Use(dances);
        Host = HeadlessGame.Start(_folder, startScene: maxLevel == null ? scene : null);
        if (maxLevel is { } level)
        {
            HeadlessGame.ReachCity(Host);
            var skills = SkillsManager.Get!;
            skills.OverrideSkillLevel(GameId.DANCE, level);
            skills.SetCurrentPlayingLevel(GameId.DANCE, 0);
            ScenesManager.Get.LoadScene(scene);
        }
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(scene), 20f), scene + " never settled");
        Host.RunFrames(2);
    }

    private DanceGame(HeadlessHost host, string scene)
    {
        Host = host;
        Log.Logged += OnLog;
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(scene), 20f), scene + " never settled");
        Host.RunFrames(2);
    }

    /// <summary>The dance game a host of someone else's has just asked for; the host stays theirs.</summary>
    public static DanceGame Attach(HeadlessHost host) => new(host, DanceGameScene.Name);

    public HeadlessHost Host { get; }
    public GuitarController Controller => Host.World.Services.Get<Minigame>() as GuitarController ?? throw new InvalidOperationException("no dance controller");
    public SequenceManager Manager => Controller._sequenceManager!;
    public SequencerRequiredSpace Zone => Manager._sequencerRequiredSpace!;
    public TouchTutorial Touch => Manager._touchTutorial!;
    public int Stars => Controller.StarsCounter!.GetStars();
    public IEnumerable<string> Logs(LogLevel level) => _logs.Where(l => l.StartsWith(level + ":")).Select(l => l[(level.ToString().Length + 1)..]);

    /// <summary>The pointer goes down on the lane's button for one frame and comes up.</summary>
    public void Press(int lane)
    {
        var point = Host.ScreenPointOf(Manager._buttons[lane].Transform.Position);
        Host.PointerDown(point);
        Host.RunFrames(1);
        Host.PointerUp(point);
        Host.RunFrames(1);
    }

    /// <summary>The note the script would press now: in the zone, not pressed yet, judged now, and wanted.</summary>
    private Sequencer? Pressable(HashSet<(Sequencer, int)> pressed, Func<Sequencer, bool> answer)
    {
        if (Manager.TutorialEnabled && !Manager.Stopped) return null;
        foreach (var n in Zone.GetSequencersInside)
        {
            if (n == null || pressed.Contains((n, n.Life)) || !answer(n)) continue;
            if (Manager._buttons[(int)n.GetTypeSequence].Blocked) continue;
            return n;
        }
        return null;
    }

    /// <summary>
    /// Plays until <paramref name="until"/> holds: every frame, a note in the zone that <paramref name="answer"/> wants
    /// is pressed through the pointer. <paramref name="onFrame"/> sees every frame.
    /// </summary>
    public void Play(Func<Sequencer, bool> answer, Func<bool> until, float maxSeconds, Action? onFrame = null)
    {
        // A note is sent again once it is done: each sending is pressed once.
        var pressed = new HashSet<(Sequencer, int)>();
        var frames = (int)(maxSeconds * 60f);
        for (var f = 0; f < frames && !until(); f++)
        {
            onFrame?.Invoke();
            if (Pressable(pressed, answer) is { } note)
            {
                pressed.Add((note, note.Life));
                Press((int)note.GetTypeSequence);
                continue;
            }
            Host.RunFrames(1);
        }
        Assert.True(until(), $"the play did not get there in {maxSeconds} s");
    }

    public bool FinishScreenOpen() => Scenes.FindFirst<FinishScreenController>() != null;

    private void OnLog(LogLevel level, string text) => _logs.Add(level + ":" + text);

    public void Dispose()
    {
        Log.Logged -= OnLog;
        if (_folder == null) return;
        Host.Dispose();
        DanceContent.Use(null);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The configured dances with level 0 replaced by one of the test's own.</summary>
    public static DanceData WithFirstLevel(float duration, float interval, params SequenceManager.Type[] lanes)
    {
        var configured = DanceContent.Data.GetDances();
        var first = configured[0];
        var dances = configured.ToArray();
        dances[0] = new Dances
        {
            _prefixAnim = first._prefixAnim, _emojiDancesPaths = first._emojiDancesPaths, _emojiUnselectsPaths = first._emojiUnselectsPaths,
            _emojiSelectsPaths = first._emojiSelectsPaths, _song = first._song, _duration = duration, _timeBetweenSequencer = interval,
            _sequencesDance = lanes,
        };
        return new DanceData { _dances = dances };
    }
}

/// <summary>One note as it was made: when, on which lane, special or not.</summary>
internal readonly record struct MadeNote(float Time, SequenceManager.Type Lane, bool Special);

/// <summary>Records the notes as the manager makes them (each sending of a note once), one look per frame.</summary>
internal sealed class NoteLog(SequenceManager manager)
{
    private readonly HashSet<(Sequencer, int)> _seen = [];
    public List<MadeNote> Notes { get; } = [];
    /// <summary>Frames on which the notes were held (a tutorial stop or a special dance).</summary>
    public List<float> StoppedAt { get; } = [];

    public void Look()
    {
        if (manager.Stopped) StoppedAt.Add(Time.TimeSinceStart);
        foreach (var n in manager.Instances)
            if (n != null && _seen.Add((n, n.Life))) Notes.Add(new MadeNote(Time.TimeSinceStart, n.GetTypeSequence, n.IsSpecial));
    }
}
