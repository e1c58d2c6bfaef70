using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Places the tutorial's steps where the scene builders lay out what each step leads through.</summary>
public static class OnboardingSteps
{
    /// <summary>Step 1 on the street, beside the city menu's controller.</summary>
    public static TutorialStepOne AddToStreet(CityMenuController city, CameraDrag drag)
    {
        var step = Add<TutorialStepOne>(city.Transform, "Tutorial Step 1");
        step._cityMenuController = city;
        step._cameraDragger = drag;
        return step;
    }

    /// <summary>Steps 2, 6 and 9 in a room (they answer only in the room the tutorial leads into).</summary>
    public static void AddToInterior(BuildingInteriorController interior)
    {
        if (interior._buildingID != TutorialBuilding) return;
        var root = interior.Transform;
        var two = Add<TutorialStepTwo>(root, "Tutorial Step 2");
        var six = Add<TutorialStepSix>(root, "Tutorial Step 6");
        var nine = Add<TutorialStepNine>(root, "Tutorial Step 9");
        foreach (InteriorTutorialStep step in new InteriorTutorialStep[] { two, six, nine })
        {
            step._buildingInteriorController = interior;
            step._scroller = interior.GetScroll();
            step._bottomMenuController = interior.BottomMenu;
        }
    }

    /// <summary>The building the tutorial leads into: the street's second facade, the burger bar.</summary>
    public const BuildingID TutorialBuilding = BuildingID.BURGER;

    /// <summary>Step 3 in the game selection.</summary>
    public static void AddToGameSelection(PlayGamesPopupController popup, SceneObject closeButton)
    {
        var step = Add<TutorialStepThree>(popup.Transform, "Tutorial Step 3");
        step._closeButton = closeButton;
        step._characterSelectionView = popup._characterSelectionViews;
    }

    /// <summary>Step 4 in the level selection.</summary>
    public static void AddToLevelSelection(LevelSelectPopupController popup, SceneObject closeButton, ScrollableScenario scroll)
    {
        var step = Add<TutorialStepFour>(popup.Transform, "Tutorial Step 4");
        step._closeButton = closeButton;
        step._scroll = scroll;
    }

    /// <summary>Step 5 in the first game's scene.</summary>
    public static void AddToFirstGame() => Add<TutorialStepFive>(null, "Tutorial Step 5");

    /// <summary>Steps 7 and 8 on the root object, beside the interface's characters button and the collection it opens.</summary>
    public static void AddToRoot(Transform root)
    {
        var holder = new SceneObject("Tutorial", root);
        Add<TutorialStepSeven>(holder.Transform, "Tutorial Step 7");
        Add<TutorialStepEight>(holder.Transform, "Tutorial Step 8");
    }

    /// <summary>The interface's characters button: the object of that name under the root object, with its button.</summary>
    public static AppDefaultButton? FindCharactersButton() => FindHudButton(CollectionNames.CharactersButton);

    /// <summary>The name of the interface's on-screen back key.</summary>
    public const string BackButton = "Back Button";

    /// <summary>A button of the interface: the object of that name under the root object, with its button.</summary>
    public static AppDefaultButton? FindHudButton(string name)
    {
        var root = Main.Get?.Transform;
        return root == null ? null : FindNamed(root, name)?.GetComponent<AppDefaultButton>();
    }

    private static SceneObject? FindNamed(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name && child.SceneObject.GetComponent<AppDefaultButton>() != null) return child.SceneObject;
            if (FindNamed(child, name) is { } found) return found;
        }
        return null;
    }

    private static T Add<T>(Transform? parent, string name) where T : TutorialStep, new()
    {
        var obj = new SceneObject(name, parent);
        if (parent != null) obj.Layer = parent.SceneObject.Layer;
        return obj.AddComponent<T>();
    }
}
