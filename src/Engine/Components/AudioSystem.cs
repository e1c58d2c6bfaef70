namespace Glimmet.Engine;

/// <summary>
/// The sound service of one world: owns its <see cref="AudioMixer"/> and keeps the mixer's clock moving. Without an
/// attached output the mixer is advanced by each frame's unscaled time at the end of the frame (headless and silent
/// hosts); a window backend attaches its output with <see cref="AttachOutput"/> and then feeds the mixer itself.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private Action<double>? _output;

    private AudioSystem() => EngineWarnings.Wire();

    /// <summary>Runs late so sources changed anywhere in the frame are heard from this frame on.</summary>
    public override int Order => 1000;

    public AudioMixer Mixer { get; } = new();

    /// <summary>True while a backend output feeds the mixer.</summary>
    public bool HasOutput => _output != null;

    /// <summary>The audio system of <paramref name="world"/>, created and added on first use.</summary>
    public static AudioSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<AudioSystem>();
        if (system != null) return system;
        system = new AudioSystem();
        world.AddSystem(system);
        return system;
    }

    /// <summary>The audio system of the current world.</summary>
    public static AudioSystem Current => Of(World.Current);

    /// <summary>
    /// Hands the mixer's clock to a backend: from now on <paramref name="update"/> is called once per frame with the
    /// frame's unscaled seconds instead of <see cref="AudioMixer.Advance"/>. Null goes back to advancing silently.
    /// </summary>
    public void AttachOutput(Action<double>? update) => _output = update;

    /// <summary>"Music", "Effects", "Narrations" or "Master"; null with a warning for any other name.</summary>
    public MixerGroup? Group(string name)
    {
        var group = name == null ? null : Mixer.FindGroup(name);
        if (group == null) Log.Warning($"Audio: no mixer group named \"{name}\" (Music, Effects, Narrations, Master)");
        return group;
    }

    protected internal override void EndFrame()
    {
        double seconds = World.TimeState.UnscaledDeltaTime;
        if (_output != null)
        {
            try { _output(seconds); }
            catch (Exception e) { Log.Error($"Audio output failed: {e.Message}"); }
        }
        else
        {
            Mixer.Advance(seconds);
        }
    }

    protected internal override void Shutdown() => Mixer.StopAll();
}

/// <summary>
/// Routes the warnings of the audio and skeletal layers to the log: a handler is set only where none is, so a
/// handler installed by the host (or a test) stays and the log never hears a warning twice.
/// </summary>
internal static class EngineWarnings
{
    public static void Wire()
    {
        AudioMixer.Warning ??= static message => Log.Warning(message);
        SkeletonData.Warning ??= static message => Log.Warning(message);
    }
}
