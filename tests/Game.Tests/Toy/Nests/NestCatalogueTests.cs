/*
 * Drives the nest-skin popup, its buy-or-equip control, the cell views and the edit mode screen
 * through real managers, so a press can be followed from a button to the wallet, the inventory and
 * the slot. Each test builds its own NestRig and disposes it on leaving; the private helpers reach
 * that rig's managers and wire up just the scene objects a control needs. Copies owned live in
 * Inventory.Instance, while the skin placed in each slot lives in the ActiveInventoryManager, and
 * a copy is free when it is owned but in no counted slot. Tests that depend on a filled slot
 * therefore call GiveInitialCustomisation or set the slot before they show a control or open the
 * popup.
 */
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Toy.Nests;

/// <summary>The nest-skin catalogue and the edit mode over the hub's nests (the shipped skins: 1 plain
/// and not sold, then 400, 800, 1200, 1600, 2000, 3000 and 3000 feathers).</summary>
[Collection(nameof(ClockCollection))]
public class NestCatalogueTests
{
    private static CustomisationManager Catalogue(NestRig rig) => rig.Rig.Context.CustomisationManager!;

    private static ActiveInventoryManager Slots(NestRig rig) => rig.Rig.Context.ActiveInventoryManager!;

    /// <summary>
    /// The id must exist in the catalogue: an unknown id yields null, and the null-forgiving mark
    /// does not check for that at run time.
    /// </summary>
    private static CustomisationData Item(NestRig rig, int id) => Catalogue(rig).GetCustomisationItem(id)!;

    /// <summary>
    /// By the prices in the class summary, skin 3 (800) normally follows skin 2 (400), so the row
    /// that puts 3 first can pass only through its free copy. Skins 7 and 8 both cost 3000, which
    /// leaves the id as the sole difference between them.
    /// </summary>
    public static TheoryData<int, int, int?, int[], int> Pairs => new()
    {
        // a, b, the slot's current item, items with a free copy -> sign of compare(a, b)
        { 1, 2, 1, [], -1 },
        { 2, 1, 1, [], 1 },
        { 1, 1, 1, [], 0 },        // two of the current id compare equal
        { 3, 2, null, [3], -1 },   // a free copy comes first, whatever the price
        { 2, 3, null, [3], 1 },
        { 2, 3, null, [], -1 },    // by regular price
        { 4, 2, null, [], 1 },
        { 8, 7, null, [], 1 },     // same price: by id
        { 7, 8, null, [], -1 },
        { 3, 2, null, [2, 3], 1 }, // both free: by price
        { 2, 2, null, [2], 0 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_catalogue_orders_the_current_item_then_free_copies_then_price_and_id(int a, int b, int? current, int[] free, int expected)
    {
        using var rig = new NestRig();
        // Takes the place of the slot manager's count, so a row decides which items have a free
        // copy without touching the inventory or the slots.
        int Avail(CustomisationData d) => free.Contains(d.ID) ? 1 : 0;

        int result = CustomisableCataloguePopup.Compare(Item(rig, a), Item(rig, b), current is { } c ? Item(rig, c) : null, Avail);

        // Only the sign is part of the contract, as with any comparison, so the comparer may
        // return a difference of any size.
        Assert.Equal(expected, Math.Sign(result));
    }

    [Fact]
    public void A_sale_leaves_the_order_unchanged()
    {
        using var rig = new NestRig();
        List<CustomisationData> items = Catalogue(rig).GetAllPurchasableCustomisationDataOfType(CustomisationData.CustomisableType.Nest);
        int Avail(CustomisationData d) => 0;
        // Sorts a new copy of the same unsorted list on each call, so the second result cannot
        // inherit its order from the first.
        List<int> Order()
        {
            var list = new List<CustomisationData>(items);
            list.Sort((x, y) => CustomisableCataloguePopup.Compare(x, y, Item(rig, 1), Avail));
            return [.. list.Select(d => d.ID)];
        }
        // Must be read before the sale starts, because it is the baseline for the last assertion.
        List<int> before = Order();

        Catalogue(rig).RemoteConfigUpdated("true");

        // Skin 1 is passed as the current item but is not sold, so it is absent from the list and
        // nothing is moved to the front. With no free copies either, price and then id decide the
        // whole order.
        Assert.Equal([2, 3, 4, 5, 6, 7, 8], before);
        Assert.Equal(before, Order());
    }

    /// <summary>A buy-or-equip control with a spend button, an equip button and an in-use label.</summary>
    private static (CustomisablesPurchaseButtonState Control, KIVCurrencySpendButton Spend, List<int> Equipped) Control(NestRig rig, int item, string slot = "nest1")
    {
        var o = new SceneObject("Control");
        CustomisablesPurchaseButtonState control = o.Add<CustomisablesPurchaseButtonState>();
        control.m_currencySpendButton = new SceneObject("Spend", o.Transform).Add<KIVCurrencySpendButton>();
        control.m_canEquip = new SceneObject("Equip", o.Transform);
        control.m_inUse = new SceneObject("In use", o.Transform);
        var equipped = new List<int>();
        // The callback does two things: it records the id, so a test can see whether equipping
        // happened, and it writes the slot, so that the control can afterwards find the item in
        // use. The parts above are assigned first because Show works on them.
        control.Show(Item(rig, item), slot, d => { equipped.Add(d.ID); Slots(rig).SetCustomisationForID(slot, d, true); });
        return (control, control.m_currencySpendButton, equipped);
    }

    /// <summary>
    /// Reads each object's own active flag in the order spend, equip, in use. A correct control has
    /// exactly one of the three set in these tests.
    /// </summary>
    private static (bool Spend, bool Equip, bool InUse) Shown(CustomisablesPurchaseButtonState c) =>
        (c.m_currencySpendButton!.SceneObject.ActiveSelf, c.m_canEquip!.ActiveSelf, c.m_inUse!.ActiveSelf);

    [Fact]
    public void The_control_shows_in_use_for_the_slots_item_equip_for_a_free_copy_and_else_the_feather_price()
    {
        using var rig = new NestRig();
        // Places skin 1 in nest1, nest2 and nest3, which is what makes it the item in use for the
        // default slot.
        Catalogue(rig).GiveInitialCustomisation();
        // One copy owned and none placed leaves one free copy of skin 3. Skin 2 stays unowned and
        // so falls through to its price.
        Inventory.Instance.SetCustomisationDataCount(3, 1);

        Assert.Equal((false, false, true), Shown(Control(rig, 1).Control));
        Assert.Equal((false, true, false), Shown(Control(rig, 3).Control));
        (CustomisablesPurchaseButtonState control, KIVCurrencySpendButton spend, _) = Control(rig, 2);
        Assert.Equal((true, false, false), Shown(control));
        // The source string joins the kind of item with the skin's own key, nest_reed for skin 2.
        // A sale appends a further part to it, so both the cost and the source have to be read
        // again.
        Assert.Equal((CurrencyTypes.SOFT, 400L, "customisation~Nest~nest_reed"), (spend.CurrencyType, spend.Cost, spend.AnxSource));

        Catalogue(rig).RemoteConfigUpdated("true");
        // The control was shown at the regular price of 400; refreshing it after the sale has
        // started gives the sale price of 300.
        control.RefreshUseState();
        Assert.Equal((300L, "customisation~Nest~nest_reed~sale"), (spend.Cost, spend.AnxSource));
    }

    /// <summary>
    /// The rows sit on both sides of the limit: skin 2 costs 400, so 399 is refused and exactly 400
    /// is enough.
    /// </summary>
    [Theory]
    [InlineData(0, false, "skins.not_enough")]
    [InlineData(399, false, "skins.not_enough")]
    [InlineData(400, true, "skins.buy")]
    public void Without_the_feathers_the_skin_is_not_offered_and_the_button_says_what_is_missing(int feathers, bool offered, string shownKey)
    {
        using var rig = new NestRig();
        Catalogue(rig).GiveInitialCustomisation();
        KIVWallet.For(rig.Host).AddValue(feathers, CurrencyTypes.SOFT);
        (CustomisablesPurchaseButtonState control, KIVCurrencySpendButton spend, _) = Control(rig, 2);
        var active = new SceneObject("BuyActive", spend.Transform);
        var inactive = new SceneObject("BuyInactive", spend.Transform);
        // The spend button switches between two whole buttons, each with its own cost text, so
        // both sets have to be wired for either outcome to be visible.
        spend.ActiveButton = active.Add<KIVButton>();
        spend.InactiveButton = inactive.Add<KIVButton>();
        new SceneObject("Cost", active.Transform).Add<Engine.UI.Text>();
        new SceneObject("Cost", inactive.Transform).Add<Engine.UI.Text>();
        spend.ActiveCostText = active.Transform.Children[0].SceneObject.Add<Tarnwick.UI.LocaliseText>();
        spend.InactiveCostText = inactive.Transform.Children[0].SceneObject.Add<Tarnwick.UI.LocaliseText>();
        // The two texts take their keys by different routes: the override serves the active
        // button, and InactiveTextKey serves the one shown when feathers are short.
        spend.SetTextKeyOverride(KIV.Localisation.NestKeys.Buy);
        spend.InactiveTextKey = KIV.Localisation.NestKeys.NotEnoughFeathers;
        rig.Host.Step(); // the button finds the wallet when it starts
        // Needed again here because Control already called Show before the button had its texts
        // and its wallet.
        control.RefreshUseState();

        Assert.Equal(offered, active.ActiveSelf);
        Assert.Equal(!offered, inactive.ActiveSelf);
        Tarnwick.UI.LocaliseTextBase shown = (offered ? spend.ActiveCostText : spend.InactiveCostText)!;
        Assert.Equal(shownKey, shown.Key);
        // The parameter is the full price in both cases, not the shortfall: with 399 feathers the
        // text still carries 400, not 1.
        Assert.Equal([400L], shown.Parameters!);
    }

    [Fact]
    public void A_purchase_adds_one_copy_and_equips_it_and_a_refused_spend_changes_nothing()
    {
        using var rig = new NestRig();
        Catalogue(rig).GiveInitialCustomisation();
        (CustomisablesPurchaseButtonState control, KIVCurrencySpendButton spend, List<int> equipped) = Control(rig, 2);

        // Nothing has been added to the wallet yet, so this press is refused. The callback must
        // not run and no copy may appear.
        spend.OnSpendCurrency_Pressed();
        Assert.Empty(equipped);
        Assert.Equal(0, Inventory.Instance.GetCustomisationDataCount(2));

        KIVWallet.For(rig.Host).AddValue(450, CurrencyTypes.SOFT);
        spend.OnSpendCurrency_Pressed();

        Assert.Equal([2], equipped);
        Assert.Equal(1, Inventory.Instance.GetCustomisationDataCount(2));
        // 450 feathers less the price of 400 leaves 50, which also shows that the refused press
        // took nothing.
        Assert.Equal(50, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));
        // The control reaches the in-use state because the callback placed skin 2 in nest1, the
        // slot it was shown for.
        Assert.Equal((false, false, true), Shown(control));
        Assert.True(rig.Rig.Profile.IsDirty);
    }

    /// <summary>
    /// Use takes precedence over the copies left: with two free copies and the skin in use, the
    /// cell shows the available group but hides the quantity. The purchase group needs both no free
    /// copy and no use.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool> Availability => new()
    {
        // free copies, in use -> purchase group, available group, quantity, in-use text
        { 0, false, true, false, false },
        { 0, true, false, true, false },
        { 2, false, false, true, true },
        { 2, true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Availability))]
    public void A_cell_shows_the_purchase_or_available_group_and_the_quantity_by_free_copies_and_use(int free, bool inUse, bool purchase, bool available, bool quantity)
    {
        using var rig = new NestRig();
        // No slot holds skin 5, so the number owned is also the number of free copies. Use comes
        // from the flag handed to Show, not from a slot.
        Inventory.Instance.SetCustomisationDataCount(5, free);
        var o = new SceneObject("Cell");
        CustomisablesAvailabilityStateInfoView view = o.Add<CustomisablesAvailabilityStateInfoView>();
        var buy = new SceneObject("Buy", o.Transform);
        var have = new SceneObject("Have", o.Transform);
        view.m_requiresPurchase = [buy];
        view.m_available = [have];
        view.m_quantityText = new SceneObject("Quantity", o.Transform);
        view.m_inUseText = new SceneObject("In use", o.Transform);
        // Starts the label in the opposite state to the one expected, so the assertion below
        // passes only if Show really writes it.
        view.m_inUseText.SetActive(!inUse);

        view.Show((Item(rig, 5), inUse));

        Assert.Equal((purchase, available, quantity), (buy.ActiveSelf, have.ActiveSelf, view.m_quantityText.ActiveSelf));
        if (free > 0)
            Assert.Equal(inUse, view.m_inUseText.ActiveSelf);
    }

    /// <summary>
    /// Opens the popup over the first three nests unless a list is given, which leaves out the
    /// premium nest. The slot argument is a position in that list counted from 0, so it must be
    /// below the list's length.
    /// </summary>
    private static CustomisableCataloguePopup Open(NestRig rig, int slot, List<NestCustomisationItem>? slots = null, CustomisableOption? template = null)
    {
        List<NestCustomisationItem> all = slots ?? [.. rig.Built.Take(3).Select(n => n.m_nestCustomisation!)];
        CustomisableCataloguePopup popup = new SceneObject("Catalogue").Add<CustomisableCataloguePopup>();
        var control = new SceneObject("Control", popup.Transform);
        popup.m_purchaseButtonState = control.Add<CustomisablesPurchaseButtonState>();
        popup.m_purchaseButtonState.m_currencySpendButton = new SceneObject("Spend", control.Transform).Add<KIVCurrencySpendButton>();
        popup.m_purchaseButtonState.m_canEquip = new SceneObject("Equip", control.Transform);
        popup.m_purchaseButtonState.m_inUse = new SceneObject("In use", control.Transform);
        popup.m_customisableOptionTemplate = template;
        // entered on the frame loop, as the flow manager enters views
        rig.Host.Post(() => popup.OnViewEnter(new CustomisableCataloguePopup.CustomisableCataloguePopupEnterParams { CustomisableObjectsList = all, SelectedItem = all[slot] }));
        // Runs the posted entry, so the popup has its selected slot by the time it is returned.
        rig.Host.Step();
        return popup;
    }

    /// <summary>
    /// With three slots, stepping back from 0 lands on (0 - 1 + 3) % 3 = 2, and stepping forward
    /// from 2 lands on 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(1, -1, 0)]
    public void The_arrows_step_through_the_slots_wrapping_both_ways(int from, int direction, int to)
    {
        using var rig = new NestRig();
        CustomisableCataloguePopup popup = Open(rig, from);

        popup.OnArrowPress(direction);

        Assert.Same(rig.Built[to].m_nestCustomisation, popup.SelectedItem);
        // Positions count from 0 but slot ids count from 1, so position 2 is "nest3".
        Assert.Equal("nest" + (to + 1), popup.GetSelectedItemID());
    }

    [Fact]
    public void The_catalogue_lists_the_sold_skins_sorted_for_the_slot_and_feeds_the_grid_at_the_end_of_the_frame()
    {
        using var rig = new NestRig();
        Catalogue(rig).GiveInitialCustomisation();
        Inventory.Instance.SetCustomisationDataCount(3, 1);
        // Makes skin 2 the current item of the slot opened below (position 1), which puts it ahead
        // of skin 3 although only skin 3 has a free copy.
        Slots(rig).SetCustomisationForID("nest2", Item(rig, 2), false);

        CustomisableCataloguePopup popup = Open(rig, 1, template: new SceneObject("Cell template").Add<CustomisableOption>());
        // The grid is not fed on entry itself, so the frame loop has to run on until the provider
        // appears; the limit stops a popup that never feeds it from hanging the test.
        rig.Host.RunUntil(() => popup.GridProvider != null, 5);

        // the slot's item 2 first, then 3 with its free copy, then by price and id
        Assert.Equal([2, 3, 4, 5, 6, 7, 8], popup.Items.Select(i => i.ID));
        Assert.Equal(7, popup.GridProvider!.ScrollGridItemCount());
    }

    [Fact]
    public void Equipping_saves_the_slot_closes_and_plays_the_slots_reveal()
    {
        using var rig = new NestRig();
        Catalogue(rig).GiveInitialCustomisation();
        Inventory.Instance.SetCustomisationDataCount(3, 1);
        CustomisableCataloguePopup popup = Open(rig, 0);
        NestCustomisationItem slot = rig.Built[0].m_nestCustomisation!;
        CustomisableOption cell = new SceneObject("Cell").Add<CustomisableOption>();
        cell.Data = Item(rig, 3);

        // Selecting must come before the press, because the selection decides which item the equip
        // button acts on.
        popup.OnCustomisableOptionViewSelect(cell);
        popup.m_purchaseButtonState!.OnEquipButtonPressed();

        Assert.Equal(3, Slots(rig).GetCustomisationFromID<NestCustomisationData>("nest1")!.ID);
        Assert.Equal(3, slot.Data!.ID);
        Assert.Equal(1, slot.AnimationController!.Launches);
        Assert.True(rig.Rig.Profile.IsDirty);
        // One copy of skin 3 is owned and nest1 now uses it, so 1 - 1 = 0 are free.
        Assert.Equal(0, Slots(rig).GetAvailableCustomisationCount(Item(rig, 3)));
    }

    [Fact]
    public void The_edit_mode_lists_the_premium_slot_only_with_the_extra_nest_and_refreshes_the_slots_on_focus()
    {
        using var rig = new NestRig();
        Catalogue(rig).GiveInitialCustomisation();
        EditModeScreen screen = new SceneObject("Edit mode").Add<EditModeScreen>();
        // The list starts with the three ordinary slots, and the premium one is handed over
        // separately so that the screen itself decides whether to add it.
        screen.m_customisationItems = [.. rig.Built.Take(3).Select(n => n.m_nestCustomisation!)];
        screen.m_premiumNestData = rig.Built[3].m_nestCustomisation;
        screen.m_premiumNestButton = new SceneObject("Premium button");

        screen.OnViewEnter(null);
        Assert.Equal(3, screen.m_customisationItems.Count);
        Assert.False(screen.m_premiumNestButton.ActiveSelf);
        screen.OnViewExit();

        // The product is added between two entries, so the second entry is what picks up the new
        // ownership and extends the list from three to four.
        new SceneObject("Store").Add<KIVPurchasing>().AddOwnedProduct("ExtraNest1");
        screen.OnViewEnter(null);
        Assert.Equal(4, screen.m_customisationItems.Count);
        Assert.True(screen.m_premiumNestButton.ActiveSelf);

        // Changes just what the component displays, not the slot's stored skin. The stored skin is
        // still 1, so regaining focus has to bring 1 back.
        rig.Built[1].m_nestCustomisation!.SetData((NestCustomisationData)Item(rig, 7));
        screen.OnFocusRegained();
        Assert.Equal(1, rig.Built[1].m_nestCustomisation!.Data!.ID);
    }

    [Fact]
    public void The_quantity_button_shows_its_alternate_key_below_one()
    {
        using var rig = new NestRig();
        SceneObject o = Engine.UI.RectTransform.Create("Button").SceneObject;
        o.Add<Engine.UI.Text>();
        PurchasedStateButton button = o.Add<PurchasedStateButton>();
        button.m_buttonText = o.Add<Tarnwick.UI.LocaliseText>();

        button.SetButtonText(0);
        Assert.Equal("in use", button.m_buttonText.Key);
        button.SetButtonText(3);
        // The count travels as a text parameter of the key rather than inside it, so 3 arrives as
        // "3".
        Assert.Equal(("x0", "3"), (button.m_buttonText.Key, (string?)button.m_buttonText.Parameters![0]));
    }

    [Fact]
    public void A_copy_of_the_cell_template_reports_itself_when_its_button_is_pressed()
    {
        using var rig = new NestRig();
        CustomisableCataloguePopup popup = Open(rig, 0);
        SceneObject template = Engine.UI.RectTransform.Create("Cell template").SceneObject;
        // The template is off while its components are added, so both are already there when it is
        // switched on.
        template.SetActive(false);
        template.Add<KIVButton>();
        template.Add<CustomisableOption>();
        template.SetActive(true);

        CustomisableOption copy = SceneObject.Clone(template).Get<CustomisableOption>()!;
        copy.Initialize((Item(rig, 3), null));
        // The press is made on the clone, so the popup must end up with the clone and its skin 3.
        // A handler still tied to the template would fail the identity check below.
        copy.Get<KIVButton>()!.OnClick.Invoke();

        Assert.Same(copy, popup.SelectedOption);
        Assert.Equal(3, popup.m_purchaseButtonState!.Item!.ID);
    }
}
