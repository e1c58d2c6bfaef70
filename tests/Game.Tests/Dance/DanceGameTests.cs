/*
 * Plays the dance game headless, frame by frame, and checks its note schedule, the judging of
 * presses, the special dances and the way in and out through the city. A DanceGame starts the
 * scene or attaches to a running one; its Play loop then presses the notes the test's answer
 * function wants until a condition holds. Results are read from the GuitarController, its
 * SequenceManager and the star count. What happens on the way is lost afterwards, so NoteLog or a
 * local watcher collects it through Play's per-frame callback.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Guitar;
using static Glimmet.Game.Guitar.SequenceManager.Type;

namespace Glimmet.Game.Tests.Dance;

public class NoteScheduleTests
{
    /// <summary>
    /// The count is the whole intervals in the duration plus the closing note: 10 s at 3 s gives 3
    /// + 1 = 4. A fixed lane list sets the count itself, so 12 lanes make 13 notes although 2 s
    /// fits only 6 times in 12 s. Specials fall on indices 5, 10, 15 and so on, and on the last
    /// one.
    /// </summary>
    public static TheoryData<float, float, SequenceManager.Type[], int, int[]> Schedules => new()
    {
        // (duration, interval, fixed lanes) -> notes made (the closing one included), indices of the specials
        { 10f, 3f, [], 4, [3] },
        { 12f, 2f, [LEFT, RIGHT, UP, DOWN, LEFT, RIGHT, UP, DOWN, LEFT, RIGHT, UP, DOWN], 13, [5, 10, 12] },
        { 10f, 0.5f, [], 21, [5, 10, 15, 20] },
        // Under a second the interval used to leave no note at all; now 0.75 s fits 4 times in 3 s.
        { 3f, 0.75f, [], 5, [4] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_level_makes_its_notes_every_fifth_and_the_closing_one_special(float duration, float interval,
        SequenceManager.Type[] lanes, int notes, int[] specials)
    {
        using var g = new DanceGame(DanceGame.WithFirstLevel(duration, interval, lanes));
        var log = new NoteLog(g.Manager);
        // The log tells notes apart by object and Life, so an object that is sent again counts as
        // a new note.
        g.Play(_ => true, () => g.FinishScreenOpen() || g.Controller.WaitingToEndGame, 120f, log.Look);

        Assert.Equal(notes, log.Notes.Count);
        Assert.Equal(specials, log.Notes.Select((n, i) => (n, i)).Where(p => p.n.Special).Select(p => p.i));
        for (var i = 0; i < log.Notes.Count; i++)
        {
            // The closing note has index lanes.Length, so skipping specials also keeps lanes[i] in
            // range. A special still uses up its place in the list: after the special at 5, note 6
            // must match lanes[6].
            if (log.Notes[i].Special) continue;
            if (lanes.Length > 0) Assert.Equal(lanes[i], log.Notes[i].Lane);
            else if (i > 0 && !log.Notes[i - 1].Special) Assert.NotEqual(log.Notes[i - 1].Lane, log.Notes[i].Lane);
        }
        // Every note answered: the rating is whole.
        Assert.Equal(StarCounter.FullRating, g.Stars);
    }

    /// <summary>
    /// At one note a second 24 s make 25 notes. Without the gap after the first note and the one
    /// into the closing note, up to 22 gaps are left to measure.
    /// </summary>
    [Fact]
    public void Notes_come_one_interval_apart_or_half_of_it_now_and_then()
    {
        using var g = new DanceGame(DanceGame.WithFirstLevel(24f, 1f));
        var log = new NoteLog(g.Manager);
        g.Play(_ => true, () => g.Controller.WaitingToEndGame, 120f, log.Look);
        var gaps = new List<float>();
        // The first note is made with the scene, before the log looks.
        for (var i = 2; i < log.Notes.Count - 1; i++)
        {
            // The check below widens the gap by 0.02 s, a little over one frame, so a stop seen
            // right beside it counts too.
            var (a, b) = (log.Notes[i - 1].Time, log.Notes[i].Time);
            // Gaps that a held stop stretched say nothing about the schedule.
            if (log.StoppedAt.Any(t => t > a - 0.02f && t < b + 0.02f)) continue;
            gaps.Add(b - a);
        }
        Assert.True(gaps.Count > 8, $"only {gaps.Count} free gaps");
        // A press runs two frames between two looks of the log, about 0.033 s, which the tolerance
        // of 0.04 s covers.
        Assert.All(gaps, gap => Assert.True(MathF.Abs(gap - 1f) < 0.04f || MathF.Abs(gap - 0.5f) < 0.04f, $"a gap of {gap} s"));
        Assert.Contains(gaps, gap => gap < 0.75f);
        Assert.Contains(gaps, gap => gap > 0.75f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(200)]
    public void A_random_lane_list_never_repeats_a_lane_back_to_back(int quantity)
    {
        using var host = new HeadlessHost();
        var lanes = SequenceManager.GetSequence(quantity);
        Assert.Equal(quantity, lanes.Count);
        Assert.All(lanes, l => Assert.True(SequenceManager.IsLane(l)));
        for (var i = 1; i < lanes.Count; i++) Assert.NotEqual(lanes[i - 1], lanes[i]);
        if (quantity == 200) Assert.Equal(4, lanes.Distinct().Count());
        Assert.Empty(SequenceManager.GetSequence(-3));
    }

    /// <summary>
    /// The reward is 40 gems times the half-stars out of six, cut to a whole number: 5 gives 33.3,
    /// so 33, and 1 gives 6.67, so 6. Zero half-stars still pay the same 6.
    /// </summary>
    [Theory]
    [InlineData(6, 40)]
    [InlineData(5, 33)]
    [InlineData(3, 20)]
    [InlineData(1, 6)]
    [InlineData(0, 6)]
    public void The_gems_come_from_the_half_stars(int halfStars, int gems) =>
        Assert.Equal(gems, GuitarController.GemsFor(halfStars, 40f));
}

public class JudgingTests
{
    /// <summary>Answers the four tutorial stops, so the notes that follow fly freely.</summary>
    private static void PastTheTutorial(DanceGame g) =>
        g.Play(_ => true, () => !g.Manager.TutorialEnabled && !g.Manager.Stopped, 60f);

    /// <summary>
    /// The four steps share one game because the tutorial counter and the star loss carry over: the
    /// counter reads 1 after step 0 and 4 after step 3, when the tutorial is off.
    /// </summary>
    [Fact]
    public void The_tutorial_holds_each_of_the_first_four_notes_at_the_line_under_the_hand()
    {
        using var g = new DanceGame();
        var wrongs = 0;
        for (var step = 0; step < 4; step++)
        {
            // While the notes fly in, a press is ignored for free.
            var flying = g.Stars;
            g.Press(0);
            Assert.Equal(flying, g.Stars);
            Assert.True(g.Host.RunUntil(() => g.Manager.Stopped, 15f), $"note {step} never stopped");
            var note = g.Touch.CurrentSequencer!;
            Assert.NotNull(note);
            g.Host.RunFrames(30);
            Assert.True(note.IsStopped, "the note moved on without a press");
            Assert.Contains(note, g.Zone.GetSequencersInside);
            var hand = g.Touch.InstancedHand!;
            Assert.True(hand.SceneObject.ActiveSelf, "no hand over the note");
            // The hand stands where the note is seen, in the interface's own space.
            var ui = UICoreManager.Get!.GetUICamera()!;
            // Note and hand belong to different cameras, so their world positions cannot be
            // compared. Each is projected to the screen by its own camera, and the depth is left
            // out of the distance.
            var seen = Camera.Main!.WorldToScreenPoint(note.Transform.Position);
            var handSeen = ui.WorldToScreenPoint(hand.Transform.Position);
            Assert.True(Vector2.Distance(new(seen.X, seen.Y), new(handSeen.X, handSeen.Y)) < 2f, $"hand at {handSeen}, note at {seen}");

            var lane = (int)note.GetTypeSequence;
            // A wrong lane costs a half-star and changes nothing else.
            var before = g.Stars;
            // The next lane, wrapping from 3 to 0, is the wrong one. It is pressed only while the
            // zone has no note on it, since that note could make the press a hit.
            var wrong = (lane + 1) % 4;
            if (!g.Zone.GetSequencersInside.Any(n => (int)n.GetTypeSequence == wrong))
            {
                g.Press(wrong);
                wrongs++;
                Assert.Equal(before - 1, g.Stars);
                Assert.True(g.Manager.Stopped);
            }
            g.Host.RunFrames(15);
            g.Press(lane);
            Assert.Equal(step + 1, g.Manager._guitarTutorialManager!.CurrentTutorialStep);
            Assert.False(g.Manager.Stopped);
            Assert.False(hand.SceneObject.ActiveSelf);
            Assert.DoesNotContain(note, g.Zone.GetSequencersInside);
        }
        Assert.False(g.Manager.TutorialEnabled);
        // Which lanes come up decides whether a wrong press is tried, so at least one must have
        // happened. The rating is then lower by exactly that number: early and right presses cost
        // nothing.
        Assert.True(wrongs > 0);
        Assert.Equal(StarCounter.FullRating - wrongs, g.Stars);
        Assert.DoesNotContain(g.Logs(LogLevel.Info), l => l.Contains("tutorial pillado"));
    }

    [Fact]
    public void A_press_without_a_note_costs_a_half_star_and_blinks_the_button_red()
    {
        using var g = new DanceGame();
        PastTheTutorial(g);
        // A note in the zone could turn the press into a hit and a blocked button could swallow
        // it, so both must be gone first.
        Assert.True(g.Host.RunUntil(() => g.Zone.GetSequencersInside.Count == 0 && !g.Manager._buttons.Any(b => b.Blocked), 10f));
        var renderer = g.Manager._buttons[2]._baseButtonSRenderer!;
        g.Press(2);
        Assert.Equal(StarCounter.FullRating - 1, g.Stars);
        g.Host.RunFrames(10);
        Assert.True(renderer.Color.G < 0.8f && renderer.Color.R > 0.9f, $"the button shows {renderer.Color}");
        g.Host.RunSeconds(0.5f);
        Assert.True(renderer.Color.G > 0.95f, "the button stayed red");
    }

    [Fact]
    public void A_note_leaving_unhit_costs_one_and_goes_while_a_hit_one_scales_out_for_free_and_both_come_back_as_new_notes()
    {
        using var g = new DanceGame();
        PastTheTutorial(g);
        Assert.True(g.Host.RunUntil(() => g.Zone.GetSequencersInside.Count == 1 && !g.Manager.Stopped, 15f), "no note came");
        var missed = g.Zone.GetSequencersInside[0];
        Assert.True(g.Host.RunUntil(() => !missed.SceneObject.ActiveSelf, 3f), "the unhit note stayed");
        Assert.Equal(StarCounter.FullRating - 1, g.Stars);
        Assert.DoesNotContain(missed, g.Manager.Instances);

        Assert.True(g.Host.RunUntil(() => g.Zone.GetSequencersInside.Count == 1 && !g.Manager.Stopped, 15f), "no second note came");
        var hit = g.Zone.GetSequencersInside[0];
        g.Press((int)hit.GetTypeSequence);
        // A second press of the same button within 0.2 s is ignored, without a cost.
        g.Press((int)hit.GetTypeSequence);
        Assert.Equal(StarCounter.FullRating - 1, g.Stars);
        Assert.DoesNotContain(hit, g.Manager.Instances);
        Assert.True(g.Host.RunUntil(() => !hit.SceneObject.ActiveSelf, 1f), "the hit note never went");
        Assert.Equal(StarCounter.FullRating - 1, g.Stars);

        // Both are sent again as fresh notes: full size (the hit one had shrunk to nothing), on their lane's way from
        // its spawn point to its button, moving, with the one arrow of their new lane grown to its own size.
        var lives = (missed: missed.Life, hit: hit.Life);
        // Note objects are reused and Life goes up with each sending, so a value above the stored
        // one tells the new flight from the old.
        Assert.True(g.Host.RunUntil(() => missed.Life > lives.missed && hit.Life > lives.hit && !g.Manager.Stopped, 15f), "the notes were not sent again");
        g.Host.RunSeconds(Sequencer.GrowTime + 0.05f);
        foreach (var note in new[] { missed, hit })
        {
            Assert.True(note.SceneObject.ActiveSelf);
            Assert.Contains(note, g.Manager.Instances);
            Assert.Equal(System.Numerics.Vector3.One, note.Transform.LocalScale);
            Assert.False(note.IsStopped);
            var lane = (int)note.GetTypeSequence;
            var spawn = g.Manager._spawnPoints[lane].Position;
            var way = Vector3.Normalize(g.Manager._buttons[lane].Transform.Position - spawn);
            // Because way has length 1, the cross product's length is the note's distance from the
            // lane's line, and the dot product is how far it has come from the spawn point.
            Assert.True(Vector3.Cross(way, note.Transform.Position - spawn).Length() < 0.01f, "a sent note off its lane");
            Assert.True(Vector3.Dot(way, note.Transform.Position - spawn) > 0f, "a sent note behind its spawn point");
            for (var i = 0; i < note._visual.Length; i++)
            {
                Assert.Equal(!note.IsSpecial && i == lane, note._visual[i].ActiveSelf);
                if (i == lane && !note.IsSpecial) Assert.Equal(1f, note._visual[i].Transform.LocalScale.X, 3);
            }
            Assert.Equal(note.IsSpecial, note.SpecialMarker!.ActiveSelf);
        }
    }
}

public class SpecialDanceTests
{
    /// <summary>
    /// With level 2 the order begins at dance 2 and wraps to 0 and 1; with level 0 there is only
    /// dance 0 to repeat.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(2, new[] { 2, 0, 1 })]
    public void Special_dances_start_with_the_highest_learned_then_go_round(int maxLevel, int[] order)
    {
        using var g = new DanceGame(maxLevel: maxLevel);
        var camera = g.Controller._cameraController!;
        var start = camera.Transform.Position;
        var frozen = new List<(int Dance, float From, float To)>();
        float? since = null;
        var inClose = false;
        // SpecialDancePlaying is negative while no dance runs. The first look that sees a dance
        // sets since; the first look after it stores the interval and clears since for the next
        // dance. The dance just ended is then the last entry of SpecialDances.
        void Watch()
        {
            var dancing = g.Controller.SpecialDancePlaying;
            if (dancing >= 0 && since == null) since = Time.TimeSinceStart;
            if (dancing < 0 && since != null)
            {
                frozen.Add((g.Controller.SpecialDances[^1], since.Value, Time.TimeSinceStart));
                since = null;
            }
            if (dancing >= 0 && Vector3.Distance(camera.Transform.Position, DanceStage.CloseUp) < 0.01f) inClose = true;
        }
        g.Play(_ => true, () => g.Controller.WaitingToEndGame, 150f, Watch);

        Assert.Equal(order, g.Controller.SpecialDances);
        Assert.True(inClose, "the camera never reached the close-up");
        Assert.True(Vector3.Distance(start, camera.Transform.Position) < 0.01f, "the camera did not come back");
        // The notes stay frozen for the dance's length and half a second more.
        var rig = g.Controller._playerAnimations!._skeleton!.SkeletonData!;
        var dances = DanceContent.Data.GetDances();
        foreach (var (dance, from, to) in frozen)
        {
            var expected = rig.Duration(dances[dance].GetPrefixAnim()) + 0.5f;
            Assert.InRange(to - from, expected - 0.05f, expected + 0.05f);
        }
        Assert.Contains(g.Logs(LogLevel.Info), l => l.StartsWith("Game end? False"));
    }

    /// <summary>
    /// WinGame is started while the dance still runs, so the dance ends in a finished game. The
    /// camera must then not go back to its start, and the log says True where the dances of a
    /// running game log False.
    /// </summary>
    [Fact]
    public void When_the_game_ends_during_a_special_dance_the_camera_stays_close()
    {
        using var g = new DanceGame();
        g.Play(_ => true, () => g.Controller.SpecialDancePlaying >= 0, 60f);
        g.Controller.StartSequence(g.Controller.WinGame());
        Assert.True(g.Host.RunUntil(() => g.Controller.SpecialDancePlaying < 0, 8f));
        Assert.True(Vector3.Distance(g.Controller._cameraController!.Transform.Position, DanceStage.CloseUp) < 0.01f);
        Assert.Contains(g.Logs(LogLevel.Info), l => l.StartsWith("Game end? True"));
    }

    /// <summary>
    /// Slot 0 lights with a delay, the others at once: it is still dark right after the first
    /// NextEmoji, while slots 1 to 3 are lit when their call returns. The fifth call darkens the
    /// whole row first, and slot 0 is lit again within 0.3 s.
    /// </summary>
    [Fact]
    public void Five_emoji_beats_on_a_row_of_four_light_it_and_start_over_at_the_first_slot()
    {
        using var g = new DanceGame();
        var row = g.Controller._emojiController!;
        var dance = DanceContent.Data.GetDances()[0];
        Assert.Equal(4, dance.GetSelectedEmoji().Length);
        row.EnableAll(dance.GetUnselectedEmoji(), dance.GetSelectedEmoji(), dance.GetAllEmojiDances());
        g.Host.RunSeconds(0.5f);
        Assert.Equal([true, true, true, true, false, false], row._spriteRenderers.Select(r => r.SceneObject.ActiveSelf));
        row.NextEmoji();
        Assert.False(row.IsLit(0));
        g.Host.RunSeconds(0.3f);
        Assert.True(row.IsLit(0));
        for (var i = 1; i < 4; i++)
        {
            row.NextEmoji();
            Assert.True(row.IsLit(i));
        }
        row.NextEmoji();
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(row.IsLit(i)));
        g.Host.RunSeconds(0.3f);
        Assert.True(row.IsLit(0));
        Assert.False(row.IsLit(1));
        row.DisableAll();
        g.Host.RunSeconds(0.5f);
        Assert.All(row._spriteRenderers, r => Assert.False(r.SceneObject.ActiveSelf));
    }
}

public class DanceRoadTests
{
    private static SceneObject Find(string name) => Scenes.FindObject(name) ?? throw new InvalidOperationException(name + " not found");

    /// <summary>From the city through the games button, the DANCE card and the first level button into the game.</summary>
    private static DanceGame FromTheCity(out GameInCity city)
    {
        // The caller has to dispose the city: the returned DanceGame is only attached to its host,
        // and its own Dispose just unhooks the log.
        city = new GameInCity("dance-road");
        var host = city.Host;
        host.Tap(Find("Games Button"));
        Assert.True(host.RunUntil(() => Scenes.FindFirst<PlayGamesPopupController>() is { } p && !p.IsBeingClosed() && !p.InLevelSelection, 3f));
        host.RunSeconds(1f);
        var card = Scenes.FindFirst<PlayGamesPopupController>()!.CardOf(GameId.DANCE)!;
        Assert.False(card.IsComingSoon);
        host.Tap(card._defaultButton!.SceneObject);
        Assert.True(host.RunUntil(() => Scenes.FindFirst<LevelSelectPopupController>() != null, 3f), "the DANCE card opened no levels");
        host.RunSeconds(1.5f);
        host.Tap(Scenes.FindFirst<LevelSelectPopupController>()!._selectionViews[0].SceneObject);
        return DanceGame.Attach(city.Host);
    }

    [Theory]
    [InlineData(true, 6, 40)]
    [InlineData(false, 0, 6)]
    public void A_level_played_from_the_city_reaches_the_finish_screen(bool answerEveryNote, int halfStars, int gems)
    {
        using var g = FromTheCity(out var city);
        using var _ = city;
        // Tutorial notes are pressed in both cases, because a tutorial stop holds the game until
        // the right press and the finish screen would not come. After that the false case lets the
        // notes go by, which takes the rating to 0 and still pays 6 gems.
        g.Play(n => answerEveryNote || g.Manager.TutorialEnabled, g.FinishScreenOpen, 150f);
        var screen = Scenes.FindFirst<FinishScreenController>()!;
        Assert.Equal(GameId.DANCE, screen.CurrentGameID);
        Assert.Equal(halfStars, screen.EarnedStars);
        Assert.Equal(gems, screen.EarnedCurrency);
        Assert.True(g.Controller.Victory || g.Controller.GameFinished);
    }

    [Fact]
    public void The_free_dance_button_of_the_dance_levels_opens_the_free_dance_stage()
    {
        using var city = new GameInCity("dance-free");
        var host = city.Host;
        SkillsManager.Get!.OverrideSkillLevel(GameId.DANCE, 2);
        UIManager.Get!.OnGamesMenuPressed();
        host.RunSeconds(1.2f);
        Scenes.FindFirst<PlayGamesPopupController>()!.OnPlayButtonPress(GameId.DANCE, false);
        host.RunSeconds(1.5f);
        var free = Scenes.FindFirst<LevelSelectPopupController>()!._dancingButton!;
        Assert.True(free.SceneObject.ActiveInHierarchy, "no free-dance button");
        host.Tap(free.SceneObject);
        Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled(DancingScene.Name), 20f), "the free-dance stage never opened");
        Assert.Equal(2, Scenes.FindFirst<Dancing.DancingController>()!.Unlocked);
    }

    [Fact]
    public void The_back_key_leaves_the_dance_game_for_the_city()
    {
        using var g = FromTheCity(out var city);
        using var _ = city;
        g.Host.RunSeconds(1f);
        // Taken while the dance scene is up, because g.Manager goes through the running minigame
        // and throws once that is gone.
        var song = g.Manager.SongSource!;
        Assert.True(song.IsPlaying, "no song");
        g.Host.PressKey(Key.Escape);
        Assert.True(g.Host.RunUntil(HeadlessGame.CitySettled, 20f), "escape did not lead to the city");
        // The source itself may go on playing something else in the city. The test fails only if
        // it still plays the clip of dance 0, the level that FromTheCity picks.
        Assert.False(song.IsPlaying && song.Clip == DanceContent.Data.GetDances()[0].GetSong().Clip, "the song went on in the city");
    }
}
