using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// Draws a world duck from its part renderers: head, body, wing, two feet and, for heads with a
/// tall neck, a chain of neck renderers with the head on the renderer after the last neck piece.
/// Loads the part sprites of a genome or a battle card (the parts stay hidden until every sprite
/// has arrived), puts each part's set-tier material on, and sets sorting layers, orders and mask
/// interaction on all renderers at once. Held by the duck component; its renderers are set on the
/// duck's template. A new assignment releases the sprites of the previous one.
/// </summary>
internal sealed class DuckSpriteAssigner
{
    public SceneObject? m_tallHead;
    public SceneObject? m_normalHead;
    public SpriteRenderer? m_headSprite;
    public SpriteRenderer? m_bodySprite;
    public SpriteRenderer? m_wingSprite;
    public SpriteRenderer? m_backFootSprite;
    public SpriteRenderer? m_frontFootSprite;
    public SpriteRenderer?[] m_neckSprites = [];
    public bool m_bypassShinyToggle;

    private SpriteRendererBundleReceiver? m_headReciever;
    private SpriteRendererBundleReceiver? m_wingReciever;
    private SpriteRendererBundleReceiver? m_bodyReciever;
    private SpriteRendererBundleReceiver[]? m_cursedPartsReciever;
    private BundleResourceFieldScope? m_partScope;
    private int m_spriteLayer = int.MinValue;
    private readonly WorldOrder m_worldOrder = new();

    /// <summary>The order a world duck's renderers follow at their offsets, with whether they follow it.</summary>
    internal sealed class WorldOrder : SharedSortingOrder
    {
        // false before the first world order and after battle or soup orders were pushed: the
        // renderers follow it again from the next UpdateLayers
        public bool Followed;
    }

    /// <summary>The world order (the colony tick writes it straight while it is followed).</summary>
    internal WorldOrder Order => m_worldOrder;

    public SpriteRenderer? BodySprite => m_bodySprite;

    /// <summary>The sorting layer last pushed to the renderers (int.MinValue before the first).</summary>
    public int SpriteLayer => m_spriteLayer;

    /// <summary>The genome's head, wing and body with their tiers.</summary>
    public Task Init(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        return Init(dna.HeadTrait, dna.BodyTrait, dna.WingTrait, dna.HeadTier, dna.BodyTier, dna.WingTier);
    }

    /// <summary>A battle card's parts looked up by id, with the card's tiers (started, not awaited).</summary>
    public void Init(PVPDuckInfo card)
    {
        ArgumentNullException.ThrowIfNull(card);
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        if (pools == null)
            return;
        Init(pools.GetTrait(PartType.Head, card.m_headID), pools.GetTrait(PartType.Body, card.m_bodyID), pools.GetTrait(PartType.Wing, card.m_wingID),
            card.m_headTier, card.m_bodyTier, card.m_wingTier).Forget();
    }

    private Task Init(VisualTrait? head, VisualTrait? body, VisualTrait? wing, int headTier, int bodyTier, int wingTier)
    {
        DuckRarity rarity = head?.Rarity ?? DuckRarity.Common;
        SetAllPartMaterials(headTier, bodyTier, wingTier, rarity);
        TallNeckTraits? neck = head == null ? null : GameContext.Instance?.DuckPartPoolManager?.GetTallNeck(head.StringID);
        return AssignSprites(head?.SpriteResource, wing?.SpriteResource, body?.SpriteResource, neck);
    }

    /// <summary>Loads the part sprites; the parts are hidden until all have arrived.</summary>
    public async Task AssignSprites(SpriteResourceField? headResource, SpriteResourceField? wingResource, SpriteResourceField? bodyResource, TallNeckTraits? neck)
    {
        m_partScope ??= new BundleResourceFieldScope();
        m_wingReciever = Prepare(m_wingReciever, m_wingSprite);
        m_bodyReciever = Prepare(m_bodyReciever, m_bodySprite);
        m_headReciever = Prepare(m_headReciever, m_headSprite);
        if (m_cursedPartsReciever == null)
        {
            m_cursedPartsReciever = new SpriteRendererBundleReceiver[m_neckSprites.Length];
            for (int i = 0; i < m_neckSprites.Length; i++)
                m_cursedPartsReciever[i] = Prepare(null, m_neckSprites[i]);
        }
        else
        {
            FlushNeck();
        }
        m_partScope.Dispose();

        // a template without neck renderers draws a tall head on the head renderer
        bool hasTallHead = neck != null && m_neckSprites.Length > 0;
        EngineUtils.SetActiveSafe(m_tallHead, hasTallHead);
        EngineUtils.SetActiveSafe(m_normalHead, !hasTallHead);
        if (hasTallHead)
        {
            m_headReciever.FlushResource();
            int n = Math.Min(m_neckSprites.Length - 1, neck!.m_sprites.Count);
            for (int i = 0; i < n; i++)
            {
                EngineUtils.SetActiveSafe(m_neckSprites[i].OrNull()?.SceneObject, true);
                Queue(m_cursedPartsReciever[i], neck.m_sprites[i]);
            }
            Queue(m_cursedPartsReciever[n], headResource);
            EngineUtils.SetActiveSafe(m_neckSprites[n].OrNull()?.SceneObject, true);
        }
        else
        {
            Queue(m_headReciever, headResource);
            FlushNeck();
        }
        Queue(m_wingReciever, wingResource);
        Queue(m_bodyReciever, bodyResource);

        SetDuckPartVisibility(false, hasTallHead);
        await m_partScope.LoadPendingBundleResourceFields();
        SetDuckPartVisibility(true, hasTallHead);
    }

    private SpriteRendererBundleReceiver Prepare(SpriteRendererBundleReceiver? receiver, SpriteRenderer? renderer)
    {
        if (receiver != null)
        {
            receiver.FlushResource();
            return receiver;
        }
        receiver = new SpriteRendererBundleReceiver();
        receiver.SetBundleHandler(renderer.OrNull());
        return receiver;
    }

    private void Queue(SpriteRendererBundleReceiver receiver, SpriteResourceField? field)
    {
        if (field != null && m_partScope != null)
            receiver.LoadFromResourceField(m_partScope, field);
    }

    private void FlushNeck()
    {
        if (m_cursedPartsReciever == null)
            return;
        foreach (SpriteRendererBundleReceiver receiver in m_cursedPartsReciever)
            receiver.FlushResource();
    }

    /// <summary>Head, body and wing take their tier's material.</summary>
    public void SetAllPartMaterials(int headTier, int bodyTier, int wingTier)
    {
        SetPartMaterial(PartType.Head, headTier);
        SetPartMaterial(PartType.Body, bodyTier);
        SetPartMaterial(PartType.Wing, wingTier);
    }

    /// <summary>As the three-tier form, except that a Cursed head's tier material goes on the neck
    /// renderers and the head renderer keeps its own.</summary>
    public void SetAllPartMaterials(int headTier, int bodyTier, int wingTier, DuckRarity rarity)
    {
        if (rarity == DuckRarity.Cursed)
            SetPartMaterial(rarity, headTier);
        else
            SetPartMaterial(PartType.Head, headTier);
        SetPartMaterial(PartType.Body, bodyTier);
        SetPartMaterial(PartType.Wing, wingTier);
    }

    public void SetPartMaterial(PartType part, int tier)
    {
        SpriteRenderer? renderer = part switch
        {
            PartType.Head => m_headSprite,
            PartType.Body => m_bodySprite,
            PartType.Wing => m_wingSprite,
            _ => null,
        };
        if (renderer.IsAlive() && MaterialMapper is PartTierMaterialMapper mapper)
            renderer.SharedMaterial = mapper.GetMaterial(tier, PartTierMaterialMapper.MaterialType.Sprite, m_bypassShinyToggle);
    }

    /// <summary>Only for Cursed: the tier's material on every neck renderer.</summary>
    public void SetPartMaterial(DuckRarity rarity, int tier)
    {
        if (rarity != DuckRarity.Cursed || MaterialMapper is not PartTierMaterialMapper mapper)
            return;
        Material? material = mapper.GetMaterial(tier, PartTierMaterialMapper.MaterialType.Sprite, m_bypassShinyToggle);
        foreach (SpriteRenderer? neck in m_neckSprites)
        {
            if (neck.IsAlive())
                neck.SharedMaterial = material;
        }
    }

    private static PartTierMaterialMapper? MaterialMapper => GameContext.Instance?.ToyManager.OrNull()?.PartTierMaterials;

    /// <summary>A world duck's orders from <paramref name="start"/>: feet, body, head, neck chain, wing on top.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void UpdateLayers(int start)
    {
        // the renderers follow one shared order at their offsets: a walking duck's new orders are
        // one write, read by the draw that visits the renderers anyway (a duck standing still
        // writes the same value again)
        if (!m_worldOrder.Followed)
            FollowWorldOrder();
        m_worldOrder.Value = start;
    }

    private void FollowWorldOrder()
    {
        m_worldOrder.Followed = true;
        Follow(m_backFootSprite, 0);
        Follow(m_frontFootSprite, 1);
        Follow(m_bodySprite, 2);
        Follow(m_headSprite, 3);
        for (int i = 0; i < m_neckSprites.Length; i++)
            Follow(m_neckSprites[i], 3 + i);
        Follow(m_wingSprite, 10);
    }

    private void Follow(SpriteRenderer? renderer, int offset)
    {
        if (renderer.IsAlive())
            renderer.FollowSortingOrder(m_worldOrder, offset);
    }

    /// <summary>The battle duck's orders: feet one below, everything else at <paramref name="start"/>.</summary>
    public void SetLayerOrder(int start)
    {
        m_worldOrder.Followed = false;
        SetOrder(m_backFootSprite, start - 1);
        SetOrder(m_frontFootSprite, start - 1);
        SetOrder(m_bodySprite, start);
        SetOrder(m_headSprite, start);
        foreach (SpriteRenderer? neck in m_neckSprites)
            SetOrder(neck, start);
        SetOrder(m_wingSprite, start);
    }

    /// <summary>Orders while swimming in the soup: the head and the neck renderer named "Head" above the rest.</summary>
    public void SetSoupLayerOrder(int start)
    {
        m_worldOrder.Followed = false;
        SetOrder(m_backFootSprite, start);
        SetOrder(m_frontFootSprite, start);
        SetOrder(m_bodySprite, start);
        SetOrder(m_headSprite, start + 3);
        foreach (SpriteRenderer? neck in m_neckSprites)
        {
            if (neck.IsAlive())
                SetOrder(neck, string.Equals(neck.SceneObject.Name, "Head", StringComparison.Ordinal) ? start + 4 : start + 2);
        }
        SetOrder(m_wingSprite, start);
    }

    /// <summary>Puts every renderer on that sorting layer; nothing is pushed when it is the layer already set.</summary>
    public void SetSpriteLayer(int layerId)
    {
        if (layerId == m_spriteLayer)
            return;
        m_spriteLayer = layerId;
        foreach (SpriteRenderer renderer in AllRenderers())
            renderer.SortingLayerID = layerId;
    }

    public void UpdateMaskingInfo(SpriteMaskInteraction interaction)
    {
        foreach (SpriteRenderer renderer in AllRenderers())
            renderer.MaskInteraction = interaction;
    }

    public void SetDuckPartVisibility(bool visible, bool tallHead)
    {
        EngineUtils.SetActiveSafe(m_tallHead, visible && tallHead);
        EngineUtils.SetActiveSafe(m_normalHead, visible && !tallHead);
        EngineUtils.SetActiveSafe(m_bodySprite.OrNull()?.SceneObject, visible);
        EngineUtils.SetActiveSafe(m_wingSprite.OrNull()?.SceneObject, visible);
        SetFeetEnabled(visible);
    }

    public void SetFeetEnabled(bool enabled)
    {
        EngineUtils.SetActiveSafe(m_backFootSprite.OrNull()?.SceneObject, enabled);
        EngineUtils.SetActiveSafe(m_frontFootSprite.OrNull()?.SceneObject, enabled);
    }

    /// <summary>Releases the loaded part sprites (also when the duck is destroyed).</summary>
    public void Disable()
    {
        m_partScope?.Dispose();
        m_partScope = null;
    }

    private static void SetOrder(SpriteRenderer? renderer, int order)
    {
        if (renderer.IsAlive())
            renderer.SortingOrder = order;
    }

    private IEnumerable<SpriteRenderer> AllRenderers()
    {
        foreach (SpriteRenderer? r in new[] { m_headSprite, m_bodySprite, m_wingSprite, m_backFootSprite, m_frontFootSprite })
        {
            if (r.IsAlive())
                yield return r;
        }
        foreach (SpriteRenderer? r in m_neckSprites)
        {
            if (r.IsAlive())
                yield return r;
        }
    }
}
