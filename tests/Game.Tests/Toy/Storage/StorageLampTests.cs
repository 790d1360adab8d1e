/*
 * Checks the storage lamps: how many ducks they hold, which are locked, how ducks move between
 * colony and lamps, and how the lamp screens present that. StorageCapacityTests calls static rules
 * with plain values and needs no world. StorageLampTests builds a StorageRig per test, whose
 * arguments choose the owned products, the trial and the limits; ducks are then created in the
 * colony, moved through Store or the Mover, and the result is read from the lamp, the records, the
 * screen and the house reaction. UI tests wire components by hand, change the current lamp on the
 * screen and refresh the component before reading it.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Tarnwick.UI.SmartText;

namespace Game.Tests.Toy.Storage;

/// <summary>
/// Stands outside the world collection because these rules take their input as arguments and build
/// no rig.
/// </summary>
public sealed class StorageCapacityTests
{
    // owned lamps, trial configured, trial limit 5, balancing limit 10 -> lamps in use, per lamp, total
    [Theory]
    [InlineData(0, true, 1, 5, 5)]
    [InlineData(0, false, 0, 10, 0)]
    [InlineData(2, true, 2, 10, 20)]
    [InlineData(2, false, 2, 10, 20)]
    [InlineData(6, true, 6, 10, 60)]
    public void Lamps_in_use_and_limits_follow_owned_lamps_and_the_trial(int owned, bool trial, int inUse, int perLamp, int total)
    {
        // The trial counts while no lamp is owned: 0 owned gives one lent lamp of 5, total 5. With
        // 2 owned it adds neither a lamp nor its lower limit, so the total is 2 x 10 = 20. With
        // neither, 0 lamps give 0, although the per-lamp limit still reads 10.
        var data = new LampFreeTrialData { m_productID = "Lamp0", m_maxStorageLimit = 5, m_isEnable = trial };
        Assert.Equal(inUse, StorageCapacity.LampsInUse(owned, data));
        Assert.Equal(perLamp, StorageCapacity.PerLampLimit(owned, data, 10));
        Assert.Equal(total, StorageCapacity.TotalLimit(owned, data, 10));
    }

    // product, owned, trial configured -> locked
    [Theory]
    [InlineData("Lamp0", false, true, false)]
    [InlineData("Lamp0", true, true, false)]
    [InlineData("Lamp0", false, false, true)]
    [InlineData("Lamp1", false, true, true)]
    [InlineData("Lamp1", true, false, false)]
    [InlineData("lamp0", false, true, true)]
    public void A_lamp_is_locked_unless_owned_or_lent_by_the_configured_trial(string product, bool owned, bool trial, bool locked)
    {
        // The trial lends the one product it names, so Lamp1 stays locked, and the comparison is
        // case-sensitive: "lamp0" does not match "Lamp0".
        var data = new LampFreeTrialData { m_productID = "Lamp0", m_maxStorageLimit = 5, m_isEnable = trial };
        Assert.Equal(locked, StorageCapacity.IsLocked(product, owned, data));
    }

    /// <summary>
    /// The limit is inclusive: 12 characters pass and 13 fail. Surrounding blanks do not block a
    /// name as long as something else is in it.
    /// </summary>
    [Theory]
    [InlineData("", 12, false)]
    [InlineData("a", 12, true)]
    [InlineData("   ", 12, false)]
    [InlineData(" a ", 12, true)]
    [InlineData("abcdefghijklm", 12, false)]
    [InlineData("abcdefghijkl", 12, true)]
    public void A_lamp_name_is_confirmed_with_one_to_the_limit_characters_not_all_blank(string name, int limit, bool confirmable)
        => Assert.Equal(confirmable, StorageLampNameChange.CanConfirm(name, limit));

    [Fact]
    public void A_long_name_is_cut_to_the_limit_without_splitting_a_surrogate_pair()
    {
        Assert.Equal("abcdefghijkl", StorageLampNameChange.CutToLimit(new string('x', 0) + "abcdefghijklmnopqrstuvwxyz1234", 12));
        // Eleven letters, then one emoji that takes two UTF-16 units, then z. A plain cut at 12
        // units would keep half of the emoji, so the cut steps back to 11.
        string duck = "abcdefghijk\U0001F986z";
        Assert.Equal("abcdefghijk", StorageLampNameChange.CutToLimit(duck, 12));
        Assert.Equal("abc", StorageLampNameChange.CutToLimit("abc", 12));
    }
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, so rigs of these
/// classes do not overlap.
/// </summary>
[Collection(nameof(WorldCollection))]
public sealed class StorageLampTests
{
    [Fact]
    public void Only_the_trial_lamp_takes_ducks_while_no_lamp_is_owned()
    {
        // Nothing is owned, so the trial's Lamp0 is the one open lamp and its limit of 2 is also
        // the total.
        using var rig = new StorageRig(trialLimit: 2);
        DuckV2[] ducks = [rig.ColonyDuck(1), rig.ColonyDuck(2), rig.ColonyDuck(3), rig.ColonyDuck(4)];
        int tips = 0;
        rig.Screen.LockedLampToolTipShown += () => tips++;

        // Aiming at a locked lamp shows the tooltip and plays no house reaction; a full lamp,
        // further down, does the reverse.
        Assert.False(rig.Store(ducks[0], 1));
        Assert.Equal(1, tips);
        Assert.Equal(0, rig.InLamp(1));
        Assert.Null(rig.House.LastReaction);

        Assert.True(rig.Store(ducks[1]));
        Assert.True(rig.Store(ducks[2], 0));
        Assert.Equal(DuckStorageLogic.DuckDropTrigger, rig.House.LastReaction);
        Assert.False(rig.Store(ducks[3]));
        Assert.Equal(DuckStorageLogic.DuckDropFullTrigger, rig.House.LastReaction);
        Assert.Equal(2, rig.InLamp(0));
        Assert.Equal(2, rig.Screen.TotalStoredDuckCount);
        // Four ducks were created and two were stored; the two refused ones are still counted in
        // the colony.
        Assert.Equal(2, rig.World.Ducks.DuckCount);
        Assert.Equal((int)AreaTags.StorageArea, ducks[1].Area);
        Assert.Equal((int)AreaTags.MainArea, ducks[3].Area);
    }

    [Fact]
    public void Without_the_trial_and_no_lamp_owned_every_move_is_refused()
    {
        using var rig = new StorageRig(trial: false);
        DuckV2 duck = rig.ColonyDuck(1);
        int tips = 0;
        rig.Screen.LockedLampToolTipShown += () => tips++;

        // With no open lamp the two kinds of move fail differently: an aimed one meets the lock
        // and shows the tooltip, an unaimed one meets a total limit of 0 and gets the full
        // reaction.
        Assert.False(rig.Store(duck, 0));
        Assert.Equal((1, null), (tips, rig.House.LastReaction));
        Assert.False(rig.Store(duck));
        Assert.Equal(1, tips);
        Assert.Equal(DuckStorageLogic.DuckDropFullTrigger, rig.House.LastReaction);
        Assert.Equal(0, rig.Mover.MaxTotalStorageLimit);
        Assert.Equal((AreaTags.MainArea, 0), rig.World.Records.FindAreaWithDuck(1));
    }

    [Fact]
    public void An_unaimed_move_goes_to_the_first_lamp_with_room_and_the_total_limit_holds()
    {
        using var rig = new StorageRig(balancingLimit: 2, owned: ["Lamp0", "Lamp1"]);
        // Two owned lamps with a balancing limit of 2 give 2 x 2 = 4 places in total.
        Assert.Equal((2, 2, 4), (rig.Mover.GetTotalOwnedLamps(), rig.Mover.GetMaxStorageLimit(), rig.Mover.MaxTotalStorageLimit));
        for (int id = 1; id <= 4; id++)
            Assert.True(rig.Store(rig.ColonyDuck(id)));
        Assert.Equal((2, 2), (rig.InLamp(0), rig.InLamp(1)));
        Assert.False(rig.Store(rig.ColonyDuck(5)));
        // Lamp2 is not owned, so aiming at it gives no way around the full total.
        Assert.False(rig.Store(rig.ColonyDuck(6), 2));
        Assert.Equal(0, rig.InLamp(2));
    }

    [Fact]
    public void A_duck_already_recorded_in_the_lamp_is_refused_without_a_reaction()
    {
        using var rig = new StorageRig();
        DuckV2 duck = rig.ColonyDuck(1);
        Assert.True(rig.Store(duck, 0));
        rig.World.Records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        // Leaves the plain drop as the last reaction, so a refusal that played the full reaction
        // would show up below.
        rig.House.PlayDuckDrop(full: false);

        Assert.False(rig.Mover.MoveDuckToArea(duck, DuckMoveManager.StorageArea, DuckMoveManager.StorageArea, 0, false));
        Assert.Equal(DuckStorageLogic.DuckDropTrigger, rig.House.LastReaction);
        Assert.Equal(1, rig.InLamp(0));
    }

    [Fact]
    public void Placed_ducks_keep_their_places_when_another_joins_the_lamp()
    {
        using var rig = new StorageRig();
        DuckV2 first = rig.ColonyDuck(1);
        Assert.True(rig.Store(first));
        // The position is local to the lamp's AreaObjectLocation, so it can be compared exactly
        // after the second duck arrives.
        Vector3 place = first.Transform.LocalPosition;
        Assert.Same(rig.Lamp(0).AreaObjectLocation, first.Transform.Parent);
        Assert.InRange(place.X, -2f, 2f);
        Assert.InRange(place.Y, -1f, 1f);

        Assert.True(rig.Store(rig.ColonyDuck(2)));

        Assert.Equal(place, first.Transform.LocalPosition);
        Assert.Equal(2, rig.Lamp(0).LampDucks!.Count);
    }

    [Fact]
    public void A_stored_duck_comes_back_to_the_colony_unless_it_is_full()
    {
        using var rig = new StorageRig(colonyLimit: 2);
        // Stored before the other two are created, because they fill the colony to its limit of 2
        // and leave no room for this duck to return.
        DuckV2 stored = rig.ColonyDuck(1);
        Assert.True(rig.Store(stored));
        rig.ColonyDuck(2);
        rig.ColonyDuck(3);

        // The destination comes before the source, and -1 names no lamp. With the last argument
        // false a full colony refuses the duck; the same call with true, below, gets past the
        // limit.
        Assert.False(rig.Mover.MoveDuckToArea(stored, DuckMoveManager.MainArea, DuckMoveManager.StorageArea, -1, false));
        Assert.Equal(1, rig.InLamp(0));

        Assert.True(rig.Mover.MoveDuckToArea(stored, DuckMoveManager.MainArea, DuckMoveManager.StorageArea, -1, true));
        Assert.Equal(0, rig.InLamp(0));
        Assert.Equal(0, rig.Screen.TotalStoredDuckCount);
        Assert.Equal((AreaTags.MainArea, 0), rig.World.Records.FindAreaWithDuck(1));
        Assert.Contains(stored, rig.World.Ducks.DuckList);
    }

    [Fact]
    public void The_colony_cap_grows_with_the_population_increase_and_full_counters_warn()
    {
        using var rig = new StorageRig(colonyLimit: 3, owned: ["PopulationIncrease1"]);
        // The base limit of 3 plus 25 from the owned PopulationIncrease1 product.
        Assert.Equal(28, ToyManager.GetMaxDuckLimit());
        var counter = new SceneObject("Counter");
        // Kept inactive until its icon, shape and colours are set, so that activation finds them
        // in place.
        counter.SetActive(false);
        DuckLimitUI limit = counter.Add<DuckLimitUI>();
        limit.m_warningIcon = new SceneObject("Warning", counter.Transform);
        limit.m_duckLimitContent = RectTransform.Create("Shape", counter.Transform).SceneObject.Add<Image>();
        limit.m_duckLimitContent.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        limit.m_warningColorShape = new Color(1f, 0f, 0f, 1f);
        counter.SetActive(true);

        for (int id = 1; id <= 27; id++)
            rig.ColonyDuck(id);
        limit.UpdateText(27, 28);
        Assert.False(limit.m_warningIcon.ActiveSelf);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), limit.m_duckLimitContent.Color);

        rig.ColonyDuck(28);
        // The warning follows the colony and not the numbers passed in: 0 of 5 is far from full,
        // yet the icon shows because 28 ducks fill the limit of 28. The passed numbers are still
        // kept as LastValues.
        limit.UpdateText(0, 5);
        Assert.True(rig.Toys.IsColonyFull);
        Assert.True(limit.m_warningIcon.ActiveSelf);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), limit.m_duckLimitContent.Color);
        Assert.Equal((0, 5), limit.LastValues);
    }

    /// <summary>
    /// Both numbers are padded to at least two digits; longer ones are not cut, so 123 stays whole.
    /// </summary>
    [Theory]
    [InlineData(3, 10, "03/10")]
    [InlineData(123, 10, "123/10")]
    [InlineData(0, 5, "00/05")]
    public void Counts_are_written_padded_out_of_the_limit(int count, int limit, string text)
    {
        using var rig = new StorageRig();
        DuckLimitUI counter = new SceneObject("Counter").Add<DuckLimitUI>();
        counter.m_currentText = RectTransform.Create("Text", counter.Transform).SceneObject.Add<SmartText>();
        counter.UpdateText(count, limit);
        Assert.Equal(text, counter.m_currentText.text);
    }

    [Fact]
    public void A_custom_lamp_name_survives_save_and_load_and_a_name_that_is_not_text_loads_empty()
    {
        using var rig = new StorageRig();
        // The tags must come back unchanged, so the name is saved raw; escaping belongs to the
        // display.
        rig.Lamp(2).UpdateLampName("Duck <b>den</b>");
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        rig.Lamp(2).Save(saved, false);
        Assert.Equal("Duck <b>den</b>", saved[Lamp.LampNameKey]);

        // Loaded into a different lamp, so the name can come from the saved data alone.
        rig.Lamp(3).Load(new Dictionary<string, object?>(StringComparer.Ordinal) { [Lamp.LampNameKey] = saved[Lamp.LampNameKey] });
        Assert.Equal("Duck <b>den</b>", rig.Lamp(3).LampName);
        // A missing key clears the name loaded just before instead of leaving it.
        rig.Lamp(3).Load(new Dictionary<string, object?>(StringComparer.Ordinal));
        Assert.Equal("", rig.Lamp(3).LampName);

        // A value of the wrong type does not throw; the lamp gets an empty name and a warning is
        // logged.
        rig.Lamp(4).Load(new Dictionary<string, object?>(StringComparer.Ordinal) { [Lamp.LampNameKey] = 7L });
        Assert.Equal("", rig.Lamp(4).LampName);
        Assert.Contains(rig.World.Log.Warnings, w => w.Contains("not text", StringComparison.Ordinal));
    }

    [Fact]
    public void Paging_wraps_and_a_press_while_the_lamp_slides_is_ignored()
    {
        using var rig = new StorageRig(lamps: 3, owned: ["Lamp0", "Lamp1", "Lamp2"]);
        for (int i = 0; i < 3; i++)
        {
            LampTween slide = rig.Lamp(i).SceneObject.Add<LampTween>();
            // the lamp's body moves; the lamp object above it is what hides
            slide.m_targetTransform = new SceneObject("Body " + i, rig.Lamp(i).Transform).Transform;
            slide.m_entryPos = slide.m_exitPos = 10f;
            slide.m_timeToFadeIn = slide.m_timeToFadeOut = 0.3f;
            rig.Lamp(i).m_lampTween = slide;
        }
        // Starts on the last of three lamps so that the next press has to wrap to 0. The steps
        // after it let any slide finish, since a press during a slide is dropped.
        rig.Do(() => rig.Screen.ChangeLampOnClick(2, true, true));
        rig.Host.Step(20);

        rig.Do(rig.Screen._OnNextButtonClick);
        Assert.Equal(0, rig.Screen.CurrentLampIndex);
        Assert.True(rig.Lamp(0).IsAnimating);
        // The side of entry shows the direction: a lamp reached by Next comes in from positive X,
        // one reached by Previous from negative X, even when the index wraps.
        Assert.True(rig.Lamp(0).m_lampTween!.m_targetTransform!.LocalPosition.X > 0f);
        // Lamp 0 is still sliding, so this press must not move on to lamp 1.
        rig.Do(rig.Screen._OnNextButtonClick);
        Assert.Equal(0, rig.Screen.CurrentLampIndex);

        rig.Host.Step(20);
        Assert.False(rig.Lamp(0).IsAnimating);
        rig.Do(rig.Screen._OnPrevButtonClick);
        Assert.Equal(2, rig.Screen.CurrentLampIndex);
        Assert.True(rig.Lamp(2).m_lampTween!.m_targetTransform!.LocalPosition.X < 0f);
    }

    [Fact]
    public void The_first_lamp_help_sets_and_saves_the_flag_once()
    {
        using var rig = new StorageRig();
        Assert.False(rig.Screen.IsTrialLampUsed());
        // Starts from an unset flag, then checks it both through the screen and in the profile
        // store, so a flag held in memory alone would fail.
        StorageTransitions.OpenFirstLampInfo(rig.Host);
        Assert.True(rig.Screen.IsTrialLampUsed());
        Assert.True(ProfileStore.For(rig.Host).Store.GetBool(ProfileConstants.TrialLampUsed));
    }

    // locked, name -> key, parameter, edit icon
    [Theory]
    [InlineData(false, "", LampUI.DEFAULT_LAMP_NAME, "3", true)]
    [InlineData(false, "Den", LampUI.CUSTOM_LAMP_NAME, "Den", true)]
    [InlineData(false, "<b>x", LampUI.CUSTOM_LAMP_NAME, "<lt/>b>x", true)]
    [InlineData(true, "Den", LampUI.LOCKED_LAMP_NAME, "Den", false)]
    public void A_lamp_name_shows_by_its_lock_state(bool locked, string name, string key, string parameter, bool editIcon)
    {
        using var rig = new StorageRig();
        LampUI texts = rig.Lamp(2).LampUI!;
        texts.m_editNameIcon = new SceneObject("Edit", texts.Transform);
        SceneObject nameObject = RectTransform.Create("Name", texts.Transform).SceneObject;
        nameObject.Add<Text>();
        texts.m_currentLampText = nameObject.Add<Tarnwick.UI.LocaliseSmartText>();

        // An unnamed lamp shows its number counted from 1, so index 2 gives "3". In a custom name
        // the opening bracket is escaped as <lt/>, so a typed tag appears as text. The lock
        // outranks the name when the key is chosen, and hides the edit icon.
        texts.SetCurrentLampName(name, locked);

        Assert.Equal(key, texts.m_currentLampText.Key);
        Assert.Equal(parameter, texts.m_currentLampText.Parameters![0]);
        Assert.Equal(editIcon, texts.m_editNameIcon.ActiveSelf);
    }

    [Fact]
    public void A_locked_lamp_whose_previous_lamp_is_not_owned_shows_which_lamp_to_buy_first()
    {
        using var rig = new StorageRig(owned: ["Lamp0", "Lamp1"]);
        var tile = new SceneObject("Upsell");
        // Inactive while the buttons, text and tile are wired, so that activation does not meet
        // missing fields.
        tile.SetActive(false);
        LampUnlockUpsell upsell = tile.Add<LampUnlockUpsell>();
        upsell.m_buyButton = new SceneObject("Buy", tile.Transform).Add<KIVButton>();
        upsell.m_buyPendingButton = new SceneObject("Pending", tile.Transform);
        SceneObject text = RectTransform.Create("Text", tile.Transform).SceneObject;
        text.Add<Text>();
        upsell.m_purchaseLampText = text.Add<Tarnwick.UI.LocaliseSmartText>();
        upsell.m_productUI = new SceneObject("Tile", tile.Transform).Add<PurchasableProductUI>();
        tile.SetActive(true);

        // Lamps are bought in order: index 3 is selected but index 2 is not owned, so the buy
        // button gives way to the pending one, and the text names the lamp to buy first as "3",
        // counted from 1.
        rig.Screen.ChangeLampOnClick(3, true, true);
        upsell.Refresh();
        Assert.False(upsell.m_buyButton.SceneObject.ActiveSelf);
        Assert.True(upsell.m_buyPendingButton.ActiveSelf);
        Assert.Equal(LampUnlockUpsell.PREVIOUS_LAMP_LOCKED, upsell.m_purchaseLampText.Key);
        Assert.Equal("3", upsell.m_purchaseLampText.Parameters![0]);

        // Index 2 follows the owned Lamp1, so it can be bought and the tile switches to its
        // product.
        rig.Screen.ChangeLampOnClick(2, true, true);
        upsell.Refresh();
        Assert.True(upsell.m_buyButton.SceneObject.ActiveSelf);
        Assert.False(upsell.m_buyPendingButton.ActiveSelf);
        Assert.Equal("Lamp2", upsell.m_productUI.ProductId);
    }

    [Fact]
    public void A_drop_box_shows_its_count_below_the_limit_and_the_full_text_at_it()
    {
        using var rig = new StorageRig(trialLimit: 2);
        RadialLampDropbox box = new SceneObject("Box").Add<RadialLampDropbox>();
        box.m_fullText = new SceneObject("Full", box.Transform);
        box.m_capacity = new SceneObject("Count", box.Transform).Add<DuckLimitUI>();
        box.m_lockIcon = new SceneObject("Lock", box.Transform);

        rig.Store(rig.ColonyDuck(1));
        // The lock state is refreshed before the box reads the lamp. The second duck needs no new
        // refresh, because storing a duck does not change the lock.
        rig.Lamp(0).RefreshIsLockedState();
        box.SetLampUI(rig.Lamp(0));
        Assert.Equal((false, true, false), (box.m_fullText.ActiveSelf, box.m_capacity.SceneObject.ActiveSelf, box.m_lockIcon.ActiveSelf));
        Assert.Equal((1, 2), box.m_capacity.LastValues);

        rig.Store(rig.ColonyDuck(2));
        box.SetLampUI(rig.Lamp(0));
        Assert.Equal((true, false), (box.m_fullText.ActiveSelf, box.m_capacity.SceneObject.ActiveSelf));

        // A locked lamp shows the lock alone, without a count or the full text, although it holds
        // no ducks.
        rig.Lamp(1).RefreshIsLockedState();
        box.SetLampUI(rig.Lamp(1));
        Assert.Equal((false, false, true), (box.m_fullText.ActiveSelf, box.m_capacity.SceneObject.ActiveSelf, box.m_lockIcon.ActiveSelf));
    }

    [Fact]
    public void A_rename_cuts_to_the_limit_renames_the_current_lamp_and_back_renames_nothing()
    {
        using var rig = new StorageRig(owned: ["Lamp0", "Lamp1"]);
        // Selected before the popup opens, because OnViewEnter takes the screen's current lamp as
        // the one to rename.
        rig.Screen.ChangeLampOnClick(1, true, true);
        StorageLampNameChange popup = new SceneObject(StorageLampNameChange.ViewName).Add<StorageLampNameChange>();
        popup.m_confirmButton = new SceneObject("Confirm", popup.Transform).Add<KIVButton>();
        popup.OnViewEnter(null);
        Assert.Equal(1, popup.CurrentIndex);
        Assert.False(popup.m_confirmButton.Interactable);

        popup.OnInputFieldUpdated("   ");
        Assert.False(popup.m_confirmButton.Interactable);
        // Cut to 12 characters, blanks included, even in the middle of a word: "The long lam".
        popup.OnInputFieldUpdated("The long lamp of many ducks");
        Assert.Equal("The long lam", popup.InputValue);
        Assert.True(popup.m_confirmButton.Interactable);

        // Going back drops the typed text: the lamp keeps its empty name until OnConfirm writes
        // one.
        popup.PerformCustomBackBehaviour();
        Assert.Equal("", rig.Lamp(1).LampName);
        popup.CacheInputString("Den");
        popup.OnConfirm();
        Assert.Equal("Den", rig.Lamp(1).LampName);
    }
}
