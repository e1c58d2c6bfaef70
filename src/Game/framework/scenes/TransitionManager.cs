using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>What the plain fade reads from the game settings: its colour and the least time it stays covered.</summary>
public interface ITransitionSettings
{
    Color SceneTransitionColor { get; }
    float MinLoadTime { get; }
}

/// <summary>
/// The framework's transition scene component: a plain fade to a colour, the scene change behind it, and a fade
/// back. The game's transition scene uses <see cref="TransitionManager"/> instead.
/// </summary>
public class TransitionSceneController : Behaviour
{
    public const float DefaultMinLoadTime = 0.25f;

    public ITransitionSettings? _gameSettings;
    /// <summary>Not used.</summary>
    public static string sceneToLoad = "Menu";
    /// <summary>Not used.</summary>
    public string? lastScene;
    /// <summary>A full-screen quad tinted with the fade colour.</summary>
    public SpriteRenderer? fadeImage;
    public float fadeTime = 0.42f;
    /// <summary>Hidden at start.</summary>
    public SceneObject? loadingGif;

    protected override void OnStart() => StartSequence(Start());

    /// <summary>The transition, run once when the scene starts.</summary>
    protected virtual IEnumerator Start()
    {
        loadingGif?.SetActive(false);
        var end = _gameSettings?.SceneTransitionColor ?? Color.White;
        var start = end with { A = 0f };
        yield return Fade(start, end);
        yield return Wait.Seconds(_gameSettings?.MinLoadTime ?? DefaultMinLoadTime);
        ScenesManager.Get.OnTransitionFinish();
        yield return Fade(end, start);
        if (SceneObject.Scene is { IsLoaded: true } own) Scenes.UnloadAsync(own);
        SceneObject.SetActive(false);
    }

    private IEnumerator Fade(Color from, Color to)
    {
        var elapsed = 0f;
        while (elapsed < fadeTime)
        {
            if (fadeImage != null) fadeImage.Color = Color.Lerp(from, to, Math.Clamp(elapsed / fadeTime, 0f, 1f));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        if (fadeImage != null) fadeImage.Color = to;
    }
}

/// <summary>Knobs of the transition scene for snapshots and tests, registered in a world's services.</summary>
public sealed class TransitionOptions
{
    /// <summary>While set, a closed curtain stays closed before the scenes are swapped.</summary>
    public bool HoldClosed { get; set; }

    /// <summary>When set, the index of the curtain to use instead of a random one.</summary>
    public int? ForcedCurtain { get; set; }
}

/// <summary>
/// The game's transition scene: picks one curtain at random, closes it, lets the scene manager swap the scenes
/// behind it, opens it and unloads its own scene. Follows the root object's x so the curtain stays in front of
/// the city camera.
/// </summary>
public class TransitionManager : TransitionSceneController
{
    public TransitionMode[] _transitionModes = Array.Empty<TransitionMode>();


    /// <summary>The curtain of this change, once chosen.</summary>
    public TransitionMode? Current { get; private set; }

    /// <summary>True from the end of the closing sequence until the opening sequence starts.</summary>
    public bool IsClosed { get; private set; }

    protected override IEnumerator Start()
    {
        FollowRoot();
        TransitionMode? mode = null;
        if (_transitionModes.Length == 0)
            Log.Error("The transition scene has no curtain; changing scenes without one", this);
        else
        {
            var index = SceneObject.World.Services.Get<TransitionOptions>()?.ForcedCurtain is { } forced ? Math.Clamp(forced, 0, _transitionModes.Length - 1)
                : Rng.Range(0, _transitionModes.Length);
            mode = _transitionModes[index];
            Current = mode;
            mode.SceneObject.SetActive(true);
            yield return mode.StartSequence(mode.StartTransitionRoutine());
        }
        IsClosed = true;
        while (SceneObject.World.Services.Get<TransitionOptions>()?.HoldClosed == true) yield return null;

        var load = ScenesManager.Get.OnTransitionFinish();
        if (load != null) yield return load;

        IsClosed = false;
        if (mode != null && mode.IsActiveAndEnabled) yield return mode.StartSequence(mode.EndTransitionRoutine());
        // Our own scene: a second change may have loaded another transition scene meanwhile.
        if (SceneObject.Scene is { IsLoaded: true } own) Scenes.UnloadAsync(own);
    }

    protected override void OnLateFrame() => FollowRoot();

    private void FollowRoot()
    {
        var root = CoreMain.Instance;
        if (root == null) return;
        Transform.Position = new Vector3(root.Transform.Position.X, Transform.Position.Y, 0f);
    }
}
