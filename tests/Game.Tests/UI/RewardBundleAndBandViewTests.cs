/*
 * Checks the views that show a figure or icon from a reward bundle, a league band, a leaderboard
 * entry, a reward row or a single item. Each test builds a small scene tree inside the rig's Make,
 * wires the views' m_ fields by hand, calls Show through Run, and then reads ActiveSelf and the
 * texts or parameters the view wrote. Composites get the data on the root object and pass it on to
 * view components on child objects, so parenting is part of the set-up. Where an icon is looked
 * up, a Shell with a GameContext and a ToyManager holding the mapper must exist before the view is
 * shown.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace Game.Tests.UI;

public class RewardBundleAndBandViewTests
{
    /// <summary>A bundle composite holding a premium view and a league-band box view.</summary>
    private sealed class Panel
    {
        public RewardComposite Bundle = null!;
        public PCRewardInformationView Premium = null!;
        public RewardContainerInformationView Box = null!;
        public SmartText Amount = null!;
        /// <summary>
        /// Receives the amount as a parameter for its localised sentence, while Amount receives it
        /// as formatted text; the bundle test reads both.
        /// </summary>
        public LocaliseSmartText Sentence = null!;
    }

    /// <summary>
    /// Builds the tree in one rig call. Premium and Box hang under the root that carries the
    /// composite, because Bundle.Show is given only the data and has to reach Premium through the
    /// hierarchy. The league test uses the same panel but calls the two views directly.
    /// </summary>
    private static Panel MakePanel(TweenRig rig) => rig.Make(() =>
    {
        var panel = new Panel();
        var root = new SceneObject("Reward panel");
        panel.Bundle = root.Add<RewardComposite>();
        var premium = new SceneObject("Premium", root.Transform);
        panel.Premium = premium.Add<PCRewardInformationView>();
        panel.Premium.m_pcAmount = panel.Amount = new SceneObject("Amount", premium.Transform).Add<SmartText>();
        var sentence = new SceneObject("Sentence", premium.Transform);
        sentence.Add<Text>();
        panel.Premium.m_localiseTextBase = panel.Sentence = sentence.Add<LocaliseSmartText>();
        // The key is set once here; the tests then look at the parameters that Show supplies for
        // it.
        panel.Sentence.SetText("rewards.pc_amount");
        var box = new SceneObject("Box", root.Transform);
        panel.Box = box.Add<RewardContainerInformationView>();
        panel.Box.m_image = box.Add<Image>();
        return panel;
    });

    /// <summary>
    /// Columns are the items to parse, whether the view stays visible, and the expected amount
    /// text. A zero amount hides the view just as a missing one does. The text is null for hidden
    /// rows, since the test returns before comparing it.
    /// </summary>
    public static TheoryData<string, bool, string?> Bundles => new()
    {
        { "PC 12345", true, "12,345" },
        { "PC 0", false, null },
        { "CHARM_PARTS 3", false, null },   // a bundle without premium currency
        { "", false, null },
    };

    /// <summary>
    /// Turns "PC 12345" into a bundle with one premium reward of 12345. Items are separated by
    /// commas, kind and number by a space. Removing empty entries makes "" a bundle without
    /// rewards; otherwise the single empty item would fail at kv[1]. Any kind other than PC becomes
    /// parts of charm 1.
    /// </summary>
    private static RewardInfo Bundle(string items) => new([.. items.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(item =>
    {
        string[] kv = item.Split(' ');
        int n = int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
        // The cast gives both branches a common type, without which the lambda's result type could
        // not be inferred.
        return kv[0] == "PC" ? (RewardData)new PCRewardData(n) : new CharmPartRewardData(1, n);
    })]);

    [Theory]
    [MemberData(nameof(Bundles))]
    public void A_bundles_premium_view_shows_its_premium_currency_and_hides_without_any(string items, bool shown, string? text)
    {
        using var rig = new TweenRig();
        Panel panel = MakePanel(rig);
        rig.Run(() => panel.Bundle.Show(Bundle(items)));
        Assert.Equal(shown, panel.Premium.SceneObject.ActiveSelf);
        if (!shown)
            return;
        Assert.Equal(text, panel.Amount.text);
        // The number is fixed because 12345 is the one amount in Bundles that is shown; a second
        // visible row would need its own expected value here.
        Assert.Equal([12345], panel.Sentence.Parameters!.Select(p => Convert.ToInt32(p, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The three rows are an amount without a box, a box without an amount, and neither: each view
    /// decides from its own field of the band and ignores the other's.
    /// </summary>
    [Theory]
    [InlineData(250, "", true, false)]
    [InlineData(0, "chest_gold", false, true)]
    [InlineData(0, "", false, false)]
    public void A_league_band_shows_its_premium_amount_and_its_box_only_with_a_gacha_id(int pc, string gacha, bool premium, bool box)
    {
        using var rig = new TweenRig();
        Sprite chest = Sprite.Create(new Texture2D(4, 4));
        rig.Run(() =>
        {
            var shell = new SceneObject("Shell");
            shell.Add<GameContext>();
            // The manager and its mapper are in place before the panel is shown, since the box
            // finds its icon during Show.
            ToyManager toys = new SceneObject("Toys").Add<ToyManager>();
            toys.RewardIconMapper = new RewardIconMapper();
            toys.RewardIconMapper.Sprites["chest_gold"] = chest;
            // the band's gacha id is a reward id: the box is its reward row's icon
            var rewards = new RewardsBalancingData();
            // The first three lines are the sheet's name and version, its column names and its
            // column types. The chest_gold line gives reward id and icon id; the line after it
            // leaves both empty and so adds a gacha prize to that reward.
            rewards.ImportFromCSV(Csv.Lines("Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
                "chest_gold,chest_gold,,,,", ",,GACHA,gacha_common,0,1"), "default", "1.0.0", false);
            toys.RewardIconMapper.RewardsTable = rewards;
        });
        Panel panel = MakePanel(rig);
        var band = new KIVLeaderboard.LeaderboardRewardInfo { m_pcRewardAmount = pc, m_gachaID = gacha };
        rig.Run(() =>
        {
            panel.Premium.Show(band);
            panel.Box.Show(band);
        });
        Assert.Equal(premium, panel.Premium.SceneObject.ActiveSelf);
        Assert.Equal(box, panel.Box.SceneObject.ActiveSelf);
        if (box)
            Assert.Same(chest, panel.Box.m_image!.Sprite);

        // A band of null must hide both views, including the one the row above has just made
        // visible.
        rig.Run(() =>
        {
            // The cast picks the league-band overload of Show, which a bare null would leave
            // undecided.
            panel.Premium.Show((KIVLeaderboard.LeaderboardRewardInfo)null!);
            panel.Box.Show(null!);
        });
        Assert.False(panel.Premium.SceneObject.ActiveSelf);
        Assert.False(panel.Box.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_league_entry_with_a_band_names_its_amount_and_one_without_keeps_its_text()
    {
        using var rig = new TweenRig();
        (PCRewardDisplayComponent view, LocaliseSmartText text) = rig.Make(() =>
        {
            var o = new SceneObject("Entry reward");
            o.Add<Text>();
            PCRewardDisplayComponent v = o.Add<PCRewardDisplayComponent>();
            v.m_pcRewardText = o.Add<LocaliseSmartText>();
            // The 5 is there before any entry is shown, so the test can tell a text left alone
            // from one that was written.
            v.m_pcRewardText.SetText("league.reward", 5);
            return (v, v.m_pcRewardText);
        });
        // An entry without a current reward must leave the parameter at 5, not clear it or set it
        // to 0.
        rig.Run(() => view.Show(new KIVLeaderboardEntry()));
        Assert.Equal([5], text.Parameters!.Select(Convert.ToInt32));
        rig.Run(() => view.Show(new KIVLeaderboardEntry { m_currentReward = new KIVLeaderboard.LeaderboardRewardInfo { m_pcRewardAmount = 80 } }));
        Assert.Equal([80], text.Parameters!.Select(Convert.ToInt32));
    }

    [Fact]
    public void A_reward_rows_premium_view_shows_its_quantity_and_hides_for_a_row_without_premium_currency()
    {
        using var rig = new TweenRig();
        var table = new RewardsBalancingData();
        // The eggs row has a quantity too, 3, so the view has to hide because of the prize's type
        // and not because of a zero count.
        table.ImportFromCSV(Csv.Lines("Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
            // each reward's prizes are the lines below it
            "gems,icon,,,,", ",,PC,,,99", "eggs,icon,,,,", ",,EGG,2,,3"), "default", "1.0.0", false);
        (RewardBalancingDataComposite row, PCRewardBalancingDataView view) = rig.Make(() =>
        {
            var root = new SceneObject("Row");
            RewardBalancingDataComposite c = root.Add<RewardBalancingDataComposite>();
            var o = new SceneObject("Premium", root.Transform);
            o.Add<Text>();
            PCRewardBalancingDataView v = o.Add<PCRewardBalancingDataView>();
            v.m_localiseTextBase = o.Add<LocaliseText>();
            v.m_localiseTextBase.SetText("rewards.pc_amount");
            return (c, v);
        });
        RewardsBalancingData.RewardBalancingData gems = table.Data.Single(r => r.RewardID == "gems");
        RewardsBalancingData.RewardBalancingData eggs = table.Data.Single(r => r.RewardID == "eggs");

        rig.Run(() => row.Show(gems));
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal([99], view.m_localiseTextBase!.Parameters!.Select(Convert.ToInt32));
        // Hiding switches off the view's own object while the row stays in use, which is what the
        // next Show depends on.
        rig.Run(() => row.Show(eggs));
        Assert.False(view.SceneObject.ActiveSelf);
        rig.Run(() => row.Show(gems)); // a hidden view is still one of the row's views
        Assert.True(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reward_items_quantity_view_takes_the_items_quantity()
    {
        using var rig = new TweenRig();
        (RewardDataComposite item, LocaliseSmartText text) = rig.Make(() =>
        {
            var root = new SceneObject("Item");
            RewardDataComposite c = root.Add<RewardDataComposite>();
            var o = new SceneObject("Quantity", root.Transform);
            o.Add<Text>();
            RewardQuantityInfoView v = o.Add<RewardQuantityInfoView>();
            v.m_charmRewardQuantity = o.Add<LocaliseSmartText>();
            v.m_charmRewardQuantity.SetText("rewards.quantity");
            return (c, v.m_charmRewardQuantity);
        });
        // Charm id 5 and quantity 12 differ, so a view that passed on the wrong one of the two
        // would be caught.
        rig.Run(() => item.Show(new CharmPartRewardData(5, 12)));
        Assert.Equal([12], text.Parameters!.Select(Convert.ToInt32));
    }

    [Fact]
    public void A_reward_counter_takes_its_icon_from_the_main_game_managers_generic_icons()
    {
        using var rig = new TweenRig();
        Sprite coin = Sprite.Create(new Texture2D(4, 4));
        // Starts on the image so that both later changes are visible: first to the coin, then to
        // no sprite.
        Sprite keep = Sprite.Create(new Texture2D(4, 4));
        GenericRewardCounter counter = rig.Make(() =>
        {
            var shell = new SceneObject("Shell");
            shell.Add<GameContext>();
            ToyManager toys = new SceneObject("Toys").Add<ToyManager>();
            toys.GenericRewardIconMapper = new GenericRewardIconMapper();
            toys.GenericRewardIconMapper.Sprites[REWARD_TYPE.SC] = coin;
            SceneObject o = new("Counter");
            GenericRewardCounter c = o.Add<GenericRewardCounter>();
            c.m_rewardImage = new SceneObject("Icon", o.Transform).Add<Image>();
            c.m_rewardImage.Sprite = keep;
            return c;
        });
        rig.Run(() => counter.DisplayCounter(new GenericRewardCounter.RewardCounterData(30, REWARD_TYPE.SC, true)));
        Assert.Same(coin, counter.m_rewardImage!.Sprite);
        // The mapper holds an icon for SC alone. Asking for GACHA must clear the image, not leave
        // the coin from the previous call on it.
        rig.Run(() => counter.UpdateImage(REWARD_TYPE.GACHA)); // no icon for that type
        Assert.Null(counter.m_rewardImage!.Sprite);
    }
}
