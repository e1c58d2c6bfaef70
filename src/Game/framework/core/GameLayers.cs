using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The game's object layers (physics, ray casts, camera culling), each at its fixed number.</summary>
public static class GameLayers
{
    public const string Default = LayerNames.Default;
    public const string UI = LayerNames.UI;
    public const string Character = "Character";
    public const string Props = "Props";
    public const string Furniture = "Furniture";
    public const string CharactersPopup = "CharactersPopup";
    public const string Player = "Player";
    public const string Inmune = "Inmune";
    public const string TransparentCapture = "TransparentCapture";
    public const string SkinUI = "SkinUI";
    /// <summary>The invisible walls that keep characters inside a room.</summary>
    public const string CharacterLimits = "CharacterLimits";
    /// <summary>The floor loose props lie on (they touch only it and the walls).</summary>
    public const string PropsFloor = "PropsFloor";
    /// <summary>A runner's obstacles and falling ball: they touch only the player.</summary>
    public const string RunnerObstacles = "RunnerObstacles";
    /// <summary>A runner's floors: ray targets that touch nothing.</summary>
    public const string RunnerFloor = "RunnerFloor";

    private static readonly string[] Named =
        [Character, Props, Furniture, CharactersPopup, Player, Inmune, TransparentCapture, SkinUI, CharacterLimits, PropsFloor, RunnerObstacles, RunnerFloor];

    /// <summary>
    /// Names the game's object layers on a world, from <see cref="LayerNames.FirstFree"/> on, and adds its
    /// sorting layers (<see cref="GameSortingLayers"/>); naming a world twice changes nothing.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (var i = 0; i < Named.Length; i++) world.LayerNames.Add(Named[i], LayerNames.FirstFree + i);
        GameSortingLayers.Register(world);
    }
}

/// <summary>The game's sorting layers, back to front; "UI" stays the engine's last one.</summary>
public static class GameSortingLayers
{
    public const string Default = SortingLayerNames.Default;
    public const string Background = "Background";
    public const string BuildingContent = "Building Content";
    public const string GameFront = "GameFront";
    public const string Dragging = "Dragging";
    public const string UI = SortingLayerNames.UI;

    private static readonly string[] BackToFront = [Background, BuildingContent, GameFront, Dragging];

    /// <summary>Adds the game's sorting layers to a world between "Default" and "UI".</summary>
    internal static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var name in BackToFront) world.SortingLayerNames.Add(name);
    }
}
