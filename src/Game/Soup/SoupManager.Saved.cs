using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The soup's saved record ("spm"): state "sps", cooldown "spt" (the timer's record as JSON),
/// "sph", "spf", the rule-set id "sptid", and the ducks in the soup ("spdCount" and "spd" + index,
/// each duck's own record as JSON) only while the soup holds any.
/// </summary>
internal sealed partial class SoupManager : ISavable
{
    // duck records that did not load, written back after the loaded ducks so no duck is lost
    private readonly List<string> m_unreadDuckRecords = [];

    /// <summary>The record of a soup that never ran: waiting, timer 0.</summary>
    public static Dictionary<string, string> GetDefaultSoupValues() => new(StringComparer.Ordinal)
    {
        [ProfileConstants.SoupState] = "0",
        [ProfileConstants.SoupTimer] = "0",
    };

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        values[ProfileConstants.SoupState] = ((int)CurrentSoupState).ToString(CultureInfo.InvariantCulture);
        values[ProfileConstants.SoupTimer] = m_soupEvent?.GetTimerSaveData() ?? JSON.Serialise(new KIVTimer().Save());
        values[ProfileConstants.HasMadeSoup] = HasMadeSoup ? bool.TrueString : bool.FalseString;
        values[ProfileConstants.SoupFirstTime] = FirstAppearanceTimerRunning ? bool.TrueString : bool.FalseString;
        values[ProfileConstants.SoupTypeId] = m_currentSoupID;
        int count = SoupDucks.Count + m_unreadDuckRecords.Count;
        if (count == 0)
            return;
        values[SoupDuckCountKey] = count.ToString(CultureInfo.InvariantCulture);
        int index = 0;
        foreach (DuckV2 duck in SoupDucks)
        {
            var record = new Dictionary<string, string>(StringComparer.Ordinal);
            duck.Save(record, optimisedSave);
            values[ProfileConstants.SoupDucks + index.ToString(CultureInfo.InvariantCulture)] = JSON.Serialise(record);
            index++;
        }
        foreach (string kept in m_unreadDuckRecords)
        {
            values[ProfileConstants.SoupDucks + index.ToString(CultureInfo.InvariantCulture)] = kept;
            index++;
        }
    }

    /// <summary>"spd" + "Count".</summary>
    public const string SoupDuckCountKey = ProfileConstants.SoupDucks + "Count";

    /// <summary>
    /// Restores the soup. A duck record that does not load is skipped with a warning and kept for
    /// the next save; a state outside 0..4 loads as Waiting and an unreadable cooldown leaves the
    /// timer, each with a warning. A soup saved while its result screen played loads as full
    /// (the reward was never given, so the player confirms again).
    /// </summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_unreadDuckRecords.Clear();
        int count = ReadInt(values, SoupDuckCountKey, 0);
        if (ReadBool(values, ProfileConstants.SoupFirstTime) is bool first)
            FirstAppearanceTimerRunning = first;
        if (ReadBool(values, ProfileConstants.HasMadeSoup) is bool made)
            HasMadeSoup = made;
        if (values.TryGetValue(ProfileConstants.SoupTypeId, out object? savedId))
        {
            m_soupIdSaved = SavedRecord.TextOf(savedId);
            CheckValueFromRemoteConfig().Forget();
        }

        for (int i = 0; i < count; i++)
        {
            string key = ProfileConstants.SoupDucks + i.ToString(CultureInfo.InvariantCulture);
            if (!values.TryGetValue(key, out object? raw) || raw is not string text)
            {
                Log.Warning(LogID.KIV_SOUP, "The soup's duck record \"{0}\" is missing; {1} ducks were saved", key, count);
                continue;
            }
            if (LoadDuckRecord(text) is not Dictionary<string, string> record)
            {
                Log.Warning(LogID.KIV_SOUP, "The soup's duck record \"{0}\" does not load; it is kept as it was", key);
                m_unreadDuckRecords.Add(text);
                continue;
            }
            DuckV2 duck = CreateSoupDuckObject();
            duck.Load(record);
            LoadSoupDuck(duck);
        }

        int state = ReadInt(values, ProfileConstants.SoupState, 0);
        if (state < (int)SoupState.Waiting || state > (int)SoupState.RewardCollected)
        {
            Log.Warning(LogID.KIV_SOUP, "The soup's saved state {0} is not one it has; it loads as Waiting", state);
            state = (int)SoupState.Waiting;
        }
        if (state == (int)SoupState.RewardCollected)
            state = (int)SoupState.CollectReward;
        ChangeSoupState((SoupState)state);

        if (values.TryGetValue(ProfileConstants.SoupTimer, out object? timer))
            m_soupEvent?.LoadTimerData(SavedRecord.TextOf(timer));
    }

    /// <summary>The record as text keys and values, or none when it is not a JSON object of a duck with a genome.</summary>
    private static Dictionary<string, string>? LoadDuckRecord(string text)
    {
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(text);
        }
        catch (JSONException)
        {
            return null;
        }
        if (parsed is not Dictionary<string, object?> map)
            return null;
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string k, object? v) in map)
        {
            if (v is not null)
                record[k] = SavedRecord.TextOf(v);
        }
        // a duck without its three parts cannot swim in the soup nor be cooked
        return new DuckDNA().Load(record) ? record : null;
    }

    /// <summary>A colony duck object in the main area for a restored soup duck.</summary>
    private DuckV2 CreateSoupDuckObject()
    {
        if (Game.GameContext.For(Host)?.DuckManager is DuckManager ducks)
            return ducks.CreateDuckObject(AreaTags.MainArea, null);
        return new SceneObject("Soup duck").Add<DuckV2>();
    }

    private static int ReadInt(IReadOnlyDictionary<string, object?> values, string key, int fallback)
    {
        if (!values.TryGetValue(key, out object? raw) || raw is null)
            return fallback;
        switch (raw)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                return parsed;
            default:
                Log.Warning(LogID.KIV_SOUP, "The soup's \"{0}\" value \"{1}\" is not a whole number; {2} is used", key, raw, fallback);
                return fallback;
        }
    }

    private static bool? ReadBool(IReadOnlyDictionary<string, object?> values, string key)
    {
        if (!values.TryGetValue(key, out object? raw) || raw is null)
            return null;
        if (raw is bool b)
            return b;
        if (raw is string s && bool.TryParse(s, out bool parsed))
            return parsed;
        Log.Warning(LogID.KIV_SOUP, "The soup's \"{0}\" value \"{1}\" is not True or False; it is left as it was", key, raw);
        return null;
    }
}
