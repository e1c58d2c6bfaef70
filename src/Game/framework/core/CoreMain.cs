using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The framework's root object: created once by the boot scene, kept alive across scene changes, host of the
/// step sequences that must outlive the objects that start them.
/// </summary>
public class CoreMain : Behaviour
{
    public static CoreMain? Instance { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The game's root object.</summary>
public class Main : CoreMain
{
    public static Main? Get { get; private set; }

    protected override void OnCreate()
    {
        Get = this;
        base.OnCreate();
    }

    protected override void OnDestroy()
    {
        if (Get == this) Get = null;
        base.OnDestroy();
    }
}
