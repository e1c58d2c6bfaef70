using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.Paint;

/// <summary>The paint game's controller: starts the level's canvas and, when the last sticker is down, ends the game as a win.</summary>
public sealed class PaintController : Minigame
{
    public const float FinishSoundDelay = 0.25f;
    public const float ControlsOutDelay = 0.25f;
    public const float ControlsOutTime = 0.75f;
    public const float EndDelay = 2.3f;

    private Action? _endGame;

    public PaintManager? PaintManager { get; set; }
    public VirtualJoystick? VirtualJoystick { get; set; }
    /// <summary>Not read by the game.</summary>
    public Camera? WorldUICam { get; set; }
    public Transform? Joystick { get; set; }
    public Transform? DropButton { get; set; }
    public Transform? Notebook { get; set; }
    public SceneObject? FinishBackground { get; set; }
    /// <summary>The level played, set once the game has started.</summary>
    public int Level { get; private set; } = -1;

    protected override void OnCreate()
    {
        base.OnCreate();
        _endGame = EndGame;
        if (PaintManager != null) PaintManager.OnComplete.AddListener(_endGame);
        else Log.Error("<color=orange>PaintController</color>: no paint manager", this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        Level = DebugLevel >= 0 ? DebugLevel : SkillsManager.Get?.GetCurrentPlayingLevel(GameId.PAINT) ?? 0;
        PaintManager?.Prepare(Level);
    }

    protected override void OnDestroy()
    {
        if (PaintManager != null && _endGame != null) PaintManager.OnComplete.RemoveListener(_endGame);
        base.OnDestroy();
    }

    public void EndGame() => StartSequence(DelayedEndGame());

    /// <summary>Hides the interface, shrinks the controls away, shows the finish background and ends as a win.</summary>
    public IEnumerator DelayedEndGame()
    {
        UIManager.Get?.HideAll();
        VirtualJoystick?.Disable();
        yield return Wait.Seconds(FinishSoundDelay);
        AudioManager.Get?.PaintSounds.PaintFinish.Play();
        yield return Wait.Seconds(ControlsOutDelay);
        foreach (var t in new[] { StarsCounter?.Transform, IngameCurrencyView?.Transform, Joystick, DropButton, Notebook })
            t?.ScaleOut(ControlsOutTime, CodeAnimation.CurveType.OUT_BACK);
        FinishBackground?.SetActive(true);
        yield return Wait.Seconds(EndDelay);
        End(true);
    }

    /// <summary>Hides (or shows again) the joystick and the drop button, while the notebook is open.</summary>
    public void HideControlButtons(bool hide)
    {
        Joystick?.SceneObject.SetActive(!hide);
        DropButton?.SceneObject.SetActive(!hide);
    }
}
