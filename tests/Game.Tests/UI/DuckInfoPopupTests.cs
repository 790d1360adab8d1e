using Game.Tests.Ads;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using Game.Tests.Toy.Storage;
using KIV;
using static KIV.DuckBase;
using Block = KIV.BalancingSettings.BalancingSettingsABVersion;

namespace Game.Tests.UI;

[Collection(nameof(WorldCollection))]
public sealed class DuckInfoPopupTests
{
    /// <summary>The card over the storage rig: texts, clone button and reason, banner, pedestal and two arrows.</summary>
    private static DuckInfoPopup Card(StorageRig rig, bool cloning = false)
    {
        if (cloning)
        {
            rig.Run.FtueStepCompleted = step => step == FTUE_Step.temple_unlock;
            var settings = new BalancingSettings();
            settings.ImportFromCSV("default,1.0.0\nkey,value\ndo_clone_ivi,true", false);
            rig.World.Catalogue.Context.BalancingSettings = settings.ClientVersions[0].AbVersions[0];
        }
        var root = new SceneObject(DuckInfoPopup.PopupViewName);
        root.SetActive(false);
        DuckInfoPopup card = root.Add<DuckInfoPopup>();
        Text Label(string name) => RectTransform.Create(name, root.Transform).SceneObject.Add<Text>();
        card.m_name = Label("Name");
        card.m_count = Label("Number");
        card.m_weight = Label("Weight");
        card.m_setText = Label("Set");
        card.m_partCollectedText = Label("Part collected");
        card.m_cannotCloneText = Label("Cannot clone");
        card.m_cloneButton = RectTransform.Create("Clone", root.Transform).SceneObject.Add<KIVButton>();
        card.m_favouritePedestal = new SceneObject("Pedestal", root.Transform);
        Image banner = RectTransform.Create("Banner", root.Transform).SceneObject.Add<Image>();
        card.m_banner = banner.SceneObject;
        card.m_banners = [banner];
        card.m_sotwBG = new SceneObject("Week", banner.Transform);
        card.m_arrowButtons = [new SceneObject("Previous", root.Transform), new SceneObject("Next", root.Transform)];
        root.SetActive(true);
        return card;
    }

    private static void Open(StorageRig rig, DuckInfoPopup card, DuckV2 duck)
        => rig.Do(() => card.OnViewEnter(new DuckInfoPopup.EnterParams { Duck = duck }));

    // three colony ducks 1, 2, 3: (shown, direction) -> duck shown after the step
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(1, -1, 3)]
    [InlineData(2, -1, 1)]
    public void The_arrows_step_through_the_colony_and_wrap_at_both_ends(int shown, int direction, int expected)
    {
        using var rig = new StorageRig();
        DuckV2[] ducks = [rig.ColonyDuck(1), rig.ColonyDuck(2), rig.ColonyDuck(3)];
        DuckInfoPopup card = Card(rig);
        Open(rig, card, ducks[shown - 1]);

        rig.Do(() => card.OnNextDuck(direction));

        Assert.Equal(expected, card.Duck!.ID);
    }

    [Fact]
    public void A_duck_missing_from_the_list_steps_to_the_last_and_the_state_listener_follows_the_shown_duck()
    {
        using var rig = new StorageRig();
        DuckV2 a = rig.ColonyDuck(1), b = rig.ColonyDuck(2);
        DuckV2 stranger = rig.World.Duck(9);
        rig.Do(() => b.ChangeState(DuckState.Walking));
        DuckInfoPopup card = Card(rig, cloning: true);
        Open(rig, card, stranger);

        rig.Do(() => card.OnNextDuck(1));
        Assert.Same(b, card.Duck);

        // the old duck going busy no longer touches the card; the shown one does
        rig.Do(() => stranger.ChangeState(DuckState.LayingEgg));
        Assert.True(card.m_cloneButton!.Interactable);
        rig.Do(() => b.ChangeState(DuckState.LayingEgg));
        Assert.False(card.m_cloneButton.Interactable);
        _ = a;
    }

    [Fact]
    public void Arrows_show_only_with_more_than_one_active_duck()
    {
        using var rig = new StorageRig();
        DuckV2 only = rig.ColonyDuck(1);
        rig.World.Ducks.ActiveDuckList.Add(only);
        DuckInfoPopup card = Card(rig);
        Open(rig, card, only);
        Assert.All(card.m_arrowButtons, a => Assert.False(a!.ActiveSelf));

        DuckV2 second = rig.ColonyDuck(2);
        rig.World.Ducks.ActiveDuckList.Add(second);
        Open(rig, card, second);
        Assert.All(card.m_arrowButtons, a => Assert.True(a!.ActiveSelf));
    }

    [Fact]
    public void Cloning_is_offered_only_past_the_temple_gate_with_the_clone_setting_on()
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        DuckInfoPopup closed = Card(rig);
        Open(rig, closed, duck);
        Assert.False(closed.IsCloningEnabled);
        Assert.False(closed.m_cloneButton!.SceneObject.ActiveSelf);

        DuckInfoPopup open = Card(rig, cloning: true);
        Open(rig, open, duck);
        Assert.True(open.IsCloningEnabled);
        Assert.True(open.m_cloneButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_clone_button_follows_the_duck_state_and_a_pending_clone_egg_without_reopening()
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        rig.Do(() => duck.ChangeState(DuckState.Walking));
        DuckInfoPopup card = Card(rig, cloning: true);
        Open(rig, card, duck);
        Assert.True(card.m_cloneButton!.Interactable);
        Assert.False(card.m_cannotCloneText!.SceneObject.ActiveSelf);

        rig.Do(() => duck.ChangeState(DuckState.LayingEgg));
        Assert.False(card.m_cloneButton.Interactable);
        Assert.Equal((true, DuckInfoPopup.CANNOT_CLONE_DUCK_BUSY), (card.m_cannotCloneText.SceneObject.ActiveSelf, card.CannotCloneKey));

        rig.Do(() => duck.ChangeState(DuckState.Walking));
        Assert.True(card.m_cloneButton.Interactable);

        duck.LayCloneEgg();
        rig.Do(card.UpdateCloneButton);
        Assert.False(card.m_cloneButton.Interactable);
        Assert.Equal(DuckInfoPopup.CANNOT_CLONE_DUCK_PENDING_CLONE, card.CannotCloneKey);
    }

    [Fact]
    public void A_cursed_head_in_a_full_colony_gives_the_cursed_reason_first()
    {
        using var rig = new StorageRig(colonyLimit: 1);
        DuckV2 cursed = rig.ColonyDuck(1);
        cursed.DNA = new DuckDNA(rig.World.Catalogue.Head("h_cursed"), rig.World.Catalogue.Body("b_common"), rig.World.Catalogue.Wing("w_common"), (0, 0, 0));
        rig.ColonyDuck(2);
        rig.Do(() => cursed.ChangeState(DuckState.Walking));
        DuckInfoPopup card = Card(rig, cloning: true);
        Open(rig, card, cursed);

        Assert.Equal(DuckInfoPopup.CANNOT_CLONE_CURSED_HEAD, card.CannotCloneKey);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_clone_asks_the_payment_popup_and_only_a_paid_one_makes_the_next_egg_a_clone(bool paid, bool cloneNext)
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        duck.DNA = new DuckDNA(rig.World.Catalogue.Head("h_rare"), rig.World.Catalogue.Body("b_rare"), rig.World.Catalogue.Wing("w_common"), (0, 0, 0));
        rig.Do(() => duck.ChangeState(DuckState.Walking));
        DuckInfoPopup card = Card(rig, cloning: true);
        DuckInfoPopup.CloneSkipRequest? asked = null;
        card.EvaluateSkip = request =>
        {
            asked = request;
            request.OnSkipComplete.TrySetResult(paid);
        };
        Open(rig, card, duck);

        rig.Do(card.CloneButtonClicked);
        rig.Host.Step();

        Assert.NotNull(asked);
        Assert.Equal(("duck.info_clone", "clone_duck", "clone_duck", "clone", "duck_info"), (asked.SkipTitleKey, asked.IVIPlacement, asked.IVIName, asked.IVISubCategory, asked.IVILocation));
        Assert.Equal("clone_duck_" + ((DuckRarity)duck.DNA.GetAverageRarity()).ToString(), asked.PCSkipPlacement);
        Assert.Same(duck, asked.Video.Duck);
        Assert.Equal(CurrencyTypes.PREMIUM, asked.CostType);
        Assert.Equal(cloneNext, duck.NextEggIsClone);
    }

    [Fact]
    public void Without_cloning_offered_the_clone_button_asks_nothing()
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        DuckInfoPopup card = Card(rig);
        bool asked = false;
        card.EvaluateSkip = _ => asked = true;
        Open(rig, card, duck);
        rig.Do(card.CloneButtonClicked);
        Assert.False(asked);
    }

    // parts of the duck -> (banner shown, part-collected text shown, banner alpha); the rig's set "red" holds red_a (h_common, b_common, w_common)
    [Theory]
    [InlineData("h_common", "b_common", "w_common", true, false, 1f)]
    [InlineData("h_common", "b_common", "w_rare", true, true, 0.5f)]
    [InlineData("h_cursed", "b_epic", "w_rare", false, false, 1f)]
    public void The_set_banner_shows_the_matching_set_dimmed_for_two_parts(string head, string body, string wing, bool banner, bool partText, float alpha)
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        duck.DNA = new DuckDNA(rig.World.Catalogue.Head(head), rig.World.Catalogue.Body(body), rig.World.Catalogue.Wing(wing), (0, 0, 0));
        DuckInfoPopup card = Card(rig);
        Open(rig, card, duck);

        Assert.Equal((banner, partText), (card.m_banner!.ActiveSelf, card.m_partCollectedText!.SceneObject.ActiveSelf));
        if (banner)
        {
            Assert.Equal(alpha, card.m_banners[0].Color.A);
            Assert.False(card.m_sotwBG!.ActiveSelf);
            Assert.Equal((0, 0), card.TierMarks);
        }
    }

    [Theory]
    [InlineData(35, "3.5")]
    [InlineData(7, "0.7")]
    [InlineData(120, "12.0")]
    public void The_weight_shows_in_tenths(int weight, string shown)
        => Assert.Equal(shown, DuckInfoPopup.WeightText(weight));

    [Fact]
    public void A_rename_drops_the_refused_characters_and_the_validator_refuses_them_as_typed()
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        DuckInfoPopup card = Card(rig);
        Open(rig, card, duck);

        rig.Do(() => card.OnSetName("Qu#a|ck+y"));

        Assert.Equal("Quacky", duck.DuckName);
        Assert.Equal("Quacky", card.m_name!.text);
        Assert.Equal(['\0', '\0', '\0', 'a', '<'], new[] { '#', '|', '+', 'a', '<' }.Select(c => DuckInfoPopup.ValidateMethod("x", 1, c)));
    }

    [Fact]
    public void A_name_with_markup_shows_escaped()
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        DuckInfoPopup card = Card(rig);
        Open(rig, card, duck);

        rig.Do(() => card.OnSetName("<b>Bo</b>"));

        Assert.Equal("<b>Bo</b>", duck.DuckName);
        Assert.Equal(duck.DuckNameForDisplay, card.m_name!.text);
        Assert.NotEqual("<b>Bo</b>", card.m_name.text);
    }

    [Fact]
    public void Favouring_sets_the_duck_flag_and_the_pedestal_both_ways()
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        DuckInfoPopup card = Card(rig);
        Open(rig, card, duck);
        Assert.False(card.m_favouritePedestal!.ActiveSelf);

        rig.Do(() => card.ToggleFavourite(true));
        Assert.Equal((true, true), (duck.IsFavourite, card.m_favouritePedestal.ActiveSelf));

        rig.Do(() => card.ToggleFavourite(false));
        Assert.Equal((false, false), (duck.IsFavourite, card.m_favouritePedestal.ActiveSelf));
    }

    [Fact]
    public void While_storage_is_shown_the_arrows_step_over_the_lamps_ducks_lamp_by_lamp()
    {
        using var rig = new StorageRig(owned: ["Lamp0", "Lamp1"]);
        DuckV2 a = rig.ColonyDuck(1), b = rig.ColonyDuck(2), c = rig.ColonyDuck(3);
        Assert.True(rig.Store(b, 1));
        Assert.True(rig.Store(a, 0));
        Assert.True(rig.Store(c, 1));
        rig.Do(() => rig.World.Areas.SetArea(rig.StorageArea));
        DuckInfoPopup card = Card(rig);
        Open(rig, card, a);

        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            rig.Do(() => card.OnNextDuck(1));
            seen.Add(card.Duck!.ID);
        }
        Assert.Equal([2, 3, 1], seen);
    }

    /// <summary>A clone through the game's own skip options: a duck that can clone, the shipped
    /// clone prices, a card outside the flow and a stand-in popup under the skip options where the
    /// card would be.</summary>
    private static (DuckV2 Duck, long Cost) CloneThroughSkipOptions(StorageRig rig)
    {
        new SceneObject("Balancing").Add<BalancingManager>();
        DuckV2 duck = rig.ColonyDuck(1);
        duck.DNA = new DuckDNA(rig.World.Catalogue.Head("h_rare"), rig.World.Catalogue.Body("b_rare"), rig.World.Catalogue.Wing("w_common"), (0, 0, 0));
        rig.Do(() => duck.ChangeState(DuckState.Walking));
        long cost = rig.World.Catalogue.Context.BalancingManager!.Get<DuckRarityBalancingData>()!.GetClonePCCostForDuck(duck.DNA);
        Assert.True(cost > 0);
        DuckInfoPopup card = Card(rig, cloning: true);
        rig.Fire(KIV.UI.Popups.ColonyListPopup.ClonePopupTrigger);
        Open(rig, card, duck);
        rig.Do(card.CloneButtonClicked);
        rig.Settle();
        return (duck, cost);
    }

    // how the player answers the skip options -> premium in the wallet before, whether the duck's next egg is a clone
    [Theory]
    [InlineData("pay", 1000, true)]
    [InlineData("pay", 1, false)]
    [InlineData("watch", 0, true)]
    [InlineData("unwatched video", 0, false)]
    [InlineData("close", 1000, false)]
    [InlineData("back", 1000, false)]
    public void A_clone_paid_in_the_skip_options_marks_the_next_egg_and_a_declined_one_does_not(string answer, long premium, bool cloned)
    {
        using var rig = new StorageRig(withFlow: true);
        KIVWallet wallet = KIVWallet.For(rig.Host);
        wallet.AddValue(premium, CurrencyTypes.PREMIUM);
        TestAdProvider ads = TestAdProvider.Install(rig.Host);
        if (answer.StartsWith("unwatched", StringComparison.Ordinal))
            ads.AutoOutcome = Tarnwick.Advertising.Video.RewardState.Skipped;
        (DuckV2 duck, long cost) = CloneThroughSkipOptions(rig);

        SkipOptionsPopup skip = Assert.IsType<SkipOptionsPopup>(rig.Flow!.GetTopMostPopup());
        Assert.Equal(DuckInfoPopup.CLONE_TITLE_KEY, skip.m_titleText!.Key);
        // one duck: the video option is open
        Assert.True(skip.m_IVIButton!.m_activeButton!.ActiveSelf);
        Action press = answer switch
        {
            "pay" => skip.OnPayClicked,
            "close" => skip.OnCloseClicked,
            "back" => skip.PerformCustomBackBehaviour,
            _ => skip.OnWatchClicked,
        };
        rig.Do(press);
        rig.Settle();

        Assert.Equal(cloned, duck.NextEggIsClone);
        bool video = answer is not ("pay" or "close" or "back");
        Assert.Equal(video ? ["clone_duck"] : Array.Empty<string>(), ads.Shown);
        Assert.Equal(answer == "pay" && cloned ? premium - cost : premium, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        // the skip options and the popup under them both close, paid or not; a refused payment leaves
        // the skip options open, so the caller's close takes them and the popup under them stays
        if (answer == "pay" && !cloned)
            Assert.Equal(["ClonePopup"], rig.Flow.PopupStack.Select(p => p.SceneObject.Name));
        else
            Assert.Empty(rig.Flow.PopupStack);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void An_owner_of_the_advert_removal_gets_the_clone_without_the_skip_options_or_a_charge()
    {
        using var rig = new StorageRig(withFlow: true, owned: nameof(KIVPurchasing.PurchasesType.RemoveAds));
        TestAdProvider ads = TestAdProvider.Install(rig.Host);
        KIVWallet wallet = KIVWallet.For(rig.Host);
        wallet.AddValue(1000, CurrencyTypes.PREMIUM);

        (DuckV2 duck, _) = CloneThroughSkipOptions(rig);

        Assert.True(duck.NextEggIsClone);
        Assert.Empty(rig.Flow!.PopupStack);
        Assert.Equal(1000, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.Empty(ads.Shown);
    }
    /// <summary>The card with its animator on the shipped controller (or another) driving its "Card" panel.</summary>
    private static DuckInfoPopup AnimatedCard(StorageRig rig, string controller)
    {
        DuckInfoPopup card = Card(rig);
        card.SceneObject.SetActive(false);
        RectTransform.Create("Card", card.Transform);
        Engine.Animation.Animator animator = card.SceneObject.Add<Engine.Animation.Animator>();
        animator.ControllerName = controller;
        card.m_animator = animator;
        card.SceneObject.SetActive(true);
        return card;
    }

    [Fact]
    public void Leaving_plays_the_card_out_and_ends_once_it_rests_in_its_exit_state()
    {
        using var rig = new StorageRig();
        DuckInfoPopup card = AnimatedCard(rig, DuckInfoPopupScene.CardController);
        Open(rig, card, rig.ColonyDuck(1));
        rig.Host.Step(30);
        Assert.True(card.m_animator!.IsInState("DuckCardIdle"));

        Task? leaving = null;
        rig.Do(() => leaving = card.PreExitRoutine());
        Assert.False(leaving!.IsCompleted);
        for (int i = 0; i < 60 && !leaving.IsCompleted; i++)
            rig.Host.Step();

        Assert.True(leaving.IsCompleted);
        Assert.True(card.m_animator.IsInState(DuckInfoPopup.ExitIdleState));
        Assert.DoesNotContain(rig.Host.Log.Messages, m => m.Type == Engine.Hosting.LogType.Warning && m.Text.Contains("duck card", StringComparison.Ordinal));

        // opened again, the card plays its intro instead of staying folded away
        Open(rig, card, rig.ColonyDuck(2));
        Assert.True(card.m_animator.IsInState(DuckInfoPopup.IntroState));
    }

    [Fact]
    public void A_card_that_never_reaches_its_exit_state_closes_after_two_real_seconds_with_a_warning()
    {
        using var rig = new StorageRig();
        // the portrait's controller has neither "Hide" nor the exit state
        DuckInfoPopup card = AnimatedCard(rig, "Controllers/Portrait");
        Open(rig, card, rig.ColonyDuck(1));
        Task? leaving = null;
        rig.Do(() => leaving = card.PreExitRoutine());
        double start = rig.Host.Time.RealTimeSinceStartPrecise;

        while (rig.Host.Time.RealTimeSinceStartPrecise - start < DuckInfoPopup.ExitWaitLimit - 0.1)
            rig.Host.Step();
        Assert.False(leaving!.IsCompleted);
        for (int i = 0; i < 30 && !leaving.IsCompleted; i++)
            rig.Host.Step();

        Assert.True(leaving.IsCompleted);
        Assert.Contains(rig.Host.Log.Messages, m => m.Type == Engine.Hosting.LogType.Warning && m.Text.Contains("\"ExitIdleDuck\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_a_duck_plays_the_card_sound_and_its_description_and_favouring_plays_on_and_off_with_a_jiggle()
    {
        using var rig = new StorageRig();
        var sounds = new List<string>();
        UISound.For(rig.Host).Player = (path, _) => sounds.Add(path);
        DuckV2 a = rig.ColonyDuck(1), b = rig.ColonyDuck(2);
        a.DNA!.SetDescription(0, 1);
        b.DNA!.SetDescription(2, 3);
        DuckInfoPopup card = Card(rig);
        Text description = RectTransform.Create("Description", card.Transform).SceneObject.Add<Text>();
        card.m_description = description;
        card.m_popupSFX = Engine.Audio.EventReference.FromPath("event:/UI/DuckCardOpen");
        card.m_toggleOnSFX = Engine.Audio.EventReference.FromPath("event:/UI/FavouriteOn");
        card.m_toggleOffSFX = Engine.Audio.EventReference.FromPath("event:/UI/FavouriteOff");
        card.m_favouriteTween.Init(card.m_favouritePedestal!.Transform);

        Open(rig, card, a);
        Assert.Equal(a.DNA.GetLocalisedDescription(), description.text);
        description.text = string.Empty;
        rig.Do(() => card.OnNextDuck(1));
        Assert.Equal(b.DNA.GetLocalisedDescription(), description.text);

        rig.Do(() => card.ToggleFavourite(true));
        Assert.True(card.m_favouriteTween.IsJiggling);
        rig.Host.Step(60);
        rig.Do(() => card.ToggleFavourite(false));

        Assert.Equal(["event:/UI/DuckCardOpen", "event:/UI/DuckCardOpen", "event:/UI/FavouriteOn", "event:/UI/FavouriteOff"], sounds);
    }

    // the desktop share: the picture written (or not) -> the card's line, the clipboard's caption
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sharing_on_the_desktop_saves_the_picture_in_the_data_folder_and_copies_a_caption(bool written)
    {
        string data = Directory.CreateTempSubdirectory("duck-share-").FullName;
        try
        {
            Share(data, written);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Share(string data, bool written)
    {
        using var rig = new StorageRig(dataPath: data);
        DuckShare share = DuckShare.For(rig.Host);
        var asked = new List<string>();
        share.Capture = (path, done) =>
        {
            asked.Add(path);
            if (written)
                File.WriteAllBytes(path, [1]);
            done(written ? path : null);
        };
        DuckV2 duck = rig.ColonyDuck(4);
        rig.Do(() => duck.SetDuckName("Puddle"));
        DuckInfoPopup card = Card(rig);
        Text result = RectTransform.Create("ShareResult", card.Transform).SceneObject.Add<Text>();
        card.m_shareResultText = result;
        Open(rig, card, duck);
        Assert.False(result.SceneObject.ActiveSelf);

        rig.Do(card.OnShare);
        rig.Do(card.OnShare);

        string folder = Path.Combine(data, DuckShare.FolderName);
        Assert.Equal([Path.Combine(folder, "duck-4-1.png"), Path.Combine(folder, written ? "duck-4-2.png" : "duck-4-1.png")], asked);
        Assert.True(result.SceneObject.ActiveSelf);
        Assert.Contains(written ? "duck-4-2.png" : KIV.Localisation.DuckKeys.ShareFailed, result.text, StringComparison.Ordinal);
        string caption = Engine.Input.Input.For(rig.Host).Clipboard.Text;
        Assert.Contains("Puddle", caption, StringComparison.Ordinal);
        Assert.Contains(duck.DNA!.DuckIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), caption, StringComparison.Ordinal);
    }
}
