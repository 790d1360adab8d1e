/*
 * Checks the set helper popup, which shows the full duck a part belongs to and steps through a
 * list with two arrows. Helper builds and activates a popup, OnViewEnter hands it one of three
 * parameter records (a set, a list of parts, or a duck's row), and OnNextDuck moves within the
 * list that record gives. The record decides the order of the list, the starting entry and the
 * tier. The tests then read the shown duck, the cells' size and material, the breed count and the
 * portrait.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.Ducktionary;

[Collection(nameof(WorldCollection))]
public sealed class SetHelperTests
{
    /// <summary>
    /// Builds the smallest popup the tests can open. The root stays inactive until the fields are
    /// set, so activation already finds the references in place.
    /// </summary>
    private static SetHelperPopup Helper(MarkRig rig)
    {
        var root = new SceneObject("Helper");
        root.SetActive(false);
        RectTransform canvas = RectTransform.Create("Canvas", root.Transform);
        canvas.SceneObject.Add<Canvas>();
        SetHelperPopup popup = root.Add<SetHelperPopup>();
        popup.m_noSet = new SceneObject("No set", root.Transform);
        popup.m_duckDetails = new SceneObject("Details", root.Transform);
        popup.m_duckImage = DuckPortraitTemplate.Create(canvas, "Portrait", rig.Host);
        DuckTraitUI Cell(string name)
        {
            DuckTraitUI cell = new SceneObject(name, root.Transform).Add<DuckTraitUI>();
            cell.m_icon = new SceneObject(name + " icon", cell.Transform).Add<Image>();
            return cell;
        }
        (popup.m_headTrait, popup.m_bodyTrait, popup.m_wingTrait) = (Cell("Head"), Cell("Body"), Cell("Wing"));
        popup.m_completedText = new SceneObject("Count", root.Transform).Add<Text>();
        popup.m_maxText = new SceneObject("Max", root.Transform);
        popup.m_GDNameText = new SceneObject("Name", root.Transform).Add<Text>();
        // The mapper sits on the same object as the name text. The mark test reads the name's look
        // from that text's material.
        popup.m_duckName = popup.m_GDNameText.SceneObject.Add<GrimarkTextMapper>();
        // From this count on the popup shows the max text instead of the number; the breed count
        // test uses 12 for that side.
        popup.m_maxTextBenchmark = 10;
        root.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Turns a missing full duck into "none", so a part of no set can be compared like any other
    /// result.
    /// </summary>
    private static string Shown(SetHelperPopup p) => p.FullDuck?.Id ?? "none";

    /// <summary>
    /// The red set is stepped as red_a, red_b. From red_b, three steps forward give red_a, red_b,
    /// red_a, so the first and third wrap past the end. Two steps back then go over the start to
    /// red_b and on to red_a.
    /// </summary>
    [Fact]
    public void From_a_set_tile_the_arrows_step_through_the_set_from_the_tapped_duck_at_its_tier_and_wrap()
    {
        using var rig = new MarkRig();
        SetHelperPopup p = Helper(rig);
        p.OnViewEnter(new SetHelperPopup.SetGrimoirHelperParams { EntireDuck = rig.Def("red_b"), Set = rig.Red, Tier = 1 });
        Assert.Equal("red_b", Shown(p));
        // The three cells share the record's one tier here, unlike the duck's row, where the tier
        // changes with the part.
        Assert.All(new[] { p.m_headTrait!, p.m_bodyTrait!, p.m_wingTrait! }, c => Assert.Same(rig.TierMaterials[1], c.IconMaterial));

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            p.OnNextDuck(+1);
            seen.Add(Shown(p));
        }
        p.OnNextDuck(-1);
        p.OnNextDuck(-1);
        seen.Add(Shown(p));
        Assert.Equal(["red_a", "red_b", "red_a", "red_a"], seen);
    }

    /// <summary>
    /// The list h_common, h_cursed, h_tall is reversed to h_tall, h_cursed, h_common. The pressed
    /// part therefore stands last, and the next step wraps to h_tall.
    /// </summary>
    [Fact]
    public void From_the_parts_page_the_list_is_the_parts_last_to_first_and_a_part_of_no_set_shows_the_no_set_text()
    {
        using var rig = new MarkRig();
        SetHelperPopup p = Helper(rig);
        List<VisualTrait> heads = [rig.Part(PartType.Head, "h_common"), rig.Part(PartType.Head, "h_cursed"), rig.Part(PartType.Head, "h_tall")];
        var enter = new SetHelperPopup.PartGrimoirHelperParams { CurrentTrait = heads[0], AllTraits = heads, CurrentPartType = PartType.Head };

        p.OnViewEnter(enter);
        Assert.Equal("red_a", Shown(p)); // the pressed part, found after the reversal
        // The cell of the record's part type is enlarged to mark which part the list runs through;
        // the other cells keep scale 1.
        Assert.Equal(1.2f, p.m_headTrait!.Transform.LocalScale.X, 3);
        Assert.Equal(1f, p.m_bodyTrait!.Transform.LocalScale.X, 3);

        p.OnNextDuck(+1); // past the end: the first of the reversed list, h_tall's full duck
        Assert.Equal("blue_b", Shown(p));
        p.OnNextDuck(+1);
        Assert.Equal("none", Shown(p)); // the cursed head belongs to no set
        // The no-set text and the duck details replace each other, so exactly one of them is on.
        Assert.Equal((true, false), (p.m_noSet!.ActiveSelf, p.m_duckDetails!.ActiveSelf));

        // The arrows had stopped at h_cursed. Entering again with the same record has to start
        // from h_common and not from where the last visit ended.
        p.OnViewEnter(enter); // the list is reversed once per record
        Assert.Equal("red_a", Shown(p));
    }

    /// <summary>
    /// A count of 0 shows neither text, 1 and 5 show the number, and 12 passes the benchmark of 10.
    /// In Maori, 1 and 12 have keys of their own while 5 uses the general one; English keeps one
    /// key throughout.
    /// </summary>
    [Theory]
    // times bred, language, the text shown, max shown, the key
    [InlineData(0, "english", false, false, "helper.breed_amount")]
    [InlineData(1, "english", true, false, "helper.breed_amount")]
    [InlineData(12, "english", false, true, "helper.breed_amount")]
    [InlineData(1, "maori", true, false, "helper.breed_amount_maori_singular")]
    [InlineData(5, "maori", true, false, "helper.breed_amount")]
    [InlineData(12, "maori", false, true, "helper.breed_amount_maori_tenplus")]
    public void The_breed_count_shows_below_the_benchmark_the_max_text_from_it_and_maori_has_its_own_words(int bred, string language, bool count, bool max, string key)
    {
        using var rig = new MarkRig();
        for (int i = 0; i < bred; i++)
            rig.Book.UpdateGrimoireDucksCompleted("red_a");
        SetHelperPopup p = Helper(rig);
        // Set before the view is entered, as the texts are chosen by language when it opens.
        p.Language = () => language;
        p.OnViewEnter(new SetHelperPopup.SetGrimoirHelperParams { EntireDuck = rig.Def("red_a"), Set = rig.Red, Tier = 0 });

        Assert.Equal((count, max), (p.m_completedText!.SceneObject.ActiveSelf, p.m_maxText!.ActiveSelf));
        Assert.Equal(key, p.BreedKey(bred));
    }

    /// <summary>
    /// Brightness is not the plain share of parts: two of three give 1/3, not 2/3, and none gives
    /// black. Full colour and movement need all three.
    /// </summary>
    [Theory]
    [InlineData(3, 1f, true)]
    [InlineData(2, 1f / 3f, false)]
    [InlineData(0, 0f, false)]
    public void The_portrait_is_coloured_by_the_parts_obtained_at_the_tier_and_moves_only_when_all_three_are(int obtained, float brightness, bool moving)
    {
        using var rig = new MarkRig();
        // Take picks from the front, so 2 means head and body without the wing. The parts are
        // unlocked at tier 2, the tier the record asks for.
        foreach ((string part, PartType type) in new[] { ("h_common", PartType.Head), ("b_common", PartType.Body), ("w_common", PartType.Wing) }.Take(obtained))
        {
            rig.Book.UnlockPartsByString(part, type, 2);
            rig.Book.UnlockPartsByString(part, type, 2);
        }
        SetHelperPopup p = Helper(rig);
        p.OnViewEnter(new SetHelperPopup.SetGrimoirHelperParams { EntireDuck = rig.Def("red_a"), Set = rig.Red, Tier = 2 });

        Assert.Equal(brightness, p.m_duckImage!.m_bodyImage!.Color.R, 3);
        Assert.Equal(moving, p.m_duckImage.m_animator!.Enabled);
        Assert.Equal("tier2", p.m_duckImage.m_bodyImage.Material.Name);
    }

    /// <summary>
    /// The popup is entered once and never refreshed by the test, so a change of the name's
    /// material has to come from the marks themselves.
    /// </summary>
    [Fact]
    public void A_mark_made_while_the_helper_is_open_gives_the_name_its_look_at_the_tier_the_record_gives()
    {
        using var rig = new MarkRig();
        SetHelperPopup p = Helper(rig);
        p.OnViewEnter(new SetHelperPopup.SetGrimoirHelperParams { EntireDuck = rig.Def("red_a"), Set = rig.Red, Tier = 1 });
        Text name = p.m_GDNameText!;
        Assert.Same(name.DefaultMaterial, name.Material);

        rig.Marks.AddGrimarkDuck("red_a", 1);
        Assert.Same(rig.MarkedName, name.Material);
        // After this the duck is marked at tier 0 only. A check by duck id alone would still show
        // the marked look.
        rig.Marks.RemoveGrimarkDuck("red_a", 1);
        rig.Marks.AddGrimarkDuck("red_a", 0); // another tier than the record's
        Assert.Same(name.DefaultMaterial, name.Material);
    }

    /// <summary>
    /// The reversed row is wing, body, head. Starting at the body, +1 reaches the head, another +1
    /// wraps to the wing, and -1 twice goes back over the head to the body.
    /// </summary>
    [Fact]
    public void From_a_ducks_row_the_arrows_run_wing_body_head_from_the_pressed_part_each_at_its_own_tier_with_its_cell_raised()
    {
        using var rig = new MarkRig();
        SetHelperPopup p = Helper(rig);
        // the opener's row: h_rare (red_b) at tier 2, b_common (red_a) at 0, w_epic (blue_a) at 1
        var row = new SceneObject("Row");
        DuckTraitUI OpenerCell(string part)
        {
            DuckTraitUI cell = new SceneObject(part, row.Transform).Add<DuckTraitUI>();
            _ = cell.ShowPart(part, false, PartBadgeType.None);
            return cell;
        }
        List<DuckTraitUI> cells = [OpenerCell("h_rare"), OpenerCell("b_common"), OpenerCell("w_epic")];
        // The tiers are listed in the order of the cells (head 2, body 0, wing 1) and have to
        // follow their parts when the order is reversed.
        var enter = SetHelperPopup.DuckTraitSetHelperParams.For(cells, rig.Part(PartType.Body, "b_common"), [2, 0, 1]);

        p.OnViewEnter(enter);
        // Reads the tier back from the head cell's material and turns the cells' scale into digits
        // for head, body and wing. The threshold of 1.01 separates a raised cell at about 1.2 from
        // a plain one at 1.
        string State() => Shown(p) + "@" + rig.TierMaterials.ToList().IndexOf(p.m_headTrait!.IconMaterial!)
            + " raised " + string.Concat(new[] { p.m_headTrait, p.m_bodyTrait, p.m_wingTrait }.Select(c => c!.Transform.LocalScale.X > 1.01f ? "1" : "0"));
        Assert.Equal("red_a@0 raised 010", State());
        // red_a's own head and wing are not in the opener's row: dark
        Assert.Equal((SetHelperPopup.MissingPartColour, new Engine.Rendering.Color(1f, 1f, 1f, 1f), SetHelperPopup.MissingPartColour),
            (p.m_headTrait!.m_icon!.Color, p.m_bodyTrait!.m_icon!.Color, p.m_wingTrait!.m_icon!.Color));
        Assert.Equal(["h_rare", "b_common", "w_epic"], cells.Select(c => c.PartId)); // the opener's list is not the one reversed

        p.OnNextDuck(+1);
        Assert.Equal("red_b@2 raised 100", State());
        p.OnNextDuck(+1); // past the end: the wing's full duck at the wing's tier
        Assert.Equal("blue_a@1 raised 001", State());
        p.OnNextDuck(-1);
        p.OnNextDuck(-1);
        Assert.Equal("red_a@0 raised 010", State());
    }
}
