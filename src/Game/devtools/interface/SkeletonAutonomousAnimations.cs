using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Lets an interface skeleton live on its own: it idles (a random idle, looping) for a random time between the
/// two bounds of <see cref="_timeBetweenAnimtion"/>, plays one random animation of <see cref="_loopAnimations"/>
/// once for its duration, and starts over, so an idle always comes between two of those animations.
/// </summary>
public sealed class SkeletonAutonomousAnimations : Behaviour
{
    public SkeletonAnimation? _skeletonAttached { get; set; }
    public string[] _loopAnimations { get; set; } = [];
    public string[] _idles { get; set; } = [];
    public System.Numerics.Vector2 _timeBetweenAnimtion { get; set; } = new(2f, 4f);
    public bool _started { get; private set; }

    protected override void OnStart()
    {
        if (_skeletonAttached == null || _idles.Length == 0 || _loopAnimations.Length == 0)
        {
            Log.Warning($"{nameof(SkeletonAutonomousAnimations)} on {SceneObject.Name}: it needs a skeleton, idles and animations; it stays still.", this);
            return;
        }
        _started = true;
        StartSequence(Live(_skeletonAttached));
    }

    private IEnumerator Live(SkeletonAnimation skeleton)
    {
        while (true)
        {
            if (skeleton.AnimationState is not { } state) yield break;
            state.SetAnimation(0, _idles[Rng.Range(0, _idles.Length)], true);
            yield return Wait.Seconds(Rng.Range(_timeBetweenAnimtion.X, _timeBetweenAnimtion.Y));
            var entry = state.SetAnimation(0, _loopAnimations[Rng.Range(0, _loopAnimations.Length)], false);
            yield return Wait.Seconds(entry?.Animation.Duration ?? 0f);
        }
    }
}

/// <summary>Holds the skeleton of its object for the editor's physics settings; it does nothing while the game runs.</summary>
public sealed class SkeletonPhysicsStatus : Behaviour
{
    public SkeletonAnimation? _skeletonAnimation { get; set; }
}
