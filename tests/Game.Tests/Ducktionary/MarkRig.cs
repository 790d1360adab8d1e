using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Audio;
using KIV;
using Tarnwick.AssetBundles;

namespace Game.Tests.Ducktionary;

/// <summary>
/// A headless run with the audio front, a part catalogue whose sprites are all held already, two
/// sets (red: red_a = h_common b_common w_common, red_b = h_rare b_rare w_rare; blue: blue_a =
/// h_zero b_epic w_epic, blue_b = h_tall b_plain w_plain, h_tall drawn with a tall neck), the
/// book, the set tiers (last tier 3), the main game manager with three interface tier materials
/// and the marked-name material, the duck registry, the area records and the marked ducks.
/// The area records are process-wide, so these tests run in the world's collection.
/// </summary>
internal sealed class MarkRig : IDisposable
{
    private int m_nextId = 1;

    public MarkRig()
    {
        Front = new FrontRig();
        ProfileStore.For(Host).Store = Game.Tests.Profile.ProfileRig.NewMemoryStore();
        Pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        var legacy = new VisualtraitLegacyIDDataBase();
        Pools.m_headPool = new VisualTraitPool(PartType.Head,
            [P("h_common", DuckRarity.Common), P("h_rare", DuckRarity.Rare), P("h_zero", DuckRarity.Common), P("h_tall", DuckRarity.Rare), P("h_cursed", DuckRarity.Cursed)], legacy);
        Pools.m_bodyPool = new VisualTraitPool(PartType.Body, [P("b_common", DuckRarity.Common), P("b_rare", DuckRarity.Rare), P("b_epic", DuckRarity.Epic), P("b_plain", DuckRarity.Common)], legacy);
        Pools.m_wingPool = new VisualTraitPool(PartType.Wing, [P("w_common", DuckRarity.Common), P("w_rare", DuckRarity.Rare), P("w_epic", DuckRarity.Epic), P("w_plain", DuckRarity.Common)], legacy);
        Neck = new TallNeckTraits { m_headId = "h_tall" };
        Pools.m_tallNecks = [Neck];
        Context.DuckPartPoolManager = Pools;

        Sets = new DuckSetDatabase();
        Red = AddSet("red", ("red_a", "h_common", "b_common", "w_common"), ("red_b", "h_rare", "b_rare", "w_rare"));
        Blue = AddSet("blue", ("blue_a", "h_zero", "b_epic", "w_epic"), ("blue_b", "h_tall", "b_plain", "w_plain"));
        Book = new CollectionManager(Sets) { IsUsingGrimoireProgression = false };
        Context.CollectionManager = Book;
        Tiers = new SetTierManager(Sets) { MaxTier = 3 };
        Context.SetTierManager = Tiers;

        Toy = new SceneObject("Toy").Add<ToyManager>();
        Toy.PartTierMaterials = new PartTierMaterialMapper();
        foreach (Material m in TierMaterials)
            Toy.PartTierMaterials.m_material.Add(new PartTierMaterialMapper.MaterialData { UI = m, Sprite = m });
        Toy.PartNameMaterials = new PartNameMaterialMapper();
        Toy.PartNameMaterials.m_material.Add(new PartNameMaterialMapper.NameMaterialData { NameTypeMaterial = PartNameMaterialMapper.NameTypeMaterial.Grimark, UI = MarkedName });

        Ducks = new SceneObject("Ducks").Add<DuckManager>();
        Records = AreaDataController.Instance;
        Records.Init();
        Marks = new SceneObject("Marks").Add<GrimarkDuckManager>();
        Marks.OnMarkDuckListUpdated += () => MarkEvents++;
    }

    public FrontRig Front { get; }
    public EngineHost Host => Front.Host;
    public GameContext Context => Front.Context;
    public DuckPartPoolManager Pools { get; }
    public TallNeckTraits Neck { get; }
    public DuckSetDatabase Sets { get; }
    public DuckSetDatabase.DuckSet Red { get; }
    public DuckSetDatabase.DuckSet Blue { get; }
    public CollectionManager Book { get; }
    public SetTierManager Tiers { get; }
    public ToyManager Toy { get; }
    public DuckManager Ducks { get; }
    public AreaDataController Records { get; }
    public GrimarkDuckManager Marks { get; }
    public int MarkEvents { get; set; }

    public Material[] TierMaterials { get; } = [new(Shader.DefaultSprite) { Name = "tier0" }, new(Shader.DefaultSprite) { Name = "tier1" }, new(Shader.DefaultSprite) { Name = "tier2" }];

    public Material MarkedName { get; } = new(Shader.DefaultSprite) { Name = "marked name" };

    public DuckSetDatabase.FullDuckDefinition Def(string id) => Sets.GetDuckDefinitionByID(id)!;

    /// <summary>The marks as "id@tier" in listing order.</summary>
    public string Listed() => string.Join(" ", Marks.GrimarkDucksList.Select(m => m.DuckDefinition.Id + "@" + m.Tier));

    public VisualTrait Part(PartType type, string id) => Pools.GetTrait(type, id)!;

    /// <summary>A live duck with those parts and tiers (not yet in any area).</summary>
    public DuckV2 Duck(string head, string body, string wing, int ht = 0, int bt = 0, int wt = 0)
    {
        var dna = new DuckDNA(Part(PartType.Head, head), Part(PartType.Body, body), Part(PartType.Wing, wing), (ht, bt, wt));
        int id = m_nextId++;
        dna.SetDuckIndex(id);
        DuckV2 duck = new SceneObject("Duck " + id).Add<DuckV2>();
        duck.DNA = dna;
        return duck;
    }

    /// <summary>A duck of the main area.</summary>
    public DuckV2 Main(string head, string body, string wing, int ht = 0, int bt = 0, int wt = 0)
    {
        DuckV2 duck = Duck(head, body, wing, ht, bt, wt);
        Ducks.DuckList.Add(duck);
        return duck;
    }

    /// <summary>A duck kept only as a storage record (its object is destroyed).</summary>
    public void Stored(string head, string body, string wing, int ht = 0, int bt = 0, int wt = 0)
    {
        DuckV2 duck = Duck(head, body, wing, ht, bt, wt);
        Records.AddDuckToArea(AreaTags.StorageArea, duck, 0);
        SceneObject.DestroyNow(duck.SceneObject);
    }

    /// <summary>Finishes the collection book's button tutorial (stickers show from then on).</summary>
    public void FinishBookTutorial() => ProfileStore.SetInt(ProfileStore.For(Host).Store, KIVAchievementManager.TutorialStatePrefix + RewardBadgeIcon.GrimoireTutorial, 1);

    /// <summary>The achievement manager of the run, made on first use.</summary>
    public KIVAchievementManager Achievements => KIVAchievementManager.Exists ? KIVAchievementManager.Instance : new SceneObject("Achievements").Add<KIVAchievementManager>();

    /// <summary>A field another holder is still loading: its load ends when the entry gets its sprite.</summary>
    public static SpriteResourceField Pending(string asset, out AssetReference<Sprite> entry)
    {
        var field = new SpriteResourceField("slow", asset);
        entry = new AssetReference<Sprite> { ReferenceCount = 1 };
        BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] = entry;
        return field;
    }

    public static int Holders(SpriteResourceField field) => BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()].ReferenceCount;

    /// <summary>The sprite held for a part's (or any) field.</summary>
    public static Sprite? Held(SpriteResourceField field) => BundleResourceField<Sprite>.s_sharedReferences.TryGetValue(field.GetSharedReferenceKey(), out AssetReference<Sprite>? e) ? e.Resource : null;

    /// <summary>A field whose sprite is already held (one holder besides the loads).</summary>
    public static SpriteResourceField Hold(string asset)
    {
        var field = new SpriteResourceField("duckparts", asset);
        Sprite sprite = Sprite.Create(new Texture2D(4, 4), name: asset);
        BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] = new AssetReference<Sprite> { ReferenceCount = 1, Resource = sprite };
        return field;
    }

    private static VisualTrait P(string id, DuckRarity rarity) => new() { m_stringID = id, m_rarity = rarity, m_traitSpriteResource = Hold(id) };

    private DuckSetDatabase.DuckSet AddSet(string id, params (string duck, string head, string body, string wing)[] ducks)
    {
        var set = new DuckSetDatabase.DuckSet { Id = id };
        foreach ((string duck, string head, string body, string wing) in ducks)
            set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = duck, Name = duck + ".name", HeadPartId = head, BodyPartId = body, WingPartId = wing });
        Sets.Sets.Add(set);
        return set;
    }

    public void Dispose() => Front.Dispose();
}
