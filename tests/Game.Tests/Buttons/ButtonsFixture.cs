using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Buttons;

/// <summary>
/// A headless world with one camera and a kept-alive root object carrying the managers the buttons and popups
/// talk to (animation host, settings, audio, interface states, popups with the framework templates, input routing).
/// </summary>
internal sealed class ButtonsFixture : IDisposable
{
    public const string PrivacyUrl = "https://example.org/privacy-policy/";

    private readonly List<string> _problems = new();

    public ButtonsFixture()
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            Catalog = new SceneCatalog().Add("Test", _ =>
            {
                var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
                camera.Transform.Position = new Vector3(0, 0, -10);
                camera.AddComponent<Camera>().OrthographicSize = 5f;
            }),
            Setup = world =>
            {
                AnimationCurveHelper.Register();
                GameAudioContent.Register(world);
            },
        });
        Host.Boot();
        Log.Logged += OnLogged;

        Root = new SceneObject("Main");
        Scenes.KeepAlive(Root);
        var main = Root.AddComponent<Main>();
        main.GameSettings = GameSettings.Parse($$"""
            { "GameName": "Test", "CrossPromoEnabled": false, "AdsEnabled": false, "TutorialEnabled": false,
              "SceneTransitionColor": "#FFFFFF", "MinLoadTime": 1, "PrivacyPolicyUrl": "{{PrivacyUrl}}" }
            """, "test settings");
        Settings = Root.AddComponent<UserSettingsManager>();
        Root.AddComponent<CodeAnimation>();
        Audio = Root.AddComponent<AudioManager>();
        UI = Root.AddComponent<UIManager>();
        foreach (var state in UIStates.AllStates) UI.States.Add(new UICoreManager.UIState(state));
        Popups = Root.AddComponent<PopupManager>();
        FrameworkPopups.Register(Popups);
        Input = Root.AddComponent<InputManager>();
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public UserSettingsManager Settings { get; }
    public AudioManager Audio { get; }
    public UIManager UI { get; }
    public PopupManager Popups { get; }
    public InputManager Input { get; }

    /// <summary>Warnings and errors logged since the fixture was made (headless sprites are placeholders: not counted).</summary>
    public IReadOnlyList<string> Problems => _problems;

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>A plain button on the given layer with a sprite-sized collider, built like the game's.</summary>
    public static AppDefaultButton Button(string name, Vector3 position, bool uiLayer = false) =>
        ButtonBuilder.Make(name, null, "ui/close", position, uiLayer: uiLayer);

    public void Press(SceneObject obj) { Host.PointerDown(Host.ScreenPointOf(obj.Transform.Position, obj.Layer)); Frames(1); }
    public void Release(SceneObject obj) { Host.PointerUp(Host.ScreenPointOf(obj.Transform.Position, obj.Layer)); Frames(1); }
    public void Release(Vector3 world) { Host.PointerUp(Host.ScreenPointOf(world)); Frames(1); }

    private void OnLogged(LogLevel level, string line)
    {
        if (level != LogLevel.Info && !line.StartsWith("Sprite \"", StringComparison.Ordinal)) _problems.Add(line);
    }

    public void Dispose()
    {
        Log.Logged -= OnLogged;
        Host.Dispose();
    }
}
