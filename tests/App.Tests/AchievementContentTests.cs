using Engine.Assets;
using Engine.Hosting;
using KIV;
using Tarnwick.Core;

namespace App.Tests;

/// <summary>The shipped achievement rows: the ids other features read, requirement names and reward ids.</summary>
public class AchievementContentTests
{
    [Fact]
    public void The_shipped_achievements_name_real_requirements_and_carry_the_ids_features_read()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        AchievementDatabase database = AchievementDatabase.LoadShipped();
        List<AchievementDatabase.AchievementData> rows = database.m_achievements;

        Assert.All(["SpinTheWheel_01", "hatch10eggs", "hatch5cursedeggs"], id => Assert.NotNull(database.Find(id)));
        Assert.Equal(rows.Count, rows.Select(r => r.m_commonID).Distinct(StringComparer.Ordinal).Count());
        Assert.All(rows, row =>
        {
            Assert.False(string.IsNullOrWhiteSpace(row.m_commonID));
            Assert.True(row.Requirement.HasValue, row.m_commonID + " names no requirement: " + row.m_requirementType);
            Assert.True(row.m_requirementValue > 0, row.m_commonID);
            Assert.False(string.IsNullOrWhiteSpace(row.m_iconResource), row.m_commonID);
            Assert.Matches("^[a-z0-9_]+$", row.m_rewardID);
        });
        Assert.Equal(rows.Count, rows.Select(r => r.m_rewardID).Distinct(StringComparer.Ordinal).Count());

        // reward ids must name rows of the shipped rewards table once it ships rows
        var rewards = BalancingAssets.For(host).Data.GetDataOfType(typeof(RewardsBalancingData)) as RewardsBalancingData;
        string[] known = rewards?.GetAllRewardIDs() ?? [];
        if (known.Length > 0)
            Assert.All(rows, row => Assert.Contains(row.m_rewardID, known, StringComparer.OrdinalIgnoreCase));
        host.AssertNoErrors();
    }

    [Fact]
    public void Every_shipped_achievement_has_a_name_and_its_requirement_its_texts_in_english()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var english = new HashSet<string>(
            Tarnwick.Localisation.LocalisationTableFile.ReadStrings(
                File.ReadAllText(Path.Combine(Resources.ContentRoot, "AssetBundles", "loc.english", "strings_english.json")), "strings_english.json")!
                .Strings.Select(e => e.Key), StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (AchievementDatabase.AchievementData row in AchievementDatabase.LoadShipped().m_achievements)
        {
            string requirement = row.m_requirementType;
            bool secret = row.Requirement is AchievementRequirements r && KIVAchievementManager.IsSecretCheevo(r);
            string[] keys = secret
                ? ["cheevos." + row.m_commonID + ".name", "cheevos.type." + requirement + ".revealed"]
                : ["cheevos." + row.m_commonID + ".name", "cheevos.type." + requirement + ".description", "cheevos.type." + requirement + ".completed"];
            missing.AddRange(keys.Where(k => !english.Contains(k)));
        }
        Assert.Empty(missing);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_book_rewards_have_a_soft_currency_row_for_every_set_tier_and_part_rarity()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var rewards = (RewardsBalancingData)BalancingAssets.For(host).Data.GetDataOfType(typeof(RewardsBalancingData))!;
        var tiers = (SetTierBalancingData)BalancingAssets.For(host).Data.GetDataOfType(typeof(SetTierBalancingData))!;
        IEnumerable<string> rows = tiers.Data.Select(t => FormattableString.Invariant($"grimoire_duck_{t.Tier}"))
            .Concat(Enum.GetValues<DuckRarity>().Where(r => r != DuckRarity.Unknown).Select(r => "grimoire_part_" + r.ToString().ToLowerInvariant()));
        var missing = rows.Where(id => (rewards.GetRewardData(id)?.GetRewardOfType(REWARD_TYPE.SC)?.Quantity ?? 0) <= 0).ToList();
        Assert.Empty(missing);
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData("HatchEggs", "HatchEggs")]
    [InlineData("Secret_AntiSoup", "Secret_AntiSoup")]
    [InlineData("24", null)]
    [InlineData("hatcheggs", null)]
    [InlineData("", null)]
    public void A_row_names_its_requirement_by_the_members_text(string text, string? expected) =>
        Assert.Equal(expected, new AchievementDatabase.AchievementData { m_requirementType = text }.Requirement?.ToString());
}
