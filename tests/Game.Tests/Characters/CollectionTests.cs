/*
 * Plays the character collection in a headless game that saves into a temporary folder of its own.
 * The constructor starts the game and reaches the city; a test then sets character states and
 * diamonds through the static managers, usually enters a room or reloads the street, and opens the
 * popup by a tap on the HUD. The order matters: the room and the street pick their characters when
 * they are built, so a state set later changes what a card offers but not who stands there.
 * Purchases are checked in several places at once, such as the wallet, the saved records, the
 * card's buttons and the scene.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Characters;

/// <summary>The character collection of the running game, opened from the HUD and tapped as a child would.</summary>
public sealed class CollectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so twelve digits of a fresh
    /// GUID keep the saves of one case out of the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-collection-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// A List is not thread-safe, so both the handler that writes it and the test that reads it
    /// take a lock on the list itself.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly HeadlessHost _host;

    public CollectionTests()
    {
        // Subscribed before the game starts, so that messages logged while it starts are collected
        // too.
        Log.Logged += OnLogged;
        _host = HeadlessGame.Start(_folder);
        HeadlessGame.ReachCity(_host);
    }

    private void OnLogged(LogLevel level, string text)
    {
        lock (_log) _log.Add(level + ": " + text);
    }

    public void Dispose()
    {
        // The host goes first, with the log handler still attached and the folder still there for
        // whatever shutting down needs; only then is the folder deleted.
        _host.Dispose();
        Log.Logged -= OnLogged;
        // IOException covers a file still in use and also a folder that does not exist, since
        // DirectoryNotFoundException derives from it. A failed clean-up of that kind does not fail
        // the test; other exceptions still do.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static CharactersManager Characters => CharactersManager.Get!;
    private static CurrencyManager Wallet => CurrencyManager.Get!;
    private static int Diamonds => Wallet.GetCurrencyAmount(RewardsContent.Diamonds);

    /// <summary>
    /// The wallet is changed by a difference, so the wanted total is turned into one: with 499
    /// held, a target of 500 adds 1, and from 5000 a target of 300 adds -4700.
    /// </summary>
    private static void SetDiamonds(int amount) => Wallet.AddCurrency(RewardsContent.Diamonds, amount - Diamonds);

    private static void SetState(string id, ProgressState state)
    {
        // The record is changed in place and then saved. No scene is rebuilt by this, so call it
        // before EnterBurger or BackToCity when the character has to stand there.
        Characters.GetCharacterData(id)!.State = state;
        Characters.SaveData();
    }

    private static SceneObject CharactersButton() =>
        Main.Get!.Transform.Find("HUD/" + CollectionNames.CharactersButton)!.SceneObject;

    private BuildingInteriorController EnterBurger()
    {
        // The scene is loaded directly, without a tap on the building. The ten seconds are a limit
        // for the wait, and the controller may only be looked up once the scene has settled.
        ScenesManager.Get.LoadScene("BurgerInterior");
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled("BurgerInterior"), 10f), "the interior never settled");
        return Scenes.FindFirst<BuildingInteriorController>()!;
    }

    private void BackToCity()
    {
        // Also used while already in the city: loading it again makes the street choose its
        // characters from the current states.
        ScenesManager.Get.LoadScene(ScenesManager.CityMenu);
        Assert.True(_host.RunUntil(HeadlessGame.CitySettled, 10f), "the city never settled");
    }

    /// <summary>Taps the HUD's characters button and waits until every card exists and the popup is fully open.</summary>
    private CharactersPopupController Open()
    {
        _host.Tap(CharactersButton());
        // The popup has to be registered as soon as the tap is done; only its opening may take
        // time. The cast at the end gives the tests access to the cards, which they could not
        // reach through the interface alone.
        var collection = Registry.Get<ICharacterCollection>();
        Assert.NotNull(collection);
        Assert.True(_host.RunUntil(() => collection!.IsFullOpened, 5f), "the collection never opened fully");
        return (CharactersPopupController)collection!;
    }

    /// <summary>
    /// Single also checks the row: it throws when no card, or more than one, carries the ID.
    /// </summary>
    private static CharacterPanelView Card(CharactersPopupController popup, string id) => popup.Cards.Single(c => c.Data!.ID == id);

    /// <summary>Swipes the row leftwards until the card stands inside the view.</summary>
    private void BringIntoView(CharacterPanelView card)
    {
        // Twelve swipes are the limit. If the card is still outside after them the loop ends
        // without an error, so a test for which this matters has to check the position itself.
        for (var i = 0; i < 12; i++)
        {
            var p = _host.ScreenPointOf(card.Transform.Position, card.SceneObject.Layer);
            // The screen is 1280 wide, so this leaves a margin of 150 on both sides. A card at x
            // 1300 is fetched by a swipe from 900 to 380, one at x 100 by the opposite swipe.
            if (p.X > 150f && p.X < 1130f) break;
            var left = p.X >= 1130f;
            _host.Drag(new Vector2(left ? 900f : 380f, 360f), new Vector2(left ? 380f : 900f, 360f), 0.3f);
            // Gives the row time to come to rest; the next round would otherwise measure a card
            // that is still moving.
            _host.RunSeconds(1.2f);
        }
    }

    /// <summary>A screen point below the band of cards, over the scene.</summary>
    private Vector2 Outside()
    {
        var camera = Camera.Main!;
        // OrthographicSize is half the height of the view, so 0.9 of it lies just above the lower
        // edge: a size of 5 would give a point 4.5 units below the centre.
        var world = camera.Transform.Position + new Vector3(0f, -camera.OrthographicSize * 0.9f, 10f);
        return _host.ScreenPointOf(world);
    }

    private static bool Shows(AppDefaultButton? button) => CharacterPanelView.Shows(button);

    [Fact]
    public void Each_card_offers_what_its_state_and_unlock_modes_allow()
    {
        // Set before the room is entered, unlike Hoppy's state below. The popup is opened after
        // both, so the cards are built from the final states.
        SetState("Biscuit", ProgressState.InProgress);
        var interior = EnterBurger();
        // Owned after the room was built: not among its characters.
        SetState("Hoppy", ProgressState.Unlocked);
        var popup = Open();

        // id: buy, play-games, place, look, star, price, locked background
        var table = new (string Id, bool Buy, bool Play, bool Place, bool Look, bool Star, int Price, bool LockedArt)[]
        {
            ("Ava", false, true, false, false, false, 300, true),       // Games only
            ("Lily", true, false, false, false, false, 300, true),      // Games + Currency
            ("Ruby", true, false, false, false, false, 300, true),      // Currency only
            ("Sunny", true, false, false, false, false, 500, true),     // Vip
            ("Celeste", true, false, false, false, false, 600, true),   // SuperVIP
            ("Biscuit", false, false, false, false, false, -1, true),   // InProgress
            ("Mila", false, false, false, true, true, -1, false),       // owned, in the room
            ("Hoppy", false, false, true, false, true, -1, false),      // owned, not in the room
        };
        foreach (var row in table)
        {
            var card = Card(popup, row.Id);
            Assert.True(row.Buy == Shows(card._buyButton), row.Id + " buy");
            Assert.True(row.Play == Shows(card._playGamesButton), row.Id + " play-games");
            Assert.True(row.Place == Shows(card._placeButton), row.Id + " place");
            Assert.True(row.Look == Shows(card._lookButton), row.Id + " look");
            Assert.True(row.Star == card._decorationStar!.SceneObject.ActiveSelf, row.Id + " star");
            // A price of -1 marks a row without a price check; those characters are owned or in
            // progress and have no buy button.
            if (row.Price > 0)
            {
                Assert.Equal(row.Price, card.Price);
                Assert.Equal(row.Price.ToString(), card._priceLabel!.Text);
            }
            Assert.Same(row.LockedArt ? card.LockedSprite : card.UnlockedSprite, card._selfRenderer!.Sprite);
        }

        // The pose is read from track 0 of the figure's skeleton, one card for each tier: Sunny
        // for Vip, Celeste for SuperVIP and Ava for Normal.
        Assert.Equal(CharacterPanelView.VipPose, Card(popup, "Sunny").Figure!.SkeletonAnimation!.State!.GetCurrent(0)!.Animation.Name);
        Assert.Equal(CharacterPanelView.SuperVipPose, Card(popup, "Celeste").Figure!.SkeletonAnimation!.State!.GetCurrent(0)!.Animation.Name);
        Assert.Equal(CharacterPanelView.NormalPose, Card(popup, "Ava").Figure!.SkeletonAnimation!.State!.GetCurrent(0)!.Animation.Name);
        Assert.True(Card(popup, "Sunny")._titleBGRenderer!.SceneObject.ActiveSelf);
        Assert.False(Card(popup, "Lily")._titleBGRenderer!.SceneObject.ActiveSelf);

        // The Normal cards take the three background pairs in turn, whatever tier the cards between them have.
        var normal = CollectionTemplates.NormalBackgrounds.Select(n => Sprites.Get(CollectionTemplates.Art + n)).ToArray();
        // The index counts the cards of other tiers as well. With three pairs the card at position
        // 4 must have pair 4 % 3 = 1, even if the card before it is a Vip and is skipped by the
        // check.
        for (var i = 0; i < popup.Cards.Count; i++)
            if (popup.Cards[i].Info!.CharacterTier == CharacterTier.Normal)
                Assert.Same(normal[i % normal.Length], popup.Cards[i].UnlockedSprite);
        Assert.Equal(UIStates.CharactersPopup, UIManager.Get!.CurrentState);
        // The popup has its own interface state and remembers the one it was opened from, which is
        // the state expected again after it closes.
        Assert.Equal(UIStates.BuildingInterior, popup.AnchorState);
        // Confirms what Mila's row in the table rests on: her card offers look because she stands
        // in this room.
        Assert.Contains(interior.Characters, v => v.SelfData?.ID == "Mila");
    }

    /// <summary>
    /// Tries both sides of Sunny's price of 500. With 499 the tap must leave the state, the wallet
    /// and the button as they were; with 500 the purchase goes through and 0 remains.
    /// </summary>
    [Fact]
    public void A_vip_bought_with_exactly_its_price_leaves_nothing_and_jumps_into_the_room()
    {
        var interior = EnterBurger();
        SetDiamonds(499);
        var popup = Open();
        var bought = new List<string>();
        // Attached before the first tap, so the single entry expected below also shows that the
        // refused tap raised nothing.
        popup.CharacterPurchased.AddListener(bought.Add);
        var sunny = Card(popup, "Sunny");
        BringIntoView(sunny);

        var at = _host.ScreenPointOf(sunny._buyButton!.Transform.Position, sunny._buyButton.SceneObject.Layer);
        // A tap beyond the screen would hit nothing, and the checks for a refused purchase would
        // then pass for the wrong reason.
        Assert.True(at.X is > 0f and < 1280f, "the buy button is off the screen at " + at);
        _host.Tap(sunny._buyButton!.SceneObject);
        Assert.Equal(ProgressState.Locked, Characters.GetCharacterData("Sunny")!.State);
        Assert.Equal(499, Diamonds);
        Assert.True(Shows(sunny._buyButton));

        SetDiamonds(500);
        _host.Tap(sunny._buyButton!.SceneObject);
        Assert.Equal(0, Diamonds);
        Assert.Equal(["Sunny"], bought);
        // Loaded again through the DataManager instead of asking the CharactersManager, so the
        // purchase must already have been saved at this point.
        Assert.Equal(ProgressState.Unlocked, DataManager.LoadData<CharactersData>(DataPath.Characters)!.CharacterDataList.Single(c => c.ID == "Sunny").State);
        Assert.True(Shows(sunny._lookButton));
        Assert.False(Shows(sunny._buyButton));
        // She belongs to the room from the moment of the purchase, although she is still counted
        // as in the air.
        var clone = interior.Characters.Single(v => v.SelfData?.ID == "Sunny");
        Assert.Equal(1, popup.CharactersInAir);

        // Once the jump is over she must have taken on everything the room gives its characters:
        // local height 0, the Character layer, the BuildingContent sorting layer and the room's
        // own scale.
        _host.RunSeconds(CharactersPopupController.JumpTime + 0.1f);
        Assert.Equal(0, popup.CharactersInAir);
        Assert.Equal(0f, clone.Transform.LocalPosition.Y, 3);
        Assert.Equal(Layers.NameToLayer(GameLayers.Character), clone.SceneObject.Layer);
        Assert.Equal(GameSortingLayers.BuildingContent, clone._sortingGroup!.SortingLayer);
        Assert.Equal(interior.GetCharactersScale(clone.Info), clone.Transform.LocalScale.X, 3);
        // Landing is not yet the end: her state machine is only expected to run after AliveDelay
        // has passed as well.
        _host.RunSeconds(CharactersPopupController.AliveDelay + 0.1f);
        Assert.True(clone.StateMachine!.Enabled);
    }

    /// <summary>The burger bar with eight owned characters and its resident.</summary>
    private BuildingInteriorController EnterAFullBurger()
    {
        // Enough characters to fill the room. They are unlocked before entering, so the room
        // starts with nine and the next one has to displace somebody.
        foreach (var id in new[] { "Biscuit", "Lily", "Whiskers", "Ava", "Hoppy", "Ruby", "Iris" }) SetState(id, ProgressState.Unlocked);
        return EnterBurger();
    }

    /// <summary>Buys Sunny in the collection; returns the popup and the one character that left the room for her.</summary>
    private (CharactersPopupController Popup, CharacterView Left) BuySunnyAsTheTenth(BuildingInteriorController interior)
    {
        SetDiamonds(500);
        var popup = Open();
        var sunny = Card(popup, "Sunny");
        BringIntoView(sunny);
        // A copy, because the purchase changes who is in the room and the comparison below needs
        // the characters from before it.
        var before = interior.Characters.ToList();
        _host.Tap(sunny._buyButton!.SceneObject);
        // Assert.Single returns the one match and fails if nobody left or if more than one did.
        return (popup, Assert.Single(before, v => !interior.Characters.Contains(v)));
    }

    [Fact]
    public void A_tenth_character_sends_the_first_free_one_away_and_its_card_offers_place_again()
    {
        var interior = EnterAFullBurger();
        Assert.Equal(9, interior.Characters.Count); // eight owned and the resident
        var (popup, left) = BuySunnyAsTheTenth(interior);
        Assert.False(left.SceneObject.ActiveSelf);
        // Hiding her is not enough: a character that has left may not go on holding a request.
        Assert.Null(left.SceneObject.GetComponent<CharacterBuildingBehaviour>()!.ActiveRequest);
        Assert.NotEqual(CharacterType.Quirra, left.Info!.CharacterType);
        // Nine again, since Sunny came in and one went out.
        Assert.Equal(9, interior.Characters.Count);
        // The popup has stayed open, so the card must follow the room without being built anew:
        // she is still owned but no longer inside, which turns look into place.
        var card = Card(popup, left.SelfData!.ID);
        Assert.True(Shows(card._placeButton));
        Assert.False(Shows(card._lookButton));
    }

    [Fact]
    public void A_tenth_character_never_sends_away_a_character_playing_with_another()
    {
        var interior = EnterAFullBurger();
        _host.RunSeconds(0.5f);
        // Repeats the conditions for being sent away: not a Quirra, no request, no prop request
        // and no interaction. It has to agree with the game's own choice, otherwise the pair below
        // would protect a character that was in no danger. A character without the behaviour
        // component does not count as free.
        static bool Free(CharacterView v) => v.Info!.CharacterType != CharacterType.Quirra
            && v.SceneObject.GetComponent<CharacterBuildingBehaviour>() is { } b && !b.HasRequest() && !b.HasPropRequest() && !b.IsInteracting;
        // The first free character (the one a tenth would send away) plays with a free doll, as after a drop onto her.
        var first = interior.Characters.First(Free);
        var doll = interior.Characters.First(v => v != first && Free(v) && v.Info!.CharacterType == CharacterType.Glimmet);
        var free = new List<CharacterView> { first, doll };
        // Starts the pair directly, without a drag, and returns whether the two found an
        // interaction to play.
        Assert.True(first.SceneObject.GetComponent<CharacterBuildingBehaviour>()!.CheckForOtherCharacters(
            doll.SceneObject.GetComponent<CharacterBuildingBehaviour>()!), "no pair for the two");
        _host.RunFrames(3);
        Assert.All(free, v => Assert.True(v.IsInteractingWithOtherCharacters(), v.SceneObject.Name + " is not paired"));

        var (_, left) = BuySunnyAsTheTenth(interior);
        Assert.DoesNotContain(left, free);
        // It is not enough that neither was the one who left; both must also still be active and
        // listed in the room.
        Assert.All(free, v => Assert.True(v.SceneObject.ActiveSelf && interior.Characters.Contains(v)));
    }

    [Fact]
    public void An_outside_tap_while_a_bought_doll_jumps_hides_the_popup_only_after_she_landed()
    {
        EnterBurger();
        var popup = Open();
        var lily = Card(popup, "Lily");
        BringIntoView(lily);
        _host.Tap(lily._buyButton!.SceneObject);
        Assert.Equal(1, popup.CharactersInAir);

        // Neither tap may close the popup during the jump. No further tap follows, so the popup
        // has to remember the wish and start to hide by itself once CharactersInAir is back at 0.
        _host.Tap(Outside());
        _host.Tap(Outside());
        _host.RunSeconds(0.3f);
        Assert.True(popup.IsOpen);
        Assert.False(popup.IsBeingClosed());

        Assert.True(_host.RunUntil(() => popup.IsBeingClosed(), 2f), "the popup never started to hide");
        Assert.Equal(0, popup.CharactersInAir);
        Assert.True(_host.RunUntil(() => Registry.Get<ICharacterCollection>() == null, 2f), "the popup never went away");
        Assert.Equal(UIStates.BuildingInterior, UIManager.Get!.CurrentState);
        // Input must be usable again after both the purchase and the closing.
        Assert.True(InputManager.Get!.IsInputEnabled);
    }

    [Fact]
    public void In_tutorial_mode_only_the_fourth_card_answers_and_outside_taps_do_nothing()
    {
        EnterBurger();
        // With 1000 diamonds Lily's price of 300 is covered, and the 700 left at the end show that
        // she was the only purchase.
        SetDiamonds(1000);
        var popup = Open();
        ICharacterCollection collection = popup;
        collection.SetTutorialMode(true);
        _host.RunFrames(2);
        Assert.Same(Card(popup, "Lily")._buyButton, collection.GetTutorialDollButton());

        _host.Tap(Card(popup, "Biscuit")._buyButton!.SceneObject);
        Assert.Equal(ProgressState.Locked, Characters.GetCharacterData("Biscuit")!.State);
        _host.Tap(Outside());
        _host.RunSeconds(0.5f);
        Assert.False(popup.IsBeingClosed());
        // With the scroll off no card can be swiped into view, which is why BringIntoView is not
        // used here and Lily's button must be on the screen already.
        Assert.False(popup._scroll!.Enabled);

        string? bought = null;
        collection.CharacterPurchased.AddListener(id => bought = id);
        _host.Tap(collection.GetTutorialDollButton()!.SceneObject);
        Assert.Equal("Lily", bought);
        Assert.Equal(700, Diamonds);
    }

    [Fact]
    public void The_play_games_button_leaves_for_the_games_and_their_close_brings_the_collection_back()
    {
        EnterBurger();
        var popup = Open();
        var ava = Card(popup, "Ava");
        BringIntoView(ava);
        _host.Tap(ava._playGamesButton!.SceneObject);
        // Both must hold in the same moment: the games are open and the collection has left the
        // registry.
        Assert.True(_host.RunUntil(() => PopupManager.Get!.IsPopupOpen<PlayGamesPopupController>()
                                         && Registry.Get<ICharacterCollection>() == null, 3f));

        var games = PopupManager.Get!.GetPopup<PlayGamesPopupController>()!;
        _host.RunSeconds(1.2f);
        games.HideAnimated();
        // The pattern is false for null too, so the wait covers the time in which no collection is
        // registered. Nothing taps the HUD here; closing the games alone has to bring it back.
        Assert.True(_host.RunUntil(() => Registry.Get<ICharacterCollection>() is { IsOpen: true }, 3f), "the collection did not come back");
    }

    [Fact]
    public void On_the_street_the_first_five_owned_characters_walk_apart_and_their_cards_offer_look()
    {
        foreach (var id in new[] { "Lily", "Hoppy", "Ruby", "Iris" }) SetState(id, ProgressState.Unlocked);
        BackToCity();
        var street = Scenes.FindFirst<CityCharactersController>()!;
        var owned = Characters.GetUnlockedCharactersData().Select(c => c.ID).ToList();
        // The four unlocked above join those owned from the start. Seven leave at least two beyond
        // the five on the street, among which the sixth is looked for below.
        Assert.True(owned.Count >= 7);
        // Compares the order as well as the members: the street takes the first five in the order
        // of the records.
        Assert.Equal(owned.Take(5), street.Characters.Select(v => v.SelfData!.ID));
        var xs = street.UsedXPositions;
        // Starting j after i visits each pair once; five characters give ten comparisons.
        for (var i = 0; i < xs.Count; i++)
        for (var j = i + 1; j < xs.Count; j++)
            Assert.True(MathF.Abs(xs[i] - xs[j]) >= 0.5f, $"characters {i} and {j} stand {MathF.Abs(xs[i] - xs[j])} apart");
        // The x scale is negative for a mirrored figure, so only its size is compared.
        Assert.All(street.Characters, v => Assert.Equal(0.45f, MathF.Abs(v.Transform.LocalScale.X), 3));
        Assert.All(xs, x => Assert.InRange(x, street._minXSpawn, street._maxXSpawn));

        var popup = Open();
        foreach (var id in owned.Take(5).Where(id => Characters.GetCharacterInfo(id)!.CharacterType != CharacterType.Quirra))
            Assert.True(Shows(Card(popup, id)._lookButton), id + " stands on the street");
        var sixth = owned.Skip(5).First(id => Characters.GetCharacterInfo(id)!.CharacterType != CharacterType.Quirra);
        Assert.True(Shows(Card(popup, sixth)._placeButton), sixth + " is not on the street");

        // Look: the street camera goes to her at once, as far as the street reaches.
        var drag = CameraDrag.Instance!;
        var mila = street.Characters.Single(v => v.SelfData!.ID == "Mila");
        _host.Tap(Card(popup, "Mila")._lookButton!.SceneObject);
        // Read right after the tap, without waiting. If she stood at 12 and the camera could only
        // go to 10, then 10 would be expected.
        Assert.Equal(Math.Clamp(mila.Transform.LocalPosition.X, drag.MinX, drag.MaxX), drag.Cam!.Transform.Position.X, 1);
    }

    [Fact]
    public void Look_scrolls_the_room_to_the_character()
    {
        var interior = EnterBurger();
        var popup = Open();
        var scroll = interior.Scroller!;
        var zoe = interior.Characters.Single(v => v.SelfData?.ID == "Zoe");
        // Worked out before the tap, because the content moves afterwards. The sign turns round
        // since the content moves against the view: a character at content x 4 is centred by
        // content at -4.
        var target = -scroll.ContentX(zoe.Transform.Position);
        _host.Tap(Card(popup, "Zoe")._lookButton!.SceneObject);
        _host.RunSeconds(CharactersPopupController.LookScrollTime + 0.1f);
        // The right border is the lower limit and the left one the upper, as the content moves
        // left to show what is on the right. Math.Clamp throws if they are passed the other way
        // round.
        var expected = Math.Clamp(target, scroll.RightBorderLimit, scroll.LeftBorderLimit);
        Assert.Equal(expected, scroll._scrollContent!.LocalPosition.X, 1);
    }

    [Fact]
    public void A_doll_bought_on_the_street_jumps_onto_it_and_nothing_but_the_purchase_is_saved()
    {
        // No furniture request is made meanwhile, so the buildings' file only changes if the purchase writes it.
        Characters.Settings = new CharactersSettings { CharacterList = Characters.Settings.CharacterList, MaxSimultaneousRequests = 0 };
        var street = Scenes.FindFirst<CityCharactersController>()!;
        var buildings = Path.Combine(DataManager.FolderPath, DataPath.Buildings + DataManager.Extension);
        // A missing file counts as no bytes, so a purchase that creates the file with any content
        // is noticed as well as one that changes it.
        var before = File.Exists(buildings) ? File.ReadAllBytes(buildings) : [];
        var popup = Open();
        var lily = Card(popup, "Lily");
        BringIntoView(lily);
        _host.Tap(lily._buyButton!.SceneObject);
        _host.RunSeconds(CharactersPopupController.JumpTime + CharactersPopupController.AliveDelay + 0.2f);

        var view = street.Characters.Single(v => v.SelfData!.ID == "Lily");
        // After the landing she must hang below the street's own container, because that is where
        // the street keeps its characters.
        Assert.Same(street.GetCharactersContainer(), view.Transform.Parent);
        Assert.Equal(street.GetCharactersScale(), MathF.Abs(view.Transform.LocalScale.X), 3);
        Assert.True(view.StateMachine!.Enabled);
        // The wallet is not set in this test: the game starts with exactly the 300 diamonds that
        // Lily costs.
        Assert.Equal(0, Diamonds);
        Assert.Equal(ProgressState.Unlocked, DataManager.LoadData<CharactersData>(DataPath.Characters)!.CharacterDataList.Single(c => c.ID == "Lily").State);
        Assert.Equal(before, File.Exists(buildings) ? File.ReadAllBytes(buildings) : []);
        Assert.True(Shows(lily._lookButton));
    }

    [Fact]
    public void With_nobody_owned_the_street_is_empty()
    {
        // Also locks the characters owned from the start. The city is loaded again afterwards, and
        // an empty list of characters is the expected result.
        foreach (var c in Characters.CharactersData.CharacterDataList) c.State = ProgressState.Locked;
        Characters.SaveData();
        BackToCity();
        Assert.Empty(Scenes.FindFirst<CityCharactersController>()!.Characters);
    }

    [Fact]
    public void The_badge_shows_with_enough_diamonds_and_a_vip_doll_to_get_and_never_over_the_collection()
    {
        var badge = CharactersButton().GetComponent<MoneyExclamationCondition>()!;
        var met = 0;
        badge.OnConditionMet.AddListener(() => met++);
        // 299 and 300 are the two sides of the limit. The third row shows that money alone is not
        // enough: with the three VIPs owned even 5000 diamonds leave the badge hidden.
        var table = new (int Diamonds, bool VipsOwned, bool Shown)[]
        {
            (299, false, false), (300, false, true), (5000, true, false),
        };
        foreach (var row in table)
        {
            foreach (var id in new[] { "Sunny", "Skye", "Aurora" })
                Characters.GetCharacterData(id)!.State = row.VipsOwned ? ProgressState.Unlocked : ProgressState.Locked;
            SetDiamonds(row.Diamonds);
            // The badge looks at the wallet at intervals, so a little more than one interval has
            // to pass before the result can be read.
            _host.RunSeconds(MoneyExclamationCondition.CheckInterval + 0.02f);
            Assert.True(row.Shown == badge.IsShown, $"{row.Diamonds} diamonds, VIPs owned {row.VipsOwned}");
        }

        // Shown again: raised once when it appears, not at every check.
        foreach (var id in new[] { "Sunny", "Skye", "Aurora" }) Characters.GetCharacterData(id)!.State = ProgressState.Locked;
        SetDiamonds(300);
        // The table's second row has already raised the event, so the count starts again here. The
        // badge is hidden at this point, as the last row had the VIPs owned.
        met = 0;
        _host.RunSeconds(1.1f);
        Assert.True(badge.IsShown);
        Assert.Equal(1, met);

        // A click hides it; while the collection is open it stays hidden.
        Open();
        Assert.False(badge.IsShown);
        _host.RunSeconds(1f);
        Assert.False(badge.IsShown);
    }

    /// <summary>
    /// The row is 7 wide and 2 tall, which gives the expected starts: 0, -7 / 2 = -3.5 or -7 for x,
    /// and 1, 0 or -1 for y. The cast value 12 checks the fallback, where the row starts at 0 and y
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, -3.5f, 0f)]
    [InlineData(TextAnchor.LowerRight, -7f, -1f)]
    [InlineData((TextAnchor)12, 0f, 0f)]
    public void The_anchored_row_starts_from_its_alignment(TextAnchor alignment, float startX, float y)
    {
        var row = new SceneObject("Row");
        var layout = row.AddComponent<HorizontalLayout>();
        layout.UseAnchors = true;
        layout.Alignment = alignment;
        layout.spacing = 1f;
        foreach (var (w, h) in new[] { (1f, 1f), (2f, 2f), (2f, 1f) })
        {
            var child = new SceneObject("Child", row.Transform);
            child.AddComponent<SpriteRenderer>().Size = new Vector2(w, h);
        }
        _host.RunFrames(2);
        // Widths 1, 2 and 2 with a spacing of 1 make a row 7 wide and 2 tall.
        Assert.Equal(new Vector3(startX + 0.5f, y, 0f), row.Transform.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(startX + 3f, y, 0f), row.Transform.GetChild(1).LocalPosition);
        Assert.Equal(new Vector3(startX + 6f, y, 0f), row.Transform.GetChild(2).LocalPosition);

        layout.UseAnchors = false;
        _host.RunFrames(1);
        // Without anchors the first child stands at 0 and each next one moves on by the width
        // before it plus the spacing: 0 + 1 + 1 = 2, then 2 + 2 + 1 = 5.
        Assert.Equal([0f, 2f, 5f], Enumerable.Range(0, 3).Select(i => row.Transform.GetChild(i).LocalPosition.X));
    }

    [Fact]
    public void The_collection_runs_without_an_error()
    {
        EnterBurger();
        var popup = Open();
        // The last card makes the row scroll as far as it goes before the popup is closed.
        BringIntoView(popup.Cards[^1]);
        _host.Tap(Outside());
        Assert.True(_host.RunUntil(() => Registry.Get<ICharacterCollection>() == null, 3f));
        // OnLogged puts the level in front of the text, so the prefix finds error messages,
        // including those from the start of the game.
        lock (_log) Assert.DoesNotContain(_log, l => l.StartsWith("Error"));
    }
}
