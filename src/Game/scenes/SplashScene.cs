using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game
{
    /// <summary>
    /// An intro screen: a doll arrives while a white cover clears. It goes straight to the lobby and creates no
    /// root object, so the build does not start here; nothing in the game loads it.
    /// </summary>
    public static class SplashScene
    {
        public const string Name = "Splash";

        public static void Build(Scene scene)
        {
            var camera = Interface.CreateSceneCamera(Color.FromHex("#FFF6E8"));

            var panel = new SceneObject("Panel");
            LobbyScene.LobbyBackdrop(panel.Transform, camera);
            panel.SetActive(false);

            var intro = new SceneObject("Intro");
            intro.Transform.Position = new Vector3(0, LobbyScene.DollsY, 0);
            var dolls = DollFigure.FirstDolls(1);
            var skeleton = dolls.Count > 0
                ? DollFigure.Build(dolls[0], intro.Transform, LobbyScene.DollScale, GameSortingLayers.GameFront)
                : null;
            if (skeleton == null) Log.Error("No doll is configured for the intro");

            var foreground = new SceneObject("Foreground").AddComponent<ScreenOverlay>();
            foreground.SortingOrder = 1000;

            var splash = new SceneObject("Splash").AddComponent<Menu.Splash>();
            splash.Foreground = foreground;
            splash.Panel = panel;
            splash.Intro = skeleton;
        }
    }
}

namespace Glimmet.Game.Menu
{
    /// <summary>Plays the intro, clears the white cover over 0.5 s, waits 4 s and loads the lobby directly.</summary>
    public class Splash : Behaviour
    {
        public ScreenOverlay? Foreground { get; set; }
        public SceneObject? Panel { get; set; }
        public SkeletonAnimation? Intro { get; set; }

        protected override void OnStart() => StartSequence(Play());

        private IEnumerator Play()
        {
            var state = Intro?.State;
            if (state != null)
            {
                state.SetAnimation(0, "llegada3", false);
                state.AddAnimation(0, "idle", false, -1f);
            }
            var opaque = new Color(1, 1, 1, 1);
            var clear = new Color(1, 1, 1, 0);
            if (Foreground != null) Foreground.Color = opaque;
            Panel?.SetActive(true);
            var elapsed = 0f;
            while (elapsed < 0.5f)
            {
                elapsed += Time.DeltaTime;
                if (Foreground != null) Foreground.Color = Color.Lerp(opaque, clear, MathUtil.Clamp01(elapsed / 0.5f));
                yield return null;
            }
            yield return Wait.Seconds(4f);
            Scenes.LoadAsync(ScenesManager.Lobby);
        }
    }
}
