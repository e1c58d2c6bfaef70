/*
 * Exercises the audio manager's music side by stepping an AudioRig in frames of 1/60 s and reading
 * the music mixer group's level and the single music source's clip, time and state. A track change
 * is a crossfade: the group falls from 0 to -80 dB over 0.75 s, the source takes the new clip, and
 * the group climbs back over another 0.75 s. At 60 frames a second that is 45 frames each way, and
 * the frame counts in the tests are picked around 45 and 90. Nothing advances unless the test
 * calls Frames, so asserts made straight after a PlayMusic see the state before the first fade
 * step.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Audio;

public sealed class MusicTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Frames until the music source holds <paramref name="clip"/>, with the music group's dB of each frame.</summary>
    private static (int SwapFrame, List<float> Db) RunCrossfade(AudioRig rig, AudioClip clip, int frames)
    {
        // The list is zero-based while frames count from 1, so db[i] belongs to frame i + 1 and
        // db[swap - 1] is the level on the swap frame itself.
        var db = new List<float>();
        int swap = -1;
        for (int i = 1; i <= frames; i++)
        {
            rig.Frames(1);
            db.Add(rig.Db(rig.Mixer.Music));
            // Only the first match is kept. SwapFrame stays -1 when the clip never arrives, which
            // then fails the callers' range check.
            if (swap < 0 && rig.Manager.MusicSource!.Clip == clip) swap = i;
        }
        return (swap, db);
    }

    [Fact]
    public void A_track_change_fades_the_music_group_out_swaps_and_fades_back_in_over_0_75_s_each()
    {
        using var rig = new AudioRig();
        var a = AudioRig.Tone("a", 3f);
        var b = AudioRig.Tone("b", 3f);
        var source = rig.Manager.PlayMusic(a, volume: 0.7f)!;
        Assert.True(source.Loop);
        rig.Frames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));

        rig.Manager.PlayMusic(b, volume: 0.4f);
        // The request alone must not touch the source; the old clip stays until the fade-out has
        // finished.
        Assert.Same(a, source.Clip);
        // 120 frames are 2 s, enough for the 90 frames of both fades with 30 left over at full
        // level.
        var (swap, db) = RunCrossfade(rig, b, 120);

        Assert.InRange(swap * Frame, 0.75f - 2 * Frame, 0.75f + 2 * Frame);
        // With a swap at frame 45 this reads db[22], about -40 dB on a fade that is linear in
        // decibels. The range would reject one that is linear in gain.
        Assert.InRange(db[swap / 2], -48f, -32f); // halfway down
        for (int i = 1; i < swap - 1; i++) Assert.True(db[i] <= db[i - 1], $"frame {i} rose while fading out");
        // Index swap - 2 is the last frame before the swap, so the group has to reach the floor
        // before the clip changes, or the cut would be heard.
        Assert.Equal(-80f, db[swap - 2]);
        Assert.Equal(0f, db[^1]);
        // The search begins on the frame after the swap, and the added 1 turns the index into a
        // frame number, so up - swap is the length of the fade-in in frames.
        int up = db.FindIndex(swap, d => d == 0f) + 1;
        Assert.InRange((up - swap) * Frame, 0.75f - 2 * Frame, 0.75f + 2 * Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Volume); // the new track plays at its own volume
    }

    [Fact]
    public void The_same_track_again_still_crossfades_and_restarts_from_the_beginning()
    {
        using var rig = new AudioRig();
        var a = AudioRig.Tone("a", 3f);
        var source = rig.Manager.PlayMusic(a)!;
        rig.Frames(60);
        Assert.InRange(source.Time, 0.95f, 1.05f);
        rig.Manager.PlayMusic(a);
        // 60 + 30 frames put the old run at 1.5 s, while the fade is two thirds of the way down.
        rig.Frames(30);
        Assert.InRange(source.Time, 1.45f, 1.55f); // still the old run while fading down
        Assert.True(rig.Db(rig.Mixer.Music) < -30f);
        // 50 frames after the request, the restart at about frame 45 is some 5 frames old, or 0.08
        // s. A track that had not restarted would be near 1.8 s.
        rig.Frames(20); // past 0.75 s: restarted
        Assert.True(source.Time < 0.12f, $"time {source.Time}");
        rig.Frames(50);
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));
    }

    [Fact]
    public void The_history_keeps_every_request_and_previous_music_plays_the_one_before_the_last()
    {
        using var rig = new AudioRig();
        var a = AudioRig.Tone("a", 3f);
        var b = AudioRig.Tone("b", 3f);
        rig.Manager.PlayMusic(a);
        // One entry in the history has no predecessor, so the call returns null and logs an error.
        Assert.Null(rig.Manager.PlayPreviousMusic());
        Assert.True(rig.HasLogged(LogLevel.Error, "Last played music is null"));

        rig.Manager.PlayMusic(b);
        rig.Frames(100);
        Assert.Same(b, rig.Manager.MusicSource!.Clip);
        Assert.NotNull(rig.Manager.PlayPreviousMusic());
        rig.Frames(100);
        Assert.Same(a, rig.Manager.MusicSource.Clip);
        // Going back is a request too: it appends "a" instead of removing "b".
        Assert.Equal(new[] { "a", "b", "a" }, rig.Manager.PlayedMusic);

        rig.Manager.PlayMusic(null); // a missing clip is skipped, not remembered
        Assert.Equal(3, rig.Manager.PlayedMusic.Count);
    }

    [Fact]
    public void Stopping_with_a_fade_silences_the_group_while_the_track_plays_and_the_next_track_comes_back_up()
    {
        using var rig = new AudioRig();
        var a = AudioRig.Tone("a", 3f);
        var b = AudioRig.Tone("b", 3f);
        var source = rig.Manager.PlayMusic(a)!;
        rig.Frames(2);
        rig.Manager.StopMusic(fadeOut: true);
        // 45 frames of fade and two to spare. A faded stop only silences the group, so the source
        // keeps running.
        rig.Frames(47);
        Assert.Equal(-80f, rig.Db(rig.Mixer.Music));
        Assert.True(source.IsPlaying);

        rig.Manager.PlayMusic(b);
        rig.Frames(100);
        Assert.Same(b, source.Clip);
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));

        rig.Manager.StopMusic();
        rig.Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_stop_during_a_crossfade_cancels_it_and_the_next_track_starts_at_full_level()
    {
        using var rig = new AudioRig();
        var a = AudioRig.Tone("a", 3f);
        var b = AudioRig.Tone("b", 3f);
        var c = AudioRig.Tone("c", 3f);
        var source = rig.Manager.PlayMusic(a)!;
        rig.Frames(2);
        rig.Manager.PlayMusic(b);
        // 20 of 45 frames leave the group partly faded. The 60 frames after the stop would carry a
        // crossfade that was still alive past its swap.
        rig.Frames(20);
        rig.Manager.StopMusic();
        rig.Frames(60);
        Assert.False(source.IsPlaying); // the cancelled crossfade did not start b
        rig.Manager.PlayMusic(c);
        // One frame is enough because the source is silent: there is nothing to fade out, and the
        // level left by the cancelled fade must not linger.
        rig.Frames(1);
        Assert.Same(c, source.Clip);
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));
    }

    [Fact]
    public void Pause_and_resume_hold_the_play_position()
    {
        using var rig = new AudioRig();
        var source = rig.Manager.PlayMusic(AudioRig.Tone("a", 3f))!;
        rig.Frames(30);
        rig.Manager.PauseMusic();
        rig.Frames(30);
        Assert.False(source.IsPlaying);
        rig.Manager.ResumeMusic();
        rig.Frames(6);
        Assert.True(source.IsPlaying);
        // 0.5 s before the pause plus 6 frames after it give 0.6 s. Had the paused half second
        // counted, the time would be 1.1 s.
        Assert.InRange(source.Time, 0.55f, 0.65f);
    }
}
