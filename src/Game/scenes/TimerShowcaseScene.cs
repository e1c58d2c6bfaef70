using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene for the clocks: a timer bar counting down whose skip button opens the skip-time popup (each
/// press shows the next kind of skip), and a button that brings up the full-screen countdown with its play button.
/// Keys 1 and 2 open the popup and the countdown at run time; the "Skip" variant opens the popup at start.
/// </summary>
public static class TimerShowcaseScene
{
    public const string Name = "TimerShowcase";
    public const int BarSeconds = 30;

    public static void Build(Scene scene) => Build(scene, openSkipPopup: false);

    public static void Build(Scene scene, bool openSkipPopup)
    {
        Interface.CreateSceneCamera(Color.FromHex("#E8F7F0"));
        // Started on its own, the scene makes the root object (popups, interface camera) itself.
        if (Main.Get == null) Main.Build(null);

        var title = new SceneObject("Title").AddComponent<TextRenderer>();
        title.Transform.Position = new Vector3(0f, 3.9f, 0f);
        title.Text = "Timer Showcase";
        title.FontSize = 0.55f;
        title.Color = Color.FromHex("#4B2A5C");
        title.SortingLayer = GameSortingLayers.GameFront;

        var bar = TimerBar.Build(null);
        bar.Transform.Position = new Vector3(-3f, 1.2f, 0f);
        bar.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);

        var countDown = FullScreenCountDown.Build(null);

        var start = ButtonBuilder.Make("Count Down Button", null, "ui/button", new Vector3(3.5f, 1.2f, 0f), 0.8f, 3, uiLayer: false);
        if (start.ButtonParent is { ChildCount: > 0 } visual && visual.GetChild(0).GetComponent<SpriteRenderer>() is { } art)
            art.SortingLayer = GameSortingLayers.GameFront;
        ButtonBuilder.Label(start, "3 2 1", 0.4f, Color.FromHex("#4B2A5C"));

        var driver = new SceneObject("Timer Showcase").AddComponent<TimerShowcase>();
        driver.Bar = bar;
        driver.CountDown = countDown;
        driver.OpenSkipPopupOnStart = openSkipPopup;
        start.OnClick.AddPersistentListener(driver.ShowCountDown);
        if (countDown.Overlay?.PlayButton is { } play) play.OnClick.AddPersistentListener(driver.Play);
    }
}

/// <summary>Runs the showcase: restarts the bar when it ends and opens the skip popup from its skip button.</summary>
public class TimerShowcase : Behaviour
{
    private SkipTimePopupController.SkipType _nextType;

    public TimerBar? Bar { get; set; }
    public FullScreenCountDown? CountDown { get; set; }
    public bool OpenSkipPopupOnStart { get; set; }

    /// <summary>Times the countdown finished.</summary>
    public int CountDownsEnded { get; private set; }

    protected override void OnStart()
    {
        if (Bar == null) return;
        Bar.OnSkipTimePressEvent.AddListener(OpenSkipPopup);
        Bar.OnCollectReward = _ => Restart();
        Restart();
        if (OpenSkipPopupOnStart) OpenSkipPopup();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.D1)) OpenSkipPopup();
        if (Input.GetKeyDown(Key.D2)) ShowCountDown();
    }

    /// <summary>Opens the skip-time popup for the bar, one kind of skip after the other.</summary>
    public void OpenSkipPopup()
    {
        if (Bar == null || PopupManager.Get is not { } popups || popups.IsPopupOpen<SkipTimePopupController>()) return;
        var popup = popups.Open<SkipTimePopupController>();
        if (popup == null) return;
        var bar = Bar;
        bar.BlockTimerInteraction = true;
        popup.Setup(() => { bar.BlockTimerInteraction = false; bar.OnSuccessfulSkipTime(); }, _nextType,
            () => bar.BlockTimerInteraction = false, bar);
        _nextType = (SkipTimePopupController.SkipType)(((int)_nextType + 1) % 4);
    }

    public void ShowCountDown() => CountDown?.Show();

    /// <summary>The play button: the overlay goes and the items count down.</summary>
    public void Play()
    {
        if (CountDown == null) return;
        CountDown.Overlay?.Hide();
        CountDown.StartCountDown(0, () => CountDownsEnded++);
    }

    private void Restart()
    {
        if (Bar == null) return;
        Bar.StopTimer();
        Bar.StartTimer(TimerShowcaseScene.BarSeconds);
    }
}
