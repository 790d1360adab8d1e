/*
 * Starts the player profile and loads it, from the local key-value store or from a cloud map.
 * OnGameStart decides whether a profile exists and, if not, writes the defaults. Load then runs in
 * a fixed order: version, migration, clearing the colony, the saved objects, logical repairs.
 * Single objects and array entries alike end in LoadObject, which parses the entry's JSON text and
 * hands the map to the object's ISavable.Load. A null cloud map selects the local store
 * throughout, and m_curLoadVersion, set at the start of Load, decides whether an entry without
 * usable data is reported.
 */
using System.Globalization;
using Game.UI.Screens;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;

namespace KIV;

internal sealed partial class PlayerProfile
{
    /// <summary>The keys of a first profile as <see cref="InitialiseDefaultValues"/> built them.</summary>
    internal IReadOnlyDictionary<string, object> DefaultValues => m_defaultValues;

    // ---- starting ----

    /// <summary>The boot's game start: decides first-time, writes a first profile's defaults and listens to the store's write failures.</summary>
    public void OnGameStart()
    {
        // Must be asked before the defaults are applied: ApplyDefaultValues sets the initialised
        // flag, after which EmptyProfile answers false.
        m_firstTime = EmptyProfile();
        if (m_firstTime)
        {
            InitialiseDefaultValues();
            ApplyDefaultValues();
            ProfileSavables.For(Host).ApplyAudioDefaults?.Invoke();
        }
        KeyValueSave store = Store;
        // Detaches from the store of an earlier call first, so a second game start neither logs
        // each failure twice nor keeps listening to a replaced store.
        if (m_subscribedStore != null)
            m_subscribedStore.WriteException -= LogKVSWriteException;
        store.WriteException += LogKVSWriteException;
        m_subscribedStore = store;
    }

    public void CommitDefaultProfile()
    {
        SaveAllState();
        Flush();
    }

    public void LocalLoad() => Load(null);

    /// <summary>True when no profile exists on the device.</summary>
    internal bool EmptyProfile()
    {
        KeyValueSave store = Store;
        if (ReadFlag(store, ProfileConstants.ProfileInitialisedKey))
            return false;
        Log.Info(LogID.KIV_CORE, "Profile missing initialisation key");
        int eggs = ProfileStore.GetInt(store, OldEggCountKey);
        int ducks = ProfileStore.GetInt(store, OldDuckCountKey);
        // The flag alone does not decide: one old egg or duck is enough to count as a profile.
        // With the flag missing, 0 eggs and 3 ducks give false, so the colony is loaded instead of
        // being treated as a first start and given defaults.
        if (eggs < 1 && ducks < 1)
            return true;
        Reporter.Log(string.Format(CultureInfo.InvariantCulture,
            "ProfileInitialisedKey was false but user had {0} eggs and {1} Ducks, Loading profile", eggs, ducks));
        return false;
    }

    /// <summary>A stored boolean, also when an older version kept it as the text "True".</summary>
    private static bool ReadFlag(KeyValueSave store, string key)
    {
        if (ProfileStore.GetBool(store, key))
            return true;
        // TryParse ignores case and fails on null or any other text, so an absent or unreadable
        // flag counts as false.
        return bool.TryParse(ProfileStore.GetText(store, key), out bool flag) && flag;
    }

    internal void InitialiseDefaultValues()
    {
        m_defaultValues.Clear();
        // Has to be a long: ApplyDefaultValues picks the store's setter by the boxed type, and
        // ProcessTime reads this key with GetLong, treating a type mismatch as an error.
        m_defaultValues[ProfileConstants.TimeProcessed] = 0L;
        InitDefaultSet(ProfileConstants.Duck, ToyManager.GetMaxDuckLimit());
        // The nest count also sizes the egg slots. Without a nest manager it is 0, and only the
        // two count entries are prepared.
        int nests = Context?.NestManager?.Nests.Count ?? 0;
        InitDefaultSet(ProfileConstants.Egg, nests);
        InitDefaultSet(ProfileConstants.Nests, nests);
        m_defaultValues[ProfileConstants.Hole] = "";
        m_defaultValues[ProfileConstants.AudioSettings] = "";
    }

    /// <summary>
    /// Prepares empty slots but a stored count of 0, whatever the number of slots. For "count" 3
    /// the result is a count entry of 0 and three empty texts at indexes 0 to 2; LoadArray reads
    /// the 0 for the nests and returns before it looks at a slot.
    /// </summary>
    private void InitDefaultSet(string id, int count)
    {
        m_defaultValues[id + ProfileConstants.Count] = 0;
        for (int i = 0; i < count; i++)
            m_defaultValues[id + Index(i)] = "";
    }

    internal void ApplyDefaultValues()
    {
        KeyValueSave store = Store;
        ProfileStore.SetBool(store, ProfileConstants.ProfileInitialisedKey, true);
        ProfileStore.SetInt(store, ProfileConstants.DuckIDCounter, 1);
        ProfileStore.SetBool(store, ProfileConstants.CollectOldParts, true);
        foreach ((string key, object value) in m_defaultValues)
        {
            // Matches the exact boxed type, with no widening from int to long. A default of a type
            // without a case here is logged and not written, so a new kind of default needs its
            // own case.
            switch (value)
            {
                case int number:
                    ProfileStore.SetInt(store, key, number);
                    break;
                case bool flag:
                    ProfileStore.SetBool(store, key, flag);
                    break;
                case string text:
                    ProfileStore.SetText(store, key, text);
                    break;
                case long number:
                    ProfileStore.SetLong(store, key, number);
                    break;
                default:
                    Host.Log.Error("Unhandled default type: " + value);
                    break;
            }
        }
    }

    // ---- loading ----

    /// <summary>
    /// Loads the whole profile from the store (<paramref name="cloudSaveData"/> none) or from a
    /// cloud map: the save migrations first, then every object in the load order, then the
    /// logical repairs for the version the data had before its migration.
    /// </summary>
    public void Load(IDictionary<string, object?>? cloudSaveData)
    {
        // Read before MigrateSave and kept in a local for the repairs at the end, which depend on
        // how old the data was; a version read after the migration could make old data look
        // current and skip them.
        m_curLoadVersion = GetLoadVersion(cloudSaveData);
        Version previous = m_curLoadVersion;
        SaveMigration.MigrateSave(cloudSaveData, m_saveVersion);
        if (Context?.ToyManager is { } toys)
            toys.DeleteAllObjects();
        else
            Log.Warning(LogID.PLAYER_PROFILE, "No main game manager: the colony's objects were not cleared before loading");

        LoadSingle(ProfileConstants.TimeKeeper, cloudSaveData);
        LoadSingle(ProfileConstants.Inventory, cloudSaveData);
        LoadSingle(ProfileConstants.Ducktionary, cloudSaveData);
        LoadSingle(ProfileConstants.ActiveInventoryManager, cloudSaveData);
        LoadSingle(ProfileConstants.AreaDataDatabase, cloudSaveData);
        LogAttempt(s_loggedNames[ProfileConstants.Lamps]);
        LoadArray(ProfileConstants.Lamps, Context?.StorageScreen?.Lamps, "storage screen", cloudSaveData);
        // Comes after the lamps' own records, because moving an old duck needs a lamp with room,
        // and what the lamps hold is settled by loading them.
        LogAttempt("OldLampMigration");
        OldLampMigration();
        LoadSingle(ProfileConstants.EggManager, cloudSaveData);
        LogAttempt(s_loggedNames[ProfileConstants.Nests]);
        LoadArray(ProfileConstants.Nests, Context?.NestManager?.Nests, "nest manager", cloudSaveData);
        foreach (string key in s_loadOrderTail)
            LoadSingle(key, cloudSaveData);
        // Only a cloud map needs this step, since it copies the tutorial states into the store; a
        // local load already has them there.
        if (cloudSaveData != null)
            LoadTutorialData(cloudSaveData);
        // Runs last because it works on the live managers that the loads above have filled. Data
        // from 1.20.0 gets both the collection and the achievement repair, data from 1.30.0 only
        // the achievement repair, and data from 2.0.0 neither.
        LogicalMigration.PerformMigration(previous, m_saveVersion);
    }

    /// <summary>The single objects loaded after the nests, in order.</summary>
    private static readonly string[] s_loadOrderTail =
    [
        ProfileConstants.Hole, ProfileConstants.AudioSettings, ProfileConstants.LeaderBoardManager, ProfileConstants.Achievements,
        ProfileConstants.Settings, ProfileConstants.User, ProfileConstants.RewardManager, ProfileConstants.CloudSaveManager,
        ProfileConstants.SoupManager, ProfileConstants.CharmManager, ProfileConstants.PlayerXPManager, ProfileConstants.Wallet,
        ProfileConstants.SOTWLTOManager, ProfileConstants.EggOfferManager, ProfileConstants.UnrankedEventManager,
        ProfileConstants.SOTWManager, ProfileConstants.OfferManager, ProfileConstants.DailyGachaManager,
        ProfileConstants.SetTierManager, ProfileConstants.DailyRewardManager, ProfileConstants.TempBoostManager,
        ProfileConstants.UpgradeableBuildingManager, ProfileConstants.MutationWeightManager, ProfileConstants.MutationRemoteConfig,
        ProfileConstants.TipManager, ProfileConstants.GrimarkDucks,
    ];

    /// <summary>The version of the data to load, before migration: its "SV", 1.0.0 when empty, absent or unreadable.</summary>
    private Version GetLoadVersion(IDictionary<string, object?>? cloudSaveData)
    {
        // With a cloud map the store is not consulted, even when the map lacks the version or
        // holds it as something other than text; both cases pass null to the parser.
        string? text = cloudSaveData != null
            ? cloudSaveData.TryGetValue(ProfileConstants.SaveVersion, out object? value) ? value as string : null
            : ProfileStore.GetText(Store, ProfileConstants.SaveVersion);
        return SaveVersions.Parse(text, "stored save version");
    }

    private static void LogAttempt(string name) =>
        Utils.CrashReportLog(LogID.PLAYER_PROFILE, "[Player Profile] Attempting to Load " + name);

    private void LoadSingle(string key, IDictionary<string, object?>? cloudSaveData)
    {
        if (s_loggedNames.TryGetValue(key, out string? name))
            LogAttempt(name);
        LoadObject(() => FindSavable(key), key, cloudSaveData);
    }

    private void LoadArray<T>(string id, IReadOnlyList<T?>? objects, string owner, IDictionary<string, object?>? cloudSaveData) where T : class, ISavable
    {
        string countKey = id + ProfileConstants.Count;
        int count = ReadCount(countKey, cloudSaveData);
        // Tested before the owner, so a missing owner is reported only when there are saved
        // entries it should have received.
        if (count <= 0)
            return;
        if (objects == null)
        {
            Log.Error(LogID.PLAYER_PROFILE, "Cannot load '{0}': there is no {1}; the stored entries stay as they are", id, owner);
            return;
        }
        // The shorter side limits the loop. With 5 saved entries and 3 objects, indexes 0 to 2
        // load and the warning below follows; with 3 entries and 5 objects, the last two objects
        // get no Load call.
        int loadable = Math.Min(count, objects.Count);
        for (int i = 0; i < loadable; i++)
        {
            // A copy for each pass, because the lambda would otherwise capture the loop variable
            // itself and see its later values if it were called after the pass.
            int index = i;
            LoadObject(() => objects[index], id + Index(i), cloudSaveData);
        }
        if (count > objects.Count)
            Log.Warning(LogID.PLAYER_PROFILE, "'{0}' holds {1} saved entries but the scene has {2}; the others stay stored, unloaded",
                id, count, objects.Count);
    }

    /// <summary>An array's count: from a cloud map the entry's integer text (0 when absent; 0 with an error when not an integer), from the store the number.</summary>
    private int ReadCount(string countKey, IDictionary<string, object?>? cloudSaveData)
    {
        if (cloudSaveData == null)
            return ProfileStore.GetInt(Store, countKey);
        if (!cloudSaveData.TryGetValue(countKey, out object? value) || value == null)
            return 0;
        // Only integer text counts. "7" gives 7, while "3.5" or a boxed number is reported and
        // gives 0, which makes LoadArray skip the whole array.
        if (value is string text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            return count;
        ReportNotLoaded(countKey, true);
        return 0;
    }

    /// <summary>
    /// Takes a getter rather than the object, so the object is looked up only once its data has
    /// parsed; a missing object is therefore reported only when there was something to load into
    /// it.
    /// </summary>
    private void LoadObject(Func<ISavable?> getter, string key, IDictionary<string, object?>? cloudSaveData)
    {
        bool cloud = cloudSaveData != null;
        string text = cloud
            ? cloudSaveData!.TryGetValue(key, out object? value) && value is string stored ? stored : ""
            : ProfileStore.GetText(Store, key);
        Dictionary<string, object?>? map = SavedRecord.ParseAs<Dictionary<string, object?>>(text);
        if (map == null)
        {
            // Data older than the key's minimum version is not expected to have the entry, so its
            // absence is silent. For a key with minimum 1.5.0, data from 1.2.0 returns quietly,
            // while data from 1.5.0 is reported.
            if (m_curLoadVersion < GetSaveKeyMinimumVersion(key))
                return;
            ReportNotLoaded(key, cloud);
            return;
        }
        ISavable? savable = getter();
        if (savable == null)
        {
            string message = string.Format(CultureInfo.InvariantCulture,
                "Tried to load object with ID {0}, but savable object was null!. Was cloud save: {1}", key, cloud ? "True" : "False");
            Reporter.Log(message);
            Reporter.RecordNonFatal("Cannot load data into a null object.");
            Log.Error(LogID.PLAYER_PROFILE, message);
            return;
        }
        // Contains a failure to this one object so the rest of the profile still loads. Nothing is
        // rolled back here: the object keeps whatever it had restored before the exception.
        try
        {
            savable.Load(map);
        }
        catch (Exception ex)
        {
            string message = string.Format(CultureInfo.InvariantCulture, "Failed to load ID: {0}, with exception: {1}", key, ex);
            Log.Error(LogID.PLAYER_PROFILE, message);
            Reporter.RecordNonFatal(message);
        }
    }

    private void ReportNotLoaded(string key, bool cloud)
    {
        string message = "Could not load " + key + " from " + (cloud ? "cloud save" : "local save");
        Log.Error(LogID.KIV_CORE, message);
        Reporter.RecordNonFatal(message);
    }

    /// <summary>Ducks of the old storage records become ducks of the storage area; always against the local store.</summary>
    private void OldLampMigration()
    {
        KeyValueSave store = Store;
        List<Lamp?>? lamps = Context?.StorageScreen?.Lamps;
        if (lamps == null || lamps.Count == 0 || lamps[0] == null)
            Log.Error(LogID.KIV_CORE, "Tried to migrate old lamp ducks but lamps where not ready");
        for (int i = 0; store.ContainsKey(DuckStorageKey + Index(i)); i++)
        {
            string key = DuckStorageKey + Index(i);
            Dictionary<string, object?>? map = SavedRecord.ParseAs<Dictionary<string, object?>>(ProfileStore.GetText(store, key));
            if (map == null)
            {
                Log.Warning(LogID.PLAYER_PROFILE, "The old storage record '{0}' is not a JSON object; it is left as it is", key);
                continue;
            }
            DuckManager? ducks = Context?.DuckManager;
            DuckMoveManager? mover = Context?.DuckMoveManager;
            if (ducks == null || mover == null)
            {
                Log.Error(LogID.PLAYER_PROFILE, "Cannot move the old storage ducks: the duck manager or the move manager is missing; they stay stored");
                return;
            }
            DuckV2 duck = ducks.CreateDuckObject(DuckMoveManager.MainArea);
            // the old record's entries as the genome's texts
            duck.Load(map.Where(e => e.Value is not null).ToDictionary(e => e.Key, e => SavedRecord.TextOf(e.Value!), StringComparer.Ordinal));
            if (!mover.MoveDuckToArea(duck, DuckMoveManager.StorageArea, DuckMoveManager.NoArea, -1, false))
            {
                // no lamp takes it: the old record stays stored rather than being lost with the object
                Log.Warning(LogID.PLAYER_PROFILE, "The old storage record '{0}' found no lamp with room; it is left as it is", key);
                // Undoes the creation above, taking the duck out of the manager before its scene
                // object is destroyed so that the manager is not left holding a destroyed duck.
                ducks.RemoveDuck(duck);
                Engine.Scenes.EngineObject.Destroy(duck.SceneObject);
                continue;
            }
            // Removed only once the duck has its place in storage. Removing it earlier could lose
            // the duck, and leaving it would create the same duck again at the next load.
            store.RemoveKey(key);
        }
        if (store.ContainsKey(DuckStorageCountKey))
            store.RemoveKey(DuckStorageCountKey);
    }

    /// <summary>The tutorial states of a cloud map go into the store; the tutorial manager then reloads them.</summary>
    private void LoadTutorialData(IDictionary<string, object?> cloudSaveData)
    {
        KeyValueSave store = Store;
        foreach ((string key, object? value) in cloudSaveData)
        {
            if (!key.Contains(TutorialPrefix, StringComparison.Ordinal))
                continue;
            // An entry that is not integer text is passed over and the store keeps its present
            // state. Nothing is cleared here first, so a tutorial absent from the cloud map also
            // keeps its local state.
            if (value is string text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int state))
                ProfileStore.SetInt(store, key, state);
        }
        Context?.TutorialManager?.Reset();
    }

    /// <summary>Makes a cloud map the current profile: loads it, grants pending support purchases, saves it locally and flushes.</summary>
    public void LoadNimbroCloudDataIntoMemory(IDictionary<string, object?> cloudData)
    {
        // Null has to be refused here, because Load would take it as a request to load the local
        // store.
        ArgumentNullException.ThrowIfNull(cloudData);
        if (!BaseBootScreen.CriticalAssetsLoaded)
        {
            Log.Warning(LogID.CLOUD_SAVE, "A cloud profile reached the profile before the main scene was loaded; it is not loaded");
            return;
        }
        // The order matters: purchases are pulled after the load, which could otherwise overwrite
        // what they grant, and before SaveAll, so that the saved state includes them.
        Load(cloudData);
        if (KIVPurchasing.Exists)
            KIVPurchasing.Instance.PullCSIAP();
        // The cloud save manager receives this freshly collected state, not the map that came in,
        // so its local copy reflects the migration, the repairs and the purchases.
        Dictionary<string, string> data = SaveAll();
        Context?.CloudSaveManager?.UpdateLocalPrivateUserState(data);
        CloudSaveLoad = true;
        Flush();
    }
}
