/*
 * Builds the world that collection tests share: part pools, set and unique-part databases, the
 * book and its neighbouring managers. The managers are assigned to a GameContext, and FakeCheevos
 * finds the book again through GameContext.Instance. The constructor also subscribes to analytics
 * and badge updates, so a test acts on the book and then reads Progress, BadgeEvents or
 * Cheevos.Calls. Short names such as P1 are turned into parts, ducks and definitions by the
 * helpers. Disposing the rig disposes its log rig.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Collection;

/// <summary>
/// A headless run with a small part catalogue, three sets (pond: P1 P2, reed: R1 R2, storm: S1;
/// full duck Xn is made of hn, bn, wn), unique parts h6/b6/w6 and the cursed head hc, the book,
/// the set tiers (last tier 3), the set-lock values, a cloud save manager, and a record of the
/// "Progress" events and achievements.
/// </summary>
internal sealed class BookRig : IDisposable
{
    public BookRig(bool progression = true)
    {
        Log = new LogRig();
        Context = new SceneObject("Registry").Add<GameContext>();
        var legacy = new VisualtraitLegacyIDDataBase();
        // Only h1 and b1 get a legacy entry, with the same numbers, 101 and 201, that Parts gives
        // them as index below. No wing has one.
        legacy.m_IDList.Add(new VisualtraitLegacyIDDataBase.VisTraitID { m_legacyID = "h1", m_id = 101 });
        legacy.m_IDList.Add(new VisualtraitLegacyIDDataBase.VisTraitID { m_legacyID = "b1", m_id = 201 });
        Pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        Pools.m_headPool = new VisualTraitPool(PartType.Head, [.. Parts("h", 101), P("hc", -1, DuckRarity.Cursed)], legacy);
        Pools.m_bodyPool = new VisualTraitPool(PartType.Body, Parts("b", 201), legacy);
        Pools.m_wingPool = new VisualTraitPool(PartType.Wing, Parts("w", -1), legacy);
        Context.DuckPartPoolManager = Pools;

        Sets = new DuckSetDatabase();
        AddSet("pond", "P1", "P2");
        AddSet("reed", "R1", "R2");
        AddSet("storm", "S1");
        Unique = new UniquePartIdentifierDatabase();
        // hc is listed here as well, so it is both cursed and unique, while h6 is unique only.
        Unique.m_allUniqueDuckParts.Add(new UniquePartIdentifierDatabase.UniqueParts { DuckPartType = PartType.Head, TraitList = ["h6", "hc"] });
        Unique.m_allUniqueDuckParts.Add(new UniquePartIdentifierDatabase.UniqueParts { DuckPartType = PartType.Body, TraitList = ["b6"] });
        Unique.m_allUniqueDuckParts.Add(new UniquePartIdentifierDatabase.UniqueParts { DuckPartType = PartType.Wing, TraitList = ["w6"] });

        // Cheevos can be passed here because property initialisers run before the constructor's
        // body.
        Book = new CollectionManager(Sets) { IsUsingGrimoireProgression = progression, UniquePartIdentifierDatabase = Unique, Achievements = Cheevos };
        // The property is read each time the book asks, so a test can switch StartingSetsLimited
        // after the rig is built. Any other flag reads as off.
        Book.FeatureFlags = flag => flag == FeatureFlag.STARTING_SETS_LIMITATION_2 && StartingSetsLimited;
        Context.CollectionManager = Book;
        Tiers = new SetTierManager(Sets) { MaxTier = 3 };
        Context.SetTierManager = Tiers;
        Remote = new SceneObject("Set lock").Add<MutationRemoteConfig>();
        Remote.SetUnlockDuckCount = 100;
        Context.MutationRemoteConfig = Remote;
        Cloud = new SceneObject("Cloud").Add<KIVCloudSaveManager>();
        Context.CloudSaveManager = Cloud;
        // Keeps only "Progress" events, each as one line with type, subject, subject type and
        // subject id in that order, so a test can compare plain text.
        Analytics.For(Log.Host).EventSent += e =>
        {
            if (e.Name == "Progress")
                Progress.Add(string.Join(" ", e.Attributes["Type"], e.Attributes["Subject"], e.Attributes["SubjectType"], e.Attributes["SubjectID"]));
        };
        Book.OnBadgeListUpdated += () => BadgeEvents++;
    }

    public LogRig Log { get; }
    public GameContext Context { get; }
    public DuckPartPoolManager Pools { get; }
    public DuckSetDatabase Sets { get; }
    public UniquePartIdentifierDatabase Unique { get; }
    public CollectionManager Book { get; }
    public SetTierManager Tiers { get; }
    public MutationRemoteConfig Remote { get; }
    public KIVCloudSaveManager Cloud { get; }
    public FakeCheevos Cheevos { get; } = new();
    public List<string> Progress { get; } = [];
    /// <summary>
    /// Can be set, so a test can return it to 0 after its preparations and count only what follows.
    /// </summary>
    public int BadgeEvents { get; set; }
    public bool StartingSetsLimited { get; set; }

    /// <summary>
    /// Makes parts 1 to 6 of a slot. Only part 1 takes firstIndex and the rest get -1; parts 1 and
    /// 2 are common and the others rare. Parts("h", 101) gives h1 with index 101 and h3 with -1,
    /// rare. A negative firstIndex leaves all six at -1.
    /// </summary>
    private static List<VisualTrait> Parts(string slot, int firstIndex)
        => Enumerable.Range(1, 6).Select(i => P(slot + i, firstIndex < 0 || i > 1 ? -1 : firstIndex, i <= 2 ? DuckRarity.Common : DuckRarity.Rare)).ToList();

    private static VisualTrait P(string id, int index, DuckRarity rarity) => new() { m_stringID = id, m_indexID = index, m_rarity = rarity };

    /// <summary>
    /// One number names all three parts of a full duck: R1 is 3, so it is made of h3, b3 and w3. No
    /// two ducks share a part, and number 6 belongs to no set, which leaves it for the unique
    /// parts.
    /// </summary>
    private void AddSet(string id, params string[] ducks)
    {
        var set = new DuckSetDatabase.DuckSet { Id = id };
        foreach (string duck in ducks)
        {
            string n = N(duck);
            set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = duck, HeadPartId = "h" + n, BodyPartId = "b" + n, WingPartId = "w" + n });
        }
        Sets.Sets.Add(set);
    }

    /// <summary>The full duck's number in the rig: P1 1, P2 2, R1 3, R2 4, S1 5.</summary>
    public static string N(string duck) => duck switch { "P1" => "1", "P2" => "2", "R1" => "3", "R2" => "4", "S1" => "5", _ => throw new ArgumentException(duck) };

    /// <summary>
    /// The tiers go in the order head, body, wing, matching the traits before them. A head has to
    /// be named from the head pool, and likewise for the other slots.
    /// </summary>
    public DuckDNA Dna(string head, string body, string wing, int ht = 0, int bt = 0, int wt = 0)
        => new(Pools.HeadPool.GetTrait(head), Pools.BodyPool.GetTrait(body), Pools.WingPool.GetTrait(wing), (ht, bt, wt));

    /// <summary>A colony duck whose genome is exactly the full duck, at a tier for all three parts.</summary>
    public DuckV2 FullDuck(string duck, int tier = 0) => Duck(Dna("h" + N(duck), "b" + N(duck), "w" + N(duck), tier, tier, tier));

    /// <summary>
    /// Makes the component directly instead of spawning it through a DuckManager, so this method
    /// adds the duck to no colony list.
    /// </summary>
    public DuckV2 Duck(DuckDNA dna)
    {
        DuckV2 duck = new SceneObject("Duck").Add<DuckV2>();
        duck.DNA = dna;
        return duck;
    }

    public DuckV2 Duck(string head, string body, string wing, int ht = 0, int bt = 0, int wt = 0) => Duck(Dna(head, body, wing, ht, bt, wt));

    /// <summary>
    /// The ! checks nothing at run time, so the id has to be one added in the constructor; the same
    /// holds for Def.
    /// </summary>
    public DuckSetDatabase.DuckSet Set(string id) => Sets.GetSetById(id)!;

    public DuckSetDatabase.FullDuckDefinition Def(string id) => Sets.GetDuckDefinitionByID(id)!;

    public void Dispose() => Log.Dispose();
}

/// <summary>Records what the book tells the achievements, with the tier mask bit of the duck at the time.</summary>
internal sealed class FakeCheevos : ICollectionAchievements
{
    public List<string> Calls { get; } = [];

    public void AddPartCheevo(string partId, PartType partType) => Calls.Add("part " + partId + " " + partType);

    /// <summary>
    /// Asks the book at the moment of the call, so the recorded line shows whether the duck was
    /// already marked as collected when the achievements were told, for example "duck P1
    /// collected=True". This needs a current GameContext with a book, and a duck that matches a
    /// definition: a null def would throw on reading its Id.
    /// </summary>
    public void AddDuckCheevo(DuckV2 duck)
    {
        GameContext context = GameContext.Instance!;
        (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? def) = context.CollectionManager!.GetDuckSetInfo(duck);
        Calls.Add("duck " + def!.Id + " collected=" + context.CollectionManager.IsDuckCollectedAtHighestTier(set!, def));
    }

    public void UpdateCollectionAchievements() => Calls.Add("collection");
}
