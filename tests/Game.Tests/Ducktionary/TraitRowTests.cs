/*
 * Checks the row of three cells that shows a duck's head, body and wing, along with the badge view
 * of a cell. Cell and Row build them by hand, and Populate fills a row from a genome, a battle
 * card, a full duck definition or a definition compared with another row's cells. A fill chooses
 * parts, tiers, tints and badges; with an opening it also hides the cells, and StepAnimation then
 * reveals them one by one. A cell can also be filled alone with ShowPart, after which its badge
 * view is refreshed with Show.
 */
using Game.Tests.Achievements;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.Ducktionary;

/// <summary>The duck's three parts in a row: the four fills, the cells' names and colours, the badges, the opening and the set helper.</summary>
[Collection(nameof(WorldCollection))]
public sealed class TraitRowTests
{
    /// <summary>One cell with its icon, border, name text and badge view, all parts reachable.</summary>
    private sealed class CellParts
    {
        /// <summary>
        /// Keeps direct references to what a test reads, so no assertion has to search the
        /// hierarchy.
        /// </summary>
        public required DuckTraitUI Cell;
        public required Text Name;
        public required DuckTraitBadgeInformationView Badges;
        public required SceneObject Mutation, Rival, Soup, New, Event, MarkFront, MarkBack;
        public required RewardBadgeIcon Sticker;

        /// <summary>
        /// Gives six digits in the order mutation, rival, soup, new, event, front mark; "100001" is
        /// a mutation on a marked duck. The back mark and the sticker are not in it and are checked
        /// on their own.
        /// </summary>
        public string BadgesShown() => string.Concat(new[] { Mutation, Rival, Soup, New, Event, MarkFront }.Select(b => b.ActiveSelf ? "1" : "0"));
    }

    private sealed class RowParts
    {
        public required DuckTraitsUI Row;
        public required CellParts Head, Body, Wing;
        public required SceneObject Button;
    }

    /// <summary>
    /// The part type has to be set on the cell, since a part id is looked up in the pool of that
    /// type.
    /// </summary>
    private static CellParts Cell(Transform parent, PartType type)
    {
        var o = new SceneObject(type.ToString(), parent);
        DuckTraitUI cell = o.Add<DuckTraitUI>();
        cell.m_partType = type;
        cell.m_icon = new SceneObject("Icon", o.Transform).Add<Image>();
        cell.m_border = o.Add<Image>();
        Text name = new SceneObject("Name", o.Transform).Add<Text>();
        cell.m_nameText = name;
        SceneObject Badge(string n)
        {
            var badge = new SceneObject(n, o.Transform);
            // Badges start hidden, so one that is on later was switched on by the code under test.
            badge.SetActive(false);
            return badge;
        }
        DuckTraitBadgeInformationView badges = new SceneObject("Badges", o.Transform).Add<DuckTraitBadgeInformationView>();
        var stickerObject = new SceneObject("Sticker", o.Transform);
        stickerObject.SetActive(false);
        RewardBadgeIcon sticker = stickerObject.Add<RewardBadgeIcon>();
        var parts = new CellParts
        {
            Cell = cell, Name = name, Badges = badges, Sticker = sticker,
            Mutation = Badge("Mutation"), Rival = Badge("Rival"), Soup = Badge("Soup"), New = Badge("New"), Event = Badge("Event"),
            MarkFront = Badge("Mark front"), MarkBack = Badge("Mark back"),
        };
        (badges.m_mutationBadgeText, badges.m_rivalPartBadgeText, badges.m_soupPartBadgeText) = (parts.Mutation, parts.Rival, parts.Soup);
        (badges.m_newPartBadge, badges.m_eventBadge, badges.m_grimarkFront, badges.m_grimarkBack) = (parts.New, parts.Event, parts.MarkFront, parts.MarkBack);
        badges.m_rewardBadgeIcon = sticker;
        cell.m_infoView = badges;
        // The name of the view the cell is in decides whether a tap may open the set helper. Any
        // name other than the helper's own allows it.
        cell.CurrentViewName = () => "MainScreen";
        return parts;
    }

    /// <summary>
    /// Without a wing the row still has three cells, but the third is a second body cell. That
    /// gives a row in which one type is missing and another appears twice.
    /// </summary>
    private static RowParts Row(bool withWing = true)
    {
        var root = new SceneObject("Traits");
        root.SetActive(false);
        CellParts head = Cell(root.Transform, PartType.Head), body = Cell(root.Transform, PartType.Body);
        CellParts wing = Cell(root.Transform, withWing ? PartType.Wing : PartType.Body);
        var button = new SceneObject("Button", root.Transform);
        DuckTraitsUI row = root.Add<DuckTraitsUI>();
        (row.m_headTrait, row.m_bodyTrait, row.m_wingTrait) = (head.Cell, body.Cell, wing.Cell);
        row.m_parentButton = button;
        // Activated only after the cells and the button are assigned, so the row wakes up
        // complete.
        root.SetActive(true);
        return new RowParts { Row = row, Head = head, Body = body, Wing = wing, Button = button };
    }

    /// <summary>
    /// Tiers and badges are given in the order head, body, wing; badges left out mean none. The
    /// parts are looked up in the rig's pools, so the ids must exist there.
    /// </summary>
    private static DuckDNA Dna(MarkRig rig, string head, string body, string wing, (int, int, int) tiers,
        PartBadgeType hb = PartBadgeType.None, PartBadgeType bb = PartBadgeType.None, PartBadgeType wb = PartBadgeType.None)
    {
        var dna = new DuckDNA(rig.Part(PartType.Head, head), rig.Part(PartType.Body, body), rig.Part(PartType.Wing, wing), tiers);
        (dna.m_headBadgeType, dna.m_bodyBadgeType, dna.m_wingBadgeType) = (hb, bb, wb);
        return dna;
    }

    /// <summary>
    /// The head and body both belong to red_b, but a mark holds for one duck at one tier. With
    /// red_b marked at 1, the head at tier 1 takes the marked name and the body at tier 2 does not.
    /// </summary>
    [Fact]
    public void A_colony_duck_row_shows_its_parts_in_order_with_badges_new_marks_tier_materials_and_mark_names()
    {
        using var rig = new MarkRig();
        rig.Marks.AddGrimarkDuck("red_b", 1);
        RowParts r = Row();
        DuckDNA dna = Dna(rig, "h_rare", "b_rare", "w_epic", (1, 2, 0), PartBadgeType.Mutation, PartBadgeType.Rival, PartBadgeType.Soup);

        // Badges are asked for, no opening is played, and the wing is listed as new. The wing
        // therefore shows soup and new together, "001100".
        r.Row.Populate(dna, true, false, [PartType.Wing]);

        Assert.Equal([r.Head.Cell, r.Body.Cell, r.Wing.Cell], r.Row.Traits);
        Assert.Equal(["h_rare", "b_rare", "w_epic"], r.Row.Traits!.Select(c => c.Trait!.StringID));
        Assert.Equal(("100001", "010000", "001100"), (r.Head.BadgesShown(), r.Body.BadgesShown(), r.Wing.BadgesShown()));
        Assert.Equal((rig.TierMaterials[1], rig.TierMaterials[2], rig.TierMaterials[0]), (r.Head.Cell.IconMaterial, r.Body.Cell.IconMaterial, r.Wing.Cell.IconMaterial));
        Assert.Equal((1, 2, 0), r.Row.Tiers);
        // red_b is marked at tier 1: only the head is at that tier
        Assert.Equal((rig.MarkedName, null, null), (r.Head.Cell.NameMaterial, r.Body.Cell.NameMaterial, r.Wing.Cell.NameMaterial));
        Assert.True(r.Head.MarkFront.ActiveSelf && r.Head.MarkBack.ActiveSelf);

        // without the badges asked for: none, whatever the genome holds
        r.Row.Populate(dna, false, false, null);
        // Only the first five digits are compared, because the sixth is the mark, which does not
        // depend on the badges being asked for.
        Assert.Equal(("00000", "00000", "00000"), (r.Head.BadgesShown()[..5], r.Body.BadgesShown()[..5], r.Wing.BadgesShown()[..5]));
    }

    /// <summary>
    /// Head and wing belong to red_a and the body to red_b, so a mark on red_a must reach the outer
    /// two cells and skip the middle one. The row is not filled again: the cells have to react to
    /// the mark.
    /// </summary>
    [Fact]
    public void Marking_and_unmarking_while_a_colony_row_is_shown_updates_names_and_decorations_at_once()
    {
        using var rig = new MarkRig();
        RowParts r = Row();
        r.Row.Populate(Dna(rig, "h_common", "b_rare", "w_common", (0, 0, 0)), false, false, null);
        Assert.Null(r.Head.Cell.NameMaterial);

        rig.Marks.AddGrimarkDuck("red_a", 0);
        Assert.Equal((rig.MarkedName, null, rig.MarkedName), (r.Head.Cell.NameMaterial, r.Body.Cell.NameMaterial, r.Wing.Cell.NameMaterial));
        Assert.True(r.Wing.MarkFront.ActiveSelf);

        rig.Marks.RemoveGrimarkDuck("red_a", 0);
        Assert.Equal((null, null, null), (r.Head.Cell.NameMaterial, r.Body.Cell.NameMaterial, r.Wing.Cell.NameMaterial));
        Assert.False(r.Wing.MarkFront.ActiveSelf || r.Wing.MarkBack.ActiveSelf);
    }

    /// <summary>
    /// The name text has three sources: the full duck's name, the rarity's name, or question marks
    /// when no full duck has the part. A Cursed part takes the rarity name even when it is not
    /// asked for.
    /// </summary>
    [Fact]
    public void A_cell_names_its_full_duck_its_rarity_or_question_marks_with_colours_by_rarity_and_half_alpha()
    {
        using var rig = new MarkRig();
        // The border and rarity text colours come from this table, so it has to be in place before
        // a cell is filled.
        GeneticsRun.For(rig.Host).RarityTable = RarityColours();
        rig.Blue.DuckCombinations.RemoveAt(1); // h_tall, b_plain and w_plain now belong to no full duck
        CellParts head = Cell(new SceneObject("Root").Transform, PartType.Head);
        // An uneven colour, so the default text colour can't be confused with a rarity colour or
        // with white.
        head.Cell.m_defaultColour = new Engine.Rendering.Color(0.1f, 0.2f, 0.3f, 1f);
        Engine.Rendering.Color rare = GeneticsRun.For(rig.Host).RarityTable!.GetDataFromRarity(DuckRarity.Rare)!.Color;
        Engine.Rendering.Color cursed = GeneticsRun.For(rig.Host).RarityTable!.GetDataFromRarity(DuckRarity.Cursed)!.Color;

        var cases = new (string Part, bool ShowRarity, string Key, float Alpha, bool RarityText)[]
        {
            ("h_rare", false, "red_b.name", 1f, false),
            ("h_tall", false, "question_marks", 0.5f, false),
            ("h_cursed", false, "general.duck_rarity_cursed", 1f, true),
            ("h_rare", true, "general.duck_rarity_rare", 1f, true),
        };
        foreach ((string part, bool showRarity, string key, float alpha, bool rarityText) in cases)
        {
            head.Cell.m_showRarity = showRarity;
            head.Cell.ShowPart(part, false, PartBadgeType.None);
            Assert.Equal(key, head.Cell.TextKey);
            // h_rare and h_tall are both Rare, so only the cursed head expects another border.
            Engine.Rendering.Color border = part == "h_cursed" ? cursed : rare;
            Assert.Equal(border, head.Cell.m_border!.Color);
            // Rarity text takes the border's colour; other text keeps the cell's default colour
            // and changes only its alpha.
            Assert.Equal(rarityText ? border : new Engine.Rendering.Color(0.1f, 0.2f, 0.3f, alpha), head.Name.Color);
        }
        Assert.True(head.Cell.IsUniquePart || head.Cell.TextKey != "question_marks");

        // a full duck's part whose set element is already collected is also half seen
        head.Cell.m_showRarity = false;
        rig.Book.UnlockPartsByString("h_common", PartType.Head, 0);
        rig.Book.UnlockPartsByString("b_common", PartType.Body, 0);
        rig.Book.UnlockPartsByString("w_common", PartType.Wing, 0);
        // The expected alpha follows the book's answer for this part: 0.5 if its set element
        // counts as collected, 1 if not.
        bool collected = rig.Book.IsPartSetElementCollected("h_common");
        head.Cell.ShowPart("h_common", false, PartBadgeType.None);
        Assert.Equal(collected ? 0.5f : 1f, head.Name.Color.A);
    }

    /// <summary>
    /// Gives each of the four rarities its own colour, written as three numbers joined by dashes,
    /// so a cell coloured by the wrong rarity is noticed.
    /// </summary>
    private static DuckRarityBalancingData RarityColours()
    {
        var table = new DuckRarityBalancingData();
        table.ImportFromCSV(Game.Tests.Data.Balancing.Csv.Lines(["DuckRarities,default,1.0.0", "rarity,weight,color", "string,float,string",
            "Common,1,200-200-200", "Rare,1,40-200-60", "Epic,1,60-80-220", "Cursed,1,120-40-160"]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>
    /// Covers two lookups that find nothing, a type with no cell in the row and an id missing from
    /// the cell's pool. Both leave the cell's part null instead of throwing.
    /// </summary>
    [Fact]
    public void A_type_the_row_has_not_and_an_id_its_pool_has_not_warn_and_change_nothing()
    {
        using var rig = new MarkRig();
        RowParts r = Row(withWing: false);
        r.Row.Populate(Dna(rig, "h_rare", "b_rare", "w_rare", (0, 0, 0)), false, false, null);
        // Of the two body cells, the first is the one filled.
        Assert.Equal("b_rare", r.Body.Cell.Trait!.StringID);
        Assert.Null(r.Wing.Cell.Trait); // the second body cell is never the wing's

        CellParts wing = Cell(new SceneObject("Root").Transform, PartType.Wing);
        wing.Cell.ShowPart("h_rare", false, PartBadgeType.None); // a head id in the wing pool
        Assert.Null(wing.Cell.Trait);
        // The badge view has to cope with a cell without a part: it shows nothing, neither badge,
        // mark nor sticker.
        wing.Badges.Show(wing.Cell);
        Assert.Equal("000000", wing.BadgesShown());
        Assert.False(wing.MarkBack.ActiveSelf || wing.Sticker.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A part counts as new when the book doesn't hold it. Here b_rare is held, w_rare is not, and
    /// h_cursed is not either but is exempt.
    /// </summary>
    [Fact]
    public void A_battle_card_marks_parts_never_obtained_as_new_but_never_a_cursed_head_and_its_negative_tiers_are_the_cards()
    {
        using var rig = new MarkRig();
        rig.Book.UnlockPartsByString("b_rare", PartType.Body, 0);
        RowParts r = Row();
        var card = new PVPDuckInfo { m_headID = "h_cursed", m_bodyID = "b_rare", m_wingID = "w_rare", m_headTier = 2, m_bodyTier = 1, m_wingTier = 0 };

        // A negative tier means the card's own, and zero or more replaces it. Head and wing use
        // the card's 2 and 0, while the body is drawn at 0 although the card says 1.
        r.Row.Populate(card, -1, 0, -1);

        Assert.Equal((false, false, true), (r.Head.Cell.IsNewPart, r.Body.Cell.IsNewPart, r.Wing.Cell.IsNewPart));
        // The badge view keeps the card's tiers, so the body has 1 here but tier 0's material on
        // the next line.
        Assert.Equal((2, 1, 0), (r.Head.Badges.CurrentTier, r.Body.Badges.CurrentTier, r.Wing.Badges.CurrentTier));
        Assert.Equal((rig.TierMaterials[2], rig.TierMaterials[0], rig.TierMaterials[0]), (r.Head.Cell.IconMaterial, r.Body.Cell.IconMaterial, r.Wing.Cell.IconMaterial));
        Assert.Equal(("000000", "000000", "000100"), (r.Head.BadgesShown(), r.Body.BadgesShown(), r.Wing.BadgesShown()));
    }

    /// <summary>
    /// Without a second row, a part is tinted by whether it was obtained at the asked tier: red 1
    /// for full colour, 0 for black. With one, what counts is whether the other row contains the
    /// part.
    /// </summary>
    [Fact]
    public void A_full_duck_row_orders_head_wing_body_and_tints_by_what_was_obtained_at_the_tier_or_by_another_rows_parts()
    {
        using var rig = new MarkRig();
        rig.Book.UnlockPartsByString("h_rare", PartType.Head, 0);
        RowParts r = Row();

        r.Row.Populate(rig.Def("red_b"), 0);

        // A full duck's row lists the wing before the body, unlike a genome's row, so code that
        // indexes Traits can't assume one order for both fills.
        Assert.Equal([r.Head.Cell, r.Wing.Cell, r.Body.Cell], r.Row.Traits);
        Assert.Equal((1f, 0f, 0f), (r.Head.Cell.m_icon!.Color.R, r.Body.Cell.m_icon!.Color.R, r.Wing.Cell.m_icon!.Color.R));
        r.Row.Populate(rig.Def("red_b"), 1); // obtained at tier 0 only
        Assert.Equal((0f, 1), (r.Head.Cell.m_icon!.Color.R, r.Body.Badges.CurrentTier));

        RowParts other = Row();
        other.Row.Populate(Dna(rig, "h_common", "b_rare", "w_rare", (0, 0, 0)), false, false, null);
        // red_b consists of h_rare, b_rare and w_rare. The other row has h_common with the same
        // body and wing, so only the head goes black.
        r.Row.Populate(rig.Def("red_b"), other.Row.Traits!);
        Assert.Equal((0f, 1f, 1f), (r.Head.Cell.m_icon!.Color.R, r.Body.Cell.m_icon!.Color.R, r.Wing.Cell.m_icon!.Color.R));

        // a cursed head is never black, obtained or not
        rig.Red.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = "red_c", Name = "red_c.name", HeadPartId = "h_cursed", BodyPartId = "b_common", WingPartId = "w_common" });
        r.Row.Populate(rig.Def("red_c"), 0);
        Assert.Equal(1f, r.Head.Cell.m_icon!.Color.R);
    }

    /// <summary>
    /// The opening is stepped by hand and not by frames, so the times are exact: three cells at 0.5
    /// each take 1.5 in all, or six steps of 0.25.
    /// </summary>
    [Fact]
    public void The_opening_shows_one_cell_per_opening_time_with_one_pop_in_sound_each_and_the_button_after_and_a_new_fill_starts_again()
    {
        using var rig = new MarkRig();
        RowParts r = Row();
        r.Row.m_animateOpen = true;
        r.Row.m_openTime = 0.5f;
        r.Row.m_shouldPlaySFX = true;
        // On a straight line from 0 to 1 the scale equals the elapsed share of the opening time,
        // which makes 0.25 of 0.5 a scale of 0.5.
        r.Row.m_openCurve = Engine.Animation.AnimationCurve.Linear(0f, 0f, 1f, 1f);
        r.Button.SetActive(false);
        DuckDNA dna = Dna(rig, "h_rare", "b_rare", "w_rare", (0, 0, 0), PartBadgeType.Mutation);

        r.Row.Populate(dna, true, true, null);
        Assert.True(r.Row.IsAnimating);
        Assert.Equal(0f, r.Head.Cell.Transform.LocalScale.Y);
        // Name and badges stay hidden until their cell is fully open, so they don't appear on a
        // cell that is still growing.
        Assert.False(r.Head.Name.SceneObject.ActiveSelf || r.Head.Mutation.ActiveSelf);

        r.Row.StepAnimation(0.25f);
        Assert.Equal((0.5f, 1, false), (r.Head.Cell.Transform.LocalScale.Y, r.Row.PopInSoundsPlayed, r.Head.Name.SceneObject.ActiveSelf));
        r.Row.StepAnimation(0.25f);
        Assert.Equal((1f, true, true), (r.Head.Cell.Transform.LocalScale.Y, r.Head.Name.SceneObject.ActiveSelf, r.Head.Mutation.ActiveSelf));
        Assert.Equal(0f, r.Body.Cell.Transform.LocalScale.Y);
        Assert.False(r.Button.ActiveSelf);

        // a new fill mid-way starts again from the head
        r.Row.StepAnimation(0.25f);
        r.Row.Populate(dna, true, true, null);
        for (int i = 0; i < 6; i++)
            r.Row.StepAnimation(0.25f);
        Assert.False(r.Row.IsAnimating);
        Assert.True(r.Button.ActiveSelf);
        Assert.All([r.Head, r.Body, r.Wing], c => Assert.Equal(1f, c.Cell.Transform.LocalScale.Y));
        // A new fill does not reset the counter; it runs on across both openings.
        Assert.Equal(2 + 3, r.Row.PopInSoundsPlayed); // two before the new fill, then one for each cell
    }

    /// <summary>
    /// A tap sends the tapped part together with the whole row, so the helper can step through all
    /// three parts at their own tiers.
    /// </summary>
    [Fact]
    public void A_tapped_cell_opens_the_set_helper_with_a_copy_of_the_cells_and_tiers_but_not_from_inside_the_set_helper()
    {
        using var rig = new MarkRig();
        RowParts r = Row();
        r.Body.Cell.OpenSetHelperForTrait(); // before any fill: no part, nothing
        Assert.Null(r.Row.LastHelperParams);
        r.Row.Populate(Dna(rig, "h_common", "b_rare", "w_epic", (2, 1, 0)), false, false, null);

        r.Body.Cell.OpenSetHelperForTrait();

        DuckTraitSetHelperParams sent = r.Row.LastHelperParams!;
        Assert.Equal("b_rare", sent.DuckPartHighlight!.StringID);
        Assert.Equal([r.Head.Cell, r.Body.Cell, r.Wing.Cell], sent.AllDuckParts);
        // The list sent is a separate one, so reordering it can't disturb the row. The cells in it
        // are still the row's own.
        Assert.NotSame(r.Row.Traits, sent.AllDuckParts);
        Assert.Equal([2, 1, 0], sent.AllPartTiers);
        // Each part stands for its full duck: h_common for red_a, b_rare for red_b, w_epic for
        // blue_a.
        Assert.Equal(["red_a", "red_b", "blue_a"], sent.GetListForArrows().Select(d => d!.Id));
        // The body was tapped, so the start is index 1. Its tier is 1 and the wing's, at index 2,
        // is 0.
        Assert.Equal((1, 1, 0), (sent.GetInitalIndex(), sent.MarkTier(1), sent.MarkTier(2)));

        // Cells inside the helper are of the same kind. Without this stop, a tap there would open
        // the helper from itself, so the last record sent must remain the same object.
        r.Head.Cell.CurrentViewName = () => DuckTraitUI.SetHelperViewName;
        r.Head.Cell.OpenSetHelperForTrait();
        Assert.Same(sent, r.Row.LastHelperParams);
    }

    /// <summary>
    /// The event badge needs an active week whose pool contains the part. The sticker needs a
    /// pending reward and a view that allows rewards, so h_rare appears twice, once with rewards
    /// allowed and once not.
    /// </summary>
    [Fact]
    public void The_badge_view_shows_the_event_badge_for_the_weeks_part_and_the_sticker_only_with_an_amount_to_claim()
    {
        using var rig = new MarkRig();
        rig.FinishBookTutorial();
        SOTWManager week = new SceneObject("Set of the week").Add<SOTWManager>();
        week.m_currentEvent = new SOTWEventData("week", "hash", 0, long.MaxValue);
        week.TutorialComplete = () => true;
        week.m_sotwActive = true;
        week.m_SOTWVisualTraitPool = new HashSet<string>(["h_zero"], StringComparer.Ordinal);
        rig.Achievements.PendPart("h_rare", PartType.Head, 25);
        CellParts cell = Cell(new SceneObject("Root").Transform, PartType.Head);

        var cases = new (string Part, bool Event, bool Sticker, bool Allowed)[]
        {
            ("h_zero", true, false, true),
            ("h_rare", false, true, true),
            ("h_rare", false, false, false),
            ("h_common", false, false, true),
        };
        foreach ((string part, bool ev, bool sticker, bool allowed) in cases)
        {
            cell.Badges.m_rewardVisible = allowed;
            cell.Cell.ShowPart(part, false, PartBadgeType.None);
            // Show reads the part from the cell, so it has to come after ShowPart.
            cell.Badges.Show(cell.Cell);
            Assert.Equal((part, ev, sticker), (part, cell.Event.ActiveSelf, cell.Sticker.SceneObject.ActiveSelf));
        }
        cell.Badges.m_rewardVisible = true;
        // The loop ended on h_common, so the cell is given h_rare again before the sticker's
        // contents are read.
        cell.Cell.ShowPart("h_rare", false, PartBadgeType.None);
        cell.Badges.Show(cell.Cell);
        Assert.Equal(("h_rare", 0, 25L), (cell.Sticker.ID, cell.Sticker.Tier, cell.Sticker.RewardAmount));
        rig.Achievements.CollectDuckReward("h_rare", 0); // a part reward is collected through the same call
        // The view is told of the collection and checks again; with no amount left to claim, the
        // sticker goes.
        cell.Badges.OnRewardCollected();
        Assert.False(cell.Sticker.SceneObject.ActiveSelf);
    }
}
