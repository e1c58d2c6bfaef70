using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Marks an object that a scroller adopts as a parallax layer (<see cref="ScrollableScenario.SetupAutoLayers"/>).</summary>
public class ParallaxAutoLayer : Behaviour
{
    public float Speed { get; set; } = 1f;
}
