/*
 * Checks the text form of a player's public state, from writing a profile with ToJSON to reading
 * another player's text with PlayerInfo.ReadRival, and the smaller KIVPublicUserState. Foreign
 * text may be damaged, so reading it has to end in a playable profile: a team of one to three
 * ducks with three stats each and two charms, with a bot team standing in when no duck is usable.
 * Faults appear as warnings on the rig and not as errors. The tests damage a valid text in known
 * ways, then at random, and compare warnings and result. The last tests cover bots chosen by score
 * and the choice of avatar.
 */
using System.Globalization;
using System.Text;
using Engine.Assets;
using KIV;

namespace Game.Tests.PVP;

/// <summary>The public player state: written against read, and another player's damaged text read without a throw.</summary>
[Collection(nameof(SharedRandomCollection))]
public class PublicStateTests
{
    private const string Owner = "77";
    private const string Prefix = "The battle profile of user 77: ";
    /// <summary>
    /// A card that reads without a warning: its parts are known, its tiers are 0 and its values lie
    /// within 10..20, the range of three Common parts. Fault rows are made by altering one piece of
    /// it.
    /// </summary>
    private const string Good = "{\"pvpStats\":{\"1\":12,\"2\":15,\"3\":18},\"Head\":\"h_common\",\"Wing\":\"w_common\",\"Body\":\"b_common\",\"HT\":0,\"WT\":0,\"BT\":0}";

    /// <summary>
    /// A weak team of tier 0 and a strong one of tier 2, far enough apart that a score near either
    /// end of the scale picks a different one. Both have two ducks, which the fault test counts on
    /// when a bot stands in.
    /// </summary>
    internal static BotTeamDatabase Bots() => new()
    {
        Teams =
        [
            new BotTeamDatabase.DuckTeam { Ducks = [BattleRig.BotDuck("h_common", "w_common", "b_common", 0, 11, 12, 13), BattleRig.BotDuck("h_common", "w_common", "b_rare", 0, 14, 15, 16)] },
            new BotTeamDatabase.DuckTeam { Ducks = [BattleRig.BotDuck("h_rare", "w_rare", "b_rare", 2, 21, 22, 23), BattleRig.BotDuck("h_rare", "w_epic", "b_epic", 2, 31, 32, 33)] },
        ],
    };

    /// <summary>
    /// Replace leaves the text as it is when the piece isn't found, so a mistyped piece yields the
    /// undamaged card. It has to match Good to the letter.
    /// </summary>
    private static string Duck(string replace, string with) => Good.Replace(replace, with, StringComparison.Ordinal);

    [Fact]
    public void A_profile_written_out_reads_back_the_same_ducks_charms_and_levels()
    {
        using var rig = new BattleRig(seed: 2);
        var info = new PlayerInfo(BattleRig.Team(), [(3, 2), (1, 3)], null);
        info.AddBuildingData(1, 2, 0, 1);
        string text = info.ToJSON();

        PlayerInfo read = PlayerInfo.ReadRival(text, 42, Owner);

        Assert.Equal(text, read.ToJSON());
        // The 42 is the power handed to ReadRival, taken over as it is and not worked out from the
        // ducks.
        Assert.Equal((42L, 1, 2, 0, 1), (read.PowerLevel, read.BuildingALevel, read.BuildingBLevel, read.BuildingCLevel, read.TempleLevel));
        Assert.Equal([(3, 2), (1, 3)], read.AbilityList);
        // The card in play starts out equal to the stored one.
        Assert.Equal(read.m_team[0].BaseStats.StatValues, read.m_team[0].Stats!.StatValues);
        Assert.Contains("\"BT\":1}", text, StringComparison.Ordinal); // the temple at the top, the body tier inside the card
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_profile_of_a_team_has_the_default_charms_an_avatar_and_a_power()
    {
        using var rig = new BattleRig();
        var info = new PlayerInfo(BattleRig.Team(), null, null);

        Assert.Equal([(1, 1), (2, 1)], info.AbilityList);
        Assert.Equal("h_rare", info.PlayerHeadTrait!.m_stringID);
        Assert.True(info.PowerLevel > 0);
        // This constructor is given no power, so the text alone must be enough to arrive at the
        // same one.
        Assert.Equal(info.PowerLevel, new PlayerInfo(info.ToJSON()).PowerLevel);
    }

    /// <summary>
    /// A count of -1 means that no duck was usable and a bot team is expected. Warnings name the
    /// duck by its place in the stored list, even when it is skipped. Missing or unreadable stats
    /// cost the whole duck, while a stat outside the range is only clamped: 99 and -4 become 20 and
    /// 10 under a single warning. Dropped charms don't use up a place, so "x:1" and "+3:1" make way
    /// for "1:1" and "3:2". A list of one charm falls back to the defaults silently, but a longer
    /// one with fewer than two usable entries is reported.
    /// </summary>
    public static TheoryData<string, string[], int, string> Faults => new()
    {
        // stored text -> the warnings after "The battle profile of user 77: ", the ducks kept, the charms
        { "not json", ["the text is not a JSON object"], -1, "1:1,2:1" },
        { "[1,2]", ["the text is not a JSON object"], -1, "1:1,2:1" },
        { "{\"Ducks\":[]}", ["Ducks holds no usable duck; a bot of power 42 stands in"], -1, "1:1,2:1" },
        { "{\"Ducks\":\"none\"}", ["Ducks is not a list; the team is empty", "Ducks holds no usable duck; a bot of power 42 stands in"], -1, "1:1,2:1" },
        { "{\"Ducks\":[7," + Good + "]}", ["Ducks[0] is not an object; the duck is skipped"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Duck(",\"Body\":\"b_common\"", "") + "," + Good + "]}", ["Ducks[0].Body is missing; the duck is skipped"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Duck("\"pvpStats\":{", "\"pvpStatz\":{") + "," + Good + "]}", ["Ducks[0].pvpStats is missing or not an object; the duck is skipped"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Duck(",\"3\":18", ",\"4\":18") + "," + Good + "]}", ["Ducks[0].pvpStats.3 is missing or not a number; the duck is skipped"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Duck("\"2\":15", "\"2\":99999999999") + "," + Good + "]}", ["Ducks[0].pvpStats.2 is a number beyond 32 bits; the duck is skipped"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Duck("\"WT\":0", "\"WT\":1e300") + "," + Good + "]}", ["Ducks[0].WT is a number beyond 32 bits; the duck is skipped"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Good + "," + Good + "," + Good + "," + Good + "]}", ["Ducks[3] and the ducks after it are beyond the 3 a team may hold; they are not read"], 3, "1:1,2:1" },
        { "{\"Ducks\":[" + Duck("\"1\":12", "\"1\":99").Replace("\"3\":18", "\"3\":-4", StringComparison.Ordinal) + "]}", ["Ducks[0].pvpStats lies outside the duck's range 10..20; it is clamped into it"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Duck("\"HT\":0", "\"HT\":7").Replace("\"BT\":0", "\"BT\":\"x\"", StringComparison.Ordinal) + "]}", ["Ducks[0].HT is 7, outside the tiers; 2 is used", "Ducks[0].BT is not a number; tier 0 is used"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Good + "],\"BA\":12,\"BB\":\"two\",\"BT\":-3}", ["BA is 12, outside the levels; 2 is used", "BB is not a number; level 0 is used", "BT is -3, outside the levels; 0 is used"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Good + "],\"Charms\":[\"x:1\",\"+3:1\",\"1:1\",\"3:2\"]}", ["Charms[0] is not a decimal 'id:level'; the charm is dropped", "Charms[1] is not a decimal 'id:level'; the charm is dropped"], 1, "1:1,3:2" },
        { "{\"Ducks\":[" + Good + "],\"Charms\":[\"4:1\",\"3:9\"]}", ["Charms[0] names charm 4, which is not available; the charm is dropped", "Charms[1] has level 9, outside the levels; 3 is used", "Charms holds fewer than two usable charms; the two default charms are used"], 1, "1:1,2:1" },
        { "{\"Ducks\":[" + Good + "],\"Charms\":[\"3:2\"]}", [], 1, "1:1,2:1" }, // fewer than two entries: the defaults, as ever
        { "{\"Ducks\":[" + Good + "],\"Charms\":[\"3:2\",\"1:1\",\"9:9\"]}", [], 1, "3:2,1:1" }, // the first two only
        { "{\"Ducks\":[" + Good + "],\"Charms\":7}", ["Charms is not a list; the two default charms are used"], 1, "1:1,2:1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_of_another_players_text_is_one_warning_naming_the_user_and_the_key(string stored, string[] warnings, int ducks, string charms)
    {
        using var rig = new BattleRig(bots: Bots());

        PlayerInfo read = PlayerInfo.ReadRival(stored, 42, Owner);

        // The whole list is compared in order, so an extra or repeated warning fails as well as a
        // missing one.
        Assert.Equal(warnings.Select(w => Prefix + w), rig.Warnings);
        if (ducks < 0)
            Assert.Equal(2, read.m_team.Count); // a bot team of the database
        else
            Assert.Equal(ducks, read.m_team.Count);
        Assert.All(read.m_team, d => Assert.Equal(3, d.BaseStats.StatValues.Count));
        Assert.Equal(charms, string.Join(",", read.AbilityList.Select(c => c.ID + ":" + c.Level)));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Clamped_values_are_what_the_card_holds_and_starts_each_match_with()
    {
        using var rig = new BattleRig(bots: Bots());

        // A building level of 1e30 is clamped to 2, unlike a duck's tier beyond 32 bits, which
        // costs the duck.
        PlayerInfo read = PlayerInfo.ReadRival("{\"Ducks\":[" + Duck("\"1\":12", "\"1\":99").Replace("\"HT\":0", "\"HT\":7", StringComparison.Ordinal) + "],\"BC\":1e30}", 42, Owner);

        PVPDuckInfo card = read.m_team.Single();
        Assert.Equal([20, 15, 18], card.BaseStats.StatValues.Values);
        // Moving the value away first shows what the reset goes back to: the clamped 20 and not
        // the stored 99.
        card.BaseStats.ChangeStatValue(PVPStatType.A, -5);
        read.ResetStatValues();
        Assert.Equal([20, 15, 18], card.BaseStats.StatValues.Values);
        Assert.Equal((2, 2), (card.HeadTier, read.BuildingCLevel));
    }

    [Fact]
    public void A_card_with_an_unknown_part_is_repaired_and_joins_the_team_last()
    {
        using var rig = new BattleRig(seed: 6, bots: Bots());
        // One Rare and two Common parts give the range 14..24, by the ceilings of 40 / 3 and 70 /
        // 3. The 12 in Good would be clamped for the h_rare card and add a warning, so the values
        // are moved to 15, 15 and 16.
        string mid = Duck("\"1\":12", "\"1\":15").Replace("\"3\":18", "\"3\":16", StringComparison.Ordinal);
        string text = "{\"Ducks\":[" + mid.Replace("\"w_common\"", "\"w_from_a_newer_game\"", StringComparison.Ordinal) + "," + mid.Replace("\"h_common\"", "\"h_rare\"", StringComparison.Ordinal) + "]}";

        PlayerInfo read = PlayerInfo.ReadRival(text, 10, Owner);

        // The first card in the text has the unknown wing, yet it comes second in the team, after
        // the card that needed no repair.
        Assert.Equal(["h_rare", "h_common"], read.m_team.Select(d => d.HeadID));
        PVPDuckInfo repaired = read.m_team[1];
        Assert.NotNull(rig.Catalogue.Wings.GetTrait(repaired.WingID));
        Assert.Equal((false, 0), (repaired.HasUnknownParts(), repaired.m_unknownPartsCache.Count));
        // An unknown part is not treated as a fault of the text, so the repair is silent.
        Assert.Empty(rig.Warnings);
    }

    /// <summary>
    /// Checks only what must hold for any input, because a random damage can also leave the text
    /// valid; the warnings are therefore not compared.
    /// </summary>
    [Fact]
    public void Two_thousand_damaged_states_are_read_without_a_throw()
    {
        using var rig = new BattleRig(seed: 9, bots: Bots());
        var info = new PlayerInfo(BattleRig.Team(), [(3, 2), (1, 3)], null);
        info.AddBuildingData(1, 2, 0, 1);
        string text = info.ToJSON();
        // The fixed seed repeats the same damages on each run, so a failure can be reproduced.
        var random = new Random(126);
        // Arrays nested 600 deep put the reader's handling of depth to the test, both as a plain
        // value and inside an object.
        string deep = new string('[', 600) + new string(']', 600);
        string[] junk = ["[]", "{}", "\"x\"", "true", "null", "1e308", "-99999999999", "4.5", "\"9:9\"", deep, "{\"1\":{\"2\":[" + deep + "]}}", "\"\\u0000\""];

        for (int i = 0; i < 2000; i++)
        {
            string damaged = Damage(text, random, junk);
            PlayerInfo read = PlayerInfo.ReadRival(damaged, 30, "u" + i.ToString(CultureInfo.InvariantCulture));
            Assert.InRange(read.m_team.Count, 1, 3);
            Assert.All(read.m_team, d => Assert.Equal(3, d.BaseStats.StatValues.Count));
            Assert.Equal(2, read.AbilityList.Count);
        }
        Assert.Empty(rig.Errors);
    }

    // one to three damages: a cut, a value replaced by another kind, a duck repeated
    private static string Damage(string text, Random random, string[] junk)
    {
        var s = new StringBuilder(text);
        for (int n = random.Next(1, 4); n > 0; n--)
        {
            // Taken afresh in each pass, because the positions found below are only right for the
            // text as it stands now.
            string now = s.ToString();
            switch (random.Next(3))
            {
                case 0:
                    // The new length is below the old one, so at least one character goes; for an
                    // empty text Next(0) gives 0 and nothing changes.
                    s.Length = random.Next(now.Length);
                    break;
                case 1:
                    int colon = now.IndexOf(':', random.Next(now.Length));
                    if (colon < 0)
                        break;
                    int end = colon + 1;
                    // The value is taken to end at the first comma, brace or bracket. A number is
                    // replaced cleanly, but an object or list is cut in its middle, which leaves
                    // unbalanced text on purpose.
                    while (end < now.Length && now[end] is not (',' or '}' or ']'))
                        end++;
                    s.Remove(colon + 1, end - colon - 1).Insert(colon + 1, junk[random.Next(junk.Length)]);
                    break;
                default:
                    // Relies on pvpStats being the first key of a card. If ToJSON wrote another
                    // key first, this case would find nothing and do nothing.
                    int start = now.IndexOf("{\"pvpStats\"", StringComparison.Ordinal);
                    // The first closing brace ends the stats and the second ends the card.
                    // Math.Max is needed because IndexOf throws on a negative start, and a missing
                    // brace gives -1, which the test below turns away.
                    int close = now.IndexOf('}', now.IndexOf('}', Math.Max(start, 0)) + 1);
                    if (start >= 0 && close > start)
                        s.Insert(start, now[start..(close + 1)] + ",");
                    break;
            }
        }
        return s.ToString();
    }

    [Fact]
    public void A_rival_without_storage_is_a_bot_of_the_team_closest_to_its_score()
    {
        using var rig = new BattleRig(bots: Bots());

        // Null and empty text both count as no storage and raise no warning.
        PlayerInfo weak = PVPUserStorage.ReadProfile(null, 1, 5);
        PlayerInfo strong = PVPUserStorage.ReadProfile("", 100, 5);

        Assert.Equal("h_common", weak.m_team[0].HeadID);
        Assert.Equal("h_rare", strong.m_team[0].HeadID);
        // the bot's profile carries the default charms, and its power is computed with them
        Assert.Equal([(1, 1), (2, 1)], strong.AbilityList);
        // The score of 100 only selects the team; the profile's power is worked out from its
        // ducks, unlike the power given to ReadRival.
        Assert.Equal(PVPUtils.CalculatePowerLevel(strong), strong.PowerLevel);
        Assert.True(strong.PowerLevel > weak.PowerLevel);
        Assert.Empty(rig.Warnings);
    }

    /// <summary>
    /// Only a JSON whole number within 32 bits makes a bot. The value 4294967296 is 2 to the power
    /// 32, whose low 32 bits are 0, so an unchecked cast would turn it into team 0. An absent entry
    /// is an ordinary player and raises no warning.
    /// </summary>
    public static TheoryData<string?, string, string[]> UserStates => new()
    {
        // state text -> its bot team index ("" a player), warnings
        { "{\"bot\":{\"TeamIndex\":3}}", "3", [] },
        { "{}", "", [] },
        { "{\"bot\":{\"TeamIndex\":\"3\"}}", "", ["The public user state's \"bot\" entry has no whole \"TeamIndex\"; it is read as a player's"] },
        { "{\"bot\":[]}", "", ["The public user state's \"bot\" entry has no whole \"TeamIndex\"; it is read as a player's"] },
        { "{\"bot\":{\"TeamIndex\":4294967296}}", "", ["The public user state's \"bot\" entry has no whole \"TeamIndex\"; it is read as a player's"] },
        { "oops", "", ["A public user state is not a JSON object; it is read as a player's"] },
        { null, "", ["A public user state is not a JSON object; it is read as a player's"] },
    };

    [Theory]
    [MemberData(nameof(UserStates))]
    public void The_public_user_state_writes_what_it_reads(string? text, string team, string[] warnings)
    {
        using var rig = new BattleRig();

        KIVPublicUserState state = KIVPublicUserState.FromJSON(text);

        Assert.Equal(team, state.Bot?.TeamIndex.ToString(CultureInfo.InvariantCulture) ?? "");
        Assert.Equal(warnings, rig.Warnings);
        // An entry that could not be read is left out when writing, so the second round trip below
        // starts from clean text and must give the same text again.
        Assert.Equal(team.Length == 0 ? "{}" : "{\"bot\":{\"TeamIndex\":" + team + "}}", state.ToJSON());
        Assert.Equal(state.ToJSON(), KIVPublicUserState.FromJSON(state.ToJSON()).ToJSON());
    }

    /// <summary>
    /// When all the heads of the team are already found, the rarest of them is shown again, as in
    /// the third row.
    /// </summary>
    public static TheoryData<string[], string[], string> Avatars => new()
    {
        // team heads, heads obtained -> the avatar's head
        { ["h_common", "h_rare"], [], "h_rare" },
        { ["h_common", "h_rare"], ["h_rare"], "h_common" },
        { ["h_common", "h_rare"], ["h_rare", "h_common"], "h_rare" },
        { ["h_cursed"], [], "h_zero" }, // no fitting head: the starting icon
    };

    [Theory]
    [MemberData(nameof(Avatars))]
    public void The_avatar_is_the_rarest_head_not_found_yet(string[] heads, string[] obtained, string avatar)
    {
        using var rig = new BattleRig();
        foreach (string head in obtained)
            rig.Catalogue.Book.UnlockPartsByString(head, PartType.Head, 0);
        var info = new PlayerInfo { Team = [.. heads.Select(h => BattleRig.Card(h, "w_rare", "b_epic", 20, 20, 20))] };

        Assert.Equal(avatar, info.PlayerHeadTrait!.m_stringID);
        // The cards here all have b_epic, so b_common can come only from the starting icon.
        Assert.Equal(avatar == "h_zero" ? "b_common" : "b_epic", info.PlayerBodyTrait!.m_stringID);
    }
}
