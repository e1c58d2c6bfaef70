using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The city menu: the street of facades under the panning street camera.</summary>
public static class CityMenuScene
{
    public static void Build(Scene scene)
    {
        var camera = Interface.CreateSceneCamera(Color.FromHex("#BFE7FF"));
        CityStreet.Build(camera);
    }
}
