/*
 * Checks the views that present marked ducks: the row with its part checks and reward sticker, the
 * panel that lists rows, the marked name's material and the hub callout. A test fills a MarkRig
 * with ducks, rewards and marks, feeds a view and reads which objects, texts and materials result.
 * Ducks carrying the parts are added before a row is shown, because a row removes its mark when no
 * colony or storage duck has any of the parts at that tier. Row wires a single row by hand, while
 * the callout tests take a whole panel from GrimarkDuckPanel.Build.
 */
using Game.Tests.Achievements;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.Ducktionary;

[Collection(nameof(WorldCollection))]
public sealed class MarkViewTests
{
    /// <summary>A row as the panel holds it: three part cells, the name, three checks and a sticker with its amount text.</summary>
    private sealed class RowParts
    {
        public required DuckTraitSetUI Row;
        public required DuckTraitUI[] Cells;
        public required SceneObject[] Checks;
        public required RewardBadgeIcon Sticker;
        public required Text Name;

        public string ChecksShown() => string.Concat(Checks.Select(c => c.ActiveSelf ? "1" : "0"));
    }

    /// <summary>
    /// The row asks CurrentViewName which view is on top, and topView is the answer it gets. The
    /// default lets a sticker show; DuckRevealPopup holds it back.
    /// </summary>
    private static RowParts Row(MarkRig rig, string? topView = "MainScreen")
    {
        var root = new SceneObject("Row");
        // Inactive until the cells, checks, sticker and view name are assigned, so the row first
        // becomes active fully wired.
        root.SetActive(false);
        DuckTraitUI Cell(string name)
        {
            DuckTraitUI cell = new SceneObject(name, root.Transform).Add<DuckTraitUI>();
            cell.m_icon = new SceneObject(name + " icon", cell.Transform).Add<Image>();
            return cell;
        }
        DuckTraitUI[] cells = [Cell("Head"), Cell("Body"), Cell("Wing")];
        SceneObject[] checks = [new("Head check", root.Transform), new("Body check", root.Transform), new("Wing check", root.Transform)];
        var stickerObject = new SceneObject("Sticker", root.Transform);
        // The sticker starts hidden, so a test that finds it active knows the row switched it on.
        stickerObject.SetActive(false);
        RewardBadgeIcon sticker = stickerObject.Add<RewardBadgeIcon>();
        sticker.m_rewardTotal = new SceneObject("Amount", stickerObject.Transform).Add<Text>();
        Text name = new SceneObject("Name", root.Transform).Add<Text>();
        DuckTraitSetUI row = root.Add<DuckTraitSetUI>();
        (row.m_headTrait, row.m_bodyTrait, row.m_wingTrait) = (cells[0], cells[1], cells[2]);
        (row.m_headCheck, row.m_bodyCheck, row.m_wingCheck) = (checks[0], checks[1], checks[2]);
        row.m_rewardSticker = sticker;
        row.m_setText = name;
        row.CurrentViewName = () => topView;
        root.SetActive(true);
        return new RowParts { Row = row, Cells = cells, Checks = checks, Sticker = sticker, Name = name };
    }

    [Fact]
    public void A_row_checks_each_part_the_colony_carries_at_the_tier_and_puts_the_tier_material_on_despite_the_shiny_setting()
    {
        using var rig = new MarkRig();
        rig.Tiers.SetShinyEnabledState(false);
        // This colony duck supplies the head and the stored one the wing. Both have b_rare, which
        // is not red_a's body, and the only b_common is at tier 1, so the checks read 101.
        rig.Main("h_common", "b_rare", "w_rare", 2, 2, 2);
        rig.Stored("h_rare", "b_rare", "w_common", 2, 2, 2);
        rig.Main("h_rare", "b_common", "w_rare", 1, 1, 1); // the body, but at another tier
        rig.Marks.AddGrimarkDuck("red_a", 2);
        RowParts row = Row(rig);

        row.Row.Show(rig.Def("red_a"), 2);

        Assert.Equal("101", row.ChecksShown());
        Assert.All(row.Cells, c => Assert.Same(rig.TierMaterials[2], c.IconMaterial));
        Assert.Equal(["h_common", "b_common", "w_common"], row.Cells.Select(c => c.PartId));
        Assert.Equal("<img=Grimark/>red_a.name", row.Name.text);
        // Two of the three parts are carried at tier 2, so showing the row leaves the mark in
        // place.
        Assert.Equal("red_a@2", rig.Listed());
    }

    [Fact]
    public void A_mark_goes_once_no_colony_or_storage_duck_carries_any_of_its_parts_at_its_tier()
    {
        using var rig = new MarkRig();
        // Only b_common matches red_a at tier 0. That lights the middle check, 010, and one part
        // is enough to keep the mark.
        DuckV2 carrier = rig.Main("h_rare", "b_common", "w_rare", 0, 0, 0);
        rig.Main("h_common", "b_common", "w_common", 1, 1, 1); // the whole duck, but at tier 1
        rig.Marks.AddGrimarkDuck("red_a", 0);
        RowParts row = Row(rig);
        row.Row.Show(rig.Def("red_a"), 0);
        Assert.Equal("red_a@0", rig.Listed());
        Assert.Equal("010", row.ChecksShown());

        // the last carrier leaves the colony: the row hears of the move and drops the mark
        rig.Ducks.DuckList.Remove(carrier);
        // The duck has to be out of DuckList before the move is announced, because the row looks
        // through the colony again when it hears of it. The remaining duck has all three parts but
        // at tier 1, so it does not save the mark.
        rig.Ducks.MoveDuck(carrier);
        Assert.Equal("", rig.Listed());
    }

    /// <summary>
    /// Zero and -1 both have to hide the sticker; -1 is also what CheckForDuckReward returns once
    /// nothing is pending.
    /// </summary>
    [Theory]
    [InlineData(250L, "MainScreen", true)]
    [InlineData(0L, "MainScreen", false)]
    [InlineData(-1L, "MainScreen", false)]
    [InlineData(250L, "DuckRevealPopup", false)] // never over the reveal popup
    public void The_sticker_shows_only_a_pending_reward_above_zero_and_never_over_the_reveal_popup(long amount, string top, bool shown)
    {
        using var rig = new MarkRig();
        // With the tutorial out of the way, the amount and the top view alone decide whether the
        // sticker shows.
        rig.FinishBookTutorial();
        rig.Main("h_common", "b_common", "w_common");
        rig.Achievements.PendDuck("red_a", 0, amount);
        rig.Marks.AddGrimarkDuck("red_a", 0);
        RowParts row = Row(rig, top);

        row.Row.Show(rig.Def("red_a"), 0);

        Assert.Equal(shown, row.Sticker.SceneObject.ActiveSelf);
        if (shown)
            Assert.Equal(("red_a", 0, "+250"), (row.Sticker.ID, row.Sticker.Tier, row.Sticker.m_rewardTotal!.text));
    }

    [Fact]
    public void Claiming_the_sticker_pays_the_reward_once_and_removes_the_mark()
    {
        using var rig = new MarkRig();
        rig.FinishBookTutorial();
        rig.Main("h_common", "b_common", "w_common");
        rig.Achievements.PendDuck("red_a", 0, 250);
        rig.Marks.AddGrimarkDuck("red_a", 0);
        // A second mark that the row does not show, so the listing can prove that claiming removes
        // red_a and nothing else.
        rig.Marks.AddGrimarkDuck("blue_a", 0);
        UIFrame frame = Game.Tests.UI.ViewRig.BareFrame(new SceneObject("Frame"));
        frame.SetCurrentFrameState(new FrameState());
        // Read after the frame state is set, so refreshes caused by the setup do not count towards
        // the comparison below.
        int refreshes = frame.RefreshCount;
        RowParts row = Row(rig);
        row.Row.Show(rig.Def("red_a"), 0);

        row.Sticker.ClaimRewardInfo();

        Assert.Equal("blue_a@0", rig.Listed());
        Assert.Equal(250, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.Equal(-1, rig.Achievements.CheckForDuckReward("red_a", 0));
        Assert.False(row.Sticker.SceneObject.ActiveSelf);
        Assert.True(frame.RefreshCount > refreshes);

        row.Sticker.ClaimRewardInfo(); // nothing left to pay
        // Still 250 and not 500: the first claim used up the pending reward.
        Assert.Equal(250, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));
    }

    [Fact]
    public void A_disabled_row_forgets_its_duck_and_stops_listening()
    {
        using var rig = new MarkRig();
        rig.Main("h_common", "b_common", "w_common");
        rig.Marks.AddGrimarkDuck("red_a", 0);
        int others = rig.Ducks.OnDuckMovedListenerCount; // the music follows the colony too
        RowParts row = Row(rig);
        row.Row.Show(rig.Def("red_a"), 0);
        // Exactly one listener more than before, so the row must not subscribe once on becoming
        // active and again on Show.
        Assert.Equal(others + 1, rig.Ducks.OnDuckMovedListenerCount);
        row.Row.SceneObject.SetActive(false);
        // Null and -1 stand for no duck; tier 0 could not, since it is a real tier.
        Assert.Equal((null, -1), (row.Row.CurrentDefinition, row.Row.Tier));
        Assert.Equal(others, rig.Ducks.OnDuckMovedListenerCount);
    }

    [Fact]
    public void The_panel_shows_one_row_per_mark_in_listing_order_and_hides_the_rest()
    {
        using var rig = new MarkRig();
        rig.Main("h_common", "b_common", "w_common");
        // Both marked ducks have a full carrier at their own tier, so neither row drops its mark
        // while the panel fills.
        rig.Main("h_tall", "b_plain", "w_plain", 1, 1, 1);
        rig.Marks.AddGrimarkDuck("blue_b", 1);
        rig.Marks.AddGrimarkDuck("red_a", 0);
        var panelObject = new SceneObject("Panel");
        GrimarkDuckDisplayUI panel = panelObject.Add<GrimarkDuckDisplayUI>();
        // Three rows for two marks. Row hands them over active, so the third being inactive
        // afterwards is the panel's doing.
        RowParts[] rows = [Row(rig), Row(rig), Row(rig)];
        panel.m_setTraits = [.. rows.Select(r => r.Row)];

        panel.SetState(true);
        // Both arguments are null and the rows fill all the same, so their content comes from the
        // mark list.
        panel.Show(null, null);

        Assert.Equal([("blue_b", 1), ("red_a", 0)], rows.Take(2).Select(r => (r.Row.CurrentDefinition!.Id, r.Row.Tier)));
        Assert.Equal([true, true, false], rows.Select(r => r.Row.SceneObject.ActiveSelf));
        panel.SetState(false);
        Assert.False(panelObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "marked name")]
    [InlineData(false, "-")]
    public void The_name_takes_the_marked_material_while_its_full_duck_is_marked_at_the_tier(bool marked, string material)
    {
        using var rig = new MarkRig();
        // No duck is added to the colony: the material depends on the mark alone, not on who
        // carries the parts.
        if (marked)
            rig.Marks.AddGrimarkDuck("red_b", 1);
        Text text = new SceneObject("Name").Add<Text>();
        GrimarkTextMapper mapper = text.SceneObject.Add<GrimarkTextMapper>();

        mapper.SetGrimarkNameMaterial(rig.Def("red_b"), 1);
        // The dash stands for the text's own default material, compared by reference.
        Assert.Equal(material, ReferenceEquals(text.Material, text.DefaultMaterial) ? "-" : text.Material.Name);
        mapper.SetGrimarkNameMaterial(rig.Def("red_b"), 0); // another tier
        Assert.Same(text.DefaultMaterial, text.Material);
        // Puts the marked material back on first; otherwise the default found after disabling
        // would prove nothing in the marked case.
        mapper.SetGrimarkNameMaterial(rig.Def("red_b"), 1);
        text.SceneObject.SetActive(false);
        Assert.Same(text.DefaultMaterial, text.Material);
    }

    /// <summary>
    /// The first row meets all three conditions and the others drop one each, so no condition can
    /// be ignored unnoticed.
    /// </summary>
    [Theory]
    // the screen's callout flag, the book's button tutorial done, a duck marked
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void The_callout_shows_only_while_the_screen_allows_it_the_tutorial_is_done_and_a_duck_is_marked(bool canShow, bool tutorial, bool marked, bool shown)
    {
        using var rig = new MarkRig();
        if (tutorial)
            rig.FinishBookTutorial();
        // Carries red_a's parts at tier 0, so the mark is not removed when the panel's first row
        // shows it.
        rig.Main("h_common", "b_common", "w_common");
        if (marked)
            rig.Marks.AddGrimarkDuck("red_a", 0);
        RectTransform hub = RectTransform.Create("Hub");
        hub.SceneObject.Add<Canvas>();
        GrimarkDuckDisplayUI panel = GrimarkDuckPanel.Build(hub);

        panel.ApplyCallout(canShow);

        Assert.Equal(shown, panel.SceneObject.ActiveSelf);
        // ActiveSelf is the row's own flag, so in the hidden cases the row itself has to be off,
        // not merely the panel.
        Assert.Equal(shown, panel.m_setTraits[0]!.SceneObject.ActiveSelf);
        if (shown)
            Assert.Equal("red_a", panel.m_setTraits[0]!.CurrentDefinition!.Id);
    }

    [Fact]
    public void The_hub_callout_follows_marks_made_after_it_was_built()
    {
        using var rig = new MarkRig();
        rig.FinishBookTutorial();
        rig.Main("h_common", "b_common", "w_common");
        RectTransform hub = RectTransform.Create("Hub");
        hub.SceneObject.Add<Canvas>();
        GrimarkDuckDisplayUI panel = GrimarkDuckPanel.Build(hub);
        // Two frames pass without a mark, which lets start-up work finish before the panel is
        // found hidden.
        rig.Host.Step(2);
        Assert.False(panel.SceneObject.ActiveSelf);

        // The panel is inactive now and still has to appear within this call, with no host step.
        // Whatever listens to the mark list must therefore keep listening while the panel is
        // hidden.
        rig.Marks.AddGrimarkDuck("red_a", 0);
        Assert.True(panel.SceneObject.ActiveSelf);
        rig.Marks.RemoveGrimarkDuck("red_a", 0);
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
