using System.Globalization;
using Engine.Scenes;
using Game;
using Game.Online;
using Game.UI.Screens;
using Platform.CrashReporting;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Logging;
using Tarnwick.Tutorial;

namespace KIV;

/// <summary>
/// The save orchestrator. Managers own their state; the profile collects it through
/// <see cref="ISavable"/> and writes each object under its short key into the run's key-value store
/// (<see cref="ProfileStore"/>) and into the profile map that cloud save uploads. It decides when
/// a save happens (dirty marks with a one-second tick for low-priority ones, pause and focus
/// loss), writes a first profile, loads the stored or a cloud profile in a fixed order after the
/// save migrations, and runs the offline catch-up when the app comes back.
/// </summary>
internal sealed partial class PlayerProfile : Component
{
    public const string DuckStorageKey = "DuckStorage";
    public const string DuckStorageCountKey = "DuckStorageCount";
    public const string TutorialPrefix = "tutorial.";
    public const string OldEggCountKey = "EggCount";
    public const string OldDuckCountKey = "DuckCount";

    private readonly Dictionary<string, object> m_defaultValues = new(StringComparer.Ordinal);
    private bool m_firstTime;
    private bool m_lostFocus;
    private bool m_dirty;
    private bool m_lowPriorityDirty;
    private float m_lowPriorityTimer;
    private Version m_saveVersion = SaveVersions.Default;
    private Version m_curLoadVersion = SaveVersions.Default;
    private CloudSaveMetaData? m_profileMetaDataCache;
    private readonly Dictionary<string, SavedMap> m_lastSavedMaps = new(StringComparer.Ordinal);
    private KeyValueSave? m_subscribedStore;
    private string m_appVersionText = CloudSaveMetaData.AppVersion;
    private readonly SaveRetry m_retry = new();

    /// <summary>Set once a cloud map has been loaded into memory in this run; never cleared.</summary>
    public bool CloudSaveLoad { get; private set; }

    /// <summary>True when this run started with an empty profile.</summary>
    public bool FirstTime => m_firstTime;

    /// <summary>The running app's version text ("SV" of every save); the build's version unless set.</summary>
    public string AppVersionText
    {
        get => m_appVersionText;
        set
        {
            m_appVersionText = value;
            Version parsed = SaveVersions.Parse(value, "app version");
            // A build writes its saves in the newest format it knows: marked with an older version
            // they would go through those migrations again at the next start and lose what they hold.
            if (parsed < SaveMigration.NewestVersion)
            {
                Log.Warning(LogID.PLAYER_PROFILE, "The app version {0} is older than the newest save format {1}; saves are marked {1}", parsed, SaveMigration.NewestVersion);
                parsed = SaveMigration.NewestVersion;
            }
            m_saveVersion = parsed;
        }
    }

    /// <summary>The running app's version, as parsed.</summary>
    public Version SaveVersion => m_saveVersion;

    /// <summary>The save version of the data last loaded, before its migration.</summary>
    public Version CurrentLoadVersion => m_curLoadVersion;

    /// <summary>A save is wanted.</summary>
    public bool IsDirty => m_dirty;

    /// <summary>A low-priority save is wanted.</summary>
    public bool IsLowPriorityDirty => m_lowPriorityDirty;

    /// <summary>The store the profile lives in.</summary>
    public KeyValueSave Store => ProfileStore.For(Host).Store;

    private GameContext? Context => GameContext.For(Host);

    private CrashReporter Reporter => CrashReporter.For(Host);

    protected override void Awake()
    {
        if (Context is { } context)
            context.PlayerProfile = this;
        AppVersionText = m_appVersionText;
    }

    protected override void OnDestroy()
    {
        if (m_subscribedStore != null)
            m_subscribedStore.WriteException -= LogKVSWriteException;
        m_subscribedStore = null;
    }

    /// <summary>The first save version that always holds <paramref name="key"/>; 1.0.0 for most keys.</summary>
    public static Version GetSaveKeyMinimumVersion(string key) => ProfileKeyVersions.GetSaveKeyMinimumVersion(key);

    // ---- requests and the tick ----

    public void MarkAsDirty() => m_dirty = true;

    public void MarkAsDirtyLowPriority() => m_lowPriorityDirty = true;

    protected override void LateUpdate() => Tick(Engine.Timing.FrameClock.Delta);

    /// <summary>
    /// The save tick: every full second of frame time turns a low-priority mark into a normal one;
    /// a normal mark with no low-priority mark pending saves, and both marks are forgotten once the
    /// save worked (or could not be made yet: before the boot completes). While saves fail, the
    /// next one waits for the back-off (<see cref="SaveRetry"/>) and is made then, mark or not.
    /// </summary>
    internal void Tick(float frameSeconds)
    {
        m_lowPriorityTimer += frameSeconds;
        if (m_lowPriorityTimer > 1.0f)
        {
            m_lowPriorityTimer -= 1.0f;
            if (m_lowPriorityDirty)
                m_dirty = true;
            m_lowPriorityDirty = false;
        }
        // a save made elsewhere (a manager's flush) may have failed, or worked, since the last tick
        m_retry.Follow(Store.FailedSavesInARow);
        bool due = m_dirty && !m_lowPriorityDirty;
        if (m_retry.Failing)
        {
            if (!m_retry.Wait(frameSeconds))
                return;
            due = true;
        }
        if (!due)
            return;
        if (SaveSafelyChecked())
        {
            m_dirty = false;
            m_lowPriorityDirty = false;
        }
        m_retry.Follow(Store.FailedSavesInARow);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            LoseFocus();
        else
            RegainFocus();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
            RegainFocus();
        else
            LoseFocus();
    }

    private void LoseFocus()
    {
        m_lostFocus = true;
        SaveBeforeLeaving();
    }

    private void RegainFocus()
    {
        if (!m_lostFocus)
            return;
        StartRoutine(ProcessTime());
        m_lostFocus = false;
    }

    // ---- saving ----

    /// <summary>
    /// Saves the whole profile, hands its map to cloud save for the local copy of the cloud payload
    /// (made when it is next read or sent, or when the app quits), flushes the store and asks for
    /// a regular cloud save; only once the boot is complete and the main scene loaded.
    /// </summary>
    public void SaveSafely() => SaveSafelyChecked();

    /// <summary>
    /// <see cref="SaveSafely"/> as the app pauses or loses focus, at the cost of any other save of
    /// the same changes. The local cloud copy stays kept rather than zipped and stored now: a run
    /// that ends from here without another word loses nothing by it, as the next run makes its copy
    /// from the profile this save stored (at every connection, before anything reads the copy).
    /// </summary>
    internal void SaveBeforeLeaving() => SaveSafelyChecked();

    /// <summary>False when the store's save failed (its changes wait for the next); true when it
    /// worked, and before the boot completes (nothing is saved then).</summary>
    private bool SaveSafelyChecked()
    {
        if (!BaseBootScreen.CriticalAssetsLoaded || !BaseBootScreen.BootComplete)
            return true;
        ProfileSaveState data = SaveAllState();
        KIVCloudSaveManager? cloud = Context?.CloudSaveManager;
        cloud?.KeepLocalPrivateUserState(data);
        bool saved = Flush();
        cloud?.BroadSave(false);
        return saved;
    }

    /// <summary>Saves the store when it has unsaved changes, then the engine's preference store;
    /// false when the store's save failed (its changes wait for the next save).</summary>
    public bool Flush()
    {
        KeyValueSave store = Store;
        store.SaveIfChanged();
        Host.Preferences.SaveIfChanged();
        return store.FailedSavesInARow == 0;
    }

    /// <summary>True while the store's saves fail: the player's progress since the last save that
    /// worked is not on the disk (the HUD shows a banner saying so).</summary>
    public bool SavesFailing => Store.FailedSavesInARow > 0;

    public Dictionary<string, string> GetProfileSaveState() => SaveAll();

    /// <summary>Writes every saved object into the store and into the returned profile map; no flush.</summary>
    public Dictionary<string, string> SaveAll() => SaveAllState().ToTexts();

    /// <summary>
    /// <see cref="SaveAll"/> with the profile map as the save made it: a text stored as a source
    /// stays one (its string is not made).
    /// </summary>
    internal ProfileSaveState SaveAllState()
    {
        KeyValueSave store = Store;
        var map = new ProfileSaveState();
        string version = SaveVersions.Text(m_saveVersion);
        map.Set(ProfileConstants.SaveVersion, version);
        ProfileStore.SetText(store, ProfileConstants.SaveVersion, version);

        SaveObjectsData(map, ProfileConstants.Lamps, Context?.StorageScreen?.Lamps, "storage screen");
        SaveObjectsData(map, ProfileConstants.Nests, Context?.NestManager?.Nests, "nest manager");
        foreach (string key in s_saveOrder)
            SaveObjectData(map, FindSavable(key), key);
        SaveTutorialData(map);

        var metaData = new CloudSaveMetaData();
        metaData.InitMetaData();
        SaveObjectData(map, metaData, ProfileConstants.MetaData);

        long now = ReliableTime();
        try
        {
            store.SetLong(ProfileConstants.TimeProcessed, now);
        }
        catch (KVSTypeException ex)
        {
            const string breadcrumb = "PlayerProfile.SaveAll - TimeProcessed was set but failed, most likely due to being an int- clearing key and trying again";
            Log.Warning(LogID.PLAYER_PROFILE, breadcrumb);
            Reporter.Log(breadcrumb);
            Reporter.RecordNonFatal(ex.ToString());
            store.RemoveKey(ProfileConstants.TimeProcessed);
            store.SetLong(ProfileConstants.TimeProcessed, now);
        }
        return map;
    }

    /// <summary>Saves one object at once under <paramref name="key"/>, as <see cref="SaveAll"/> does; no flush.</summary>
    public void UpdateObjectKVSSave(ISavable? savable, string key)
    {
        var scratch = new ProfileSaveState();
        SaveObjectData(scratch, savable, key);
    }

    private void SaveObjectsData<T>(ProfileSaveState map, string id, IReadOnlyList<T?>? objects, string owner) where T : class, ISavable
    {
        KeyValueSave store = Store;
        string countKey = id + ProfileConstants.Count;
        if (objects == null)
        {
            // Without the owner the count would be written as 0 and the clean-up would remove every
            // stored entry: the stored array is kept as it is, and the map carries it unchanged.
            Log.Error(LogID.KIV_CORE, "Cannot save '{0}': there is no {1}; the stored entries are kept as they are", id, owner);
            int stored = ProfileStore.GetInt(store, countKey);
            if (store.ContainsKey(countKey))
                map.Set(countKey, stored.ToString(CultureInfo.InvariantCulture));
            for (int j = 0; j < stored; j++)
            {
                string text = ProfileStore.GetText(store, id + Index(j));
                if (text.Length > 0)
                    map.Set(id + Index(j), text);
            }
            return;
        }
        int n = objects.Count;
        map.Set(countKey, n.ToString(CultureInfo.InvariantCulture));
        ProfileStore.SetInt(store, countKey, n);
        int i = 0;
        foreach (T? item in objects)
        {
            if (item == null)
                continue;
            SaveObjectData(map, item, id + Index(i));
            i++;
        }
        if (i != n)
        {
            map.Set(countKey, i.ToString(CultureInfo.InvariantCulture));
            ProfileStore.SetInt(store, countKey, i);
        }
        for (int j = i; store.ContainsKey(id + Index(j)); j++)
            store.RemoveKey(id + Index(j));
    }

    private void SaveObjectData(ProfileSaveState map, ISavable? savable, string key)
    {
        try
        {
            if (savable == null)
                throw new InvalidOperationException("There is no saved object for the key '" + key + "'.");
            if (savable is ISavedJson direct)
            {
                // the store writes the text from its source: no string of it is made for a save
                IKVSTextSource text = direct.SavedText();
                m_lastSavedMaps.Remove(key);
                map.Add(key, text);
                Store.SetText(key, text);
                return;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            savable.Save(values, true);
            string json = JsonOf(key, values);
            map.Add(key, json);
            Store.SetString(key, json);
        }
        catch (Exception ex)
        {
            string message = string.Format(CultureInfo.InvariantCulture, "Failed to save ID: {0}, with exception: {1}", key, ex);
            Log.Error(LogID.KIV_CORE, message);
            Reporter.RecordNonFatal(message);
        }
    }

    /// <summary>
    /// The JSON text of an object's saved map. Most objects save the same map time after time (and
    /// the area records nest texts whose escaping is the dearest part of a save): a map equal, entry
    /// for entry and in order, to the one this key saved last time gets that time's text.
    /// </summary>
    private string JsonOf(string key, Dictionary<string, string> values)
    {
        if (m_lastSavedMaps.TryGetValue(key, out SavedMap? last) && SameEntries(last.Values, values))
        {
            m_lastSavedMaps[key] = last with { Values = values };
            return last.Json;
        }
        string json = JSON.Serialise(values);
        m_lastSavedMaps[key] = new SavedMap(values, json);
        return json;
    }

    private static bool SameEntries(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count)
            return false;
        using Dictionary<string, string>.Enumerator left = a.GetEnumerator();
        using Dictionary<string, string>.Enumerator right = b.GetEnumerator();
        while (left.MoveNext() && right.MoveNext())
        {
            if (!string.Equals(left.Current.Key, right.Current.Key, StringComparison.Ordinal)
                || !string.Equals(left.Current.Value, right.Current.Value, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    private sealed record SavedMap(Dictionary<string, string> Values, string Json);

    private void SaveTutorialData(ProfileSaveState map)
    {
        KIVTutorialManager? tutorials = Context?.TutorialManager;
        if (tutorials == null)
            return;
        KeyValueSave store = Store;
        KIVHoleTutorialView? holeView = KIVHoleTutorialView.Exists ? KIVHoleTutorialView.Instance : null;
        foreach (TutorialLogic tutorial in tutorials.AllTutorials)
        {
            string key = TutorialPrefix + tutorial.TutorialId;
            if (!store.ContainsKey(key))
                continue;
            if (holeView != null && holeView.IsTutorialPendingDismissal(tutorial.TutorialId))
                ProfileStore.SetInt(store, key, 0);
            try
            {
                map.Set(key, store.GetInt(key).ToString(CultureInfo.InvariantCulture));
            }
            catch (KVSTypeException)
            {
                Log.Warning(LogID.PLAYER_PROFILE, "The stored state '{0}' is not a number; it is not saved in the profile map", key);
            }
        }
    }

    private long ReliableTime() =>
        KIVTimeKeeper.Exists ? KIVTimeKeeper.Instance.GetReliableTime() : Utils.TimeSinceEpoch();

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    // ---- league result and rewards ----

    /// <summary>Stores a league result that could not be submitted yet; no flush.</summary>
    public void SaveUnSubmittedResult(KIVLeaderboardManager.UnsubmittedResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        result.Save(values, false);
        ProfileStore.SetText(Store, ProfileConstants.UnSubmittedResult, JSON.Serialise(values));
    }

    /// <summary>The stored unsubmitted league result, or none when there is none (or it is unreadable, warned).</summary>
    public KIVLeaderboardManager.UnsubmittedResult? LoadUnSubmittedResult()
    {
        string text = ProfileStore.GetText(Store, ProfileConstants.UnSubmittedResult);
        if (text.Length == 0)
            return null;
        Dictionary<string, object?>? values = SavedRecord.ParseAs<Dictionary<string, object?>>(text);
        if (values == null)
        {
            Log.Warning(LogID.LEADERBOARD, "The cached leaderboard result is not a JSON object; it is ignored");
            return null;
        }
        var result = new KIVLeaderboardManager.UnsubmittedResult();
        result.Load(values);
        return result;
    }

    public void ClearUnSubmittedResult()
    {
        if (!Store.ContainsKey(ProfileConstants.UnSubmittedResult))
            return;
        Log.Info(LogID.LEADERBOARD, "Cleared cached leaderboard result");
        Store.RemoveKey(ProfileConstants.UnSubmittedResult);
        Flush();
    }

    /// <summary>Removes the unclaimed rewards once every reward has been claimed.</summary>
    public void ClearUnclaimedRewards()
    {
        if (Store.ContainsKey(ProfileConstants.Reward))
            Store.RemoveKey(ProfileConstants.Reward);
    }

    // ---- cloud-save support ----

    /// <summary>Creates the cached summary once and refills it from the store.</summary>
    public void CacheProfileMetaData()
    {
        m_profileMetaDataCache ??= new CloudSaveMetaData();
        m_profileMetaDataCache.InitMetaData();
    }

    /// <summary>Writes a cached summary back into the store (and saves it), then drops it.</summary>
    public void RestoreCachedProfileMetaData()
    {
        if (m_profileMetaDataCache == null)
            return;
        Utils.CrashReportLog(LogID.CLOUD_SAVE, string.Format(CultureInfo.InvariantCulture,
            "Re-loading cached meta data - Nimbro ID: {0}", m_profileMetaDataCache.m_nimbroID));
        m_profileMetaDataCache.LoadPlatformCloudSaveDataIntoMemory();
        m_profileMetaDataCache = null;
    }

    /// <summary>The corruption heuristic; afterwards the user is always marked as checked.</summary>
    public bool DataPotentiallyCorrupted()
    {
        bool corrupted = CheckForCorruption();
        if (UserManager.Exists)
            UserManager.Instance.MarkCorruptionCheck();
        return corrupted;
    }

    /// <summary>Whether the local profile looks damaged (the rules of older saves); the first rule that decides wins.</summary>
    public bool CheckForCorruption()
    {
        KeyValueSave store = Store;
        if (EmptyProfile() || m_firstTime)
            return false;
        string user = ProfileStore.GetText(store, ProfileConstants.User);
        if (user.Length > 0
            && SavedRecord.ParseAs<Dictionary<string, object?>>(user) is { } userMap
            && userMap.TryGetValue(ProfileConstants.SaveCheckedForCorruption, out object? checkedValue)
            && checkedValue is not null
            && bool.TryParse(SavedRecord.TextOf(checkedValue), out bool alreadyChecked)
            && alreadyChecked)
            return false;
        string migratedFrom = ProfileStore.GetText(store, ProfileConstants.PreMigratedSaveVersion);
        if (migratedFrom.Length > 0 && migratedFrom != "1.11.1" && migratedFrom != "1.11.2")
            return false;
        string hole = ProfileStore.GetText(store, ProfileConstants.Hole);
        if (hole.Length > 0)
        {
            Dictionary<string, object?>? holeMap = SavedRecord.ParseAs<Dictionary<string, object?>>(hole);
            if (holeMap == null || !holeMap.ContainsKey(ProfileConstants.LastCount))
                return true;
        }
        if (OldArrayEmpty(store, OldDuckCountKey, ProfileConstants.Duck))
            return true;
        if (OldArrayEmpty(store, OldEggCountKey, ProfileConstants.Egg))
            return true;
        return ProfileStore.GetText(store, ProfileConstants.AudioSettings).Length == 0;
    }

    /// <summary>The old count is at least 1 and none of its entries holds any text.</summary>
    private static bool OldArrayEmpty(KeyValueSave store, string countKey, string id)
    {
        int count = ProfileStore.GetInt(store, countKey);
        if (count < 1)
            return false;
        for (int i = 0; i < count; i++)
        {
            if (ProfileStore.GetText(store, id + Index(i)).Length > 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The handler of the store's write failures (the first of failures in a row): the chunk list as
    /// an error, and the failure's inner error to the crash reporter. The tick retries on its back-off.
    /// </summary>
    internal void LogKVSWriteException(KeyValueSave.KeyValueIOException failure)
    {
        using var scope = new SharedStringBuilderScope();
        System.Text.StringBuilder builder = scope.Builder;
        builder.Append("KVS WRITE EXCEPTION!");
        foreach ((uint chunkId, int size) in failure.ChunkSizes)
            builder.Append(CultureInfo.InvariantCulture, $"\nChunk {chunkId}: {size}");
        Log.Error(LogID.PLAYER_PROFILE, builder.ToString());
        Reporter.RecordNonFatal(failure.Error.ToString());
    }
}
