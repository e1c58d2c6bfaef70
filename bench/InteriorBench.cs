using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// The fashion shop at its busiest, entered from the street at 1280x720: eight characters, two of them using
/// furniture, two more playing together, and a gift box counting down. Reports the game's own update per frame,
/// the engine side of drawing the room camera's picture (collect, sort, vertices), the slowest frame and what a
/// frame allocates; update and drawing together should stay under 2 ms.
/// </summary>
public static class InteriorBench
{

    public static void Run(TextWriter output)
    {
        using var run = new BenchGame("interior", null);
        var host = run.Host;
        Seed();
        host.Tap(Scenes.FindFirst<CityMenuController>()!.GetBuildings()[0].GetEnterButton()!.SceneObject);
        if (!host.RunUntil(() => BenchGame.Settled("FashionInterior"), 15f)) throw new InvalidOperationException("the shop never settled");
        host.RunSeconds(1f);

        var residents = Scenes.FindAll<CharacterBuildingBehaviour>().ToList();
        var views = Scenes.FindAll<FurnitureView>().ToList();
        var dolls = residents.Where(r => r.GetCharacterType() == CharacterType.Glimmet).ToList();
        dolls[0].OnDragAtFurniture(views.First(v => v.Info?.ID == "Sofa"), false);
        dolls[1].OnDragAtFurniture(views.First(v => v.Info?.ID == "Mirror"), false);
        dolls[2].CheckForOtherCharacters(dolls[3]);
        host.RunSeconds(1f);

        var busy = residents.Count(r => r.IsInteractingWithFurni);
        var paired = residents.Count(r => r.IsInteractingWithOtherCharacters);
        var boxes = Scenes.FindAll<PresentController>().Count(b => !b.CanBeOpened);
        output.WriteLine($"interior FashionInterior 1280x720: {residents.Count} characters ({busy} on furniture, {paired} paired), {boxes} box counting");
        MinigameBench.Measure(output, host, "interior FashionInterior", null, 60);
    }

    /// <summary>Every doll of the collection unlocked (the shop takes eight), and a piece counting down its gift box.</summary>
    private static void Seed()
    {
        var characters = CharactersManager.Get!;
        foreach (var c in characters.CharactersData.CharacterDataList)
            if (c.GetInfo() is { CharacterType: CharacterType.Glimmet }) c.State = ProgressState.Unlocked;
        characters.SaveData();
        var shop = BuildingsManager.Get!.GetBuildingData(BuildingID.FASHION)!;
        var rack = shop.GetFurniData("ClothesRack")!;
        rack.State = FurnitureState.TimerInProgress;
        rack.UnlockTimerInitTime = WallClock.Now;
        BuildingsManager.Get.SaveData();
    }
}
