/*
 * Covers skin ownership, the skin placed in each nest slot, and how both are saved, loaded and put
 * on sale. Most tests swap a small atlas into the profile rig's CustomisationManager and then
 * watch the ActiveInventoryManager, whose entries decide what a slot shows and how many copies
 * remain free. A slot without an entry still answers with a fallback skin, so tests that care
 * about the difference read the entries themselves. Handlers are attached just before the step
 * under test, which keeps events raised during setup out of the results.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.AssetBundles;

namespace Game.Tests.Toy.Nests;

[Collection(nameof(ClockCollection))]
public class NestSkinTests
{
    /// <summary>
    /// The optional sprite name tells apart two skins that share an id; without it the name comes
    /// from the id, so skin 4 gets "s4".
    /// </summary>
    private static NestCustomisationData Skin(int id, string? sprite = null) =>
        new(id) { m_nestSpriteResource = new SpriteResourceField("customisation", "nestskins", sprite ?? "s" + id) };

    /// <summary>An atlas of skins 1..5 (the last given twice when asked).</summary>
    private static CustomisationManager Catalogue(ProfileRig rig, params NestCustomisationData[] skins)
    {
        CustomisationManager manager = rig.Context.CustomisationManager!;
        var atlas = new CustomisationAtlas();
        foreach (NestCustomisationData skin in skins.Length > 0 ? skins : [Skin(1), Skin(2), Skin(3), Skin(4), Skin(5)])
            atlas.AddItem(skin);
        // Replaces the manager's atlas as a whole, so afterwards only the skins given here can be
        // found. Items fetched earlier belong to the former atlas.
        manager.Atlas = atlas;
        return manager;
    }

    private static ActiveInventoryManager Slots(ProfileRig rig) => rig.Context.ActiveInventoryManager!;

    /// <summary>
    /// Reads through the fallback, so a value here does not prove that the slot has an entry. It is
    /// null only where the slot has neither an entry nor a fallback.
    /// </summary>
    private static int? Shown(ProfileRig rig, string slot) => Slots(rig).GetCustomisationFromID<NestCustomisationData>(slot)?.ID;

    [Fact]
    public void A_fresh_profile_owns_three_default_skins_all_in_use_and_no_premium_skin()
    {
        using var rig = new ProfileRig();
        CustomisationManager catalogue = Catalogue(rig);
        var changes = new List<string>();
        Slots(rig).OnCustomisationChanged += c => changes.Add(c.ItemID + "=" + c.Data.ID);

        catalogue.GiveInitialCustomisation();

        Assert.Equal(3, Inventory.Instance.GetCustomisationDataCount(1));
        Assert.Equal(0, Inventory.Instance.GetCustomisationDataCount(2));
        Assert.Equal(["nest1=1", "nest2=1", "nest3=1"], changes);
        // Three copies are owned and three slots use one each, so 3 - 3 = 0 are free.
        Assert.Equal(0, Slots(rig).GetAvailableCustomisationCount(catalogue.GetCustomisationItem(1)!));
        // The starting skins are handed out without marking the profile as changed, unlike a
        // purchase.
        Assert.False(rig.Profile.IsDirty);
    }

    public static TheoryData<string[], int, int?> PremiumOwnership => new()
    {
        // products owned -> free copies of the premium skin after the main screen's check, the premium slot's entry
        { ["ExtraNest1"], 0, 2 },
        { ["FTO_Nest"], 0, null },
        { [], 0, null },
    };

    [Theory]
    [MemberData(nameof(PremiumOwnership))]
    public void The_premium_slot_takes_its_skin_only_with_the_extra_nest_product(string[] owned, int free, int? premiumEntry)
    {
        using var rig = new ProfileRig();
        CustomisationManager catalogue = Catalogue(rig);
        catalogue.GiveInitialCustomisation();
        KIVPurchasing store = new SceneObject("Store").Add<KIVPurchasing>();
        foreach (string product in owned)
            store.AddOwnedProduct(product);

        catalogue.CheckForIAPOnGameStart();

        // Looks at the entries directly, because the fallback would give skin 2 for nest4 whether
        // or not the check had placed it.
        Assert.Equal(premiumEntry, Slots(rig).Items.TryGetValue("nest4", out CustomisationData? d) ? d.ID : null);
        Assert.Equal(free, Slots(rig).GetAvailableCustomisationCount(catalogue.GetCustomisationItem(2)!));
        // without an entry the slot's component falls back to the premium skin
        Assert.Equal(2, Shown(rig, "nest4"));
    }

    [Fact]
    public void The_premium_slot_stops_counting_as_a_use_once_the_extra_nest_is_gone()
    {
        using var rig = new ProfileRig();
        CustomisationManager catalogue = Catalogue(rig);
        Inventory.Instance.SetCustomisationDataCount(3, 2);
        Slots(rig).SetCustomisationForID("nest1", catalogue.GetCustomisationItem(3)!, false);
        Slots(rig).SetCustomisationForID("nest4", catalogue.GetCustomisationItem(3)!, false);

        // Two copies are owned and two slots hold the skin, but with no product owned nest4 is
        // left out of the count: 2 - 1 = 1. Once FTO_Nest is owned below, nest4 counts as well and
        // 2 - 2 = 0.
        Assert.Equal(1, Slots(rig).GetAvailableCustomisationCount(catalogue.GetCustomisationItem(3)!));
        new SceneObject("Store").Add<KIVPurchasing>().AddOwnedProduct("FTO_Nest");
        Assert.Equal(0, Slots(rig).GetAvailableCustomisationCount(catalogue.GetCustomisationItem(3)!));
    }

    [Fact]
    public void Saved_slots_round_trip_and_a_partial_load_sets_only_its_slots()
    {
        using var rig = new ProfileRig();
        CustomisationManager catalogue = Catalogue(rig);
        Slots(rig).SetCustomisationForID("nest2", catalogue.GetCustomisationItem(3)!, true);
        Slots(rig).SetCustomisationForID("nest4", catalogue.GetCustomisationItem(2)!, false);
        Assert.True(rig.Profile.IsDirty);
        var saved = new Dictionary<string, string>();
        Slots(rig).Save(saved, false);
        // The records are numbered from 0 and IMCount tells how many there are. Only slots that
        // were set are written, so nest1 and nest3, which would answer with their fallback, leave
        // no record.
        Assert.Equal(new Dictionary<string, string>
        {
            ["IMCount"] = "2",
            ["IT0"] = """{"ik":"nest2","ivd":"3"}""",
            ["IT1"] = """{"ik":"nest4","ivd":"2"}""",
        }, saved);

        Slots(rig).ResetForOtherProfile();
        // Fills nest1, nest2 and nest3 with skin 1 after the reset, so the load has an entry to
        // replace in nest2 and others it must leave alone.
        catalogue.GiveInitialCustomisation();
        var changes = new List<string>();
        // Attached after the initial skins are given, so the list holds just the slots changed by
        // the load.
        Slots(rig).OnCustomisationChanged += c => changes.Add(c.ItemID);
        Slots(rig).Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));

        Assert.Equal(["nest2", "nest4"], changes);
        Assert.Equal([1, 3, 1, 2], new[] { "nest1", "nest2", "nest3", "nest4" }.Select(s => Shown(rig, s)));
    }

    [Fact]
    public void Slots_never_saved_take_their_fallback_when_first_asked_and_others_give_none()
    {
        using var rig = new ProfileRig();
        Catalogue(rig);
        var changes = 0;
        Slots(rig).OnCustomisationChanged += _ => changes++;

        Assert.Equal([1, 1, 1, 2], new[] { "nest1", "nest2", "nest3", "nest4" }.Select(s => Shown(rig, s)));
        Assert.Null(Shown(rig, "nest9"));
        // Asking for a fallback is a pure read as far as others can tell: it raises no change
        // event and leaves the profile unmarked.
        Assert.Equal(0, changes);
        Assert.False(rig.Profile.IsDirty);
    }

    [Fact]
    public void A_saved_skin_the_catalogue_lacks_leaves_the_slot_its_fallback_with_a_warning()
    {
        using var rig = new ProfileRig();
        Catalogue(rig);

        // Puts an unknown skin and an unreadable record ahead of a good one. Each is skipped with
        // its own warning, and the third must still be read, so nest3 gets skin 4.
        Slots(rig).Load(new Dictionary<string, object?>
        {
            ["IMCount"] = "3",
            ["IT0"] = """{"ik":"nest1","ivd":"99"}""",
            ["IT1"] = "not a record",
            ["IT2"] = """{"ik":"nest3","ivd":"4"}""",
        });

        Assert.Equal([1, 1, 4], new[] { "nest1", "nest2", "nest3" }.Select(s => Shown(rig, s)));
        Assert.Contains(rig.Warnings, w => w.Contains("nest slot nest1 was saved with the skin 99", StringComparison.Ordinal));
        Assert.Contains(rig.Warnings, w => w.Contains("IT1 is missing or does not read", StringComparison.Ordinal));
    }

    [Fact]
    public void Items_are_looked_up_from_the_end_of_the_atlas_and_a_repeated_id_is_reported()
    {
        using var rig = new ProfileRig();
        CustomisationManager catalogue = Catalogue(rig, Skin(5, "first"), Skin(6), Skin(5, "later"));

        // Two entries carry id 5 and the lookup returns the one added last.
        Assert.Equal("later", ((NestCustomisationData)catalogue.GetCustomisationItem(5)!).m_nestSpriteResource.m_subAssetName);
        // Listing by type keeps both entries with id 5; a repeat is hidden only when looking up by
        // id.
        Assert.Equal([5, 6, 5], catalogue.GetAllCustomisationDataOfType(CustomisationData.CustomisableType.Nest).Select(d => d.ID).Reverse());
        Assert.Null(catalogue.GetCustomisationItem(7));
        Assert.Equal(["Multiple customisation items use ID:5! This is illegal"], catalogue.Atlas.Validate());
    }

    [Fact]
    public void The_shipped_atlas_reads_whole_and_only_sold_skins_are_listed_for_purchase()
    {
        using var rig = new ProfileRig();
        new SceneObject("Balancing").Add<BalancingManager>();
        CustomisationManager catalogue = rig.Context.CustomisationManager!;

        Assert.Equal(Enumerable.Range(1, 8), catalogue.Atlas.Items.Select(i => i.ID));
        // The list comes back with the last atlas entry first, so a caller that needs a display
        // order has to sort it. Skin 1 is missing because it is not sold.
        Assert.Equal([8, 7, 6, 5, 4, 3, 2], catalogue.GetAllPurchasableCustomisationDataOfType(CustomisationData.CustomisableType.Nest).Select(d => d.ID));
        Assert.Equal(400, catalogue.GetCustomisationItem(2)!.GetSCCost());
        Assert.Equal("nest_reed", catalogue.GetCustomisationItem(2)!.GetANXKey());
    }

    /// <summary>
    /// The comparison ignores case, and anything other than the word true, including null and an
    /// empty text, means no sale.
    /// </summary>
    public static TheoryData<string?, bool> SaleValues => new()
    {
        { "TRUE", true }, { "true", true }, { "yes", false }, { "", false }, { null, false },
    };

    [Theory]
    [MemberData(nameof(SaleValues))]
    public void The_remote_sale_value_sets_the_sale_and_always_raises_the_event(string? value, bool onSale)
    {
        using var rig = new ProfileRig();
        CustomisationManager catalogue = rig.Context.CustomisationManager!;
        // Sets the opposite state first, so the expected value must come from the call under test.
        // The handler is attached afterwards and does not count this call.
        catalogue.RemoteConfigUpdated(onSale ? "false" : "true");
        int raised = 0;
        catalogue.OnCustomisationSaleUpdated += () => raised++;

        catalogue.RemoteConfigUpdated(value);

        Assert.Equal(onSale, catalogue.IsOnSale);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_purchase_adds_copies_and_marks_the_profile_dirty()
    {
        using var rig = new ProfileRig();
        CustomisationManager catalogue = Catalogue(rig);
        rig.Profile.SaveAll();

        catalogue.CustomisationPurchased(4, 1);
        catalogue.CustomisationPurchased(4, 2);

        // Purchases add to the count already owned: 1 + 2 = 3.
        Assert.Equal(3, Inventory.Instance.GetCustomisationDataCount(4));
        Assert.True(rig.Profile.IsDirty);
    }

    [Fact]
    public void A_nest_slot_shows_its_skin_placed_as_the_skin_says_and_follows_each_change_of_its_own_slot()
    {
        using var nests = new NestRig();
        ProfileRig rig = nests.Rig;
        Catalogue(rig, Skin(1), Skin(2), new NestCustomisationData(3) { m_nestPosition = new Vector3(0.1f, 0.2f, 0f), m_nestScale = new Vector3(2f, 2f, 1f) });
        NestCustomisationItem slot = nests.Built[0].m_nestCustomisation!;
        // the first nest was enabled before this catalogue: enabling again asks the slots again
        nests.Built[0].m_nest!.SetActive(false);
        nests.Built[0].m_nest!.SetActive(true);
        Assert.Equal(1, slot.Data!.ID);

        // The change event goes out for any slot, so the component must compare the slot id: a
        // change to nest2 may not alter what nest1 shows.
        Slots(rig).SetCustomisationForID("nest2", rig.Context.CustomisationManager!.GetCustomisationItem(3)!, false);
        Assert.Equal(1, slot.Data.ID);
        Slots(rig).SetCustomisationForID("nest1", rig.Context.CustomisationManager!.GetCustomisationItem(3)!, false);

        Assert.Equal(3, slot.Data.ID);
        Transform skin = nests.Built[0].m_nest!.Transform.Find(HubNests.SkinName)!;
        Assert.Equal(new Vector3(0.1f, 0.2f, 0f), skin.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 1f), skin.LocalScale);
        // The name is a text key with the slot's number beside it, counted from 1 for the first
        // nest.
        Assert.Equal(("skins.slot_name", 1), slot.GetDisplayName());
    }
}
