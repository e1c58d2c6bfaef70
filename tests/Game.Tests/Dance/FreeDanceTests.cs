/*
 * Checks the free-dance stage in a running scene, and the rules and content of the dance data. The
 * stage tests start DanceGame with a skill level and the scene DancingScene.Name, find its
 * DancingController and then tap its buttons or call it directly, running frames in between so
 * that countdowns, speeds and emoji beats take effect. The data tests feed small JSON texts to
 * DanceContent.Parse to see broken entries refused by name, and measure the configured dances
 * against the tempo of their songs.
 */
using Glimmet.Engine;
using Glimmet.Game.Dancing;
using Glimmet.Game.Guitar;

namespace Glimmet.Game.Tests.Dance;

public class FreeDanceTests
{
    /// <summary>
    /// DanceGame.Controller gives only a GuitarController, so the controller of this stage is
    /// looked up in the scene.
    /// </summary>
    private static DancingController Controller() => Scenes.FindFirst<DancingController>() ?? throw new InvalidOperationException("no free-dance controller");

    [Fact]
    public void Only_the_dances_learned_can_be_chosen_and_the_one_dancing_starts_no_countdown()
    {
        using var g = new DanceGame(maxLevel: 3, scene: DancingScene.Name);
        var c = Controller();
        Assert.Equal(3, c.Unlocked);
        for (var i = 0; i < c._buttons.Length; i++)
        {
            var art = c._buttons[i].SceneObject.GetComponentInChildren<SpriteRenderer>()!;
            Assert.Equal(i < 3, art.Color == Color.White);
        }
        // A greyed button does nothing.
        g.Host.Tap(c._buttons[5].SceneObject);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(0, c.CountDownsStarted);

        g.Host.Tap(c._buttons[1].SceneObject);
        Assert.Equal(1, c.CountDownsStarted);
        // While it counts down, another dance button is left alone: the countdown runs its end once.
        g.Host.Tap(c._buttons[2].SceneObject);
        Assert.Equal(1, c.CountDownsStarted);
        var dance = DanceContent.Data.GetDances()[1].GetPrefixAnim();
        // Dance 1 must start although button 2 was tapped later, and the skeleton's track 0 has to
        // play what the controller reports.
        Assert.True(g.Host.RunUntil(() => c.CurrentAnimation == dance, 8f), "the chosen dance never started");
        Assert.Equal(dance, c._skeleton!.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.False(c._countDown!.SceneObject.ActiveSelf);

        g.Host.RunSeconds(0.5f);
        g.Host.Tap(c._buttons[1].SceneObject);
        Assert.Equal(1, c.CountDownsStarted);
        Assert.Equal(dance, c.CurrentAnimation);

        // The song is one of a learned dance.
        var songs = DanceContent.Data.GetDances().Take(3).Select(d => d.GetSong().Clip).ToList();
        Assert.Contains(AudioCoreManager.Get!.MusicSource!.Clip, songs);
    }

    /// <summary>
    /// Level 0 unlocks nothing but still has to bring music. Level 15 is above the 11 dances and
    /// must be cut to 11 without an error in the log.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(15, 11)]
    public void The_dances_in_use_never_pass_the_dances_and_buttons_there_are(int maxLevel, int unlocked)
    {
        using var g = new DanceGame(maxLevel: maxLevel, scene: DancingScene.Name);
        Assert.Equal(unlocked, Controller().Unlocked);
        Assert.Empty(g.Logs(LogLevel.Error));
        Assert.NotNull(AudioCoreManager.Get!.MusicSource!.Clip);
    }

    [Fact]
    public void Slow_and_fast_change_the_dance_speed_and_the_reset_shows_until_it_is_back_to_normal()
    {
        using var g = new DanceGame(maxLevel: 2, scene: DancingScene.Name);
        var c = Controller();
        var reset = c._resetButton!.SceneObject;
        Assert.False(reset.ActiveSelf);
        var cases = new (AppDefaultButton Button, float Speed, bool ResetShown)[]
        {
            (c._slowButton!, 0.25f, true), (c._fastButton!, 2f, true), (c._resetButton!, 1f, false),
        };
        // The order matters: fast follows slow directly, so 2 must replace 0.25 and not multiply
        // it, and the reset comes last with a speed to undo.
        foreach (var (button, speed, shown) in cases)
        {
            g.Host.Tap(button.SceneObject);
            g.Host.RunSeconds(0.3f);
            Assert.Equal(speed, c.CurrentSpeed);
            Assert.Equal(speed, c._skeleton!.TimeScale);
            Assert.Equal(shown, reset.ActiveSelf);
        }
    }

    [Fact]
    public void Each_emoji_beat_holds_the_dance_still_for_half_a_second()
    {
        using var g = new DanceGame(maxLevel: 1, scene: DancingScene.Name);
        var c = Controller();
        // A speed other than 1 lets the end of the hold show that the chosen speed returns and not
        // the normal one.
        c.SpeedAnim(2f);
        c.SetAnimation(0);
        var skeleton = c._skeleton!;
        Assert.True(g.Host.RunUntil(() => skeleton.TimeScale == 0f, 4f), "no emoji beat held the dance");
        var held = 0;
        // A hold shows as a time scale of 0. The limit of 120 frames ends the loop if the dance
        // does not move again, and the range below allows 27 to 33 frames.
        while (skeleton.TimeScale == 0f && held < 120)
        {
            g.Host.RunFrames(1);
            held++;
        }
        Assert.InRange(held / 60f, 0.45f, 0.55f);
        Assert.Equal(2f, skeleton.TimeScale);
        Assert.True(c._emojiController!.IsLit(0));
    }
}

public class DanceDataTests
{
    private static readonly Func<string, string, bool> EverythingExists = (_, _) => true;

    /// <summary>
    /// The beats animation has two emoji events and quiet has none, which lets a case below reach
    /// the rule that a dance needs them.
    /// </summary>
    private static SkeletonData Rig() => SkeletonData.Parse("""
        {"bones":[{"name":"root"}],"events":{"emoji":{}},
         "animations":{"beats":{"events":[{"time":0,"name":"emoji"},{"time":0.5,"name":"emoji"}]},"quiet":{"bones":{"root":{"rotate":[{"time":0,"angle":0},{"time":1,"angle":5}]}}}}}
        """, "test rig");

    /// <summary>
    /// The defaults are meant to pass, so a case changes only the field whose rule it tests.
    /// </summary>
    private static string Dance(string anim = "beats", string emoji = "[\"a\",\"b\"]", string lit = "[\"a\",\"b\"]", float duration = 10, float interval = 2,
        string lanes = "[]") =>
        $$"""{"PrefixAnim":"{{anim}}","EmojiDances":{{emoji}},"EmojiUnselects":["g","g"],"EmojiSelects":{{lit}},"Song":"minigame_dance","Duration":{{duration}},"TimeBetweenSequencer":{{interval}},"SequencesDance":{{lanes}}}""";

    /// <summary>
    /// Fills the list up to 11 with default dances, so the rule on the number of dances is not what
    /// refuses the text. More than 11 entries would make the repeat count negative, which throws.
    /// </summary>
    private static string File(params string[] first) =>
        "{\"Dances\":[" + string.Join(",", first.Concat(Enumerable.Repeat(Dance(), 11 - first.Length))) + "]}";

    /// <summary>
    /// A duration of 0.5 s holds no whole interval of 0.75 s, so no note is made. Two cases break a
    /// second rule as well: the seven pictures outnumber the other two lists, and the list beside
    /// Tempo is empty. The message must still contain the expected text.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { File(Dance(anim: "moonwalk")), "Dances[0]: PrefixAnim \"moonwalk\" is not an animation" },
        { File(Dance(anim: "quiet")), "Dances[0]: PrefixAnim \"quiet\" has no \"emoji\" events" },
        { File(Dance(), Dance(lit: "[\"a\"]")), "Dances[1]: EmojiDances, EmojiUnselects and EmojiSelects must be equally long" },
        { File(Dance(emoji: "[\"a\",\"b\",\"c\",\"d\",\"e\",\"f\",\"g\"]")), "Dances[0]: the emoji row holds 1 to 6 pictures" },
        { File(Dance(lanes: "[\"LEFT\",\"SPECIAL\"]")), "Dances[0].SequencesDance[1]: \"SPECIAL\" is not a lane" },
        { File(Dance(duration: 0.5f, interval: 0.75f)), "Dances[0]: makes no note" },
        { File(Dance(interval: 0)), "Dances[0]: TimeBetweenSequencer must be above 0" },
        { "{\"Dances\":[" + Dance() + "]}", "Dances: needs one dance per dance skill (11" },
        { "{\"Dances\":[],\"Tempo\":3}", "Tempo" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_dance_file_is_refused_naming_the_file_and_the_entry(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => DanceContent.Parse(json, Rig(), EverythingExists));
        Assert.Contains("DanceData.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_shipped_dances_read_with_whole_beats_for_every_level()
    {
        using var host = new HeadlessHost();
        var dances = DanceContent.Data.GetDances();
        Assert.Equal(11, dances.Length);
        Assert.Equal((30f, 2f), (dances[0].GetDuration(), dances[0].GetTimeBetweenSequencer()));
        Assert.Equal((60f, 0.75f), (dances[9].GetDuration(), dances[9].GetTimeBetweenSequencer()));
        Assert.True(dances.Count(d => d.GetSequences().Length > 0) >= 3, "fewer than three levels have fixed lanes");
        Assert.Equal(11, dances.Select(d => d.GetSong().ClipPath).Distinct().Count());
        foreach (var d in dances)
        {
            var score = MusicScore.FromJson(System.IO.File.ReadAllText(ContentFiles.Find("music", d.GetSong().ClipPath!["Music/".Length..], ".json")!));
            // At 120 beats a minute a beat lasts 0.5 s, so an interval of 2 s is 4 beats. The
            // flight along the lane must be whole beats too, so that a note made on a beat also
            // arrives on one.
            var beat = 60f / score.Bpm;
            Assert.True(WholeBeats(d.GetTimeBetweenSequencer() / beat), $"{d.GetPrefixAnim()}: the interval is {d.GetTimeBetweenSequencer() / beat} beats");
            Assert.True(WholeBeats(DanceGameScene.LaneLength / DanceGameScene.NotesSpeed / beat), $"{d.GetPrefixAnim()}: the flight is not whole beats");
        }
        Assert.Equal(11, dances.Select(d => MusicScore.FromJson(System.IO.File.ReadAllText(ContentFiles.Find("music", d.GetSong().ClipPath!["Music/".Length..], ".json")!)).Bpm).Distinct().Count());
    }

    /// <summary>
    /// The lower limit rejects values near zero, which would otherwise round to 0 and pass: 0.005
    /// is within 0.01 of a whole number.
    /// </summary>
    private static bool WholeBeats(float beats) => MathF.Abs(beats - MathF.Round(beats)) < 0.01f && beats >= 0.99f;

    [Fact]
    public void A_level_past_the_dances_plays_the_last_one_with_an_error()
    {
        using var host = new HeadlessHost();
        var logged = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) logged.Add(text); }
        Log.Logged += OnLog;
        try
        {
            var data = DanceContent.Data;
            Assert.Same(data.GetDances()[^1], data.DanceOf(15));
            Assert.Contains(logged, l => l.Contains("level 15 has no dance"));
        }
        finally
        {
            // Log.Logged is static, so without this the handler would go on collecting during
            // later tests.
            Log.Logged -= OnLog;
        }
    }
}
