/*
 * Tests spoken narrations: which clip is chosen for a language, how requests queue behind the one
 * playing, and what makes a request be dropped. The clip handed to PlayNarration serves by its
 * name, which is looked up as "Narrations/<language>/<name>" among the clips registered in the
 * rig's world, unless translate is false. A found clip plays at once on the one narration source
 * or waits in NarrationQueue, and the queue moves on when a frame finds the source silent. Most
 * tests take their rig and clips from Make.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Audio;

public sealed class NarrationTests
{
    /// <summary>A rig with three short narrations registered under "Narrations/en/".</summary>
    private static (AudioRig Rig, AudioClip[] Given, AudioClip[] English) Make()
    {
        var rig = new AudioRig();
        var given = new[] { AudioRig.Tone("one", 0.2f), AudioRig.Tone("two", 0.2f), AudioRig.Tone("three", 0.2f) };
        // The English clips share the given clips' names but are separate objects and longer, 0.3
        // s against 0.2 s, so Assert.Same can tell a translated clip from the one passed in.
        var english = given.Select(c => AudioRig.Tone(c.Name, 0.3f)).ToArray();
        foreach (var clip in english) AudioClips.Register(rig.Host.World, "Narrations/en/" + clip.Name, clip);
        rig.Manager.SetNarrationLanguage("en");
        return (rig, given, english);
    }

    [Fact]
    public void Narrations_requested_while_one_plays_follow_in_order_each_from_the_first_silent_frame()
    {
        var (rig, given, english) = Make();
        // Make hands the rig over inside a tuple, so this using takes ownership and disposes it
        // when the test ends.
        using var _ = rig;
        var source = rig.Manager.NarrationsSource!;
        foreach (var clip in given) rig.Manager.PlayNarration(clip);
        Assert.Same(english[0], source.Clip); // the translated clip, not the given one
        Assert.Equal(new[] { english[1], english[2] }, rig.Manager.NarrationQueue);

        var order = new List<AudioClip>();
        int silentFrames = 0;
        // Three clips of 0.3 s take 54 frames at 60 a second. Of the 80 frames about 26 are
        // therefore silent, which is why the lower bound below is 20.
        for (int i = 0; i < 80; i++)
        {
            rig.Frames(1);
            if (!source.IsPlaying) silentFrames++;
            // A clip is noted only when it differs from the last one noted, so one that plays for
            // 18 frames appears once and the list shows the order of starts.
            if (source.Clip != null && source.IsPlaying && (order.Count == 0 || order[^1] != source.Clip)) order.Add(source.Clip);
        }
        Assert.Equal(english, order);
        Assert.Empty(rig.Manager.NarrationQueue);
        Assert.InRange(silentFrames, 20, 62); // only the tail after the last one (and one frame between each)
    }

    [Fact]
    public void Cutting_in_empties_the_queue_and_stopping_leaves_it()
    {
        var (rig, given, english) = Make();
        using var _ = rig;
        var source = rig.Manager.NarrationsSource!;
        rig.Manager.PlayNarration(given[0]);
        rig.Manager.PlayNarration(given[1]);
        // Cutting in replaces the running clip and throws away the waiting "two" as well.
        rig.Manager.PlayNarration(given[2], cutPreviousNarration: true);
        Assert.Same(english[2], source.Clip);
        Assert.Empty(rig.Manager.NarrationQueue);

        // "three" is still playing, so "one" is queued. StopNarrations silences the source without
        // clearing the queue, and the next frames start "one".
        rig.Manager.PlayNarration(given[0]);
        rig.Manager.StopNarrations();
        Assert.Single(rig.Manager.NarrationQueue);
        rig.Frames(2);
        Assert.Same(english[0], source.Clip); // the queue goes on once the source is silent
    }

    [Fact]
    public void The_language_folder_decides_the_clip_and_a_missing_translation_warns()
    {
        var (rig, given, english) = Make();
        using var _ = rig;
        var french = AudioRig.Tone("one", 0.3f);
        AudioClips.Register(rig.Host.World, "Narrations/fr/one", french);
        // The language is given in capitals and stored as "fr"; the folder lookup relies on that
        // lower-case form.
        rig.Manager.SetNarrationLanguage("FR");
        Assert.Equal("fr", rig.Manager.CurrentLanguage);
        rig.Manager.PlayNarration(given[0]);
        Assert.Same(french, rig.Manager.NarrationsSource!.Clip);

        rig.Manager.StopNarrations();
        rig.Manager.PlayNarration(given[1]); // no French "two"
        Assert.True(rig.HasLogged(LogLevel.Warning, "Narration not found!"));
        Assert.False(rig.Manager.NarrationsSource.IsPlaying);

        rig.Manager.PlayNarration(given[0]);
        rig.Manager.PlayNarration(given[1]); // missing while one plays: reported, not queued
        Assert.Empty(rig.Manager.NarrationQueue);
        // One warning comes from each request for "two", the one made in silence and the one made
        // while "one" played. The lookup thus happens before queueing, and a missing clip never
        // takes a place in the queue.
        Assert.Equal(2, rig.Logged.Count(l => l.Text.Contains("Narration not found!")));

        rig.Manager.PlayNarration(null);
        Assert.True(rig.HasLogged(LogLevel.Error, "Trying to play a missing clip!"));
    }

    [Fact]
    public void Without_a_language_translated_narrations_are_not_found_and_untranslated_ones_play_as_given()
    {
        using var rig = new AudioRig();
        var clip = AudioRig.Tone("hello", 0.2f);
        // Without a language there is no folder to search. The given clip is not used as a
        // fallback; only translate: false plays it.
        rig.Manager.PlayNarration(clip);
        Assert.True(rig.HasLogged(LogLevel.Warning, "Narration not found!"));
        rig.Manager.PlayNarration(clip, translate: false);
        Assert.Same(clip, rig.Manager.NarrationsSource!.Clip);
    }

    [Fact]
    public void Do_not_repeat_speaks_a_name_once_and_the_music_mute_drops_narrations()
    {
        var (rig, given, english) = Make();
        using var _ = rig;
        var source = rig.Manager.NarrationsSource!;
        rig.Manager.PlayNarration(given[0], doNotRepeat: true);
        // 30 frames are 0.5 s, longer than the 0.3 s clip, so the source is silent by itself and
        // the assert below proves that the repeat was refused.
        rig.Frames(30);
        rig.Manager.PlayNarration(given[0], doNotRepeat: true);
        Assert.False(source.IsPlaying);

        // The music mute governs narrations too. The request is dropped and not held back, so the
        // queue stays empty and the source keeps its old clip.
        rig.Manager.SetMusicMute();
        rig.Manager.PlayNarration(given[1]);
        Assert.False(source.IsPlaying);
        Assert.Empty(rig.Manager.NarrationQueue);
        Assert.Same(english[0], source.Clip);
    }

    [Fact]
    public void The_game_registers_a_jingle_for_every_narration_in_every_language()
    {
        using var rig = new AudioRig();
        foreach (string name in GameAudioContent.NarrationNames)
        {
            var given = GameAudioContent.Narration(name);
            Assert.NotNull(given);
            // Collects the sample counts of one name across the languages. Two different counts
            // are enough to show that the jingles are not one shared sound.
            var lengths = new HashSet<int>();
            foreach (string lang in GameAudioContent.Languages)
            {
                var clip = AudioClips.Find(rig.Host.World, GameAudioContent.NarrationPath(lang, name));
                Assert.NotNull(clip);
                Assert.Equal(name, clip.Name);
                Assert.InRange(clip.Length, 0.3f, 3f);
                lengths.Add(clip.Samples);
            }
            Assert.True(lengths.Count > 1, $"{name} sounds the same in every language");
        }
        // The service is added before the second manager is created, because the test reads
        // CurrentLanguage straight after AddComponent with no SetNarrationLanguage call.
        rig.Host.World.Services.Add<INarrationLanguage>(new FixedLanguage("de"));
        var second = new SceneObject("Other").AddComponent<AudioManager>();
        Assert.Equal("de", second.CurrentLanguage);
        second.PlayNarration(GameAudioContent.Narration("CountDown_Go"));
        Assert.Same(AudioClips.Find(rig.Host.World, "Narrations/de/CountDown_Go"), second.NarrationsSource!.Clip);
    }

    private sealed class FixedLanguage(string language) : INarrationLanguage
    {
        public string? Language => language;
    }
}
