using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene: a few dolls and pets living on a floor between two walls. They idle, walk and dance on their
/// own; a tap makes one dance, a drag lifts it and a release lets it fall back to the floor.
/// </summary>
public static class CharacterShowcaseScene
{
    public const string Name = "CharacterShowcase";

    /// <summary>The characters shown, left to right.</summary>
    public static readonly string[] CharacterIds = ["Mila", "Biscuit", "Zoe", "Whiskers", "Lily", "Hoppy"];

    /// <summary>World height of the floor the characters stand on.</summary>
    public const float FloorY = -2.6f;

    /// <summary>Half the width of the room between its walls.</summary>
    public const float HalfWidth = 7.5f;

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#FFE9F3"));

        // Started on its own, the scene makes the root object (input routing, audio, animations) itself.
        if (Main.Get == null) Main.Build(null);

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, FloorY, 0f);
        var boards = new SceneObject("Room", floor.Transform).AddComponent<SpriteRenderer>();
        boards.Sprite = Sprites.Get("scroller/room_background");
        boards.DrawMode = SpriteDrawMode.Sliced;
        boards.Size = new Vector2(2f * HalfWidth + 4f, 10f);
        boards.SortingLayer = GameSortingLayers.Background;
        boards.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);

        var limitsLayer = Layers.Add(GameLayers.CharacterLimits);
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = new SceneObject(side < 0 ? "Left Wall" : "Right Wall", floor.Transform) { Layer = limitsLayer };
            wall.Transform.LocalPosition = new Vector3(side * (HalfWidth + 0.5f), 1.5f, 0f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 6f);
        }

        var room = new SceneObject("Characters", floor.Transform);
        var step = 2f * (HalfWidth - 1.5f) / (CharacterIds.Length - 1);
        for (var i = 0; i < CharacterIds.Length; i++)
        {
            var info = RecordsContent.Characters.Find(CharacterIds[i]);
            if (info?.CharacterTemplate == null)
            {
                Log.Warning("Character showcase: no character \"" + CharacterIds[i] + "\" is configured.");
                continue;
            }
            var view = CharacterTemplates.Build(info, room.Transform, info.IsPet ? 0.45f : 0.55f);
            view.Transform.LocalPosition = new Vector3(-HalfWidth + 1.5f + i * step, -0.2f * (i % 3), -0.01f * i);
            view.SceneObject.GetComponent<CharacterMovement>()!.BuildingLimitsMask = 1 << limitsLayer;
            view.SceneObject.GetComponent<SortingGroup>()!.SortingOrder = i;
        }

        var title = new SceneObject("Title") { Layer = Layers.NameToLayer(GameLayers.UI) }.AddComponent<TextRenderer>();
        title.Transform.Position = new Vector3(0f, -4.3f, 0f);
        title.Text = "Character Showcase";
        title.FontSize = 0.5f;
        title.Color = ParentalGateLayout.Plum;
        title.SortingLayer = GameSortingLayers.UI;
    }
}
