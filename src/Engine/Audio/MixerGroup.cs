namespace Glimmet.Engine;

/// <summary>
/// A bus of the <see cref="AudioMixer"/>. Every group exposes one float parameter, "Volume", in decibels:
/// 0 dB is full volume, -80 dB (or less) is silence, up to +20 dB of boost. A group's gain multiplies the gains of
/// the groups it routes to, so the "Master" volume scales everything.
/// </summary>
public sealed class MixerGroup
{
    /// <summary>The name of the exposed volume parameter.</summary>
    public const string VolumeParameter = "Volume";

    /// <summary>Decibel values at or below this are silence.</summary>
    public const float SilentDb = -80f;

    /// <summary>The largest boost a group accepts.</summary>
    public const float MaxDb = 20f;

    private float _volumeDb;
    private float _linear = 1f;

    internal MixerGroup(AudioMixer mixer, string name, MixerGroup? output)
    {
        Mixer = mixer;
        Name = name;
        Output = output;
    }

    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>The group this one routes into (null for "Master").</summary>
    public MixerGroup? Output { get; }

    /// <summary>The "Volume" parameter in dB (clamped to [-80, 20]).</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            if (float.IsNaN(value))
            {
                AudioMixer.Warn($"Mixer group \"{Name}\": volume NaN dB ignored.");
                return;
            }
            _volumeDb = Math.Clamp(value, SilentDb, MaxDb);
            _linear = DbToLinear(_volumeDb);
        }
    }

    /// <summary>The group's own linear gain (10^(dB/20); 0 at -80 dB).</summary>
    public float LinearGain => _linear;

    /// <summary>The gain of this group times the gains of every group it routes through.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = _linear;
            for (MixerGroup? g = Output; g != null; g = g.Output) gain *= g._linear;
            return gain;
        }
    }

    /// <summary>Sets an exposed parameter. Returns false (with a warning) for a name the group does not expose.</summary>
    public bool SetFloat(string param, float value)
    {
        if (param != VolumeParameter)
        {
            AudioMixer.Warn($"Mixer group \"{Name}\" has no exposed parameter \"{param}\" (only \"{VolumeParameter}\").");
            return false;
        }
        if (float.IsNaN(value))
        {
            AudioMixer.Warn($"Mixer group \"{Name}\": \"{param}\" = NaN ignored.");
            return false;
        }
        VolumeDb = value;
        return true;
    }

    /// <summary>Reads an exposed parameter. Returns false (value 0) for a name the group does not expose.</summary>
    public bool GetFloat(string param, out float value)
    {
        if (param != VolumeParameter)
        {
            value = 0f;
            return false;
        }
        value = _volumeDb;
        return true;
    }

    /// <summary>Decibels to a linear gain: 10^(dB/20), with -80 dB and below mapped to exactly 0.</summary>
    public static float DbToLinear(float db)
    {
        if (float.IsNaN(db) || db <= SilentDb) return 0f;
        return MathF.Pow(10f, db / 20f);
    }

    /// <summary>A linear gain to decibels: 20 log10(gain), with 0 (or less) mapped to -80 dB.</summary>
    public static float LinearToDb(float linear)
    {
        if (!(linear > 0f)) return SilentDb;
        return Math.Max(SilentDb, 20f * MathF.Log10(linear));
    }

    public override string ToString() => $"MixerGroup \"{Name}\" ({_volumeDb:0.#} dB)";
}
