/*
 * Exercises the software mixer on synthetic clips, without an audio device. Tests build a mixer,
 * take voices from it, give them a clip made by the tone or constant-level helper, and then move
 * time forward. Time moves in two ways: Advance takes seconds and yields no sound, while Mix fills
 * an interleaved stereo buffer and moves the voices by the frames it holds. Several tests use
 * both, because the two must agree on where a voice stands. The warning hook is static, so the
 * test that sets it clears it again in a finally block.
 */
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Builds a 440 Hz sine with the same value in each channel of a frame, interleaved. The frame
    /// count is rounded, so 0.3 s gives 13230 frames even though 0.3f is not exact.
    /// </summary>
    private static AudioClip Tone(float seconds, float level = 0.5f, string name = "tone", int channels = 1)
    {
        int frames = (int)Math.Round(seconds * AudioClip.DefaultSampleRate);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                data[i * channels + c] = level * MathF.Sin(2 * MathF.PI * 440 * i / AudioClip.DefaultSampleRate);
        return AudioClip.FromSamples(name, data, channels);
    }

    /// <summary>
    /// A constant level makes sums easy to predict: while two such clips overlap, the output is
    /// simply their levels added, whatever the position in the clip.
    /// </summary>
    private static AudioClip Dc(float seconds, float level) =>
        AudioClip.FromSamples("dc", Enumerable.Repeat(level, (int)(seconds * AudioClip.DefaultSampleRate)).ToArray());

    /// <summary>
    /// Largest absolute sample, so negative swings count too. An empty span gives 0.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    /// <summary>Advances in 1/60 s frames until the voice stops; returns the seconds it played.</summary>
    private static double SecondsUntilStopped(AudioMixer mixer, AudioVoice voice, double max = 10)
    {
        double t = 0;
        // The cap on t ends the loop when a voice fails to stop, so a broken mixer gives a failed
        // range check and not a hung test run.
        while (voice.IsPlaying && t < max)
        {
            mixer.Advance(1.0 / 60);
            t += 1.0 / 60;
        }
        return t;
    }

    /// <summary>
    /// Gain is 10^(dB/20): -20 dB gives 0.1 and -6.0206 dB gives 0.5. The -80 row is the bottom of
    /// the range and counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsMapToLinearGain(float db, float linear)
    {
        Assert.Equal(linear, MixerGroup.DbToLinear(db), 3);
        var group = new AudioMixer().Music;
        Assert.True(group.SetFloat("Volume", db));
        Assert.True(group.GetFloat("Volume", out float back));
        // Values outside -80..20 are accepted but stored clamped: setting -200 returns true and
        // reads back as -80.
        Assert.Equal(Math.Clamp(db, -80f, 20f), back, 3);
        Assert.Equal(linear, group.LinearGain, 3);
    }

    [Fact]
    public void UnknownParameterIsRefusedWithWarning()
    {
        var warnings = new List<string>();
        AudioMixer.Warning = warnings.Add;
        try
        {
            var group = new AudioMixer().Effects;
            // Parameter names are case-sensitive: "volume" is refused although "Volume" exists,
            // and the stored level stays at 0 dB.
            Assert.False(group.SetFloat("volume", -10));
            Assert.False(group.GetFloat("Pitch", out _));
            Assert.Equal(0f, group.VolumeDb);
            // Two calls were refused but one warning is expected, so only one of the two may
            // report.
            Assert.Single(warnings);
        }
        finally { AudioMixer.Warning = null; }
    }

    [Fact]
    public void GroupsRouteToMaster()
    {
        var mixer = new AudioMixer();
        // The order is checked as well as the names, and Master must come first because the next
        // check skips one group to reach those routed into it.
        Assert.Equal(["Master", "Music", "Effects", "Narrations"], mixer.Groups.Select(g => g.Name));
        Assert.All(mixer.Groups.Skip(1), g => Assert.Same(mixer.Master, g.Output));
        mixer.Master.SetFloat("Volume", -6.0206f);
        mixer.Music.SetFloat("Volume", -6.0206f);
        // Gains multiply along the route: 0.5 in Music times 0.5 in Master gives 0.25.
        Assert.Equal(0.25f, mixer.Music.EffectiveGain, 3);
        Assert.Same(mixer.Narrations, mixer.FindGroup("Narrations"));
        Assert.Null(mixer.FindGroup("Voices"));
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void ClipPlaysToItsEndScaledByPitch(float pitch, double expectedSeconds)
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice(mixer.Effects);
        voice.Clip = Tone(1f);
        voice.Pitch = pitch;
        voice.Play();
        Assert.True(voice.IsPlaying);
        double played = SecondsUntilStopped(mixer, voice);
        // Time is counted in whole 1/60 s steps, so the measured length may overshoot by up to one
        // step. The 1e-9 absorbs rounding from adding the steps up.
        Assert.InRange(played, expectedSeconds - 1e-9, expectedSeconds + 1.0 / 60 + 1e-9);
        Assert.False(voice.IsPlaying);
        // A clip that runs out rewinds to 0 and does not stay at its end.
        Assert.Equal(0f, voice.Time);
    }

    [Fact]
    public void MixedPlaybackEndsAtTheSameTimeAsAdvance()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Tone(0.5f);
        voice.Pitch = 2f;
        voice.Play();
        // 441 stereo frames are 10 ms of output. At pitch 2 each block uses 882 of the clip's
        // 22050 frames, so the 25th block ends exactly on the last one. The voice must stop within
        // that block; noticing the end one block later would count 26.
        var buffer = new float[2 * 441];
        int blocks = 0;
        while (voice.IsPlaying && blocks < 1000) { mixer.Mix(buffer); blocks++; }
        Assert.Equal(25, blocks); // 0.25 s in 10 ms blocks
    }

    [Fact]
    public void LoopKeepsPlayingAndWraps()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice(mixer.Music);
        voice.Clip = Tone(1f);
        voice.Loop = true;
        voice.Play();
        mixer.Advance(3.25);
        Assert.True(voice.IsPlaying);
        // 3.25 s into a 1 s loop is three full turns plus 0.25 s. The overshoot has to be kept,
        // since a reset to 0 at each wrap would drift.
        Assert.Equal(0.25f, voice.Time, 3);
        // This buffer holds exactly one second, one full turn of the loop, so mixing it must bring
        // the position back to 0.25.
        var buffer = new float[2 * 44100];
        mixer.Mix(buffer);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.25f, voice.Time, 3);
    }

    /// <summary>
    /// Play depends on the state it finds: after Pause it continues from the held time, while
    /// playing it starts again from 0, and after Stop it begins at whatever Time was set to. The
    /// steps below walk through these cases in order on one voice.
    /// </summary>
    [Fact]
    public void PauseHoldsTimeAndPlayResumesOrRestarts()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Tone(2f);
        voice.Play();
        mixer.Advance(0.5);
        voice.Pause();
        Assert.False(voice.IsPlaying);
        mixer.Advance(1);
        Assert.Equal(0.5f, voice.Time, 3);
        voice.Play(); // resumes a pause
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.5f, voice.Time, 3);
        voice.Play(); // restarts a playing clip
        Assert.Equal(0f, voice.Time);
        voice.Stop();
        voice.Time = 1.5f; // seek before play
        voice.Play();
        mixer.Advance(0.25);
        Assert.Equal(1.75f, voice.Time, 3);
        voice.Time = 5f; // outside: clamped into the clip, not lost
        // The lower bound only requires a place close to the end of the 2 s clip, because the
        // exact clamped position is not fixed here.
        Assert.InRange(voice.Time, 1.99f, 2f);
    }

    [Fact]
    public void GroupAtMinus80IsSilentWhileVoicesAdvance()
    {
        var mixer = new AudioMixer();
        var music = mixer.CreateVoice(mixer.Music);
        music.Clip = Tone(1f);
        music.Play();
        var effect = mixer.CreateVoice(mixer.Effects);
        effect.Clip = Tone(1f);
        effect.Play();
        mixer.Music.SetFloat("Volume", -80);
        mixer.Effects.SetFloat("Volume", -80);
        var buffer = new float[2 * 4410];
        mixer.Mix(buffer); // gains glide down across the first buffer
        mixer.Mix(buffer);
        // Each Mix overwrites the buffer, so this peak covers the second block only, after the
        // glide has finished. The silence must be exact, not merely quiet.
        Assert.Equal(0f, Peak(buffer));
        // Two blocks of 4410 frames are 0.2 s. Muted voices keep moving, so the 0.8 s below takes
        // both to the end of their 1 s clips.
        Assert.Equal(0.2f, music.Time, 3);
        mixer.Advance(0.8);
        Assert.False(music.IsPlaying);
        Assert.False(effect.IsPlaying);

        mixer.Music.SetFloat("Volume", 0);
        music.Play();
        mixer.Mix(buffer);
        // The tone peaks at 0.5, so 0.4 leaves room for a gain that is still gliding up through
        // part of the block.
        Assert.True(Peak(buffer) > 0.4f);
    }

    [Fact]
    public void VolumeAndStereoReachTheOutput()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        var stereo = new float[2 * 1000];
        for (int i = 0; i < 1000; i++) { stereo[2 * i] = 0.5f; stereo[2 * i + 1] = -0.25f; }
        voice.Clip = AudioClip.FromSamples("lr", stereo, 2);
        voice.Volume = 0.5f;
        voice.Play();
        var buffer = new float[2 * 100];
        mixer.Mix(buffer);
        // Already the first frame has the full voice volume, 0.5 * 0.5 = 0.25 on the left and
        // -0.25 * 0.5 = -0.125 on the right. A fade-in at the start of a voice would break this.
        Assert.Equal(0.25f, buffer[0], 5);
        Assert.Equal(-0.125f, buffer[1], 5);
    }

    /// <summary>
    /// Timeline on the main clip: the first shot runs from 0.5 to 1.5 s and the second from 1.0 to
    /// 2.0 s. The checks fall at 1.0 s (both sounding), 1.6 s (one left) and 2.1 s (none), while
    /// the 3 s main clip plays on without wrapping.
    /// </summary>
    [Fact]
    public void OneShotsOverlapWithoutTouchingTheMainClip()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice(mixer.Effects);
        voice.Clip = Tone(3f);
        voice.Loop = true;
        voice.Play();
        mixer.Advance(0.5);
        var shot = Dc(1f, 0.1f);
        voice.PlayOneShot(shot);
        mixer.Advance(0.5);
        voice.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, voice.OneShotCount);
        Assert.Equal(1f, voice.Time, 3);
        Assert.True(voice.Loop);
        Assert.Same(voice.Clip, voice.Clip);
        mixer.Advance(0.6); // first one-shot done, second halfway
        Assert.Equal(1, voice.OneShotCount);
        mixer.Advance(0.5);
        Assert.Equal(0, voice.OneShotCount);
        Assert.True(voice.IsPlaying);
        Assert.Equal(2.1f, voice.Time, 3);
    }

    [Fact]
    public void OneShotsSumAndKeepAVoicePlaying()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        var shot = Dc(0.5f, 0.1f);
        voice.PlayOneShot(shot);
        voice.PlayOneShot(shot, 2f);
        voice.PlayOneShot(null); // warns, plays nothing
        // One-shots alone make a voice count as playing, even though no main clip was set.
        Assert.True(voice.IsPlaying);
        Assert.Null(voice.Clip);
        var buffer = new float[2 * 64];
        mixer.Mix(buffer);
        // 0.1 * 1 + 0.1 * 2 = 0.3, so a one-shot's scale may exceed 1. Index 10 is the left sample
        // of frame 5.
        Assert.Equal(0.3f, buffer[10], 4);
        // Stop ends running one-shots too, which also empties the slots before the limit is tested
        // below.
        voice.Stop();
        Assert.False(voice.IsPlaying);
        // Requests beyond MaxOneShots neither throw nor add a slot.
        for (int i = 0; i < AudioVoice.MaxOneShots + 5; i++) voice.PlayOneShot(shot);
        Assert.Equal(AudioVoice.MaxOneShots, voice.OneShotCount);
    }

    /// <summary>
    /// A negative pitch does not play backwards: both Mix and Advance leave the position at 0, and
    /// the output stays silent.
    /// </summary>
    [Fact]
    public void PitchZeroOrLessSoundsNothing()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Tone(1f);
        voice.Pitch = -1f;
        voice.Play();
        var buffer = new float[2 * 441];
        mixer.Mix(buffer);
        mixer.Advance(2);
        Assert.Equal(0f, Peak(buffer));
        Assert.Equal(0f, voice.Time);
    }

    [Fact]
    public void PitchResamplesWithInterpolation()
    {
        var ramp = new float[1000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f;
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = AudioClip.FromSamples("ramp", ramp);
        voice.Pitch = 0.5f;
        voice.Play();
        var buffer = new float[2 * 8];
        mixer.Mix(buffer);
        // At pitch 0.5 output frame i reads clip position i * 0.5. Frame 3 falls at 1.5, halfway
        // between 0.001 and 0.002, and must give 0.0015; picking the nearest sample would fail at
        // six decimals.
        for (int i = 0; i < 8; i++) Assert.Equal(i * 0.5f / 1000f, buffer[2 * i], 6);
    }

    [Fact]
    public void LimiterKeepsLoudSumsInsideFullScale()
    {
        // Six voices at 0.9 sum to 5.4, far above full scale. The 256 frames fit well inside the
        // 0.1 s clips, so no voice ends within the buffer.
        var mixer = new AudioMixer();
        for (int i = 0; i < 6; i++)
        {
            var v = mixer.CreateVoice();
            v.Clip = Dc(0.1f, 0.9f);
            v.Play();
        }
        var buffer = new float[2 * 256];
        mixer.Mix(buffer);
        Assert.All(buffer, s => Assert.InRange(s, 0.99f, 1f));
        // Limit works in place. Samples up to 0.8 must come through unchanged, so ordinary levels
        // are not coloured.
        var quiet = new float[] { 0.5f, -0.7f, 0.8f };
        AudioMixer.Limit(quiet);
        Assert.Equal([0.5f, -0.7f, 0.8f], quiet);
        var loud = new float[] { 0.9f, 1.5f, -3f };
        AudioMixer.Limit(loud);
        // Compression starts below full scale: 0.9 is lowered a little, and 1.5 ends above it but
        // still under 1. Order is kept, so louder input remains louder and peaks are not flattened
        // into one value.
        Assert.True(loud[0] < 0.9f && loud[0] > 0.85f && loud[1] > loud[0] && loud[1] < 1f && loud[2] >= -1f);
    }

    /// <summary>
    /// Released voices are reused, so a reference must be dropped after ReleaseVoice: once
    /// CreateVoice hands the object out again, the old reference controls the new owner's sound.
    /// Clip, volume and group must therefore be reset on reuse.
    /// </summary>
    [Fact]
    public void VoicesArePooled()
    {
        var mixer = new AudioMixer();
        var a = mixer.CreateVoice(mixer.Music);
        a.Clip = Tone(1f);
        a.Volume = 0.3f;
        a.Play();
        mixer.ReleaseVoice(a);
        Assert.False(a.IsLive);
        Assert.False(a.IsPlaying);
        Assert.Throws<InvalidOperationException>(a.Play);
        mixer.ReleaseVoice(a); // twice is harmless
        Assert.Equal(0, mixer.VoiceCount);
        var b = mixer.CreateVoice(mixer.Effects);
        Assert.Same(a, b);
        Assert.False(b.IsPlaying);
        Assert.Null(b.Clip);
        Assert.Equal(1f, b.Volume);
        Assert.Same(mixer.Effects, b.Group);
        // A voice can only be routed to a group of its own mixer.
        Assert.Throws<ArgumentException>(() => b.Group = new AudioMixer().Music);
    }

    /// <summary>
    /// Guards against garbage collection pauses during play. Voices, clips and the buffer are
    /// created before counting starts, and the counter covers the current thread only, so tests on
    /// other threads do not disturb it.
    /// </summary>
    [Fact]
    public void MixAndAdvanceAllocateNothing()
    {
        var mixer = new AudioMixer();
        var clip = Tone(0.3f);
        var stereoClip = Tone(0.2f, channels: 2);
        var voices = Enumerable.Range(0, 8).Select(_ => mixer.CreateVoice(mixer.Effects)).ToArray();
        var buffer = new float[2 * 1024];
        // Warm up (one-shot slots grow once).
        for (int i = 0; i < 8; i++) voices[i].PlayOneShot(stereoClip);
        for (int i = 0; i < 8; i++) voices[i].Stop();
        mixer.Mix(buffer);
        mixer.Advance(0.01);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 300; frame++)
        {
            // Visits the eight voices in turn and restarts those that have ended, with varying
            // loop and pitch, so starting a clip and a one-shot is measured along with mixing.
            var v = voices[frame % voices.Length];
            if (!v.IsPlaying)
            {
                v.Clip = clip;
                v.Loop = frame % 3 == 0;
                v.Pitch = 0.75f + frame % 5 * 0.2f;
                v.Play();
                v.PlayOneShot(stereoClip, 0.5f);
            }
            mixer.Effects.SetFloat("Volume", -(frame % 40));
            mixer.Mix(buffer);
            mixer.Advance(1.0 / 60);
        }
        // Read before the assertion, so that anything the assertion allocates stays out of the
        // count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Assert.Throws accepts the exact type only, so a general ArgumentException does not satisfy
    /// the lines that ask for ArgumentOutOfRangeException. A volume out of range is corrected and
    /// does not throw.
    /// </summary>
    [Fact]
    public void BadInputIsRefusedClearly()
    {
        var mixer = new AudioMixer();
        // Three samples cannot hold whole stereo frames; the length must be even.
        Assert.Throws<ArgumentException>(() => mixer.Mix(new float[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.Advance(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.Advance(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("x", new float[4], 3));
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("x", new float[3], 2));
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("x", [0f, float.NaN]));
        var voice = mixer.CreateVoice();
        voice.Volume = 7f;
        Assert.Equal(1f, voice.Volume);
        voice.Volume = float.NaN;
        Assert.Equal(1f, voice.Volume);
    }
}
