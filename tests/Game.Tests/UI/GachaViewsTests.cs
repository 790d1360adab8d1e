/*
 * Checks the small gacha and charm views one at a time, without opening the popups that hold them.
 * A typical test creates a ViewRig, builds the view on a bare scene object through On, wires the
 * fields it needs, calls Show inside rig.Do, and then reads active flags, keys, parameters or
 * colours. Balancing data comes from short CSV rows imported through Sheet, so the expected
 * numbers can be worked out from the rows beside them. The charm tests load their tables into the
 * CharmManager singleton, which outlives a rig; Dispose destroys it after a test so that owned
 * charms and levels do not leak into the next one.
 */
using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing.Tables;
using KIV;
using Tarnwick.AssetBundles;
using Tarnwick.Store;
using Tarnwick.UI;
using Keys = KIV.Localisation.RewardKeys;

namespace Game.Tests.UI;

/// <summary>
/// The gacha contents, count and pulls views, the part odds rows, the charm picture, locked, tip
/// and backing views, the gacha tooltip, and the reveal's parent portraits and egg pieces.
/// </summary>
[Collection(nameof(Game.Tests.PVP.SharedRandomCollection))]
public sealed class GachaViewsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case and disposes it afterwards, so this
    /// runs between theory rows too. Without it, a charm unlocked for one row would still be
    /// unlocked for the next.
    /// </summary>
    public void Dispose() => CharmManager.Destroy();

    // a gacha of the pulls with one charm entry per (quantity_max, chance)
    private static GachaRewardBalancingData Gacha(int pulls, params (int Max, int Chance)[] entries)
    {
        // The first row names the gacha and carries its pulls; the entry rows leave gacha_id
        // empty, which makes them belong to the row above. Entry n becomes charm n + 1 with a
        // quantity_min of 1, so (2, 20) in first place gives ",1,,CHARM_PARTS,1,2,20".
        string[] rows = [string.Create(CultureInfo.InvariantCulture, $"box,{pulls},2-4,,,,"), .. entries.Select((e, n) => string.Create(CultureInfo.InvariantCulture, $",{n + 1},,CHARM_PARTS,1,{e.Max},{e.Chance}"))];
        // A sheet starts with two header rows, the column names and then their types, and both
        // must match the data rows column by column.
        return Sheet.Import<GachaRewardsBalancingData>(["gacha_id,primary_data,tooltip_parts_count,Type,quantity_min,quantity_max,chance", "string,int,string,string,int,int,int", .. rows]).GetGachaData("box")!;
    }

    /// <summary>
    /// Builds a view on its own object inside the rig's loop. The wiring runs right after the
    /// component is added, in the same callback, so the fields are set before a later Do shows
    /// anything. A test that passes no wiring gets a view whose fields stay unset.
    /// </summary>
    private static T On<T>(ViewRig rig, Action<T, SceneObject>? wire = null) where T : Component, new()
    {
        T view = null!;
        rig.Do(_ =>
        {
            var o = new SceneObject(typeof(T).Name);
            view = o.Add<T>();
            wire?.Invoke(view, o);
        });
        return view;
    }

    /// <summary>
    /// Puts a Text and a LocaliseText on one child object. The key can stay empty when the view
    /// under test is expected to set it, while a test about parameters alone passes the key it
    /// wants kept.
    /// </summary>
    private static LocaliseText Text(SceneObject parent, string name, string key = "")
    {
        LocaliseText text = new SceneObject(name, parent.Transform).Add<Text>().SceneObject.Add<LocaliseText>();
        text.Configure(key);
        return text;
    }

    /// <summary>
    /// Both ends come from quantity_max, not from the quantity_min of 1 that the helper writes: 3
    /// pulls over maxima 2, 1 and 1 give 3 x 1 = 3 and 3 x 2 = 6. In the third row the 9 has chance
    /// 0 and drops out, leaving 2 x 2 = 4 and 2 x 4 = 8. With nothing drawable both ends are 0.
    /// </summary>
    public static TheoryData<int, (int, int)[], int, int> Lines => new()
    {
        // pulls, (quantity_max, chance) per entry -> lowest, highest
        { 3, [(2, 20), (1, 10), (1, 5)], 3, 6 },
        { 4, [(3, 1), (3, 9)], 12, 12 },
        { 2, [(9, 0), (2, 5), (4, 5)], 4, 8 },      // an entry that is never drawn does not count
        { 5, [(2, 0)], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_gacha_line_shows_its_pulls_times_the_smallest_and_largest_drawable_amount_as_one_number_or_a_range(int pulls, (int, int)[] entries, int lowest, int highest)
    {
        using var rig = new ViewRig();
        GachaContentUI line = On<GachaContentUI>(rig, (v, o) =>
        {
            (v.m_quantity, v.m_type) = (Text(o, "Quantity", Keys.SingleQuantity), Text(o, "Type"));
            v.m_charmIcon = new SceneObject("Charm", o.Transform);
            v.m_eggIcon = new SceneObject("Egg", o.Transform).Add<Image>();
        });
        GachaRewardBalancingData gacha = Gacha(pulls, entries);

        // The arithmetic is checked before the view is shown, so a wrong total fails here and a
        // wrong text fails further down.
        Assert.Equal((lowest, highest), GachaContentUI.Totals(gacha));
        rig.Do(_ => line.Show(REWARD_TYPE.GACHA, gacha));

        // Parameters are compared as invariant strings, so it does not matter whether the view
        // passes numbers or text.
        string[] shown = [.. line.m_quantity!.Parameters!.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)!)];
        // Equal ends collapse to one parameter: 12 and 12 expect just "12", while 3 and 6 expect
        // "3" and "6".
        string[] numbers = lowest == highest ? [lowest.ToString(CultureInfo.InvariantCulture)] : [lowest.ToString(CultureInfo.InvariantCulture), highest.ToString(CultureInfo.InvariantCulture)];
        // The label was wired with the single key, so the range rows show that the view switches
        // the key as well as the parameters.
        Assert.Equal(lowest == highest ? Keys.SingleQuantity : Keys.RangeQuantity, line.m_quantity.Key);
        Assert.Equal(numbers, shown);
        Assert.Equal((true, false, Keys.Charms), (line.m_charmIcon!.ActiveSelf, line.m_eggIcon!.SceneObject.ActiveSelf, line.m_type!.Key));
    }

    /// <summary>
    /// A null name means the type text must be hidden; its key is then left unchecked, since nobody
    /// would see it.
    /// </summary>
    [Theory]
    // kind -> egg icon, charm icon, type text (none: hidden)
    [InlineData((int)REWARD_TYPE.EGG, true, false, Keys.Eggs)]
    [InlineData((int)REWARD_TYPE.GACHA, false, true, Keys.Charms)]
    [InlineData((int)REWARD_TYPE.SC, false, false, null)]
    [InlineData((int)REWARD_TYPE.EGG_SOTW_RESERVED, false, false, null)]
    public void A_contents_line_shows_the_icon_and_name_of_its_kind_only(int kind, bool egg, bool charm, string? name)
    {
        var type = (REWARD_TYPE)kind;
        using var rig = new ViewRig();
        GachaContentUI line = On<GachaContentUI>(rig, (v, o) =>
        {
            v.m_type = Text(o, "Type");
            v.m_charmIcon = new SceneObject("Charm", o.Transform);
            v.m_eggIcon = new SceneObject("Egg", o.Transform).Add<Image>();
        });

        // Called directly rather than through Show, so no gacha is needed and the quantity label
        // can stay unwired.
        rig.Do(_ => line.SetTypeValues(type));

        Assert.Equal((egg, charm, name != null), (line.m_eggIcon!.SceneObject.ActiveSelf, line.m_charmIcon!.ActiveSelf, line.m_type!.SceneObject.ActiveSelf));
        if (name != null)
            Assert.Equal(name, line.m_type.Key);
    }

    /// <summary>
    /// Names match whatever their case. A number must also belong to a known rarity: Enum.TryParse
    /// alone would accept -1 and 77, so those rows guard the extra check.
    /// </summary>
    [Theory]
    [InlineData("2", true)]
    [InlineData("Rare", true)]
    [InlineData("rare", true)]
    [InlineData("0", true)]
    [InlineData("-1", false)]
    [InlineData("77", false)]
    [InlineData("", false)]
    [InlineData("golden", false)]
    public void An_egg_lines_rarity_is_read_as_its_number_or_name(string text, bool known)
        => Assert.Equal(known, GachaContentUI.TryRarity(text, out _));

    /// <summary>
    /// Three bundles, with rows lacking a reward_id belonging to the last named one: "boxed" has
    /// coins and the gacha "box", "coins" has no gacha, and "lost" points at a gacha that the gacha
    /// table does not contain.
    /// </summary>
    private static RewardsBalancingData Rewards() => Sheet.Import<RewardsBalancingData>([
        "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
        "boxed,r,,,,", ",,SC,,0,30", ",,GACHA,box,0,1", "coins,r,,,,", ",,SC,,0,30", "lost,r,,,,", ",,GACHA,nowhere,0,1"]);

    /// <summary>
    /// The first word picks the Show overload and the second is the id. "league boxed" is visible
    /// although the gacha is called "box": the league's m_gachaID is looked up as a reward id, and
    /// that reward leads to the gacha.
    /// </summary>
    public static TheoryData<string, bool> Counts => new()
    {
        // what is shown -> visible (with the table's "2-4")
        { "reward boxed", true },
        { "reward coins", false },
        { "reward lost", false },
        { "league boxed", true },
        { "league ", false },
        { "league nothing", false },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_count_view_writes_the_gachas_parts_as_its_table_does_and_hides_without_a_gacha(string shown, bool visible)
    {
        using var rig = new ViewRig();
        // The parts text "2-4" is a string column and is expected back unchanged; it is not worked
        // out from the 2 pulls or the entry's quantities.
        GachaRewardsBalancingData gachas = Sheet.Import<GachaRewardsBalancingData>(["gacha_id,primary_data,tooltip_parts_count,Type,quantity_min,quantity_max,chance", "string,int,string,string,int,int,int", "box,2,2-4,,,,", ",1,,CHARM_PARTS,1,2,5"]);
        RewardsBalancingData rewards = Rewards();
        GachaCountRewardBalancingDataView view = On<GachaCountRewardBalancingDataView>(rig, (v, o) =>
        {
            (v.RewardsTable, v.GachaTable) = (rewards, gachas);
            v.m_localiseTextBase = Text(o, "Count", "gacha.parts_count");
        });
        // Splitting "league " yields "league" and an empty string, so the second element exists
        // and the empty id reaches the view.
        string[] parts = shown.Split(' ');

        rig.Do(_ =>
        {
            if (parts[0] == "reward")
                view.Show(rewards.GetRewardData(parts[1])!);
            else
                view.Show(new KIVLeaderboard.LeaderboardRewardInfo { m_gachaID = parts[1] });
        });

        Assert.Equal(visible, view.SceneObject.ActiveSelf);
        if (visible)
            Assert.Equal("2-4", view.m_localiseTextBase!.Parameters![0]);
    }

    /// <summary>
    /// One view goes through all the steps, and their order matters: a league reward with a gacha
    /// does not touch visibility, so that check means something only because the bundle before it
    /// left the view on.
    /// </summary>
    [Fact]
    public void The_pulls_view_shows_for_a_bundle_with_a_gacha_and_a_league_reward_without_one_hides_it()
    {
        using var rig = new ViewRig();
        GachaPullsRewardInformationView view = On<GachaPullsRewardInformationView>(rig);

        rig.Do(_ => view.Show(new RewardInfo(new SCRewardData(5))));
        Assert.False(view.SceneObject.ActiveSelf);
        rig.Do(_ => view.Show(new RewardInfo(new SCRewardData(5), new GachaRewardData(3))));
        Assert.True(view.SceneObject.ActiveSelf);
        // a league reward with a gacha leaves it as it is; one without hides it
        rig.Do(_ => view.Show(new KIVLeaderboard.LeaderboardRewardInfo { m_gachaID = "boxed" }));
        Assert.True(view.SceneObject.ActiveSelf);
        rig.Do(_ => view.Show(new KIVLeaderboard.LeaderboardRewardInfo()));
        Assert.False(view.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The share is 100 divided by the pool size with two decimals: 100 / 3 shows as 33.33%. A null
    /// pool shows 0.00% instead of failing.
    /// </summary>
    [Theory]
    // pool size (none: without a pool, no set of the week) -> share
    [InlineData(4, "25.00%")]
    [InlineData(3, "33.33%")]
    [InlineData(null, "0.00%")]
    public void A_part_row_shares_one_hundred_over_its_pool(int? pool, string share)
    {
        using var rig = new ViewRig();
        SingleOddsUI row = On<SingleOddsUI>(rig, (v, o) => (v.m_labelText, v.m_oddsText) = (new SceneObject("L", o.Transform).Add<Text>(), new SceneObject("O", o.Transform).Add<Text>()));
        var part = new VisualTrait { m_stringID = "reed_head" };
        // The pool repeats one and the same part, so the share follows the number of entries and
        // not the number of different parts.
        List<VisualTrait>? traits = pool is { } n ? [.. Enumerable.Range(0, n).Select(_ => part)] : null;

        rig.Do(_ => row.ShowPart(part, traits, 2));

        Assert.Equal((share, "reed_head", 2), (row.m_oddsText!.text, row.m_labelText!.text, row.Part!.Value.Tier));
    }

    [Fact]
    public void Egg_offer_odds_for_another_product_list_no_parts()
    {
        using var rig = new ViewRig();
        PartOddsInformationView view = On<PartOddsInformationView>(rig, (v, o) =>
        {
            // The template sits inside the container it fills, so the container is never empty;
            // the test therefore reads ShownRows instead of counting children.
            SingleOddsUI template = new SceneObject("Row", o.Transform).Add<SingleOddsUI>();
            (v.m_itemTemplate, v.m_container) = (template, o.Transform);
        });

        rig.Do(_ => view.Show(new StoreProduct("gacha_ticket_common")));

        Assert.Empty(view.ShownRows);
    }

    /// <summary>
    /// The split is at the first slash, so later slashes stay in the asset name. A missing slash,
    /// or nothing on either side of it, gives no field at all.
    /// </summary>
    [Theory]
    [InlineData("charms/boost", "charms", "boost")]
    [InlineData("charms/icons/boost", "charms", "icons/boost")]
    [InlineData("boost", null, null)]
    [InlineData("/boost", null, null)]
    [InlineData("charms/", null, null)]
    [InlineData("", null, null)]
    public void A_charm_picture_is_named_as_bundle_and_asset(string resource, string? bundle, string? asset)
    {
        // With a null field both sides of the tuple become null, which is what the rejected rows
        // expect.
        SpriteResourceField? field = AbilitySpriteComposite.Field(resource);
        Assert.Equal((bundle, asset), (field?.m_assetBundle, field?.m_assetName));
    }

    [Fact]
    public void The_picture_the_resources_name_for_the_charms_type_is_asked_for_and_a_missing_icon_is_warned()
    {
        using var rig = new ViewRig();
        CharmViewsTests.Tables(rig);
        // Only one type is mapped. Charm 1 has that type and charm 2 does not, which gives the
        // test its found and not-found cases.
        rig.Context.AbilityResourcesMap = new AbilityResourcesMap { m_abilitySprites = [new() { AbilityType = AbilityBase.AbilityType.BASIC_BOOST, SpriteResource = "charms/boost" }] };
        AbilitySpriteComposite view = On<AbilitySpriteComposite>(rig, (v, o) => v.m_abilityIcon = new SceneObject("Icon", o.Transform).Add<Image>());

        // The picture cannot be loaded in the rig, so the failure message is expected. Requested
        // still holds what was asked for, and that is what the test reads.
        rig.Host.Log.Expect("could not be read");
        rig.Do(_ => view.Show(CharmManager.Instance.GetAbility(1)!));
        Assert.Equal("boost", view.Requested?.m_assetName);
        // a type the resources do not name keeps the icon
        rig.Do(_ => view.Show(CharmManager.Instance.GetAbility(2)!));
        // Requested still names the first charm's picture, which shows that no new request was
        // made for the second.
        Assert.Equal("boost", view.Requested?.m_assetName);

        // No wiring here, so the icon field is null: the view must log that and stop before it
        // requests a picture.
        AbilitySpriteComposite bare = On<AbilitySpriteComposite>(rig);
        rig.Do(_ => bare.Show(CharmManager.Instance.GetAbility(1)!));
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("m_abilityIcon component missing", StringComparison.Ordinal));
        Assert.Null(bare.Requested);
    }

    /// <summary>
    /// The last row has m_changeStateIfLocked off: a locked charm then leaves both objects as they
    /// were created, which is active, so both looks show.
    /// </summary>
    [Theory]
    // unlocked, state changes -> unlocked look, locked look
    [InlineData(true, true, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    public void The_locked_view_shows_the_look_of_the_charms_state(bool unlocked, bool changes, bool unlockedShown, bool lockedShown)
    {
        using var rig = new ViewRig();
        CharmViewsTests.Tables(rig);
        // Charm 3 counts as locked until it gets a level, so the locked rows need no setup.
        if (unlocked)
            CharmManager.Instance.SetCharmLevel(3, 1);
        AbilityLockedInformationView view = On<AbilityLockedInformationView>(rig, (v, o) =>
            (v.m_unlocked, v.m_locked, v.m_changeStateIfLocked) = (new SceneObject("Open", o.Transform), new SceneObject("Shut", o.Transform), changes));

        rig.Do(_ => view.Show(CharmManager.Instance.GetAbility(3)!));

        Assert.Equal((unlockedShown, lockedShown), (view.m_unlocked!.ActiveSelf, view.m_locked!.ActiveSelf));
    }

    [Fact]
    public void A_charm_without_a_tip_hides_the_tips_container()
    {
        using var rig = new ViewRig();
        CharmViewsTests.Tables(rig);
        // The view's own object serves as the tip container, so hiding the container shows up as
        // the view itself being inactive.
        AbilityTipInformationView view = On<AbilityTipInformationView>(rig, (v, o) => (v.m_abilityTip, v.m_abilityTipContainer) = (Text(o, "Tip"), o));

        rig.Do(_ => view.Show(CharmManager.Instance.GetAbility(1)!));

        Assert.False(view.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Going from level 1 to 2 takes 10 parts and 100 coins. The second row has exactly that and
    /// passes, while 9 parts or 99 coins fall one short. At level 3 there is no further level, so
    /// plenty of both changes nothing.
    /// </summary>
    public static TheoryData<bool, int, int, long, string> Backings => new()
    {
        // unlocked, level, parts, soft coins -> backing
        { false, 1, 40, 1000, "untouched" },
        { true, 1, 10, 100, "upgrade" },
        { true, 1, 9, 1000, "default" },
        { true, 1, 40, 99, "default" },
        { true, 3, 40, 1000, "default" },       // the last level
    };

    [Theory]
    [MemberData(nameof(Backings))]
    public void The_backing_takes_the_upgrade_colour_only_when_the_parts_and_coins_for_the_level_up_are_there(bool unlocked, int level, int parts, long soft, string backing)
    {
        using var rig = new ViewRig();
        CharmViewsTests.Tables(rig);
        // For the locked row the level, parts and coins are not applied; the charm simply stays
        // unowned.
        if (unlocked)
            CharmViewsTests.Own(rig, 1, level, parts, soft);
        // Three different colours let the test tell a backing that was left alone from one that
        // was set to the default.
        Color untouched = new(0.5f, 0.5f, 0.5f, 1f), upgrade = new(0f, 1f, 0f, 1f), plain = new(1f, 1f, 1f, 1f);
        CharmButtonBackingInformationView view = On<CharmButtonBackingInformationView>(rig, (v, o) =>
        {
            v.m_backingImage = new SceneObject("Backing", o.Transform).Add<Image>();
            v.m_backingImage.Color = untouched;
            (v.m_upgradeAvailableColor, v.m_defaultColor) = (upgrade, plain);
        });

        rig.Do(_ => view.Show(CharmManager.Instance.GetAbility(1)!));

        Color expected = backing switch { "untouched" => untouched, "upgrade" => upgrade, _ => plain };
        Assert.Equal(expected, view.m_backingImage!.Color);
    }

    [Fact]
    public void The_tooltip_opens_on_a_row_only_while_one_exists_and_its_button_shows_the_kept_row()
    {
        using var rig = new ViewRig();
        RewardsBalancingData rewards = Rewards();
        RewardsBalancingData.RewardBalancingData boxed = rewards.GetRewardData("boxed")!, coins = rewards.GetRewardData("coins")!;
        // No tooltip exists yet, so the call must pass without an error and without creating one.
        GachaRewardTooltipController.ShowToolTip(rig.Host, boxed);
        Assert.Null(GachaRewardTooltipController.Current(rig.Host));

        GachaRewardTooltipController tooltip = On<GachaRewardTooltipController>(rig, (v, o) =>
            (v.m_toolTipPopupBehaviour, v.m_rewardInfoComposite) = (o.Add<ToolTipPopupBehaviour>(), o.Add<RewardBalancingDataComposite>()));
        rig.Do(_ => GachaRewardTooltipController.ShowToolTip(rig.Host, boxed));
        Assert.Same(boxed, tooltip.Shown);
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.SHOWN, tooltip.m_toolTipPopupBehaviour!.CurrentState);

        // Caching keeps a row for the button, whose handler takes no argument. The tooltip was
        // showing the other row until now, so seeing this one proves that the kept row was used.
        GachaRewardTooltipController.CacheRewardData(rig.Host, coins);
        rig.Do(_ => tooltip.ShowToolTip());
        Assert.Same(coins, tooltip.Shown);

        // A frame is stepped between the destruction and the lookup, so the test promises that the
        // tooltip is gone by the next frame, not at once.
        rig.Do(_ => Engine.Scenes.EngineObject.Destroy(tooltip.SceneObject));
        rig.Host.Step();
        Assert.Null(GachaRewardTooltipController.Current(rig.Host));
    }

    [Fact]
    public void A_parent_portrait_draws_its_genome_and_quacks_on_a_tap_and_the_egg_pieces_reset_to_the_idle_look()
    {
        using var rig = new ViewRig();
        var dna = new DuckDNA(new VisualTrait { m_stringID = "h" }, new VisualTrait { m_stringID = "b" }, new VisualTrait { m_stringID = "w" }, (2, 1, 3));
        GachaDuckUI portrait = On<GachaDuckUI>(rig, (v, o) => v.m_duckImage = o.Add<UIDuckImage>());

        // A tap before Init has no genome to quack for and must not be counted; the total of 1
        // further down comes from the second tap alone.
        rig.Do(_ => portrait.OnTapped());
        Assert.Equal(0, portrait.Quacks);
        rig.Do(_ => portrait.Init(dna));
        rig.Do(_ => portrait.OnTapped());
        Assert.Equal((1, (2, 1, 3)), (portrait.Quacks, portrait.m_duckImage!.PartTiers));
        Assert.Same(dna, portrait.m_duckInfo);
        Assert.Same(dna, portrait.m_duckImage.DNA);

        EggSpriteSwapController pieces = On<EggSpriteSwapController>(rig, (v, o) => (v.m_normalAnim, v.m_breakAnim) = (new SceneObject("Idle", o.Transform), new SceneObject("Break", o.Transform)));
        // The idle object is switched off first while the break object is still on from its
        // creation, so the reset has to change both to pass.
        rig.Do(_ => pieces.m_normalAnim!.SetActive(false));
        rig.Do(_ => pieces.ResetAnims());
        Assert.Equal((true, false, 1), (pieces.m_normalAnim!.ActiveSelf, pieces.m_breakAnim!.ActiveSelf, pieces.Resets));
    }
}
