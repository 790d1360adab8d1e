/*
 * Checks what a level banner and a building's level badge show for given building data. Rig puts a
 * few balancing rows and a fixed translator on the tween rig's host, then adds the managers.
 * Banner and Badge build a widget on that rig, a test drives it inside Tween.Run, and the outcome
 * is read back from active flags, text keys and recorded sounds. The expected numbers come from
 * the rows in Rig's constructor, so changing a row there changes what the theories must expect.
 * Every test creates and disposes its own Rig.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing.Tables;
using KIV;
using KIV.Localisation;
using Tarnwick.Localisation;
using Tarnwick.UI;

namespace Game.Tests.UI;

/// <summary>The banner of a building's new level and the level badge over a building, on a run with the
/// temple, battle-boost and building-level tables, the building manager and the stat names.</summary>
public class BuildingWidgetTests
{
    /// <summary>
    /// Knows just two keys. Any other id comes back as "#" plus the id, which is also how
    /// TryTranslate recognises a missing translation.
    /// </summary>
    private sealed class Names : ILocalisationManager
    {
        public string? CurrentLanguage => "english";
        public List<string> SupportedLanguages => ["english"];
        public Task ChangeLanguage(string language) => Task.CompletedTask;
        public string Translate(string id) => id switch { ToastKeys.StatsBody => "Body", ToastKeys.StatsAll => "All stats", _ => "#" + id };
        public string TranslateWithParameter(string id, params object?[] parameters) => Translate(id);
        /// <summary>
        /// The result is assigned before the comparison, so a caller gets the "#id" text even when
        /// the method returns false.
        /// </summary>
        public bool TryTranslate(string id, out string result) => (result = Translate(id)) != "#" + id;
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => TryTranslate(id, out result);
        public ISpriteField? TranslateSprite(string id) => null;
    }

    /// <summary>
    /// The constructor's order matters: translator and tables go onto the host first, the managers
    /// are added after them, and one step runs before a test touches anything.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TweenRig Tween = new();
        /// <summary>
        /// Set inside the Tween.Run block of the constructor, hence the null! until then.
        /// </summary>
        public UpgradeableBuildingManager Buildings = null!;
        public KIVTutorialManager Tutorials = null!;

        public Rig()
        {
            LocalisationRuntime.For(Tween.Host).Manager = new Names();
            var assets = new BalancingAssets();
            // two temple levels (0 and 1); three battle-boost rows; levels 1 to 3 of the body building
            assets.Data.Data.Add(Sheet.Import<TempleBuildingBalancingData>(
                "level,wheel_level,mind_level,body_level,spirit_level,pvp_bonus", "int,int,int,int,int,int",
                "0,1,1,1,1,0", "1,2,2,2,2,15"));
            // The banner theory reads these rows by the building's new level: level 1 gives "4",
            // level 2 gives "9", and level 3 has no row, so no banner.
            assets.Data.Data.Add(Sheet.Import<PVPPassiveBoostsBalancingData>("level,boost", "int,int", "0,0", "1,4", "2,9"));
            // A row's cost is the price of reaching that level: a body building at level 1 needs
            // the 200 of row 2, so 150 feathers are too few. Level 3 is the last row and thus the
            // top level.
            assets.Data.Data.Add(Sheet.Import<BuildingLevelingBalancingData>(
                "building_id,level,cost,build_time_secs", "string,int,int,int",
                "PVP_Body_Mid,1,100,10", "PVP_Body_Mid,2,200,20", "PVP_Body_Mid,3,300,30"));
            assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nunused,0", false);
            // Installed before BalancingManager is added below, so the tables are already on the
            // host when the manager starts.
            BalancingAssets.Install(Tween.Host, assets);
            Tween.Run(() =>
            {
                var shell = new SceneObject("Shell");
                shell.KeepAlive();
                shell.Add<GameContext>();
                new SceneObject("Balancing").Add<BalancingManager>();
                Buildings = new SceneObject("Buildings").Add<UpgradeableBuildingManager>();
                Game.Tests.Tutorial.TutorialKit.OwnStore(Tween.Host);
                Tutorials = new SceneObject("Tutorials").Add<KIVTutorialManager>();
                new SceneObject("Trusted clock").Add<KIVTimeKeeper>();
            });
            // Gives the new components one frame before a test uses them.
            Tween.Steps(1);
        }

        public void Dispose() => Tween.Dispose();
    }

    private static BannerMessage Banner(Rig rig) => rig.Tween.Make(() =>
    {
        SceneObject o = new("Banner");
        // Starts hidden, so an active banner later on can only be the work of InitText, and a
        // level without a row must leave it as it is here.
        o.SetActive(false);
        o.Add<Text>();
        BannerMessage banner = o.Add<BannerMessage>();
        banner.m_bannerText = o.Add<LocaliseSmartText>();
        return banner;
    });

    /// <summary>
    /// A null stat marks a level with no row, where no banner is expected. The temple takes its
    /// bonus from the pvp_bonus column, 15 at level 1, while the body building takes it from the
    /// boost table.
    /// </summary>
    [Theory]
    [InlineData("PVP_Body_Mid", 1, "Body", "4")]
    [InlineData("PVP_Body_Mid", 2, "Body", "9")]
    [InlineData("PVP_Body_Mid", 3, null, null)] // past the boost table
    [InlineData("Temple", 1, "All stats", "15")]
    [InlineData("Temple", 2, null, null)]      // past the temple table
    public void A_buildings_new_level_announces_its_stat_and_bonus_and_nothing_past_its_table(string building, int level, string? stat, string? bonus)
    {
        using var rig = new Rig();
        BannerMessage banner = Banner(rig);
        rig.Tween.Run(() => banner.InitText(new UpgradableBuildingData(Enum.Parse<UpgraedableBuildingID>(building), level)));
        Assert.Equal(stat != null, banner.SceneObject.ActiveSelf);
        // Without a row the banner must also stay silent; there is no text to compare, so the test
        // ends here.
        if (stat == null)
        {
            Assert.Empty(rig.Tween.Sounds);
            return;
        }
        Assert.Equal(ToastKeys.StatsBoosted, banner.m_bannerText!.Key);
        // Parameters holds objects, so both sides are compared as text and the bonus may be any
        // numeric type. The order is stat first, bonus second.
        Assert.Equal([stat, bonus], banner.m_bannerText.Parameters!.Select(p => p?.ToString()));
        Assert.Equal([BannerMessage.WhooshEvent], rig.Tween.Sounds.Select(s => s.Path));
    }

    [Fact]
    public void The_bonus_wheel_always_says_eggs_hatch_faster_without_parameters()
    {
        using var rig = new Rig();
        BannerMessage banner = Banner(rig);
        // Level 40 is past the rows of all three tables, yet the banner must appear: the wheel's
        // message does not depend on a level row.
        rig.Tween.Run(() => banner.InitText(new UpgradableBuildingData(UpgraedableBuildingID.BonusWheel, 40)));
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Equal(ToastKeys.HatchTimeBoosted, banner.m_bannerText!.Key);
        Assert.True(banner.m_bannerText.Parameters is null or { Length: 0 });
    }

    [Fact]
    public void The_banner_hides_after_its_display_time_and_a_newer_banner_starts_the_time_again()
    {
        using var rig = new Rig();
        BannerMessage banner = Banner(rig);
        // With 1 s of display time, the second banner starts at 0.7 s. At 1.4 s it has been up for
        // 0.7 s and must still show; at 1.9 s it has been up for 1.2 s and must be gone.
        banner.m_displayTime = 1f;
        rig.Tween.Run(() => banner.InitText(ToastKeys.Nest2Finished));
        rig.Tween.RunFor(0.7f);
        rig.Tween.Run(() => banner.InitText(ToastKeys.Nest3Finished));
        rig.Tween.RunFor(0.7f);
        Assert.True(banner.SceneObject.ActiveSelf); // the first banner's time would be over by now
        rig.Tween.RunFor(0.5f);
        Assert.False(banner.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Nothing is switched off here, so a part that Look leaves out was hidden by UpdateState.
    /// </summary>
    private static LevellingIconController Badge(Rig rig) => rig.Tween.Make(() =>
    {
        SceneObject o = new("Level badge");
        LevellingIconController badge = o.Add<LevellingIconController>();
        badge.m_upgradeCallout = new SceneObject("Upgrade", o.Transform);
        badge.m_normalBadge = new SceneObject("Badge", o.Transform);
        badge.m_tapCallout = new SceneObject("Collect", o.Transform);
        badge.m_levelTextUpgrade = new SceneObject("UpgradeLevel", o.Transform).Add<Text>();
        badge.m_levelTextCurrent = new SceneObject("Level", o.Transform).Add<Text>();
        return badge;
    });

    /// <summary>
    /// Turns the badge into one comparable string. The root is tested first because a child's
    /// ActiveSelf ignores its parent; the rest is listed in a fixed order, and an empty string
    /// means the root is on with none of the four parts showing.
    /// </summary>
    private static string Look(LevellingIconController badge)
    {
        if (!badge.SceneObject.ActiveSelf)
            return "hidden";
        var parts = new List<string>();
        if (badge.m_upgradeCallout!.ActiveSelf)
            parts.Add("upgrade");
        if (badge.m_normalBadge!.ActiveSelf)
            parts.Add("badge");
        if (badge.m_tapCallout!.ActiveSelf)
            parts.Add("collect");
        if (badge.m_levelTextCurrent!.SceneObject.ActiveSelf)
            parts.Add("level " + badge.m_levelTextCurrent.text);
        return string.Join(", ", parts);
    }

    // the temple at level 0 lets the body building reach level 1, at level 1 level 2
    [Theory]
    [InlineData(0, 500, false, true, 0, "upgrade")]           // level 0: no badge or level, only the callout
    [InlineData(0, 50, false, true, 0, "")]                   // level 0 and too poor: nothing
    [InlineData(1, 500, false, true, 1, "upgrade, level 1")]
    [InlineData(1, 150, false, true, 1, "badge, level 1")]   // cannot afford 200
    [InlineData(1, 500, true, true, 1, "badge, level 1")]    // an upgrade runs
    [InlineData(1, 500, false, false, 1, "badge, level 1")]  // locked
    [InlineData(1, 500, false, true, 0, "badge, level 1")]   // the temple does not allow level 2 yet
    [InlineData(2, 5000, false, true, 1, "badge, level 2")]
    [InlineData(3, 5000, false, true, 1, "hidden")]          // the top level
    public void The_level_badge_shows_the_upgrade_callout_only_when_affordable_and_allowed(int level, long feathers, bool running, bool unlocked, int templeLevel, string look)
    {
        using var rig = new Rig();
        LevellingIconController badge = Badge(rig);
        rig.Tween.Run(() =>
        {
            // Added on top of the wallet's starting balance. The rows with 50 against a cost of
            // 100 and 150 against 200 hold only while that start is below 50.
            KIVWallet.For(rig.Tween.Host).AddValue(feathers, CurrencyTypes.SOFT);
            // The body_level column of the temple's row caps the body building: with the temple at
            // 1 the cap is 2, so a level 2 building shows no callout even with 5000 feathers.
            rig.Buildings.ForceBuildingLevel(UpgraedableBuildingID.Temple, templeLevel);
            rig.Tutorials.GameSaveSystem.SaveTutorialState("BoostBuildingUnlock", unlocked);
            UpgradableBuildingData body = rig.Buildings.GetData(UpgraedableBuildingID.PVP_Body_Mid);
            // Sets the level directly, without a purchase or a build time, so the timer runs only
            // in the case that starts it below.
            body.BuildingLevel = level;
            if (running)
                body.Timer.StartTimer(60);
            // Comes last, since the badge has to see the wallet, temple, tutorial and timer as set
            // above.
            badge.UpdateState(body);
        });
        Assert.Equal(look, Look(badge));
    }

    [Fact]
    public void A_finished_upgrade_waiting_to_be_collected_shows_only_the_collect_callout()
    {
        using var rig = new Rig();
        LevellingIconController badge = Badge(rig);
        // an upgrade whose end passed while the game was closed: no countdown runs, it waits to be collected
        rig.Tween.Run(() => badge.UpdateState(new UpgradableBuildingData(UpgraedableBuildingID.PVP_Body_Mid, 3) { UpgradeEndTime = 1_000 }));
        Assert.True(badge.m_tapCallout!.ActiveSelf);
        Assert.False(badge.m_upgradeCallout!.ActiveSelf);
        Assert.False(badge.m_normalBadge!.ActiveSelf);
    }
}
