using System.Collections;
using System.Globalization;
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game;

/// <summary>
/// The doll and pet gift boxes of an interior: one box per waiting gift of the character collection, beside the
/// last furniture box (or from the camera on), each opening into a random locked character of its kind or, when
/// none is left, diamonds. Also decides, a moment after the furniture pass, whether the characters collection
/// opens by itself.
/// </summary>
public sealed class InteriorGiftBoxes : IInteriorGiftBoxes
{
    public const float PresentTimerSeconds = 30f;
    public const float NextToFurnitureStep = 2.5f;
    public const float FromCameraStep = 2.75f;
    public const float MaxZJitter = 0.1f;
    public const int DiamondsWhenNoneLeft = 50;
    public const float CharacterScaleInTime = 0.4f;
    public const float JumpHeight = 1f;
    public const float JumpHalfTime = 0.25f;
    public const float PopupCheckDelay = 0.65f;
    public const int PopupMinDiamonds = 300;
    public const string AtAnyPointLog = "Putting doll present at any point because furniture is null, pos: ";

    public void AfterFurniturePass(BuildingInteriorController interior, FurniturePlacement? lastPresentSlot)
    {
        ArgumentNullException.ThrowIfNull(interior);
        var characters = CharactersManager.Get;
        if (characters != null)
        {
            var timers = characters.Settings.CharacterUnlockTimersEnabled;
            var presents = characters.GetCharactersToOpen();
            for (var i = 0; i < presents.Count; i++) PlaceBox(interior, lastPresentSlot, presents[i], i, timers);
            characters.SaveData();
            // The collection about to open by itself shows every purchasable character: their figures' sprites are
            // read with the room, behind the closed curtain, not one card a frame once the room shows.
            if (ShouldOpenCharactersPopup(Onboarding.Running, interior.DelayCharactersPopupAutoOpen,
                    CurrencyManager.Get?.GetCurrencyAmount(RewardsContent.Diamonds) ?? 0, characters.AllPurchasableCharsUnlocked()))
                foreach (var record in characters.GetPurchasableCharacters())
                    if (record.GetInfo() is { } info) CharacterTemplates.LoadSprites(info);
        }
        interior.StartSequence(CharactersPopupCheck(interior));
    }

    private static void PlaceBox(BuildingInteriorController interior, FurniturePlacement? lastSlot, PresentData present,
        int i, bool timers)
    {
        interior.DelayCharactersPopupAutoOpen = true;
        var template = present.CharacterType == CharacterType.Glimmet ? interior._dollsPresentTemplate : interior._petsPresentTemplate;
        if (template == null)
        {
            Log.Error("No gift box template for " + present.CharacterType + " gifts: the gift waits for another interior", interior);
            return;
        }
        var obj = template.Instantiate(interior.GetCharactersContainer());
        var box = obj.Transform;
        if (lastSlot != null)
        {
            box.Position = lastSlot.Transform.Position;
            box.SetLocalX(box.LocalPosition.X + NextToFurnitureStep * (i + 1));
        }
        else
        {
            box.LocalPosition = Vector3.Zero;
            var cameraX = Camera.Main?.Transform.Position.X ?? 0f;
            box.SetX(cameraX + FromCameraStep * i);
            Log.Info(AtAnyPointLog + cameraX.ToString(CultureInfo.InvariantCulture)
                     + (FromCameraStep * i).ToString(CultureInfo.InvariantCulture), interior);
        }
        box.SetLocalY(0f);
        box.SetLocalZ(Rng.Range(-MaxZJitter, MaxZJitter));

        var firstShow = present.State == PresentState.WaitingToShow;
        var controller = obj.GetComponent<PresentController>();
        controller?.FitToWorldScale(Interiors.RoomUIWorldScale);
        void Open() => OnBoxOpened(interior, box, present);
        if (timers)
        {
            if (firstShow) present.UnlockTimerInitTime = GiftBoxClock.Now;
            controller?.SetupPresent(Open, (int)PresentTimerSeconds, present.UnlockTimerInitTime, firstShow);
            present.State = PresentState.TimerInProgress;
        }
        else
        {
            present.State = PresentState.ReadyToOpen;
            controller?.SetupPresent(Open, 0, null, firstShow);
        }
    }

    /// <summary>A doll or pet box's last tap: a new character jumps out of it, or diamonds fly when none is left.</summary>
    private static void OnBoxOpened(BuildingInteriorController interior, Transform box, PresentData present)
    {
        var characters = CharactersManager.Get;
        if (characters == null) return;
        var record = characters.UnlockRandomCharacter(present.CharacterType);
        var info = record?.GetInfo();
        if (record == null || info?.CharacterTemplate == null)
        {
            if (record != null) Log.Error("Character " + record.ID + " has no template; the gift pays diamonds instead", interior);
            characters.RemovePresentFromList(present);
            CurrencyManager.Get?.AddCurrency(RewardsContent.Diamonds, DiamondsWhenNoneLeft, box.Position);
            return;
        }

        var scale = interior.GetCharactersScale(info);
        var view = CharacterTemplates.Build(info, box.Parent, scale);
        view.Transform.Position = box.Position;
        view.Transform.LocalRotation = Quaternion.Identity;
        view.OnRecentlyUnlocked();
        view.Setup(scale, record);
        interior.FitCharacter(view);
        view.Transform.ScaleIn(new Vector3(scale), CharacterScaleInTime, CurveType.OUT_BACK);
        view.Transform.MoveY(JumpHeight, JumpHalfTime, CurveType.OUT_QUAD);
        view.Transform.MoveY(0f, JumpHalfTime, CurveType.IN_QUAD, JumpHalfTime);

        if (view.SceneObject.GetComponent<IInteriorResident>() is { } resident)
        {
            interior.CharacterBehaviours.Add(resident);
            resident.SetActiveFurnitures(new List<FurnitureView>(interior.UnlockedFurnitureList));
            resident.SetSelfData(record);
        }
        record.State = ProgressState.Unlocked;
        characters.RemovePresentFromList(present);
        AudioManager.Get?.Expressions.PlayGenericEmotion(info.CharacterType, ExpressionType.LANDING, info);
    }

    /// <summary>
    /// Whether the characters collection opens by itself: no onboarding, no gift box shown in this visit, enough
    /// diamonds for a character and something left to buy.
    /// </summary>
    public static bool ShouldOpenCharactersPopup(bool onboarding, bool giftBoxShown, int diamonds, bool allPurchasableUnlocked) =>
        !onboarding && !giftBoxShown && diamonds >= PopupMinDiamonds && !allPurchasableUnlocked;

    private static IEnumerator CharactersPopupCheck(BuildingInteriorController interior)
    {
        yield return Wait.Seconds(PopupCheckDelay);
        var characters = CharactersManager.Get;
        var diamonds = CurrencyManager.Get?.GetCurrencyAmount(RewardsContent.Diamonds) ?? 0;
        if (!ShouldOpenCharactersPopup(Onboarding.Running, interior.DelayCharactersPopupAutoOpen, diamonds,
                characters?.AllPurchasableCharsUnlocked() ?? true))
            yield break;
        UIServices.Menus("opening the character collection by itself")?.OpenCharacters();
    }
}
