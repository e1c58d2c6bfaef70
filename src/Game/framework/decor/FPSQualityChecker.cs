using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Measures the frame rate over 3-second windows of real time and switches post-processing off for good when a
/// window falls below the minimum.
/// </summary>
public class FPSQualityChecker : Behaviour
{
    public const float FPS_MEASURE_PERIOD = 3.0f;

    public PostProcessVolume? _volume { get; set; }
    public PostProcessLayer? _layer { get; set; }
    private int _fpsAccumulator;
    private float _fpsNextPeriod;
    private int _currentFps;
    private int _minFPSToChangeQuality = 30;

    public int CurrentFps => _currentFps;

    protected override void OnStart()
    {
        _fpsNextPeriod = Time.RealtimeSinceStartup + FPS_MEASURE_PERIOD;
    }

    protected override void OnFrame()
    {
        _fpsAccumulator++;
        if (Time.RealtimeSinceStartup <= _fpsNextPeriod) return;
        _currentFps = (int)(_fpsAccumulator / FPS_MEASURE_PERIOD);
        _fpsAccumulator = 0;
        _fpsNextPeriod += FPS_MEASURE_PERIOD;
        if (_currentFps >= _minFPSToChangeQuality) return;
        Log.Info("Set low quality settings because FPS are " + _currentFps, this);
        if (_volume != null) _volume.Enabled = false;
        if (_layer != null) _layer.Enabled = false;
    }
}
