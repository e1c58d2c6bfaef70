using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// Plays an <see cref="AudioMixer"/> through one raylib audio stream (44100 Hz, 32-bit float, stereo). Call
/// <see cref="Update"/> once per frame: it refills every buffer the device has finished with. When no sound device
/// opens, it warns once and runs silently, advancing the mixer by the frame time so playing state stays true. The
/// mixed time is kept within <see cref="MaxLagSeconds"/> of the game's time either way: when the device stops taking
/// sound or a long frame outruns it, the mixer skips ahead; when the device takes sound faster than the game runs,
/// feeding waits.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>
    /// Frames per stream buffer; two are queued (46 to 93 ms of latency). raylib enlarges a stream's buffers to the
    /// device's period and pads a short update with silence, so this stays above common period sizes (the ALSA
    /// null device asks for 1440 frames).
    /// </summary>
    public const int FramesPerBuffer = 2048;

    /// <summary>How far the sound may fall behind the game's time before the mixer skips ahead.</summary>
    public const double MaxLagSeconds = 0.25;

    private readonly float[] _buffer = new float[2 * FramesPerBuffer];
    private readonly double _bufferSeconds;
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _disposed;
    private double _lag;

    /// <param name="mixer">The mixer to play.</param>
    /// <param name="openDevice">False runs silently without touching the sound system (e.g. for a headless run).</param>
    public RaylibAudioOutput(AudioMixer mixer, bool openDevice = true)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        Mixer = mixer;
        _bufferSeconds = (double)FramesPerBuffer / mixer.SampleRate;
        if (openDevice) Open();
    }

    public AudioMixer Mixer { get; }

    /// <summary>True when no sound reaches a device (the mixer only advances).</summary>
    public bool IsSilent => !_deviceOpen;

    private void Open()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                AudioMixer.Warn("No sound device could be opened; the game runs without sound.");
                return;
            }
            RL.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
            _stream = RL.LoadAudioStream((uint)Mixer.SampleRate, 32, 2);
            if (!RL.IsAudioStreamValid(_stream))
            {
                RL.CloseAudioDevice();
                AudioMixer.Warn("The sound device refused an audio stream; the game runs without sound.");
                return;
            }
            _deviceOpen = true;
            _lag -= Feed() * _bufferSeconds;
            RL.PlayAudioStream(_stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            AudioMixer.Warn($"The sound library could not be loaded ({e.Message}); the game runs without sound.");
            _deviceOpen = false;
        }
    }

    /// <summary>Once per frame: refill the device's buffers (or, silent, advance the mixer by the frame time).</summary>
    public void Update(double frameSeconds)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "Frame time is finite and not negative.");
        if (_disposed) return;
        if (!_deviceOpen)
        {
            Mixer.Advance(frameSeconds);
            return;
        }
        _lag += frameSeconds;
        _lag -= Feed() * _bufferSeconds;
        if (_lag > MaxLagSeconds)
        {
            Mixer.Advance(_lag - MaxLagSeconds);
            _lag = MaxLagSeconds;
        }
    }

    /// <summary>
    /// Mixes into every processed stream buffer, but never more than <see cref="MaxLagSeconds"/> ahead of the game's
    /// time (a device that takes sound faster than it plays would otherwise run the voices ahead); returns how many
    /// buffers were filled.
    /// </summary>
    private int Feed()
    {
        int filled = 0;
        while (filled < 4 && _lag - filled * _bufferSeconds > -MaxLagSeconds && RL.IsAudioStreamProcessed(_stream))
        {
            Mixer.Mix(_buffer);
            fixed (float* data = _buffer) RL.UpdateAudioStream(_stream, data, FramesPerBuffer);
            filled++;
        }
        return filled;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_deviceOpen) return;
        _deviceOpen = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
