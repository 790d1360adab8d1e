using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// A duck of the player's colony: its genome and colony facts (favourite flag, custom name, label
/// against the collection, clone request, value in parts currency), its saved record, and its own
/// walking and idling. Picking up and dropping are the carried-object hooks of the derived behaviour.
/// </summary>
internal partial class DuckV2 : DuckBase
{
    public const string FavouriteKey = "Fav";
    public const string CloneNextKey = "CloneNext";
    public const string LabelKey = "DHL";
    public const string NameKey = "DuckName";

    public bool IsFavourite;
    public bool NextEggIsClone;
    public DuckLabels DuckLabel = DuckLabels.UNKNOWN;
    public bool IsHeld;
    public int m_soupLayerStartValue;

    /// <summary>Shows the genome on the duck's own child views (none on the plain template).</summary>
    public DuckDNAComposite? m_duckDNAComposite;
    protected long m_partsCurrencyValue;
    protected bool m_isInUI;
    protected string? m_customDuckName;
    protected int m_lampIndexOnRelease = -1;
    private CancellationTokenSource? m_onDestroyToken;

    /// <summary>Raised with the new display name.</summary>
    public event Action<string>? OnDuckRenamed;

    /// <summary>Raised when any duck's favourite flag is set.</summary>
    public static event Action<DuckV2, bool>? OnDuckIsFavToggled;

    /// <summary>The genome; none until the duck is initialised or loaded.</summary>
    public DuckDNA? DNA { get; set; }

    /// <summary>The area the duck lives in (<see cref="DuckMoveManager"/>'s area numbers).</summary>
    public int Area { get; internal set; }

    /// <summary>The duck's id: its genome's duck index, -1 without a genome.</summary>
    public int ID => DNA?.DuckIndex ?? -1;

    public long PartsCurrencyValue => m_partsCurrencyValue;

    /// <summary>A display-only duck of an interface (refuses state changes).</summary>
    public bool IsInUI => m_isInUI;

    /// <summary>Cancelled when the duck is destroyed.</summary>
    public CancellationToken DestroyToken => m_onDestroyToken?.Token ?? LifeToken;

    protected override void Start() => m_onDestroyToken ??= new CancellationTokenSource();

    protected override void OnDestroy()
    {
        m_onDestroyToken?.Cancel();
        m_onDestroyToken?.Dispose();
        m_onDestroyToken = null;
        base.OnDestroy();
    }

    /// <summary>The record the area records keep: the genome keys, "ID", then the optional flags and name.</summary>
    public virtual void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        DNA?.Save(values, optimisedSave);
        values["ID"] = ID.ToString(CultureInfo.InvariantCulture);
        if (NextEggIsClone)
            values[CloneNextKey] = "True";
        if (IsFavourite)
            values[FavouriteKey] = "True";
        if (DuckLabel != DuckLabels.UNKNOWN)
            values[LabelKey] = ((int)DuckLabel).ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(m_customDuckName))
            values[NameKey] = m_customDuckName;
    }

    /// <summary>
    /// Reads a record: the flags and name, the genome (its loader falls back on "ID" for the duck
    /// index), then the duck walks at "PosX"/"PosY" when both are given, else at a random point of
    /// the active area. A flag or label that cannot be read keeps its default with a warning.
    /// </summary>
    public virtual bool Load(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var dna = new DuckDNA();
        bool ok = dna.Load(values);
        IsFavourite = ReadBool(values, FavouriteKey, dna.DuckIndex, IsFavourite);
        if (values.TryGetValue(NameKey, out string? name))
            m_customDuckName = name;
        NextEggIsClone = ReadBool(values, CloneNextKey, dna.DuckIndex, NextEggIsClone);
        if (values.TryGetValue(LabelKey, out string? label))
        {
            if (int.TryParse(label, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
                DuckLabel = (DuckLabels)parsed;
            else
                Log.Warning(LogID.KIV_CORE, "Duck {0}: its label \"{1}\" is not a whole number; it stays {2}", dna.DuckIndex, label, DuckLabel);
        }
        InitDuckInfo(dna);
        ChangeState(DuckState.Walking);
        if (values.TryGetValue("PosX", out string? x) && values.TryGetValue("PosY", out string? y)
            && float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float px)
            && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float py))
            Transform.Position = new Vector3(px, py, 0f);
        else
            Transform.Position = new Vector3(DuckWander.GetRandomTargetPoint(), 0f);
        return ok;
    }

    private static bool ReadBool(IReadOnlyDictionary<string, string> values, string key, int id, bool fallback)
    {
        if (!values.TryGetValue(key, out string? text))
            return fallback;
        if (bool.TryParse(text, out bool value))
            return value;
        Log.Warning(LogID.KIV_CORE, "Duck {0}: its \"{1}\" value \"{2}\" is not True or False; it stays {3}", id, key, text, fallback);
        return fallback;
    }

    /// <summary>A duck hatched from an egg: it stays hatching (its clock runs from its creation),
    /// takes the next duck index from the player's counter and is announced by the registry.</summary>
    public void Initialize(DuckDNA dna, BaseEgg? egg)
    {
        InitDuckInfo(dna);
        // the label is read before the book records the parts; the full duck is counted after the event
        // (a genome missing a part has nothing to record)
        if (GameContext.For(Host)?.CollectionManager is { } book && dna.HeadTrait is not null && dna.BodyTrait is not null && dna.WingTrait is not null)
            DuckLabel = book.RecordNewDuck(this);
        SetHatchBreedType();
        ChangeState(DuckState.Hatching);
        if (UserManager.Exists)
            dna.SetDuckIndex(UserManager.Instance.GetIncrementedIDCounter());
        GameContext.For(Host)?.DuckManager.OrNull()?.RaiseNewDuckSpawned(this, egg);
    }

    /// <summary>A developer-made duck: walking, with a new duck index and its seen index.</summary>
    public void InitializeFromDebug(DuckDNA dna)
    {
        InitDuckInfo(dna);
        ChangeState(DuckState.Walking);
        if (UserManager.Exists)
            dna.SetDuckIndex(UserManager.Instance.GetIncrementedIDCounter());
        SetHatchBreedType();
    }

    /// <summary>A duck re-created from a genome, walking.</summary>
    public void Initialize(DuckDNA dna)
    {
        InitDuckInfo(dna);
        ChangeState(DuckState.Walking);
    }

    /// <summary>A display-only duck for an interface: from now on it refuses state changes.</summary>
    public void InitializeInUI(DuckDNA? dna)
    {
        m_isInUI = true;
        DNA = dna;
        if (dna == null)
            return;
        UpdatePartsCurrencyValue();
        m_spriteAssigner.Init(dna).Forget();
    }

    protected void InitDuckInfo(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        m_toyManager ??= GameContext.For(Host)?.ToyManager;
        DNA = dna;
        RefreshVisuals().Forget();
        UpdatePartsCurrencyValue();
        m_wander.OrNull()?.Initialize(m_walkingSpeed * Random(0.9f, 1.1f));
        m_duckDNAComposite.OrNull()?.Show(dna);
    }

    /// <summary>The seen index for the duck's label (the label itself comes from the collection book).</summary>
    public void SetHatchBreedType()
    {
        if (DNA == null)
            return;
        UserManager? user = UserManager.Exists ? UserManager.Instance : null;
        int seen = DuckLabel switch
        {
            DuckLabels.Hybrid or DuckLabels.HybridSet => user?.GetIncrementedHybridIDCounter() ?? 0,
            DuckLabels.Duplicate => user?.GetIncrementedDupeIDCounter() ?? 0,
            DuckLabels.Set => (DNA.HeadTrait?.FullDuckDefinition is { } full ? GameContext.For(Host)?.CollectionManager?.GrimoireDuckTimesCompleted(full.Id) ?? 0 : 0) + 1,
            _ => 0,
        };
        DNA.SetDuckSeenIndex(seen);
    }

    /// <summary>The custom name when one is set, else the name its label and seen index give.</summary>
    public string DuckName
    {
        get
        {
            if (!string.IsNullOrEmpty(m_customDuckName))
                return m_customDuckName;
            int seen = DNA?.DuckSeenIndex ?? 0;
            string seenText = seen.ToString(CultureInfo.InvariantCulture);
            return DuckLabel switch
            {
                DuckLabels.Hybrid or DuckLabels.HybridSet => Translate(KIV.Localisation.DuckKeys.TypeHybrid) + " " + seenText,
                DuckLabels.Set => Translate(DNA?.HeadTrait?.FullDuckDefinition?.Name ?? string.Empty) + " " + seenText,
                DuckLabels.Duplicate => Translate(KIV.Localisation.DuckKeys.TypeDupe) + " " + seenText,
                _ => TranslateNumber(ID),
            };
        }
    }

    /// <summary>The display name made safe for texts with markup: tags typed into a name show as typed.</summary>
    public string DuckNameForDisplay => SmartTextEscape.Escape(DuckName);

    private static string Translate(string key) => LocalisationManager.Exists ? LocalisationManager.Instance.Translate(key) : key;

    private static string TranslateNumber(int id)
    {
        string number = id.ToString("N0", CultureInfo.InvariantCulture);
        return LocalisationManager.Exists
            ? LocalisationManager.Instance.TranslateWithParameter(KIV.Localisation.DuckKeys.DuckNumber, number)
            : KIV.Localisation.DuckKeys.DuckNumber + " " + number;
    }

    public void ToggleFavourite(bool isFav)
    {
        IsFavourite = isFav;
        OnDuckIsFavToggled?.Invoke(this, isFav);
        UpdateRecordAndMarkDirty();
    }

    public void SetDuckName(string? newName)
    {
        m_customDuckName = newName;
        OnDuckRenamed?.Invoke(DuckName);
        UpdateRecordAndMarkDirty();
    }

    /// <summary>Forgets a clone request, in the saved record too, so a restart lays no second clone.</summary>
    private void ClearCloneRequest()
    {
        if (!NextEggIsClone)
            return;
        NextEggIsClone = false;
        UpdateRecordAndMarkDirty();
    }

    private void UpdateRecordAndMarkDirty()
    {
        if (AreaDataController.Exists)
            AreaDataController.Instance.TryUpdateDuckDataInAreas(ID, this);
        if (UserManager.Exists)
            UserManager.Instance.ProfileDirty = true;
        // the profile saves the changed record at its next tick
        GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    /// <summary>The value of the duck's three parts from the balancing tables (see <see cref="PartsValue"/>).</summary>
    public void UpdatePartsCurrencyValue()
    {
        if (DNA == null)
            return;
        BalancingManager? balancing = GameContext.For(Host)?.BalancingManager;
        m_partsCurrencyValue = PartsValue(DNA, balancing?.Get<PartConversionBalancingData>(), balancing?.Get<SetTierBalancingData>());
    }

    /// <summary>The ceiling of each part's rarity value times its set tier's multiplier (1 for an
    /// unknown tier), summed head, wing, body in single precision.</summary>
    internal static long PartsValue(DuckDNA dna, PartConversionBalancingData? values, SetTierBalancingData? tiers)
    {
        ArgumentNullException.ThrowIfNull(dna);
        float Part(VisualTrait? trait, int tier) =>
            (trait == null || values == null ? 0f : values.GetValueForRarity(trait.Rarity)) * (tiers?.GetFeatherMultiplierForTier(tier) ?? 1f);
        float sum = Part(dna.HeadTrait, dna.HeadTier);
        sum += Part(dna.WingTrait, dna.WingTier);
        sum += Part(dna.BodyTrait, dna.BodyTier);
        return (long)MathF.Ceiling(sum);
    }

    /// <summary>Loads the part sprites of the genome.</summary>
    public async Task RefreshVisuals()
    {
        if (DNA != null)
            await m_spriteAssigner.Init(DNA);
    }

    public void RefreshVisuals(bool inLamp)
    {
        RefreshVisuals().Forget();
        if (!inLamp && DNA != null)
        {
            float scale = DNA.Scale;
            Transform.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    public void SetSoupVisuals(bool inTheSoup)
    {
        ToggleShadow(!inTheSoup);
        m_spriteAssigner.SetFeetEnabled(!inTheSoup);
    }

    public void OverrideSoupSpriteLayering(int addToLayer) => m_spriteAssigner.SetSoupLayerOrder(m_soupLayerStartValue + addToLayer);

    public Engine.Rendering.SpriteRenderer? GetBodySprite() => m_spriteAssigner.BodySprite;

    /// <summary>The nest the duck walks to or sits on, or none.</summary>
    public Nest? TargetNest { get; set; }

    private NestManager? Nests => GameContext.For(Host)?.NestManager;

    /// <summary>The breeding queue picked this duck: it walks to the closest free nest, when there is one.</summary>
    public void StartReproduction()
    {
        if (TryFindNest())
            ChangeState(DuckState.FindingNest);
    }

    /// <summary>Takes the closest available nest; whether one was found.</summary>
    public bool TryFindNest()
    {
        NestManager? nests = Nests;
        Nest? nest = nests?.GetClosestAvailableNest(Transform.Position);
        if (nests == null || nest == null)
            return false;
        nests.AssignDuckToNest(this, nest);
        return true;
    }

    public void UpdateNest(Nest? nest) => TargetNest = nest;

    protected override void UpdateFindingNestState(float dt)
    {
        if (!TargetNest.IsAlive() || Nests is not NestManager nests)
        {
            ChangeState(DuckState.Walking);
            ClearCloneRequest();
            return;
        }
        nests.AssignDuckToNest(this, TargetNest);
        ToyManager? toy = m_contextCache.ToyManager(Host);
        if (toy != null && toy.IsColonyFull)
        {
            ChangeState(DuckState.Walking);
            ClearCloneRequest();
        }
        if (TargetNest.IsAlive() && CurrentState == DuckState.FindingNest && m_wander.IsAlive()
            && m_wander.UpdateTargetedPosition(dt, TargetNest.LayingPoint, 1f))
            ChangeState(DuckState.LayingEgg);
    }

    protected override void OnFindingNestExit(DuckState newState)
    {
        if (newState != DuckState.LayingEgg)
            FreeNest();
    }

    protected override void OnExitLayingEgg(DuckState newState) => FreeNest();

    private void FreeNest()
    {
        if (Nests is NestManager nests)
            nests.RemoveDuckFromNest(this, TargetNest);
        else
            TargetNest = null;
    }

    /// <summary>Lays, only while laying: a clone egg when one was asked for, else a bred egg with a
    /// random partner of the colony as father (none when alone), into the target nest.</summary>
    public virtual void LayEgg()
    {
        if (CurrentState != DuckState.LayingEgg || DNA == null)
            return;
        GameContext? context = GameContext.For(Host);
        DuckV2? partner = context?.DuckManager.OrNull()?.GetRandomPartnerDuck(this);
        Vector3 position = TargetNest.IsAlive() ? TargetNest.LayingPoint : Transform.Position;
        EggManager? eggs = context?.EggManager;
        BaseEgg? egg = null;
        if (NextEggIsClone)
        {
            egg = eggs?.SpawnCloneEgg(DNA);
            ClearCloneRequest();
        }
        else
        {
            egg = eggs?.SpawnRegularEgg(position, DNA, partner?.DNA, spawnReady: false);
        }
        if (egg != null && TargetNest.IsAlive())
            TargetNest.AddEgg(egg);
        if (UserManager.Exists)
            UserManager.Instance.ProfileDirty = true;
        // the new egg is saved at the profile's next tick, not only when something else saves
        context?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    /// <summary>The laying clip's end: the duck gets up and walks off, leaving the nest free.</summary>
    public void OnLayAnimationComplete()
    {
        if (CurrentState == DuckState.LayingEgg)
            ChangeState(DuckState.Walking);
    }

    /// <summary>The next egg this duck lays is its clone, laid as soon as a nest is free (unless the
    /// duck is already on its way to one).</summary>
    public void LayCloneEgg()
    {
        NextEggIsClone = true;
        // the request is paid for: the duck's saved record carries it until the clone egg is laid
        UpdateRecordAndMarkDirty();
        if (CurrentState != DuckState.FindingNest)
            Context?.DuckManager.OrNull()?.SetDuckLayAsap(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (CurrentState == DuckState.LayingEgg && TargetNest.IsAlive() && !TargetNest.HasEgg)
        {
            LayEgg();
            ChangeState(DuckState.Walking);
        }
    }

    public override bool CanChangeState() => !m_isInUI;

    public override bool CanMove() => base.CanMove() && CurrentState != DuckState.LayingEgg;

    /// <summary>
    /// The registry's tick of this duck: the same as <see cref="DuckBase.UpdateDuck"/>, with what
    /// the walk reads from the world taken from <paramref name="frame"/> (read once for the whole
    /// colony) and the position carried from the step to the sorting order instead of read again.
    /// </summary>
    internal void UpdateInColony(float dt, in ColonyFrame frame, DuckState state, Transform transform, DuckWander? wander, DuckSpriteAssigner.WorldOrder order)
    {
        if (!IsActiveAndEnabled && state != DuckState.LayingEgg)
            return;
        if (state == DuckState.Walking)
        {
            Vector3 p = transform.Position;
            float y = p.Y;
            if (frame.Walks)
            {
                ChangeSpriteLayer(frame.HoleY > y ? HeldSpriteLayer : DefaultSpriteLayer);
                if (wander.IsAlive())
                    y = wander.UpdateWander(dt, frame.Area, new Vector2(p.X, y)).Y;
            }
            m_walkingTimer -= dt;
            if (m_walkingTimer <= 0f)
            {
                ChangeState(DuckState.Idle);
                // whoever hears of the change may move the duck
                y = transform.Position.Y;
            }
            SetWorldOrder(order, SortingOrderForHeight(y));
        }
        else if (state == DuckState.Idle)
        {
            if (!m_isInUI)
            {
                m_idleTimer -= dt;
                if (m_idleTimer <= 0f)
                    ChangeState(DuckState.Walking);
            }
            SetWorldOrder(order, SortingOrderForHeight(transform.Position.Y));
        }
        else
        {
            UpdateDuck(dt);
        }
    }

    // the assigner's UpdateLayers, written straight into the order its renderers follow
    private void SetWorldOrder(DuckSpriteAssigner.WorldOrder order, int start)
    {
        if (order.Followed)
            order.Value = start;
        else
            m_spriteAssigner.UpdateLayers(start);
    }

    protected sealed override void UpdateWalkingState(float dt)
    {
        if (m_contextCache.AreaManager(Host)?.ActiveAreaTag != AreaTags.PVPArea)
        {
            UpdateWalkLayer();
            m_wander.OrNull()?.UpdateWander(dt);
        }
        m_walkingTimer -= dt;
        if (m_walkingTimer <= 0f)
            ChangeState(DuckState.Idle);
    }

    protected sealed override void UpdateIdleState(float dt)
    {
        if (m_isInUI)
            return;
        m_idleTimer -= dt;
        if (m_idleTimer <= 0f)
            ChangeState(DuckState.Walking);
    }

    protected override void OnFlyingEnter() => m_wander.OrNull()?.SetRandomTargetPoint();

    protected override void OnWanderAwayFromBoundsEnter()
    {
        m_wander.OrNull()?.SetRandomTargetPoint();
        ChangeState(DuckState.Walking);
    }

    public override void PlayTapAnim()
    {
        base.PlayTapAnim();
        if (DNA != null)
            m_audioManager?.PlayQuack(DNA);
    }
}
