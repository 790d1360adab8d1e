/*
 * Checks how egg prizes are drawn in reward panels, for a rewards-table row and for an item of a
 * reward bundle. PrizeRig imports a small rewards table, sets up a running set-of-the-week event
 * and builds one row view by hand; tests call Show inside Run, which steps the loop once, and then
 * read the text parameters, look, tier and load count. The fake localisation wraps each key in
 * T(...), so an expected text shows which key was asked for. Bundle items use a view of their own,
 * built in the last test on the same rig.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.UI;

/// <summary>
/// Egg prizes in reward panels: a rewards-table row's egg (its rarity's name and quantity, the
/// look, the tier material), the reserved set-of-the-week egg, rows without an egg, rows by id and
/// by league band, and the egg items of a reward bundle.
/// </summary>
[Collection(nameof(Game.Tests.Toy.WorldCollection))]
public class EggPrizeViewTests
{
    private sealed class Names : Tarnwick.Localisation.ILocalisationManager
    {
        public string? CurrentLanguage => "english";
        public List<string> SupportedLanguages => ["english"];
        public Task ChangeLanguage(string language) => Task.CompletedTask;
        /// <summary>
        /// Keeps the key visible in the result, so a wrong key fails the test as surely as a
        /// missing translation.
        /// </summary>
        public string Translate(string id) => "T(" + id + ")";
        public string TranslateWithParameter(string id, params object?[] parameters) => Translate(id) + string.Join(",", parameters);
        /// <summary>
        /// Assigns and tests in one expression. Translate gives a non-null text for each id, so a
        /// key is never reported as missing here.
        /// </summary>
        public bool TryTranslate(string id, out string result) => (result = Translate(id)) != null;
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => (result = TranslateWithParameter(id, parameters)) != null;
        public Tarnwick.Localisation.ISpriteField? TranslateSprite(string id) => null;
    }

    // each row's prizes are the lines below it; primary data is the rarity's number or the reserved egg's kind
    private static readonly string[] s_rows =
    [
        "both,icon,,,,", ",,EGG_SOTW_RESERVED,1,,5", ",,EGG,3,,2",
        "week,icon,,,,", ",,EGG_SOTW_RESERVED,1,,4",
        "rarest,icon,,,,", ",,EGG_SOTW_RESERVED,2,,1",
        "gems,icon,,,,", ",,PC,,,99",
        "broken,icon,,,,", ",,EGG,shiny,,1",
    ];

    private sealed class PrizeRig : IDisposable
    {
        public PrizeRig()
        {
            // Comes first because the host used by everything below belongs to the log rig.
            Log = new LogRig();
            Context = new SceneObject("Registry").Add<GameContext>();
            Tarnwick.Localisation.LocalisationRuntime.For(Host).Manager = new Names();
            // A name that is not among the looks gives null from the lookup and does not throw.
            Host.SetService(EggLooks.Load(name => Looks().GetValueOrDefault(name)));
            Table = new RewardsBalancingData();
            // A row with an id opens a reward and the lines without one add prizes to it.
            // ",,EGG,3,,2" reads as type EGG, rarity number 3 and quantity 2, which the tests
            // expect as two Legendary eggs.
            Table.ImportFromCSV(Csv.Lines(["Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int", .. s_rows]),
                "default", "1.0.0", false);
            var sets = new DuckSetDatabase();
            sets.Sets.Add(new DuckSetDatabase.DuckSet { Id = "red" });
            Context.SetTierManager = new SetTierManager(sets);
            // Tier of the week's set. The event below names "red" through m_savedSetId, so the
            // reserved egg of row "week" leads to tier 2 and the third material.
            Context.SetTierManager.SetSetTier("red", 2);
            SOTWManager week = new SceneObject("Set of the week").Add<SOTWManager>();
            // Runs from 0 to the largest long, so the event is on whatever the clock says.
            week.m_currentEvent = new SOTWEventData("week", "hash", 0, long.MaxValue);
            week.TutorialComplete = () => true;
            week.m_savedSetId = "red";
            ToyManager toys = new SceneObject("Toy").Add<ToyManager>();
            toys.PartTierMaterials = new PartTierMaterialMapper();
            // Added in the order of Tiers, so a tier's number is its index in the list. Tiers has
            // an initialiser, which runs before this constructor's body.
            foreach (Material m in Tiers)
                toys.PartTierMaterials.m_material.Add(new PartTierMaterialMapper.MaterialData { UI = m, Sprite = m });
            var root = new SceneObject("Prize");
            View = root.Add<EggRewardBalancingDataView>();
            root.Add<Text>();
            View.m_localiseText = root.Add<LocaliseText>();
            // The key is set up here and the view is expected to leave it alone, filling in only
            // the parameters.
            View.m_localiseText.Configure("reward.egg_amount");
            View.m_eggImage = new SceneObject("Egg image", root.Transform).Add<Image>();
            Host.Step();
        }

        public LogRig Log { get; }
        public Engine.Hosting.EngineHost Host => Log.Host;
        public GameContext Context { get; }
        public RewardsBalancingData Table { get; }
        public EggRewardBalancingDataView View { get; }
        public Material[] Tiers { get; } = [new(Shader.DefaultSprite) { Name = "tier0" }, new(Shader.DefaultSprite) { Name = "tier1" }, new(Shader.DefaultSprite) { Name = "tier2" }];

        /// <summary>
        /// Single throws when an id is missing or doubled, so a mistake in the table stops the test
        /// here and not in the view.
        /// </summary>
        public RewardsBalancingData.RewardBalancingData Row(string id) => Table.Data.Single(r => r.RewardID == id);

        /// <summary>
        /// The view is touched on the loop, and the action has finished when this returns.
        /// </summary>
        public void Run(Action action)
        {
            Host.Post(action);
            Host.Step();
        }

        public void Dispose() => Log.Dispose();
    }

    private static Dictionary<string, string> Looks()
    {
        Dictionary<string, string> looks = Game.Tests.Toy.Eggs.EggRig.Looks;
        // Adds the reward look to the mapper by replacing an exact piece of its text. If that text
        // changes, Replace finds nothing and says nothing, and the tests that expect "Present"
        // fail.
        looks[EggLooks.MapperFile] = looks[EggLooks.MapperFile].Replace("\"m_cloneEggSprite\": \"Copy\"", "\"m_cloneEggSprite\": \"Copy\", \"m_rewardEggSprite\": \"Present\"", StringComparison.Ordinal);
        looks["Present"] = Game.Tests.Toy.Eggs.EggRig.Set("present");
        return looks;
    }

    [Theory]
    // the EGG entry wins over the reserved one: a Legendary egg's translated name, its quantity, tier 0
    [InlineData("both", "T(general.duck_rarity_legendary)", 2, "Gold", 0)]
    // the reserved set-of-the-week egg: its name, the reward look and the week's set tier
    [InlineData("week", "T(sotw.egg_rarity_epic)", 4, "Present", 2)]
    public void A_rows_egg_shows_its_name_quantity_look_and_tier_material(string row, string name, int quantity, string look, int tier)
    {
        using var rig = new PrizeRig();

        // Row "both" lists the reserved egg first and the plain one second, so the Legendary
        // result shows that the choice does not go by order.
        rig.Run(() => rig.View.Show(rig.Row(row)));

        Assert.True(rig.View.SceneObject.ActiveSelf);
        Assert.Equal("reward.egg_amount", rig.View.m_localiseText!.Key);
        Assert.Equal([name, quantity], rig.View.m_localiseText.Parameters!);
        // One load for one Show; the tier picks the material checked below.
        Assert.Equal((look, 1, tier), (rig.View.ShownLook?.Name, rig.View.Loads, rig.View.ShownTier));
        Assert.Same(rig.Tiers[tier], rig.View.m_eggImage!.Material);
    }

    [Fact]
    public void Rows_without_a_shown_egg_hide_the_view_and_a_missing_row_is_an_error()
    {
        using var rig = new PrizeRig();
        // Shows a good egg first, so the view has something to clear when a later row has none.
        rig.Run(() => rig.View.Show(rig.Row("week")));

        // a reserved egg of another kind, no egg at all, a rarity that is not a number, no row
        foreach (string row in new[] { "rarest", "gems", "broken" })
        {
            // Switched on again each time, since the row before has left it off and the check
            // below would pass without Show doing anything.
            rig.Run(() => rig.View.SceneObject.SetActive(true));
            rig.Run(() => rig.View.Show(rig.Row(row)));
            Assert.False(rig.View.SceneObject.ActiveSelf, row);
        }
        Assert.Contains(rig.Log.Lines, l => l.Contains("Reward \"broken\": its egg's rarity \"shiny\" is not a rarity number", StringComparison.Ordinal));
        rig.Log.Expect("EggRewardBalancingDataView.Show, reward object is null, disabling self");
        rig.Run(() => rig.View.SceneObject.SetActive(true));
        // The cast picks the overload that takes a row; a bare null would fit the one that takes
        // an id as well.
        rig.Run(() => rig.View.Show((RewardsBalancingData.RewardBalancingData?)null));
        Assert.False(rig.View.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_row_is_found_by_its_id_or_a_league_bands_gacha_id_and_the_same_look_is_not_loaded_twice()
    {
        using var rig = new PrizeRig();
        // Looking a row up by id needs the balancing manager's own table, so the same rows are
        // imported there; the rig's Table is not used in this test.
        new SceneObject("Balancing").Add<BalancingManager>();
        RewardsBalancingData shipped = rig.Context.BalancingManager!.Get<RewardsBalancingData>()!;
        shipped.ImportFromCSV(Csv.Lines(["Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int", .. s_rows]),
            "default", "1.0.0", true);

        rig.Run(() => rig.View.Show("week"));
        Assert.Equal(["T(sotw.egg_rarity_epic)", 4], rig.View.m_localiseText!.Parameters!);
        rig.Run(() => rig.View.Show(new KIVLeaderboard.LeaderboardRewardInfo { m_gachaID = "both" }));
        Assert.Equal(["T(general.duck_rarity_legendary)", 2], rig.View.m_localiseText.Parameters!);
        rig.Run(() => rig.View.Show(new KIVLeaderboard.LeaderboardRewardInfo { m_gachaID = "both" }));

        // "week" loads Present and the first "both" loads Gold, which makes two. The repeated
        // "both" keeps the look already shown and adds none.
        Assert.Equal(2, rig.View.Loads);
    }

    [Theory]
    [InlineData("egg", true, "general.duck_rarity_rare", "Blue")]
    [InlineData("week", true, "sotw.egg_rarity_epic", "Present")]
    [InlineData("pc", false, "", "")]
    public void A_bundles_egg_item_shows_its_look_and_rarity_name_and_any_other_item_hides_the_view(string item, bool shown, string key, string look)
    {
        using var rig = new PrizeRig();
        // The last arm stands for "pc", a reward without an egg.
        RewardData data = item switch
        {
            "egg" => new EggRewardData(DuckRarity.Rare, 1),
            "week" => new SpecialEggRewardData(SPECIAL_EGG.SOTW_RANDOM, 1),
            _ => new PCRewardData(50),
        };
        var root = new SceneObject("Item");
        EggRewardItem view = root.Add<EggRewardItem>();
        view.m_eggImage = new SceneObject("Egg image", root.Transform).Add<Image>();
        var rarity = new SceneObject("Rarity", root.Transform);
        rarity.Add<Text>();
        view.m_eggRarity = rarity.Add<LocaliseSmartText>();
        rig.Host.Step();

        rig.Run(() => view.Show(data));

        // A hidden view must not have loaded anything either: for "pc" the expected values are
        // inactive, 0 loads and no look.
        Assert.Equal((shown, shown ? 1 : 0, shown ? look : null), (view.SceneObject.ActiveSelf, view.Loads, view.ShownLook?.Name));
        // Compares the key itself, not a translated name as the row view's test does. It is
        // checked only for items that are shown.
        if (shown)
            Assert.Equal(key, view.m_eggRarity.Key);
    }
}
