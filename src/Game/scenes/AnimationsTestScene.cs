/*
 * Assembles a small room in code for trying out character animations by hand. Build makes the
 * camera, then the root object if there is none, then the floor with its walls, furniture and
 * characters, and after them the tool object that ties these together. Character looks up and
 * places one figure and may return null, which Build passes on as empty fields rather than
 * stopping. The two buttons call straight into the AnimationsTestManager, so it has to exist
 * before they are made.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene: a doll and a pet beside a sofa and a pet bed that carry no configuration. "Doll" and "Pet" make
/// them use the pieces with test animations; M (with <c>--dev</c>) captures the doll on a transparent background.
/// </summary>
public static class AnimationsTestScene
{
    public const string Name = "AnimationsTest";
    /// <summary>
    /// The ids are looked up in RecordsContent.Characters; one that is missing there, or has no
    /// template, costs only that figure, and the rest of the scene is still built.
    /// </summary>
    public const string DollId = "Mila";
    public const string PetId = "Biscuit";
    public const float FloorY = -2.6f;
    /// <summary>
    /// Half the distance between the walls' inner faces: each wall is 1 wide and centred at
    /// HalfWidth + 0.5, so the faces sit at x = -7.5 and 7.5. The room art is 2 × 7.5 + 4 = 19 wide
    /// and runs 2 units past each face.
    /// </summary>
    public const float HalfWidth = 7.5f;
    public const float DollScale = 0.8f;

    public static readonly DebugAnimations DollAnimations = new()
    {
        PreActionAnimation = "sit_start", ActionAnimation = "sit_loop", PostActionAnimation = "sit_end",
    };

    public static readonly DebugAnimations PetAnimations = new()
    {
        PreActionAnimation = "sleep_start", ActionAnimation = "sleep_loop", PostActionAnimation = "sleep_end",
    };

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#EAF6FF"));
        // Started on its own, the scene makes the root object (input routing, audio, animations) itself.
        if (Main.Get == null) Main.Build(null);

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, FloorY, 0f);
        // The position is local to the floor, so 2.6 up cancels FloorY and centres the room on
        // world y = 0.
        var room = SpriteParts.Add(floor.Transform, "Room", "scroller/room_background", new Vector3(0f, 2.6f, 0f), GameSortingLayers.Background, 0);
        room.DrawMode = SpriteDrawMode.Sliced;
        room.Size = new Vector2(2f * HalfWidth + 4f, 10f);

        var limitsLayer = Layers.Add(GameLayers.CharacterLimits);
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = new SceneObject(side < 0 ? "Left Wall" : "Right Wall", floor.Transform) { Layer = limitsLayer };
            wall.Transform.LocalPosition = new Vector3(side * (HalfWidth + 0.5f), 1.5f, 0f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 6f);
        }

        var sofa = FurnitureTemplates.BuildSpriteView(floor.Transform, new FurnitureSkin("furniture/fashion/sofa_pink"), null);
        sofa.Name = "Sofa";
        sofa.Transform.LocalPosition = new Vector3(-4f, 0f, 0.5f);
        var bed = FurnitureTemplates.BuildSpriteView(floor.Transform, new FurnitureSkin("furniture/fashion/pet_bed_mint"), null);
        bed.Name = "Pet Bed";
        bed.Transform.LocalPosition = new Vector3(4f, 0f, 0.5f);

        var characters = new SceneObject("Characters", floor.Transform);
        var doll = Character(DollId, characters.Transform, new Vector3(-1.2f, 0f, 0f), limitsLayer);
        var pet = Character(PetId, characters.Transform, new Vector3(1.4f, 0f, -0.01f), limitsLayer);

        var tools = new SceneObject("Animations Test");
        var manager = tools.AddComponent<AnimationsTestManager>();
        manager._debugAnimations = DollAnimations;
        manager._debugAnimationsPET = PetAnimations;
        // A doll that could not be built leaves its info, its behaviour and the capture target
        // null; a missing pet leaves its own two fields null.
        manager._characterInfo = doll?.Info;
        manager._petCharacterInfo = pet?.Info;
        manager._character = doll?.SceneObject.GetComponent<CharacterBuildingBehaviour>();
        manager._petCharacter = pet?.SceneObject.GetComponent<CharacterBuildingBehaviour>();
        manager._view = sofa.GetComponent<FurnitureView>();
        manager._petView = bed.GetComponent<FurnitureView>();
        var capture = tools.AddComponent<CaptureTransparentPNG>();
        capture.targetObject = doll?.SceneObject;

        var buttons = new SceneObject("Buttons") { Layer = Interface.UILayer };
        buttons.Transform.Position = new Vector3(0f, -4f, 0f);
        var dollButton = ButtonBuilder.Make("Doll", buttons.Transform, "ui/button", new Vector3(-2f, 0f, 0f), 0.8f, sortingOrder: 1,
            onClick: manager.ForceInteraction);
        ButtonBuilder.Label(dollButton, "Doll", 0.5f, ParentalGateLayout.Plum);
        var petButton = ButtonBuilder.Make("Pet", buttons.Transform, "ui/button", new Vector3(2f, 0f, 0f), 0.8f, sortingOrder: 1,
            onClick: manager.ForceInteractionPET);
        ButtonBuilder.Label(petButton, "Pet", 0.5f, ParentalGateLayout.Plum);

        var title = new SceneObject("Title") { Layer = Interface.UILayer }.AddComponent<TextRenderer>();
        title.Transform.Position = new Vector3(0f, 4.3f, 0f);
        title.Text = "Animations Test";
        title.FontSize = 0.5f;
        title.Color = ParentalGateLayout.Plum;
        title.SortingLayer = GameSortingLayers.UI;
    }

    private static CharacterView? Character(string id, Transform parent, Vector3 position, int limitsLayer)
    {
        var info = RecordsContent.Characters.Find(id);
        if (info?.CharacterTemplate == null)
        {
            Log.Warning("Animations test: no character \"" + id + "\" is configured.");
            return null;
        }
        // The scales multiply: a pet gets 0.8 times CharacterTemplates.PetScale, so changing
        // DollScale resizes both figures.
        var view = CharacterTemplates.Build(info, parent, info.IsPet ? DollScale * CharacterTemplates.PetScale : DollScale);
        view.Transform.LocalPosition = position;
        // The mask holds bits while limitsLayer is an index, hence the shift: index 9 would give
        // 512. It must be the layer Build put the walls on, and the template has to bring a
        // CharacterMovement, since a null here would throw.
        view.SceneObject.GetComponent<CharacterMovement>()!.BuildingLimitsMask = 1 << limitsLayer;
        return view;
    }
}
