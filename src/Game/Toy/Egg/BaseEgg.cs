using System.Globalization;
using System.Numerics;
using Engine.Physics2D;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// One egg lying in the colony, from laying to hatching. Every egg kind derives from it and
/// supplies its balancing row, incubation time, genome, look, name, skip price and own save fields;
/// the base owns the incubation timer and state, the tap, the hatch into a colony duck, the jump out
/// of the hole and the record of one egg. Eggs are made only by the egg manager.
/// </summary>
/// <remarks>
/// Life: the kind initialises and starts incubation (Incubating, or Ready at once for no time);
/// when the component starts, a timer already complete finishes incubation once more (with the
/// ready sound when the main area is shown); otherwise the timer's completion does. The state is not
/// saved: a load rebuilds it from the timer. <see cref="Hatch"/> makes the duck and destroys the egg.
/// </remarks>
internal abstract class BaseEgg : Component, ISavable, IInputCatcher
{
    internal enum EggState
    {
        Incubating = 0,
        Ready = 1,
        Hatching = 2,
    }

    public const float TWEEN_JUMP_POWER = 2.5f;
    public const int TWEEN_NUM_JUMPS = 1;
    public const float TWEEN_DURATION = 0.8f;

    public const string ReadyTrigger = "Ready";
    public const string HatchTrigger = "Hatch";
    public const string LayTrigger = "Lay";
    public const string HatchedEvent = "Hatched";

    protected static readonly int s_readyTrigger = Engine.Animation.Animator.StringToHash(ReadyTrigger);
    protected static readonly int s_hatchTrigger = Engine.Animation.Animator.StringToHash(HatchTrigger);
    protected static readonly int s_layTrigger = Engine.Animation.Animator.StringToHash(LayTrigger);

    /// <summary>Raised once when the egg has hatched, before it leaves the egg list.</summary>
    public event Action? OnHatched;

    /// <summary>Raised by kinds whose rarity was upgraded.</summary>
    public event Action? OnRarityUpgraded;

    /// <summary>Raised when incubation finishes.</summary>
    public event Action? OnEggReady;

    /// <summary>Raised after a time skip with the seconds left.</summary>
    public event Action<float>? OnTimeSkipped;

    /// <summary>The genome of the duck that hatched (battle eggs set it when they make it).</summary>
    public DuckDNA? GeneratedChild;

    /// <summary>The source of the "Hatched" event; none reads "Hatched". Saved under "ES".</summary>
    public string? HatchedANXSource;

    /// <summary>The hatched duck is made a favourite.</summary>
    public bool AutoFave;

    protected AudioManager? m_audioManager;
    protected ToyManager? m_toyManager;
    protected EggBalancingData? m_eggBalancing;
    protected EggManager? m_eggManager;
    protected EggState m_eggState = EggState.Incubating;
    protected float m_totalIncubationTime;
    protected readonly KIVTimer m_eggTimer = new();
    protected internal string m_sourceHoleEvent = string.Empty;
    protected Nest? m_nest;
    protected EggVisuals? m_eggVisuals;
    protected EggSpriteSet? m_sprite;
    protected EggBalancingData.EggData? m_eggData;
    protected bool m_autoSetTier = true;

    private bool m_timerSubscribed;

    /// <summary>Rewarded-video skips used on this egg; saved under "TimesSKippedIVI".</summary>
    public int TimesSkippedIVI { get; set; }

    public string SourceHoleEvent => m_sourceHoleEvent;

    public EggState State => m_eggState;

    /// <summary>The egg has finished incubating.</summary>
    public bool Ready => m_eggState == EggState.Ready;

    public float TotalIncubationTime => m_totalIncubationTime;

    public EggSpriteSet? CurrentSprites => m_sprite;

    public EggVisuals? Visuals => m_eggVisuals;

    public Nest? Nest => m_nest;

    public KIVTimer Timer => m_eggTimer;

    /// <summary>The egg was made from a saved record.</summary>
    public bool WasLoaded { get; private set; }

    /// <summary>The mother's genome, or none.</summary>
    public DuckDNA? Mother
    {
        get => m_motherShown ?? GetParentDuckInfo(false);
        // views and tests may name the mother an egg kind does not keep itself
        internal set => m_motherShown = value;
    }

    private DuckDNA? m_motherShown;

    /// <summary>The father's genome, or none.</summary>
    public DuckDNA? Father => GetParentDuckInfo(true);

    /// <summary>Whole seconds skipped off the incubation so far (this run).</summary>
    public long SkippedSeconds { get; private set; }

    /// <summary>Seconds the egg's animator was advanced at once (this run).</summary>
    public float AnimatorSeconds { get; private set; }

    /// <summary>The egg's world position (the scene object's).</summary>
    public Vector3 Position
    {
        get => SceneObject != null ? Transform.Position : Vector3.Zero;
        set
        {
            if (SceneObject != null)
                Transform.Position = value;
        }
    }

    // ---- the input contract ----

    public virtual int GetTapPriority => IInputCatcher.EGG_TAP_PRIORITY;

    public virtual int GetDragPriority => IInputCatcher.DEFAULT_DRAG_PRIORITY;

    public virtual bool ConsumeDragEvent => false;

    public virtual bool UsesTapEvent => true;

    /// <summary>Opens the egg's popup, unless the world takes no input, input is off, the pointer is over the interface or the egg hatches.</summary>
    public virtual void OnTapped()
    {
        ToyManager? toys = m_toyManager.IsAlive() ? m_toyManager : GameContext.For(Host)?.ToyManager;
        if (toys.IsAlive() && !toys.CanInteractWithMainScreen)
            return;
        if (!Utils.InputEnabled() || Utils.IsPointerOverUI())
            return;
        if (m_eggState is not (EggState.Incubating or EggState.Ready))
            return;
        OpenPopup();
    }

    public virtual void OnDragged(Vector3 initialMousePosition)
    {
    }

    public virtual void OnEndInput()
    {
    }

    // ---- what each kind supplies ----

    /// <summary>The kind's balancing row (none for kinds without one).</summary>
    public virtual EggBalancingData.EggData? GetEggData() => null;

    /// <summary>The genome to hatch; none makes a duck of base parts with a reported error.</summary>
    protected virtual DuckDNA? CalculateDNA() => GeneratedChild;

    protected virtual int GetANXEggRarity() => 0;

    /// <summary>The rarity the "Hatched" event reports.</summary>
    internal int AnalyticsRarity => GetANXEggRarity();

    public virtual DuckDNA? GetParentDuckInfo(bool isFather) => null;

    public virtual string GetNameKey() => string.Empty;

    public virtual EggSpriteSet? GetEggSprite() => null;

    /// <summary>Premium currency to finish incubating now; -1 for a kind never skipped with currency.</summary>
    public virtual int CalculateTimeSkipPCCost() => -1;

    public virtual bool CanUpgradeEgg() => false;

    /// <summary>A multi egg hatches several ducks in one reveal (the multi egg kind says so).</summary>
    public virtual bool IsMultiEgg => false;

    public virtual void PerformEggUpgrade()
    {
    }

    public virtual int GetUpgradeEggPCCost() => 0;

    protected virtual void SaveData(IDictionary<string, string> values, bool optimisedSave)
    {
    }

    /// <summary>Reads the kind's fields; false when the record cannot make this egg.</summary>
    protected virtual bool LoadData(IReadOnlyDictionary<string, object?> values) => true;

    protected virtual bool SaveEggPosition() => false;

    /// <summary>The row's incubation time in whole seconds (0 without a row).</summary>
    protected virtual float GetEggIncubationTime() => m_eggData?.EggIncubationTime is int t and > 0 ? t : 0f;

    // ---- set-up ----

    /// <summary>Caches the audio front, the main game manager, the egg table and the egg manager, then the row and the incubation total.</summary>
    public void InitializeDependancies()
    {
        GameContext? context = GameContext.For(Host);
        m_audioManager = context?.AudioManager;
        m_toyManager = context?.ToyManager;
        m_eggBalancing = GeneticsRun.For(Host).EggTable;
        m_eggManager = context?.EggManager;
        m_eggData = GetEggData();
        m_totalIncubationTime = GetEggIncubationTime();
    }

    public void SetEggVisuals(EggVisuals? visuals, bool updateVisuals)
    {
        m_eggVisuals = visuals;
        if (updateVisuals && visuals != null)
            visuals.UpdateEggSprites(m_sprite);
    }

    /// <summary>Remembers the nest and moves the egg to its laying position.</summary>
    public void SetNest(Nest? nest)
    {
        m_nest = nest;
        if (nest != null)
            Position = nest.LayingPosition;
    }

    /// <summary>Takes the kind's look, applies it, and while incubating shows the badge.</summary>
    protected void SetSprites()
    {
        m_sprite = GetEggSprite();
        m_eggVisuals?.UpdateEggSprites(m_sprite);
        if (m_eggState == EggState.Incubating)
            m_eggVisuals?.UpdateIncubationTimer(this, m_totalIncubationTime);
    }

    protected void RaiseRarityUpgraded() => OnRarityUpgraded?.Invoke();

    // ---- incubation ----

    protected override void Start()
    {
        if (m_eggTimer.Complete)
        {
            OnTimerComplete();
        }
        else
        {
            m_eggTimer.OnTimerComplete += OnTimerComplete;
            m_timerSubscribed = true;
        }
        m_eggVisuals?.UpdateEggIdleoffset(2f * GeneticsRun.For(Host).Random.Value);
    }

    protected override void OnEnable()
    {
        if (m_eggState == EggState.Ready)
            m_eggVisuals?.SetEggAnimationTrigger(s_readyTrigger);
    }

    protected override void OnDestroy()
    {
        if (m_timerSubscribed)
            m_eggTimer.OnTimerComplete -= OnTimerComplete;
        m_timerSubscribed = false;
        StopWaitingForRewardClaim();
    }

    private RewardManager? m_claimWaitedOn;
    private Action? m_onClaim;

    /// <summary>
    /// Runs <paramref name="hatch"/> once, when the run's reward manager has claimed the rewards left
    /// unclaimed at boot (eggs loaded from a record hatch then). Without a reward manager nothing runs.
    /// </summary>
    protected void HatchAfterRewardClaim(Action hatch)
    {
        StopWaitingForRewardClaim();
        m_claimWaitedOn = GameContext.For(Host)?.RewardManager;
        if (m_claimWaitedOn == null)
            return;
        m_onClaim = () =>
        {
            StopWaitingForRewardClaim();
            hatch();
        };
        m_claimWaitedOn.OnRewardsClaimed += m_onClaim;
    }

    private void StopWaitingForRewardClaim()
    {
        if (m_claimWaitedOn != null && m_onClaim != null)
            m_claimWaitedOn.OnRewardsClaimed -= m_onClaim;
        m_claimWaitedOn = null;
        m_onClaim = null;
    }

    internal void OnTimerComplete()
    {
        if (GetTimeRemaining() > 0f)
            return;
        m_eggVisuals?.UpdateIncubationTimer(null, 0f);
        FinishIncubation(!MainAreaShown());
    }

    private bool MainAreaShown()
    {
        AreaManager? areas = GameContext.For(Host)?.AreaManager;
        return !areas.IsAlive() || areas.ActiveArea == null || areas.IsInArea(AreaTags.MainArea);
    }

    protected virtual void StartIncubation(float timeToHatch)
    {
        if (timeToHatch <= 0f)
        {
            FinishIncubation(true);
            return;
        }
        m_eggTimer.StartTimer(timeToHatch);
        m_eggVisuals?.UpdateIncubationTimer(this, timeToHatch);
        m_eggState = EggState.Incubating;
    }

    private void FinishIncubation(bool avoidAudio)
    {
        if (!avoidAudio)
            PlayEggSound(m_eggManager?.EggData.EggReadyEvent);
        m_eggState = EggState.Ready;
        m_eggVisuals?.SetEggAnimationTrigger(s_readyTrigger);
        OnEggReady?.Invoke();
    }

    private void PlayEggSound(Engine.Audio.EventReference? sound)
    {
        if (sound is not { } reference || reference.IsNull)
            return;
        AudioManager? audio = m_audioManager.IsAlive() ? m_audioManager : GameContext.For(Host)?.AudioManager;
        if (audio.IsAlive())
            audio.PlayOneShot(reference, Position);
    }

    public virtual bool EggReadyToHatch() => m_eggTimer.Complete;

    /// <summary>Seconds left on the timer (whole seconds).</summary>
    public virtual float GetTimeRemaining() => m_eggTimer.GetSecondsRemaining();

    /// <summary>Takes <paramref name="time"/> seconds (truncated) off the timer.</summary>
    public virtual void SkipTime(float time)
    {
        long seconds = (long)time;
        SkippedSeconds += seconds;
        m_eggTimer.ReduceTimer(seconds);
        OnTimeSkipped?.Invoke(GetTimeRemaining());
    }

    public void ReduceEggTimer(float time) => SkipTime(time);

    public void SkipAllTime()
    {
        m_eggTimer.CompleteTimer();
        OnTimeSkipped?.Invoke(GetTimeRemaining());
    }

    /// <summary>Moves the egg's animation on at once, so eggs laid together do not animate in step.</summary>
    public void AdvanceAnimator(float seconds)
    {
        AnimatorSeconds += seconds;
        m_eggVisuals?.UpdateAnim(seconds);
    }

    /// <summary>Rewarded-video skips allowed on the egg (the row's limiter), -1 without a row.</summary>
    public virtual int GetEggLimiter() => m_eggData?.Limiter ?? -1;

    /// <summary>For each parent given, the inheritance time of each of its three parts' rarities.</summary>
    protected float GetEggIncubationTimeByInheritance(DuckDNA? mother, DuckDNA? father)
    {
        DuckRarityBalancingData? rarities = GeneticsRun.For(Host).RarityTable;
        float total = 0f;
        foreach (DuckDNA? parent in new[] { mother, father })
        {
            if (parent == null)
                continue;
            foreach (VisualTrait? part in parent.GetTraits())
            {
                if (part != null && rarities?.GetDataFromRarity(part.m_rarity) is { } row && row.EggIncubationTimeInheritance > 0)
                    total += row.EggIncubationTimeInheritance;
            }
        }
        return total;
    }

    public bool IsEggType<T>() where T : BaseEgg => this is T;

    // ---- taps and popups ----

    /// <summary>
    /// What a tap does: over the hub, or after closing every popup open elsewhere, a ready egg is
    /// handed to the reveal and an incubating one to the egg timer; while the egg timer popup is
    /// open it is re-targeted at this egg instead.
    /// </summary>
    public void OpenPopup()
    {
        // the camera glides to the egg when it is not wholly in view
        GameContext.For(Host)?.PinchZoom.OrNull()?.TryFocusCameraOnObject(SceneObject.Get<Collider2D>() ?? SceneObject.GetInChildren<Collider2D>());
        EggManager? manager = m_eggManager.IsAlive() ? m_eggManager : GameContext.For(Host)?.EggManager;
        FlowManager? flow = FlowManager.For(Host);
        UIView? view = flow?.CurrentView;
        if (view?.ViewDefinition?.IsNamed(EggManager.EggTimerPopupName) == true)
        {
            manager?.ShowEggTimer(this, m_totalIncubationTime);
            return;
        }
        if (flow != null && view?.ViewDefinition?.IsNamed(EggManager.MainScreenName) != true)
        {
            int open = flow.PopupStack.Count;
            for (int i = 0; i < open; i++)
                flow.ClosePopup();
        }
        if (EggReadyToHatch())
            manager?.ShowReveal(this);
        else
            manager?.ShowEggTimer(this, m_totalIncubationTime);
    }

    // ---- hatching ----

    /// <summary>The egg starts hatching and the duck is made.</summary>
    public virtual DuckV2? Hatch()
    {
        HatchInUI();
        return CreateNewDuck();
    }

    /// <summary>Only the look of hatching, for the egg shown while a popup plays its own hatch.</summary>
    public void HatchInUI()
    {
        m_eggState = EggState.Hatching;
        m_eggVisuals?.SetEggAnimationTrigger(s_hatchTrigger);
    }

    /// <summary>
    /// The genome (base parts with a reported error when the kind gives none), set tiers, the duck
    /// spawned at the egg, favourite, the collection's count, <see cref="OnHatched"/>, the egg out of
    /// the list and counted, the egg destroyed, then the "Hatched" event.
    /// </summary>
    public virtual DuckV2? CreateNewDuck()
    {
        GameContext? context = GameContext.For(Host);
        DuckDNA? dna = CalculateDNA();
        if (dna == null)
        {
            DuckPartPoolManager? pools = context?.DuckPartPoolManager;
            dna = new DuckDNA(pools?.HeadPool.BaseTrait, pools?.BodyPool.BaseTrait, pools?.WingPool.BaseTrait, (0, 0, 0));
            Utils.CrashReportError(LogID.BREEDING, string.Format(CultureInfo.InvariantCulture, "calculatedDNA in hatch was null | Eggtype: {0}", EggSaveHelper.GetEggTypeKey(this)));
        }
        if (m_autoSetTier)
            dna.CalculateAllPartTierQuality();
        DuckManager? ducks = context?.DuckManager;
        if (!ducks.IsAlive())
        {
            Log.Error(LogID.BREEDING, "An egg hatched without a duck manager; the egg stays");
            m_eggState = EggState.Ready;
            return null;
        }
        DuckV2 duck = ducks.SpawnDuck(dna, this, Position);
        duck.ToggleFavourite(AutoFave);
        GeneratedChild = duck.DNA;
        context!.CollectionManager?.UpdateGrimoireDucksCompleted(duck);
        OnHatched?.Invoke();
        EggManager? manager = m_eggManager.IsAlive() ? m_eggManager : context.EggManager;
        manager?.RemoveEgg(this);
        manager?.Egghatched(this);
        if (SceneObject != null)
            EngineObject.Destroy(SceneObject);
        SendHatchedEvent(duck);
        return duck;
    }

    /// <summary>The "Hatched" analytics event of the duck.</summary>
    protected void SendHatchedEvent(DuckV2 duck)
    {
        DuckDNA? dna = duck.DNA;
        AnalyticEvent e = Analytics.Event(HatchedEvent, true);
        e.AddInt("DuckIndex", dna?.m_duckIndex ?? -1)
            .AddInt("EggRarity", GetANXEggRarity())
            .AddInt("HatchTime", (int)m_totalIncubationTime)
            .Add("DuckHead", PartText(dna?.m_headTrait))
            .Add("DuckBody", PartText(dna?.m_bodyTrait))
            .Add("DuckWings", PartText(dna?.m_wingTrait))
            .Add("Source", string.IsNullOrEmpty(HatchedANXSource) ? HatchedEvent : HatchedANXSource);
        SOTWManager.TryAddSOTWStatus(e);
        if (SOTWManager.Exists)
        {
            SOTWManager sotw = SOTWManager.Instance;
            e.Add("DuckHeadSotW ", SavedRecord.Text(dna?.m_headTrait != null && sotw.PartIsInSOTW(dna.m_headTrait.m_stringID, false)));
            e.Add("DuckBodySotW ", SavedRecord.Text(dna?.m_bodyTrait != null && sotw.PartIsInSOTW(dna.m_bodyTrait.m_stringID, false)));
            e.Add("DuckWingsSotW ", SavedRecord.Text(dna?.m_wingTrait != null && sotw.PartIsInSOTW(dna.m_wingTrait.m_stringID, false)));
        }
        e.Send();
    }

    private static string PartText(VisualTrait? part) => part == null ? "none|Unknown" : part.m_stringID + "|" + part.m_rarity.ToString();

    // ---- the jump out of the hole ----

    /// <summary>Jumps the egg's sprite out of the hole: now over the hub, else the next time the hub opens.</summary>
    public void JumpFromHole()
    {
        FlowManager? flow = FlowManager.For(Host);
        if (flow == null || flow.CurrentScreen?.ViewDefinition?.IsNamed(EggManager.MainScreenName) == true)
        {
            JumpRoutine().Forget();
            return;
        }
        void Opened(UIScreenDefinition? from, UIScreenDefinition to)
        {
            if (!to.IsNamed(EggManager.MainScreenName))
                return;
            flow.OnChangeScreenEnd -= Opened;
            JumpRoutine().Forget();
        }
        flow.OnChangeScreenEnd += Opened;
    }

    private async Task JumpRoutine()
    {
        SceneObject? sprite = m_eggVisuals?.GetEggSpriteSceneObject();
        if (!sprite.IsAlive())
            return;
        EggManager? manager = m_eggManager.IsAlive() ? m_eggManager : GameContext.For(Host)?.EggManager;
        IEggHole? hole = manager?.Hole;
        Vector3 home = sprite.Transform.LocalPosition;
        if (hole != null)
            sprite.Transform.Position = hole.BottomOfHole;
        await FrameTask.WaitUntil(() => !sprite.IsAlive() || hole == null || hole.CheckHoleOpenAnimation());
        if (!sprite.IsAlive())
            return;
        PlayEggSound(manager?.EggData.BattleEggSpawnSound);
        await sprite.Transform.LocalJump(home, TWEEN_JUMP_POWER, TWEEN_NUM_JUMPS, TWEEN_DURATION).AsTask();
    }

    // ---- the record of one egg ----

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        values[ProfileConstants.EggType] = EggSaveHelper.GetEggTypeKey(this);
        values[EggRecordKeys.Timer] = JSON.Serialise(m_eggTimer.Save());
        if (!string.IsNullOrEmpty(m_sourceHoleEvent))
            values[EggRecordKeys.SourceHoleEvent] = m_sourceHoleEvent;
        if (!string.IsNullOrEmpty(HatchedANXSource))
            values[EggRecordKeys.Source] = HatchedANXSource;
        if (TimesSkippedIVI > 0)
            values[EggRecordKeys.TimesSkippedIVI] = TimesSkippedIVI.ToString(CultureInfo.InvariantCulture);
        if (SaveEggPosition())
        {
            Vector3 p = Position;
            values[EggRecordKeys.PosX] = p.X.ToString(CultureInfo.InvariantCulture);
            values[EggRecordKeys.PosY] = p.Y.ToString(CultureInfo.InvariantCulture);
        }
        SaveData(values, optimisedSave);
    }

    public void Load(IReadOnlyDictionary<string, object?> values) => LoadRecord(values);

    /// <summary>Reads one record; false (logged) when its timer or the kind's fields cannot be read, and the egg is then not usable.</summary>
    internal bool LoadRecord(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.TryGetValue(EggRecordKeys.TimesSkippedIVI, out object? skips) && skips != null)
        {
            if (int.TryParse(SavedRecord.TextOf(skips), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                TimesSkippedIVI = n;
            else
                WarnOptional(EggRecordKeys.TimesSkippedIVI, skips);
        }
        if (values.TryGetValue(EggRecordKeys.Source, out object? source) && source != null)
            HatchedANXSource = SavedRecord.TextOf(source);
        if (values.TryGetValue(EggRecordKeys.Timer, out object? timer) && timer != null)
        {
            if (JSON.Deserialise(SavedRecord.TextOf(timer)) is not Dictionary<string, object?> timerMap)
            {
                Log.Error(LogID.PLAYER_PROFILE, "Egg record of kind {0}: its timer \"T\" cannot be read; the record is kept as it is", EggSaveHelper.GetEggTypeKey(this));
                return false;
            }
            m_eggTimer.Load(timerMap);
        }
        else if (values.TryGetValue(EggRecordKeys.OldTime, out object? time) && time != null)
        {
            if (!float.TryParse(SavedRecord.TextOf(time), NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds))
            {
                Log.Error(LogID.PLAYER_PROFILE, "Egg record of kind {0}: its \"Time\" cannot be read; the record is kept as it is", EggSaveHelper.GetEggTypeKey(this));
                return false;
            }
            m_eggTimer.StartTimer(seconds);
        }
        if (values.TryGetValue(EggRecordKeys.PosX, out object? x) && x != null)
        {
            object? y = values.GetValueOrDefault(EggRecordKeys.PosY);
            if (TryFloat(x, out float px) && TryFloat(y, out float py))
                Position = new Vector3(px, py, 0f);
            else
                WarnOptional(EggRecordKeys.PosX + "/" + EggRecordKeys.PosY, SavedRecord.TextOf(x) + "/" + (y == null ? "none" : SavedRecord.TextOf(y)));
        }
        if (!LoadData(values))
            return false;
        WasLoaded = true;
        InitializeDependancies();
        SetSprites();
        if (m_eggTimer.Complete)
            FinishIncubation(true);
        else
            m_eggState = EggState.Incubating;
        return true;
    }

    private static bool TryFloat(object? value, out float result)
    {
        result = 0f;
        return value != null && float.TryParse(SavedRecord.TextOf(value), NumberStyles.Float, CultureInfo.InvariantCulture, out result) && float.IsFinite(result);
    }

    /// <summary>An optional value that does not parse keeps its default, with a warning naming the key and the kind.</summary>
    protected void WarnOptional(string key, object value)
        => Log.Warning(LogID.PLAYER_PROFILE, "Egg record of kind {0}: \"{1}\" = \"{2}\" does not parse; the default is kept", EggSaveHelper.GetEggTypeKey(this), key, SavedRecord.TextOf(value));

    /// <summary>
    /// The current record made from an egg record of the older layout (loose values): "ET" of this
    /// kind, "Time" copied, and "SourceHoleEvent", "TimesSKippedIVI", "PosX", "PosY" when present.
    /// </summary>
    public virtual Dictionary<string, string> MigrateOldSave(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var map = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [ProfileConstants.EggType] = EggSaveHelper.GetEggTypeKey(this),
        };
        foreach (string key in new[] { EggRecordKeys.OldTime, EggRecordKeys.SourceHoleEvent, EggRecordKeys.TimesSkippedIVI, EggRecordKeys.PosX, EggRecordKeys.PosY })
        {
            if (values.TryGetValue(key, out object? value) && value != null)
                map[key] = SavedRecord.TextOf(value);
        }
        return map;
    }
}

/// <summary>The keys of one egg's record.</summary>
internal static class EggRecordKeys
{
    public const string Timer = "T";
    public const string OldTime = "Time";
    public const string SourceHoleEvent = "SourceHoleEvent";
    public const string Source = "ES";
    public const string TimesSkippedIVI = "TimesSKippedIVI";
    public const string PosX = "PosX";
    public const string PosY = "PosY";
    public const string Mother = "Mum";
    public const string Father = "Dad";
    public const string Rarity = "Rarity";
    public const string HasUpgraded = "HasUpgraded";
}
