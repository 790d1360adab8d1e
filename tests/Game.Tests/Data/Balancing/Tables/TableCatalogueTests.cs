using KIV;

namespace Game.Tests.Data.Balancing.Tables;

public class TableCatalogueTests
{
    [Theory]
    [InlineData("DailyLoginRewardData", typeof(DailyRewardBalancingData))]
    [InlineData("DuckGreenList", typeof(DuckGreenlistBalancingData))]
    [InlineData("GachaRewards", typeof(GachaRewardsBalancingData))]
    [InlineData("CustomisableData", typeof(CustomisableBalancingData))]
    [InlineData("BuildingLevels", typeof(BuildingLevelingBalancingData))]
    [InlineData("PVPAbilityLevel", typeof(CharmLevelBalancingData))]
    [InlineData("PVPAbilities", typeof(PVPAbilityBalancing))]
    [InlineData("PVPPassiveBoosts", typeof(PVPPassiveBoostsBalancingData))]
    [InlineData("PVPStats", typeof(PVPStatsBalancingData))]
    [InlineData("PVPLevelUpXP", typeof(PlayerLevelXPBalancingData))]
    [InlineData("TempleLevels", typeof(TempleBuildingBalancingData))]
    [InlineData("tips", typeof(TipBalancingData))]
    [InlineData("SurfacedCheevos", typeof(SurfacedCheevoBalancingData))]
    public void A_catalogue_title_reaches_its_table_class_through_the_game_folder_loader(string title, Type expected)
    {
        using var rig = new LogRig();
        string folder = Directory.CreateTempSubdirectory("tables-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "tables"));
            Directory.CreateDirectory(Path.Combine(folder, "settings"));
            File.WriteAllText(Path.Combine(folder, "BalancingData.json"), "{ \"tables\": [\"" + title + "\"] }");
            File.WriteAllText(Path.Combine(folder, "tables", title + ".csv"), title + ",default,1.0.0\nnote\nstring\nx");

            BalancingAssets assets = BalancingAssets.LoadFromFolder(folder);

            BalancingDataBase table = Assert.Single(assets.Data.Data)!;
            Assert.IsType(expected, table);
            Assert.Equal(title, table.SQLTableName);
            Assert.Single(table.Save());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
