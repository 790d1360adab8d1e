using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A duck drawn in the interface from its three parts: wing, body and a normal head, or a tall head
/// drawn as a chain of neck pieces with the head in the slot after the last piece. It is given a
/// colony duck, a genome, three part ids, a full duck of a set at a tier, a battle card or three
/// part records; loads the part sprites (the parts stay hidden until all have arrived), puts each
/// part's set-tier material on, shows a placeholder while there is no duck, an orbit while the
/// duck is one of the player's marked ducks, and answers a tap with its animation and a quack.
/// </summary>
internal sealed class UIDuckImage : Component
{
    public const string TapTrigger = "Tap";
    public const string TapRandomParameter = "TapRandom";

    // authored on the portrait's template
    public Image? m_wingImage;
    public Image? m_bodyImage;
    public Image? m_headImage;
    public SceneObject? m_tallHead;
    public SceneObject? m_normalHead;
    public SceneObject? m_unknown;
    public SceneObject?[] m_knownParents = [];
    public Image?[] m_neckSprites = [];
    public Image?[] m_feetsies = [];
    public Animator? m_animator;
    public bool m_bypassShinyToggle;
    public SceneObject? m_grimarkOrbit;

    // at run time
    private DuckDNA? m_dna;
    private string m_headPartId = string.Empty;
    private string m_bodyPartId = string.Empty;
    private string m_wingPartId = string.Empty;
    private int m_grimoireQuack = -1;
    private int m_grimoirePitch = -1;
    private bool m_grimoirePlayQuack;
    private ImageBundleReceiver? m_headReciever;
    private ImageBundleReceiver? m_wingReciever;
    private ImageBundleReceiver? m_bodyReciever;
    private ImageBundleReceiver[]? m_cursedPartsReciever;
    private BundleResourceFieldScope? m_partScope;
    private GrimarkDuckManager? m_marks;

    // every part load takes the next number; a load that is no longer the latest when its sprites arrive shows nothing
    private int m_loadGeneration;

    /// <summary>Raised on every tap.</summary>
    public event Action? OnTapped;

    public DuckDNA? DNA => m_dna;

    public string HeadPartId => m_headPartId;

    public string BodyPartId => m_bodyPartId;

    public string WingPartId => m_wingPartId;

    /// <summary>The quack type and pitch of the collection-book quack, and whether a tap plays it.</summary>
    public (int Type, int Pitch, bool Play) GrimoireQuack => (m_grimoireQuack, m_grimoirePitch, m_grimoirePlayQuack);

    /// <summary>Whether a sprite scope holds sprites for the duck shown (none after a disable).</summary>
    internal bool HoldsSprites => m_partScope != null;

    private GameContext? Context => GameContext.For(Host);

    protected override void OnEnable()
    {
        m_marks = Context?.GrimarDucksManager;
        if (m_marks != null)
            m_marks.OnMarkDuckListUpdated += UpdateGrimark;
    }

    protected override void OnDisable()
    {
        m_partScope?.Dispose();
        m_partScope = null;
        if (m_marks != null)
            m_marks.OnMarkDuckListUpdated -= UpdateGrimark;
        m_marks = null;
    }

    // ---- the forms ----

    /// <summary>The genome form with the duck's genome, or with none when there is no duck.</summary>
    public void Initialize(DuckV2? duck) => Initialize(duck.OrNull()?.DNA);

    /// <summary>
    /// None shows the placeholder and hides the known-duck objects, leaving everything else as it
    /// was. A genome starts the part load, puts the genome's tiers on (a Cursed head's on the neck)
    /// and re-evaluates the orbit with the genome's average tier.
    /// </summary>
    public void Initialize(DuckDNA? duck)
    {
        if (duck == null)
        {
            if (m_unknown != null)
                EngineUtils.SetActiveSafe(m_unknown, true);
            EngineUtils.SetActiveSafe(m_knownParents, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_unknown, false);
        EngineUtils.SetActiveSafe(m_knownParents, true);
        Initialize(duck.HeadTrait, duck.BodyTrait, duck.WingTrait).Forget();
        SetAllDuckPartMaterial(duck.HeadTier, duck.BodyTier, duck.WingTier, duck.HeadTrait?.Rarity ?? DuckRarity.Common);
        m_dna = duck;
        StoreIds(duck.HeadTrait, duck.BodyTrait, duck.WingTrait);
        UpdateGrimark();
    }

    /// <summary>Three part ids with the collection-book quack; the caller sets the materials.</summary>
    public void Initialize(string headId, string bodyId, string wingId, int grimoireQuack, int grimoirePitch, bool grimoirePlayQuack)
    {
        m_grimoireQuack = grimoireQuack;
        m_grimoirePitch = grimoirePitch;
        m_grimoirePlayQuack = grimoirePlayQuack;
        ShowParts(headId, bodyId, wingId);
    }

    /// <summary>A full duck of a set: every part takes the material of <paramref name="setTier"/>.</summary>
    public void Initialize(DuckSetDatabase.FullDuckDefinition grimoirDuckDefinition, int setTier)
    {
        ArgumentNullException.ThrowIfNull(grimoirDuckDefinition);
        SetAllDuckPartMaterial(setTier, setTier, setTier);
        ShowParts(grimoirDuckDefinition.HeadPartId, grimoirDuckDefinition.BodyPartId, grimoirDuckDefinition.WingPartId);
    }

    /// <summary>A battle card: the card's part ids and tiers.</summary>
    public void Initialize(PVPDuckInfo duckInfo)
    {
        ArgumentNullException.ThrowIfNull(duckInfo);
        VisualTrait? head = Trait(PartType.Head, duckInfo.m_headID);
        SetAllDuckPartMaterial(duckInfo.m_headTier, duckInfo.m_bodyTier, duckInfo.m_wingTier, head?.Rarity ?? DuckRarity.Common);
        ShowParts(duckInfo.m_headID, duckInfo.m_bodyID, duckInfo.m_wingID);
    }

    private void ShowParts(string headId, string bodyId, string wingId)
    {
        VisualTrait? head = Trait(PartType.Head, headId), body = Trait(PartType.Body, bodyId), wing = Trait(PartType.Wing, wingId);
        Initialize(head, body, wing).Forget();
        StoreIds(head, body, wing);
        UpdateGrimark();
    }

    /// <summary>The part of that id; an id the pool does not know (other players' cards, stored ids)
    /// gives the pool's default part, with a warning, so the portrait still draws a whole duck.</summary>
    private VisualTrait? Trait(PartType type, string? id)
    {
        if (Context?.DuckPartPoolManager is not DuckPartPoolManager pools)
            return null;
        VisualTraitPool pool = pools.GetPoolForType(type);
        if (pool.GetTrait(id) is VisualTrait known)
            return known;
        VisualTrait? fallback = pool.GetDefault();
        Log.Warning(LogID.KIV_UI, "The duck portrait was given the {0} id \"{1}\", which no part has; it shows \"{2}\" instead", type, id ?? "", fallback?.StringID ?? "");
        return fallback;
    }

    private void StoreIds(VisualTrait? head, VisualTrait? body, VisualTrait? wing)
    {
        m_headPartId = head?.StringID ?? string.Empty;
        m_bodyPartId = body?.StringID ?? string.Empty;
        m_wingPartId = wing?.StringID ?? string.Empty;
    }

    /// <summary>
    /// The part load: flushes the receivers, releases the previous duck's sprites, hides the parts,
    /// queues the head (or the neck pieces with the head after them), wing and body, and shows the
    /// parts once every sprite has arrived. A load that a newer one replaced, or that ends after the
    /// portrait was disabled, ends there: it shows nothing, stores no ids and leaves the orbit alone.
    /// </summary>
    public async Task Initialize(VisualTrait? head, VisualTrait? body, VisualTrait? wing)
    {
        int generation = ++m_loadGeneration;
        BundleResourceFieldScope scope = SetupAssetBundleRecievers();
        scope.Dispose();
        m_dna = null;

        if (m_animator.IsAlive() && m_animator.SceneObject.ActiveInHierarchy)
            m_animator.Update(2f * GeneticsRun.For(Host).Random.Value);

        TallNeckTraits? neck = head == null ? null : Context?.DuckPartPoolManager?.GetTallNeck(head.StringID);
        bool tall = neck != null && m_neckSprites.Length > 0;
        EngineUtils.SetActiveSafe(m_tallHead, tall);
        EngineUtils.SetActiveSafe(m_normalHead, !tall);
        if (tall)
        {
            m_headReciever!.FlushResource();
            int n = Math.Min(m_neckSprites.Length - 1, neck!.m_sprites.Count);
            for (int i = 0; i < n; i++)
            {
                EngineUtils.SetActiveSafe(m_neckSprites[i].OrNull()?.SceneObject, true);
                Queue(scope, m_cursedPartsReciever![i], neck.m_sprites[i]);
            }
            Queue(scope, m_cursedPartsReciever![n], head?.SpriteResource);
            EngineUtils.SetActiveSafe(m_neckSprites[n].OrNull()?.SceneObject, true);
            // an interface image without a sprite draws a plain block: the slots past the head hide
            for (int i = n + 1; i < m_neckSprites.Length; i++)
                EngineUtils.SetActiveSafe(m_neckSprites[i].OrNull()?.SceneObject, false);
        }
        else
        {
            Queue(scope, m_headReciever!, head?.SpriteResource);
            foreach (ImageBundleReceiver receiver in m_cursedPartsReciever!)
                receiver.FlushResource();
        }
        Queue(scope, m_wingReciever!, wing?.SpriteResource);
        Queue(scope, m_bodyReciever!, body?.SpriteResource);

        SetPartsVisible(false, tall);
        await scope.LoadPendingBundleResourceFields();
        if (generation != m_loadGeneration || !IsActiveAndEnabled)
            return;
        SetPartsVisible(true, tall);
        StoreIds(head, body, wing);
        UpdateGrimark();
    }

    private BundleResourceFieldScope SetupAssetBundleRecievers()
    {
        m_partScope ??= new BundleResourceFieldScope();
        m_wingReciever = Prepare(m_wingReciever, m_wingImage);
        m_bodyReciever = Prepare(m_bodyReciever, m_bodyImage);
        m_headReciever = Prepare(m_headReciever, m_headImage);
        if (m_cursedPartsReciever == null)
        {
            m_cursedPartsReciever = new ImageBundleReceiver[m_neckSprites.Length];
            for (int i = 0; i < m_neckSprites.Length; i++)
                m_cursedPartsReciever[i] = Prepare(null, m_neckSprites[i]);
        }
        else
        {
            foreach (ImageBundleReceiver receiver in m_cursedPartsReciever)
                receiver.FlushResource();
        }
        return m_partScope;
    }

    private static ImageBundleReceiver Prepare(ImageBundleReceiver? receiver, Image? image)
    {
        if (receiver != null)
        {
            receiver.FlushResource();
            return receiver;
        }
        receiver = new ImageBundleReceiver();
        receiver.SetBundleHandler(image.OrNull());
        return receiver;
    }

    private static void Queue(BundleResourceFieldScope scope, ImageBundleReceiver receiver, SpriteResourceField? field)
    {
        if (field != null && field.IsValid())
            receiver.LoadFromResourceField(scope, field);
    }

    private void SetPartsVisible(bool visible, bool tall)
    {
        EngineUtils.SetActiveSafe(m_tallHead, visible && tall);
        EngineUtils.SetActiveSafe(m_normalHead, visible && !tall);
        EngineUtils.SetActiveSafe(m_wingImage.OrNull()?.SceneObject, visible);
        EngineUtils.SetActiveSafe(m_bodyImage.OrNull()?.SceneObject, visible);
        EngineUtils.SetActiveSafe(m_feetsies, visible);
    }

    // ---- materials and colour ----

    /// <summary>As <see cref="SetAllDuckPartMaterial(int, int, int, DuckRarity)"/>; callers pass rarity -1 for no Cursed handling.</summary>
    public void InitializeTiers(int headTier, int bodyTier, int wingTier, DuckRarity rarity) => SetAllDuckPartMaterial(headTier, bodyTier, wingTier, rarity);

    public void SetAllDuckPartMaterial(int headTier, int bodyTier, int wingTier)
    {
        SetPartMaterial(PartType.Head, headTier);
        SetPartMaterial(PartType.Body, bodyTier);
        SetPartMaterial(PartType.Wing, wingTier);
    }

    /// <summary>A Cursed head's tier goes on the neck slots (the head image keeps its material); any other on the head image.</summary>
    public void SetAllDuckPartMaterial(int headTier, int bodyTier, int wingTier, DuckRarity rarity)
    {
        if (rarity == DuckRarity.Cursed)
            SetPartMaterial(rarity, headTier);
        else
            SetPartMaterial(PartType.Head, headTier);
        SetPartMaterial(PartType.Body, bodyTier);
        SetPartMaterial(PartType.Wing, wingTier);
    }

    /// <summary>The tiers last given to the head, body and wing (their materials follow when the tier materials are loaded).</summary>
    public (int Head, int Body, int Wing) PartTiers { get; private set; }

    public void SetPartMaterial(PartType part, int tier)
    {
        PartTiers = part switch
        {
            PartType.Head => PartTiers with { Head = tier },
            PartType.Body => PartTiers with { Body = tier },
            PartType.Wing => PartTiers with { Wing = tier },
            _ => PartTiers,
        };
        Image? image = part switch
        {
            PartType.Head => m_headImage,
            PartType.Body => m_bodyImage,
            PartType.Wing => m_wingImage,
            _ => null,
        };
        if (image.IsAlive() && Mapper is PartTierMaterialMapper mapper)
            image.Material = mapper.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, m_bypassShinyToggle)!;
    }

    /// <summary>Only for Cursed: the tier's material on every neck slot.</summary>
    public void SetPartMaterial(DuckRarity rarity, int tier)
    {
        if (rarity != DuckRarity.Cursed || Mapper is not PartTierMaterialMapper mapper)
            return;
        Material? material = mapper.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, m_bypassShinyToggle);
        foreach (Image? neck in m_neckSprites)
        {
            if (neck.IsAlive())
                neck.Material = material!;
        }
    }

    private PartTierMaterialMapper? Mapper => Context?.ToyManager.OrNull()?.PartTierMaterials;

    /// <summary>Tints the head, wing and body, every neck slot and the feet.</summary>
    public void ApplyColor(Color tint)
    {
        foreach (Image? image in new[] { m_headImage, m_wingImage, m_bodyImage })
        {
            if (image.IsAlive())
                image.Color = tint;
        }
        foreach (Image? image in m_neckSprites)
        {
            if (image.IsAlive())
                image.Color = tint;
        }
        foreach (Image? image in m_feetsies)
        {
            if (image.IsAlive())
                image.Color = tint;
        }
    }

    public void SetAnimationState(bool isOn)
    {
        if (m_animator.IsAlive())
            m_animator.Enabled = isOn;
    }

    // ---- orbit and tap ----

    /// <summary>
    /// Shows the orbit exactly when the parts shown form a full duck that is marked at the
    /// genome's average tier (with a genome) or at its set's current tier.
    /// </summary>
    public void UpdateGrimark()
    {
        GameContext? context = Context;
        DuckSetDatabase.FullDuckDefinition? def = context?.CollectionManager?.GetDuckSetInfo(m_headPartId, m_bodyPartId, m_wingPartId).fullDuck;
        if (def == null)
        {
            EngineUtils.SetActiveSafe(m_grimarkOrbit, false);
            return;
        }
        int tier;
        if (m_dna != null)
            tier = m_dna.GetAverageTierForDuck();
        else
        {
            DuckSetDatabase.DuckSet? set = context!.CollectionManager!.DuckSetDatabase.GetDuckSetWithDefinition(def);
            tier = set == null ? 0 : context.SetTierManager?.GetSetTier(set.Id) ?? 0;
        }
        EngineUtils.SetActiveSafe(m_grimarkOrbit, context!.GrimarDucksManager?.IsDuckMarked(def, tier) ?? false);
    }

    /// <summary>Raises <see cref="OnTapped"/>; with an animator, plays the tap and the duck's quack (or the book's, when asked for).</summary>
    public void OnTap()
    {
        OnTapped?.Invoke();
        if (!m_animator.IsAlive())
            return;
        m_animator.SetFloat(TapRandomParameter, GeneticsRun.For(Host).Random.Value);
        m_animator.SetTrigger(TapTrigger);
        AudioManager? audio = Context?.AudioManager.OrNull();
        if (m_dna != null)
            audio?.PlayQuack(m_dna);
        else if (m_grimoirePlayQuack)
            audio?.PlayGrimoirQuack(m_grimoireQuack, m_grimoirePitch, false);
    }
}
