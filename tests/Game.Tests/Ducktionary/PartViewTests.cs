/*
 * Checks the small views for parts and tiers: an icon tinted by whether its part was obtained, the
 * tier lock display, the collection book's cell and the rarity header. The icon and the lock
 * display are fed through a composite, whose Show passes the value on to the views on or below its
 * object; the cell and the header are called directly. Parts come from MarkRig and obtained parts
 * from its Book. A view that loads its own sprite needs some host steps before its image is read,
 * whereas a sprite given to SetSprite counts at once.
 */
using Game.Tests.Achievements;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.Ducktionary;

/// <summary>The small part views the panels feed, and the collection book's part cell and rarity header.</summary>
[Collection(nameof(WorldCollection))]
public sealed class PartViewTests
{
    /// <summary>
    /// The tint that leaves a sprite's colours unchanged, expected for an obtained part and for a
    /// view that ignores the collection state.
    /// </summary>
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    [Fact]
    public void A_part_view_fed_through_its_panel_shows_the_sprite_as_a_silhouette_until_the_part_was_obtained()
    {
        using var rig = new MarkRig();
        // Only h_rare is obtained, so showing h_common first and h_rare second takes the same view
        // through both tints.
        rig.Book.UnlockPartsByString("h_rare", PartType.Head, 0);
        var panel = new SceneObject("Panel");
        // The composite is added before its views exist and still has to reach both of them when
        // Show is called.
        VisualTraitComposite composite = panel.Add<VisualTraitComposite>();
        VisualTraitSpriteInformationView view = new SceneObject("Icon", panel.Transform).Add<VisualTraitSpriteInformationView>();
        view.m_traitImage = view.SceneObject.Add<Image>();
        VisualTraitSpriteInformationView plain = new SceneObject("Plain icon", panel.Transform).Add<VisualTraitSpriteInformationView>();
        plain.m_traitImage = plain.SceneObject.Add<Image>();
        // With this flag off the icon stays white even for h_common, which was not obtained.
        plain.m_showCollectionState = false;

        composite.Show(rig.Part(PartType.Head, "h_common"));
        rig.Host.Step(3);
        Assert.Equal(("h_common", VisualTraitSpriteInformationView.s_unseenColour), (view.m_traitImage.Sprite?.Name, view.m_traitImage.Color));
        Assert.Equal(White, plain.m_traitImage.Color);

        composite.Show(rig.Part(PartType.Head, "h_rare"));
        rig.Host.Step(3);
        Assert.Equal(("h_rare", White), (view.m_traitImage.Sprite?.Name, view.m_traitImage.Color));
    }

    [Fact]
    public void A_part_view_without_its_image_warns_and_shows_nothing()
    {
        using var rig = new MarkRig();
        VisualTraitSpriteInformationView view = new SceneObject("Icon").Add<VisualTraitSpriteInformationView>();
        // m_traitImage was not assigned, so Show has nothing to draw on. It has to return without
        // throwing and leave its warning in the host's log.
        view.Show(rig.Part(PartType.Head, "h_common"));
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains(VisualTraitSpriteInformationView.MissingImageWarning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Positions run from tier 0 to 3. A tier is locked when above first and lit when equal to
    /// second: 1 and 2 lock tiers 2 and 3 and light tier 2. A second of 5 is outside the four and
    /// lights nothing, and a first of -1 locks them all while tier 1 is still lit.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "0011", "0010")]
    [InlineData(0, 0, "0111", "1000")]
    [InlineData(3, 5, "0000", "0000")]
    [InlineData(-1, 1, "1111", "0100")]
    public void The_tier_lock_view_locks_the_tiers_above_the_first_and_lights_the_second(int first, int second, string locked, string active)
    {
        using var rig = new MarkRig();
        var panel = new SceneObject("Tiers");
        TierComposite composite = panel.Add<TierComposite>();
        TierLockedInfoView view = panel.Add<TierLockedInfoView>();
        SceneObject?[] Objects(string name) => [.. Enumerable.Range(0, 4).Select(i => new SceneObject(name + i, panel.Transform))];
        view.m_lockedTierObjects = [.. Objects("Locked")];
        view.m_activeTierObjects = [.. Objects("Active")];
        view.m_activeTierObjects.Add(null); // an empty entry is passed over

        composite.Show((first, second));

        Assert.Equal(locked, string.Concat(view.m_lockedTierObjects.Select(o => o!.ActiveSelf ? "1" : "0")));
        // Take(4) leaves out the null entry added above, which has no ActiveSelf to read.
        Assert.Equal(active, string.Concat(view.m_activeTierObjects.Take(4).Select(o => o!.ActiveSelf ? "1" : "0")));
    }

    /// <summary>
    /// Builds the cell inactive, with its Button already on the object, and activates it once the
    /// icon and sticker are assigned. The sticker starts hidden, so only the cell can make it
    /// appear.
    /// </summary>
    private static DuctionaryImage BookCell(out RewardBadgeIcon sticker)
    {
        var o = new SceneObject("Cell");
        o.SetActive(false);
        o.Add<Button>();
        DuctionaryImage cell = o.Add<DuctionaryImage>();
        cell.m_image = new SceneObject("Icon", o.Transform).Add<Image>();
        var stickerObject = new SceneObject("Sticker", o.Transform);
        stickerObject.SetActive(false);
        sticker = stickerObject.Add<RewardBadgeIcon>();
        cell.m_rewardBadgeIcon = sticker;
        o.SetActive(true);
        return cell;
    }

    [Fact]
    public void A_book_cell_loads_a_part_once_dims_it_until_obtained_and_shows_the_sticker_only_with_a_reward_to_claim()
    {
        using var rig = new MarkRig();
        rig.FinishBookTutorial();
        // The reward belongs to w_rare alone, so the sticker must stay hidden while the cell shows
        // w_common.
        rig.Achievements.PendPart("w_rare", PartType.Wing, 40);
        DuctionaryImage cell = BookCell(out RewardBadgeIcon sticker);
        VisualTrait common = rig.Part(PartType.Wing, "w_common"), rare = rig.Part(PartType.Wing, "w_rare");
        rig.Book.UnlockPartsByString("w_rare", PartType.Wing, 0);

        cell.Show(common);
        rig.Host.Step(3);
        Assert.Equal((true, "w_common", DuctionaryImage.s_unseenColour, false), (cell.m_image!.Enabled, cell.m_image.Sprite?.Name, cell.m_image.Color, sticker.SceneObject.ActiveSelf));

        cell.Show(common); // the part already shown: no reload, no blink
        // No host step runs after the second Show, so an image switched off for a reload would
        // still be caught disabled here.
        Assert.Equal((1, true), (cell.LoadsStarted, cell.m_image.Enabled));

        cell.Show(rare);
        rig.Host.Step(3);
        Assert.Equal((2, "w_rare", White), (cell.LoadsStarted, cell.m_image.Sprite?.Name, cell.m_image.Color));
        // For a part's reward the sticker's Tier holds the part type as a number, not a tier.
        Assert.Equal((true, "w_rare", (int)PartType.Wing, 40L), (sticker.SceneObject.ActiveSelf, sticker.ID, sticker.Tier, sticker.RewardAmount));

        // The handler is added after both parts were shown, and a press has to report the one on
        // display now.
        var pressed = new List<string>();
        cell.OnPartPressed += p => pressed.Add(p.StringID);
        cell.OnButtonPressed();
        Assert.Equal(["w_rare"], pressed);
    }

    /// <summary>
    /// When the head was obtained at the current cursed tier it wears that tier's material,
    /// otherwise the one just below the current tier, not the one of the tier it was obtained at.
    /// So 3 obtained at 1 gives 2, while 2 obtained at 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 2, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 0, 0)]
    public void An_obtained_cursed_head_wears_the_cursed_tier_material_or_the_one_below_when_obtained_lower(int cursedTier, int obtainedAt, int material)
    {
        using var rig = new MarkRig();
        rig.Tiers.MaxTier = 5;
        // The rig has materials for tiers 0 to 2. This fourth one gives tier 3 its own, so the 3
        // and 1 case picks tier 2 by rule and not for want of a material.
        rig.Toy.PartTierMaterials!.m_material.Add(new PartTierMaterialMapper.MaterialData { UI = new Material(Shader.DefaultSprite) { Name = "tier3" } });
        // The set stands at obtainedAt while the head is unlocked and moves to cursedTier only
        // afterwards, which leaves the head obtained at a lower tier wherever the two differ.
        rig.Tiers.SetSetTier("Cursed", obtainedAt);
        rig.Book.UnlockPartsByString("h_cursed", PartType.Head, 0); // a first find is recorded at tier 0
        rig.Book.UnlockPartsByString("h_cursed", PartType.Head, obtainedAt);
        rig.Tiers.SetSetTier("Cursed", cursedTier);
        DuctionaryImage cell = BookCell(out _);
        Sprite sprite = Sprite.Create(new Texture2D(2, 2), name: "cached");

        cell.SetSprite(rig.Part(PartType.Head, "h_cursed"), sprite);

        Assert.Equal((White, "cached"), (cell.m_image!.Color, cell.m_image.Sprite?.Name));
        Assert.Same(rig.TierMaterials[material], cell.m_image.Material);

        // a cached sprite of another part clears the material
        cell.SetSprite(rig.Part(PartType.Head, "h_rare"), sprite);
        Assert.NotSame(rig.TierMaterials[material], cell.m_image.Material);
        // h_rare was not obtained in this test, so the tint has to change along with the material.
        Assert.Equal(DuctionaryImage.s_unseenColour, cell.m_image.Color);
    }

    [Fact]
    public void A_cell_shown_again_as_its_part_waits_for_no_rebuild_and_a_cursed_heads_material_leaves_with_the_head()
    {
        using var rig = new MarkRig();
        rig.Book.UnlockPartsByString("h_cursed", PartType.Head, 0);
        rig.Book.UnlockPartsByString("h_rare", PartType.Head, 0);
        DuctionaryImage cell = BookCell(out _);
        Image icon = cell.m_image!;
        CanvasSystem canvas = CanvasSystem.For(rig.Host);
        // A null Worn means the icon's default material. h_zero is not unlocked, so the repeat is
        // tried on a dimmed part too.
        var cases = new (string Part, Material? Worn)[] { ("h_cursed", rig.TierMaterials[0]), ("h_rare", null), ("h_zero", null) };

        // the grid fills its visible cells again (a refresh, a scroll back): a part shown as it was changes nothing
        foreach ((string part, Material? worn) in cases)
        {
            Sprite sprite = Sprite.Create(new Texture2D(2, 2), name: part);
            cell.SetSprite(rig.Part(PartType.Head, part), sprite);
            Assert.Same(worn ?? icon.DefaultMaterial, icon.Material);
            // Lets the rebuild caused by the first SetSprite run. Without this step the check
            // below would find that one still queued and could not tell whether the second call
            // added another.
            rig.Host.Step();
            cell.SetSprite(rig.Part(PartType.Head, part), sprite);
            Assert.False(canvas.IsQueuedForGraphicRebuild(icon), part);
        }

        // the cursed head's material is not carried to a part the cell loads itself
        cell.SetSprite(rig.Part(PartType.Head, "h_cursed"), Sprite.Create(new Texture2D(2, 2), name: "cursed"));
        cell.Flush();
        // The cursed head was flushed just before, and this part arrives by the cell's own load
        // instead of SetSprite, so that path has to restore the default material as well.
        cell.Show(rig.Part(PartType.Head, "h_rare"));
        rig.Host.Step(3);
        Assert.Equal(("h_rare", White), (icon.Sprite?.Name, icon.Color));
        Assert.Same(icon.DefaultMaterial, icon.Material);
    }

    [Fact]
    public void A_group_header_names_its_rarity_and_colours_its_banner_with_unknown_as_common_and_places_its_parts()
    {
        using var rig = new MarkRig();
        var o = new SceneObject("Header");
        DuckPartGroupUI header = o.Add<DuckPartGroupUI>();
        header.m_groupBanner = o.Add<Image>();
        header.m_partsParent = new SceneObject("Parts", o.Transform).Transform;
        var cases = new (DuckRarity Rarity, Color Banner)[]
        {
            (DuckRarity.Common, new Color(224 / 255f, 224 / 255f, 224 / 255f, 1f)),
            (DuckRarity.Rare, new Color(230 / 255f, 253 / 255f, 163 / 255f, 1f)),
            (DuckRarity.Epic, new Color(231 / 255f, 178 / 255f, 73 / 255f, 1f)),
            (DuckRarity.Legendary, new Color(1f, 132 / 255f, 28 / 255f, 1f)),
            (DuckRarity.Exotic, new Color(1f, 114 / 255f, 114 / 255f, 1f)),
            (DuckRarity.Cursed, new Color(0.5907578f, 0.3563546f, 0.8301887f, 1f)),
            (DuckRarity.Unknown, new Color(224 / 255f, 224 / 255f, 224 / 255f, 1f)),
        };
        // One header is populated again and again, so a colour must replace the one before it;
        // Unknown comes right after Cursed and has to return to the grey of Common.
        foreach ((DuckRarity rarity, Color banner) in cases)
        {
            header.Populate(rarity);
            // The rarity stands on both sides only so that a failure names its case; the banner
            // colour is what is tested.
            Assert.Equal((rarity, banner), (rarity, header.m_groupBanner.Color));
        }

        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        // Both parts go in at position 0, so the second pushes the first to position 1 and the
        // children read Second, First.
        header.AddPart(first.Transform, 0);
        header.AddPart(second.Transform, 0);
        Assert.Equal(["Second", "First"], header.m_partsParent.Children.Select(c => c.SceneObject.Name));
    }
}
