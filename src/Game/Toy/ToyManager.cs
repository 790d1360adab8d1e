using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The main game manager at the centre of the colony. This is its least form: the pause flag and
/// the popups that block touches to the world, which every world object asks through
/// <see cref="CanInteractWithMainScreen"/>; the colony limit, the breeding parameters, removing every
/// egg and duck, and the start of the colony that commits a first profile or loads the saved one.
/// It registers itself in the registry when created.
/// </summary>
internal class ToyManager : Component
{
    private readonly List<KIVPopup> m_inputBlockerPopups = [];

    /// <summary>The breeding rules the catch-up draws its intervals from.</summary>
    public ToyParameters ToyParameters { get; } = new();

    /// <summary>The set-tier materials of duck parts (authored; none until set).</summary>
    public PartTierMaterialMapper? PartTierMaterials { get; set; }

    /// <summary>The generic icons of the reward types (authored; none until set).</summary>
    public GenericRewardIconMapper? GenericRewardIconMapper { get; set; }

    /// <summary>The icons of the reward ids (authored; none until set).</summary>
    public RewardIconMapper? RewardIconMapper { get; set; }
    /// <summary>The interface materials of styled part names (a marked duck's names); none until set.</summary>
    public PartNameMaterialMapper? PartNameMaterials { get; set; }

    /// <summary>The world height of the hole's line: ducks below it draw on the held layer (none: no line).</summary>
    public float DuckHoleY { get; set; } = float.NegativeInfinity;

    /// <summary>Ducks and eggs together reach the colony's limit (no limit set: never full).</summary>
    public bool IsColonyFull
    {
        get
        {
            GameContext? context = GameContext.For(Host);
            int limit = GetMaxDuckLimit(Host);
            int count = (context?.DuckManager.OrNull()?.DuckCount ?? 0) + (context?.EggManager.OrNull()?.EggCount ?? 0);
            return limit > 0 && count >= limit;
        }
    }

    /// <summary>The slot names the next battle takes (first, second, third slot), filled by the tutorial
    /// that scripts a battle; the battle empties it, so it holds for one match.</summary>
    public List<UserFacingStatTypes> ForceDuckStats { get; } = [];

    /// <summary>The bindings of the user-facing stat names (authored; none: every slot shows as STRENGTH).</summary>
    public StatRenamer? m_statRenamer;

    /// <summary>A scripted tutorial battle darkens the screen (read and cleared by the battle's end report).</summary>
    public bool ForcedPVPDarkinatorActive { get; set; }

    /// <summary>Set by the battle launch while the colony is entering a battle (the tutorials wait on it).</summary>
    public bool EnteringBattle { get; set; }

    /// <summary>The duck simulation is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>No pause and no input-blocking popup open (also one that is not the top one).</summary>
    public bool CanInteractWithMainScreen => !IsPaused && m_inputBlockerPopups.Count == 0;

    /// <summary>The open popups that block world input, in the order they opened.</summary>
    internal IReadOnlyList<KIVPopup> InputBlockers => m_inputBlockerPopups;

    /// <summary>Raised at the end of every game start.</summary>
    public event Action? OnInitialised;

    /// <summary>A game start has ended (<see cref="OnInitialised"/> was raised).</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>Hatches in a row whose duck has no mutated part (the next bred egg's mutation chance reads it).</summary>
    public int SuccessiveDucksWithNoMutations
    {
        get => GeneticsRun.For(Host).SuccessiveDucksWithNoMutations;
        set => GeneticsRun.For(Host).SuccessiveDucksWithNoMutations = value;
    }

    private EggManager? m_hatchSource;

    protected override void Awake()
    {
        if (GameContext.For(Host) is { } context)
            context.ToyManager = this;
        // the record store (made by the area manager) is ready before the area scenes wake and before any load
        if (AreaDataController.Exists)
            AreaDataController.Instance.Init();
    }

    public void Pause(bool pause) => IsPaused = pause;

    protected override void OnDestroy() => StopListeningToHatches();

    /// <summary>A hatched duck with a mutated part starts the count again; any other adds one. An
    /// egg without a bred child changes nothing.</summary>
    public void EggHatched(BaseEgg? egg)
    {
        if (egg?.GeneratedChild is not DuckDNA child)
            return;
        SuccessiveDucksWithNoMutations = child.HasMutated ? 0 : SuccessiveDucksWithNoMutations + 1;
    }

    // a second game start on the same component (a reboot) listens once, to the current egg manager
    private void ListenToHatches(EggManager? eggs)
    {
        StopListeningToHatches();
        if (eggs is null)
            return;
        eggs.OnEggHatched += EggHatched;
        m_hatchSource = eggs;
    }

    private void StopListeningToHatches()
    {
        if (m_hatchSource is not null)
            m_hatchSource.OnEggHatched -= EggHatched;
        m_hatchSource = null;
    }

    /// <summary>Battles are unlocked: the battle unlock step of the tutorial is done.</summary>
    public static bool IsPvpUnlocked(Engine.Hosting.EngineHost host) => StorageRun.For(host).IsFtueStepCompleted(FTUE_Step.PVP_unlock);

    /// <summary>The pit is locked until the battle-ready step of the tutorial is done (a step of its own:
    /// the pit can be locked while battles are unlocked).</summary>
    public static bool IsPitLocked(Engine.Hosting.EngineHost host) => !StorageRun.For(host).IsFtueStepCompleted(FTUE_Step.PVP_ready);

    // the colony's only tick
    protected override void Update()
    {
        if (!IsPaused)
            GameContext.For(Host)?.DuckManager.OrNull()?.UpdateDucks(Host.Time.Delta);
    }

    /// <summary>Seconds until the next duck lays, for the colony's current ducks and eggs.</summary>
    public float GetReproductionTimer()
    {
        GameContext? context = GameContext.For(Host);
        int count = (context?.DuckManager.OrNull()?.DuckCount ?? 0) + (context?.EggManager.OrNull()?.EggCount ?? 0);
        return ToyParameters.GetReproductionTimer(count);
    }

    /// <summary>Blocks world input while <paramref name="popup"/> is open; a popup already blocking is
    /// logged and counted once.</summary>
    public void AddInputBlocker(KIVPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (m_inputBlockerPopups.Contains(popup))
        {
            Log.Error(LogID.KIV_UI, "Could not add popup " + popup.SceneObject.Name + ", already in blocker list");
            return;
        }
        m_inputBlockerPopups.Add(popup);
        if (InputSorter.Exists)
            InputSorter.Instance.CancelCurrentInputs();
    }

    /// <summary>Ends the block of <paramref name="popup"/>; a popup that does not block is logged.</summary>
    public void RemoveInputBlocker(KIVPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (!m_inputBlockerPopups.Remove(popup))
            Log.Error(LogID.KIV_UI, "Could not remove popup " + popup.SceneObject.Name + ", not in blocker list");
    }

    /// <summary>The colony cap: the balancing limit, plus the population increase when it is owned
    /// (only with a purchase registry).</summary>
    public static int GetMaxDuckLimit() => GetMaxDuckLimit(Engine.Hosting.EngineHost.CurrentOrNull);

    internal static int GetMaxDuckLimit(Engine.Hosting.EngineHost? host)
    {
        int limit = host is null ? GeneticsRun.Current.MaxDuckLimit : GeneticsRun.For(host).MaxDuckLimit;
        return KIVPurchasing.Exists ? limit + KIVPurchasing.Instance.ExtraPopulationCap() : limit;
    }

    /// <summary>The lamp trial is offered: configured, and a lamp first-time-user step is completed or
    /// the lamp's timed offer is available.</summary>
    public bool IsLampTrial
    {
        get
        {
            StorageRun run = StorageRun.For(Host);
            if (run.FreeTrial is not { IsEnable: true })
                return false;
            return run.IsFtueStepCompleted(FTUE_Step.Lamp_FTO_condition_2) || run.IsFtueStepCompleted(FTUE_Step.Lamp_FTO_condition_3)
                || (OfferManager.Exists && OfferManager.Instance.LampLTOIsAvailable);
        }
    }

    /// <summary>Removes all eggs and all ducks and clears all nests.</summary>
    public void DeleteAllObjects()
    {
        Game.GameContext? context = Game.GameContext.For(Host);
        context?.EggManager?.DeleteAllEggs();
        context?.DuckManager?.DeleteAllDucks();
        context?.NestManager?.ClearAllNests();
    }

    /// <summary>
    /// The boot's game start: a first profile gets one ready egg without parents in an
    /// available nest and the initial customisation, then is committed; any other profile is
    /// loaded from the store unless a cloud copy was already loaded in this run.
    /// </summary>
    public void OnGameStart()
    {
        Game.GameContext? context = Game.GameContext.For(Host);
        PlayerProfile? profile = context?.PlayerProfile;
        if (profile == null)
        {
            // nothing of the start can run without the profile it restores
            Utils.CrashReportError(LogID.KIV_CORE, "Player is missing Player profile object");
            return;
        }
        Log.Info(LogID.KIV_CORE, "Is first time: {0}", profile.FirstTime);
        // the book's unlocked parts (the starting sets and the cursed heads) before the first egg is
        // bred; a loaded profile rebuilds them again with its own unlocked sets
        context!.CollectionManager?.OnSceneStarted();
        if (profile.FirstTime)
        {
            Log.Info(LogID.KIV_CORE, "Creating first egg...");
            Nest? nest = context.NestManager?.GetAvailableNest();
            if (nest != null && context.EggManager is { } eggs)
            {
                BaseEgg egg = eggs.SpawnRegularEgg(System.Numerics.Vector3.Zero, null, null, true);
                Log.Info(LogID.KIV_CORE, "First egg created, nest manager is: " + (context.NestManager.IsAlive() ? "Not null" : "null"));
                nest.AddEgg(egg);
            }
            else
            {
                Log.Warning(LogID.KIV_CORE, "Tried to ad first egg to profile but no valid nest could be found");
            }
            context.CustomisationManager?.GiveInitialCustomisation();
            profile.CommitDefaultProfile();
        }
        else if (!profile.CloudSaveLoad)
        {
            Log.Info(LogID.KIV_CORE, "Loading...");
            profile.LocalLoad();
        }
        context.DuckHole.OrNull()?.UpdateHole(false);
        Log.Info(LogID.KIV_CORE, "Init reproduction...");
        if (context.DuckManager.OrNull() is DuckManager ducks)
        {
            ducks.ScanForDuplicates();
            ducks.InitReproduction();
        }
        // the game's notification front has not landed: there is nothing to initialise yet
        Log.Info(LogID.KIV_CORE, "OnGameStart: KIVNotif.Instance is null");
        ListenToHatches(context.EggManager.OrNull());
        IsInitialised = true;
        OnInitialised?.Invoke();
        context.SoupManager?.OnGameStart();
    }
}
