/*
 * Checks the figures that the gacha odds, the ability values and the charm part bar display, and
 * then runs the charms popup through its level-up. Tables installs the charm and level rows on a
 * ViewRig, Own sets the charm level, parts and coins, and Open fires the popup's trigger with the
 * charm as its parameter. CharmManager and Inventory are reached through static instances, so
 * Tables must come before Own, and CharmManager is destroyed after each test. Expected counts and
 * costs all follow from the two level rows in Tables.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing.Tables;
using KIV;
using Tarnwick.Analytics;

namespace Game.Tests.UI;

/// <summary>
/// The odds and charm views (percentages, level values, the part bar's states) and the charms
/// popup: too few parts, enough, the level-up with its fill and excess, a refused spend and the
/// last level.
/// </summary>
[Collection(nameof(Game.Tests.PVP.SharedRandomCollection))]
public sealed class CharmViewsTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test case. The manager is a static instance, so without this its
    /// state would reach the next test.
    /// </summary>
    public void Dispose() => CharmManager.Destroy();

    /// <summary>Charms 1 to 3 (and the test's own rows); levels 2 and 3 need 10 and 20 parts and cost 100 and 200 soft coins; 3 is the last.</summary>
    internal static void Tables(ViewRig rig, params string[] moreCharms)
    {
        var assets = new BalancingAssets
        {
            Data = new BalancingData([
                Sheet.Import<PVPAbilityBalancing>([
                    "ability_id,ability_type,ability_status,ability_title,level_1,level_2,level_3", "int,string,string,string,string,string,string",
                    "1,BASIC_BOOST,Starting,charm.one,2,4/6,6", "2,MIDDLING,Starting,charm.two,1,2,3", "3,DECOY,Unlockable,charm.three,5,5,5", .. moreCharms]),
                Sheet.Import<CharmLevelBalancingData>("parts,sc_cost,cost_fc,unlock", "int,int,int,int", "0,0,0,1", "10,100,1,2", "20,200,2,3"),
            ]),
        };
        assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nmax_rounds,5", clearSettings: true);
        BalancingAssets.Install(rig.Host, assets);
        new SceneObject("Balancing").Add<BalancingManager>();
        // Inventory is a static instance too, so one that already exists is kept instead of adding
        // a second.
        if (!Inventory.Exists)
            new SceneObject("Inventory").Add<Inventory>();
        rig.Host.Step();
    }

    internal static void Own(ViewRig rig, int charm, int level, int parts, long soft)
    {
        CharmManager.Instance.SetCharmLevel(charm, level);
        // Despite its name, this call is what gives the charm its parts here: 7 passed in reads
        // back as "07/10" on the bar.
        Inventory.Instance.SpendCharmDataCount(charm, parts, 0, "test");
        KIVWallet wallet = KIVWallet.For(rig.Host);
        // Empties the wallet first, so the balance ends at exactly the given amount whatever the
        // rig started with.
        wallet.TrySpendValue(wallet.GetCurrencyValue(CurrencyTypes.SOFT), CurrencyTypes.SOFT, "test");
        wallet.AddCurrencyValue(soft, CurrencyTypes.SOFT, "test");
    }

    /// <summary>
    /// The total is the plain sum of the chances. For -2, 3, 3 it is 4, so the two drawable entries
    /// show 3/4 = 75% each and together exceed 100%; for 0, 1, 3 it is also 4, giving 25% and 75%.
    /// </summary>
    public static TheoryData<int[], string> Chances => new()
    {
        { [1, 1, 2], "1:25.00% 2:25.00% 3:50.00%" },
        { [0, 1, 3], "2:25.00% 3:75.00%" },            // a zero gets no row and counts nothing
        { [-2, 3, 3], "2:75.00% 3:75.00%" },           // a negative lowers the total for the others
        { [5], "1:100.00%" },
    };

    [Theory]
    [MemberData(nameof(Chances))]
    public void A_gachas_odds_are_each_drawable_entrys_share_of_the_whole_pool(int[] chances, string shown)
    {
        // The first row names the box; the rows after it leave the id empty and so belong to it.
        // An entry's charm id is its position plus one. The invariant culture keeps the minus sign
        // and digits the same on any machine.
        string[] rows = ["box,1,1,,,,", .. chances.Select((c, n) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $",{n + 1},,CHARM_PARTS,1,2,{c}"))];
        GachaRewardsBalancingData table = Sheet.Import<GachaRewardsBalancingData>(
            ["gacha_id,primary_data,tooltip_parts_count,Type,quantity_min,quantity_max,chance", "string,int,string,string,int,int,int", .. rows]);
        GachaRewardBalancingData gacha = table.GetGachaData("box")!;

        string odds = string.Join(" ", GachaProbabilityInfoView.Odds(gacha).Select(o => o.CharmId + ":" + GachaProbabilityInfoView.Percent(o.Percent)));

        Assert.Equal(shown, odds);
    }

    /// <summary>
    /// The high value is shown only in the row where it is above the low one; a high of 0 or -1
    /// leaves the low value alone.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "3")]
    [InlineData(3, 5, "3-5")]
    [InlineData(0, -1, "0")]
    public void Level_values_read_low_or_low_to_high(int low, int high, string text)
        => Assert.Equal(text, AbilityStatIncreaseInformationView.LevelText((low, high)));

    /// <summary>
    /// At level 1 the goal is 10 parts and the cost 100 coins. Either one falling short, such as 10
    /// parts with 99 coins, keeps the bar from being ready. Counts are padded to two digits, and
    /// the fill stops at 1 even with 12 of 10 parts.
    /// </summary>
    [Theory]
    // level, parts owned, soft coins -> ready, max bar, text, fill
    [InlineData(1, 7, 1000, false, false, "07/10", 0.7f)]
    [InlineData(1, 10, 99, false, false, "10/10", 1f)]
    [InlineData(1, 12, 100, true, false, "12/10", 1f)]
    [InlineData(1, 0, 100, false, false, "00/10", 0f)]
    [InlineData(3, 40, 1000, false, true, "", 0f)]
    public void The_part_bar_shows_the_parts_against_the_goal_and_is_ready_only_with_parts_and_coins(int level, int parts, long soft, bool ready, bool max, string text, float fill)
    {
        using var rig = new ViewRig();
        Tables(rig);
        Own(rig, 1, level, parts, soft);
        CharmPartBar bar = null!;
        rig.Do(_ =>
        {
            var root = new SceneObject("Bar");
            bar = root.Add<CharmPartBar>();
            (bar.m_levelUpBar, bar.m_maxLevelBar, bar.m_levelUpState, bar.m_defaultState) =
                (new SceneObject("Up", root.Transform), new SceneObject("Max", root.Transform), new SceneObject("UpState", root.Transform), new SceneObject("Default", root.Transform));
            bar.m_partsText = new SceneObject("Text", root.Transform).Add<Engine.UI.Text>();
            bar.m_progressBar = new SceneObject("Fill", root.Transform).Add<Engine.UI.Image>();
            // Called once the bar's parts are assigned, because Show writes its result into them.
            bar.Show(CharmManager.Instance.GetAbility(1)!);
        });

        Assert.Equal((ready, max), (bar.Ready, bar.m_maxLevelBar!.ActiveSelf));
        Assert.Equal(ready, bar.m_levelUpBar!.ActiveSelf);
        Assert.True(bar.m_defaultState!.ActiveSelf == !ready);
        // At the last level there is no goal to count against, so the text and fill of that row
        // are not compared.
        if (!max)
            Assert.Equal((text, fill), (bar.m_partsText!.text, bar.m_progressBar!.FillAmount));
    }

    /// <summary>
    /// Needs Tables and Own to have run: the charm is looked up in CharmManager, and the popup
    /// shows the parts and coins held at that moment.
    /// </summary>
    private static CharmsInfoPopup Open(ViewRig rig, int charm)
    {
        // the rig keeps no call-to-action history: the level-up's event says so
        rig.Host.Log.Expect("Analytics storage is not ready");
        rig.Fire(CharmsInfoPopup.OpenTrigger, new CharmsInfoPopup.EnterParams { AbilityBase = CharmManager.Instance.GetAbility(charm) });
        return rig.View<CharmsInfoPopup>(CharmsInfoPopup.ViewName);
    }

    private static string Info(CharmsInfoPopup popup) => popup.m_infoText!.Key;

    [Fact]
    public void With_too_few_parts_the_popup_links_to_the_store_and_says_how_many_are_missing()
    {
        using var rig = new ViewRig();
        Tables(rig);
        Own(rig, 1, 1, 7, 500);
        // Badged beforehand so that the later check shows that opening the popup removes the
        // badge.
        CharmManager.Instance.AddCharmBadges([1]);

        CharmsInfoPopup popup = Open(rig, 1);

        Assert.True(popup.m_gachaDeeplink!.ActiveSelf);
        Assert.False(popup.m_upgradeButton!.SceneObject.ActiveSelf);
        Assert.Equal(KIV.Localisation.RewardKeys.NotEnoughParts, Info(popup));
        // The parts owned come first, the goal second.
        Assert.Equal(["7", "10"], popup.m_infoText!.Parameters!.Select(p => Convert.ToString(p, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(CharmManager.Instance.IsCharmBadged(1));
        Assert.Equal("07/10", popup.m_charmPartBar!.m_partsText!.text);
    }

    [Fact]
    public void A_level_up_spends_coins_then_parts_and_counts_the_bar_to_the_parts_left_with_the_excess_after_the_goal()
    {
        using var rig = new ViewRig();
        Tables(rig);
        // Enough for the level-up with parts to spare: 40 - 10 = 30 parts and 500 - 100 = 400
        // coins must be left.
        Own(rig, 1, 1, 40, 500);
        CharmsInfoPopup popup = Open(rig, 1);
        Assert.True(popup.m_upgradeButton!.SceneObject.ActiveSelf);
        Assert.False(popup.m_gachaDeeplink!.ActiveSelf);
        Assert.Equal("CharmLevel~1~2", popup.AnxSource);
        Assert.Equal(100, popup.m_upgradeButton.Cost);

        // frame by frame from the press: the bar's count each frame
        CharmPartBar bar = popup.m_charmPartBar!;
        var counts = new List<int>();
        rig.Host.Post(() =>
        {
            // The popup's own handler goes first, then the button that spends the coins; both run
            // in the same frame, so the frames counted below start from one point.
            popup.OnLevelUpPressed();
            popup.m_upgradeButton.OnSpendCurrency_Pressed();
        });
        // 75 frames are 2.5 s at the 30 frames a second used here, enough for the 2 s that the two
        // phases of the count take.
        for (int frame = 0; frame < 75; frame++)
        {
            rig.Host.Step();
            counts.Add(bar.Count);
        }

        Assert.Equal(2, CharmManager.Instance.GetCharmLevel(1));
        Assert.Equal(400L, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.Equal(30, Inventory.Instance.GetCharmDataCount(1));
        // Single fails on a second event as well, so one level-up must report its progress exactly
        // once.
        AnalyticEvent progress = rig.Sent.Single(e => e.Name == "Progress");
        Assert.Equal(("Charms", "1", "2"), ((string)progress.Attributes["Subject"], (string)progress.Attributes["SubjectType"], (string)progress.Attributes["SubjectID"]));
        Assert.Contains(rig.Sent, e => e.Name == "CTA_Event" && (string)e.Attributes["ImpressionName"] == "LevelUp~1" && (string)e.Attributes["CountType"] == "Conversion");

        // 30 parts against the next goal of 20: filled to 20 in 0.5 s (15 frames), then 20 to 30 over 1.5 s
        Assert.Equal(counts.Order(), counts);
        // Frame 15 is the expected one, with two frames of slack on either side.
        Assert.InRange(counts.FindIndex(c => c >= 20), 13, 17);
        // 30 frames are 1 s. After 0.5 s of the 1.5 s excess phase the count is 20 + 10 / 3, about
        // 23.
        Assert.InRange(counts[30], 22, 25); // half a second into the excess
        // Both phases end after 2 s, around frame 60.
        Assert.InRange(counts.FindIndex(c => c == 30), 58, 63);
        Assert.False(popup.Counting);
        Assert.True(popup.m_upgradeButton.SceneObject.ActiveSelf); // offered again: 30 of 20
    }

    [Fact]
    public void A_refused_spend_changes_nothing_and_keeps_the_popup_open_and_the_last_level_shows_max()
    {
        using var rig = new ViewRig();
        Tables(rig);
        // Level 2 with 25 parts: the goal of 20 is met and the cost is 200, so only the coins can
        // stop this level-up.
        Own(rig, 1, 2, 25, 500);
        CharmsInfoPopup popup = Open(rig, 1);
        Assert.Equal(200, popup.m_upgradeButton!.Cost);
        // the coins go elsewhere after the button read them
        KIVWallet.For(rig.Host).TrySpendValue(450, CurrencyTypes.SOFT, "elsewhere");

        // 500 - 450 leaves 50 coins against a cost of 200. The presses still go through the
        // button, and the wallet has to refuse them.
        rig.Do(_ =>
        {
            popup.OnLevelUpPressed();
            popup.m_upgradeButton.OnSpendCurrency_Pressed();
        });

        Assert.Equal((2, 25, 50L), (CharmManager.Instance.GetCharmLevel(1), Inventory.Instance.GetCharmDataCount(1), KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT)));
        Assert.Equal(CharmsInfoPopup.ViewName, rig.Stack);
        Assert.True(popup.m_upgradeButton.SceneObject.ActiveSelf);

        // to the last level: the counter sets the bar at once and the button reads max level
        KIVWallet.For(rig.Host).AddCurrencyValue(500, CurrencyTypes.SOFT, "test");
        // Makes the button read the new balance of 550 before it is pressed again.
        popup.RefreshCurrencyButton();
        rig.Do(_ =>
        {
            popup.OnLevelUpPressed();
            popup.m_upgradeButton.OnSpendCurrency_Pressed();
        });
        Assert.Equal(3, CharmManager.Instance.GetCharmLevel(1));
        Assert.False(popup.Counting);
        // 25 parts less the 20 spent. With no further goal there is nothing to count towards, so
        // the value is there as soon as the press is done.
        Assert.Equal(5, popup.m_charmPartBar!.Count);
        Assert.True(popup.m_charmPartBar.m_maxLevelBar!.ActiveSelf);
        Assert.Equal(KIV.Localisation.RewardKeys.MaxLevel, popup.m_upgradeButton.TextKeyOverride);
        Assert.All(popup.m_preMaxLevelObjects!, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_book_tile_opens_the_popup_of_its_unlocked_charm()
    {
        using var rig = new ViewRig();
        Tables(rig);
        // Level 1 is enough for the tile to treat the charm as unlocked; no parts or coins are
        // needed to open its popup.
        Own(rig, 2, 1, 0, 0);
        CharmGrimoireButton tile = null!;
        rig.Do(_ =>
        {
            tile = new SceneObject("Tile").Add<CharmGrimoireButton>();
            // The button is assigned before Initialize, and the test then clicks through the
            // button's own OnClick, as a player's tap would.
            tile.m_button = tile.SceneObject.Add<KIVButton>();
            tile.Initialize(Tuple.Create(2, (Tarnwick.AssetBundles.BundleResourceFieldScope?)null));
        });

        rig.Do(_ => tile.m_button!.OnClick.Invoke());

        Assert.Equal(CharmsInfoPopup.ViewName, rig.Stack);
        // The popup alone would not show that the tile passed on its own charm, so the id is
        // checked too.
        Assert.Equal(2, rig.View<CharmsInfoPopup>(CharmsInfoPopup.ViewName).Charm!.AbilityID);
    }
}
