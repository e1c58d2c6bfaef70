using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The city menu: the street of facades under the panning street camera, with a few owned characters on it.</summary>
public static class CityMenuScene
{
    /// <summary>The street characters' floor: the pavement just below the facades' feet.</summary>
    public const float CharactersFloorY = -3.55f;

    /// <summary>In front of the facades, behind the street's buttons.</summary>
    public const float CharactersZ = -0.3f;

    public static void Build(Scene scene)
    {
        var camera = Interface.CreateSceneCamera(Color.FromHex("#BFE7FF"));
        var city = CityStreet.Build(camera);

        var street = new SceneObject("City Characters");
        var container = new SceneObject("Characters", city.Scenario?.Transform ?? street.Transform);
        container.Transform.LocalPosition = new Vector3(0f, CharactersFloorY, CharactersZ);
        var characters = street.AddComponent<CityCharactersController>();
        characters._spawnContainer = container.Transform;
        characters.Cam = camera.SceneObject.GetComponent<CameraDrag>();
        CityStreetExtras.Add(city, camera);
    }
}
