using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Game;
using Platform.CrashReporting;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// A nest slot of the colony that holds one egg. Under the scripted nest flow a nest starts as its
/// authored flags say (hidden, rubble, or built); without it every nest is ready when enabled. A
/// nest is free for a laying duck while its object is active, it is built and owned, and it holds
/// neither an egg nor a duck on its way to lay. The egg lets the nest go when it hatches.
/// <para>A nest made without a scene object (fixtures) has no visuals: its flags and its laying
/// point are set directly.</para>
/// </summary>
internal class Nest : Component, ISavable, IInputCatcher
{
    public const string DELIMTER = ":";
    public const string BuildObjectTrigger = "GoToBuildObjectPopup";

    internal const string IndexKey = "Index";
    internal const string AvailableKey = "na";
    internal const string CursedKey = "CursedNests";

    /// <summary>Where eggs are put and where a laying duck goes.</summary>
    public SceneObject? m_nestLayingPosition;

    /// <summary>The egg lying in the nest, or none.</summary>
    public BaseEgg? m_egg;

    /// <summary>The duck that claimed the nest to lay, or none.</summary>
    public DuckV2? m_layingDuck;

    public bool m_isCursed;

    /// <summary>The curse visuals, shown while cursed.</summary>
    public SceneObject? m_cursedParent;

    /// <summary>The nest's skin.</summary>
    public NestCustomisationItem? m_nestCustomisation;

    /// <summary>The rubble shown before the nest is built.</summary>
    public SceneObject? m_rubble;

    /// <summary>The built nest's visuals.</summary>
    public SceneObject? m_nest;

    /// <summary>The "free" and "upgrade" badges of an unbuilt nest.</summary>
    public NestbadgingController? m_nestbadging;

    /// <summary>The order number (0-based; the manager keeps its list sorted by it).</summary>
    public int m_nestOrder;

    /// <summary>In play (rubble cleared); an unavailable nest hides its whole scene object.</summary>
    public bool m_nestIsAvailable = true;

    public bool m_isBuilt = true;

    /// <summary>The build price, made when the component is enabled.</summary>
    public NestData? m_nestData;

    private Vector3? m_layingPosition;
    private bool m_inScene;
    private EggManager? m_hatchSource;

    public SceneObject? NestLayingPosition => m_nestLayingPosition;

    public BaseEgg? Egg => m_egg.OrNull();

    public DuckV2? LayingDuck => m_layingDuck.OrNull();

    public bool IsCuresed => m_isCursed;

    public int NestOrder => m_nestOrder;

    public NestData NestData => m_nestData ??= new NestData(m_nestOrder, Host);

    /// <summary>Always true for a plain nest; the premium nest needs its product.</summary>
    public virtual bool IsOwned => true;

    /// <summary>Built, available and owned.</summary>
    public bool IsUnlocked => m_isBuilt && m_nestIsAvailable && IsOwned;

    /// <summary>The available flag (rubble cleared).</summary>
    public bool Active { get => m_nestIsAvailable; set => m_nestIsAvailable = value; }

    public bool Built { get => m_isBuilt; set => m_isBuilt = value; }

    /// <summary>The laying point; set directly for a nest without a scene object of its own.</summary>
    public Vector3 LayingPosition
    {
        get => LayingPoint;
        set => m_layingPosition = value;
    }

    public Vector3 LayingPoint =>
        m_layingPosition ?? (m_nestLayingPosition.IsAlive() ? m_nestLayingPosition.Transform.Position : m_inScene ? Transform.Position : Vector3.Zero);

    public bool HasEgg => ContainsEgg();

    /// <summary>
    /// Free for a laying duck: the nest's object is active (available), it is built and owned, it
    /// holds no egg and no claiming duck is on its way or laying.
    /// </summary>
    public virtual bool IsAvailable =>
        m_nestIsAvailable && m_isBuilt && (!m_inScene || SceneObject.ActiveInHierarchy) && !ContainsEgg() && !ContainsLayingDuck();

    public bool ContainsEgg() => m_egg.IsAlive();

    /// <summary>The claiming duck exists and is finding the nest or laying.</summary>
    public bool ContainsLayingDuck() =>
        m_layingDuck.IsAlive() && m_layingDuck.CurrentState is DuckBase.DuckState.FindingNest or DuckBase.DuckState.LayingEgg;

    // ---- the egg ----

    /// <summary>The egg lies in the nest until it hatches; the claiming duck is let go.</summary>
    public void AddEgg(BaseEgg? egg)
    {
        if (egg == null)
            return;
        if (!ReferenceEquals(m_egg, egg))
            RemoveEgg();
        m_egg = egg;
        m_layingDuck = null;
        m_hatchSource = NestEggs.WatchHatch(this, egg, Context?.EggManager.OrNull());
        NestEggs.PlaceInNest(egg, this);
    }

    /// <summary>Forgets the egg (and stops listening to its hatch).</summary>
    public void RemoveEgg()
    {
        NestEggs.StopWatchingHatch(this, m_hatchSource);
        m_hatchSource = null;
        m_egg = null;
    }

    /// <summary>The egg hatched: the nest is free again.</summary>
    internal void OnEggHatched(BaseEgg egg)
    {
        if (ReferenceEquals(m_egg, egg))
            RemoveEgg();
    }

    public void ClearNest() => RemoveEgg();

    public void SetLayingDuck(DuckV2? duck) => m_layingDuck = duck;

    // ---- building and curses ----

    public void UnlockNestRubble()
    {
        m_nestIsAvailable = true;
        UpdateState();
    }

    public void UnlockNest()
    {
        m_isBuilt = true;
        UpdateState();
        m_nestbadging.OrNull()?.ClearBadging();
    }

    public void CurseNest()
    {
        m_isCursed = true;
        m_cursedParent.OrNull()?.SetActive(true);
    }

    /// <summary>Lifts the curse; only a reboot into another profile does (a curse is never lifted in play).</summary>
    internal void LiftCurse()
    {
        m_isCursed = false;
        m_cursedParent.OrNull()?.SetActive(false);
    }

    /// <summary>
    /// The nest's object is active exactly when available; rubble while available and unbuilt; the
    /// built visuals once built and owned (badges hidden then). Marks the profile dirty, except
    /// for the refresh of a save (which would leave every save dirty and save again at once).
    /// </summary>
    public void UpdateState() => UpdateState(markDirty: true);

    private void UpdateState(bool markDirty)
    {
        if (m_inScene && IsAlive())
        {
            if (SceneObject.ActiveSelf != m_nestIsAvailable)
                SceneObject.SetActive(m_nestIsAvailable);
            m_rubble.OrNull()?.SetActive(m_nestIsAvailable && !m_isBuilt);
            if (m_isBuilt && IsOwned)
            {
                m_nest.OrNull()?.SetActive(true);
                m_nestbadging.OrNull()?.ClearBadging();
            }
        }
        if (markDirty)
            Context?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    private bool IsAlive() => EngineObjectExtensions.IsAlive(this);

    private GameContext? Context => m_inScene ? GameContext.For(Host) : GameContext.Instance;

    protected override void Awake() => m_inScene = true;

    protected override void OnEnable()
    {
        if (!ScriptedNestFlow(Host))
            m_nestIsAvailable = m_isBuilt = true;
        Context?.NestManager.OrNull()?.AddNest(this);
        UpdateState();
        if (!SceneObject.ActiveInHierarchy)
            return;
        m_cursedParent.OrNull()?.SetActive(m_isCursed);
        m_nestData = new NestData(m_nestOrder, Host);
        if (m_nestIsAvailable && !m_isBuilt)
            m_nestbadging.OrNull()?.Badge(m_nestData);
    }

    protected override void OnDestroy()
    {
        RemoveEgg();
        Context?.NestManager.OrNull()?.RemoveNest(this);
    }

    /// <summary>Whether the scripted nest flow runs: the remote flag once remote configuration is in, else its default.</summary>
    internal static bool ScriptedNestFlow(Engine.Hosting.EngineHost? host)
    {
        GameContext? context = host != null ? GameContext.For(host) : GameContext.Instance;
        return context?.RemoteConfigManager.OrNull() is { Complete: true } remote
            ? remote.IsFeatureEnabled(FeatureFlag.SCRIPTED_FTUE_NEST_FLOW)
            : FeatureFlag.SCRIPTED_FTUE_NEST_FLOW.GetDefault();
    }

    // ---- taps ----

    public virtual int GetTapPriority => 99;

    /// <summary>A nest never takes a drag from anything else.</summary>
    public virtual int GetDragPriority => IInputCatcher.MAX_DRAG_PRIORITY;

    public virtual bool ConsumeDragEvent => false;

    public virtual bool UsesTapEvent => true;

    /// <summary>Only an unbuilt nest reacts, and only while no popup is open: it opens the build popup for its price.</summary>
    public virtual void OnTapped()
    {
        if (m_isBuilt)
            return;
        FlowManager? flow = m_inScene ? FlowManager.For(Host) : FlowManager.Instance;
        if (flow == null || flow.GetTopMostPopup() != null)
            return;
        // priced again at each tap: the balancing may have changed since the nest was enabled
        m_nestData = new NestData(m_nestOrder, m_inScene ? Host : null);
        flow.Trigger(BuildObjectTrigger, new BuildObjectPopup.BuildingPopupEnterParams { NestData = m_nestData });
    }

    public virtual void OnDragged(Vector3 initialMousePosition)
    {
    }

    public virtual void OnEndInput()
    {
    }

    // ---- saving ----

    public virtual void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        EggManager? eggs = Context?.EggManager.OrNull();
        int index = eggs != null ? NestEggs.IndexOfEgg(eggs, Egg) : -1;
        values[IndexKey] = index.ToString(CultureInfo.InvariantCulture);
        values[AvailableKey] = (m_nestIsAvailable ? "1" : "0") + DELIMTER + (m_isBuilt ? "1" : "0");
        if (m_isCursed)
            values[CursedKey] = "True";
        UpdateState(markDirty: false);
    }

    public virtual void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int index = ReadIndex(values);
        if (index >= 0)
        {
            EggManager? eggs = Context?.EggManager.OrNull();
            BaseEgg? egg = eggs != null ? NestEggs.EggAtSavedIndex(eggs, index) : null;
            if (egg != null)
            {
                AddEgg(egg);
            }
            else
            {
                string message = string.Format(CultureInfo.InvariantCulture, "Load Error: Tried to load egg at index {0}, but this index was not valid", index);
                Log.Error(LogID.PLAYER_PROFILE, message);
                Reporter?.Log(message);
            }
        }
        if (values.TryGetValue(CursedKey, out object? cursed) && cursed != null
            && bool.TryParse(SavedRecord.TextOf(cursed), out bool isCursed) && isCursed)
            CurseNest();
        m_nestIsAvailable = m_isBuilt = true;
        if (ScriptedNestFlow(m_inScene ? Host : null) && values.TryGetValue(AvailableKey, out object? flags) && flags is string text)
        {
            string[] parts = text.Split(DELIMTER);
            if (parts.Length == 2)
            {
                m_isBuilt = parts[1] != "0";
                m_nestIsAvailable = parts[0] != "0" || m_isBuilt;
            }
        }
        UpdateState();
    }

    /// <summary>The saved egg index: -1 when absent or not an integer (warned).</summary>
    private int ReadIndex(IReadOnlyDictionary<string, object?> values)
    {
        if (!values.TryGetValue(IndexKey, out object? value) || value == null)
        {
            Log.Warning(LogID.PLAYER_PROFILE, "A nest record has no \"Index\"; the nest {0} starts empty", m_nestOrder);
            return -1;
        }
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            case int i:
                return i;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                return parsed;
            default:
                Log.Warning(LogID.PLAYER_PROFILE, "A nest record's \"Index\" is not an integer ({0}); the nest {1} starts empty", SavedRecord.TextOf(value), m_nestOrder);
                return -1;
        }
    }

    private CrashReporter? Reporter => m_inScene ? CrashReporter.For(Host) : Engine.Hosting.EngineHost.CurrentOrNull is { } host ? CrashReporter.For(host) : null;
}
