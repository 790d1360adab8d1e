/*
 * Tests the JSON text of a battle profile in both directions: PlayerInfo.ToJSON writes it and the
 * PlayerInfo constructor reads it. Text from another player may be damaged, so the reader keeps
 * what it can, falls back to defaults and at worst warns. PVPUserStorage.ReadProfile sits in front
 * of this and turns an absent or unreadable text into a bot.
 */
using KIV;

namespace Game.Tests.Online;

/// <summary>The public battle profile text: written and read back, and another player's text read with care.</summary>
[Collection(nameof(ServicesCollection))]
public class BattleProfileTextTests
{
    [Fact]
    public void A_profile_written_out_reads_back_the_same()
    {
        using var rig = new ServicesRig();
        var card = new PVPDuckInfo { m_headID = "h1", m_wingID = "w1", m_bodyID = "b1", m_headTier = 1, m_wingTier = 2, m_bodyTier = 3 };
        card.m_statValues[1] = 4;
        card.m_statValues[3] = 9;
        var info = new PlayerInfo { Team = [card], m_abilityList = [(3, 2), (5, 1)] };
        // The last argument, 6, is what comes back as the temple level.
        info.AddBuildingData(1, 2, 3, 6);
        string text = info.ToJSON();

        var read = new PlayerInfo(text, 250);

        // Comparing the two texts covers every written field at once. The power level is checked
        // apart from them, as it is given to the constructor beside the text.
        Assert.Equal(text, read.ToJSON());
        Assert.Equal((250L, 6, 3), (read.m_powerLevel, read.TempleLevel, read.m_team[0].m_bodyTier));
        Assert.Contains("\"BT\":6", text, StringComparison.Ordinal); // the temple at the top, the body tier inside the card
        Assert.Empty(rig.Warnings);
    }

    /// <summary>
    /// Where the charms cannot be used, both fall back together: "x:1" spoils the pair, so the
    /// sound "2:1" next to it gives the default list. Cards are judged one by one: in the last row
    /// the 7 is dropped and the card after it is kept.
    /// </summary>
    public static TheoryData<string, string, int, bool> StoredTexts => new()
    {
        // stored text -> the charms read, the cards kept, warned
        { "not json", "1:1,2:1", 0, true },
        { "[1,2]", "1:1,2:1", 0, true },
        { "{\"Charms\":[\"3:2\"]}", "1:1,2:1", 0, false }, // fewer than two: the defaults
        { "{\"Charms\":[\"3:2\",\"5:1\",\"9:9\"]}", "3:2,5:1", 0, false }, // the first two only
        { "{\"Charms\":[\"x:1\",\"2:1\"]}", "1:1,2:1", 0, true },
        { "{\"Ducks\":\"none\"}", "1:1,2:1", 0, false }, // not a list: an empty team
        { "{\"Ducks\":[{\"pvpStats\":{},\"Head\":\"h\",\"Wing\":\"w\"}]}", "1:1,2:1", 0, true }, // no body id
        { "{\"Ducks\":[7,{\"pvpStats\":{\"0\":5,\"x\":1,\"2\":3},\"Head\":9,\"Wing\":\"w\",\"Body\":\"b\"}]}", "1:1,2:1", 1, true },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Another_players_text_keeps_what_can_be_read(string stored, string charms, int cards, bool warned)
    {
        using var rig = new ServicesRig();

        var read = new PlayerInfo(stored, 10);

        Assert.Equal(charms, string.Join(",", read.m_abilityList.Select(c => c.ID + ":" + c.Level)));
        Assert.Equal(cards, read.m_team.Count);
        Assert.Equal(warned, rig.Warnings.Length > 0);
        Assert.Equal(10, read.m_powerLevel);
        // Bad text from another player may cause warnings, but it must not log an error.
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_card_keeps_its_numbered_stats_and_an_id_that_is_no_text_is_empty()
    {
        using var rig = new ServicesRig();

        var read = new PlayerInfo("{\"Ducks\":[{\"pvpStats\":{\"0\":5,\"x\":1,\"2\":3,\"1\":\"4\"},\"Head\":9,\"Wing\":\"w\",\"Body\":\"b\",\"HT\":2.0}]}");

        PVPDuckInfo card = Assert.Single(read.m_team);
        // Stat "0" and the key "x" are left out, while the text "4" is read as a number. In the
        // same way the tier 2.0 becomes 2, and the numeric head id becomes an empty text and does
        // not cost the card.
        Assert.Equal([(1, 4), (2, 3)], card.m_statValues.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)));
        Assert.Equal(("", "w", "b", 2), (card.m_headID, card.m_wingID, card.m_bodyID, card.m_headTier));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{broken")]
    public void A_rival_without_a_readable_store_is_a_bot_of_its_score(string? stored)
    {
        using var rig = new ServicesRig();

        // The broken text gives no warning here, although the PlayerInfo constructor does warn
        // about text that is not JSON. The score becomes the bot's power and its team is empty.
        PlayerInfo bot = PVPUserStorage.ReadProfile(stored, 42);

        Assert.Equal((0, 42L), (bot.m_team.Count, bot.m_powerLevel));
        Assert.Empty(rig.Warnings);
    }
}
