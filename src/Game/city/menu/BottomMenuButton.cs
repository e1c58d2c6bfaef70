/*
 * Shows one building in the row and reacts to its press. Setup picks the look from the building
 * and its progress at that moment, and hooks up the click. OnPress reads the progress again, so a
 * button set up as locked enters the building once it has opened, without another Setup. Unlock is
 * animation only and changes no progress.
 */
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game;

/// <summary>
/// One building of the row: the current building's plain icon, disabled; any other building's framed icon that
/// takes the child there, or, while it is locked, opens the game selection that unlocks more of the city.
/// </summary>
public class BottomMenuButton : Behaviour
{
    public BuildingInfo? _buildingInfo { get; set; }
    public SpriteRenderer? _buildingImage { get; set; }
    public AppDefaultButton? _selfButton { get; set; }
    public SceneObject? _lockIcon { get; set; }
    public SceneObject? _emojiIcon { get; set; }
    public SceneObject? _shadow { get; set; }

    /// <summary>
    /// Kept in a field so that RemoveListener gets the same delegate that AddListener got.
    /// </summary>
    private readonly Action _onPress;
    /// <summary>
    /// Set once the click is hooked up: a repeated Setup adds no second listener, and OnDestroy
    /// knows whether there is one to remove.
    /// </summary>
    private bool _listening;

    public BottomMenuButton()
    {
        _onPress = OnPress;
    }

    /// <summary>Whether <paramref name="info"/> is the building whose interior is the active scene.</summary>
    public static bool IsActiveBuilding(BuildingInfo info) =>
        info.HasInterior && string.Equals(Scenes.ActiveScene.Name, info.BuildingScene, StringComparison.Ordinal);

    public void Setup(BuildingInfo info, bool showEmoji)
    {
        ArgumentNullException.ThrowIfNull(info);
        _buildingInfo = info;
        if (!info.HasInterior)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (IsActiveBuilding(info))
        {
            SetImage(info.SimplifiedIcon);
            _selfButton?.Enable(false);
            _shadow?.SetActive(false);
            _lockIcon?.SetActive(false);
            _emojiIcon?.SetActive(false);
            return;
        }
        SetImage(info.SimplifiedFramedIcon);
        if (_selfButton != null && !_listening)
        {
            _selfButton.OnClick.AddListener(_onPress);
            _listening = true;
        }
        // A missing manager or missing building data fails the pattern too, so the button then
        // shows its lock and no heart.
        var unlocked = BuildingsManager.Get?.GetBuildingData(info.ID) is { State: ProgressState.Unlocked };
        _lockIcon?.SetActive(!unlocked);
        _emojiIcon?.SetActive(unlocked && showEmoji);
    }

    private void SetImage(string? path)
    {
        if (_buildingImage == null) return;
        // Without a path the image keeps the sprite it had.
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"Building {_buildingInfo?.ID} has no icon for the building row");
            return;
        }
        _buildingImage.Sprite = Sprites.Get(path);
    }

    public BuildingID GetID() => _buildingInfo?.ID ?? BuildingID.None;

    public void DisableButton() => _selfButton?.Enable(false);

    /// <summary>The lock scales away while the button settles back to its size.</summary>
    public void Unlock()
    {
        if (_lockIcon != null)
        {
            // The callback captures this local, so it switches off the icon that was animated even
            // if the property changes meanwhile.
            var icon = _lockIcon;
            icon.Transform.ScaleOut(0.25f, CurveType.OUT_BACK, onComplete: () => icon.SetActive(false));
        }
        // The wait outlasts the lock's 0.25 s. Counted from the start of the row's 0.25 s growth,
        // the button is back at size 1 after 0.25 + 0.5 + 0.25 = 1 s.
        Transform.Scale(Vector3.One, 0.25f, CurveType.IN_BACK, delay: 0.5f);
    }

    public void OnPress()
    {
        var info = _buildingInfo;
        if (info == null || IsActiveBuilding(info)) return;
        if (!info.HasInterior)
        {
            Log.Error("This building still doesn't have a linked scene");
            return;
        }
        // Missing manager or data counts as locked, which leads to the game selection below.
        var state = BuildingsManager.Get?.GetBuildingData(info.ID)?.State ?? ProgressState.Locked;
        if (state is ProgressState.InProgress or ProgressState.Unlocked)
        {
            ScenesManager.Get.LoadScene(info.BuildingScene);
            return;
        }
        UIServices.Menus("opening the game selection for a locked building")?.OpenGameSelection();
    }

    protected override void OnDestroy()
    {
        if (_listening && _selfButton != null) _selfButton.OnClick.RemoveListener(_onPress);
        base.OnDestroy();
    }
}
