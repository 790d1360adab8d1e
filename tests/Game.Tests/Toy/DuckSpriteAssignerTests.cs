/*
 * Checks how DuckSpriteAssigner fills, shows, sorts and gives materials to a duck's part
 * renderers, and how DuckDocScreenshot captures them. Each test builds its own Rig, calls the
 * assigner and reads the renderers back. Sprite fields are first planted in the static
 * shared-reference table, either loaded or still pending, so a test decides when a load ends and
 * can count a sprite's holders. Assigning sprites is a task that ends only while the host is
 * stepped; the layer, material and mask calls are checked straight after they return.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Genes;
using KIV;
using Tarnwick.AssetBundles;

namespace Game.Tests.Toy;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the sprite reference table is static and shared between rigs.
/// </summary>
[Collection(nameof(WorldCollection))]
public class DuckSpriteAssignerTests
{
    /// <summary>
    /// A duck template built as the world duck's: a normal head group with the head renderer, a tall
    /// head group with four neck renderers (the last named "Head"), body, wing and two feet, with the
    /// catalogue rig's registry and a main game manager holding three tier materials.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly CatalogueRig Catalogue = new();
        public readonly DuckSpriteAssigner Assigner = new() { m_bypassShinyToggle = true };
        public readonly SpriteRenderer Head, Body, Wing, Back, Front;
        public readonly SpriteRenderer[] Necks;
        public readonly SceneObject NormalHead, TallHead;
        public readonly Material[] Tiers = [new(Shader.DefaultSprite) { Name = "tier0" }, new(Shader.DefaultSprite) { Name = "tier1" }, new(Shader.DefaultSprite) { Name = "tier2" }];

        /// <summary>
        /// The assigner is created directly rather than added to a scene object, so each field it
        /// reads has to be wired here by hand.
        /// </summary>
        public Rig()
        {
            ToyManager toy = new SceneObject("Toy").Add<ToyManager>();
            toy.PartTierMaterials = new PartTierMaterialMapper();
            // List position is the tier number: SetAllPartMaterials(2, 1, 0, ...) picks "tier2",
            // "tier1" and "tier0" from this order.
            foreach (Material m in Tiers)
                toy.PartTierMaterials.m_material.Add(new PartTierMaterialMapper.MaterialData { Sprite = m });
            var duck = new SceneObject("Duck");
            NormalHead = new SceneObject("Normal head", duck.Transform);
            TallHead = new SceneObject("Tall head", duck.Transform);
            Head = Renderer("Head", NormalHead);
            // The fourth renderer carries the head when a neck is drawn, so at most three of these
            // can show neck pieces.
            Necks = [Renderer("Neck 0", TallHead), Renderer("Neck 1", TallHead), Renderer("Neck 2", TallHead), Renderer("Head", TallHead)];
            Body = Renderer("Body", duck);
            Wing = Renderer("Wing", duck);
            Back = Renderer("Back foot", duck);
            Front = Renderer("Front foot", duck);
            Assigner.m_normalHead = NormalHead;
            Assigner.m_tallHead = TallHead;
            (Assigner.m_headSprite, Assigner.m_bodySprite, Assigner.m_wingSprite, Assigner.m_backFootSprite, Assigner.m_frontFootSprite) = (Head, Body, Wing, Back, Front);
            Assigner.m_neckSprites = Necks;
        }

        /// <summary>
        /// Each renderer gets a scene object of its own, so one part or one neck piece can be
        /// switched off without touching its neighbours.
        /// </summary>
        private static SpriteRenderer Renderer(string name, SceneObject parent) => new SceneObject(name, parent.Transform).Add<SpriteRenderer>();

        public Engine.Hosting.EngineHost Host => Catalogue.Log.Host;

        /// <summary>A field whose sprite is already held, so its load ends at once.</summary>
        public static SpriteResourceField Held(string asset, out Sprite sprite)
        {
            sprite = Sprite.Create(new Texture2D(4, 4), name: asset);
            var field = new SpriteResourceField("ducks", asset);
            // The count of 1 stands for the fixture itself. It becomes 2 while the assigner holds
            // the sprite and returns to 1 on release. Planting the same asset name again replaces
            // the entry.
            BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] = new AssetReference<Sprite> { ReferenceCount = 1, Resource = sprite };
            return field;
        }

        /// <summary>A field another holder is still loading: its load ends when the test sets the entry's resource.</summary>
        public static SpriteResourceField Pending(string asset, out AssetReference<Sprite> entry)
        {
            var field = new SpriteResourceField("ducks", asset);
            // Resource stays null here, and that is what keeps the load waiting.
            entry = new AssetReference<Sprite> { ReferenceCount = 1 };
            BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] = entry;
            return field;
        }

        /// <summary>
        /// Includes the fixture's own hold, so 1 means that the assigner has let go or never took
        /// the sprite.
        /// </summary>
        public static int Holders(SpriteResourceField field) => BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()].ReferenceCount;

        /// <summary>
        /// Steps the host until the task ends, so it suits only held fields. With a pending one
        /// nothing would set the resource meanwhile; start the task with Host.Invoke and step by
        /// hand instead.
        /// </summary>
        public void Assign(SpriteResourceField? head, SpriteResourceField? wing, SpriteResourceField? body, TallNeckTraits? neck) =>
            Host.RunUntilDone(Host.Invoke(() => Assigner.AssignSprites(head, wing, body, neck)));

        /// <summary>
        /// One digit per object in the order normal head, tall head, body, wing, back foot, front
        /// foot. ActiveSelf reads the object's own flag, so an inactive parent does not change the
        /// digit. "0 1 1 1 1 1" is a complete duck with a tall neck.
        /// </summary>
        public string Shown() => string.Join(" ", new[] { NormalHead, TallHead, Body.SceneObject, Wing.SceneObject, Back.SceneObject, Front.SceneObject }
            .Select(o => o.ActiveSelf ? "1" : "0"));

        public void Dispose() => Catalogue.Dispose();
    }

    [Fact]
    public void The_parts_stay_hidden_until_every_sprite_has_loaded()
    {
        using var rig = new Rig();
        SpriteResourceField head = Rig.Held("head", out Sprite headSprite);
        SpriteResourceField wing = Rig.Held("wing", out _);
        SpriteResourceField body = Rig.Pending("body", out AssetReference<Sprite> bodyEntry);

        // The task is kept instead of run to its end, so the state in the middle of loading can be
        // inspected.
        Task assigning = rig.Host.Invoke(() => rig.Assigner.AssignSprites(head, wing, body, null));
        // Five steps give the head and wing, which are already held, time to finish. The body is
        // then the only thing left to wait for.
        rig.Host.Step(5);
        Assert.False(assigning.IsCompleted);
        Assert.Equal("0 0 0 0 0 0", rig.Shown());

        var bodySprite = Sprite.Create(new Texture2D(4, 4), name: "body");
        // Filling the entry ends the body's load; the assigner can go on at the next steps.
        bodyEntry.Resource = bodySprite;
        rig.Host.RunUntilDone(assigning);

        // With no neck given, the tall head group stays off while everything else appears
        // together.
        Assert.Equal("1 0 1 1 1 1", rig.Shown());
        Assert.Same(headSprite, rig.Head.Sprite);
        Assert.Same(bodySprite, rig.Body.Sprite);
    }

    [Fact]
    public void A_tall_neck_uses_at_most_the_renderers_minus_one_and_the_head_sits_on_the_next()
    {
        using var rig = new Rig();
        SpriteResourceField head = Rig.Held("head", out Sprite headSprite);
        // Five pieces against four renderers: 4 - 1 = 3 pieces are drawn, the head goes to index
        // 3, and pieces 3 and 4 are left over.
        var neckSprites = new Sprite[5];
        var neck = new TallNeckTraits { m_headId = "h_cursed" };
        for (int i = 0; i < 5; i++)
            neck.m_sprites.Add(Rig.Held("neck" + i, out neckSprites[i]));
        // Switched off beforehand, so finding them active later proves that the assigner turned
        // them on.
        foreach (SpriteRenderer r in rig.Necks)
            r.SceneObject.SetActive(false);

        rig.Assign(head, Rig.Held("wing", out _), Rig.Held("body", out _), neck);

        Assert.Equal("0 1 1 1 1 1", rig.Shown());
        Assert.Equal([neckSprites[0], neckSprites[1], neckSprites[2], headSprite], rig.Necks.Select(r => r.Sprite));
        Assert.All(rig.Necks, r => Assert.True(r.SceneObject.ActiveSelf));
        // The head sprite goes to the neck chain only; the normal head's renderer must not receive
        // it as well.
        Assert.Null(rig.Head.Sprite);
        Assert.Equal((2, 1, 1), (Rig.Holders(neck.m_sprites[2]), Rig.Holders(neck.m_sprites[3]), Rig.Holders(neck.m_sprites[4]))); // only the fixture holds the pieces past the chain
    }

    [Fact]
    public void A_short_neck_activates_only_its_pieces_and_the_head_renderer_after_them()
    {
        using var rig = new Rig();
        var neck = new TallNeckTraits { m_headId = "h" };
        neck.m_sprites.Add(Rig.Held("neck0", out Sprite piece));
        foreach (SpriteRenderer r in rig.Necks)
            r.SceneObject.SetActive(false);
        // Wing and body are null here, and the assignment must still complete.
        rig.Assign(Rig.Held("head", out Sprite headSprite), null, null, neck);
        // One piece takes renderer 0 and the head follows at index 1. The two renderers after that
        // stay empty and inactive, so no gap shows between neck and head.
        Assert.Equal([piece, headSprite, null, null], rig.Necks.Select(r => r.Sprite));
        Assert.Equal([true, true, false, false], rig.Necks.Select(r => r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_normal_head_after_a_tall_one_flushes_the_neck_and_releases_the_previous_sprites()
    {
        using var rig = new Rig();
        var neck = new TallNeckTraits { m_headId = "h" };
        neck.m_sprites.Add(Rig.Held("neck0", out _));
        SpriteResourceField tallHead = Rig.Held("tall head", out _);
        rig.Assign(tallHead, Rig.Held("wing", out _), Rig.Held("body", out _), neck);
        // One hold by the fixture and one by the assigner, the starting point for the release
        // checked below.
        Assert.Equal(2, Rig.Holders(tallHead));

        SpriteResourceField plainHead = Rig.Held("plain head", out Sprite plain);
        rig.Assign(plainHead, Rig.Held("wing2", out _), Rig.Held("body2", out _), null);

        Assert.Equal("1 0 1 1 1 1", rig.Shown());
        Assert.Same(plain, rig.Head.Sprite);
        Assert.All(rig.Necks, r => Assert.Null(r.Sprite));
        // Both counts drop from 2 to 1: the second assignment gave up the old head and the old
        // neck piece, not just their renderers.
        Assert.Equal((1, 1), (Rig.Holders(tallHead), Rig.Holders(neck.m_sprites[0])));
        Assert.Equal(2, Rig.Holders(plainHead));

        // Disabling gives up the current sprites too, so the new head's count also returns to 1.
        rig.Assigner.Disable();
        Assert.Equal(1, Rig.Holders(plainHead));
    }

    /// <summary>
    /// Columns are the rarity and the material names expected on head, necks, body and wing, where
    /// "-" means no material. Body and wing are the same in each row because only the head's
    /// material depends on rarity.
    /// </summary>
    [Theory]
    [InlineData("Common", "tier2", "-", "tier1", "tier0")]
    [InlineData("Legendary", "tier2", "-", "tier1", "tier0")]
    [InlineData("Cursed", "-", "tier2", "tier1", "tier0")]
    public void A_cursed_head_takes_its_tier_material_on_the_neck_and_any_other_on_the_head(string rarity, string head, string necks, string body, string wing)
    {
        using var rig = new Rig();
        // The numbers are the tiers of head, body and wing in that order, followed by the rarity
        // of the head.
        rig.Assigner.SetAllPartMaterials(2, 1, 0, Enum.Parse<DuckRarity>(rarity));
        static string Name(SpriteRenderer r) => r.SharedMaterial?.Name ?? "-";
        Assert.Equal((head, body, wing), (Name(rig.Head), Name(rig.Body), Name(rig.Wing)));
        Assert.All(rig.Necks, r => Assert.Equal(necks, Name(r)));
    }

    /// <summary>
    /// The rows give absolute orders, so an offset is the value minus the start. World order puts
    /// the wing at start + 10 and the normal head level with the first neck piece at start + 3.
    /// Battle order puts just the feet one below the rest. Soup order lifts only the head parts:
    /// necks by 2, the normal head by 3 and the head on the neck by 4.
    /// </summary>
    public static TheoryData<string, int, int[]> Orders => new()
    {
        // back foot, front foot, body, head, neck 0..3 (the last named "Head"), wing
        { "world", 0, [0, 1, 2, 3, 3, 4, 5, 6, 10] },
        { "world", -1500, [-1500, -1499, -1498, -1497, -1497, -1496, -1495, -1494, -1490] },
        { "battle", 5, [4, 4, 5, 5, 5, 5, 5, 5, 5] },
        { "soup", 100, [100, 100, 100, 103, 102, 102, 102, 104, 100] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_kind_of_duck_orders_its_renderers_by_its_own_table(string kind, int start, int[] expected)
    {
        using var rig = new Rig();
        switch (kind)
        {
            case "world":
                rig.Assigner.UpdateLayers(start);
                break;
            case "battle":
                rig.Assigner.SetLayerOrder(start);
                break;
            default:
                rig.Assigner.SetSoupLayerOrder(start);
                break;
        }
        // Must list the renderers in the column order of Orders, since the comparison goes by
        // position.
        SpriteRenderer[] all = [rig.Back, rig.Front, rig.Body, rig.Head, .. rig.Necks, rig.Wing];
        Assert.Equal(expected, all.Select(r => r.SortingOrder));
    }

    [Fact]
    public void World_orders_come_back_after_battle_or_soup_orders_even_at_the_same_height()
    {
        using var rig = new Rig();
        SpriteRenderer[] all = [rig.Back, rig.Front, rig.Body, rig.Head, .. rig.Necks, rig.Wing];
        int[] world = [0, 1, 2, 3, 3, 4, 5, 6, 10];
        rig.Assigner.UpdateLayers(0);
        rig.Assigner.SetLayerOrder(5);
        // The same start as the first call. If the assigner skipped it as unchanged, the battle
        // orders would remain, so the other setters have to make the next world update count.
        rig.Assigner.UpdateLayers(0);
        Assert.Equal(world, all.Select(r => r.SortingOrder));

        // Repeats the check for soup orders, which are written by a different method.
        rig.Assigner.SetSoupLayerOrder(100);
        rig.Assigner.UpdateLayers(0);
        Assert.Equal(world, all.Select(r => r.SortingOrder));
    }

    [Fact]
    public void A_sorting_layer_is_pushed_to_every_renderer_only_when_it_changes()
    {
        using var rig = new Rig();
        SpriteRenderer[] all = [rig.Head, rig.Body, rig.Wing, rig.Back, rig.Front, .. rig.Necks];
        rig.Assigner.SetSpriteLayer(DuckSortLayer.HeldSpriteLayer);
        Assert.All(all, r => Assert.Equal("DuckHeld", r.SortingLayerName));

        rig.Wing.SortingLayerID = DuckSortLayer.PVPDefaultLayer; // set behind the assigner's back
        // Asking for the layer already set must write nothing. The wing keeping "Default" shows
        // that the call stopped early.
        rig.Assigner.SetSpriteLayer(DuckSortLayer.HeldSpriteLayer);
        Assert.Equal("Default", rig.Wing.SortingLayerName);

        // A different layer is written to all renderers, including the wing that had drifted away.
        rig.Assigner.SetSpriteLayer(DuckSortLayer.FallingSpriteLayer);
        Assert.All(all, r => Assert.Equal("DuckFalling", r.SortingLayerName));
        rig.Assigner.UpdateMaskingInfo(SpriteMaskInteraction.VisibleInsideMask);
        Assert.All(all, r => Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, r.MaskInteraction));
    }

    [Fact]
    public void The_duck_sorting_layers_are_the_engines_named_layers()
    {
        // The constants are layer ids, so looking up their names ties each one to the engine's
        // layer table. The two lists must stay in the same order.
        Assert.Equal(
            ["DuckNormal", "DuckHeld", "DuckHeldInLamp", "DuckFalling", "Default"],
            new[] { DuckSortLayer.NormalSpriteLayer, DuckSortLayer.HeldSpriteLayer, DuckSortLayer.HeldInLampSpriteLayer, DuckSortLayer.FallingSpriteLayer, DuckSortLayer.PVPDefaultLayer }.Select(SortingLayer.IDToName));
    }

    [Fact]
    public void A_genome_with_a_cursed_tall_neck_head_is_drawn_from_its_catalogue_parts()
    {
        using var rig = new Rig();
        VisualTrait head = rig.Catalogue.Pools.GetTrait(PartType.Head, "h_cursed")!;
        VisualTrait body = rig.Catalogue.Pools.GetTrait(PartType.Body, "b_rare")!;
        VisualTrait wing = rig.Catalogue.Pools.GetTrait(PartType.Wing, "w_epic")!;
        // The catalogue traits get held fields in place of their own, so Init finds sprites that
        // are already loaded.
        head.m_traitSpriteResource = Rig.Held("cursed head", out Sprite headSprite);
        body.m_traitSpriteResource = Rig.Held("rare body", out Sprite bodySprite);
        wing.m_traitSpriteResource = Rig.Held("epic wing", out Sprite wingSprite);
        // The neck is tied to the head by this id alone. Init receives only the genome and has to
        // find the neck in the pools' list through it.
        var neck = new TallNeckTraits { m_headId = "h_cursed" };
        neck.m_sprites.Add(Rig.Held("cursed neck", out Sprite neckSprite));
        rig.Catalogue.Pools.m_tallNecks = [neck];

        // The tuple holds the tiers of head, body and wing. The head's 2 therefore shows up as
        // "tier2" on the necks, while the normal head gets no material.
        var dna = new DuckDNA(head, body, wing, (2, 1, 0));
        rig.Host.RunUntilDone(rig.Host.Invoke(() => rig.Assigner.Init(dna)));

        Assert.Equal([neckSprite, headSprite, null, null], rig.Necks.Select(r => r.Sprite));
        Assert.Same(bodySprite, rig.Body.Sprite);
        Assert.Same(wingSprite, rig.Wing.Sprite);
        Assert.All(rig.Necks, r => Assert.Equal("tier2", r.SharedMaterial?.Name));
        Assert.Null(rig.Head.SharedMaterial);
        Assert.Equal("0 1 1 1 1 1", rig.Shown());
    }

    [Fact]
    public void The_combined_duck_screenshot_is_the_middle_third_of_a_thousand_pixel_render()
    {
        using var rig = new Rig();
        var camObject = new SceneObject("Doc camera");
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = camObject.Add<Camera>();
        DuckDocScreenshot tool = new SceneObject("Doc").Add<DuckDocScreenshot>();
        (tool.camera, tool.headSprite, tool.bodySprite, tool.wingSprite) = (camera, rig.Head, rig.Body, rig.Wing);
        // The sprites are passed in the order head, body, wing, and the check further down reads
        // the renderers in that same order.
        Sprite[] sprites = [Sprite.Create(new Texture2D(8, 8)), Sprite.Create(new Texture2D(8, 8)), Sprite.Create(new Texture2D(8, 8))];

        byte[] png = tool.CaptureComboDuckScreenshot(sprites);

        Texture2D decoded = Texture2D.FromPng(png);
        (int width, int height) = (decoded.Width, decoded.Height);
        // A third of 1000 in whole pixels: 1000 / 3 = 333, with the remainder dropped.
        Assert.Equal((333, 333), (width, height));
        Assert.Equal(sprites, new[] { rig.Head.Sprite, rig.Body.Sprite, rig.Wing.Sprite });
        // The camera must not be left drawing into the capture's texture once the screenshot is
        // done.
        Assert.Null(camera.TargetTexture);
        Assert.Equal(1f, camera.Aspect);
    }
}
