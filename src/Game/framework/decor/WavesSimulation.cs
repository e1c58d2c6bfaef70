using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A recurring wave: the wave effect travels to a final x while dropping a little, a splash plays on the way, and
/// the wave is put back at its start to come again a few seconds later, with some randomness in the rhythm.
/// </summary>
public class WavesSimulation : Behaviour
{
    private float _startX = -20.49f;
    private float _startingY = -20.49f;
    private float _finalX = -11f;
    public float _wavesFrequency { get; set; } = 4f;
    private float _movingTime = 2f;
    public ParticleSystem? _mainWave { get; set; }
    public ParticleSystem? _impactDrops { get; set; }

    protected override void OnStart()
    {
        _startingY = Transform.Position.Y;
        if (_mainWave == null)
        {
            Log.Warning($"{Name}: {nameof(WavesSimulation)} has no wave to move", this);
            return;
        }
        StartSequence(Waves());
    }

    private IEnumerator Waves()
    {
        var wait = Wait.Seconds(Rng.Range(1f, 2f));
        yield return wait;
        while (_mainWave != null)
        {
            _mainWave.Play();
            var wave = _mainWave.Transform;
            var p = wave.Position;
            // World values applied as a local position, as the scenes lay the wave out at the top level.
            wave.Move(new Vector3(_finalX, p.Y - 2f, p.Z), _movingTime, CodeAnimation.CurveType.LINEAR,
                iterations: 1, localPos: true, onComplete: () => StartSequence(PutBack()));
            yield return wait.For(_movingTime - 1f);
            _impactDrops?.Play();
            yield return wait.For(_wavesFrequency + Rng.Range(-1f, 1f) - _movingTime);
        }
    }

    private IEnumerator PutBack()
    {
        yield return Wait.Seconds(1f);
        if (_mainWave == null) yield break;
        var wave = _mainWave.Transform;
        wave.Position = new Vector3(_startX, _startingY, wave.Position.Z);
    }
}
