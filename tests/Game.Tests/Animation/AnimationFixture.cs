using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Animation;

/// <summary>A headless world with the curve resource registered and one animation host, driven at 1/60 s.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public AnimationFixture(int seed = 12345)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed, Setup = _ => AnimationCurveHelper.Register() });
        Anim = new SceneObject("Animations").AddComponent<CodeAnimation>();
    }

    public HeadlessHost Host { get; }
    public CodeAnimation Anim { get; }
    public long Frame => Host.World.TimeState.FrameCount;

    public Transform NewObject(Vector3 position = default)
    {
        var t = new SceneObject("Moved").Transform;
        t.Position = position;
        return t;
    }

    public void Run(int frames) => Host.RunFrames(frames);

    /// <summary>Runs until the handle stops playing; fails when it takes longer than the limit.</summary>
    public void RunToEnd(QuovAnimation? handle, float maxSeconds = 10f) =>
        Assert.True(Host.RunUntil(() => !handle!.IsPlaying(), maxSeconds), "animation did not finish");

    public void Dispose() => Host.Dispose();
}
