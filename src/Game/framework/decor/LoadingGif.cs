using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A stepping spinner: turns by a fixed angle about Z once per step time, at most one step a frame.</summary>
public class LoadingGif : Behaviour
{
    private float angle = 30f;
    private float time = 0.1f;
    private float t;

    protected override void OnFrame()
    {
        if (t > time)
        {
            t -= time;
            Transform.Rotate(new Vector3(0f, 0f, -angle));
        }
        t += Time.DeltaTime;
    }
}
