/*
 * Checks how the inventory counts nest skins and charms by id, and how it saves and loads them.
 * Skins are stored under "ic" and charms under "ich", each as a JSON list of strings in which
 * every string is itself a JSON record with an id (iid) and a count (iic). Each test creates a
 * ProfileRig before it takes Inventory.Instance, then changes counts or loads records and reads
 * the result back through the getters or a fresh Save.
 */
using Engine.Scenes;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core;

namespace Game.Tests.Toy.Nests;

[Collection(nameof(ClockCollection))]
public class InventoryTests
{
    /// <summary>
    /// Setting a negative count stops at 0 for an entry that is held but is stored as given for an
    /// absent one. Increments have no lower limit: 4 - 6 = -2.
    /// </summary>
    public static TheoryData<string, bool, int> Operations => new()
    {
        // operation on id 7 (held with 4 copies or absent) -> the count after
        { "set 9", true, 9 }, { "set 9", false, 9 },
        { "set -2", true, 0 }, { "set -2", false, -2 },
        { "set-if-absent 9", true, 4 }, { "set-if-absent 9", false, 9 },
        { "increment 3", true, 7 }, { "increment -6", true, -2 }, { "increment 3", false, 3 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Customisation_and_charm_operations_on_held_and_absent_entries(string operation, bool held, int expected)
    {
        using var rig = new ProfileRig();
        KIV.Inventory inventory = KIV.Inventory.Instance;
        if (held)
        {
            // Both kinds start with 4 copies, so one expected number serves for the skin and the
            // charm.
            inventory.SetCustomisationDataCount(7, 4);
            inventory.IncrementCharmData(7, 4);
        }
        string[] words = operation.Split(' ');
        int n = int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
        switch (words[0])
        {
            case "set":
                inventory.SetCustomisationDataCount(7, n);
                // This call stores n as the new charm count; the 5 is only the cost that gets
                // reported. "set 9" therefore ends at 9, not at 4.
                inventory.SpendCharmDataCount(7, n, 5, "test");
                break;
            case "set-if-absent":
                inventory.SetCustomisationDataCountIfNotInInventory(7, n);
                // The charm side is imitated here: it is increased only when absent, giving 0 + 9
                // = 9, and otherwise stays at 4.
                if (!held)
                    inventory.IncrementCharmData(7, n);
                break;
            default:
                inventory.IncrementCustomisationData(7, n);
                inventory.IncrementCharmData(7, n);
                break;
        }

        Assert.Equal(expected, inventory.GetCustomisationDataCount(7));
        Assert.Equal(expected, inventory.GetCharmDataCount(7));
    }

    [Fact]
    public void Unknown_ids_read_zero_and_create_nothing_and_a_spend_always_reports_its_cost()
    {
        using var rig = new ProfileRig();
        KIV.Inventory inventory = KIV.Inventory.Instance;
        var spent = new List<(int, string, int)>();
        inventory.CharmPartsSpent = (cost, source, charm) => spent.Add((cost, source, charm));
        var saved = new Dictionary<string, string>();

        Assert.Equal(0, inventory.GetCharmDataCount(7));
        Assert.Equal(0, inventory.GetCustomisationDataCount(7));
        // Saving after the two reads shows that asking for an unknown id did not add an entry.
        inventory.Save(saved, false);
        Assert.Equal("[]", saved["ich"]);

        inventory.IncrementCharmData(7, 2);
        // The count goes from 2 to 0 because -3 is cut off at zero, yet the reported cost is still
        // the full 5.
        inventory.SpendCharmDataCount(7, -3, 5, "level");
        Assert.Equal(0, inventory.GetCharmDataCount(7));
        Assert.Equal([(5, "level", 7)], spent);
    }

    [Fact]
    public void The_extra_nest_adds_one_premium_skin_that_is_never_saved()
    {
        using var rig = new ProfileRig();
        KIV.Inventory inventory = KIV.Inventory.Instance;
        // Holds skin 2 with a count of 0, so that the save contains a record whose number can be
        // checked.
        inventory.SetCustomisationDataCount(2, 0);
        new SceneObject("Store").Add<KIVPurchasing>().AddOwnedProduct("ExtraNest1");

        var saved = new Dictionary<string, string>();
        inventory.Save(saved, false);

        // The getter adds 1 for the owned product to the stored 0, while the saved record keeps 0.
        // Were the extra saved as well, it would be counted again after each load.
        Assert.Equal(1, inventory.GetCustomisationDataCount(2));
        Assert.Contains("""{\"iid\":\"2\",\"iic\":\"0\"}""", saved["ic"], StringComparison.Ordinal);
    }

    [Fact]
    public void Records_round_trip_through_the_profile_in_their_order()
    {
        using var rig = new ProfileRig();
        KIV.Inventory inventory = KIV.Inventory.Instance;
        // Ids are added in falling order, 5 before 1 and 11 before 3, so sorting by id would be
        // noticed. Skin 1 gets 3 copies because a load tops up a smaller number and the second
        // save would then differ.
        inventory.SetCustomisationDataCount(5, 2);
        inventory.SetCustomisationDataCount(1, 3);
        inventory.IncrementCharmData(11, 40);
        inventory.IncrementCharmData(3, 1);
        var first = new Dictionary<string, string>();
        inventory.Save(first, false);

        // Empties the inventory, so the counts read afterwards can only come from the load.
        inventory.ResetForOtherProfile();
        Assert.Equal(0, inventory.GetCharmDataCount(11));
        inventory.Load(first.ToDictionary(p => p.Key, p => (object?)p.Value));
        var second = new Dictionary<string, string>();
        inventory.Save(second, false);

        Assert.Equal("""["{\"iid\":\"5\",\"iic\":\"2\"}","{\"iid\":\"1\",\"iic\":\"3\"}"]""", first["ic"]);
        Assert.Equal(first, second);
        Assert.Equal(40, inventory.GetCharmDataCount(11));
    }

    [Fact]
    public void Of_two_records_of_one_id_the_earlier_is_kept_with_a_warning_and_replaces_what_was_held()
    {
        using var rig = new ProfileRig();
        KIV.Inventory inventory = KIV.Inventory.Instance;
        inventory.IncrementCharmData(4, 9);

        inventory.Load(new Dictionary<string, object?>
        {
            ["ic"] = """["{\"iid\":\"1\",\"iic\":\"5\"}","{\"iid\":\"1\",\"iic\":\"2\"}"]""",
            ["ich"] = """["{\"iid\":\"4\",\"iic\":\"1\"}"]""",
        });

        // The warning below names 2 as the held amount and 5 as the saved one: the later record
        // goes in first and the earlier one then replaces it. The charm shows the same for older
        // contents, as 9 becomes 1 and not 10.
        Assert.Equal(5, inventory.GetCustomisationDataCount(1));
        Assert.Equal(1, inventory.GetCharmDataCount(4));
        // The log puts a prefix before the message, so only the end is compared; the breadcrumb
        // holds the bare text.
        Assert.Single(rig.Warnings, w => w.EndsWith("> Tried to load customisation item with ID 1, replacing existent amoung, 2, with saved amount 5", StringComparison.Ordinal));
        Assert.Single(rig.Warnings, w => w.EndsWith("> Tried to load charm item with ID 4, replacing existent amount, 9, with saved amount 1", StringComparison.Ordinal));
        Assert.Contains("Tried to load charm item with ID 4, replacing existent amount, 9, with saved amount 1", rig.Crashes.Breadcrumbs);
    }

    [Fact]
    public void A_load_with_fewer_than_three_default_skins_tops_them_up_and_gives_the_slots_their_default()
    {
        using var rig = new ProfileRig();
        KIV.Inventory inventory = KIV.Inventory.Instance;

        inventory.Load(new Dictionary<string, object?> { ["ic"] = """["{\"iid\":\"1\",\"iic\":\"2\"}"]""" });

        // The 2 saved copies of the default skin are raised to 3. Skin 2 stays at 0, so the top-up
        // touches only the default.
        Assert.Equal(3, inventory.GetCustomisationDataCount(1));
        Assert.Equal(0, inventory.GetCustomisationDataCount(2));
        Assert.Equal(1, rig.Context.ActiveInventoryManager!.GetCustomisationFromID<NestCustomisationData>("nest3")!.ID);
    }

    [Fact]
    public void A_record_that_does_not_read_is_kept_as_saved_and_written_back_with_a_warning()
    {
        using var rig = new ProfileRig();
        KIV.Inventory inventory = KIV.Inventory.Instance;
        // Only the first record reads. The others fail in different ways: no JSON at all, an id
        // that is not a number, and a list in place of an object.
        const string list = """["{\"iid\":\"1\",\"iic\":\"3\"}","not json","{\"iid\":\"x\",\"iic\":\"1\"}","[1]"]""";

        inventory.Load(new Dictionary<string, object?> { ["ic"] = list });
        var saved = new Dictionary<string, string>();
        inventory.Save(saved, false);

        Assert.Equal(3, inventory.GetCustomisationDataCount(1));
        Assert.Equal(3, rig.Warnings.Count(w => w.Contains("An inventory record does not read", StringComparison.Ordinal)));
        var written = (List<object?>)JSON.Deserialise(saved["ic"])!;
        // Records that did not read are written after the readable ones, in their old order and
        // with their text unchanged, so saving does not lose them. Reading the list back has
        // already removed the outer escaping.
        Assert.Equal(["not json", """{"iid":"x","iic":"1"}""", "[1]"], written.Skip(written.Count - 3).Cast<string>());
    }
}
