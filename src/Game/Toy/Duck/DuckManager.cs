using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The colony's duck registry: the main area's live ducks (<see cref="DuckList"/>) and the active
/// area's (<see cref="ActiveDuckList"/>, ticked each frame), both the very lists the areas hold;
/// duck objects spawned for hatches, rewards and saved records; temporary ducks for lists that show
/// an inactive area; the duplicate scan at game start; and the breeding queue it owns.
/// </summary>
internal partial class DuckManager : Component
{
    public const string CANNOT_CLONE_DUCK_IN_STORAGE = KIV.Localisation.DuckKeys.CannotCloneInStorage;
    public const string CANNOT_CLONE_CURSED_HEAD = KIV.Localisation.DuckKeys.CannotCloneCursedHead;
    public const string CANNOT_CLONE_NO_SPACE = KIV.Localisation.DuckKeys.CannotCloneNoSpace;
    public const string CANNOT_CLONE_DUCK_BUSY = KIV.Localisation.DuckKeys.CannotCloneBusy;
    public const string CANNOT_CLONE_DUCK_PENDING_CLONE = KIV.Localisation.DuckKeys.ClonePending;
    public readonly string CLONE_DUCK = KIV.Localisation.DuckKeys.Clone;

    /// <summary>The main area's live duck objects (the main area's object list once areas exist).</summary>
    public List<DuckV2> DuckList { get; set; } = [];

    public int DuckCount => DuckList?.Count ?? 0;

    /// <summary>The active area's live duck objects: the ones ticked each frame.</summary>
    public List<DuckV2> ActiveDuckList { get; set; } = [];

    public int ActiveDuckCount => ActiveDuckList?.Count ?? 0;

    /// <summary>The breeding queue.</summary>
    public ReproductionManager Reproduction { get; }

    public DuckManager() => Reproduction = new ReproductionManager(this);

    /// <summary>Raised (for every run) from within <see cref="OnDuckMoved"/>.</summary>
    public static event Action? OnDuckMovedStatic;

    private List<DuckV2> m_tempGrimarkDucks = [];

    /// <summary>Raised when a duck hatched from an egg (the egg is none for other sources).</summary>
    public event Action<DuckV2, BaseEgg?>? OnNewDuckSpawned;

    internal void RaiseNewDuckSpawned(DuckV2 duck, BaseEgg? egg) => OnNewDuckSpawned?.Invoke(duck, egg);

    /// <summary>Raised after a duck is spawned, moved between areas or removed.</summary>
    public event Action? OnDuckMoved;

    /// <summary>How many handlers listen to <see cref="OnDuckMoved"/> (a leak shows here first).
    /// The registry's own two handlers are not counted.</summary>
    internal int OnDuckMovedListenerCount => OnDuckMoved?.GetInvocationList().Count(d => d.Method.DeclaringType != typeof(DuckManager)) ?? 0;

    /// <summary>Where random picks come from (the genetics' shared source unless set).</summary>
    public IRandomSource Random { get => m_random ?? GeneticsRun.Current.Random; set => m_random = value; }

    private IRandomSource? m_random;

    /// <summary>A new duck object in <paramref name="area"/> (no location), added to the list.</summary>
    public DuckV2 CreateDuckObject(int area)
    {
        DuckV2 duck = new SceneObject("Duck").Add<DuckV2>();
        duck.Area = area;
        DuckList ??= [];
        DuckList.Add(duck);
        OnDuckMoved?.Invoke();
        return duck;
    }

    /// <summary>A duck of <paramref name="dna"/> in the main area.</summary>
    public DuckV2 SpawnDuck(DuckDNA? dna)
    {
        DuckV2 duck = CreateDuckObject(DuckMoveManager.MainArea);
        duck.DNA = dna;
        return duck;
    }

    /// <summary>A duck of the colony went to another area: listeners hear of it.</summary>
    public void MoveDuck(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        OnDuckMoved?.Invoke();
    }

    /// <summary>A uniformly random duck of the list other than <paramref name="mother"/>; none when there is no other.</summary>
    public DuckV2? GetRandomPartnerDuck(DuckV2 mother)
    {
        List<DuckV2> ducks = DuckList?.Where(d => d.IsAlive()).ToList() ?? [];
        int others = ducks.Count(d => !ReferenceEquals(d, mother));
        if (others == 0)
            return null;
        int pick = Random.Range(0, others);
        foreach (DuckV2 duck in ducks)
        {
            if (ReferenceEquals(duck, mother))
                continue;
            if (pick-- == 0)
                return duck;
        }
        return null;
    }

    /// <summary>Takes a duck out of the list (moved into storage, or gone); listeners hear of it when it was there.</summary>
    public bool RemoveDuck(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        bool removed = DuckList?.Remove(duck) ?? false;
        if (removed)
            OnDuckMoved?.Invoke();
        return removed;
    }

    /// <summary>Removes every duck: the breeding queue empties and every area's records are cleared.</summary>
    public void DeleteAllDucks()
    {
        Reproduction.Clear();
        DuckList?.Clear();
        OnDuckMoved?.Invoke();
        Records?.DeleteAllDucks();
        OnDuckMoved?.Invoke();
    }

    protected override void Awake()
    {
        OnDuckMoved += RefreshMainColonyDucks;
        OnDuckMoved += RaiseStatic;
        if (GameContext.For(Host) is not GameContext context)
            return;
        context.DuckManager = this;
        // the music follows the colony from its first duck on
        context.AudioManager?.MusicSystemController?.InitCallback();
    }

    protected override void OnDestroy()
    {
        OnDuckMoved -= RefreshMainColonyDucks;
        OnDuckMoved -= RaiseStatic;
        Reproduction.Shutdown();
    }

    private static void RaiseStatic() => OnDuckMovedStatic?.Invoke();

    private GameContext? Context => GameContext.For(Host);

    private AreaManager? Areas => Context?.AreaManager.OrNull();

    private static AreaDataController? Records => AreaDataController.Exists ? AreaDataController.Instance : null;

    /// <summary>The tag the last load asked objects to be built for (<see cref="AreaTags.None"/> before).</summary>
    public AreaTags LastInitialisedArea { get; private set; } = AreaTags.None;

    /// <summary>
    /// After the records were loaded: the active area's objects are built from its records and
    /// become <see cref="ActiveDuckList"/>, <see cref="DuckList"/> is the main area's objects again.
    /// </summary>
    public virtual void InitialiseDucksOnLoad(AreaTags activeArea)
    {
        LastInitialisedArea = activeArea;
        List<DuckV2> active = SetActiveDuckList(activeArea);
        if (Areas?.GetArea(activeArea) is Area area)
            area.SetDuckObjectsInArea(active);
        if (Areas?.GetArea(AreaTags.MainArea) is Area main)
            DuckList = main.GetDuckObjectsInArea();
        OnDuckMoved?.Invoke();
    }

    /// <summary><see cref="DuckList"/> follows the main area's object list (unchanged without a main area).</summary>
    public void RefreshMainColonyDucks()
    {
        if (Areas?.GetArea(AreaTags.MainArea) is Area main)
            DuckList = main.GetDuckObjectsInArea();
    }

    /// <summary>Some duck of <see cref="ActiveDuckList"/> has that id.</summary>
    public bool HasThisDuckBeenSpawned(int id) => ActiveDuckList?.Any(d => d.IsAlive() && d.ID == id) ?? false;

    /// <summary>
    /// A templated duck object under <paramref name="objectLocation"/>, else under the area's object
    /// parent; an unregistered tag builds it in the temporary objects' area. A duck of a registered
    /// area is movable unless the area is the pit. The object is active; it is in no list.
    /// </summary>
    public DuckV2 CreateDuckObject(AreaTags areaTag, Transform? objectLocation)
    {
        Area? area = Areas?.GetArea(areaTag);
        bool registered = area is not null;
        area ??= Areas?.GetArea(AreaTags.DuckObjectArea);
        DuckV2 duck = DuckTemplate.Create<DuckV2>("Duck", Vector3.Zero, Host);
        Transform? parent = objectLocation ?? area?.ObjectLocation;
        if (parent is not null)
            duck.Transform.SetParent(parent, false);
        duck.Area = (int)(registered ? areaTag : AreaTags.DuckObjectArea);
        duck.SetMovable(!registered || areaTag != AreaTags.PitArea);
        duck.SceneObject.SetActive(true);
        return duck;
    }

    /// <summary>A duck object for a record of the area; the caller loads the record into it.</summary>
    public DuckV2 SpawnDuckFromData(AreaTags areaTag) => CreateDuckObject(areaTag, null);

    /// <summary>
    /// The hatching path: a templated duck at <paramref name="position"/> in the main area,
    /// initialised from the egg, recorded in the main area's first sub-area and listed.
    /// </summary>
    public DuckV2 SpawnDuck(DuckDNA duckDna, BaseEgg? sourceEgg, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(duckDna);
        DuckV2 duck = CreateDuckObject(AreaTags.MainArea, null);
        duck.Transform.Position = position;
        duck.Initialize(duckDna, sourceEgg);
        Records?.AddDuckToArea(AreaTags.MainArea, duck, 0);
        OnDuckMoved?.Invoke();
        if (!DuckList.Contains(duck))
            DuckList.Add(duck);
        return duck;
    }

    /// <summary>The reward path: a duck at a random point of the area, recorded in its first sub-area.</summary>
    public DuckV2 SpawnDuckInArea(DuckDNA duckDna, AreaTags targetAreaTag)
    {
        ArgumentNullException.ThrowIfNull(duckDna);
        DuckV2 duck = CreateDuckObject(targetAreaTag, null);
        if (Areas?.GetArea(targetAreaTag) is Area area)
            duck.Transform.Position = area.RandomInBounds();
        duck.Initialize(duckDna, null);
        Records?.AddDuckToArea(targetAreaTag, duck, 0);
        OnDuckMoved?.Invoke();
        if (!DuckList.Contains(duck))
            DuckList.Add(duck);
        return duck;
    }

    /// <summary>
    /// The new active list for the area: its live objects, plus a duck loaded for every record (in
    /// the records' order) whose id has no live duck. Records that cannot be read spawn nothing.
    /// </summary>
    public List<DuckV2> SetActiveDuckList(AreaTags areaTag)
    {
        OrderedDictionary<int, string> records = Records?.GetActiveDucks(areaTag) ?? [];
        List<DuckV2> current = Areas?.GetArea(areaTag)?.GetDuckObjectsInArea() ?? [];
        var active = new List<DuckV2>(Math.Max(current.Count, records.Count));
        foreach (DuckV2 duck in current)
        {
            if (duck.IsAlive())
                active.Add(duck);
        }
        ActiveDuckList = active;
        bool spawned = false;
        foreach ((int id, string record) in records)
        {
            if (active.Any(d => d.ID == id))
                continue;
            if (ParseRecord(record, id) is not Dictionary<string, string> values)
                continue;
            DuckV2 duck = SpawnDuckFromData(areaTag);
            duck.Load(values);
            active.Add(duck);
            spawned = true;
        }
        // the area holds the very list before anyone hears of the new ducks
        Areas?.GetArea(areaTag)?.SetDuckObjectsInArea(active);
        if (spawned)
            OnDuckMoved?.Invoke();
        return active;
    }

    /// <summary>A record's text as a map of texts; none, with a warning naming the id, when it is no map.</summary>
    internal static Dictionary<string, string>? ParseRecord(string record, int id)
    {
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(record);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            parsed = null;
        }
        if (parsed is not Dictionary<string, object?> map)
        {
            Log.Warning(LogID.KIV_AREAS, "The record of duck {0} is not a map of values; no duck is made for it", id.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var values = new Dictionary<string, string>(map.Count, StringComparer.Ordinal);
        foreach ((string key, object? value) in map)
        {
            if (value is not null)
                values[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        return values;
    }

    /// <summary>
    /// One frame of the colony: the breeding queue first, then every live duck of the active area
    /// (destroyed ones dropped, one count refresh each), then laying ducks of other areas.
    /// </summary>
    public void UpdateDucks(float toyDeltaTime)
    {
        Reproduction.UpdateReproduction(toyDeltaTime);
        List<DuckV2>? active = ActiveDuckList;
        if (active is not null)
        {
            ColonyFrame frame = ColonyFrame.Of(Context);
            for (int i = active.Count - 1; i >= 0; i--)
            {
                if (i >= active.Count)
                    continue;
                DuckV2 duck = active[i];
                if (!duck.IsAlive())
                {
                    active.RemoveAt(i);
                    Context?.HeadsUpDisplay?.RefreshDuckCount();
                    continue;
                }
                TickSeated(i, duck, toyDeltaTime, frame);
            }
        }
        for (int i = m_layingDucks.Count - 1; i >= 0; i--)
        {
            if (i >= m_layingDucks.Count)
                continue;
            DuckBase duck = m_layingDucks[i];
            if (!duck.IsAlive())
            {
                m_layingDucks.RemoveAt(i);
                continue;
            }
            if (duck is DuckV2 colonyDuck && active is not null && active.Contains(colonyDuck))
                continue;
            duck.UpdateDuck(toyDeltaTime);
        }
    }

    /// <summary>
    /// Game start: a duck recorded in several places keeps one record (storage before main before
    /// pit before any other; within one area the lowest sub-area) and the others are destroyed
    /// with their live objects.
    /// </summary>
    public void ScanForDuplicates()
    {
        if (Records is not AreaDataController records || Areas is null)
            return;
        var places = new Dictionary<int, List<(AreaTags tag, int sub)>>();
        var order = new List<int>();
        foreach (AreaTags tag in Enum.GetValues<AreaTags>())
        {
            int subAreas = records.GetSubAreaCount(tag);
            for (int sub = 0; sub < subAreas; sub++)
            {
                if (records.GetActiveDucks(tag, sub) is not OrderedDictionary<int, string> ducks)
                    continue;
                foreach (int id in ducks.Keys)
                {
                    if (!places.TryGetValue(id, out List<(AreaTags, int)>? list))
                    {
                        places[id] = list = [];
                        order.Add(id);
                    }
                    list.Add((tag, sub));
                }
            }
        }
        bool any = false;
        foreach (int id in order)
        {
            List<(AreaTags tag, int sub)> found = places[id];
            if (found.Count < 2)
                continue;
            any = true;
            (AreaTags tag, int sub) kept = (AreaTags.None, int.MaxValue);
            int keptRank = int.MaxValue;
            foreach ((AreaTags tag, int sub) place in found)
            {
                int rank = Rank(place.tag);
                if (rank < keptRank || (place.tag == kept.tag && place.sub < kept.sub))
                {
                    kept = place;
                    keptRank = rank;
                }
            }
            foreach ((AreaTags tag, int sub) place in found)
            {
                if (place != kept)
                    records.DestroyDuckInArea(id, place.tag, place.sub);
            }
        }
        // the storage screen's stored count is read live from the records until it keeps one
        if (any)
            Context?.HeadsUpDisplay?.RefreshDuckCount();
    }

    private static int Rank(AreaTags tag) => tag switch
    {
        AreaTags.StorageArea => 0,
        AreaTags.MainArea => 1,
        AreaTags.PitArea => 2,
        _ => int.MaxValue - 1,
    };

    // ---- breeding queue forwards ----

    public void AddDuckToReproductionQueue(DuckV2 duck) => Reproduction.AddDuckToReproductionQueue(duck, null);

    public void SetDuckLayAsap(DuckV2 duck) => Reproduction.SetDuckLayAsap(duck);

    /// <summary>Game start: the pending-clone check follows every hub opening, and the queue is built.</summary>
    public void InitReproduction()
    {
        if (Context?.MainScreen is MainScreen hub)
        {
            hub.OnScreenOpened -= Reproduction.CheckDucksPendingClone;
            hub.OnScreenOpened += Reproduction.CheckDucksPendingClone;
        }
        Reproduction.InitReproduction();
    }

    public bool DuckCanClone(DuckV2 duck, out string errorString) => Reproduction.DuckCanClone(duck, out errorString);

    /// <summary>Takes the duck out of the main list and the breeding queue.</summary>
    public void RemoveDuckFromGlobalQueue(DuckV2 duck)
    {
        DuckList?.Remove(duck);
        Reproduction.Remove(duck);
        Context?.HeadsUpDisplay?.RefreshDuckCount();
    }

    private readonly List<DuckBase> m_layingDucks = [];

    /// <summary>Ducks the breeding queue has sent to lay and that have not sat down yet.</summary>
    internal IReadOnlyList<DuckBase> LayingDucks => m_layingDucks;

    internal void AddLayingDuck(DuckBase duck)
    {
        if (!m_layingDucks.Contains(duck))
            m_layingDucks.Add(duck);
    }

    /// <summary>A duck sat down on its nest: it leaves the list of ducks on their way to lay.</summary>
    public void RemoveLayingDuckFromList(DuckBase duck) => m_layingDucks.Remove(duck);

    /// <summary>The first duck of <see cref="DuckList"/> with that id, or none.</summary>
    public DuckV2? GetDuckById(int id) => DuckList?.FirstOrDefault(d => d.IsAlive() && d.ID == id);
}
