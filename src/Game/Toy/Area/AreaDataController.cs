using System.Globalization;
using Engine.Scenes;
using Game;
using Platform.CrashReporting;
using Tarnwick.Core;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The saved model of where every duck lives: for each world area its sub-areas (one per storage
/// lamp; sub-area 0 elsewhere), and for each sub-area the saved record of each duck, keyed by duck
/// id, with the order in which the ducks joined. A duck outside the active area exists only as such a
/// record. Saved with the profile under "adb" in a form older versions also wrote, so it loads
/// tolerantly: a damaged element is skipped with a warning and nothing throws.
/// </summary>
/// <remarks>
/// Before <see cref="Init"/> or <see cref="Load"/> the store holds no area data and every query
/// answers empty. Either may come first: <see cref="Init"/> keeps loaded data, <see cref="Load"/>
/// replaces what <see cref="Init"/> built.
/// </remarks>
internal sealed class AreaDataController : Singleton<AreaDataController>, ISavedJson
{
    public const string AreaDatasKey = "ad";
    public const string AreaTagKey = "adt";
    public const string SubAreasKey = "adu";
    public const string SubAreaDucksKey = "sd";
    public const string SubAreaOrderKey = "sdo";

    public const string DuplicateIdMessage = "Multiple area's contained duck ID: {0}";

    private List<AreaData>? m_areaDatas;
    private Dictionary<AreaTags, AreaData> m_areaDataLookupDict = [];
    private AreaManager? m_areaManager;
    private JSONNestedText? m_savedText;
    private readonly SavedFrom m_savedFrom = new();

    /// <summary>The saved text of no areas at all.</summary>
    private static readonly JSONNestedText s_noAreas = JSONNestedWriter.Record(0, static (ref JSONNestedWriter w, int _) => w.Raw("{}", 0));
    private DuckManager? m_duckManager;

    /// <summary>Raised when a record is added (removed false) or removed (removed true), with the area it concerns.</summary>
    public event Action<DuckV2, bool, AreaTags>? OnDuckMoved;

    /// <summary>The area data in list order (none before <see cref="Init"/> or <see cref="Load"/>).</summary>
    public IReadOnlyList<AreaData>? AreaDatas => m_areaDatas;

    private AreaManager? Areas => m_areaManager.OrNull() ?? GameContext.For(Host)?.AreaManager;

    private DuckManager? Ducks => m_duckManager.OrNull() ?? GameContext.For(Host)?.DuckManager;

    // ---- set-up ----

    /// <summary>Takes the managers from the registry and, when no area data exist, makes one per area tag with sub-area 0.</summary>
    public void Init()
    {
        GameContext? context = GameContext.For(Host);
        m_areaManager = context?.AreaManager;
        m_duckManager = context?.DuckManager;
        if (m_areaDatas is null || m_areaDatas.Count == 0)
        {
            m_areaDatas = [];
            foreach (AreaTags tag in Enum.GetValues<AreaTags>())
            {
                var data = new AreaData(tag);
                data.EnsureSubArea(0);
                m_areaDatas.Add(data);
            }
        }
        RebuildLookup();
    }

    /// <summary>Adds the sub-areas 0 to the registered area's <see cref="Area.SubAreas"/> − 1 that do not exist yet.</summary>
    public void InitSubAreas(AreaTags areaTag)
    {
        AreaData? data = FindAreaData(areaTag);
        if (data is not null)
            AddRegisteredSubAreas(data);
    }

    /// <summary>The first area data of that tag; none (with an error) before the store was initialised or loaded.</summary>
    public AreaData? GetAreaData(AreaTags areaTag)
    {
        if (m_areaDatas is null)
        {
            Log.Error(LogID.KIV_AREAS, "AreaData hasn't been initialised!");
            return null;
        }
        return FindAreaData(areaTag);
    }

    // ---- queries ----

    public int GetDuckCount(AreaTags areaTag, int subAreaIndex) => FindSubArea(areaTag, subAreaIndex)?.DuckCount ?? 0;

    public int GetSubAreaCount(AreaTags areaTag) => FindAreaData(areaTag)?.SubAreaDuckDict.Count ?? 0;

    /// <summary>A copy of that sub-area's records by id; none when the sub-area does not exist.</summary>
    public OrderedDictionary<int, string>? GetActiveDucks(AreaTags areaTag, int subAreaIndex)
        => FindSubArea(areaTag, subAreaIndex) is SubAreaData sub ? new OrderedDictionary<int, string>(sub.GetDuckList()) : null;

    /// <summary>
    /// Every sub-area's records merged in index order. An id recorded in two sub-areas is a fault:
    /// the lower sub-area's record stays and the duplicate is logged and sent as a non-fatal report.
    /// </summary>
    public OrderedDictionary<int, string> GetActiveDucks(AreaTags areaTag)
    {
        var merged = new OrderedDictionary<int, string>();
        if (FindAreaData(areaTag) is not AreaData data)
            return merged;
        foreach (SubAreaData sub in data.SubAreaDuckDict.Values)
        {
            foreach ((int id, string record) in sub.GetDuckList())
            {
                if (merged.TryAdd(id, record))
                    continue;
                string message = string.Format(CultureInfo.InvariantCulture, DuplicateIdMessage, id);
                Log.Error(LogID.KIV_AREAS, message);
                CrashReporter.For(Host).RecordNonFatal(message);
            }
        }
        return merged;
    }

    /// <summary>Whether the first sub-area (in index order) recording the id exists and is <paramref name="subArea"/> (any with −1).</summary>
    public bool DoesAreaContainDuck(int duckID, AreaTags areaTag, int subArea = -1)
    {
        if (FindAreaData(areaTag) is not AreaData data)
            return false;
        foreach ((int index, SubAreaData sub) in data.SubAreaDuckDict)
        {
            if (sub.ContainsDuck(duckID))
                return subArea == -1 || subArea == index;
        }
        return false;
    }

    /// <summary>The first (area, sub-area) recording the id, areas in tag order; (None, −1) when none does.</summary>
    public (AreaTags area, int subArea) FindAreaWithDuck(int duckID)
    {
        foreach (AreaTags tag in Enum.GetValues<AreaTags>())
        {
            if (FindAreaData(tag) is not AreaData data)
                continue;
            foreach ((int index, SubAreaData sub) in data.SubAreaDuckDict)
            {
                if (sub.ContainsDuck(duckID))
                    return (tag, index);
            }
        }
        return (AreaTags.None, -1);
    }

    public bool CanAddDuckToArea(AreaTags areaTag, DuckV2 duck, int subAreaIndex)
        => FindSubArea(areaTag, subAreaIndex) is SubAreaData sub && !sub.ContainsDuck(duck.ID);

    public bool CanRemoveDuckFromArea(AreaTags areaTag, DuckV2 duck, int subAreaIndex)
        => FindSubArea(areaTag, subAreaIndex) is SubAreaData sub && sub.ContainsDuck(duck.ID);

    // ---- changes ----

    /// <summary>
    /// Records the duck in the sub-area and raises <see cref="OnDuckMoved"/> (under
    /// <see cref="AreaTags.DuckObjectArea"/> when no area of the tag is registered, so the object
    /// counts as temporary). A duck already recorded there keeps its old record and raises nothing.
    /// </summary>
    public void AddDuckToArea(AreaTags areaTag, DuckV2 duck, int subAreaIndex)
    {
        ArgumentNullException.ThrowIfNull(duck);
        string record = SerialiseDuck(duck);
        if (FindAreaData(areaTag) is not AreaData data)
            return;
        if (!data.SubAreaDuckDict.TryGetValue(subAreaIndex, out SubAreaData? sub))
        {
            Log.Warning(LogID.KIV_AREAS, "tried to add duck to subarea that doesn't exist!");
            return;
        }
        if (!sub.AddDuck(duck.ID, record))
            return;
        AreaTags movedTo = Areas?.GetArea(areaTag) is null ? AreaTags.DuckObjectArea : areaTag;
        OnDuckMoved?.Invoke(duck, false, movedTo);
    }

    /// <summary>Forgets the duck's record in the sub-area and raises <see cref="OnDuckMoved"/>, also when it was not recorded.</summary>
    public void RemoveDuckFromArea(AreaTags areaTag, DuckV2 duck, int subAreaIndex)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (FindSubArea(areaTag, subAreaIndex) is not SubAreaData sub)
            return;
        sub.RemoveDuck(duck.ID);
        OnDuckMoved?.Invoke(duck, true, areaTag);
    }

    /// <summary>Replaces the record of the first place (area data in list order, sub-areas in index order) that records the id.</summary>
    public bool TryUpdateDuckDataInAreas(int duckID, DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        string record = SerialiseDuck(duck);
        if (m_areaDatas is null)
            return false;
        foreach (AreaData data in m_areaDatas)
        {
            foreach (SubAreaData sub in data.SubAreaDuckDict.Values)
            {
                if (sub.TryUpdateDuck(duckID, record))
                    return true;
            }
        }
        return false;
    }

    public void ClearDuckList(AreaTags areaTag, int subAreaIndex)
    {
        if (FindAreaData(areaTag) is AreaData data && data.SubAreaDuckDict.TryGetValue(subAreaIndex, out SubAreaData? sub))
            sub.Clear();
    }

    public void DeleteAllDucks()
    {
        if (m_areaDatas is null)
            return;
        foreach (AreaData data in m_areaDatas)
        {
            foreach (SubAreaData sub in data.SubAreaDuckDict.Values)
                sub.Clear();
        }
    }

    /// <summary>
    /// Forgets the id in the sub-area (no event) and destroys its live object, found in that area's
    /// objects or else among the temporary ones, after taking it out of the registry.
    /// </summary>
    public void DestroyDuckInArea(int targetDuckID, AreaTags area, int subAreaIndex)
    {
        FindSubArea(area, subAreaIndex)?.RemoveDuck(targetDuckID);
        DuckV2? duck = FindDuckToDestroy(targetDuckID, area) ?? FindDuckToDestroy(targetDuckID, AreaTags.DuckObjectArea);
        if (duck is not null)
            DestroyObject(duck);
    }

    /// <summary>Takes the duck out of the registry and destroys it; with none, the pit's oldest duck instead. Records of a given duck stay.</summary>
    public void DestroyDuck(DuckV2? duck, int subAreaIndex)
    {
        duck ??= DestroyDuckInPit(subAreaIndex);
        if (duck is not null)
            DestroyObject(duck);
    }

    /// <summary>
    /// The pit's oldest duck: its id (−1 when the pit is empty) is forgotten in the pit's sub-area
    /// (no event) and its live object, taken out of the pit's or else the temporary objects, is returned.
    /// </summary>
    public DuckV2? DestroyDuckInPit(int subAreaIndex)
    {
        SubAreaData? pit = FindSubArea(AreaTags.PitArea, subAreaIndex);
        int id = pit?.GetDuckIDAtIndex(0) ?? -1;
        DuckV2? duck = FindDuckToDestroy(id, AreaTags.PitArea) ?? FindDuckToDestroy(id, AreaTags.DuckObjectArea);
        pit?.RemoveDuck(id);
        return duck;
    }

    /// <summary>Destroys every given live duck that has no record in the sub-area.</summary>
    public void ValidateDucksInArea(AreaTags areaTag, IEnumerable<DuckV2> ducks, int subAreaIndex)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        SubAreaData? sub = FindSubArea(areaTag, subAreaIndex);
        foreach (DuckV2 duck in ducks.ToList())
        {
            if (duck.IsAlive() && sub?.ContainsDuck(duck.ID) != true)
                DestroyDuck(duck, subAreaIndex);
        }
    }

    /// <summary>The first live duck with the id in the registered area's objects, taken out of them; none otherwise.</summary>
    public DuckV2? FindDuckToDestroy(int duckID, AreaTags areaTag)
    {
        if (Areas?.GetArea(areaTag) is not Area area)
            return null;
        List<DuckV2> objects = area.GetDuckObjectsInArea();
        int at = objects.FindIndex(d => d.IsAlive() && d.ID == duckID);
        if (at < 0)
            return null;
        DuckV2 duck = objects[at];
        objects.RemoveAt(at);
        return duck;
    }

    private void DestroyObject(DuckV2 duck)
    {
        Ducks?.DuckList?.Remove(duck);
        if (duck.IsAlive())
            Destroy(duck.SceneObject);
    }

    private static string SerialiseDuck(DuckV2 duck)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        duck.Save(values, true);
        return JSON.Serialise(values);
    }

    // ---- save form ----

    /// <summary>
    /// Saves "ad": the JSON list of the areas' texts, each the JSON of its tag and its list of
    /// sub-area texts, each the JSON of its list of duck records and its join order. Written in one
    /// pass from the records (see <see cref="SavedJson"/>): the text is the one those nested maps
    /// and lists give through <see cref="JSON.Serialise"/>, character for character.
    /// </summary>
    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (m_areaDatas is not { Count: > 0 })
            return;
        values[AreaDatasKey] = JSONNestedWriter.Build(m_areaDatas, static (ref JSONNestedWriter w, List<AreaData> areas) => WriteAreaList(ref w, areas, 0));
    }

    /// <summary>
    /// The JSON text of the map <see cref="Save"/> fills, as the profile stores it under "adb",
    /// written straight from the records. Every duck record lands six strings deep, where each of
    /// its quotation marks takes 63 backslashes: made level by level, each level would escape the
    /// whole of the one inside it again.
    /// </summary>
    public string SavedJson() => SavedText().Text;

    /// <summary>
    /// <see cref="SavedJson"/> as a text kept by its pieces: the records and join orders as they are
    /// now (the record texts themselves, never copied), written when the store saves it and made into
    /// the string only when someone reads it. Later changes to the areas leave it as it is; while
    /// nothing changed, the same text object comes back.
    /// </summary>
    public JSONNestedText SavedText()
    {
        if (m_areaDatas is not { Count: > 0 })
            return s_noAreas;
        // most saves change no duck: the last text stands while every record and order is the one it was made from
        if (m_savedText != null && m_savedFrom.Matches(m_areaDatas))
            return m_savedText;
        m_savedText = JSONNestedWriter.Record(m_areaDatas, static (ref JSONNestedWriter w, List<AreaData> areas) =>
        {
            w.Raw("{\"" + AreaDatasKey + "\":\"", 0);
            WriteAreaList(ref w, areas, 1);
            w.Raw("\"}", 0);
        }, m_savedText);
        m_savedFrom.Record(m_areaDatas);
        return m_savedText;
    }

    IKVSTextSource ISavedJson.SavedText() => SavedText();

    // Each writer puts its JSON at depth d: its own marks escaped d times, a text value it holds d + 1 times.

    private static void WriteAreaList(ref JSONNestedWriter w, List<AreaData> areas, int d)
    {
        w.Raw("[", d);
        for (int i = 0; i < areas.Count; i++)
        {
            w.Raw(i == 0 ? "\"" : ",\"", d);
            areas[i].Write(ref w, d + 1);
            w.Raw("\"", d);
        }
        w.Raw("]", d);
    }

    /// <summary>A JSON list of texts at depth d, the texts one deeper.</summary>
    private static void WriteTextList<T>(ref JSONNestedWriter w, IEnumerable<T> items, Func<T, string> text, int d)
    {
        w.Raw("[", d);
        bool first = true;
        foreach (T item in items)
        {
            w.Raw(first ? "\"" : ",\"", d);
            first = false;
            w.Write(text(item), d + 1);
            w.Raw("\"", d);
        }
        w.Raw("]", d);
    }

    /// <summary>Replaces the store with the saved one, then has the registry build the active area's duck objects.</summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_areaDatas = [];
        if (values.TryGetValue(AreaDatasKey, out object? saved) && saved is string { Length: > 0 } text)
        {
            List<object?>? elements = ParseList(text, "the area list \"" + AreaDatasKey + "\"");
            for (int i = 0; i < (elements?.Count ?? 0); i++)
            {
                if (ParseMap(elements![i], "area at position " + i.ToString(CultureInfo.InvariantCulture)) is not { } map)
                    continue;
                if (LoadAreaData(map, i) is AreaData data)
                    m_areaDatas.Add(data);
            }
        }
        RebuildLookup();
        AreaManager? areas = Areas;
        Ducks?.InitialiseDucksOnLoad(areas?.ActiveArea is not null ? areas.ActiveAreaTag : AreaTags.None);
    }

    private AreaData? LoadAreaData(Dictionary<string, object?> map, int position)
    {
        if (!TryTag(map.GetValueOrDefault(AreaTagKey), out AreaTags tag))
        {
            Log.Warning(LogID.KIV_AREAS, "The saved area at position {0} has no area tag number in \"{1}\"; skipped", position, AreaTagKey);
            return null;
        }
        var data = new AreaData(tag);
        AddRegisteredSubAreas(data);
        data.EnsureSubArea(0);
        if (map.TryGetValue(SubAreasKey, out object? saved) && saved is string { Length: > 0 } text)
        {
            List<object?>? subs = ParseList(text, "the sub-area list of area " + tag);
            for (int k = 0; k < (subs?.Count ?? 0); k++)
            {
                if (ParseMap(subs![k], "sub-area at position " + k.ToString(CultureInfo.InvariantCulture) + " of area " + tag) is { } subMap)
                    data.EnsureSubArea(k).Load(subMap, tag, k);
            }
        }
        return data;
    }

    private static bool TryTag(object? value, out AreaTags tag)
    {
        long number;
        switch (value)
        {
            case long n:
                number = n;
                break;
            case string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n):
                number = n;
                break;
            default:
                tag = AreaTags.None;
                return false;
        }
        tag = (AreaTags)number;
        return number is >= int.MinValue and <= int.MaxValue && Enum.IsDefined(tag);
    }

    /// <summary>A JSON array from saved text; none (with a warning) when the text is not one.</summary>
    internal static List<object?>? ParseList(string text, string what)
    {
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(text);
        }
        catch (JSONException)
        {
            parsed = null;
        }
        if (parsed is List<object?> list)
            return list;
        Log.Warning(LogID.KIV_AREAS, "The saved {0} is not a JSON array; nothing in it is loaded", what);
        return null;
    }

    /// <summary>A map from a list element holding the JSON text of one; none (with a warning naming the element) otherwise.</summary>
    internal static Dictionary<string, object?>? ParseMap(object? element, string what)
    {
        object? parsed = null;
        if (element is string text)
        {
            try
            {
                parsed = JSON.Deserialise(text);
            }
            catch (JSONException)
            {
                parsed = null;
            }
        }
        if (parsed is Dictionary<string, object?> map)
            return map;
        Log.Warning(LogID.KIV_AREAS, "The saved {0} is not the JSON text of a map; skipped", what);
        return null;
    }

    /// <summary>An integer from a parsed JSON value: a whole number or its decimal text.</summary>
    internal static bool TryInt(object? value, out int number)
    {
        switch (value)
        {
            case long n when n is >= int.MinValue and <= int.MaxValue:
                number = (int)n;
                return true;
            case string s:
                return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
            default:
                number = 0;
                return false;
        }
    }

    // ---- helpers ----

    private AreaData? FindAreaData(AreaTags areaTag)
    {
        if (m_areaDatas is null)
            return null;
        foreach (AreaData data in m_areaDatas)
        {
            if (data.AreaDataTag == areaTag)
                return data;
        }
        return null;
    }

    private SubAreaData? FindSubArea(AreaTags areaTag, int subAreaIndex)
        => FindAreaData(areaTag) is AreaData data && data.SubAreaDuckDict.TryGetValue(subAreaIndex, out SubAreaData? sub) ? sub : null;

    private void AddRegisteredSubAreas(AreaData data)
    {
        if (Areas?.GetArea(data.AreaDataTag) is not Area area)
            return;
        for (int i = 0; i < area.SubAreas; i++)
            data.EnsureSubArea(i);
    }

    private void RebuildLookup()
    {
        m_areaDataLookupDict = [];
        foreach (AreaData data in m_areaDatas ?? [])
            m_areaDataLookupDict.TryAdd(data.AreaDataTag, data);
    }

    /// <summary>
    /// What a saved text was made from: every area, sub-area and record (the very text objects:
    /// texts never change, a changed record is a new text) and every join order, in writing order.
    /// Whatever changes them, and however, shows as a difference here.
    /// </summary>
    private sealed class SavedFrom
    {
        private readonly List<object> m_objects = [];
        private readonly List<int> m_numbers = [];
        private bool m_recording;
        private bool m_same;
        private int m_object;
        private int m_number;

        public bool Matches(List<AreaData> areas)
        {
            m_recording = false;
            m_same = true;
            m_object = 0;
            m_number = 0;
            Walk(areas);
            return m_same && m_object == m_objects.Count && m_number == m_numbers.Count;
        }

        public void Record(List<AreaData> areas)
        {
            m_objects.Clear();
            m_numbers.Clear();
            m_recording = true;
            Walk(areas);
        }

        private void Walk(List<AreaData> areas)
        {
            Number(areas.Count);
            foreach (AreaData area in areas)
            {
                Object(area);
                Number((int)area.AreaDataTag);
                Number(area.SubAreaDuckDict.Count);
                foreach ((int index, SubAreaData sub) in area.SubAreaDuckDict)
                {
                    if (!m_recording && !m_same)
                        return;
                    Number(index);
                    Object(sub);
                    OrderedDictionary<int, string> ducks = sub.GetDuckList();
                    Number(ducks.Count);
                    foreach (string record in ducks.Values)
                        Object(record);
                    Number(sub.DuckOrder.Count);
                    foreach (int id in sub.DuckOrder)
                        Number(id);
                }
            }
        }

        private void Object(object value)
        {
            if (m_recording)
                m_objects.Add(value);
            else if (m_same && (m_object >= m_objects.Count || !ReferenceEquals(m_objects[m_object++], value)))
                m_same = false;
        }

        private void Number(int value)
        {
            if (m_recording)
                m_numbers.Add(value);
            else if (m_same && (m_number >= m_numbers.Count || m_numbers[m_number++] != value))
                m_same = false;
        }
    }

    // ---- records ----

    /// <summary>One area's sub-areas by index, in index order.</summary>
    internal sealed class AreaData
    {
        public AreaData(AreaTags tag) => AreaDataTag = tag;

        public AreaTags AreaDataTag { get; }

        public SortedDictionary<int, SubAreaData> SubAreaDuckDict { get; } = [];

        /// <summary>The sub-area of that index, made when missing.</summary>
        public SubAreaData EnsureSubArea(int index)
        {
            if (!SubAreaDuckDict.TryGetValue(index, out SubAreaData? sub))
                SubAreaDuckDict[index] = sub = new SubAreaData();
            return sub;
        }

        /// <summary>The JSON of <see cref="ToSaveMap"/> at depth d.</summary>
        public void Write(ref JSONNestedWriter w, int d)
        {
            w.Raw("{\"" + AreaTagKey + "\":\"", d);
            w.Write(((int)AreaDataTag).ToString(CultureInfo.InvariantCulture), d + 1);
            w.Raw("\"", d);
            if (SubAreaDuckDict.Count > 0)
            {
                w.Raw(",\"" + SubAreasKey + "\":\"", d);
                w.Raw("[", d + 1);
                bool first = true;
                foreach (SubAreaData sub in SubAreaDuckDict.Values)
                {
                    w.Raw(first ? "\"" : ",\"", d + 1);
                    first = false;
                    sub.Write(ref w, d + 2);
                    w.Raw("\"", d + 1);
                }
                w.Raw("]", d + 1);
                w.Raw("\"", d);
            }
            w.Raw("}", d);
        }

        /// <summary>The saved map in its general form, level by level (what <see cref="Write"/> writes in one pass).</summary>
        public Dictionary<string, string> ToSaveMap()
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [AreaTagKey] = ((int)AreaDataTag).ToString(CultureInfo.InvariantCulture),
            };
            if (SubAreaDuckDict.Count > 0)
                map[SubAreasKey] = JSON.Serialise(SubAreaDuckDict.Values.Select(s => (object?)JSON.Serialise(s.ToSaveMap())).ToList());
            return map;
        }
    }

    /// <summary>One sub-area: each duck's saved record by id, and the order in which the ducks joined (oldest first).</summary>
    internal sealed class SubAreaData
    {
        private readonly OrderedDictionary<int, string> m_duckList = [];
        private readonly List<int> m_duckOrder = [];

        public int DuckCount => m_duckList.Count;

        public OrderedDictionary<int, string> GetDuckList() => m_duckList;

        /// <summary>The join order as it stands (validated only by <see cref="ValidateOrder"/> and the calls that run it).</summary>
        public IReadOnlyList<int> DuckOrder => m_duckOrder;

        /// <summary>Records the duck and appends it to the order; false when the id is recorded already.</summary>
        public bool AddDuck(int duckID, string duckData)
        {
            if (!m_duckList.TryAdd(duckID, duckData))
                return false;
            m_duckOrder.Add(duckID);
            ValidateOrder();
            return true;
        }

        public void RemoveDuck(int duckID)
        {
            m_duckList.Remove(duckID);
            m_duckOrder.Remove(duckID);
        }

        public bool ContainsDuck(int duckID) => m_duckList.ContainsKey(duckID);

        /// <summary>Replaces an existing record only.</summary>
        public bool TryUpdateDuck(int duckID, string duckData)
        {
            if (!m_duckList.ContainsKey(duckID))
                return false;
            m_duckList[duckID] = duckData;
            return true;
        }

        public void Clear()
        {
            m_duckList.Clear();
            m_duckOrder.Clear();
        }

        /// <summary>The id at that position of the validated order, −1 outside it.</summary>
        public int GetDuckIDAtIndex(int index)
        {
            ValidateOrder();
            return index >= 0 && index < m_duckOrder.Count ? m_duckOrder[index] : -1;
        }

        /// <summary>Drops, walking from the end, the ids of the order that have no record.</summary>
        public void ValidateOrder()
        {
            for (int i = m_duckOrder.Count - 1; i >= 0; i--)
            {
                if (!m_duckList.ContainsKey(m_duckOrder[i]))
                    m_duckOrder.RemoveAt(i);
            }
        }

        /// <summary>The JSON of <see cref="ToSaveMap"/> at depth d.</summary>
        public void Write(ref JSONNestedWriter w, int d)
        {
            w.Raw("{\"" + SubAreaDucksKey + "\":\"", d);
            w.Raw("[", d + 1);
            bool first = true;
            foreach (string record in m_duckList.Values)
            {
                w.Raw(first ? "\"" : ",\"", d + 1);
                first = false;
                w.Write(record, d + 2);
                w.Raw("\"", d + 1);
            }
            w.Raw("]", d + 1);
            w.Raw("\",\"" + SubAreaOrderKey + "\":\"", d);
            WriteTextList(ref w, m_duckOrder, static id => id.ToString(CultureInfo.InvariantCulture), d + 1);
            w.Raw("\"}", d);
        }

        /// <summary>The saved map in its general form, level by level (what <see cref="Write"/> writes in one pass).</summary>
        public Dictionary<string, string> ToSaveMap() => new(StringComparer.Ordinal)
        {
            [SubAreaDucksKey] = JSON.Serialise(m_duckList.Values.Select(r => (object?)r).ToList()),
            [SubAreaOrderKey] = JSON.Serialise(m_duckOrder.Select(id => (object?)id.ToString(CultureInfo.InvariantCulture)).ToList()),
        };

        public void Load(Dictionary<string, object?> map, AreaTags tag, int index)
        {
            string where = "sub-area " + index.ToString(CultureInfo.InvariantCulture) + " of area " + tag;
            if (map.TryGetValue(SubAreaDucksKey, out object? ducks))
            {
                if (ducks is not string { Length: > 0 } text)
                    return;
                List<object?>? records = ParseList(text, "duck list of " + where);
                for (int i = 0; i < (records?.Count ?? 0); i++)
                {
                    if (ParseMap(records![i], "duck record at position " + i.ToString(CultureInfo.InvariantCulture) + " of " + where) is not { } record)
                        continue;
                    if (!TryInt(record.GetValueOrDefault("dnaIndex"), out int id))
                        id = -1;
                    if (id == -1 && !TryInt(record.GetValueOrDefault("ID"), out id))
                        id = -1;
                    // the first record of an id wins
                    m_duckList.TryAdd(id, (string)records[i]!);
                }
            }
            if (map.TryGetValue(SubAreaOrderKey, out object? order))
            {
                if (order is not string { Length: > 0 } orderText)
                    return;
                m_duckOrder.Clear();
                foreach (object? element in ParseList(orderText, "duck order of " + where) ?? [])
                {
                    if (TryInt(element, out int id))
                        m_duckOrder.Add(id);
                }
            }
            else
            {
                m_duckOrder.AddRange(m_duckList.Keys);
            }
        }
    }
}
