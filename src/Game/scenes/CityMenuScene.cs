using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The city menu: for now the street backdrop with a row of facades and the city music.</summary>
public static class CityMenuScene
{
    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#BFE7FF"));

        var backdrop = new SceneObject("Street Backdrop").AddComponent<SpriteRenderer>();
        backdrop.Sprite = Sprites.Get("city/street_backdrop");
        backdrop.SortingOrder = -100;
        backdrop.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);

        string[] facades = { "city/facade_pink", "city/facade_mint", "city/facade_sky", "city/facade_butter" };
        var street = new SceneObject("Facades");
        for (var i = 0; i < facades.Length; i++)
        {
            var facade = new SceneObject("Facade " + (i + 1), street.Transform);
            facade.Transform.LocalPosition = new Vector3(-5.4f + i * 3.6f, -1.35f, 0);
            facade.Transform.LocalScale = new Vector3(0.95f, 0.95f, 1f);
            var r = facade.AddComponent<SpriteRenderer>();
            r.Sprite = Sprites.Get(facades[i]);
            r.SortingLayer = "Building Content";
        }

        new SceneObject("City Menu").AddComponent<CityMenuController>();
    }
}

/// <summary>Applies the city's UI state and starts its music.</summary>
public class CityMenuController : Behaviour
{
    protected override void OnStart()
    {
        UIManager.Get?.ApplyNewState(UIStates.CityMenu);
        if (AudioManager.Get is { } audio) audio.CommonSounds.CityMenuMusic.PlayAsMusic();
    }
}
