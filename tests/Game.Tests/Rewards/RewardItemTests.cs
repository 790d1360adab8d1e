/*
 * Builds reward items by kind name, turns them into record text and back, and compares the results
 * as one-line descriptions, so a lost or changed field shows up as a difference in text. Make
 * creates an item, Record saves it, FromRecord reads it through the factory and Describe puts it
 * into words. The bundle tests use RewardInfo filled by hand, from saved data, from table rows or
 * from a league reward. A rig is opened first in each test, and an error that should be logged is
 * announced to its log before the call that logs it.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Toy;
using Game.Tests.Toy.Eggs;
using KIV;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;

namespace Game.Tests.Rewards;

/// <summary>
/// Reward items and bundles: each kind's record through save and load, the item factory's errors,
/// merging, the lookups, bundles from reward rows, and the league reward's gacha granted once.
/// </summary>
[Collection(nameof(WorldCollection))]
public class RewardItemTests
{
    /// <summary>What an item holds, as one line.</summary>
    internal static string Describe(RewardData item) => item switch
    {
        PCRewardData pc => $"PC {pc.PCCount} '{pc.AnxSource}'",
        SCRewardData sc => $"SC {sc.SCCount} '{sc.AnxSource}'",
        CharmPartRewardData parts => $"parts {parts.CharmID}x{parts.GetQuantity()}",
        CharmRewardData charm => $"charm {charm.CharmID}x{charm.GetQuantity()}",
        CustomisationRewardData skin => $"skin {skin.CustomisationType} {skin.CustomisationID}x{skin.Quantity}",
        DuckRewardData duck => $"duck {duck.RewardDNA?.HeadTrait?.StringID} hatch={duck.ForceHatch}",
        SpecialEggRewardData week => $"week egg {string.Join('+', week.m_rewardDNA.Select(d => d.HeadTrait?.StringID))}",
        EggRewardData egg => $"egg {egg.m_rarity} {string.Join('+', egg.m_rewardDNA.Select(d => d.HeadTrait?.StringID + ":" + d.StoredRarity))}",
        PVPEggRewardData pvp => $"battle egg {pvp.EnemyDNA?.HeadTrait?.StringID} {pvp.TeamDuckDNA?.HeadTrait?.StringID} {pvp.RoundsWon} {pvp.WonPVP}",
        PlayerXPRewardData xp => $"xp {xp.XPGained}",
        GachaRewardData gacha => $"gacha {gacha.GachaID}",
        _ => item.GetType().Name,
    };

    /// <summary>An item's record text, as a bundle writes it.</summary>
    private static string Record(RewardData item)
    {
        // Tests compare the keys of the resulting JSON in order, so the order in which Save adds
        // them matters: the kind key RIK comes first, then the item's own keys.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        item.Save(map, true);
        return JSON.Serialise(map);
    }

    /// <summary>
    /// The cast needs the text to be a JSON object, so other JSON fails here before the factory
    /// runs. A null result means that the factory itself rejected the record.
    /// </summary>
    private static RewardData? FromRecord(string text) => RewardData.CreateRewardData((Dictionary<string, object?>)JSON.Deserialise(text)!);

    /// <summary>
    /// The names match the first column of Kinds. A name without a case ends up as the gacha item,
    /// so a new kind needs its own case above the default.
    /// </summary>
    private static RewardData Make(EggRig rig, string kind)
    {
        switch (kind)
        {
            case "premium":
                var pc = new PCRewardData(50);
                pc.SetInbox_ANX();
                return pc;
            case "soft":
                return new SCRewardData(120);
            case "charm parts":
                return new CharmPartRewardData(5, 12);
            case "charm":
                return new CharmRewardData(3, 4);
            case "skin":
                return new CustomisationRewardData(CustomisationData.CustomisableType.Nest, 7, 2);
            case "duck":
                return new DuckRewardData(rig.Dna("h_rare", "b_rare", "w_rare"), forceHatch: true);
            case "egg":
                return new EggRewardData(DuckRarity.Rare, 2);
            case "week egg":
                var week = new SpecialEggRewardData();
                week.m_rewardDNA.Add(rig.Dna("h_zero", "b_epic", "w_epic"));
                return week;
            case "battle egg":
                return new PVPEggRewardData { EnemyDNA = rig.Dna("h_rare"), TeamDuckDNA = rig.Dna(), RoundsWon = 3, WonPVP = true };
            // RoundsWon and WonPVP stay at their defaults, 0 and false, which leaves both keys out
            // of the record.
            case "battle egg lost":
                return new PVPEggRewardData { EnemyDNA = rig.Dna("h_rare"), TeamDuckDNA = rig.Dna() };
            case "xp":
                return new PlayerXPRewardData(40);
            // Zero is a case of its own: the record then holds the kind key alone, and the missing
            // amount reads back as 0.
            case "no xp":
                return new PlayerXPRewardData(0);
            default:
                return new GachaRewardData(12);
        }
    }

    /// <summary>
    /// The third column also shows what a record does not keep: the charm goes in with quantity 4
    /// and comes back with 0, the duck's forceHatch comes back false, and gacha 12 comes back as 0.
    /// The egg row's third text is not compared, since its genomes are rolled when the item is
    /// made; the test checks them against the item it saved.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        // kind, its save key and the keys after it ("genome" for a genome's own keys), the item read back
        { "premium", "RPC PC PRAT", "PC 50 'Inbox'" },
        { "soft", "SPC SCU", "SC 120 ''" },
        { "charm parts", "RCP CPI CPQ", "parts 5x12" },
        { "charm", "RCK CidK", "charm 3x0" },
        { "skin", "RCC CI CD CQ", "skin Nest 7x2" },
        { "duck", "RD genome", "duck h_rare hatch=False" },
        { "egg", "REK DL", "egg Rare h_*:Rare+h_*:Rare" },
        { "week egg", "RSE DL", "week egg h_zero" },
        { "battle egg", "RewardDNA RewardDNADad RewardDNAMum RewardDNARoundsWon RewardDNAPGW", "battle egg h_rare h_common 3 True" },
        { "battle egg lost", "RewardDNA RewardDNADad RewardDNAMum", "battle egg h_rare h_common 0 False" },
        { "xp", "RPXP xpXG", "xp 40" },
        { "no xp", "RPXP", "xp 0" },
        { "gacha", "RG", "gacha 0" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_item_kind_writes_its_own_record_and_reads_back_what_it_keeps(string kind, string keys, string readBack)
    {
        using var rig = new EggRig();
        RewardData item = Make(rig, kind);

        string text = Record(item);
        var record = (Dictionary<string, object?>)JSON.Deserialise(text)!;
        // The value of RIK followed by the other key names, for example "RCP CPI CPQ". Skip(1)
        // relies on RIK being the first key. An item with no further keys leaves a trailing space,
        // as in "RG ", which the comparison trims.
        string written = record["RIK"] + " " + string.Join(' ', record.Keys.Skip(1));
        // A genome row ends in a marker word instead of real key names, so this branch checks the
        // kind key and the three genome keys that follow it.
        if (keys.EndsWith(" genome", StringComparison.Ordinal))
            Assert.Equal(["RIK", "RewardDNAHead", "RewardDNABody", "RewardDNAWing"], record.Keys.Take(4));
        else
            Assert.Equal(keys, written.TrimEnd());

        RewardData back = FromRecord(text)!;
        // IsType demands the exact class, so a week egg that came back as a plain EggRewardData,
        // its base class, would fail here.
        Assert.IsType(item.GetType(), back);
        // the rolled genomes of an egg item come back as rolled, each stamped with the item's rarity
        Assert.Equal(kind == "egg" ? Describe(item) : readBack, Describe(back));
        // Quantity 2 must give two genomes, hence two entries joined by a plus, both Rare. Without
        // this, an item that rolled nothing would still match its own empty description.
        if (kind == "egg")
            Assert.Matches("^egg Rare h_[a-z]+:Rare\\+h_[a-z]+:Rare$", Describe(back));
    }

    [Fact]
    public void A_premium_item_writes_its_count_compressed_and_its_source()
    {
        using var rig = new LogRig();
        var pc = new PCRewardData(50);
        pc.SetInbox_ANX();

        // The whole text is compared, so the key order counts too. The count is stored as the
        // encoded form of its decimal text, while the source stays readable.
        Assert.Equal($$"""{"RIK":"RPC","PC":"{{KIV.Utils.EncodeBase64("50")}}","PRAT":"Inbox"}""", Record(pc));
    }

    /// <summary>
    /// The rows go from the outside in: no kind key, an unknown kind, a kind that is not text (its
    /// name comes out empty in the message), then known kinds with one field that does not read.
    /// The error may be just a part of the logged line, as in the third row. In one DL row the list
    /// holds a text that is no object; in the other the value is no list at all.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { """{"PC":"x"}""", "Couldn't create reward data from save. Check RewardTypeKey is added" },
        { """{"RIK":"RZZ"}""", "Couldn't create reward data for type: RZZ, does it need to be added to the static load function?" },
        { """{"RIK":7}""", "Couldn't create reward data for type: , does it need to be added" },
        { """{"RIK":"RCP","CPI":"5","CPQ":"many"}""", "The saved RCP reward item is dropped: its \"CPQ\" does not read" },
        { """{"RIK":"SPC","SCU":"not base64"}""", "The saved SPC reward item is dropped: its \"SCU\" does not read" },
        { """{"RIK":"REK","DL":"[\"not an object\"]"}""", "The saved REK reward item is dropped: its \"DL\" does not read" },
        { """{"RIK":"REK","DL":"{}"}""", "The saved REK reward item is dropped: its \"DL\" does not read" },
        { """{"RIK":"RewardDNA","RewardDNARoundsWon":"\"three\""}""", "The saved RewardDNA reward item is dropped: its \"RewardDNARoundsWon\" does not read" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_record_the_factory_cannot_read_gives_no_item_and_an_error_naming_what_is_wrong(string text, string error)
    {
        using var rig = new LogRig();
        rig.Expect(error);

        Assert.Null(FromRecord(text));
    }

    [Fact]
    public void A_saved_bundle_drops_only_the_items_that_do_not_read_keeps_the_order_and_does_not_merge()
    {
        using var rig = new LogRig();
        var bundle = new RewardInfo { RewardID = "gift" };
        // Filling the list directly goes around AddRewardData, which would merge the two premium
        // items into one of 50 and leave no order to check.
        bundle.Rewards.AddRange([new PCRewardData(30), new SCRewardData(5), new PCRewardData(20)]);
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        bundle.Save(saved, true);
        var items = (List<object?>)JSON.Deserialise(saved["RI"])!;
        // After both inserts the saved list is PC 30, RZZ, 42, SC 5, PC 20. The number stands at
        // index 2, counted from 0, which is the position the second error names.
        items.Insert(1, """{"RIK":"RZZ"}""");
        items.Insert(2, 42L);
        rig.Expect("Couldn't create reward data for type: RZZ");
        rig.Expect("Item 2 of a saved reward bundle is not an object; it is dropped");

        var back = new RewardInfo();
        // Load reports success although two entries were dropped. It returns false when RI as a
        // whole is no list, as the last check shows.
        Assert.True(back.Load(new Dictionary<string, object?> { ["RI"] = JSON.Serialise(items) }));

        Assert.Equal(["PC 30 ''", "SC 5 ''", "PC 20 ''"], back.Rewards.Select(Describe));
        // The id "gift" is not part of the saved bundle. Loaded items, unlike added ones, do not
        // point back to their bundle either.
        Assert.Null(back.RewardID);
        Assert.All(back.Rewards, r => Assert.Null(r.RewardInfo));
        rig.Expect("\"RI\" is not a list; the bundle is dropped");
        Assert.False(new RewardInfo().Load(new Dictionary<string, object?> { ["RI"] = """{"RIK":"RPC"}""" }));
    }

    [Fact]
    public void Added_items_merge_into_the_first_like_item_of_exactly_their_kind()
    {
        using var rig = new EggRig();
        var inbox = new PCRewardData(30);
        inbox.SetInbox_ANX();
        var bundle = new RewardInfo(inbox, new SCRewardData(4));
        // Merging adds the count to the item already there: 30 + 20 gives 50, and the earlier item
        // keeps its Inbox source.
        var plain = new PCRewardData(20);
        bundle.AddRewardData(plain);
        // Parts merge by charm id: 2 + 3 gives 5 for charm 5, while charm 7 starts its own entry.
        // The skins below need the same type and the same id, so 1 + 4 gives 5 for skin 1.
        bundle.AddRewardData([new CharmPartRewardData(5, 2), new CharmPartRewardData(7, 1), new CharmPartRewardData(5, 3)]);
        bundle.AddRewardData(new CustomisationRewardData(CustomisationData.CustomisableType.Nest, 1, 1));
        bundle.AddRewardData(new CustomisationRewardData(CustomisationData.CustomisableType.Nest, 2, 1));
        bundle.AddRewardData(new CustomisationRewardData(CustomisationData.CustomisableType.Nest, 1, 4));
        // An egg and a week egg stay apart although one class derives from the other, and the two
        // XP items stay apart although they share a class.
        var egg = new EggRewardData(DuckRarity.Common, 1);
        bundle.AddRewardData(egg);
        bundle.AddRewardData(new SpecialEggRewardData());
        bundle.AddRewardData(new PlayerXPRewardData(5));
        bundle.AddRewardData(new PlayerXPRewardData(6));

        Assert.Equal(["PC 50 'Inbox'", "SC 4 ''", "parts 5x5", "parts 7x1", "skin Nest 1x5", "skin Nest 2x1"],
            bundle.Rewards.Take(6).Select(Describe));
        Assert.Equal([typeof(EggRewardData), typeof(SpecialEggRewardData), typeof(PlayerXPRewardData), typeof(PlayerXPRewardData)], bundle.Rewards.Skip(6).Select(r => r.GetType()));
        // a merged item still names the bundle it was added to
        Assert.Same(bundle, plain.RewardInfo);
        Assert.All(bundle.Rewards, r => Assert.Same(bundle, r.RewardInfo));
    }

    [Fact]
    public void Lookups_by_kind_count_subclasses_only_for_the_first_item_and_keep_what_they_found()
    {
        using var rig = new LogRig();
        var week = new SpecialEggRewardData();
        var bundle = new RewardInfo(week, new PCRewardData(9));

        // The single lookup accepts a derived class, so the week egg answers for EggRewardData.
        // The other lookups compare the exact class and find nothing for the same request.
        Assert.Same(week, bundle.GetRewardData<EggRewardData>());
        Assert.Empty(bundle.GetAllRewardData<EggRewardData>());
        Assert.False(bundle.HasRewardData<EggRewardData>());
        Assert.False(bundle.TryGetAllRewardData<EggRewardData>(out _));
        Assert.True(bundle.TryGetAllRewardData<SpecialEggRewardData>(out List<SpecialEggRewardData> weeks) && weeks.Single() == week);

        PCRewardData first = bundle.GetRewardData<PCRewardData>()!;
        // The load brings in a premium item of 1, yet the next lookup still returns the very
        // object found before it.
        bundle.Load(new Dictionary<string, object?> { ["RI"] = JSON.Serialise(new List<object> { Record(new PCRewardData(1)) }) });
        Assert.Same(first, bundle.GetRewardData<PCRewardData>());
    }

    /// <summary>
    /// The first two lines are the sheet's column names and types. A row with a reward_id opens a
    /// reward, and the rows after it with an empty id are its items.
    /// </summary>
    private static RewardsBalancingData Rewards(params string[] rows) => Sheet.Import<RewardsBalancingData>(
        ["reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int", .. rows]);

    [Fact]
    public void A_bundle_from_a_row_makes_the_items_it_can_and_skips_the_rest_silently()
    {
        using var rig = new EggRig();
        // The XP row yields no item, and the two SC rows merge to 101. For the skin, primary 1
        // gives the type Nest and secondary 4 the id. For the egg, primary 2 gives Epic and
        // quantity 2 gives two genomes.
        RewardsBalancingData table = Rewards("pack,icon,,,,", ",,PLAYER_XP,,,30", ",,SC,,,100", ",,CHARM_PARTS,5,,2", ",,SC,,,1", ",,CUSTOMISATION,1,4,1", ",,EGG,2,,2");

        var bundle = new RewardInfo(table.GetRewardData("pack"));

        Assert.Equal("pack", bundle.RewardID);
        Assert.Equal(["SC 101 ''", "parts 5x2", "skin Nest 4x1"], bundle.Rewards.Take(3).Select(Describe));
        var egg = Assert.IsType<EggRewardData>(bundle.Rewards[3]);
        Assert.Equal((DuckRarity.Epic, 2), (egg.m_rarity, egg.GetQuantity()));
        Assert.All(egg.m_rewardDNA, d => Assert.Equal(DuckRarity.Epic, d.StoredRarity));

        // Skipping does not extend to numbers that fail to parse: "five" as a charm id throws out
        // of the constructor. A null row, checked next, logs an error and leaves an empty bundle.
        RewardsBalancingData bad = Rewards("bad,icon,,,,", ",,CHARM_PARTS,five,,2");
        Assert.Throws<FormatException>(() => new RewardInfo(bad.GetRewardData("bad")));
        rig.World.Log.Expect("Tried to create new RewardInfo but RewardBalancingData was null!");
        Assert.Empty(new RewardInfo((RewardsBalancingData.RewardBalancingData?)null).Rewards);
    }

    [Fact]
    public void A_league_reward_built_twice_grants_nothing_until_claimed_and_its_gacha_once_per_claimed_bundle()
    {
        using var rig = new EggRig();
        RewardManager manager = new SceneObject("Rewards").Add<RewardManager>();
        // The gacha is paid from the manager's table, so its id "chest" has to exist there; it is
        // worth 10 soft.
        manager.RewardsTable = Rewards("chest,icon,,,,", ",,SC,,,10");
        var reward = new Reward();
        // The item's data is itself JSON text. Its 40 coins become a premium item, and its gacha
        // id is kept apart from the items.
        reward.AddItem(new Dictionary<string, object?> { ["type"] = 1L, ["amount"] = 1L, ["data"] = """{"Flockcoins":40,"Gacha":"chest"}""" });
        var currency = new List<string>();
        Analytics.For(rig.Host).EventSent += e => currency.Add(e.Attributes.GetValueOrDefault("CurrencyType") + " " + e.Attributes.GetValueOrDefault("ExchangedFor"));
        KIVWallet wallet = KIVWallet.For(rig.Host);

        var first = new RewardInfo(reward, 3);
        var second = new RewardInfo(reward, 3);
        Assert.Equal((0L, 0L), (wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), wallet.GetCurrencyValue(CurrencyTypes.SOFT)));
        // The second constructor argument, 3, ends up in the source text. The gacha is not in the
        // item list; the bundle holds its id in LeaderboardGachaID.
        Assert.Equal("PC 40 'Leaderboard~3'", Describe(Assert.Single(first.Rewards)));

        Assert.True(first.ClaimRewardInfo());
        rig.World.Log.Expect("A reward bundle was claimed again; it pays nothing");
        Assert.False(first.ClaimRewardInfo());

        Assert.Equal((40L, 10L), (wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), wallet.GetCurrencyValue(CurrencyTypes.SOFT)));
        // The events come in payout order: the bundle's own premium item, then the gacha's soft
        // item, which carries no source. A second payment would add a line here.
        Assert.Equal(["PREMIUM Leaderboard~3", "SOFT "], currency);
        Assert.Empty(manager.RewardList);
        // Claiming the first bundle leaves the second one's gacha in place though both came from
        // one Reward, so what has been claimed is remembered per bundle.
        Assert.Equal("chest", second.LeaderboardGachaID);
    }
}
