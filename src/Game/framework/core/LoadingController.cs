using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The boot scene's controller: loads the root object from the resources while the progress bar fills,
/// creates it, then moves on to the lobby (or to the scene the command line asked for).
/// </summary>
public class LoadingController : Behaviour
{
    public const string FirstScene = "Lobby";

    public GameProgressBar? ProgressBar { get; set; }

    protected override void OnStart() => StartSequence(LoadMain());

    private IEnumerator LoadMain()
    {
        var request = Resources.LoadAsync(Main.ResourcePath);
        Log.Info("Beggining to load Main object " + request, this);
        while (!request.IsDone)
        {
            ProgressBar?.SetAmount(MathUtil.Clamp01(request.Progress / 0.9f));
            yield return null;
        }
        Log.Info("Main object loaded", this);
        if (request.Asset is not Prefab template)
        {
            Log.Error($"The resource \"{Main.ResourcePath}\" is not the root object's template; the game cannot go on.", this);
            yield break;
        }
        var main = template.Instantiate();
        Log.Info("Main object instanced: " + main, main);
        yield return Wait.Seconds(0.1f);
        ScenesManager.Get.LoadScene(SceneObject.World.Scenes.TakeStartScene() ?? FirstScene);
    }
}
