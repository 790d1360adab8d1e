using System.Globalization;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The registry's lists of ducks of inactive areas: temporary duck objects loaded from an area's
/// records (for lists that show them), the ducks of an area for the marked-duck hunt, and the
/// lamp trial's hint bubble shown while a colony duck is carried.
/// </summary>
internal partial class DuckManager
{
    /// <summary>The hint bubble pointing at the trial lamp (authored; none shows nothing).</summary>
    public SceneObject? m_bubbleLampTrial;

    /// <summary>The temporary ducks built for the marked-duck hunt (kept until the book closes).</summary>
    internal List<DuckV2> TempGrimarkDucks => m_tempGrimarkDucks;

    /// <summary>
    /// A new list of temporary ducks, one per record of the area (every sub-area), built in the
    /// temporary objects' area and loaded from the record. A record whose "dnaIndex" names a live duck
    /// of <paramref name="existingDucks"/> is skipped, and so is one that is not a map of values.
    /// Empty without a duck mover.
    /// </summary>
    public List<DuckV2> GetTempDucks(AreaTags areaTag, List<DuckV2>? existingDucks)
    {
        var ducks = new List<DuckV2>();
        if (Context?.DuckMoveManager.OrNull() is not DuckMoveManager mover)
            return ducks;
        foreach ((int id, string record) in mover.GetDuckDataForArea(areaTag, -1))
        {
            if (ParseRecord(record, id) is not Dictionary<string, string> values)
                continue;
            if (existingDucks is not null
                && values.TryGetValue("dnaIndex", out string? index)
                && int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int dnaIndex)
                && existingDucks.Exists(d => d.IsAlive() && d.ID == dnaIndex))
                continue;
            DuckV2 duck = CreateDuckObject(AreaTags.DuckObjectArea, null);
            duck.Load(values);
            ducks.Add(duck);
        }
        return ducks;
    }

    /// <summary>Every temporary duck still alive leaves the temporary objects' records and list and is destroyed.</summary>
    public void DestroyTempDucks(List<DuckV2>? ducks)
    {
        if (ducks is null)
            return;
        foreach (DuckV2 duck in ducks)
        {
            if (!duck.IsAlive())
                continue;
            // the record store tells the area manager, which drops the object from the area's list
            Records?.RemoveDuckFromArea(AreaTags.DuckObjectArea, duck, 0);
            Destroy(duck.SceneObject);
        }
    }

    /// <summary>The book closed: the marked-duck hunt's temporary ducks go. The storage's own duck
    /// objects listed with them stay (they are the lamps' live ducks, not copies).</summary>
    public void RemoveTempGD(AreaTags areaTag)
    {
        _ = areaTag;
        DestroyTempDucks(m_tempGrimarkDucks.FindAll(d => d.IsAlive() && d.Area == (int)AreaTags.DuckObjectArea));
        m_tempGrimarkDucks.Clear();
    }

    /// <summary>The ducks the marked-duck hunt may use: the main area's, then storage's.</summary>
    public List<DuckV2> GrimarkDucksAval() => [.. GetDuckFromArea(AreaTags.MainArea), .. GetDuckFromArea(AreaTags.StorageArea)];

    /// <summary>
    /// The ducks of an area: none for an unregistered tag; the main area's own list; for another area
    /// its objects when they match its records in number, else the kept temporary ducks when they do,
    /// else a fresh temporary duck for every record without an object, followed by the objects.
    /// </summary>
    public List<DuckV2> GetDuckFromArea(AreaTags areaTag)
    {
        if (Areas?.GetArea(areaTag) is not Area area)
            return [];
        List<DuckV2> objects = area.GetDuckObjectsInArea();
        if (areaTag == AreaTags.MainArea)
            return objects;
        int recorded = Context?.DuckMoveManager.OrNull()?.GetDuckDataForArea(areaTag, -1).Count ?? 0;
        if (objects.Count > 0 && objects.Count == recorded)
            return objects;
        if (m_tempGrimarkDucks.Count > 0 && m_tempGrimarkDucks.Count == recorded)
            return m_tempGrimarkDucks;
        // the old temporary objects stay until the book closes (RemoveTempGD)
        m_tempGrimarkDucks.Clear();
        m_tempGrimarkDucks.AddRange(GetTempDucks(AreaTags.StorageArea, objects));
        m_tempGrimarkDucks.AddRange(objects);
        return m_tempGrimarkDucks;
    }

    /// <summary>
    /// Shows or hides the lamp trial's bubble, only while no lamp is owned, the lamp stands in the
    /// colony and the storage's first lamp holds no duck; otherwise it stays as it is.
    /// </summary>
    public void ShowBubbleLampTrial(bool show)
    {
        GameContext? context = Context;
        if (StorageCapacity.OwnedLamps() >= 1)
            return;
        if (context?.DuckStorageLogic.OrNull() is not DuckStorageLogic lamp || !lamp.IsEnableLamp())
            return;
        if (Records?.GetDuckCount(AreaTags.StorageArea, 0) > 0)
            return;
        EngineUtils.SetActiveSafe(m_bubbleLampTrial, show);
    }
}
