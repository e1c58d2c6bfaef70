using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.GuideHand;

/// <summary>A headless world with the curves, an animation host and the hand templates, driven at 1/60 s.</summary>
internal sealed class HandFixture : IDisposable
{
    public HandFixture(bool onboarding = false)
    {
        Host = new HeadlessHost(new HeadlessOptions { Setup = w => { AnimationCurveHelper.Register(); HandTemplates.Register(w); } });
        new SceneObject("Animations").AddComponent<CodeAnimation>();
        Runner = new SceneObject("Runner").AddComponent<SequenceRunnerBehaviour>();
        var prefab = Resources.Load<Prefab>(onboarding ? HandTemplates.OnboardingHandResource : HandTemplates.HandResource)!;
        Hand = prefab.Instantiate().GetComponent<Hand>()!;
        Hand.GesturePlayed += g => Gestures.Add((Now, g));
    }

    public HeadlessHost Host { get; }
    public Hand Hand { get; }
    public SequenceRunnerBehaviour Runner { get; }

    /// <summary>Every gesture the figure was told to play, with the scaled time it happened.</summary>
    public List<(float Time, string Name)> Gestures { get; } = new();

    public float Now => (float)Host.World.TimeState.Time;

    public Transform Arrow => Hand._angleSwipe!;

    public void Run(int frames) => Host.RunFrames(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public SequenceHandle Start(IEnumerator routine) => Runner.Run(routine);

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    public void Dispose() => Host.Dispose();
}

/// <summary>Runs a caller's timed sequences, as a tutorial would.</summary>
internal sealed class SequenceRunnerBehaviour : Behaviour
{
    public SequenceHandle Run(IEnumerator routine) => StartSequence(routine);
}
