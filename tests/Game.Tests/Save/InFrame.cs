using Glimmet.Engine;

namespace Glimmet.Game.Tests.Save;

/// <summary>Runs its action once, inside the next frame, as game code that saves during a frame does.</summary>
internal sealed class InFrame : Behaviour
{
    private Action? _do;

    /// <summary>Runs one frame of the host with <paramref name="action"/> inside it.</summary>
    public static void Run(HeadlessHost host, Action action)
    {
        new SceneObject("in frame").AddComponent<InFrame>()._do = action;
        host.RunFrames(1);
    }

    protected override void OnFrame()
    {
        var run = _do;
        _do = null;
        run?.Invoke();
    }
}
