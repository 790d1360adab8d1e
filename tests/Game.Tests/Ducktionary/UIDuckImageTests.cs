/*
 * Builds the duck portrait from its template on a new canvas, gives it a duck in one of several
 * forms, and reads back the sprites, materials, ids and active objects that result. Each test
 * makes its own MarkRig, which supplies the host, ducks, part pools, tiers, marks and the recorded
 * sounds and warnings, so nothing carries over between tests. The usual path is Portrait, then
 * Initialize, then a comparison through SpriteOf, MaterialOf or the combined Look string. The
 * later tests count sprite holders and hand a sprite over late, so there the order of Initialize,
 * disabling and stepping the host is itself under test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;
using Tarnwick.AssetBundles;

namespace Game.Tests.Ducktionary;

[Collection(nameof(WorldCollection))]
public sealed class UIDuckImageTests
{
    private static UIDuckImage Portrait(MarkRig rig)
    {
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        return DuckPortraitTemplate.Create(canvas, "Portrait", rig.Host);
    }

    /// <summary>
    /// A dash stands both for a missing image and for an image without a sprite, so an expected
    /// string cannot tell the two apart.
    /// </summary>
    private static string SpriteOf(Image? image) => image?.Sprite?.Name ?? "-";

    /// <summary>
    /// The material is compared by reference with the image's default, so an image whose material
    /// was not replaced reads as a dash and a replaced one reads as its name.
    /// </summary>
    private static string MaterialOf(Image? image) => image == null || ReferenceEquals(image.Material, image.DefaultMaterial) ? "-" : image.Material.Name;

    /// <summary>Head, body, wing sprites; their materials; the ids kept; whether the orbit shows.</summary>
    private static string Look(UIDuckImage p) => string.Join(" | ",
        string.Join(" ", SpriteOf(p.m_headImage), SpriteOf(p.m_bodyImage), SpriteOf(p.m_wingImage)),
        string.Join(" ", MaterialOf(p.m_headImage), MaterialOf(p.m_bodyImage), MaterialOf(p.m_wingImage)),
        string.Join(" ", p.HeadPartId, p.BodyPartId, p.WingPartId),
        p.m_grimarkOrbit!.ActiveSelf ? "orbit" : "no orbit");

    /// <summary>
    /// The orbit needs both the parts of red_a and a tier equal to the mark's. The genome tiers 2,
    /// 1 and 0 give (2 + 1 + 0) / 3 = 1 and match, while three zeros do not. The battle card's
    /// tiers 0, 2 and 1 also average 1, but its rare parts are not those of the marked duck.
    /// </summary>
    [Theory]
    // red is at tier 1 and red_a is marked at tier 1
    [InlineData("colony duck", "h_common b_common w_common | tier1 tier1 tier1 | h_common b_common w_common | orbit")]
    [InlineData("genome", "h_common b_common w_common | tier2 tier1 tier0 | h_common b_common w_common | orbit")] // the average tier is 1
    [InlineData("genome at 0", "h_common b_common w_common | tier0 tier0 tier0 | h_common b_common w_common | no orbit")]
    [InlineData("part ids", "h_common b_common w_common | - - - | h_common b_common w_common | orbit")] // the caller sets materials; the set's tier decides
    [InlineData("definition at 2", "h_common b_common w_common | tier2 tier2 tier2 | h_common b_common w_common | orbit")] // the set's tier, not 2
    [InlineData("battle card", "h_rare b_rare w_rare | tier0 tier2 tier1 | h_rare b_rare w_rare | no orbit")]
    [InlineData("part records", "h_rare b_common w_common | - - - | h_rare b_common w_common | no orbit")] // no full duck
    public void Each_form_shows_its_parts_materials_ids_and_orbit(string form, string look)
    {
        using var rig = new MarkRig();
        // This is the tier that the part ids and definition rows are matched with. Both pass a 2
        // to Initialize, yet the orbit shows for a mark at tier 1.
        rig.Tiers.SetSetTier("red", 1);
        rig.Main("h_common", "b_common", "w_common", 1, 1, 1); // the mark needs no carrier, but the colony has one
        rig.Marks.AddGrimarkDuck("red_a", 1);
        UIDuckImage p = Portrait(rig);

        switch (form)
        {
            case "colony duck":
                p.Initialize(rig.Duck("h_common", "b_common", "w_common", 1, 1, 1));
                break;
            case "genome":
                p.Initialize(rig.Duck("h_common", "b_common", "w_common", 2, 1, 0).DNA);
                break;
            case "genome at 0":
                p.Initialize(rig.Duck("h_common", "b_common", "w_common").DNA);
                break;
            case "part ids":
                p.Initialize("h_common", "b_common", "w_common", 2, 4, true);
                break;
            case "definition at 2":
                p.Initialize(rig.Def("red_a"), 2);
                break;
            case "battle card":
                p.Initialize(new PVPDuckInfo { m_headID = "h_rare", m_bodyID = "b_rare", m_wingID = "w_rare", m_headTier = 0, m_bodyTier = 2, m_wingTier = 1 });
                break;
            // A form name that matches no case lands here too, so a misspelled row would be tested
            // as part records.
            default:
                // This form is run through the host until its task is done, so the sprites are in
                // before the assertions read them.
                rig.Host.RunUntilDone(rig.Host.Invoke(() => p.Initialize(rig.Part(PartType.Head, "h_rare"), rig.Part(PartType.Body, "b_common"), rig.Part(PartType.Wing, "w_common"))));
                break;
        }

        Assert.Equal(look, Look(p));
        // Just the colony duck and the two genome rows carry a genome; ids, definitions, battle
        // cards and part records must leave DNA null.
        Assert.Equal(form.StartsWith("genome", StringComparison.Ordinal) || form == "colony duck", p.DNA != null);
        // every part is shown once its sprites are in
        Assert.True(p.m_normalHead!.ActiveSelf && p.m_bodyImage!.SceneObject.ActiveSelf && p.m_wingImage!.SceneObject.ActiveSelf);
        Assert.All(p.m_feetsies, f => Assert.True(f!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void No_genome_shows_the_placeholder_and_leaves_the_rest_as_it_was()
    {
        using var rig = new MarkRig();
        // The mark matches the duck shown first, so the orbit is on in the earlier look and the
        // null genome has to leave it on.
        rig.Marks.AddGrimarkDuck("red_a", 0);
        UIDuckImage p = Portrait(rig);
        p.Initialize(rig.Duck("h_common", "b_common", "w_common", 0, 0, 0).DNA);
        string before = Look(p);
        Assert.False(p.m_unknown!.ActiveSelf);

        // The cast selects the genome overload among the several that Initialize has.
        p.Initialize((DuckDNA?)null);

        Assert.True(p.m_unknown.ActiveSelf);
        Assert.All(p.m_knownParents, o => Assert.False(o!.ActiveSelf));
        Assert.Equal(before, Look(p));
        // The genome of the earlier duck is kept along with its look, although the placeholder now
        // shows.
        Assert.NotNull(p.DNA);
    }

    [Fact]
    public void A_tall_neck_fills_the_slots_but_one_with_pieces_and_the_head_in_the_last_and_a_normal_head_clears_them()
    {
        using var rig = new MarkRig();
        // Five pieces are two more than fit: of the four slots, three take pieces 0 to 2 and the
        // last takes the head.
        for (int i = 0; i < 5; i++)
            rig.Neck.m_sprites.Add(MarkRig.Hold("h_tall_neck" + i));
        UIDuckImage p = Portrait(rig);

        p.Initialize(rig.Duck("h_tall", "b_plain", "w_plain").DNA);
        Assert.Equal(["h_tall_neck0", "h_tall_neck1", "h_tall_neck2", "h_tall"], p.m_neckSprites.Select(SpriteOf));
        Assert.Equal((true, false), (p.m_tallHead!.ActiveSelf, p.m_normalHead!.ActiveSelf));
        Assert.Equal("-", SpriteOf(p.m_headImage));
        // Piece 3 is the first one without a slot. A count of 2 here would mean that the portrait
        // also holds sprites it does not show.
        Assert.Equal(1, MarkRig.Holders(rig.Neck.m_sprites[3])); // only the fixture holds the pieces past the slots

        // The same portrait is used again, so pieces left over from the tall neck would show up in
        // the slots.
        p.Initialize(rig.Duck("h_common", "b_common", "w_common").DNA);
        Assert.Equal((false, true), (p.m_tallHead.ActiveSelf, p.m_normalHead.ActiveSelf));
        Assert.All(p.m_neckSprites, n => Assert.Null(n!.Sprite));
        Assert.Equal("h_common", SpriteOf(p.m_headImage));
    }

    [Fact]
    public void A_short_neck_hides_the_slots_past_its_head()
    {
        using var rig = new MarkRig();
        // With a single piece the head moves up to slot 1, directly after it, and slots 2 and 3
        // stay empty and inactive.
        rig.Neck.m_sprites.Add(MarkRig.Hold("h_tall_neck0"));
        UIDuckImage p = Portrait(rig);
        p.Initialize(rig.Duck("h_tall", "b_plain", "w_plain").DNA);
        Assert.Equal(["h_tall_neck0", "h_tall", "-", "-"], p.m_neckSprites.Select(SpriteOf));
        Assert.Equal([true, true, false, false], p.m_neckSprites.Select(n => n!.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData("h_cursed", "-", "tier2")]
    [InlineData("h_rare", "tier2", "-")]
    public void A_cursed_head_puts_its_tier_on_the_neck_slots_and_not_on_the_head(string head, string headMaterial, string neckMaterial)
    {
        using var rig = new MarkRig();
        UIDuckImage p = Portrait(rig);
        // The head has tier 2 in both rows, so only the kind of head decides whether tier2 lands
        // on the head image or on the neck slots. The body and wing keep their own tiers 1 and 0
        // either way.
        p.Initialize(rig.Duck(head, "b_common", "w_common", 2, 1, 0).DNA);
        Assert.Equal(headMaterial, MaterialOf(p.m_headImage));
        Assert.All(p.m_neckSprites, n => Assert.Equal(neckMaterial, MaterialOf(n)));
        Assert.Equal(("tier1", "tier0"), (MaterialOf(p.m_bodyImage), MaterialOf(p.m_wingImage)));
    }

    [Fact]
    public void The_orbit_follows_marks_made_and_removed_anywhere_and_leaves_with_a_duck_of_no_full_duck()
    {
        using var rig = new MarkRig();
        UIDuckImage p = Portrait(rig);
        // The tiers add up to 5, and 5 / 3 is about 1.67, so the average is cut down to 1 and not
        // rounded up to 2.
        p.Initialize(rig.Duck("h_zero", "b_epic", "w_epic", 2, 2, 1).DNA); // blue_a, average tier 1
        Assert.False(p.m_grimarkOrbit!.ActiveSelf);

        // Initialize is not called again before the checks, so the orbit can change only if the
        // portrait reacts to the mark itself.
        rig.Marks.AddGrimarkDuck("blue_a", 1);
        Assert.True(p.m_grimarkOrbit.ActiveSelf);
        rig.Marks.RemoveGrimarkDuck("blue_a", 1);
        Assert.False(p.m_grimarkOrbit.ActiveSelf);

        rig.Marks.AddGrimarkDuck("blue_a", 1);
        // The mark is still there and the average is still 1. The rare wing alone breaks up the
        // full duck and must turn the orbit off.
        p.Initialize(rig.Duck("h_zero", "b_epic", "w_rare", 1, 1, 1).DNA);
        Assert.False(p.m_grimarkOrbit.ActiveSelf);
    }

    /// <summary>
    /// Without an animator the tap is still heard once but no quack plays, whatever the portrait
    /// shows.
    /// </summary>
    public static TheoryData<string, bool, int, string> Taps => new()
    {
        // what the portrait shows, whether it has an animator, taps heard, quacks played
        { "genome", true, 1, "quack3.wav" },
        { "ids that play", true, 1, "book.wav" },
        { "ids that stay silent", true, 1, "" },
        { "genome", false, 1, "" },
        { "ids that play", false, 1, "" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_raises_its_event_and_with_an_animator_animates_and_plays_the_genomes_or_the_books_quack(string shown, bool animator, int tapped, string quack)
    {
        using var rig = new MarkRig();
        UIDuckImage p = Portrait(rig);
        // The animator is kept in a local before the field is cleared, so the test can still check
        // that its trigger was left unset.
        Engine.Animation.Animator anim = p.m_animator!;
        if (!animator)
            p.m_animator = null;
        DuckV2 duck = rig.Duck("h_common", "b_common", "w_common");
        // The quack type is set before Initialize and leads to the expected quack3.wav.
        duck.DNA!.m_quackType = 3;
        switch (shown)
        {
            case "genome":
                p.Initialize(duck.DNA);
                break;
            default:
                // The last argument decides whether a tap on a portrait made from ids plays the
                // book's quack.
                p.Initialize("h_common", "b_common", "w_common", 1, 4, shown == "ids that play");
                break;
        }
        int taps = 0;
        p.OnTapped += () => taps++;
        // Sounds played before the tap are counted here and skipped below; when the tap plays
        // nothing, the join gives the empty string of the silent rows.
        int played = rig.Front.Played.Count;

        p.OnTap();

        Assert.Equal(tapped, taps);
        Assert.Equal(animator, anim.IsTriggerSet(UIDuckImage.TapTrigger));
        Assert.Equal(quack, string.Join(" ", rig.Front.Played.Skip(played)));
    }

    [Fact]
    public void The_portrait_tap_plays_one_of_the_two_tap_animations_and_returns_to_idle()
    {
        using var rig = new MarkRig();
        UIDuckImage p = Portrait(rig);
        p.Initialize(rig.Duck("h_common", "b_common", "w_common").DNA);
        rig.Host.Step(2);
        Assert.Equal("Idle", p.m_animator!.CurrentStateName);
        p.OnTap();
        rig.Host.Step(3);
        // Either tap animation may be picked, so only the start of the state name is checked.
        Assert.StartsWith("Tap", p.m_animator.CurrentStateName, StringComparison.Ordinal);
        rig.Host.Step(40);
        Assert.Equal("Idle", p.m_animator.CurrentStateName);
    }

    [Fact]
    public void Disabling_releases_the_sprites_and_the_next_duck_loads_into_a_new_scope()
    {
        using var rig = new MarkRig();
        UIDuckImage p = Portrait(rig);
        SpriteResourceField head = rig.Part(PartType.Head, "h_common").SpriteResource;
        p.Initialize(rig.Duck("h_common", "b_common", "w_common").DNA);
        // One holder is the fixture and the other is the portrait, so a drop to 1 shows that the
        // portrait let go.
        Assert.Equal(2, MarkRig.Holders(head));

        p.SceneObject.SetActive(false);
        Assert.Equal(1, MarkRig.Holders(head));
        Assert.False(p.HoldsSprites);
        // The mark is made while the portrait is disabled, so the orbit stays off until the next
        // Initialize looks the marks up again.
        rig.Marks.AddGrimarkDuck("red_a", 0); // no longer listening
        Assert.False(p.m_grimarkOrbit!.ActiveSelf);

        p.SceneObject.SetActive(true);
        p.Initialize(rig.Duck("h_common", "b_common", "w_common").DNA);
        Assert.Equal(2, MarkRig.Holders(head));
        Assert.True(p.m_grimarkOrbit.ActiveSelf);
    }

    [Fact]
    public void A_part_id_no_pool_knows_shows_the_pools_default_part_with_a_warning()
    {
        using var rig = new MarkRig();
        UIDuckImage p = Portrait(rig);
        p.Initialize(new PVPDuckInfo { m_headID = "h_gone", m_bodyID = "b_rare", m_wingID = "w_unknown" });
        Assert.Equal("h_common b_rare w_common", SpriteOf(p.m_headImage) + " " + SpriteOf(p.m_bodyImage) + " " + SpriteOf(p.m_wingImage));
        // The ids name the parts that are shown, not the ones asked for. The body id is known and
        // keeps its own sprite.
        Assert.Equal(("h_common", "w_common"), (p.HeadPartId, p.WingPartId));
        Assert.Contains(rig.Front.Warnings, w => w.Contains("\"h_gone\"", StringComparison.Ordinal));
        Assert.Contains(rig.Front.Warnings, w => w.Contains("\"w_unknown\"", StringComparison.Ordinal));
    }

    /// <summary>The head of red_a loads slowly: its sprite arrives only when the test hands it over.</summary>
    private static AssetReference<Sprite> SlowRedHead(MarkRig rig)
    {
        // Call this before Initialize, since the portrait has to find the pending sprite when it
        // starts to load.
        rig.Part(PartType.Head, "h_common").m_traitSpriteResource = MarkRig.Pending("h_common slow", out AssetReference<Sprite> entry);
        return entry;
    }

    [Fact]
    public void A_second_duck_shown_while_the_first_ones_sprites_load_is_the_only_one_shown_with_its_orbit()
    {
        using var rig = new MarkRig();
        AssetReference<Sprite> slow = SlowRedHead(rig);
        rig.Marks.AddGrimarkDuck("red_a", 0);
        UIDuckImage p = Portrait(rig);
        DuckV2 red = rig.Duck("h_common", "b_common", "w_common");
        DuckV2 blue = rig.Duck("h_zero", "b_epic", "w_epic");
        blue.DNA!.m_quackType = 2;

        // The lambda returns a finished task, so the host does not wait for the load, which cannot
        // end until the test supplies the sprite.
        rig.Host.RunUntilDone(rig.Host.Invoke(() => { p.Initialize(red.DNA); return Task.CompletedTask; }));
        rig.Host.Step(3);
        Assert.False(p.m_bodyImage!.SceneObject.ActiveSelf); // still waiting for the head
        rig.Host.RunUntilDone(rig.Host.Invoke(() => { p.Initialize(blue.DNA); return Task.CompletedTask; }));
        rig.Host.Step(3);
        // The first duck's head arrives only after the second duck is shown, and the steps that
        // follow give the old load time to do harm.
        slow.Resource = Sprite.Create(new Texture2D(4, 4), name: "late red head");
        rig.Host.Step(5);

        // Both ducks are at tier 0 and only red_a is marked, so an orbit here could come only from
        // the first duck.
        Assert.Equal("h_zero b_epic w_epic | tier0 tier0 tier0 | h_zero b_epic w_epic | no orbit", Look(p));
        Assert.True(p.m_bodyImage.SceneObject.ActiveSelf);
        p.OnTap();
        Assert.Equal("quack2.wav", rig.Front.Played[^1]);
    }

    [Fact]
    public void A_load_that_ends_after_the_portrait_was_disabled_and_shown_again_leaves_the_newer_duck_alone()
    {
        using var rig = new MarkRig();
        AssetReference<Sprite> slow = SlowRedHead(rig);
        rig.Marks.AddGrimarkDuck("red_a", 0);
        UIDuckImage p = Portrait(rig);
        rig.Host.RunUntilDone(rig.Host.Invoke(() => { p.Initialize(rig.Duck("h_common", "b_common", "w_common").DNA); return Task.CompletedTask; }));
        rig.Host.Step(2);
        // Unlike the test above, the portrait is disabled while the load is pending, so the old
        // load ends after its portrait was switched off and on.
        p.SceneObject.SetActive(false);
        p.SceneObject.SetActive(true);
        rig.Host.RunUntilDone(rig.Host.Invoke(() => { p.Initialize(rig.Duck("h_zero", "b_epic", "w_epic").DNA); return Task.CompletedTask; }));
        // The look is checked before and after the late sprite arrives, which shows that the
        // arrival changes nothing.
        Assert.Equal("h_zero b_epic w_epic | tier0 tier0 tier0 | h_zero b_epic w_epic | no orbit", Look(p));

        slow.Resource = Sprite.Create(new Texture2D(4, 4), name: "late red head");
        rig.Host.Step(5);

        Assert.Equal("h_zero b_epic w_epic | tier0 tier0 tier0 | h_zero b_epic w_epic | no orbit", Look(p));
    }
}
