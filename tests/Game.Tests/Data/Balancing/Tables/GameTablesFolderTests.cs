/*
 * Runs the whole path from a balancing folder on disk to the tables a running game asks for. The
 * test writes the sheets, a settings file and the table list to a temporary folder, loads and
 * validates them, and installs the result on the rig's host. It then adds the context and the
 * manager to the scene, steps the host once, and looks up at least one value in each table through
 * the manager. A new sheet joins the list and the files by its dictionary entry, but its lookup
 * check has to be added by hand.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Data.Balancing.Tables;

/// <summary>A balancing folder of small sheets, one per table, read by the game's own table classes.</summary>
public class GameTablesFolderTests
{
    /// <summary>
    /// Each key serves as the file name, the entry in the table list and the expected CSVTitle, and
    /// must match the title in the sheet's first line. The sheets leave out many columns, so
    /// loading also shows that a table accepts a partial set. In Rewards, the rows with an empty
    /// reward_id carry the parts of the reward named above them.
    /// </summary>
    private static readonly Dictionary<string, string> Sheets = new(StringComparer.Ordinal)
    {
        ["EggData"] = "EggData,default,1.0.0\negg_base_type,egg_sub_type,egg_incubation_time,egg_base_weight_rare\nstring,string,int,int\n"
            + "SoupEgg,,900,0\nRegularEgg,Rare,120,5\nPVPEgg,Better,300,1",
        ["DuckRarities"] = "DuckRarities,default,1.0.0\nrarity,color,pc_clone_cost\nstring,string,int\nRare,0-128-255,4\nCommon,255-255-255,1",
        ["ForcedEggs"] = "ForcedEggs,default,1.0.0\nid,head,parent_a\nint,string,int\n1,h1,-1\n2,h2,1",
        ["CurveData"] = "CurveData,default,1.0.0\nid,min_value,max_value,value_1,value_2\nstring,float,float,float,float\nquack_type,0,4,0,1"
            // the battle AI's nine curves must be there
            + "\nai_min_difficulty,0,1,0,1\nai_max_difficulty,0,1,0,0\nai_difficulty_affect_on_bluff,0,1,1,1\nai_bluff_round_remaining,0,1,1,1"
            + "\nai_bluff_duck_above_best,0,1,1,1\nai_bluff_duck_reletive_strength,0,1,0,1\nai_difficulty_affect_on_call,0,1,1,1"
            + "\nai_call_round_remaining,0,1,1,1\nai_call_duck_relative_strength,0,1,0,1",
        ["FTUE"] = "FTUE,default,1.0.0\nftue_id,unlock_condition,requirement\nstring,string,int\nhole_unlock,DucksHatched,3",
        ["Rewards"] = "Rewards,default,1.0.0\nreward_id,sprite_id,Type,primary_data,secondary_data,quantity\nstring,string,string,string,int,int\n"
            + "first_egg,egg_icon,,,,\n,,EGG,1,,2\n,,PC,,,10",
        ["StorePurchases"] = "StorePurchases,default,1.0.0\nitem_id,currency_type,cost\nstring,string,int\nnest_1,SOFT,100",
        ["TempBoosts"] = "TempBoosts,default,1.0.0\nboost_id,time_secs,extension_secs,level,data,segment_count\nint,int,int,int,int,int\n1,600,60,1,2,3",
        ["UpgradeEggRewardChances"] = "UpgradeEggRewardChances,default,1.0.0\nduck_rarity,initial_weight,weight_increment\nstring,int,int\nRare,10,2",
        ["SetTiers"] = "SetTiers,default,1.0.0\ntier,bonus,conversion_multiplier\nint,int,float\n1,10,1.5\n0,0,1",
        ["PartConversion"] = "PartConversion,default,1.0.0\nrarity,value\nstring,float\nCommon,10",
        ["SoupComponentOdds"] = "SoupComponentOdds,default,1.0.0\ncomponents,odds\nint,float\n3,0.5",
        ["SoupPartOdds"] = "SoupPartOdds,default,1.0.0\nset_parts,odds\nint,float\n6,0.25",
    };

    [Fact]
    public void Every_table_title_is_read_by_its_game_class_validated_and_served_as_a_working_copy()
    {
        using var rig = new LogRig();
        // A fresh folder with a unique name, so parallel or repeated runs do not read each other's
        // files.
        string folder = Directory.CreateTempSubdirectory("tables-").FullName;
        try
        {
            // Both subfolders have to exist before the files are written, because WriteAllText
            // does not create directories.
            Directory.CreateDirectory(Path.Combine(folder, "tables"));
            Directory.CreateDirectory(Path.Combine(folder, "settings"));
            // Unlike the table sheets, the first line of the settings file has no title, just the
            // variant and the version.
            File.WriteAllText(Path.Combine(folder, "settings", "default.csv"), "default,1.0.0\nkey,value\nduck_max_limit,30");
            // The table list is assembled from the keys without escaping, which works as long as
            // the titles hold no quotes or backslashes.
            File.WriteAllText(Path.Combine(folder, "BalancingData.json"), "{ \"tables\": [" + string.Join(", ", Sheets.Keys.Select(k => "\"" + k + "\"")) + "] }");
            foreach ((string title, string text) in Sheets)
                File.WriteAllText(Path.Combine(folder, "tables", title + ".csv"), text);

            BalancingAssets assets = BalancingAssets.LoadFromFolder(folder);
            // The tables come back in the order of the list, so this checks order as well as
            // presence.
            Assert.Equal(Sheets.Keys, assets.Data.Data.Select(t => t!.CSVTitle));
            Assert.Equal(new Version(1, 0, 0), assets.Data.ValidateData());

            // The assets are installed before the context and the manager are created, and the
            // host is stepped before the first Get. Keep this order when adding checks.
            BalancingAssets.Install(rig.Host, assets);
            new SceneObject("Shell").Add<GameContext>();
            BalancingManager manager = new SceneObject("Balancing").Add<BalancingManager>();
            rig.Host.Step();

            // each copy is a new object whose lookups work as the authored table's do
            EggBalancingData eggs = manager.Get<EggBalancingData>()!;
            Assert.NotSame(assets.Data.GetDataOfType(typeof(EggBalancingData)), eggs);
            Assert.Equal(120, eggs.GetRegularEggData(DuckRarity.Rare)!.EggIncubationTime);
            Assert.Equal(300, eggs.GetPVPEggData(PVPEggTypes.Better)!.EggIncubationTime);
            Assert.Equal(900, eggs.GetSoupEggData().EggIncubationTime);
            // Rare has the colour 0-128-255, so its red channel is 0.
            Assert.Equal(0f, manager.Get<DuckRarityBalancingData>()!.GetDataFromRarity(DuckRarity.Rare)!.Color.R);
            Assert.Equal(1, manager.Get<ForcedEggsBalancingData>()!.GetDuckInfoForID(2)!.ParentA);
            Assert.Equal(2f, manager.Get<CurveBalancingData>()!.GetFromID("quack_type")!.Evaluate(2f), 0.0001f);
            Assert.Equal(3, manager.Get<FTUEUnlockBalancingData>()!.GetFTUERequirement(FTUE_Step.hole_unlock));
            // The sheet says "first_egg", so finding it as "FIRST_EGG" shows that this lookup
            // ignores case. The two parts come from the rows below the named one, in sheet order.
            RewardsBalancingData.RewardBalancingData reward = manager.Get<RewardsBalancingData>()!.GetRewardData("FIRST_EGG")!;
            Assert.Equal(["EGG", "PC"], reward.Data.Select(p => p.Type.ToString()));
            // The index counts from zero while the item ids count from one: 0 finds nest_1.
            Assert.Equal((100, CurrencyTypes.SOFT), manager.Get<StorePurchaseBalancingData>()!.GetNestCost(0));
            Assert.Equal(3, manager.Get<LimitedTimeBoostsBalancingData>()!.GetBoostFromID(LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier, 2f)!.SegmentCount);
            Assert.Equal(10f, manager.Get<UpgradeEggRewardChancesBalancingData>()!.GetFromID(DuckRarity.Rare)!.InitialWeight);
            // Tier 0 is the last row of the sheet, yet tier 1 is expected, so the result does not
            // follow sheet order.
            Assert.Equal(1, manager.Get<SetTierBalancingData>()!.GetLastTier()!.Tier);
            Assert.Equal(10f, manager.Get<PartConversionBalancingData>()!.GetValueForRarity(DuckRarity.Common));
            Assert.Equal(0.5f, manager.Get<SoupComponentBalancingData>()!.GetOddsFromDuckComponents(3));
            Assert.Equal(0.25f, manager.Get<SoupPartBalancingData>()!.GetOddsFromDuckParts(6));
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind; recursive is needed
            // because the folder still holds the sheets.
            Directory.Delete(folder, recursive: true);
        }
    }
}
