using Engine.Assets;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.PVP;

/// <summary>The battle tests swap the engine's shared random source, so they run alone.</summary>
[CollectionDefinition(nameof(SharedRandomCollection), DisableParallelization = true)]
public class SharedRandomCollection;

/// <summary>
/// A headless run with the small part catalogue, battle tables of round numbers and a settings
/// block, the bot teams given, and the engine's shared random source seeded.
/// Stat ranges: Common 10-20 (score 15), Rare 20-30 (25), Epic 30-40 (35), Legendary 40-50 (45),
/// Exotic 50-60 (55), Cursed 60-70 (65). Tiers 0/1/2 give 0/5/10; buildings 0/1/2 give 0/2/4;
/// temple 0/1/2 gives 0/3/6 (top temple 2); charms 1 (2/4/6), 2 (1/2/3), 3 (5/5/5), 4 disabled;
/// charm levels 1-3; two ducks a match, at most three read; normalised power 1-100; multipliers 1.
/// </summary>
internal sealed class BattleRig : IDisposable
{
    private readonly IRandomSource m_previousRandom = EngineRandom.Shared;

    public BattleRig(int seed = 1, BotTeamDatabase? bots = null, IDictionary<string, object?>? settings = null, IEnumerable<BalancingDataBase>? moreTables = null)
    {
        EngineRandom.Shared = new SeededRandomSource(seed);
        Catalogue = new CatalogueRig(new RecordingRandom(ints: [], floats: []));
        Catalogue.Genetics.Random = EngineRandom.Shared;
        Settings = InstallTables(Host, Context, bots ?? new BotTeamDatabase(), settings, moreTables);
    }

    /// <summary>Installs the battle tables, the bot teams and the settings block on a host whose registry is <paramref name="context"/>.</summary>
    public static KIV.BalancingSettings.BalancingSettingsABVersion InstallTables(Engine.Hosting.EngineHost host, GameContext context, BotTeamDatabase bots,
        IDictionary<string, object?>? settings = null, IEnumerable<BalancingDataBase>? moreTables = null)
    {
        var assets = new BalancingAssets
        {
            Data = new BalancingData([
                Table<PVPStatsBalancingData>("rarity,min_range,max_range", "string,int,int",
                    "Common,10,20", "Rare,20,30", "Epic,30,40", "Legendary,40,50", "Exotic,50,60", "Cursed,60,70"),
                Table<SetTierBalancingData>("tier,bonus,conversion_multiplier", "int,int,float", "0,0,1", "1,5,1", "2,10,1"),
                Table<PVPPassiveBoostsBalancingData>("level,boost", "int,int", "0,0", "1,2", "2,4"),
                Table<TempleBuildingBalancingData>("level,body_level,mind_level,spirit_level,wheel_level,pvp_bonus,rewardID", "int,int,int,int,int,int,string",
                    "0,0,0,0,0,0,", "1,1,1,1,1,3,", "2,2,2,2,2,6,"),
                Table<BuildingLevelingBalancingData>("building_id,level,cost,build_time_secs", "string,int,int,int", "Temple,1,0,0", "Temple,2,10,10"),
                Table<PVPAbilityBalancing>("ability_id,ability_type,ability_status,ability_title,level_1,level_2,level_3", "int,string,string,string,string,string,string",
                    "1,BASIC_BOOST,Starting,t1,2,4,6", "2,MIDDLING,Starting,t2,1,2,3", "3,DECOY,Unlockable,t3,5,5,5", "4,PARRY,Dissabled,t4,9,9,9"),
                Table<CharmLevelBalancingData>("parts,sc_cost,cost_fc,unlock", "int,int,int,int", "0,0,0,1", "5,1,1,2", "10,2,2,3"),
                Table<PlayerLevelXPBalancingData>("XP,reward_id,unlock", "int,string,int", "100,lvl_2,2", "150,,3", "200,lvl_4,4"),
                // the level rewards' rows and the AI's curves, unless the test brings tables of its own
                .. (moreTables?.OfType<RewardsBalancingData>().Any() == true ? [] : new BalancingDataBase[]
                {
                    Table<RewardsBalancingData>("reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
                        "lvl_2,icon_2,,,,", ",,SC,,0,5", "lvl_4,icon_4,,,,", ",,SC,,0,9"),
                }),
                .. (moreTables?.OfType<CurveBalancingData>().Any() == true ? [] : new BalancingDataBase[] { AICurves() }),
                .. moreTables ?? [],
            ]),
            BotTeams = bots,
        };
        var values = new Dictionary<string, object?>
        {
            ["max_rounds"] = 5, ["ducks_per_match"] = 2, ["max_purgatory_ducks"] = 3,
            ["power_level_min_normalised"] = 1, ["power_level_max_normalised"] = 100,
            ["charm_raw_power_multiplier"] = 1, ["building_raw_power_multiplier"] = 1, ["temple_raw_power_multiplier"] = 1,
            ["profile_starting_head_icon"] = "h_zero", ["profile_starting_body_icon"] = "b_common", ["profile_starting_wing_icon"] = "w_common",
            ["entry_xp_amount"] = 10, ["round_win_xp_amount"] = 5, ["game_win_xp_amount"] = 20,
            ["pvp_stat_bonus_per_part"] = 2, ["pvp_gd_bonus_two"] = 5, ["pvp_gd_bonus_full"] = 10,
        };
        foreach ((string key, object? value) in settings ?? new Dictionary<string, object?>())
            values[key] = value;
        assets.Settings.ImportFromCSV(string.Join("\n", ["default,1.0.0", "key,value", .. values.Select(p => p.Key + "," + System.Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture))]), clearSettings: true);
        BalancingAssets.Install(host, assets);
        new SceneObject("Balancing").Add<BalancingManager>();
        return context.BalancingSettings!;
    }


    /// <summary>
    /// The AI's nine curves over 0..1: "ai_min_difficulty" the roll itself, "ai_max_difficulty" 0 (so a
    /// difficulty d picks at r × (1 − d)), the three bluff and call factors 1, the two strengths the share itself.
    /// </summary>
    public static CurveBalancingData AICurves() => Table<CurveBalancingData>("id,min_value,max_value,value_1,value_2", "string,float,float,float,float",
        "ai_min_difficulty,0,1,0,1", "ai_max_difficulty,0,1,0,0", "ai_difficulty_affect_on_bluff,0,1,1,1", "ai_bluff_round_remaining,0,1,1,1",
        "ai_bluff_duck_above_best,0,1,1,1", "ai_bluff_duck_reletive_strength,0,1,0,1", "ai_difficulty_affect_on_call,0,1,1,1", "ai_call_round_remaining,0,1,1,1",
        "ai_call_duck_relative_strength,0,1,0,1");

    public CatalogueRig Catalogue { get; }
    public Engine.Hosting.EngineHost Host => Catalogue.Log.Host;
    public GameContext Context => Catalogue.Context;
    public KIV.BalancingSettings.BalancingSettingsABVersion Settings { get; }
    public BalancingManager Balancing => Context.BalancingManager!;

    /// <summary>The warnings logged so far, without their category and time.</summary>
    public string[] Warnings => Host.Log.Messages.Where(m => m.Type == Engine.Hosting.LogType.Warning)
        .Select(m => m.Text.IndexOf("> ", StringComparison.Ordinal) is int at and >= 0 ? m.Text[(at + 2)..] : m.Text).ToArray();

    /// <summary>A full team (two ducks a match) of Rare and Epic parts.</summary>
    public static List<PVPDuckInfo> Team() => [Card("h_rare", "w_epic", "b_rare", 25, 33, 28, tier: 1), Card("h_common", "w_common", "b_common", 11, 19, 15)];

    public string[] Errors => Catalogue.Log.Errors;

    public T Get<T>() where T : BalancingDataBase => Balancing.Get<T>()!;

    /// <summary>A card of known parts holding the three stats.</summary>
    public static PVPDuckInfo Card(string head, string wing, string body, int a, int b, int c, int tier = 0)
    {
        var card = new PVPDuckInfo { m_headID = head, m_wingID = wing, m_bodyID = body, m_headTier = tier, m_wingTier = tier, m_bodyTier = tier };
        card.BaseStats.SetLoaded([new(PVPStatType.A, a), new(PVPStatType.B, b), new(PVPStatType.C, c)]);
        card.ResetStatBoosts();
        return card;
    }

    /// <summary>A bot duck of the parts with its stats.</summary>
    public static BotTeamDatabase.BotDuckInfo BotDuck(string head, string wing, string body, int tier = 0, params int[] stats) => new()
    {
        m_headID = head, m_wingID = wing, m_bodyID = body, m_headTier = tier, m_wingTier = tier, m_bodyTier = tier,
        DuckStats = [.. stats.Select((v, i) => new BotTeamDatabase.BotDuckInfo.Stat { Type = (PVPStatType)(i + 1), Value = v })],
    };

    private static T Table<T>(string header, string types, params string[] rows) where T : BalancingDataBase, new() =>
        Data.Balancing.Tables.Sheet.Import<T>([header, types, .. rows]);

    public void Dispose()
    {
        try
        {
            Catalogue.Dispose();
        }
        finally
        {
            EngineRandom.Shared = m_previousRandom;
            CharmManager.Destroy();
        }
    }
}
