using Glimmet.Engine;

namespace Glimmet.Game;

// Developer components that only mark objects in test scenes; none of them does anything while the game runs.

/// <summary>Marks the street's lighting objects and buildings for a developer looking at the city.</summary>
public sealed class CityMenuDebugger : Behaviour
{
    public List<SceneObject> _lightingObjects { get; set; } = [];
    public List<SceneObject> _buildings { get; set; } = [];
}

/// <summary>Names the layer an object is meant to be on in a test scene.</summary>
public sealed class DebugLayer : Behaviour
{
    public string LayerName { get; set; } = "";
}

/// <summary>Marks where a developer takes screenshots in a test scene.</summary>
public sealed class ScreenShootTool : Behaviour
{
}

/// <summary>Marks a test scene's developer object.</summary>
public sealed class Debugger : Behaviour
{
}

/// <summary>Marks where a test scene reads tuning values from a shared online table.</summary>
public sealed class RemoteTableReader : Behaviour
{
}
