/*
 * Loads profiles from the local store and from cloud maps, and checks what reaches the managers,
 * what stays stored and what is reported. Most local cases save with SaveAll first, then alter
 * single entries, because LocalLoad reads what the store holds at that moment. Cloud cases pass a
 * map to Load, or to LoadNimbroCloudDataIntoMemory, which also saves the result locally. Reports
 * are read back from the rig's log lines, warnings, breadcrumbs and non-fatal errors.
 */
using Game.Tests.Tutorial;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;

namespace Game.Tests.Profile;

[Collection(nameof(ClockCollection))]
public class ProfileLoadTests
{
    private const string LoadLine = "[Player Profile] Attempting to Load ";

    /// <summary>Records the order in which the profile loads the objects it is given.</summary>
    private sealed class LoadRecorder(string key, List<string> order) : ISavable
    {
        /// <summary>
        /// Writes one value so that SaveAll stores an entry under the key; the load then has data
        /// to hand to this recorder.
        /// </summary>
        public void Save(IDictionary<string, string> values, bool optimisedSave) => values["k"] = key;

        public void Load(IReadOnlyDictionary<string, object?> values) => order.Add(key);
    }

    /// <summary>
    /// Serves both as the keys to register and as the expected load order, so moving a key here
    /// changes what the test demands.
    /// </summary>
    private static readonly string[] s_singleKeys =
        ["TK", "in", "Ducktionary", "IM", "adb", "EM", "Hole", "AudioSettings", "LeaderboardManager", "Achievements", "Settings", "User",
         "RM", "CSM", "spm", "CM", "xpM", "W", "swl", "eom", "uem", "sw", "om", "dgm", "stm", "dlm", "tbm", "ubm", "mwm", "mrc", "tm", "GMDs"];

    [Fact]
    public void A_stored_profile_loads_in_the_fixed_order_with_its_logged_names()
    {
        using var rig = new ProfileRig();
        var order = new List<string>();
        foreach (string key in s_singleKeys)
            ProfileSavables.For(rig.Host).Register(key, new LoadRecorder(key, order));
        rig.Profile.SaveAll();

        rig.Profile.LocalLoad();

        Assert.Equal(s_singleKeys, order);
        // Cuts each line just after the marker, so whatever the log puts before it doesn't matter
        // and only the name is compared.
        string[] logged = rig.Lines.Where(l => l.Contains(LoadLine, StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(LoadLine, StringComparison.Ordinal) + LoadLine.Length)..]).ToArray();
        // There are 34 names for the 32 recorded keys: "Lamps" and "OldLampMigration" are logged
        // between the area records and the nest without a recorder of their own.
        Assert.Equal(new[]
        {
            "Time keeper", "Inventory", "CollectionManager", "ActiveInventoryManager", "AreaDataDatabase", "Lamps", "OldLampMigration",
            "Nest", "HoleEventManager", "AudioManager", "LeaderboardManager", "KIVAchievementManager", "SettingsManager", "UserManager",
            "RewardManager", "CloudSaveManager", "SoupManager", "CharmManager", "PlayerXPManager", "PlayerWallet", "SOTWLTOManager",
            "EggOfferManager", "UnrankedEvent manager", "SOTWManager", "Offer Manager", "Daily Gacha Manager", "Set Tier Manager",
            "Daily Reward Manager", "Temp Boosts", "Upgrade Building Manager", "Mutation Weight Manager", "Mutation Remote Config",
            "Tip Manager", "GrimarDucks",
        }, logged);
        Assert.Equal(logged.Length, rig.Crashes.Breadcrumbs.Count(b => b.Contains(LoadLine, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_saved_profile_loads_back_into_fresh_managers_without_losing_an_entry()
    {
        // Created outside both rigs so that the second one opens what the first one flushed, with
        // managers that have seen none of it.
        KeyValueSave store = ProfileRig.NewMemoryStore();
        Dictionary<string, string> first;
        using (var rig = new ProfileRig(store: store))
        {
            rig.Store.SetBool("ProfileInitialised", true);
            rig.FillEveryObject();
            // The value holds quotes and a "|", so it also tests that nested text comes back from
            // the store unaltered.
            rig.Storage.Lamps[1]!.SavedMap.Set("ld0", """{"Head":"h1","Body":"b|2"}""");
            rig.Context.SOTWManager!.Load(ProfileRig.Parse("""{"swa":"True","custom":"kept"}"""));
            first = rig.Profile.SaveAll();
            rig.Profile.Flush();
        }

        using var fresh = new ProfileRig(store: store);
        fresh.Profile.OnGameStart();
        // Checked before the load: with ProfileInitialised stored by the first rig, OnGameStart
        // must recognise an existing profile.
        Assert.False(fresh.Profile.FirstTime);
        fresh.Profile.LocalLoad();
        Dictionary<string, string> second = fresh.Profile.SaveAll();

        Assert.Equal("""{"Head":"h1","Body":"b|2"}""", fresh.Storage.Lamps[1]!.SavedMap.Values["ld0"]);
        Assert.Equal(3, fresh.Context.HoleEventManager!.CountAtLastEvent);
        // Goes through the first save's entries, so a lost or altered one fails under its key,
        // while an entry only the second save has is not looked at. "TK" and "MD" are left out of
        // the comparison.
        foreach ((string key, string text) in first)
        {
            if (key is "TK" or "MD")
                continue;
            Assert.True(second.TryGetValue(key, out string? again), key);
            Assert.Equal(text, again);
        }
    }

    /// <summary>
    /// A missing entry is reported when the save's version is at least the key's minimum. "W" needs
    /// 1.12.0, so a 1.11.2 save may lack it; "in" needs 1.16.0, so 1.15.0 is silent and 1.16.0
    /// itself is reported.
    /// </summary>
    [Theory]
    [InlineData("1.11.0", "TK", false)]
    [InlineData("1.11.2", "W", false)]
    [InlineData("1.13.0", "TK", true)]
    [InlineData("1.15.0", "in", false)]
    [InlineData("1.16.0", "in", true)]
    [InlineData("2.0.0", "Hole", true)]
    public void Data_missing_at_load_is_reported_unless_the_save_predates_its_key(string version, string missing, bool reported)
    {
        using var rig = new ProfileRig();
        rig.Profile.SaveAll();
        // Set after SaveAll, so that the version under test is the one LocalLoad finds, as the
        // last assertion confirms through CurrentLoadVersion.
        rig.Store.SetString("SV", version);
        rig.Store.RemoveKey(missing);
        if (reported)
            rig.Host.Log.Expect("Could not load " + missing + " from local save");
        rig.Host.Log.Expect("AchievementData was null");

        rig.Profile.LocalLoad();

        Assert.Equal(reported, rig.Crashes.NonFatals.Contains("Could not load " + missing + " from local save"));
        Assert.Equal(version, rig.Profile.CurrentLoadVersion.ToString());
    }

    [Fact]
    public void Data_without_its_object_is_reported_and_the_load_goes_on()
    {
        using var rig = new ProfileRig();
        rig.FillEveryObject();
        rig.Profile.SaveAll();
        // Destroyed after the save, so the store has data for the hole while the object to receive
        // it is gone.
        Engine.Scenes.EngineObject.DestroyNow(rig.Context.HoleEventManager!.SceneObject);
        rig.Context.TipManager!.Load(new Dictionary<string, object?> { ["lts"] = "42" });
        rig.Host.Log.Expect("Tried to load object with ID Hole, but savable object was null!. Was cloud save: False");
        // the load marks the profile for a save, which the rig's quit makes without the hole
        rig.Host.Log.Expect("Failed to save ID: Hole");

        rig.Profile.LocalLoad();

        Assert.Contains("Cannot load data into a null object.", rig.Crashes.NonFatals);
        Assert.Contains("Tried to load object with ID Hole, but savable object was null!. Was cloud save: False", rig.Crashes.Breadcrumbs);
        // The 42 was put in memory after the save. Finding -1 shows that the load went on to the
        // tip manager, which comes after the hole in the fixed order.
        Assert.Equal(-1, rig.Context.TipManager.LastTipSeen);
    }

    [Fact]
    public void Stored_entries_beyond_the_scenes_lamps_stay_stored_and_unloaded_with_a_warning()
    {
        using var rig = new ProfileRig(lamps: 2);
        rig.Profile.SaveAll();
        // Three entries are claimed for two lamps: index 0 has a lamp and loads, while index 2 has
        // none. Its text must stay in the store, or that lamp's data would be lost.
        rig.Store.SetInt("lsCount", 3);
        rig.Store.SetString("ls0", """{"ln":"a"}""");
        rig.Store.SetString("ls2", """{"ln":"c"}""");

        rig.Profile.LocalLoad();

        Assert.Equal("a", rig.Storage.Lamps[0]!.SavedMap.Values["ln"]);
        Assert.Equal("""{"ln":"c"}""", rig.Store.GetString("ls2"));
        Assert.Contains(rig.Warnings, w => w.Contains("'ls' holds 3 saved entries but the scene has 2", StringComparison.Ordinal));
    }

    [Fact]
    public void Old_storage_ducks_move_into_the_storage_area_and_their_keys_go()
    {
        using var rig = new ProfileRig();
        // the storage records to move into, and the trial lamp's room (no balancing in this rig)
        AreaDataController.Instance.Init();
        AreaDataController.Instance.DeleteAllDucks();
        WorldNeighbours.For(rig.Host).LampFreeTrialEnabled = () => true;
        WorldNeighbours.For(rig.Host).LampFreeTrialLimit = () => 10;
        WorldNeighbours.For(rig.Host).OwnsAnyStorage = () => true; // no first-use tour in a load
        // the first lamp is lent by the trial, so the old ducks have a lamp to go to
        StorageRun.For(rig.Host).FreeTrial = new LampFreeTrialData { m_productID = "DuckStorage", m_maxStorageLimit = 5, m_isEnable = true };
        // Must equal the trial's m_productID, since that match is what lends this lamp to the
        // trial.
        rig.Storage.Lamps[0]!.ProductID = "DuckStorage";
        rig.Profile.SaveAll();
        rig.Store.SetString("DuckStorage0", """{"ID":"4"}""");
        rig.Store.SetString("DuckStorage1", """{"ID":"5"}""");
        rig.Store.SetString("DuckStorage3", """{"ID":"after a gap"}""");
        // A count of 2 covers indexes 0 and 1. "DuckStorage3" lies beyond it, after a gap at 2, so
        // it is neither moved nor removed, while the two moved keys and the count itself go.
        rig.Store.SetInt("DuckStorageCount", 2);

        rig.Profile.LocalLoad();

        Assert.Equal([4, 5], rig.Mover.StoredDucks.Select(d => d.ID));
        Assert.All(rig.Mover.StoredDucks, d => Assert.Equal(DuckMoveManager.StorageArea, d.Area));
        // The old ducks must end up in storage only, with none added to the ducks that the rig
        // counts outside it.
        Assert.Equal(0, rig.Ducks.DuckCount);
        Assert.False(rig.Store.ContainsKey("DuckStorage0"));
        Assert.False(rig.Store.ContainsKey("DuckStorageCount"));
        Assert.True(rig.Store.ContainsKey("DuckStorage3"));
    }

    [Fact]
    public void A_cloud_map_loads_its_objects_tutorial_states_and_counts_as_text()
    {
        using var rig = new ProfileRig(lamps: 2);
        rig.Store.SetInt("tutorial.FirstHole", 4);
        rig.Tutorials.Add("FirstEgg", "FirstHole");
        // Unfinished before the load, so the same question answered with true at the end can only
        // come from the loaded flag.
        Assert.False(rig.Tutorials.IsTutorialFinished("FirstEgg"));
        // The three tutorial values take different paths: "1" is parsed and stored as 1, "not a
        // number" leaves the stored 4 alone, and 3L is not text, so nothing is stored for it.
        var cloud = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["SV"] = ProfileRig.AppVersion,
            ["lsCount"] = "1",
            ["ls0"] = """{"ln":"cloud lamp"}""",
            ["Hole"] = """{"KillCount":"9","LastCount":"8","CurrentFeed":"0"}""",
            ["tutorial.FirstEgg"] = "1",
            ["tutorial.FirstHole"] = "not a number",
            ["tutorial.FirstSoup"] = 3L,
        };
        rig.Host.Log.Expect("Could not load .* from cloud save");
        rig.Host.Log.Expect("AchievementData was null");

        rig.Profile.Load(cloud);

        Assert.Equal("cloud lamp", rig.Storage.Lamps[0]!.SavedMap.Values["ln"]);
        Assert.Equal(8, rig.Context.HoleEventManager!.CountAtLastEvent);
        Assert.Equal(1, rig.Store.GetInt("tutorial.FirstEgg"));
        Assert.Equal(4, rig.Store.GetInt("tutorial.FirstHole"));
        Assert.False(rig.Store.ContainsKey("tutorial.FirstSoup"));
        Assert.Equal(1, rig.Tutorials.ResetCount);
        // the tutorials were rebuilt from the flags just loaded
        Assert.True(rig.Tutorials.IsTutorialFinished("FirstEgg"));
        Assert.True(rig.Tutorials.IsTutorialFinished("FirstHole"));
        // Loading a cloud map by itself doesn't copy its version entry into the local store.
        Assert.False(rig.Store.ContainsKey("SV"));
    }

    [Fact]
    public void A_cloud_count_that_is_not_an_integer_counts_zero_with_the_could_not_load_error()
    {
        using var rig = new ProfileRig(lamps: 1);
        // "two" can't be parsed, so the count is taken as zero and "ls0" is never read, although
        // its data is present and a lamp exists for it.
        var cloud = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["SV"] = ProfileRig.AppVersion,
            ["lsCount"] = "two",
            ["ls0"] = """{"ln":"never"}""",
        };
        rig.Host.Log.Expect("Could not load .* from cloud save");

        rig.Profile.Load(cloud);

        Assert.Contains("Could not load lsCount from cloud save", rig.Crashes.NonFatals);
        Assert.Empty(rig.Storage.Lamps[0]!.SavedMap.Values);
    }

    [Fact]
    public void Taking_a_cloud_profile_needs_the_main_scene_then_saves_it_locally_and_marks_the_run()
    {
        using var rig = new ProfileRig(booted: false);
        // The hole's text has all the fields its own save writes, in the same order, so the store
        // and the cloud payload can be compared with it character for character.
        var cloud = new Dictionary<string, object?>(StringComparer.Ordinal) { ["SV"] = ProfileRig.AppVersion, ["Hole"] = """{"KillCount":"8","LastCount":"8","CurrentFeed":"0","TimesPlayedPvP":"0","EnteredHole":"False","KCPurg":"0"}""" };
        rig.Host.Log.Expect("Could not load .* from cloud save");

        // Before the main scene is up the call must leave no trace: no mark on the run and nothing
        // in the store. The same map is accepted after Boot.
        rig.Profile.LoadNimbroCloudDataIntoMemory(cloud);
        Assert.False(rig.Profile.CloudSaveLoad);
        Assert.False(rig.Store.ContainsKey("Hole"));

        rig.Boot();
        rig.Profile.LoadNimbroCloudDataIntoMemory(cloud);

        Assert.True(rig.Profile.CloudSaveLoad);
        Assert.Equal("""{"KillCount":"8","LastCount":"8","CurrentFeed":"0","TimesPlayedPvP":"0","EnteredHole":"False","KCPurg":"0"}""", rig.Store.GetString("Hole"));
        Assert.False(rig.Store.HasUnsavedModifications);
        (_, _, IDictionary<string, object?>? local) = rig.Cloud.LocalData.LoadLocalData();
        Assert.NotNull(local);
        // The local copy's "Zip" entry is decoded and parsed to show that the taken profile is
        // also what the next cloud reader gets.
        var payload = (Dictionary<string, object?>)JSON.Deserialise(KIV.Utils.DecodeBase64((string)local["Zip"]!))!;
        Assert.Equal("""{"KillCount":"8","LastCount":"8","CurrentFeed":"0","TimesPlayedPvP":"0","EnteredHole":"False","KCPurg":"0"}""", payload["Hole"]);
    }

    [Fact]
    public void The_cached_summary_is_written_back_once_after_a_failed_switch()
    {
        using var rig = new ProfileRig();
        rig.Store.SetString("LastNimbroId", "77");
        rig.Store.SetString("SessionToken", "tok-secret-1");
        // The cache holds id 77 and the first token. The first restore puts them back over 99 and
        // "other"; the second finds the cache used up, so the 5 written in between stays.
        rig.Profile.CacheProfileMetaData();
        rig.Store.SetString("LastNimbroId", "99");
        rig.Store.SetString("SessionToken", "other");

        rig.Profile.RestoreCachedProfileMetaData();
        rig.Store.SetString("LastNimbroId", "5");
        rig.Profile.RestoreCachedProfileMetaData();

        Assert.Equal("5", rig.Store.GetString("LastNimbroId"));
        Assert.Equal("tok-secret-1", rig.Store.GetString("SessionToken"));
        Assert.True(rig.Store.GetBool("ProfileInitialised"));
        // The prefix is stripped before comparing, so only the message and the id of 77 count.
        Assert.Contains("Re-loading cached meta data - Nimbro ID: 77", rig.Crashes.Breadcrumbs.Select(b => b.Replace("[CLOUD_SAVE] ", "", StringComparison.Ordinal)));
        // The session token is restored but must not show up in the log, unlike the id, which is
        // reported.
        Assert.DoesNotContain(rig.Lines, l => l.Contains("tok-secret-1", StringComparison.Ordinal));
    }
}
