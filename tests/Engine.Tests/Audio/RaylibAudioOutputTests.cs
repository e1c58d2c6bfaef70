/*
 * Checks how the device output drives the mixer from the game loop. With no device, Update
 * advances the mixer by the frame time; with one, the device consumes the sound and the voice must
 * stay close to game time. The second test accepts either outcome, so it runs on machines with or
 * without sound.
 */
using Glimmet.Engine;
using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests.Audio;

public class RaylibAudioOutputTests
{
    private static AudioVoice PlayOneSecond(AudioMixer mixer)
    {
        var voice = mixer.CreateVoice(mixer.Effects);
        voice.Clip = AudioClip.FromSamples("one", new float[44100]);
        voice.Play();
        return voice;
    }

    [Fact]
    public void SilentOutputAdvancesTheMixerByFrameTime()
    {
        var mixer = new AudioMixer();
        var voice = PlayOneSecond(mixer);
        using var output = new RaylibAudioOutput(mixer, openDevice: false);
        Assert.True(output.IsSilent);
        for (int i = 0; i < 30; i++) output.Update(1.0 / 60);
        Assert.Equal(0.5f, voice.Time, 3);
        // 61 updates in all, one more than the clip's 60, so accumulated rounding cannot leave the
        // voice just short of its end.
        for (int i = 0; i < 31; i++) output.Update(1.0 / 60);
        Assert.False(voice.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => output.Update(-1));
    }

    [Fact]
    public void RealDeviceOrOneWarningAndSilence()
    {
        var warnings = new List<string>();
        // Hooked before the output is created, so a warning raised while opening the device is
        // caught too.
        AudioMixer.Warning = warnings.Add;
        try
        {
            var mixer = new AudioMixer();
            var voice = PlayOneSecond(mixer);
            using (var output = new RaylibAudioOutput(mixer))
            {
                for (int i = 0; i < 90; i++) output.Update(1.0 / 60); // 1.5 s of game time
                if (output.IsSilent)
                {
                    // One warning for the whole run, not one for each of the 90 updates.
                    Assert.Single(warnings);
                    Assert.False(voice.IsPlaying);
                }
                else
                {
                    Assert.Empty(warnings);
                    // A device consumes in real time; the lag guard keeps the voice within reach of game time.
                    Assert.True(!voice.IsPlaying || voice.Time >= 1.5f - RaylibAudioOutput.MaxLagSeconds - 0.1f);
                }
                // The using block disposes again at its end, so Dispose must tolerate a second
                // call.
                output.Dispose();
                output.Update(1.0 / 60); // after disposal: nothing happens
            }
        }
        finally { AudioMixer.Warning = null; }
    }
}
