using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skin;

namespace Glimmet.Game.Tests.City;

/// <summary>The fashion interior of the running game, entered from the street as a player would.</summary>
public sealed class ShippedInteriorTests : IDisposable
{
    private readonly GameInCity _game = new("inside");

    private HeadlessHost _host => _game.Host;

    public ShippedInteriorTests()
    {
        HeadlessGame.KeepRoomsQuiet();
        var city = Scenes.FindFirst<CityMenuController>()!;
        _host.Tap(city.GetBuildings()[0].GetEnterButton()!.SceneObject);
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled("FashionInterior"), 10f), "the interior never settled");
        _host.RunSeconds(1f);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_back_button_in_the_hud_corner_leads_back_to_the_city()
    {
        var back = Scenes.FindObject("Back Button")!;
        Assert.True(back.ActiveInHierarchy, "the interior shows no back button");
        _host.Tap(back);
        Assert.True(_host.RunUntil(HeadlessGame.CitySettled, 10f), "the city was not loaded");
    }

    [Fact]
    public void The_first_skin_popup_points_a_hand_of_button_size_at_the_free_second_skin()
    {
        Assert.False(Prefs.HasKey(FurnitureSkinPopup.TutorialPreference));
        // A young city, where the hint is given: only the fashion shop's own pieces are unlocked.
        foreach (var building in BuildingsManager.Get!.GetBuildingsData())
            if (building.ID != BuildingID.FASHION) foreach (var f in building.FurnitureList) f.State = FurnitureState.Locked;
        var piece = Scenes.FindAll<FurnitureView>().First(v => v.Info?.ID == "Mirror");
        // The room is wider than the view: bring the mirror into it first, as a player scrolls to it.
        var scroller = ScrollableScenario.Get!;
        scroller.ScrollScenario(-scroller.ContentX(piece.Transform.Position));
        _host.RunFrames(2);
        _host.Tap(piece.SceneObject);
        Assert.True(_host.RunUntil(() => PopupManager.Get!.IsPopupOpen<FurnitureSkinPopup>(), 2f), "no skin popup opened");
        var popup = PopupManager.Get!.GetPopup<FurnitureSkinPopup>()!;
        _host.RunSeconds(FurnitureSkinPopup.OpenTime + 0.2f);

        Assert.True(popup.IsInTutorialMode());
        var button = popup.Buttons[1];
        Assert.Equal(SkinButton.FreeText, button._textPrice!.Text);
        var hand = popup.TutorialHand!;
        Assert.True(hand.ActiveInHierarchy, "the hint hand is hidden");
        var figure = hand.GetComponentInChildren<SkeletonAnimation>()!;
        Assert.True(figure.IsActiveAndEnabled);
        Assert.Equal(Hand.ClickAnimation, hand.GetComponent<Hand>()!.LastGesture);

        // The fingertip rests on the button, and the hand is about as large as the button, in world units.
        var slot = button._button!.GetComponent<BoxCollider2D>()!;
        var tip = hand.Transform.Position;
        float buttonSize = slot.Size.X * button.Transform.LossyScale.X;
        var centre = button.Transform.Position;
        Assert.InRange(tip.X - centre.X, -buttonSize / 2f, buttonSize / 2f);
        Assert.InRange(tip.Y - centre.Y, -buttonSize / 2f, buttonSize / 2f);
        float handSize = hand.Transform.LossyScale.X * 1.3f; // the rig draws the hand 1.3 units wide
        Assert.InRange(handSize / buttonSize, 0.5f, 1.5f);

        // Taking the free skin hides the hand and ends the hint for good.
        button._button.OnClick.Invoke();
        Assert.False(hand.ActiveInHierarchy);
        Assert.True(Prefs.HasKey(FurnitureSkinPopup.TutorialPreference));
    }

    [Fact]
    public void The_resident_doll_speaks_when_lifted()
    {
        var doll = Scenes.FindAll<CharacterView>().First(v => v.Info?.CharacterType == CharacterType.Quirra);
        var said = new List<ExpressionType>();
        doll.VoiceLineSaid += said.Add;
        var lift = AudioClips.Find(GameAudioContent.VoicePath(VoiceKind.Doll, VoiceExpression.Lift))!;

        var at = _host.ScreenPointOf(doll.CenterPivot!.Position);
        _host.PointerDown(at);
        _host.RunFrames(1);
        _host.PointerMove(at + new Vector2(0f, -120f));
        _host.RunFrames(1);
        Assert.True(doll.IsBeingDragged, "the doll was not lifted");
        Assert.Equal([ExpressionType.LIFT], said);
        Assert.Contains(AudioManager.Get!.SceneObject.GetComponentsInChildren<AudioSource>(),
            s => s.SceneObject.Name == "AudioSource_" + lift.Name && s.IsPlaying);
        _host.PointerUp(at);
        _host.RunFrames(1);
    }
}
