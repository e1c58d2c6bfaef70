/*
 * Builds the world that audio tests drive frame by frame, and collects what is logged meanwhile.
 * The constructor subscribes to the static log event before it adds the manager, so messages from
 * the manager's creation are caught too, and Dispose must run to unsubscribe. Tests start sounds
 * through the manager, let time pass with Frames, then read sources, mixer levels and the log.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Audio;

/// <summary>A headless world with the game's audio content and an audio manager on a kept-alive root object.</summary>
public sealed class AudioRig : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public AudioRig(bool start = true)
    {
        Host = new HeadlessHost(new HeadlessOptions { Setup = GameAudioContent.Register });
        Log.Logged += Listen;
        Root = new SceneObject("Main");
        Host.World.Scenes.KeepAlive(Root);
        Manager = Root.AddComponent<AudioManager>();
        Mixer = AudioSystem.Of(Host.World).Mixer;
        // Without this frame the manager is added but not started, a state in which
        // AudioManager.Get is still null.
        if (start) Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public AudioManager Manager { get; }
    public AudioMixer Mixer { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Logged => _log;

    public bool HasLogged(LogLevel level, string text) => _log.Any(l => l.Level == level && l.Text.Contains(text));

    public float Db(MixerGroup group)
    {
        group.GetFloat(MixerGroup.VolumeParameter, out float db);
        return db;
    }

    public void Frames(int n) => Host.RunFrames(n);

    private void Listen(LogLevel level, string text) => _log.Add((level, text));

    /// <summary>A quiet sine of the given length, registered nowhere.</summary>
    public static AudioClip Tone(string name, float seconds)
    {
        // The cast drops any fraction of a sample.
        var data = new float[(int)(seconds * AudioClip.DefaultSampleRate)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.2f * MathF.Sin(i * 0.05f);
        return AudioClip.FromSamples(name, data);
    }

    public void Dispose()
    {
        Log.Logged -= Listen;
        Host.Dispose();
    }
}
