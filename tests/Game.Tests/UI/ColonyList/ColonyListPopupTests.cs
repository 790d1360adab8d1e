/*
 * Checks the colony list popup: its tabs, sorting, row reuse, ticking, and the move, clone,
 * sacrifice and soup actions. A test fills a StorageRig with ducks, builds the popup by hand
 * through the Popup helper, calls OnViewEnter, ticks rows through their toggles and then calls the
 * handler a button would call. Services, area and template changes are made before OnViewEnter
 * where entry depends on them. Sacrifices run as pending work, so those tests step the host until
 * PendingWork completes before reading the records. Two tests build the sorting group or the lamp
 * button alone, without the popup.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using Game.Tests.Toy.Storage;
using KIV;
using KIV.UI.ColonyList;
using KIV.UI.Popups;
using KIV.UI.Popups.Components;

namespace Game.Tests.UI.ColonyList;

[Collection(nameof(WorldCollection))]
public sealed class ColonyListPopupTests
{
    /// <summary>The popup over the storage rig: a row template with a tick, a heart and a disabled tick, a sorting group.</summary>
    private static ColonyListPopup Popup(StorageRig rig, float delay = 0f)
    {
        var root = new SceneObject(ColonyListPopup.ViewName);
        // The root stays inactive while the fields are wired and is switched on last, so whatever
        // runs on activation finds the template, parent and sorting group already set.
        root.SetActive(false);
        ColonyListPopup popup = root.Add<ColonyListPopup>();
        popup.m_delaySecs = delay;
        RectTransform content = RectTransform.Create("Content", root.Transform);
        RectTransform row = RectTransform.Create("Row", content);
        ColonyListItem item = row.SceneObject.Add<ColonyListItem>();
        item.m_duckName = RectTransform.Create("Name", row).SceneObject.Add<Text>();
        Toggle tick = RectTransform.Create("Tick", row).SceneObject.Add<Toggle>();
        item.m_toggle = tick;
        item.m_disabledToggle = new SceneObject("Disabled tick", row);
        DuckFavouriteToggle heart = new SceneObject("Heart", row).Add<DuckFavouriteToggle>();
        heart.m_toggle = RectTransform.Create("Heart toggle", heart.Transform).SceneObject.Add<Toggle>();
        item.m_favouriteToggle = heart;
        // The template itself stays hidden; it sits under the same parent as the rows and must not
        // appear as one of them.
        row.SceneObject.SetActive(false);
        popup.m_colonyListTemplate = item;
        popup.m_contentParent = content;
        ColonyListSortingGroup sorting = new SceneObject("Sorting", root.Transform).Add<ColonyListSortingGroup>();
        // The reference goes both ways: the sorting group knows its popup, and the popup holds the
        // group.
        sorting.m_popup = popup;
        popup.m_sortingGroup = sorting;
        root.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Items can also hold spare rows that were hidden when the list shrank, so rows are filtered
    /// by their active state before their duck is read.
    /// </summary>
    private static int[] Shown(ColonyListPopup popup) => popup.Items.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Duck!.ID).ToArray();

    /// <summary>
    /// Ticks through the row's toggle, in the order the ids are given. An id without an active row
    /// makes First throw, so a mistyped id fails the test at once.
    /// </summary>
    private static void Tick(ColonyListPopup popup, params int[] ids)
    {
        foreach (int id in ids)
            popup.Items.First(r => r.SceneObject.ActiveSelf && r.Duck!.ID == id).m_toggle!.IsOn = true;
    }

    [Fact]
    public void The_colony_tab_lists_newest_first_and_the_direction_button_turns_it_round()
    {
        using var rig = new StorageRig();
        // The ids are added out of order, so 9, 4, 2 can come only from sorting by id: insertion
        // order would give 4, 9, 2 and its reverse 2, 9, 4.
        foreach (int id in new[] { 4, 9, 2 })
            rig.ColonyDuck(id);
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        Assert.Equal(AreaTags.MainArea, popup.CurrentTab);
        Assert.Equal([9, 4, 2], Shown(popup));

        popup.m_sortingGroup!.AscendingButtonPressed();
        Assert.Equal([2, 4, 9], Shown(popup));
    }

    // order (1 name, 2 power, 3 head), ascending -> ids shown (ducks 1 "Bo" Rare head 11, 2 "Al" Common head 10, 3 "Cy" Rare head 11, power 1:5 2:9 3:5)
    [Theory]
    [InlineData(1, false, new[] { 2, 1, 3 })]
    [InlineData(1, true, new[] { 3, 1, 2 })]
    [InlineData(2, false, new[] { 2 })]
    [InlineData(3, true, new[] { 2 })]
    public void The_orders_sort_by_name_power_and_part_rarity(int order, bool ascending, int[] firstIds)
    {
        // In the last two rows ducks 1 and 3 tie, on power 5 and on a Rare head, so those rows
        // name just the first id and leave the order of the tie open.
        using var rig = new StorageRig();
        DuckV2 bo = rig.ColonyDuck(1), al = rig.ColonyDuck(2), cy = rig.ColonyDuck(3);
        bo.DNA = NewDna(rig, 1, "h_rare");
        cy.DNA = NewDna(rig, 3, "h_rare");
        bo.SetDuckName("Bo");
        al.SetDuckName("Al");
        cy.SetDuckName("Cy");
        ColonyListPopup popup = Popup(rig);
        // Power is supplied by a delegate, which gives duck 2 the value 9 and the others 5 without
        // depending on their genes.
        popup.m_sortingGroup!.PowerOf = d => d.ID == 2 ? 9 : 5;
        popup.OnViewEnter(null);
        // For names, a false Ascending reads from A to Z: Al, Bo, Cy are ducks 2, 1, 3. True turns
        // that into 3, 1, 2.
        popup.m_sortingGroup.Data.Ascending = ascending;
        popup.m_sortingGroup.Data.CurrentSortingType = (SortingType)order;
        // The two settings above are written straight into Data and not through a button, so the
        // list is refreshed by hand.
        popup.m_sortingGroup.Refresh();

        Assert.Equal(firstIds, Shown(popup).Take(firstIds.Length));
    }

    [Fact]
    public void The_storage_tab_lists_every_lamps_ducks_through_temporary_objects_that_go_at_exit()
    {
        using var rig = new StorageRig(owned: ["Lamp0", "Lamp1"]);
        DuckV2 a = rig.ColonyDuck(1), b = rig.ColonyDuck(2);
        // The ducks go to different lamps, so a list that read a single lamp would miss one of
        // them.
        Assert.True(rig.Store(a, 0));
        Assert.True(rig.Store(b, 1));
        // the stored ducks' objects are gone, as after a restart: only their records are left
        foreach (DuckV2 duck in new[] { a, b })
        {
            // The duck leaves the area's list before its object is destroyed, so the area is not
            // left holding a dead object.
            rig.StorageArea.GetDuckObjectsInArea().Remove(duck);
            EngineObject.DestroyNow(duck.SceneObject);
        }
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        popup.OnTabToggle(AreaTags.StorageArea);

        // Newest first holds across lamps too: duck 2 from the second lamp comes before duck 1
        // from the first.
        Assert.Equal([2, 1], Shown(popup));
        Assert.Equal(2, popup.TempDucks.Count);
        // A copy is taken because the popup's own collection changes when the tab is built again.
        List<DuckV2> first = [.. popup.TempDucks];
        // Choosing the tab that is already open rebuilds it, and the temporary ducks of the
        // previous build must be gone one step later.
        popup.OnTabToggle(AreaTags.StorageArea);
        rig.Host.Step();
        Assert.All(first, d => Assert.False(d.IsAlive()));

        List<DuckV2> second = [.. popup.TempDucks];
        // Leaving the view has to clean up the second set in the same way, or temporary ducks
        // would outlive the popup.
        popup.OnViewExit();
        rig.Host.Step();
        Assert.All(second, d => Assert.False(d.IsAlive()));
    }

    [Fact]
    public void A_tab_change_unticks_every_row_and_a_favourite_cannot_be_ticked()
    {
        using var rig = new StorageRig(owned: ["Lamp0"]);
        for (int id = 1; id <= 4; id++)
            rig.ColonyDuck(id);
        // The list is indexed from 0 and filled with ids 1 to 4, so index 3 is duck 4. The flag is
        // set before entry so that the row is first drawn as a favourite.
        rig.World.Ducks.DuckList[3].IsFavourite = true;
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        ColonyListItem favourite = popup.Items.First(r => r.Duck!.ID == 4);
        // A favourite's row swaps its normal tick for the disabled one, which is what keeps a
        // player from choosing it.
        Assert.False(favourite.m_toggle!.SceneObject.ActiveSelf);
        Assert.True(favourite.m_disabledToggle!.ActiveSelf);

        Tick(popup, 1, 2, 3);
        Assert.Equal(3, popup.TickedItemsCount);
        // Going away and back must clear both the count and the toggles; a row that stayed checked
        // with a count of 0 would disagree with the popup.
        popup.OnTabToggle(AreaTags.StorageArea);
        popup.OnTabToggle(AreaTags.MainArea);
        Assert.Equal(0, popup.TickedItemsCount);
        Assert.DoesNotContain(popup.Items, r => r.IsChecked);
    }

    [Fact]
    public void Two_ticked_ducks_go_to_a_lamp_and_a_refused_one_stays_while_the_others_are_tried()
    {
        // The lamp takes two ducks and three are ticked, so one has to be refused.
        using var rig = new StorageRig(trialLimit: 2);
        for (int id = 1; id <= 4; id++)
            rig.ColonyDuck(id);
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        Tick(popup, 4, 3, 2);

        popup.MoveDuck();

        // Ducks 4 and 3 fill the lamp, which leaves 4 - 2 = 2 ducks in the colony: the unticked
        // duck 1 and the refused duck 2.
        Assert.Equal(2, rig.InLamp(0));
        Assert.Equal(2, rig.World.Ducks.DuckCount);
        // The refused duck loses its tick as well, so nothing stays selected after a move.
        Assert.Equal(0, popup.TickedItemsCount);
        Assert.Equal(2, rig.Screen.TotalStoredDuckCount);
        // The ids are sorted before comparing, as this test is about who stayed and not about the
        // list's order.
        Assert.Equal([1, 2], Shown(popup).Order());
    }

    [Fact]
    public void In_soup_mode_unticked_rows_are_disabled_once_the_soup_would_be_full()
    {
        using var rig = new StorageRig();
        for (int id = 1; id <= 6; id++)
            rig.ColonyDuck(id);
        // The soup holds 2 ducks and needs 5. Two ticks make 2 + 2 = 4 and leave room, while the
        // third makes 5 and closes the remaining rows.
        ColonyListServices services = ColonyListServices.For(rig.Host);
        (services.SoupRunning, services.DucksInSoup, services.SoupRequired) = (() => true, () => 2, () => 5);
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        Tick(popup, 1, 2);
        Assert.DoesNotContain(popup.Items, r => r.IsDisabled);

        Tick(popup, 3);

        Assert.All(popup.Items.Where(r => !r.IsChecked), r => Assert.True(r.IsDisabled));
        // Ticked rows must stay enabled, otherwise a player could not untick a duck to make room
        // for another.
        Assert.All(popup.Items.Where(r => r.IsChecked), r => Assert.False(r.IsDisabled));
    }

    [Fact]
    public void A_sacrifice_feeds_the_ticked_non_favourites_to_the_hole_in_one_batch_after_the_delay()
    {
        using var rig = new StorageRig();
        for (int id = 1; id <= 4; id++)
            rig.ColonyDuck(id);
        rig.World.Ducks.DuckList[1].IsFavourite = true;
        var batches = new List<int[]>();
        // A bare object serves as the fly-up source, because the test only checks that the same
        // reference is passed on.
        var source = new object();
        object? flewFrom = null;
        // The handler records the batch and does nothing to the ducks. It adds one array per call,
        // so two calls would show as two batches.
        ColonyListServices.For(rig.Host).ForceSacrifices = (ducks, from) =>
        {
            batches.Add(ducks.Select(d => d.ID).ToArray());
            flewFrom = from;
        };
        ColonyListPopup popup = Popup(rig, delay: 0.5f);
        popup.m_currencyFlyUpSource = source;
        popup.m_confirmPopup = new SceneObject("Confirm", popup.Transform);
        popup.m_confirmPopup.SetActive(false);
        popup.OnViewEnter(null);
        Tick(popup, 3, 1);
        // A favourite's tick is hidden, so it is shown and switched on by force. This tests that
        // the sacrifice filters favourites itself and does not rely on the row.
        popup.Items.First(r => r.Duck!.ID == 2).m_toggle!.SceneObject.SetActive(true);
        popup.Items.First(r => r.Duck!.ID == 2).m_toggle!.IsOn = true;

        // The first press just opens the confirm popup; ducks are taken after OnSacrificeConfirm.
        popup.OnSacrifice();
        Assert.True(popup.m_confirmPopup.ActiveSelf);
        Assert.Empty(batches);
        rig.Do(popup.OnSacrificeConfirm);
        // These steps fall within the half-second delay, so the batch must not have been sent yet.
        rig.Host.Step(5);
        Assert.Empty(batches);
        rig.Host.RunUntil(() => popup.PendingWork.IsCompleted, 60);

        Assert.Equal([[3, 1]], batches);
        Assert.Same(source, flewFrom);
        Assert.False(popup.m_confirmPopup.ActiveSelf);
        // The recorder moves nothing, so duck 3 leaving the colony's records is the popup's own
        // doing. The favourite, duck 2, must still be there.
        Assert.False(rig.World.Records.DoesAreaContainDuck(3, AreaTags.MainArea));
        Assert.True(rig.World.Records.DoesAreaContainDuck(2, AreaTags.MainArea));
    }

    [Fact]
    public void The_feather_total_counts_only_ticked_non_favourites()
    {
        using var rig = new StorageRig();
        for (int id = 1; id <= 3; id++)
            rig.ColonyDuck(id);
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        // The expected values are read from the ducks themselves, so the test does not depend on
        // particular part prices.
        long one = rig.World.Ducks.DuckList[0].PartsCurrencyValue, two = rig.World.Ducks.DuckList[1].PartsCurrencyValue;
        Tick(popup, 1, 2);
        Assert.Equal(one + two, popup.GetSelectedDucksFeatherValue());
        // The flag is set on the duck and not through the row's heart, and the total is then asked
        // for again without a new tick or a new entry.
        popup.Items.First(r => r.Duck!.ID == 2).Duck!.IsFavourite = true;
        Assert.Equal(one, popup.GetSelectedDucksFeatherValue());
    }

    [Theory]
    [InlineData(AreaTagsValue.Main, false, "manage.colony_title", "To Lamp", false)]
    [InlineData(AreaTagsValue.Storage, true, "duck.info_clone_storage", "To Main", true)]
    public void Entry_takes_the_tab_of_the_area_on_show_with_its_title_and_move_label(AreaTagsValue area, bool ownsLamp, string title, string move, bool lampTab)
    {
        // With the trial off, the lamp tab depends on owning a lamp: the first case owns none and
        // must see the tab locked.
        using var rig = new StorageRig(trial: false, owned: ownsLamp ? ["Lamp0"] : []);
        var sent = new List<AnalyticEvent>();
        // Subscribed before entry, since the event looked for below is sent when the view opens.
        Analytics.For(rig.Host).EventSent += sent.Add;
        // The area is set before OnViewEnter, which picks its starting tab from the area on show.
        if (area == AreaTagsValue.Storage)
            rig.World.Areas.SetArea(rig.StorageArea);
        ColonyListPopup popup = Popup(rig);
        popup.m_titleText = Localised(popup, "Title");
        popup.m_moveButtonText = Localised(popup, "Move");
        popup.m_lampTab = new SceneObject("Lamp tab", popup.Transform).Add<KIVButton>();
        popup.m_lampLockIcon = new SceneObject("Lock", popup.Transform);

        popup.OnViewEnter(null);

        Assert.Equal(area == AreaTagsValue.Storage ? AreaTags.StorageArea : AreaTags.MainArea, popup.CurrentTab);
        // Localisation keys are compared and not the shown text. The move label names the
        // destination, so the colony tab says To Lamp and the storage tab To Main.
        Assert.Equal((title, move), (popup.m_titleText.Key, popup.m_moveButtonText.Key));
        // The lock icon is the opposite of the tab's Interactable: exactly one of the two is on.
        Assert.Equal((lampTab, !lampTab), (popup.m_lampTab.Interactable, popup.m_lampLockIcon.ActiveSelf));
        Assert.Contains(sent, e => e.Name == "CTA_Event" && e.Attributes["ImpressionName"] is "Duck_Management");
    }

    [Fact]
    public void The_too_many_eggs_tip_shows_only_on_a_full_colonys_colony_tab()
    {
        // The colony is full at three ducks, so the tip must stay hidden with two and appear with
        // the third.
        using var rig = new StorageRig(colonyLimit: 3, owned: ["Lamp0"]);
        ColonyListPopup popup = Popup(rig);
        popup.m_eggInfoMessageContent = new SceneObject("Tip", popup.Transform);
        popup.m_eggInfoMessage = Localised(popup, "Tip text");
        rig.ColonyDuck(1);
        rig.ColonyDuck(2);
        popup.OnViewEnter(null);
        Assert.False(popup.m_eggInfoMessageContent.ActiveSelf);

        rig.ColonyDuck(3);
        // The colony tab is chosen again so that the popup looks at the duck count after the third
        // arrival.
        popup.OnTabToggle(AreaTags.MainArea);
        Assert.True(popup.m_eggInfoMessageContent.ActiveSelf);
        Assert.Equal(KIV.Localisation.ColonyListKeys.TooManyEggs, popup.m_eggInfoMessage.Key);
        // The colony is still full here; the tip goes because the storage tab is showing.
        popup.OnTabToggle(AreaTags.StorageArea);
        Assert.False(popup.m_eggInfoMessageContent.ActiveSelf);
    }

    [Fact]
    public void Rows_are_reused_extra_rows_hide_a_rename_rewrites_its_row_and_a_favourites_disabled_tick_wiggles_the_heart()
    {
        using var rig = new StorageRig(owned: ["Lamp0"]);
        for (int id = 1; id <= 3; id++)
            rig.ColonyDuck(id);
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        // The rows are copied now so that they can be compared with the rows in use after the list
        // shrinks.
        List<ColonyListItem> made = [.. popup.Items];
        Assert.Equal(3, made.Count);

        Assert.True(rig.Store(rig.World.Ducks.DuckList.First(d => d.ID == 1)));
        popup.OnTabToggle(AreaTags.MainArea);
        // The same three rows remain in Items although two ducks are left; the spare third one is
        // hidden, not removed.
        Assert.Equal(made, popup.Items);
        Assert.Equal([3, 2], Shown(popup));
        Assert.False(made[2].SceneObject.ActiveSelf);

        ColonyListItem row = popup.Items[0];
        // The rename is made on the duck, and the row's text must follow without the list being
        // refreshed.
        row.Duck!.SetDuckName("Puddles");
        Assert.Equal(row.Duck.DuckNameForDisplay, row.m_duckName!.text);

        row.m_favouriteToggle!.m_animator = row.m_favouriteToggle.SceneObject.Add<Engine.Animation.Animator>();
        // A minimal controller with the wiggle trigger and one idle state, enough for the trigger
        // to be set and read back.
        row.m_favouriteToggle.m_animator.Controller = new Engine.Animation.AnimatorController("Heart",
            [new Engine.Animation.AnimatorParameter(DuckFavouriteToggle.WiggleTrigger, Engine.Animation.AnimatorParameterType.Trigger)],
            [new Engine.Animation.AnimatorLayer("Base", 1f, 0, [new Engine.Animation.AnimatorState("Idle", null)], [])]);
        // The duck is no favourite yet, so pressing the disabled tick must not set the trigger.
        row.OnPressedDisabledQueueButton();
        Assert.False(row.m_favouriteToggle.m_animator.IsTriggerSet(DuckFavouriteToggle.WiggleTrigger));
        row.m_toggle!.IsOn = true;
        // The row is ticked first, so turning on the heart has a tick to remove: the duck becomes
        // a favourite, the row unticks and the count returns to 0.
        row.m_favouriteToggle.m_toggle!.IsOn = true;
        Assert.True(row.Duck.IsFavourite);
        Assert.False(row.IsChecked);
        Assert.Equal(0, popup.TickedItemsCount);
        Assert.True(row.m_disabledToggle!.ActiveSelf);
        row.OnPressedDisabledQueueButton();
        Assert.True(row.m_favouriteToggle.m_animator.IsTriggerSet(DuckFavouriteToggle.WiggleTrigger));
    }

    [Fact]
    public void Clone_sends_the_ticked_ducks_in_ticked_order()
    {
        using var rig = new StorageRig(withFlow: true);
        for (int id = 1; id <= 3; id++)
            rig.ColonyDuck(id);
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        Tick(popup, 3, 1);

        rig.Do(popup.OnClonePressed);
        // The view is opened through the flow, which is given time to settle before the opened
        // views are read.
        rig.Settle();

        (string view, Tarnwick.UI.Flow.ViewEnterParams? record) = Assert.Single(rig.Opened);
        Assert.Equal("ClonePopup", view);
        // IsType demands this exact record type, which is the one the clone popup reads its ducks
        // from.
        Assert.Equal([3, 1], Assert.IsType<ClonePopupParams>(record).Ducks.Select(d => d.ID));
    }

    [Fact]
    public void In_soup_mode_storage_ducks_come_home_first_and_the_non_favourites_go_into_the_soup()
    {
        using var rig = new StorageRig(owned: ["Lamp0"]);
        DuckV2 a = rig.ColonyDuck(1), b = rig.ColonyDuck(2);
        Assert.True(rig.Store(a));
        Assert.True(rig.Store(b));
        b.IsFavourite = true;
        // Starts as null, so a soup handler that is never called fails the comparison below.
        List<int>? souped = null;
        ColonyListServices services = ColonyListServices.For(rig.Host);
        (services.SoupRunning, services.SoupRequired) = (() => true, () => 5);
        services.CacheSoupDucks = ducks => souped = ducks.Select(d => d.ID).ToList();
        rig.World.Areas.SetArea(rig.StorageArea);
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        Assert.Equal(AreaTags.StorageArea, popup.CurrentTab);
        Tick(popup, 1);
        // The favourite is ticked by force past its hidden toggle, to show that the soup leaves it
        // out even then.
        popup.Items.First(r => r.Duck!.ID == 2).m_toggle!.SceneObject.SetActive(true);
        popup.Items.First(r => r.Duck!.ID == 2).m_toggle!.IsOn = true;

        // In soup mode OnSacrifice starts the work itself, so no confirm call follows.
        rig.Do(popup.OnSacrifice);
        rig.Host.RunUntil(() => popup.PendingWork.IsCompleted, 30);

        Assert.Equal([1], souped);
        // Duck 1 is back in the colony's records after the work, while the favourite, duck 2, was
        // not moved out of storage.
        Assert.Equal((AreaTags.MainArea, 0), rig.World.Records.FindAreaWithDuck(1));
        Assert.Equal(AreaTags.StorageArea, rig.World.Records.FindAreaWithDuck(2).area);
    }

    [Fact]
    public void An_open_sort_dropdown_closes_on_any_release()
    {
        using var rig = new StorageRig();
        var groupObject = new SceneObject("Sorting");
        // Kept inactive until the dropdown is assigned, so that activation can hide it, as the
        // assertion after it expects.
        groupObject.SetActive(false);
        ColonyListSortingGroup sorting = groupObject.Add<ColonyListSortingGroup>();
        sorting.m_sortDropdown = new SceneObject("Dropdown", groupObject.Transform);
        groupObject.SetActive(true);
        Assert.False(sorting.m_sortDropdown.ActiveSelf);

        sorting.OnSortButtonPressed();
        Assert.True(sorting.m_sortDropdown.ActiveSelf);
        var inject = Engine.Input.Input.For(rig.Host).Inject;
        // A press alone must leave the dropdown open; it is the release that closes it. A host
        // step follows each input so that it is read.
        inject.MoveMouse(10f, 10f).PressMouse();
        rig.Host.Step();
        Assert.True(sorting.m_sortDropdown.ActiveSelf);
        inject.ReleaseMouse();
        rig.Host.Step();
        Assert.False(sorting.m_sortDropdown.ActiveSelf);
    }

    /// <summary>
    /// Names the area in the theory's attributes; the test body turns it into an AreaTags value. It
    /// is public because a public test method takes it as a parameter.
    /// </summary>
    public enum AreaTagsValue
    {
        Main = 0,
        Storage = 1,
    }

    /// <summary>
    /// The Text is added before the LocaliseText, so the component that localises it finds it on
    /// the same object.
    /// </summary>
    private static Tarnwick.UI.LocaliseText Localised(ColonyListPopup popup, string name)
    {
        SceneObject o = RectTransform.Create(name, popup.Transform).SceneObject;
        o.Add<Text>();
        return o.Add<Tarnwick.UI.LocaliseText>();
    }

    [Fact]
    public void A_row_shows_its_ducks_portrait_and_three_parts_without_badges_and_the_feather_bubble_waits_for_a_value()
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        // The head gets a badge on purpose, so that the row has something to leave out.
        duck.DNA!.m_headBadgeType = PartBadgeType.Mutation;
        rig.ColonyDuck(2);
        ColonyListPopup popup = Popup(rig);
        // The portrait and parts are added to the template before entry, because the rows are made
        // from it when the view opens.
        ColonyListItem template = popup.m_colonyListTemplate!;
        var row = (RectTransform)template.Transform;
        template.m_duckImage = DuckPortraitTemplate.Create(row, "Portrait", rig.Host);
        template.m_traits = DuckTraitsRowTemplate.Create(row, "Parts", System.Numerics.Vector2.Zero, 70f, new Dictionary<string, Engine.Rendering.Sprite>(), null, names: false);
        var sacrificeObject = new SceneObject("Sacrifice", popup.Transform);
        ColonyListSacrificeButton sacrifice = sacrificeObject.Add<ColonyListSacrificeButton>();
        var bubbleObject = new SceneObject("Feather bubble", sacrificeObject.Transform);
        SpeechBubbleDuckSacrifice bubble = bubbleObject.Add<SpeechBubbleDuckSacrifice>();
        bubble.m_rewardCounter = bubbleObject.Add<GenericRewardCounter>();
        sacrifice.m_speechBubbleDuckSacrifice = bubble;
        // The sacrifice button is built by hand here, so it has to be registered with the popup to
        // be kept up to date.
        popup.m_colonyListElements.Add(sacrifice);

        popup.OnViewEnter(null);

        ColonyListItem shown = popup.Items.First(r => r.SceneObject.ActiveSelf && r.Duck == duck);
        Assert.Same(duck.DNA, shown.m_duckImage!.DNA);
        Assert.Equal([duck.DNA.HeadTrait!.StringID, duck.DNA.BodyTrait!.StringID, duck.DNA.WingTrait!.StringID], shown.m_traits!.Traits!.Select(c => c.Trait!.StringID));
        // The row drops the Mutation badge from the head it shows, though the duck's DNA carries
        // one.
        Assert.All(shown.m_traits.Traits!, c => Assert.Equal(PartBadgeType.None, c.PartBadgeType));

        // this rig prices no parts: a tick with nothing to gain keeps the bubble away
        Tick(popup, 1);
        Assert.Equal((true, 0L, false), (sacrificeObject.ActiveSelf, popup.GetSelectedDucksFeatherValue(), bubbleObject.ActiveSelf));
    }

    [Fact]
    public void The_store_link_opens_the_store_on_its_category_through_the_heads_up_display()
    {
        using var rig = new StorageRig();
        var holder = new SceneObject("HUD");
        HeadsUpDisplayTests.RecordingFrame frame = holder.Add<HeadsUpDisplayTests.RecordingFrame>();
        frame.m_topFrameContainer = new SceneObject("TopFrameContainer", holder.Transform);
        // The lamp button is given no frame of its own; it reaches the heads-up display through
        // the context, so the frame is set there first.
        rig.World.Catalogue.Context.UIFrame = frame;
        ColonyListLampButton lamp = new SceneObject("Lamp button").Add<ColonyListLampButton>();

        rig.Host.RunUntilDone(rig.Host.Invoke(() => lamp.GoToStoreLoadingBundles(KIV.StorePopup.StoreCategories.UPGRADES)));

        (string trigger, Tarnwick.UI.Flow.ViewEnterParams? record) = Assert.Single(frame.Sent);
        var enter = Assert.IsType<KIV.StorePopup.StoreEnterParams>(record);
        // The store opens focused on the asked category, while the visibility flag stays NONE and
        // is not set to that category.
        Assert.Equal((frame.StoreTriggerName, KIV.StorePopup.StoreCategories.UPGRADES, KIV.StorePopup.StoreCategories.NONE), (trigger, enter.FocusTab, enter.VisibilityFlag));
    }

    [Fact]
    public void Without_a_hole_in_the_world_a_sacrifice_leaves_every_ticked_duck_where_it_was()
    {
        using var rig = new StorageRig();
        for (int id = 1; id <= 3; id++)
            rig.ColonyDuck(id);
        ColonyListPopup popup = Popup(rig);
        popup.OnViewEnter(null);
        Tick(popup, 1, 2);

        rig.Do(popup.OnSacrificeConfirm);
        rig.Host.RunUntil(() => popup.PendingWork.IsCompleted, 60);

        // Confirms the precondition: nothing has registered a handler that could take the ducks.
        Assert.Null(ColonyListServices.For(rig.Host).ForceSacrifices);
        Assert.Equal(3, rig.World.Ducks.DuckCount);
        Assert.All(new[] { 1, 2 }, id => Assert.True(rig.World.Records.DoesAreaContainDuck(id, AreaTags.MainArea)));
        // The refusal is reported in the log with the number of ticked ducks, here 2.
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("No hole takes the 2 ticked ducks", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds DNA in which the head alone varies and body and wing stay Common, so a sort by head
    /// rarity has one cause. The index ties the DNA to the duck's id.
    /// </summary>
    private static DuckDNA NewDna(StorageRig rig, int id, string head)
    {
        var dna = new DuckDNA(rig.World.Catalogue.Pools.GetTrait(PartType.Head, head), rig.World.Catalogue.Pools.GetTrait(PartType.Body, "b_common"),
            rig.World.Catalogue.Pools.GetTrait(PartType.Wing, "w_common"), (0, 0, 0));
        dna.SetDuckIndex(id);
        return dna;
    }
}
