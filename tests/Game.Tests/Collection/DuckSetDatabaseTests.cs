/*
 * Checks the lookups of the duck set database against a small database built in memory, without a
 * collection book. Fixture supplies three sets whose order and overlapping parts matter, because
 * several lookups return the first match they meet. The tests cover exact and two-slot matches,
 * lookups by part, id and object, and the mascot, offer and part lists of a set. Name turns a set
 * and duck pair into short text so that results compare easily with the tables.
 */
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Collection;

public sealed class DuckSetDatabaseTests
{
    // "early" holds E1, which shares head and body with "late"'s exact duck L1; "reed" holds R1, R2.
    private static DuckSetDatabase Fixture()
    {
        // Sets are added in the order the lookups walk them, so moving "late" ahead of "early"
        // would change the expected matches for the shared parts ha and ba.
        var db = new DuckSetDatabase();
        // Mascot index 1 points past the single duck of this set, which gives the mascot tests
        // their out-of-range case.
        db.Sets.Add(new DuckSetDatabase.DuckSet
        {
            Id = "early",
            MascotIndex = 1,
            DuckCombinations = [new() { Id = "E1", HeadPartId = "ha", BodyPartId = "ba", WingPartId = "wa" }],
        });
        db.Sets.Add(new DuckSetDatabase.DuckSet
        {
            Id = "late",
            DuckCombinations = [new() { Id = "L1", HeadPartId = "ha", BodyPartId = "ba", WingPartId = "wl", AvailableInDuckLTO = false }],
        });
        // R1 and R3 are held back from the offer while R2 keeps the default, so the available and
        // the reserved lists both have something to find.
        db.Sets.Add(new DuckSetDatabase.DuckSet
        {
            Id = "reed",
            MascotIndex = 1,
            DuckCombinations =
            [
                new() { Id = "R1", HeadPartId = "hr1", BodyPartId = "br1", WingPartId = "wr1", AvailableInDuckLTO = false },
                new() { Id = "R2", HeadPartId = "hr2", BodyPartId = "br2", WingPartId = "wr2" },
                new() { Id = "R3", HeadPartId = "hr3", BodyPartId = "br3", WingPartId = "wr3", AvailableInDuckLTO = false },
            ],
        });
        return db;
    }

    /// <summary>
    /// A partial match needs two slots from the same duck. In the fourth row hr1, ba and wr2 come
    /// from three different ducks, so nothing matches and the count is 0, not 1. The fifth row
    /// shows that head and wing suffice with an unknown body.
    /// </summary>
    public static TheoryData<string, string, string, string, string, int> Matches => new()
    {
        // head, body, wing -> exact set/duck, partial set/duck and count
        { "ha", "ba", "wa", "early/E1", "early/E1", 3 },
        { "ha", "ba", "wl", "late/L1", "early/E1", 2 }, // the earlier two-slot match wins over the later exact one
        { "hr1", "br1", "wa", "-", "reed/R1", 2 },
        { "hr1", "ba", "wr2", "-", "-", 0 },
        { "hr2", "nope", "wr2", "-", "reed/R2", 2 },
    };

    /// <summary>
    /// A missing set is written as "-". Whenever a set is present its duck is expected too, so a
    /// result with a set but no duck would throw here.
    /// </summary>
    private static string Name(DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? duck) => set is null ? "-" : set.Id + "/" + duck!.Id;

    [Theory]
    [MemberData(nameof(Matches))]
    public void Exact_and_partial_matches_walk_the_sets_in_order(string head, string body, string wing, string exact, string partial, int count)
    {
        DuckSetDatabase db = Fixture();

        (DuckSetDatabase.DuckSet? s, DuckSetDatabase.FullDuckDefinition? d) = db.GetSetForDuck(head, body, wing);
        (DuckSetDatabase.DuckSet? ps, DuckSetDatabase.FullDuckDefinition? pd, int n) = db.GetDuckSetInfoForParts(head, body, wing);

        Assert.Equal(exact, Name(s, d));
        // Set, duck and count are compared together, so a right duck with a wrong number of
        // matching slots still fails.
        Assert.Equal((partial, count), (Name(ps, pd), n));
    }

    [Fact]
    public void Lookups_by_part_and_id_take_the_first_in_database_order()
    {
        DuckSetDatabase db = Fixture();

        // ha belongs to both E1 and L1, and E1 wins because its set comes first. The wing wl below
        // belongs to L1 alone and so reaches the later set.
        Assert.Equal("E1", db.GetGrimoireDuckWithPart("ha")!.Id);
        Assert.Equal("early/E1", Name(db.GetSetAndGrimoireDuckWithPart("ba").set, db.GetSetAndGrimoireDuckWithPart("ba").def));
        Assert.Equal("late", db.GetDuckSetWithPart("wl")!.Id);
        Assert.Null(db.GetDuckSetWithPart("nope"));
        Assert.Equal("late/L1", Name(db.GetDuckSetAndDefinitionByID("L1").set, db.GetDuckSetAndDefinitionByID("L1").def));
        // An unknown id gives a pair of nulls instead of throwing, so callers have to check before
        // using either half.
        Assert.Equal((null, null), db.GetDuckSetAndDefinitionByID("nope"));
        Assert.Same(db.Sets[2], db.GetDuckSetWithDefinition(db.GetDuckDefinitionByID("R2")!));
        Assert.Null(db.GetDuckSetWithDefinition(new DuckSetDatabase.FullDuckDefinition { Id = "R2" })); // the very object, not its id
        Assert.True(db.Sets[2].IsPartInSet("wr3"));
        Assert.False(db.Sets[2].IsPartInSet("wa"));
    }

    [Fact]
    public void Indexes_mascots_and_the_offer_lists_of_a_set()
    {
        DuckSetDatabase db = Fixture();
        DuckSetDatabase.DuckSet reed = db.GetSetById("reed")!;

        // The index is found by id: a new object carrying the id R3 still gives position 2. This
        // differs from the set lookup by definition, which needs the same object.
        Assert.Equal(2, reed.GetIndexOfDuck(new DuckSetDatabase.FullDuckDefinition { Id = "R3" }));
        Assert.Equal(-1, reed.GetIndexOfDuck(db.GetDuckDefinitionByID("E1")!));
        // The mascot index counts from zero, so 1 selects R2, the second duck.
        Assert.Equal("R2", reed.GetDuckMascotForSet()!.Id);
        Assert.Null(db.GetSetById("early")!.GetDuckMascotForSet()); // index 1 of a single full duck
        Assert.Equal(["R2"], reed.GetAvailableDucksForSOTWLTO().Select(d => d.Id));
        Assert.Equal("R3", reed.GetReservedBestDuck()!.Id); // the last reserved one
        Assert.Null(db.GetSetById("early")!.GetReservedBestDuck());
        // The only duck of this set is reserved, so nothing remains to offer and the list is
        // empty, not null.
        Assert.Empty(db.GetSetById("late")!.GetAvailableDucksForSOTWLTO());
        // The fixture sets no pitches, so the set must fall back to the shared defaults.
        Assert.Equal(DuckSetDatabase.DuckSet.DefaultPitches, reed.DuckPitches);
    }

    /// <summary>
    /// Parts are listed duck by duck in the order body, wing, head, which differs from the head,
    /// body, wing order of the matching methods. Code that reads the list by position depends on
    /// this.
    /// </summary>
    [Fact]
    public void A_sets_parts_come_body_wing_head_per_duck_and_an_unknown_set_is_an_error()
    {
        using var log = new LogRig();
        DuckSetDatabase db = Fixture();

        Assert.Equal(["br1", "wr1", "hr1", "br2", "wr2", "hr2", "br3", "wr3", "hr3"], db.GetPartsForSet("reed"));

        // The error is announced before the lookup that logs it. An expected error is still
        // recorded, which is why the log holds exactly one afterwards.
        log.Expect("Couldn't find set for setID nope");
        Assert.Empty(db.GetPartsForSet("nope"));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Index 1 in a set of one duck must end in a null sprite, not in an exception from the awaited
    /// call.
    /// </summary>
    [Fact]
    public async Task A_mascot_out_of_range_has_no_sprite()
    {
        using var log = new LogRig();
        DuckSetDatabase db = Fixture();
        Assert.Null(await db.GetSetById("early")!.GetSetMascotSprite());
    }
}
