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
            var camera = Interface.CreateSceneCamera(Color.FromHex("#FFF6E8"));

            LobbyBackdrop(null, camera);

            var logo = new SceneObject("Title Logo");
            logo.Transform.Position = new Vector3(0, 2.3f, 0);
            var logoRenderer = logo.AddComponent<SpriteRenderer>();
            logoRenderer.Sprite = Sprites.Get("ui/logo");
            logoRenderer.SortingLayer = GameSortingLayers.GameFront;
            logoRenderer.SortingOrder = 10;
            logo.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);

            var dolls = new SceneObject("Dolls");
            dolls.Transform.Position = new Vector3(0, DollsY, 0);
            var infos = DollFigure.FirstDolls(DollXs.Length);
            var figures = new List<SkeletonAnimation>(infos.Count);
            for (var i = 0; i < infos.Count; i++)
            {
                var figure = DollFigure.Build(infos[i], dolls.Transform, DollScale, GameSortingLayers.GameFront, i);
                if (figure == null) continue;
                // Their sprites are read and packed now, while the boot curtain still closes, not when the lobby wakes.
                CharacterTemplates.LoadSprites(infos[i]);
                figure.Transform.Parent!.LocalPosition = new Vector3(DollXs[i], i % 2 == 0 ? 0f : 0.25f, 0);
                figure.FlipX = i >= 2;
                figures.Add(figure);
            }

            var controller = new SceneObject("Lobby").AddComponent<Lobby.LobbyController>();
            controller.IntroSong = GameAudio.FromResource(GameAudioContent.LobbyMusic, loop: true);
            controller.TitleLogo = logo.Transform;
            controller.DollsGroup = dolls.Transform;
            controller.Dolls.AddRange(figures);
        }

        /// <summary>The dolls' scale: the rig stands about 2.6 units tall, as they stand in a room's front row.</summary>
        public const float DollScale = 1.2f;
        public const float DollsY = -3.4f;
        private static readonly float[] DollXs = { -3.3f, -1.1f, 1.1f, 3.3f };

        /// <summary>The lobby's soft backdrop under <paramref name="parent"/>, grown to cover the view on any screen.</summary>
        public static SpriteRenderer LobbyBackdrop(Transform? parent, Camera? camera)
        {
            var background = new SceneObject("Background", parent).AddComponent<SpriteRenderer>();
            background.Sprite = Sprites.Get("lobby/background");
            background.SortingOrder = -100;
            background.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
            var cover = background.SceneObject.AddComponent<CoverCameraView>();
            cover.Camera = camera;
            cover.ArtSize = BackdropArtSize;
            return background;
        }

        /// <summary>The backdrop's art size in world units (lobby/background is 1600 x 1000 px).</summary>
        public static readonly Vector2 BackdropArtSize = new(16f, 10f);
    }
}

namespace Glimmet.Game.Lobby
{
    /// <summary>Plays the title, music and a laugh, then asks for the city menu 5.5 s after the lobby starts.</summary>
    public class LobbyController : Behaviour
    {
        public GameAudio? IntroSong { get; set; }
        public Transform? TitleLogo { get; set; }
        public Transform? DollsGroup { get; set; }

        /// <summary>The dolls of the group: they idle, cheer once with the laugh and idle again.</summary>
        public List<SkeletonAnimation> Dolls { get; } = new();

        public const string CheerAnimation = "happy";

        protected override void OnStart()
        {
            if (DollsGroup != null) DollsGroup.LocalScale = new Vector3(0.9f, 0.9f, 0f);
            UIManager.Get?.ApplyNewState(UIStates.Lobby);
            IntroSong?.PlayAsMusic(1f);
            StartSequence(LobbySequence(true));
        }

        private IEnumerator LobbySequence(bool delay)
        {
            if (delay) yield return Wait.Seconds(0.5f);
            if (AudioManager.Get is { } audio) audio.PlaySound(audio.Expressions.GetRandomLaugh());
            foreach (var doll in Dolls)
            {
                if (doll.State is not { } state) continue;
                state.SetAnimation(0, CheerAnimation, false);
                state.AddAnimation(0, DollFigure.IdleAnimation, true, 0f);
            }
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
