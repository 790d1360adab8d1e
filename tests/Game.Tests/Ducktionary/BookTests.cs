/*
 * Checks the book's sets side: the tier progress bar, the set tile, the set info popup, the reward
 * badges and the book popup with its bookmarks. Small builders put each view together by hand, and
 * the tests set tiers, collected ducks, marks and rewards on a MarkRig before the view is
 * initialised or entered, because that is when it reads them. Collected ducks are given as a bit
 * mask in which bit 0 is red_a and bit 1 is red_b. Calls on the book go through OnLoop so that its
 * awaits resume on the host's frames, and animated results need further host steps.
 */
using Game.Tests.Achievements;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.Ducktionary;

[Collection(nameof(WorldCollection))]
public sealed class BookTests
{
    // ---- the tier progress bar ----

    [Theory]
    // collected at the tier, full ducks, the set's tier (the last tier is 3)
    [InlineData(0, 5, 0, "0/5", 0f, false)]
    [InlineData(5, 5, 0, "5/5", 1f, true)]
    [InlineData(3, 6, 1, "9/12", 0.75f, false)] // every full duck of the tier passed counts
    [InlineData(2, 4, 3, "14/16", 0.875f, false)]
    [InlineData(4, 4, 3, "sets.tab_completed", 1f, true)] // complete at the last tier
    [InlineData(4, 4, 2, "12/12", 1f, true)]
    public void The_progress_bar_counts_every_tier_passed_and_reads_completed_at_the_last(int completed, int count, int tier, string text, float fill, bool levelUp)
    {
        using var rig = new MarkRig();
        var root = new SceneObject("Bar");
        SetTierProgressBar bar = root.Add<SetTierProgressBar>();
        bar.m_progressBar = new SceneObject("Fill", root.Transform).Add<Image>();
        bar.m_counterText = new SceneObject("Counter", root.Transform).Add<Text>();
        bar.m_levelUpState = new SceneObject("Level up", root.Transform);

        // The total is the tiers passed times the duck count plus those collected at this tier,
        // over the tiers passed and the current one. For 3 of 6 at tier 1 that is 6 + 3 = 9 over
        // 12, a fill of 0.75; for 2 of 4 at tier 3 it is 12 + 2 = 14 over 16.
        bar.Init(completed, count, tier);

        Assert.Equal(text, bar.m_counterText.text);
        Assert.Equal(fill, bar.m_progressBar.FillAmount, 3);
        // The level-up mark depends on the current tier alone being complete, so it also shows at
        // the last tier, where the text no longer gives numbers.
        Assert.Equal(levelUp, bar.m_levelUpState.ActiveSelf);
    }

    // ---- the set tile ----

    private sealed class TileParts
    {
        /// <summary>
        /// The parts are kept beside the tile so that a test can read each one directly instead of
        /// searching the scene.
        /// </summary>
        public required SetIcon Tile;
        public required SceneObject Completed, Locked, Discovered, Badge, Marker;
        public required Image Mascot;
        public required SetTierProgressBar Bar;
    }

    /// <summary>
    /// Builds a set tile with all its parts under one root. The locked object serves both as the
    /// locked parent and as the only undiscovered object, so one flag answers for both.
    /// </summary>
    private static TileParts Tile()
    {
        var root = new SceneObject("Tile");
        SceneObject O(string name) => new(name, root.Transform);
        SceneObject completed = O("Completed"), locked = O("Locked"), discovered = O("Discovered"), badge = O("Badge"), marker = O("Marker");
        Image mascot = O("Mascot").Add<Image>();
        SetTierProgressBar bar = O("Bar").Add<SetTierProgressBar>();
        // The bar gets just its counter text. The fill image and the level-up object stay unset,
        // so the tile tests also need the bar to work without them.
        bar.m_counterText = new SceneObject("Counter", bar.Transform).Add<Text>();
        SetIcon tile = root.Add<SetIcon>();
        (tile.m_completedParent, tile.m_lockedParent, tile.m_badgeParent, tile.m_grimarkMarker, tile.m_mascotImage, tile.m_tierTierProgressBar) = (completed, locked, badge, marker, mascot, bar);
        tile.m_undiscoveredObjects = [locked];
        tile.m_discoveredObjects = [discovered];
        return new TileParts { Tile = tile, Completed = completed, Locked = locked, Discovered = discovered, Badge = badge, Marker = marker, Mascot = mascot, Bar = bar };
    }

    [Theory]
    [InlineData(true, false, "locked")] // a locked set under progression: a black mascot
    [InlineData(true, true, "unlocked")]
    [InlineData(false, false, "unlocked")] // without progression every set shows as discovered
    public void A_tile_shows_a_locked_set_as_a_silhouette_only_with_set_progression(bool progression, bool unlocked, string look)
    {
        using var rig = new MarkRig();
        // Progression and the unlocked sets have to be settled before Initialize, which chooses
        // the look from them.
        rig.Book.IsUsingGrimoireProgression = progression;
        if (unlocked)
            rig.Book.UnlockedSets.Add("red");
        TileParts t = Tile();

        t.Tile.Initialize(Tuple.Create(rig.Red, (Tarnwick.AssetBundles.BundleResourceFieldScope?)null));

        Assert.Equal(look == "locked", t.Locked.ActiveSelf);
        Assert.Equal(look != "locked", t.Discovered.ActiveSelf);
        // The red channel is enough to tell a black mascot (0) from an untinted one (1). The case
        // without progression leaves the colour unchecked.
        if (progression)
            Assert.Equal(look == "locked" ? 0f : 1f, t.Mascot.Color.R);
    }

    [Fact]
    public void A_tile_counts_the_ducks_collected_at_the_sets_tier_badges_rewards_and_drops_stale_tier_0_marks()
    {
        using var rig = new MarkRig();
        rig.Book.IsUsingGrimoireProgression = false;
        // Setting the tier comes first because the next line looks up the set's record by key, and
        // a missing key would throw.
        rig.Tiers.SetSetTier("red", 1);
        rig.Tiers.Records["red"].m_completedDuckIndexesMask = 0b10; // red_b at tier 1
        // The colony's duck carries rare parts only, so none of red_a's parts is present and the
        // red_a mark at tier 0 counts as stale.
        rig.Main("h_rare", "b_rare", "w_rare", 1, 1, 1);
        rig.Marks.AddGrimarkDuck("red_a", 0); // nothing in the colony carries red_a's parts at tier 0
        rig.Marks.AddGrimarkDuck("red_b", 1); // marks of other tiers are not this tile's to drop
        // This waiting reward is what turns the tile's badge on. It is at tier 0, below the set's
        // tier of 1, so rewards of passed tiers count as well.
        rig.Achievements.PendDuck("red_b", 0, 50);
        TileParts t = Tile();

        t.Tile.Initialize(Tuple.Create(rig.Red, (Tarnwick.AssetBundles.BundleResourceFieldScope?)null));

        // With two full ducks at tier 1 the bar reads 1 × 2 + 1 = 3 over 2 × 2 = 4.
        Assert.Equal("3/4", t.Bar.m_counterText!.text); // one of two at tier 1, two more for tier 0
        Assert.False(t.Completed.ActiveSelf);
        Assert.True(t.Badge.ActiveSelf);
        // Initialising the tile changes the mark list itself, not only what the tile shows:
        // red_a@0 is gone and red_b@1 is left.
        Assert.Equal("red_b@1", rig.Listed());
        Assert.True(t.Marker.ActiveSelf);

        rig.Marks.RemoveGrimarkDuck("red_b", 1);
        // The marker is read again on request, so it goes off only once the last mark of the set
        // is removed and the tile is refreshed.
        t.Tile.RefreshGrimark();
        Assert.False(t.Marker.ActiveSelf);
    }

    [Fact]
    public void A_kept_mascot_that_is_none_of_the_sets_full_ducks_shows_the_mascot_index_one_with_a_warning()
    {
        using var rig = new MarkRig();
        // The index counts from 0, so 1 names red_b. It differs from the duck kept in the second
        // half, which lets the test tell the fallback from the kept choice.
        rig.Red.MascotIndex = 1;
        rig.Book.Load(new Dictionary<string, object?> { ["SetMascot_red"] = "gone_duck" });
        Assert.Same(rig.Def("red_b"), BookMascot.Of(rig.Red, rig.Book));
        Assert.Contains(rig.Front.Warnings, w => w.Contains("\"gone_duck\"", StringComparison.Ordinal));

        // Loading again replaces the kept mascot. red_a is at index 0 while MascotIndex is still
        // 1, so getting red_a shows that the index was not used.
        rig.Book.Load(new Dictionary<string, object?> { ["SetMascot_red"] = "red_a" });
        Assert.Same(rig.Def("red_a"), BookMascot.Of(rig.Red, rig.Book)); // a kept choice among its ducks wins
    }

    [Fact]
    public void A_full_duck_without_an_authored_pitch_quacks_at_0_with_a_warning()
    {
        using var rig = new MarkRig();
        // One pitch for two full ducks: red_a at index 0 gets 7, and red_b at index 1 is past the
        // end of the list and gets 0.
        rig.Red.DuckPitches = [7];
        SetInfoPopup popup = InfoPopup(rig);
        popup.OnViewEnter(new SetInfoPopup.EnterParams { Set = rig.Red });
        Assert.Equal((7, 0), (popup.DuckIcons[0].m_duckImage!.GrimoireQuack.Pitch, popup.DuckIcons[1].m_duckImage!.GrimoireQuack.Pitch));
        Assert.Contains(rig.Front.Warnings, w => w.Contains("no quack pitch", StringComparison.Ordinal));
    }

    // ---- the set info popup ----

    private static SetInfoPopup InfoPopup(MarkRig rig)
    {
        // The root stays inactive until the last step, so the popup does not start before its
        // template, texts and tier marks are assigned.
        var root = new SceneObject("SetInfo");
        root.SetActive(false);
        RectTransform canvas = RectTransform.Create("Canvas", root.Transform);
        canvas.SceneObject.Add<Canvas>();
        SetInfoPopup popup = root.Add<SetInfoPopup>();
        // The tile template lives under its own inactive parent, which keeps it hidden after the
        // root is activated.
        var templates = new SceneObject("Templates", root.Transform);
        templates.SetActive(false);
        RectTransform tileRect = RectTransform.Create("Tile", templates.Transform);
        SetDuckIcon template = tileRect.SceneObject.Add<SetDuckIcon>();
        template.m_duckImage = DuckPortraitTemplate.Create(tileRect, "Portrait", rig.Host);
        template.m_nameText = new SceneObject("Name", tileRect).Add<Text>();
        popup.m_template = template;
        popup.m_content = RectTransform.Create("Content", canvas);
        popup.m_lockedTier = new SceneObject("Locked", root.Transform);
        popup.m_lockedText = new SceneObject("Locked text", root.Transform).Add<Text>();
        popup.m_completedObject = new SceneObject("Completed", root.Transform);
        popup.m_counterText = new SceneObject("Counter", root.Transform).Add<Text>();
        popup.m_completedTextParent = new SceneObject("Completed text", root.Transform);
        popup.m_progressTextParent = new SceneObject("Progress text", root.Transform);
        // Without a delay the opening animation needs only a few host steps, so the tests need not
        // wait for it.
        popup.m_animDelay = 0f;
        var marks = new SceneObject("Tier marks", root.Transform);
        popup.m_tierComposite = marks.Add<TierComposite>();
        TierLockedInfoView view = marks.Add<TierLockedInfoView>();
        // Index t in both lists stands for tier t. TabMarks relies on this when it turns active
        // objects back into tier numbers.
        for (int t = 0; t < 3; t++)
        {
            view.m_lockedTierObjects.Add(new SceneObject("Locked " + t, marks.Transform));
            view.m_activeTierObjects.Add(new SceneObject("Selected " + t, marks.Transform));
        }
        root.SetActive(true);
        return popup;
    }

    // the tabs that read as selected and as locked, "0 -" for the first selected and none locked
    private static string TabMarks(SetInfoPopup popup)
    {
        var view = popup.m_tierComposite!.SceneObject.Get<TierLockedInfoView>()!;
        // Joins the indexes of the active marks, so two marks on at once would read as "01" and
        // fail the comparison.
        string On(List<SceneObject?> marks) => string.Join("", Enumerable.Range(0, marks.Count).Where(i => marks[i]!.ActiveSelf));
        string locked = On(view.m_lockedTierObjects);
        return On(view.m_activeTierObjects) + " " + (locked.Length == 0 ? "-" : locked);
    }

    /// <summary>
    /// Lists every tile as id:brightness with at most three decimals, so a third reads 0.333 and a
    /// whole 1. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Tiles(SetInfoPopup popup) => string.Join(" ", popup.DuckIcons.Select(i => i.Definition!.Id + ":" + i.Brightness.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void Opening_a_set_complete_at_its_tier_raises_it_plays_the_unlock_and_shows_the_new_tier_empty()
    {
        using var rig = new MarkRig();
        rig.Tiers.SetSetTier("red", 0);
        // Both bits are set, so the set is complete at tier 0 and opening the popup has to raise
        // it.
        rig.Tiers.Records["red"].m_completedDuckIndexesMask = 0b11;
        SetInfoPopup popup = InfoPopup(rig);

        popup.OnViewEnter(new SetInfoPopup.EnterParams { Set = rig.Red });
        rig.Host.Step(2);

        Assert.Equal(1, rig.Tiers.GetSetTier("red"));
        Assert.Equal(1, popup.HighestTier);
        Assert.True(popup.PlayedUnlock);
        Assert.False(rig.Book.IsSetUpgradeBadged("red")); // cleared once shown
        // The collected ducks belonged to the tier just left, so both tiles are black and the
        // counter starts again at 0 of 2.
        Assert.Equal("red_a:0 red_b:0", Tiles(popup));
        Assert.Equal("0/2", popup.m_counterText!.text);
        Assert.Equal("sets.tab_evolution_tier_0 \u2192 sets.tab_evolution_tier_1", popup.m_lockedText!.text);
    }

    [Fact]
    public void Tier_tabs_show_passed_tiers_collected_the_current_by_share_seen_and_later_tiers_locked_and_black()
    {
        using var rig = new MarkRig();
        rig.Tiers.SetSetTier("red", 1);
        rig.Tiers.Records["red"].m_completedDuckIndexesMask = 0b10; // red_b collected at tier 1
        // These are two of red_a's three parts. The body stays unseen, so red_a's share is 2/3,
        // and an uncollected duck shows half of its share: 0.333.
        foreach ((string part, PartType type) in new[] { ("h_common", PartType.Head), ("w_common", PartType.Wing) })
        {
            rig.Book.UnlockPartsByString(part, type, 1);
            rig.Book.UnlockPartsByString(part, type, 1);
        }
        SetInfoPopup popup = InfoPopup(rig);
        popup.OnViewEnter(new SetInfoPopup.EnterParams { Set = rig.Red });

        Assert.False(popup.PlayedUnlock);
        Assert.Equal("red_a:0.333 red_b:1", Tiles(popup)); // two of three parts seen at tier 1: half of two thirds
        Assert.Equal(("1/2", false, true), (popup.m_counterText!.text, popup.m_completedObject!.ActiveSelf, popup.m_progressTextParent!.ActiveSelf));
        Assert.False(popup.m_lockedTier!.ActiveSelf);
        Assert.Equal("1 2", TabMarks(popup)); // opened at the current tier, the one above it locked

        // Tier 0 lies below the set's tier, so red_a shows at full brightness although the mask
        // holds only red_b. The mask speaks for the current tier alone.
        popup.UpdateOnTabChange(0);
        Assert.Equal("0 2", TabMarks(popup));
        Assert.Equal("red_a:1 red_b:1", Tiles(popup));
        Assert.Equal((true, true, false), (popup.m_completedObject.ActiveSelf, popup.m_completedTextParent!.ActiveSelf, popup.m_counterText.SceneObject.ActiveSelf));

        // The parts seen at tier 1 give no brightness at tier 2, and a locked tab can still be
        // selected, which is why the 2 appears on both sides below.
        popup.UpdateOnTabChange(2);
        Assert.Equal("red_a:0 red_b:0", Tiles(popup));
        Assert.True(popup.m_lockedTier.ActiveSelf);
        Assert.Equal("2 2", TabMarks(popup));
        Assert.Equal(2, popup.DuckIcons.Count); // the tiles are reused across tabs
    }

    [Fact]
    public void A_tile_quacks_and_moves_only_once_collected_and_its_tap_still_opens_the_helper_record()
    {
        using var rig = new MarkRig();
        rig.Tiers.SetSetTier("red", 0);
        // Only bit 0 is set, so red_a is collected and red_b is missing.
        rig.Tiers.Records["red"].m_completedDuckIndexesMask = 0b01;
        SetInfoPopup popup = InfoPopup(rig);
        popup.OnViewEnter(new SetInfoPopup.EnterParams { Set = rig.Red });

        UIDuckImage collected = popup.DuckIcons[0].m_duckImage!, missing = popup.DuckIcons[1].m_duckImage!;
        Assert.Equal((true, false), (collected.GrimoireQuack.Play, missing.GrimoireQuack.Play));
        Assert.Equal((true, false), (collected.m_animator!.Enabled, missing.m_animator!.Enabled));
        // A missing duck is given its pitch all the same; only the Play flag and the animator keep
        // it silent and still.
        Assert.Equal(rig.Red.DuckPitches[1], missing.GrimoireQuack.Pitch);
    }

    [Theory]
    [InlineData("SetInfoPopup", 40L, true)]
    [InlineData("SetHelperPopup", 40L, false)] // only while the set info popup is on top
    [InlineData("SetInfoPopup", 0L, false)]
    public void A_full_duck_tiles_sticker_shows_a_waiting_reward_only_while_the_popup_is_on_top(string top, long amount, bool shown)
    {
        using var rig = new MarkRig();
        rig.FinishBookTutorial();
        rig.Achievements.PendDuck("red_a", 1, amount);
        var root = new SceneObject("Tile");
        SetDuckIcon tile = root.Add<SetDuckIcon>();
        var sticker = new SceneObject("Sticker", root.Transform);
        // The sticker starts out hidden, so in the first case it can only be Initialize that shows
        // it.
        sticker.SetActive(false);
        tile.m_rewardBadgeIcon = sticker.Add<RewardBadgeIcon>();
        // Replacing the lookup lets the test name the view on top without opening any popups.
        tile.CurrentViewName = () => top;

        tile.Initialize(rig.Def("red_a"), rig.Red, 0, 0, false, 0f, 1, false);

        Assert.Equal(shown, sticker.ActiveSelf);
    }

    [Fact]
    public void The_tier_badges_follow_rewards_waiting_at_each_tier_the_set_reached()
    {
        using var rig = new MarkRig();
        var root = new SceneObject("Badges");
        SetsPopupBadgeController badges = root.Add<SetsPopupBadgeController>();
        (badges.m_badgeBasic, badges.m_badgeHolo, badges.m_badgeGilded) = (new SceneObject("Basic", root.Transform), new SceneObject("Holo", root.Transform), new SceneObject("Gilded", root.Transform));
        // Rewards wait at tiers 0 and 2 on different ducks of the set, with nothing at tier 1, so
        // the middle badge has to stay off throughout.
        rig.Achievements.PendDuck("red_a", 0, 10);
        rig.Achievements.PendDuck("red_b", 2, 10);

        // The digits stand for tiers 0, 1 and 2 in that order.
        string Shown() => string.Concat(new[] { badges.m_badgeBasic, badges.m_badgeHolo, badges.m_badgeGilded }.Select(b => b.ActiveSelf ? "1" : "0"));
        badges.Init(rig.Red, 1, 1);
        Assert.Equal("100", Shown()); // tier 2 is above the set's
        badges.Init(rig.Red, 2, 2);
        Assert.Equal("101", Shown());
        // With -1 as the tier no badge shows, not even for the reward still waiting at tier 0.
        // Since two were on before, this also shows that Init switches old badges off.
        badges.Init(rig.Red, -1, 0);
        Assert.Equal("000", Shown());
    }

    [Fact]
    public void The_sets_tab_and_book_button_badges_show_while_a_duck_reward_waits_and_go_when_it_is_claimed()
    {
        using var rig = new MarkRig();
        rig.FinishBookTutorial();
        rig.Achievements.PendDuck("red_a", 0, 30);
        var root = new SceneObject("Badges");
        root.SetActive(false);
        SetsTabBadge tab = root.Add<SetsTabBadge>();
        tab.m_badge = new SceneObject("Tab dot", root.Transform);
        CheevosTabBadge cheevos = root.Add<CheevosTabBadge>();
        cheevos.m_badge = new SceneObject("Cheevo dot", root.Transform);
        GrimoireBadge button = root.Add<GrimoireBadge>();
        button.m_badge = new SceneObject("Button dot", root.Transform);
        root.SetActive(true);
        // The waiting reward belongs to a duck, so the sets tab and the book button show it while
        // the achievements tab stays clear.
        Assert.Equal((true, false, true), (tab.m_badge.ActiveSelf, cheevos.m_badge.ActiveSelf, button.m_badge.ActiveSelf));

        rig.Achievements.CollectDuckReward("red_a", 0);
        Assert.False(tab.m_badge.ActiveSelf); // re-evaluated on the collected event
        // The button is refreshed by hand here, whereas the tab above was checked without any call
        // to it.
        button.RefreshBadge();
        Assert.False(button.m_badge.ActiveSelf);
    }

    // ---- the book ----

    private static GrimoirePopup Book(MarkRig rig, int tabs = 4)
    {
        // Builds a book with one page and one bookmark for each tab, inactive until everything is
        // assigned. Page and bookmark share an index, and that index is the tab number.
        var root = new SceneObject("Book");
        root.SetActive(false);
        GrimoirePopup book = root.Add<GrimoirePopup>();
        book.m_tabContent = [.. Enumerable.Range(0, tabs).Select(i => new SceneObject("Page " + i, root.Transform))];
        book.m_tabs = [.. Enumerable.Range(0, tabs).Select(i =>
        {
            RectTransform mark = RectTransform.Create("Bookmark " + i, root.Transform);
            GrimoireBookmarkTween tween = mark.SceneObject.Add<GrimoireBookmarkTween>();
            tween.m_bookMark = mark;
            // The rest height of 100 and the rise of 30 set below give the 130 that a selected
            // bookmark reaches.
            tween.m_startPos = 100f;
            tween.BookmarkButton = mark.SceneObject.Add<KIVButton>();
            return tween;
        })];
        book.m_moveUpHeight = 30f;
        book.m_animDuration = 0.2f;
        root.SetActive(true);
        return book;
    }

    /// <summary>Runs a call on the frame loop, as the game's calls run: the book's awaits resume there.</summary>
    private static void OnLoop(MarkRig rig, Action call) => rig.Host.RunUntilDone(rig.Host.Invoke(() =>
    {
        // The task returned is already complete, so the host waits only for the call itself.
        // Animations it starts go on afterwards and need steps of their own.
        call();
        return Task.CompletedTask;
    }));

    /// <summary>
    /// One digit for each page in tab order; "0010" means that only page 2 is open.
    /// </summary>
    private static string Pages(GrimoirePopup book) => string.Concat(book.m_tabContent.Select(p => p!.ActiveSelf ? "1" : "0"));

    [Theory]
    [InlineData(-1, 0, "Grimoire~Sets")]
    [InlineData(1, 1, "Grimoire~Parts")]
    [InlineData(3, 3, "Grimoire~Charms")]
    public void The_entry_tab_opens_its_page_sends_its_screen_and_disables_only_its_bookmark(int enter, int tab, string screen)
    {
        using var rig = new MarkRig();
        GrimoirePopup book = Book(rig);

        // An entry tab of -1 opens tab 0, while 1 and 3 open the page of the same index.
        OnLoop(rig, () => book.OnViewEnter(new GrimoirePopup.EnterParams { EnterTab = enter }));

        Assert.Equal(tab, book.SelectedTab);
        Assert.Equal(screen, book.SentScreens[^1]);
        Assert.Equal(string.Concat(Enumerable.Range(0, 4).Select(i => i == tab ? "1" : "0")), Pages(book));
        // The open tab's bookmark takes no input, so it cannot be chosen again, and the other
        // three stay usable.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i != tab), book.m_tabs.Select(t => t!.BookmarkButton!.Interactable));
        OnLoop(rig, () => book.OnViewExit());
    }

    [Fact]
    public void An_opening_without_a_record_shows_the_last_tab_and_each_opening_is_counted()
    {
        using var rig = new MarkRig();
        GrimoirePopup book = Book(rig);
        OnLoop(rig, () => book.OnViewEnter(new GrimoirePopup.EnterParams { EnterTab = 0 }));
        // The book was entered at tab 0, so finding tab 2 after reopening proves that the last
        // selection is remembered and not the last entry tab.
        OnLoop(rig, () => book.OnTabSelected(2)); // chosen by hand
        OnLoop(rig, () => book.OnViewExit());

        OnLoop(rig, () => book.OnViewEnter(null));
        Assert.Equal(2, book.SelectedTab);
        Assert.Equal("0010", Pages(book));
        // Two openings give 2; changing the tab in between does not count.
        Assert.Equal(2, ProfileStore.GetInt(ProfileStore.For(rig.Host).Store, GrimoirePopup.ViewsKey));
        OnLoop(rig, () => book.OnViewExit());
        // After closing, the book must hold no bundle scope.
        Assert.Null(book.BundleScope);
    }

    [Fact]
    public void A_tab_past_the_authored_ones_opens_tab_0_with_a_warning()
    {
        using var rig = new MarkRig();
        GrimoirePopup book = Book(rig);
        // Four tabs are authored, 0 to 3, so 6 is out of range.
        OnLoop(rig, () => book.OnViewEnter(new GrimoirePopup.EnterParams { EnterTab = 6 }));
        Assert.Equal(0, book.SelectedTab);
        Assert.Contains(rig.Front.Warnings, w => w.Contains("no tab 6", StringComparison.Ordinal));
        OnLoop(rig, () => book.OnViewExit());
    }

    [Fact]
    public void The_selected_bookmark_rises_to_its_rest_height_plus_the_rise_and_drops_back_when_another_is_chosen()
    {
        using var rig = new MarkRig();
        GrimoirePopup book = Book(rig);
        OnLoop(rig, () => book.OnViewEnter(new GrimoirePopup.EnterParams { EnterTab = 1 }));
        rig.Host.Step(2);
        Assert.InRange(book.m_tabs[1]!.Height, 100.01f, 130f); // on its way (or there on a slow frame)
        rig.Host.Step(30);
        Assert.Equal(130f, book.m_tabs[1]!.Height, 3);

        // The old bookmark is checked straight after this call, without further steps: the drop is
        // immediate, whereas the new bookmark rises over time.
        OnLoop(rig, () => book.OnTabSelected(3));
        Assert.Equal(100f, book.m_tabs[1]!.Height, 3);
        rig.Host.Step(30);
        // This comparison has no tolerance, so the finished rise has to land on exactly 130.
        Assert.Equal((100f, 130f), (book.m_tabs[1]!.Height, book.m_tabs[3]!.Height));
        OnLoop(rig, () => book.OnViewExit());
    }

    [Fact]
    public void Closing_the_book_destroys_the_temporary_ducks_made_for_marked_ducks()
    {
        using var rig = new MarkRig();
        DuckV2 temp = rig.Duck("h_rare", "b_rare", "w_rare");
        // The book is not given the duck manager itself; the context is the only link to it made
        // here, and it must be set before the book closes.
        rig.Context.DuckManager = rig.Ducks;
        temp.Area = (int)AreaTags.DuckObjectArea; // temporary copies live in the duck-object area
        rig.Ducks.TempGrimarkDucks.Add(temp);
        GrimoirePopup book = Book(rig);
        OnLoop(rig, () => book.OnViewEnter(new GrimoirePopup.EnterParams { EnterTab = 0 }));
        // Opening must leave the temporary duck alone, so its end below is down to closing.
        Assert.True(temp.IsAlive());

        OnLoop(rig, () => book.OnViewExit());
        // The extra step gives the destruction a frame to take effect before the duck is checked.
        rig.Host.Step();
        Assert.False(temp.IsAlive());
        Assert.Empty(rig.Ducks.TempGrimarkDucks);
    }
}
