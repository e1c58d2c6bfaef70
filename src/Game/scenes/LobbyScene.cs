using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game
{
    /// <summary>The lobby: the title logo and a group of dolls, the intro song and a laugh, then the city.</summary>
    public static class LobbyScene
    {
        public static void Build(Scene scene)
        {
            Interface.CreateSceneCamera(Color.FromHex("#FFF6E8"));

            var background = new SceneObject("Background").AddComponent<SpriteRenderer>();
            background.Sprite = Sprites.Get("lobby/background");
            background.SortingOrder = -100;
            background.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);

            var logo = new SceneObject("Title Logo");
            logo.Transform.Position = new Vector3(0, 2.3f, 0);
            var logoRenderer = logo.AddComponent<SpriteRenderer>();
            logoRenderer.Sprite = Sprites.Get("ui/logo");
            logoRenderer.SortingLayer = GameSortingLayers.GameFront;
            logoRenderer.SortingOrder = 10;
            logo.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);

            var dolls = new SceneObject("Dolls");
            dolls.Transform.Position = new Vector3(0, -2.1f, 0);
            string[] looks = { "lobby/doll_b", "lobby/doll_a", "lobby/doll_c", "lobby/doll_d" };
            float[] xs = { -3.3f, -1.1f, 1.1f, 3.3f };
            for (var i = 0; i < looks.Length; i++)
            {
                var doll = new SceneObject("Doll " + (i + 1), dolls.Transform);
                doll.Transform.LocalPosition = new Vector3(xs[i], i % 2 == 0 ? 0f : 0.25f, 0);
                doll.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1f);
                var r = doll.AddComponent<SpriteRenderer>();
                r.Sprite = Sprites.Get(looks[i]);
                r.SortingLayer = GameSortingLayers.GameFront;
                r.FlipX = i >= 2;
                r.SortingOrder = i;
            }

            var controller = new SceneObject("Lobby").AddComponent<Lobby.LobbyController>();
            controller.IntroSong = AudioClips.Find(GameAudioContent.LobbyMusic);
            controller.TitleLogo = logo.Transform;
            controller.DollsGroup = dolls.Transform;
        }
    }
}

namespace Glimmet.Game.Lobby
{
    /// <summary>Plays the title, music and a laugh, then asks for the city menu 5.5 s after the lobby starts.</summary>
    public class LobbyController : Behaviour
    {
        public AudioClip? IntroSong { get; set; }
        public Transform? TitleLogo { get; set; }
        public Transform? DollsGroup { get; set; }

        protected override void OnStart()
        {
            if (DollsGroup != null) DollsGroup.LocalScale = new Vector3(0.9f, 0.9f, 0f);
            UIManager.Get?.ApplyNewState(UIStates.Lobby);
            if (IntroSong != null && AudioManager.Get is { } audio) audio.PlayMusic(IntroSong, false, 1f);
            StartSequence(LobbySequence(true));
        }

        private IEnumerator LobbySequence(bool delay)
        {
            if (delay) yield return Wait.Seconds(0.5f);
            if (AudioManager.Get is { } audio) audio.PlaySound(audio.Expressions.GetRandomLaugh());
            if (TitleLogo != null)
            {
                CodeAnimation.Animate(TitleLogo, 0.5f, CodeAnimation.CurveType.OUT_QUAD, xScale: 1f, yScale: 1f);
                CodeAnimation.Animate(TitleLogo, 1f, CodeAnimation.CurveType.BOOMERANG_LOOP, delay: 0.5f, rotation: 2f, loop: true);
            }
            if (DollsGroup != null)
                CodeAnimation.Animate(DollsGroup, 5f, CodeAnimation.CurveType.LINEAR, xScale: 1f, yScale: 1f);
            yield return Wait.Seconds(4f);
            yield return Wait.Seconds(1f);
            ScenesManager.Get.LoadScene(ScenesManager.CityMenu);
        }
    }
}
