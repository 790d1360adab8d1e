/*
 * Checks the book's smaller pages and its badge dots against scene objects put together by hand on
 * a test rig. Pages, tiles and badges are mostly built on an inactive object, given their fields,
 * and then activated, so the code that runs on activation finds the fields set; the assertions
 * then read texts, lists and active flags. The charm tests first install balancing tables through
 * WithBalancing, and the last test starts a colony from a profile rig. CharmManager and
 * KIVAchievementManager are reached through static instances, so the class shares a collection
 * whose tests xUnit runs one after another.
 */
using Game.Tests.Achievements;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Toy;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.Ducktionary;

/// <summary>The book's smaller pages (charms, monsters, achievements), the charm badges and what closing the book clears.</summary>
[Collection(nameof(WorldCollection))]
public sealed class BookPagesTests
{
    // ---- charms ----

    // ids 1..5: 3 and 2 start, 1 and 4 are earned, 5 is switched off (the table keeps id order)
    private static PVPAbilityBalancing Charms() => Sheet.Import<PVPAbilityBalancing>(
        "ability_type,ability_id,ability_title,ability_status,level_1",
        "string,int,string,string,string",
        "BASIC_BOOST,3,t_three,Starting,1",
        "CHAOS_BOOST,1,t_one,Unlockable,1",
        "MIDDLING,5,t_five,Dissabled,1",
        "SHAPESHIFTER,2,t_two,Starting,1",
        "TARGETED_BOOST,4,t_four,Unlockable,1");

    /// <summary>
    /// Sets up balancing for a charm test. A null table leaves out the charm table and the level
    /// costs together, while the settings are still imported, so the manager starts up with data
    /// that merely lacks charms.
    /// </summary>
    private static void WithBalancing(MarkRig rig, PVPAbilityBalancing? charms)
    {
        var assets = new BalancingAssets();
        if (charms != null)
        {
            // The charm table and its level costs go in as a pair: the badge test needs the costs
            // to tell when charm 3 can go up a level.
            assets.Data.Data.Add(charms);
            // level 5 takes 5 parts and 2 coins
            assets.Data.Data.Add(Sheet.Import<CharmLevelBalancingData>("parts,sc_cost,cost_fc,unlock", "int,int,int,int", "0,0,0,1", "1,1,0,2", "5,2,0,5"));
        }
        assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nduck_max_limit,40", false);
        // The assets have to be installed before the manager component is added, and the step then
        // runs a frame so that callers find the manager started.
        BalancingAssets.Install(rig.Host, assets);
        new SceneObject("Balancing").Add<BalancingManager>();
        rig.Host.Step();
    }

    /// <summary>
    /// Builds one charm tile with the parts the tests read. It stays inactive until the button,
    /// texts and badge are in place; the badge is a child object, so its own active flag can be
    /// read apart from the tile's.
    /// </summary>
    private static CharmGrimoireButton CharmTile()
    {
        var o = new SceneObject("Charm tile");
        o.SetActive(false);
        CharmGrimoireButton tile = o.Add<CharmGrimoireButton>();
        tile.m_button = o.Add<KIVButton>();
        tile.m_nameText = new SceneObject("Name", o.Transform).Add<Text>();
        tile.m_levelText = new SceneObject("Level", o.Transform).Add<Text>();
        tile.m_badge = new SceneObject("Badge", o.Transform);
        o.SetActive(true);
        return tile;
    }

    /// <summary>
    /// The sheet lists 3, 1, 5, 2, 4. In id order the starting charms are 2 and 3 and the
    /// unlockable ones 1 and 4, while 5 is left out, which gives "2 3 1 4".
    /// </summary>
    [Theory]
    [InlineData(true, "2 3 1 4")]
    [InlineData(false, "")] // no charm table: an empty page
    public void The_charms_page_lists_starting_charms_first_then_the_earnable_ones_each_once(bool table, string listed)
    {
        using var rig = new MarkRig();
        // The expected log line is announced before the set-up runs, because the missing table may
        // be reported at any point from then on.
        if (!table)
            rig.Host.Log.Expect("Couldn't find balancing data");
        WithBalancing(rig, table ? Charms() : null);
        var o = new SceneObject("Charms page");
        o.SetActive(false);
        GrimoireCharmsUI page = o.Add<GrimoireCharmsUI>();
        page.m_charmTemplate = CharmTile();
        o.SetActive(true);
        // A page without a helper and a page with an empty collection both read as the empty
        // string here.
        Assert.Equal(listed, string.Join(" ", page.Helper?.Collection ?? []));
    }

    [Fact]
    public void A_charm_tile_shows_its_name_and_level_takes_input_only_when_unlocked_and_follows_its_badge()
    {
        using var rig = new MarkRig();
        try
        {
            WithBalancing(rig, Charms());
            CharmManager charms = CharmManager.Instance;
            // Entries are id:level pairs. "bad" has no level and must not stop the pair after it
            // from being read; charm 4 has no entry, so it counts as not unlocked.
            charms.Load(new Dictionary<string, object?> { [CharmManager.UnlockedCharmsKey] = "3:4,bad,2:1" });
            CharmGrimoireButton three = CharmTile(), four = CharmTile();
            var tab = new SceneObject("Charms bookmark");
            // Two badge components share this object, so a single activation starts both after
            // their dots are assigned.
            tab.SetActive(false);
            CharmTabBadge tabBadge = tab.Add<CharmTabBadge>();
            tabBadge.m_badge = new SceneObject("Dot", tab.Transform);
            GrimoireBadge button = tab.Add<GrimoireBadge>();
            button.m_badge = new SceneObject("Button dot", tab.Transform);
            button.m_upgradeBadge = new SceneObject("Upgrade dot", tab.Transform);
            tab.SetActive(true);

            three.Initialize(Tuple.Create(3, (Tarnwick.AssetBundles.BundleResourceFieldScope?)null));
            four.Initialize(Tuple.Create(4, (Tarnwick.AssetBundles.BundleResourceFieldScope?)null));
            Assert.Equal(("t_three", true), (three.m_nameText!.text, three.m_button!.Interactable));
            Assert.Contains("4", three.m_levelText!.text, StringComparison.Ordinal);
            Assert.Equal(("t_four", false), (four.m_nameText!.text, four.m_button!.Interactable));
            Assert.Contains("1", four.m_levelText!.text, StringComparison.Ordinal); // not unlocked: level 1
            // One digit each for the tile of charm 3, the tile of charm 4, the charms bookmark and
            // the book button's upgrade dot. "1011" therefore means everything but charm 4's tile
            // is badged.
            string Badges() => string.Concat(new[] { three.m_badge!, four.m_badge!, tabBadge.m_badge!, button.m_upgradeBadge! }.Select(b => b.ActiveSelf ? "1" : "0"));
            Assert.Equal("0000", Badges());

            // charm 3 at level 4 badges once the parts and coins for level 5 are there
            Inventory inventory = new SceneObject("Inventory").Add<Inventory>();
            // Five parts and two coins are exactly the cost in the "5,2,0,5" row, so the badge is
            // tested at the limit, with nothing to spare.
            inventory.IncrementCharmData(3, 5);
            KIVWallet.For(rig.Host).AddValue(2, CurrencyTypes.SOFT);
            charms.AddCharmBadges([3]); // everything listening hears of it
            Assert.Equal("1011", Badges());
            // The parts are spent before the badge is cleared, so charm 3 can no longer afford
            // level 5 when the listeners look again.
            inventory.SpendCharmDataCount(3, 0, 5, "test");
            charms.ClearBadgeForCharm(3);
            Assert.Equal("0000", Badges());
        }
        finally
        {
            // The manager outlives the rig's scope through its static instance. Destroying it in
            // the finally block keeps the loaded charm levels out of later tests even when an
            // assertion fails.
            CharmManager.Destroy();
        }
    }

    // ---- monsters ----

    private sealed class ShownMonster : Component, IInformationView<MonsterData>
    {
        /// <summary>
        /// Holds the ids in the order of the Show calls, so a monster shown twice is listed twice.
        /// </summary>
        public List<string> Shown { get; } = [];

        public void Show(MonsterData value) => Shown.Add(value.MonsterID);
    }

    /// <summary>
    /// Activation shows "a" and three presses go once round the three monsters: forwards b, c, a
    /// and backwards c, b, a. Each direction therefore crosses one end of the list.
    /// </summary>
    [Theory]
    [InlineData(+1, "a b c a")]
    [InlineData(-1, "a c b a")]
    public void The_monsters_page_shows_the_first_monster_and_its_arrows_wrap_at_both_ends(int direction, string shown)
    {
        using var rig = new MarkRig();
        var o = new SceneObject("Monsters page");
        o.SetActive(false);
        MonsterDataComposite composite = o.Add<MonsterDataComposite>();
        // The view is not handed to the composite. It sits on a child of the composite's object
        // and is added before activation.
        ShownMonster view = new SceneObject("View", o.Transform).Add<ShownMonster>();
        MonstersPage page = o.Add<MonstersPage>();
        page.m_composite = composite;
        page.m_monsterData = [.. "abc".Select(c => new MonsterData { m_monsterID = c.ToString() })];
        o.SetActive(true);

        for (int i = 0; i < 3; i++)
            page.OnArrowPressed(direction);

        Assert.Equal(shown, string.Join(" ", view.Shown));
    }

    // ---- achievements ----

    [Theory]
    // id, progress, reward state, name (untranslated here: the id, or the secret's key), progress text, ticked, reward waiting
    [InlineData("hatch10eggs", 4, (int)AchievementState.RewardStates.Uncompleted, "hatch10eggs", "4/10", false, false)]
    [InlineData("hatch10eggs", 14, (int)AchievementState.RewardStates.Uncompleted, "hatch10eggs", "10/10", false, false)]
    [InlineData("hatch10eggs", 10, (int)AchievementState.RewardStates.Unclaimed, "hatch10eggs", "10/10", true, true)]
    [InlineData("secret_credits", 0, (int)AchievementState.RewardStates.Uncompleted, "cheevos.secret", "0/1", false, false)]
    [InlineData("secret_credits", 0, (int)AchievementState.RewardStates.Claimed, "secret_credits", "1/1", true, false)]
    public void An_achievement_row_shows_its_name_progress_tick_and_waiting_reward_and_keeps_a_secret_until_done(
        string id, int progress, int reward, string name, string text, bool ticked, bool waiting)
    {
        using var rig = new MarkRig();
        AchievementState state = rig.Achievements.GetAchievementState(id)!;
        // Progress is written straight into the state and may pass the goal: 14 of 10 has to read
        // "10/10". The claimed secret keeps a progress of 0 and still has to read "1/1".
        state.m_currentProgress = progress;
        state.m_rewardState = (AchievementState.RewardStates)reward;
        var o = new SceneObject("Row");
        CheevoRow row = o.Add<CheevoRow>();
        row.m_nameText = new SceneObject("Name", o.Transform).Add<Text>();
        row.m_progressText = new SceneObject("Progress", o.Transform).Add<Text>();
        row.m_completed = new SceneObject("Tick", o.Transform);
        row.m_unclaimed = new SceneObject("Dot", o.Transform);

        // The state must be changed before this call, since the row takes its texts and marks from
        // it here.
        row.Initialize(Tuple.Create(id, (Tarnwick.AssetBundles.BundleResourceFieldScope?)null));

        Assert.Equal((name, text, ticked, waiting), (row.m_nameText.text, row.m_progressText.text, row.m_completed.ActiveSelf, row.m_unclaimed.ActiveSelf));
    }

    [Fact]
    public void The_achievements_page_lists_every_achievement_in_database_order()
    {
        using var rig = new MarkRig();
        KIVAchievementManager cheevos = rig.Achievements;
        var o = new SceneObject("Cheevos page");
        o.SetActive(false);
        GrimoireCheevosUI page = o.Add<GrimoireCheevosUI>();
        page.m_rowTemplate = new SceneObject("Row template").Add<CheevoRow>();
        o.SetActive(true);
        // The comparison is by sequence, so a missing, repeated or misplaced achievement fails it.
        Assert.Equal(cheevos.Database.m_achievements.Select(a => a.m_commonID), page.Helper.Collection);
    }

    [Fact]
    public void The_book_buttons_badge_is_refreshed_when_the_colony_has_started()
    {
        using var rig = new Game.Tests.Profile.ProfileRig(lamps: 1, nests: 2);
        rig.Profile.OnGameStart(); // a first profile: the colony's start commits it
        // An existing manager is reused and a new one is made only when there is none, so the
        // reward below lands in the instance the badge looks at.
        KIVAchievementManager cheevos = KIVAchievementManager.Exists ? KIVAchievementManager.Instance : new SceneObject("Achievements").Add<KIVAchievementManager>();
        var o = new SceneObject("Book button");
        o.SetActive(false);
        GrimoireBadge button = o.Add<GrimoireBadge>();
        button.m_badge = new SceneObject("Dot", o.Transform);
        o.SetActive(true);
        rig.Host.Step();
        // The reward is pending from here on while the dot stays off. The dot coming on after
        // OnGameStart can then only be due to the refresh at the colony's start.
        cheevos.PendDuck("red_a", 0, 30); // nothing the button listens to
        Assert.False(button.m_badge.ActiveSelf);

        rig.Toys.OnGameStart();
        Assert.True(button.m_badge.ActiveSelf);
    }
}
