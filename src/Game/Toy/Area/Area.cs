using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>
/// One world area: a region of a scene with its bounds, its camera colour (normal and dark), the
/// parent of its objects and the live duck objects it holds while active. It registers with the
/// area manager when created and leaves it when destroyed. Its tag, bounds rectangle, colours,
/// camera and sub-area count are authored.
/// </summary>
internal class Area : Component
{
    public AreaTags m_areaTag = AreaTags.None;
    public Transform? m_objectLocation;
    public RectTransform? m_boundaries;

    /// <summary>The number of sub-areas (the storage area has one per lamp).</summary>
    public int SubAreas = 1;

    public Color m_color = new(1f, 1f, 1f, 1f);
    public Color m_darkModeColor = new(0f, 0f, 0f, 1f);
    public Camera? m_activeCamera;
    public Color m_activeColor = new(1f, 1f, 1f, 1f);

    private List<DuckV2> m_areaDuckObjectCache = [];
    private float m_boundariesXMin;
    private float m_boundariesXMax;
    private float m_boundariesYMin;
    private float m_boundariesYMax;
    private IDarkModeSettings? m_darkMode;

    /// <summary>Raised by <see cref="SetActive"/>.</summary>
    public event Action? OnSetActive;

    public AreaTags Tag => m_areaTag;

    public Transform ObjectLocation => m_objectLocation ?? Transform;

    public Camera? ActiveCamera => m_activeCamera.OrNull();

    public (float xMin, float xMax, float yMin, float yMax) Bounds => (m_boundariesXMin, m_boundariesXMax, m_boundariesYMin, m_boundariesYMax);

    public void SetObjectLocation(RectTransform location) => m_objectLocation = location;

    protected override void Awake()
    {
        GameContext? context = GameContext.For(Host);
        context?.AreaManager?.SubscribeAreaToManager(this);
        AreaDataController.Instance.InitSubAreas(m_areaTag);
        m_areaDuckObjectCache = [];
    }

    protected override void OnEnable()
    {
        // listening only while enabled, and always again after an area switch re-enables the area
        m_darkMode = GameContext.For(Host)?.DarkModeSettings;
        if (m_darkMode is not null)
        {
            m_darkMode.OnDarkModeChanged -= OnDarkModeToggle;
            m_darkMode.OnDarkModeChanged += OnDarkModeToggle;
            OnDarkModeToggle(m_darkMode.IsDarkMode);
        }
    }

    protected override void OnDisable()
    {
        if (m_darkMode is not null)
            m_darkMode.OnDarkModeChanged -= OnDarkModeToggle;
        m_darkMode = null;
    }

    protected override void OnDestroy()
    {
        if (m_darkMode is not null)
            m_darkMode.OnDarkModeChanged -= OnDarkModeToggle;
        GameContext.For(Host)?.AreaManager?.RemoveAreaFromManager(this);
    }

    /// <summary>Makes the area's camera show its colour, refreshes the bounds and raises <see cref="OnSetActive"/> (nothing for tag None).</summary>
    public void SetActive()
    {
        if (m_areaTag == AreaTags.None)
            return;
        if (ActiveCamera is Camera camera)
            camera.BackgroundColor = m_activeColor;
        RefreshBoundaries();
        OnSetActive?.Invoke();
    }

    /// <summary>The bounds from the boundary rectangle's world corners (bottom left to top right).</summary>
    public void RefreshBoundaries()
    {
        if (m_boundaries is not RectTransform rect)
            return;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        m_boundariesXMin = corners[0].X;
        m_boundariesXMax = corners[2].X;
        m_boundariesYMin = corners[0].Y;
        m_boundariesYMax = corners[2].Y;
    }

    /// <summary>Whether the point lies within the bounds, edges included.</summary>
    public bool Contains(float x, float y)
        => x >= m_boundariesXMin && x <= m_boundariesXMax && y >= m_boundariesYMin && y <= m_boundariesYMax;

    /// <summary>A point drawn uniformly within the bounds (both ends included), x first.</summary>
    public Vector3 RandomInBounds()
    {
        var random = GeneticsRun.For(Host).Random;
        float x = random.Range(m_boundariesXMin, m_boundariesXMax);
        float y = random.Range(m_boundariesYMin, m_boundariesYMax);
        return new Vector3(x, y, 0f);
    }

    /// <summary>The area's live duck objects (the list itself).</summary>
    public List<DuckV2> GetDuckObjectsInArea() => m_areaDuckObjectCache;

    /// <summary>A new list of the live duck objects whose ids are recorded in that sub-area, in the objects' order.</summary>
    public List<DuckV2> GetDuckObjectsInArea(int subAreaIndex)
    {
        OrderedDictionary<int, string>? recorded = AreaDataController.Instance.GetActiveDucks(m_areaTag, subAreaIndex);
        return recorded is null ? [] : m_areaDuckObjectCache.Where(d => d.IsAlive() && recorded.ContainsKey(d.ID)).ToList();
    }

    public void SetDuckObjectsInArea(List<DuckV2> ducks) => m_areaDuckObjectCache = ducks ?? [];

    /// <summary>Takes the duck out of the objects, or appends it.</summary>
    public void UpdateCachedDucks(DuckV2 duck, bool removeDuck)
    {
        if (removeDuck)
            m_areaDuckObjectCache.Remove(duck);
        else
            m_areaDuckObjectCache.Add(duck);
    }

    /// <summary>Follows the dark-mode setting: the camera colour, and the main camera's while this area is active.</summary>
    public void OnDarkModeToggle(bool isDark)
    {
        if (ActiveCamera is not Camera camera)
            return;
        m_activeColor = isDark ? m_darkModeColor : m_color;
        if (SceneObject.ActiveInHierarchy)
            camera.BackgroundColor = m_activeColor;
        if (GameContext.For(Host)?.AreaManager is { } manager && ReferenceEquals(manager.ActiveArea, this) && Camera.Main is Camera main)
            main.BackgroundColor = m_activeColor;
    }

    /// <summary>
    /// Each duck set's share of the area's set parts, in percent: every part (head, body, wing) of
    /// every duck object that belongs to a set counts once for its set. Empty without such parts.
    /// </summary>
    public Dictionary<DuckSetDatabase.DuckSet, float> GetDuckSetDistribution()
    {
        var counts = new Dictionary<DuckSetDatabase.DuckSet, int>();
        int total = 0;
        foreach (DuckV2 duck in m_areaDuckObjectCache)
        {
            if (!duck.IsAlive() || duck.DNA is not DuckDNA dna)
                continue;
            foreach (VisualTrait? part in dna.GetTraits())
            {
                if (part?.DuckSet is not DuckSetDatabase.DuckSet set)
                    continue;
                counts[set] = counts.GetValueOrDefault(set) + 1;
                total++;
            }
        }
        var distribution = new Dictionary<DuckSetDatabase.DuckSet, float>(counts.Count);
        foreach ((DuckSetDatabase.DuckSet set, int count) in counts)
            distribution[set] = count / (float)total * 100f;
        return distribution;
    }

    /// <summary>
    /// The dominant gene: the one missing part of a full duck, not yet unlocked in the collection
    /// book, whose other two parts the area's ducks show (on any ducks), when that part has the
    /// asked type and rarity. Full ducks are tried in the order first met; none when none fits.
    /// </summary>
    public VisualTrait? GetMissingPart(PartType targetPartType, DuckRarity targetRarity)
    {
        GameContext? context = GameContext.For(Host);
        CollectionManager? book = context?.CollectionManager;
        var missing = new List<(DuckSetDatabase.FullDuckDefinition duck, List<string> ids)>();
        foreach (DuckV2 duck in m_areaDuckObjectCache)
        {
            if (!duck.IsAlive() || duck.DNA is not DuckDNA dna)
                continue;
            foreach (VisualTrait? part in dna.GetTraits())
            {
                if (part?.FullDuckDefinition is not DuckSetDatabase.FullDuckDefinition full)
                    continue;
                if (book?.HasUnlockedDuck(full) == true)
                    continue;
                int at = missing.FindIndex(m => ReferenceEquals(m.duck, full));
                if (at < 0)
                {
                    missing.Add((full, [full.BodyPartId, full.HeadPartId, full.WingPartId]));
                    at = missing.Count - 1;
                }
                missing[at].ids.Remove(part.StringID);
            }
        }
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        foreach ((_, List<string> ids) in missing)
        {
            if (ids.Count != 1 || pools?.GetTrait(ids[0]) is not VisualTrait candidate)
                continue;
            if (candidate.Rarity == targetRarity && candidate.PartType == targetPartType)
                return candidate;
        }
        return null;
    }
}
