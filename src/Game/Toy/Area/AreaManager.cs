using Engine.Scenes;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Keeps the world's areas, switches the active one and raises the area events. Exactly one area is
/// active at a time and only it shows its scene object; switching is the only way the active duck
/// objects change. Keeps each area's duck objects in step with the records through
/// <see cref="AreaDataController.OnDuckMoved"/>.
/// </summary>
internal sealed class AreaManager : Component
{
    /// <summary>The flow trigger that opens each area's view.</summary>
    public static readonly IReadOnlyDictionary<AreaTags, string> TriggerNameDict = new Dictionary<AreaTags, string>
    {
        [AreaTags.MainArea] = "GoToMainScreen",
        [AreaTags.StorageArea] = "GoToStorageScreen",
        [AreaTags.PitArea] = "GoToPitArea",
        [AreaTags.EditMode] = "GoToEditModeScreen",
    };

    /// <summary>The name of each area's view.</summary>
    public static readonly IReadOnlyDictionary<AreaTags, string> ViewNameDict = new Dictionary<AreaTags, string>
    {
        [AreaTags.MainArea] = "MainSceneUI",
        [AreaTags.StorageArea] = "StorageScreen",
        [AreaTags.PitArea] = "PitArea",
        [AreaTags.EditMode] = "EditModeScreen",
    };

    private readonly List<Area> m_areas = [];
    private Area? m_activeArea;

    /// <summary>Raised every time the main area is set, also when it was active already.</summary>
    public static event Action? OnMainAreaOpened;

    /// <summary>Asked for the newly active area's duck objects (the duck registry answers); its answer becomes the area's objects.</summary>
    public static event Func<AreaTags, List<DuckV2>>? OnAreaChanged;

    /// <summary>Raised after another area became active.</summary>
    public static event Action<AreaTags>? OnCurrentAreaChanged;

    public Area? ActiveArea => m_activeArea.OrNull();

    public AreaTags ActiveAreaTag => ActiveArea?.Tag ?? AreaTags.None;

    /// <summary>The registered areas in registration order.</summary>
    public IReadOnlyList<Area> Areas => m_areas;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.AreaManager = this;
        AreaDataController.Instance.OnDuckMoved += UpdateCachedDucks;
    }

    protected override void OnDestroy()
    {
        if (AreaDataController.Exists)
            AreaDataController.Instance.OnDuckMoved -= UpdateCachedDucks;
    }

    public Area? GetArea(AreaTags tag) => m_areas.FirstOrDefault(a => a.IsAlive() && a.Tag == tag);

    public void SubscribeAreaToManager(Area area) => m_areas.Add(area);

    public void RemoveAreaFromManager(Area area) => m_areas.Remove(area);

    public bool IsInArea(AreaTags tag) => ActiveArea is Area active && active.Tag == tag;

    /// <summary>
    /// Makes <paramref name="newArea"/> the active area and hides every other. Its duck objects are
    /// rebuilt only when it was not active already; the temporary duck objects go. The temporary
    /// objects' area, or an area not registered, only hides every area and gives false.
    /// </summary>
    public bool SetArea(Area? newArea)
    {
        bool activated = false;
        foreach (Area area in m_areas.ToList())
        {
            if (!area.IsAlive())
                continue;
            if (ReferenceEquals(area, newArea) && area.Tag != AreaTags.DuckObjectArea)
            {
                area.SceneObject.SetActive(true);
                area.SetActive();
                if (!ReferenceEquals(ActiveArea, area))
                {
                    // the run's registry builds the area's ducks; a listener of the event may answer instead
                    List<DuckV2>? ducks = GameContext.For(Host)?.DuckManager.OrNull()?.SetActiveDuckList(area.Tag);
                    if (OnAreaChanged?.Invoke(area.Tag) is List<DuckV2> answered)
                        ducks = answered;
                    if (ducks is not null)
                        area.SetDuckObjectsInArea(ducks);
                    OnCurrentAreaChanged?.Invoke(area.Tag);
                }
                m_activeArea = area;
                if (area.Tag == AreaTags.MainArea)
                    OnMainAreaOpened?.Invoke();
                if (GetArea(AreaTags.MainArea)?.ActiveCamera is { } mainCamera)
                    mainCamera.SceneObject.SetActive(area.Tag == AreaTags.MainArea);
                RemoveTemporaryDuckObjects();
                activated = true;
            }
            else
            {
                area.SceneObject.SetActive(false);
            }
        }
        return activated;
    }

    /// <summary>Switches to the area of that tag; on success closes every popup and refreshes the heads-up display.</summary>
    public bool SetArea(AreaTags tag)
    {
        if (!SetArea(GetArea(tag)))
            return false;
        FlowManager.Instance?.CloseAllPopups();
        GameContext.For(Host)?.HeadsUpDisplay?.Refresh();
        return true;
    }

    /// <summary>Destroys the area's live duck objects that have no record in its sub-area 0.</summary>
    public void RefreshAllDucksObjects(AreaTags targetArea)
    {
        if (GetArea(targetArea) is Area area)
            AreaDataController.Instance.ValidateDucksInArea(targetArea, area.GetDuckObjectsInArea(), 0);
    }

    /// <summary>Keeps the objects of the area of that tag in step with a record added or removed.</summary>
    public void UpdateCachedDucks(DuckV2 duckV2, bool removeDuck, AreaTags areaTag)
        => GetArea(areaTag)?.UpdateCachedDucks(duckV2, removeDuck);

    private void RemoveTemporaryDuckObjects()
    {
        if (GetArea(AreaTags.DuckObjectArea) is not Area temporary)
            return;
        List<DuckV2> ducks = temporary.GetDuckObjectsInArea();
        foreach (DuckV2 duck in ducks)
        {
            if (duck.IsAlive())
                Destroy(duck.SceneObject);
        }
        ducks.Clear();
        temporary.SetDuckObjectsInArea([]);
        AreaDataController.Instance.ClearDuckList(AreaTags.DuckObjectArea, 0);
    }
}
