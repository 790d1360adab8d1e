/*
 * Checks what the profile writes to its key-value store and what it returns as the text map from
 * SaveAll. A test builds a ProfileRig, arranges the store or the scene's objects, runs OnGameStart
 * or SaveAll, and then compares store, map, log lines and crash records. Arranging has to come
 * before OnGameStart where the stored data decides how the profile starts. Small fakes at the end
 * stand in for a saved object or for the store's backend, so that failures and exact contents can
 * be scripted.
 */
using Game.Tests.Tutorial;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Tutorial;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.Profile;

[Collection(nameof(ClockCollection))]
public class ProfileSaveTests
{
    /// <summary>
    /// The two starts run in order: the profile's start writes placeholder defaults, then the toy
    /// manager's start commits the real objects over them. Swapping them would leave the first
    /// group of assertions looking at committed values instead of defaults.
    /// </summary>
    [Fact]
    public void A_first_profile_holds_exactly_the_default_keys_then_the_commit_overwrites_its_objects()
    {
        using var rig = new ProfileRig(lamps: 1, nests: 2);
        rig.Profile.OnGameStart();

        Assert.True(rig.Profile.FirstTime);
        KeyValueSave store = rig.Store;
        var expected = new List<string> { "ProfileInitialised", "DuckIDCounter", "Oldcollect", "TimeProcessed", "DuckCount", "EggCount", "NestsCount", "Hole", "AudioSettings" };
        // One empty duck slot is expected for each place in the colony limit the rig set, so the
        // limit of 10 gives Duck0 to Duck9. With 9 fixed keys, 2 eggs and 2 nests that makes 23
        // keys.
        for (int i = 0; i < ProfileRig.ColonyLimit; i++)
            expected.Add("Duck" + i);
        expected.AddRange(["Egg0", "Egg1", "Nests0", "Nests1"]);
        // Both sides are sorted, so write order is irrelevant but the sets must match exactly: a
        // new default key fails here until it is added to the list.
        Assert.Equal(expected.Order(StringComparer.Ordinal), store.GetOrCreateChunk(0).Data.Keys.Order(StringComparer.Ordinal));
        Assert.True(store.GetBool("ProfileInitialised"));
        Assert.True(store.GetBool("Oldcollect"));
        Assert.Equal(1, store.GetInt("DuckIDCounter"));
        Assert.Equal(0L, store.GetLong("TimeProcessed"));
        Assert.Equal(0, store.GetInt("DuckCount"));
        Assert.Equal(0, store.GetInt("NestsCount"));
        Assert.Equal("", store.GetString("Duck9"));
        Assert.Equal("", store.GetString("Hole"));

        rig.Toys.OnGameStart();

        Assert.Equal(2, store.GetInt("NestsCount"));
        // The only egg lies in the first nest, so the second one is stored with index -1.
        Assert.Equal("""{"Index":"-1","na":"1:1"}""", store.GetString("Nests1"));
        Assert.Equal("""{"KillCount":"0","LastCount":"0","CurrentFeed":"0","TimesPlayedPvP":"0","EnteredHole":"False","KCPurg":"0"}""", store.GetString("Hole"));
        Assert.Equal("{}", store.GetString("AudioSettings"));
        Assert.Equal(ClockRig.StartSeconds, store.GetLong("TimeProcessed"));
        Assert.Equal(ProfileRig.AppVersion, store.GetString("SV"));
        Assert.Single(rig.Eggs.Eggs);
        Assert.True(rig.Eggs.Eggs[0].Ready);
        Assert.Same(rig.Eggs.Eggs[0], rig.Nests.Nests[0]!.Egg);
        Assert.Equal(1, rig.Context.CustomisationManager!.InitialCustomisationsGiven);
        Assert.False(store.HasUnsavedModifications);
    }

    /// <summary>
    /// Any one of the mark, an old egg or an old duck is enough to make the profile an existing
    /// one. When only the old counts decide it, a breadcrumb naming both counts is left as well.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, false)]
    [InlineData(false, 0, 0, true)]
    [InlineData(false, 2, 0, false)]
    [InlineData(false, 0, 1, false)]
    public void A_profile_is_first_time_only_without_the_initialised_mark_and_without_old_eggs_or_ducks(bool initialised, int eggs, int ducks, bool firstTime)
    {
        using var rig = new ProfileRig();
        if (initialised)
            rig.Store.SetBool("ProfileInitialised", true);
        rig.Store.SetInt("EggCount", eggs);
        rig.Store.SetInt("DuckCount", ducks);

        rig.Profile.OnGameStart();

        Assert.Equal(firstTime, rig.Profile.FirstTime);
        if (!initialised && !firstTime)
            Assert.Contains($"ProfileInitialisedKey was false but user had {eggs} eggs and {ducks} Ducks, Loading profile", rig.Crashes.Breadcrumbs);
    }

    /// <summary>
    /// The mark is the higher of the app's version and the newest save format: app 1.0.0 is raised
    /// to 1.27.0, while app 2.3.0 stays 2.3.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.27.0")] // a build numbered below its own newest save format
    [InlineData("1.27.0", "1.27.0")]
    [InlineData("2.3.0", "2.3.0")]
    public void A_save_is_marked_no_older_than_the_newest_save_format_so_the_next_start_migrates_nothing(string app, string marked)
    {
        using var rig = new ProfileRig();
        rig.Profile.AppVersionText = app;
        rig.Profile.SaveAll();
        Assert.Equal(marked, rig.Store.GetString("SV"));
        // Pins the constant the rows above are written against, so raising the newest format fails
        // here and the rows get revisited.
        Assert.Equal(SaveMigration.NewestVersion, new Version(1, 27, 0));
    }

    /// <summary>
    /// The returned map and the store overlap but are not equal: counts and tutorial states are
    /// integers in the store and text in the map, and some keys stay out of the map altogether.
    /// Filling the objects first gives the comparison real contents rather than empty maps.
    /// </summary>
    [Fact]
    public void The_profile_map_differs_from_the_store_only_as_listed()
    {
        using var rig = new ProfileRig(lamps: 2, nests: 1);
        rig.Tutorials.Add("FirstEgg");
        rig.Store.SetInt("tutorial.FirstEgg", 3);
        rig.Store.SetString("UnSubR", "{}");
        rig.Store.SetString("Reward", "{}");
        rig.Store.SetBool("ProfileInitialised", true);
        rig.FillEveryObject();

        Dictionary<string, string> map = rig.Profile.SaveAll();

        Assert.Equal("2", map["lsCount"]);
        Assert.Equal(2, rig.Store.GetInt("lsCount"));
        Assert.Equal("3", map["tutorial.FirstEgg"]);
        Assert.Equal(3, rig.Store.GetInt("tutorial.FirstEgg"));
        // TimeProcessed, ProfileInitialised, UnSubR and Reward do exist in the store at this
        // point, so their absence shows that the map is not simply a copy of it.
        foreach (string absent in new[] { "TimeProcessed", "ProfileInitialised", "MSV", "UnSubR", "Reward" })
            Assert.False(map.ContainsKey(absent), absent);
        Assert.Equal(ClockRig.StartSeconds, rig.Store.GetLong("TimeProcessed"));
        foreach ((string key, string text) in map)
        {
            // These are integers in the store, so reading them as strings would not give the map's
            // text; two of them are compared by GetInt above.
            if (key is "lsCount" or "NestsCount" or "tutorial.FirstEgg")
                continue;
            Assert.Equal(text, rig.Store.GetString(key));
        }
        // The complete key list for two lamps and one nest. An object added to or dropped from the
        // save changes this list, and its key must be changed here too.
        string[] objects = ["SV", "ls0", "ls1", "Nests0", "spm", "EM", "Hole", "Ducktionary", "AudioSettings", "Achievements", "Settings",
            "LeaderboardManager", "User", "RM", "CSM", "adb", "CM", "xpM", "TK", "W", "in", "sw", "swl", "eom", "uem", "IM", "om", "dgm",
            "stm", "dlm", "tbm", "ubm", "mwm", "mrc", "tm", "GMDs", "MD"];
        Assert.Equal(objects.Concat(["lsCount", "NestsCount", "tutorial.FirstEgg"]).Order(StringComparer.Ordinal), map.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("""{"KillCount":"0","LastCount":"3","CurrentFeed":"0","TimesPlayedPvP":"0","EnteredHole":"False","KCPurg":"0"}""", map["Hole"]);
    }

    /// <summary>
    /// The first save leaves ls0 to ls2, and ls4 is planted with ls3 missing. Saving two lamps then
    /// removes ls2 and stops at the missing ls3, which is why ls4 survives.
    /// </summary>
    [Fact]
    public void Saving_fewer_lamps_rewrites_the_count_and_removes_stale_entries_up_to_the_first_gap()
    {
        using var rig = new ProfileRig(lamps: 3);
        rig.Profile.SaveAll();
        rig.Store.SetString("ls4", "{\"beyond\":\"gap\"}");
        rig.Storage.Lamps.RemoveAt(2);

        rig.Profile.SaveAll();

        Assert.Equal(2, rig.Store.GetInt("lsCount"));
        Assert.True(rig.Store.ContainsKey("ls1"));
        Assert.False(rig.Store.ContainsKey("ls2"));
        Assert.True(rig.Store.ContainsKey("ls4"));
    }

    /// <summary>
    /// Indices are given to lamps as they are saved, not by their place in the list. With the
    /// middle lamp null, the third lamp lands in ls1 and the count is 2, so stored indices have no
    /// holes.
    /// </summary>
    [Fact]
    public void A_missing_lamp_in_the_middle_is_skipped_and_the_count_is_what_was_saved()
    {
        using var rig = new ProfileRig(lamps: 3);
        rig.Storage.Lamps[0]!.SavedMap.Set("ln", "first");
        rig.Storage.Lamps[2]!.SavedMap.Set("ln", "third");
        rig.Storage.Lamps[1] = null;

        Dictionary<string, string> map = rig.Profile.SaveAll();

        Assert.Equal("2", map["lsCount"]);
        Assert.Equal(2, rig.Store.GetInt("lsCount"));
        Assert.Equal("""{"ln":"third"}""", rig.Store.GetString("ls1"));
        Assert.False(rig.Store.ContainsKey("ls2"));
    }

    /// <summary>
    /// A missing screen must not be taken for zero lamps, which would wipe the player's entries.
    /// The earlier save supplies the stored lamps, and they must also reach the returned map, or
    /// the map would disagree with the store.
    /// </summary>
    [Fact]
    public void A_save_without_the_storage_screen_keeps_the_stored_lamps_with_an_error()
    {
        using var rig = new ProfileRig(lamps: 2);
        rig.Storage.Lamps[1]!.SavedMap.Set("ln", "kept");
        rig.Profile.SaveAll();
        Engine.Scenes.EngineObject.DestroyNow(rig.Storage.SceneObject);
        rig.Host.Log.Expect("Cannot save 'ls': there is no storage screen");

        Dictionary<string, string> map = rig.Profile.SaveAll();

        Assert.Equal(2, rig.Store.GetInt("lsCount"));
        Assert.Equal("""{"ln":"kept"}""", rig.Store.GetString("ls1"));
        Assert.Equal("2", map["lsCount"]);
        Assert.Equal("""{"ln":"kept"}""", map["ls1"]);
    }

    /// <summary>
    /// Two kinds of failure are set up: W throws while saving, and swl has lost its object because
    /// its scene object was destroyed. Both are left out of the map and reported, and the pass goes
    /// on.
    /// </summary>
    [Fact]
    public void An_object_that_fails_to_save_is_reported_and_the_others_are_still_saved()
    {
        using var rig = new ProfileRig();
        // Gives W a stored "{}" from a good save, so the later check can show that a failed save
        // leaves the previous text in place.
        rig.Profile.SaveAll();
        ProfileSavables.For(rig.Host).Register("W", new ThrowingSavable());
        // Changes the tip manager after the first save, so finding "9" in the map proves it was
        // saved again in the pass with the failures.
        rig.Context.TipManager!.Load(new Dictionary<string, object?> { ["lts"] = "9" });
        rig.Host.Log.Expect("Failed to save ID: W, with exception: .*wallet broke");
        rig.Host.Log.Expect("Failed to save ID: swl, with exception: .*no saved object");
        Engine.Scenes.EngineObject.DestroyNow(rig.Context.SOTWLTOManager!.SceneObject);

        Dictionary<string, string> map = rig.Profile.SaveAll();

        Assert.False(map.ContainsKey("W"));
        Assert.Equal("{}", rig.Store.GetString("W"));
        Assert.False(map.ContainsKey("swl"));
        Assert.Equal("""{"tip":"[]","lts":"9"}""", map["tm"]);
        Assert.Equal(2, rig.Crashes.NonFatals.Count(n => n.StartsWith("Failed to save ID: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Only tutorials known to the manager are looked at, and only those with a stored value reach
    /// the map: FirstSoup has none and Unknown is not registered. FirstHole is stored as 1, but its
    /// view still awaits dismissal, so it goes back to 0 in both places.
    /// </summary>
    [Fact]
    public void A_tutorial_pending_dismissal_is_stored_and_mapped_as_zero_and_unknown_tutorials_are_left_alone()
    {
        using var rig = new ProfileRig();
        rig.Tutorials.Add("FirstEgg", "FirstHole", "FirstSoup");
        rig.Store.SetInt("tutorial.FirstEgg", 1);
        rig.Store.SetInt("tutorial.FirstHole", 1);
        rig.Store.SetInt("tutorial.Unknown", 1);
        KIVHoleTutorialView view = rig.Make<KIVHoleTutorialView>();
        view.SetTutorialNeedsDismissal("FirstHole", true);

        Dictionary<string, string> map = rig.Profile.SaveAll();

        Assert.Equal("1", map["tutorial.FirstEgg"]);
        Assert.Equal("0", map["tutorial.FirstHole"]);
        Assert.Equal(0, rig.Store.GetInt("tutorial.FirstHole"));
        Assert.False(map.ContainsKey("tutorial.FirstSoup"));
        Assert.False(map.ContainsKey("tutorial.Unknown"));
        Engine.Scenes.EngineObject.DestroyNow(view.SceneObject);
    }

    /// <summary>
    /// The key holds a 32-bit integer, so reading it as a 64-bit time fails although the key is
    /// present. The save must report that once and still overwrite it, or the failure would return
    /// at the next save.
    /// </summary>
    [Fact]
    public void An_old_integer_time_processed_is_rewritten_as_a_64_bit_time_with_a_breadcrumb()
    {
        using var rig = new ProfileRig();
        rig.Store.SetInt("TimeProcessed", 12);

        rig.Profile.SaveAll();

        Assert.Equal(ClockRig.StartSeconds, rig.Store.GetLong("TimeProcessed"));
        Assert.Contains(rig.Crashes.Breadcrumbs, b => b.StartsWith("PlayerProfile.SaveAll - TimeProcessed was set but failed", StringComparison.Ordinal));
        Assert.Single(rig.Crashes.NonFatals);
    }

    /// <summary>
    /// Hands the exception straight to the logging method, so no real write has to fail. The log
    /// line lists the registered chunks in the order they were added, and the crash report must
    /// carry the inner exception's text, which holds the actual cause.
    /// </summary>
    [Fact]
    public void A_store_write_failure_logs_every_chunk_and_reports_the_inner_error()
    {
        using var rig = new ProfileRig();
        var failure = new KeyValueSave.KeyValueIOException(new IOException("disk full"));
        failure.RegisterChunkData(0, 812);
        failure.RegisterChunkData(65536, 40);
        rig.Host.Log.Expect("KVS WRITE EXCEPTION!");

        rig.Profile.LogKVSWriteException(failure);

        Assert.Contains(rig.Errors, e => e.EndsWith("KVS WRITE EXCEPTION!\nChunk 0: 812\nChunk 65536: 40", StringComparison.Ordinal));
        Assert.Contains(rig.Crashes.NonFatals, n => n.Contains("disk full", StringComparison.Ordinal));
    }

    [Fact]
    public void The_unsubmitted_league_result_round_trips_and_clearing_it_flushes()
    {
        using var rig = new ProfileRig();
        Assert.Null(rig.Profile.LoadUnSubmittedResult());

        // The quotes in the league name test the escaping, since the result is kept as JSON text
        // in a single string key.
        rig.Profile.SaveUnSubmittedResult(new KIVLeaderboardManager.UnsubmittedResult(4210, "Gold \"League\""));
        KIVLeaderboardManager.UnsubmittedResult? back = rig.Profile.LoadUnSubmittedResult();

        Assert.NotNull(back);
        Assert.Equal(4210, back.Score);
        Assert.Equal("Gold \"League\"", back.LeagueName);
        // The score is encoded twice: after parsing the outer map, the value is still JSON text
        // with its own quotes. Readers of this key have to parse once more to get 4210.
        Assert.Equal("\"4210\"", ((Dictionary<string, object?>)JSON.Deserialise(rig.Store.GetString("UnSubR"))!)["LBResult"]);
        rig.Profile.ClearUnSubmittedResult();
        Assert.False(rig.Store.ContainsKey("UnSubR"));
        Assert.False(rig.Store.HasUnsavedModifications);
        Assert.Contains(rig.Lines, l => l.EndsWith("Cleared cached leaderboard result", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row arranges the store before the game starts and gives the expected verdict. The order
    /// of the rules shows in the rows that lack audio settings yet pass: an existing check mark in
    /// User, or a 1.20.0 migration, settles the answer before the missing audio settings could
    /// count against it.
    /// </summary>
    public static TheoryData<string, Action<KeyValueSave>, bool> CorruptionCases => new()
    {
        { "a first-time profile", _ => { }, false },
        { "already checked", s => { Existing(s); s.SetString("User", """{"SCC":"True"}"""); }, false },
        { "migrated from 1.20.0", s => { Existing(s); s.SetString("MSV", "1.20.0"); s.SetString("Hole", "{}"); }, false },
        { "a hole without LastCount", s => { Existing(s); s.SetString("MSV", "1.11.1"); s.SetString("Hole", """{"KillCount":"2"}"""); s.SetString("AudioSettings", "{}"); }, true },
        { "a hole that is not JSON", s => { Existing(s); s.SetString("Hole", "garbage"); s.SetString("AudioSettings", "{}"); }, true },
        { "a user that is not JSON is not yet checked", s => { Existing(s); s.SetString("User", "garbage"); s.SetString("AudioSettings", "{}"); }, false },
        { "old ducks all empty", s => { Existing(s); s.SetInt("DuckCount", 2); s.SetString("Duck0", ""); s.SetString("AudioSettings", "{}"); }, true },
        { "old eggs all empty", s => { Existing(s); s.SetInt("EggCount", 1); s.SetString("AudioSettings", "{}"); }, true },
        { "one old duck present", s => { Existing(s); s.SetInt("DuckCount", 2); s.SetString("Duck1", "{}"); s.SetString("AudioSettings", "{}"); }, false },
        { "no audio settings", s => { Existing(s); s.SetString("MSV", "1.11.2"); s.SetString("Hole", """{"LastCount":"0"}"""); }, true },
        { "everything in place", s => { Existing(s); s.SetString("Hole", """{"LastCount":"0"}"""); s.SetString("AudioSettings", "{}"); }, false },
    };

    /// <summary>
    /// Makes the start treat the store as an existing profile. Without the mark, a row with no old
    /// eggs or ducks would count as a first-time profile, and the rule under test would not be
    /// reached.
    /// </summary>
    private static void Existing(KeyValueSave store) => store.SetBool("ProfileInitialised", true);

    [Theory]
    [MemberData(nameof(CorruptionCases))]
    public void The_corruption_heuristic_takes_the_first_rule_that_decides(string name, Action<KeyValueSave> arrange, bool corrupted)
    {
        using var rig = new ProfileRig();
        arrange(rig.Store);
        rig.Profile.OnGameStart();

        // Assert.True is used because it takes a message, so a failure names the row.
        Assert.True(corrupted == rig.Profile.DataPotentiallyCorrupted(), name);
    }

    /// <summary>
    /// The question has a side effect: the first call answers true because of the empty audio
    /// settings and records the check, so the second answers false on otherwise unchanged data.
    /// Callers must keep the first answer.
    /// </summary>
    [Fact]
    public void Asking_about_corruption_marks_the_stored_user_as_checked()
    {
        using var rig = new ProfileRig();
        rig.Store.SetBool("ProfileInitialised", true);
        rig.Store.SetString("User", "{}");
        rig.Store.SetString("AudioSettings", "");
        rig.Profile.OnGameStart();

        Assert.True(rig.Profile.DataPotentiallyCorrupted());
        Assert.False(rig.Profile.DataPotentiallyCorrupted());
    }

    /// <summary>
    /// The token belongs in the MD entry of the map and nowhere in the diagnostics. Registering a
    /// savable that throws makes sure error lines and crash records are produced, so the absence
    /// checks have something to search.
    /// </summary>
    [Fact]
    public void The_summary_carries_the_session_token_and_no_log_line_or_crash_report_shows_it()
    {
        const string token = "tok-4b1d-very-secret";
        using var rig = new ProfileRig();
        rig.Store.SetString("SessionToken", token);
        rig.Store.SetString("LastNimbroId", "31");
        ProfileSavables.For(rig.Host).Register("W", new ThrowingSavable());
        rig.Host.Log.Expect("Failed to save ID: W");

        Dictionary<string, string> map = rig.Profile.SaveAll();
        rig.Profile.SaveSafely();

        Assert.Equal(token, ProfileRig.Parse(map["MD"])["SessionToken"]);
        Assert.Equal("31", ProfileRig.Parse(map["MD"])["LastNimbroId"]);
        Assert.DoesNotContain(rig.Lines, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Crashes.Breadcrumbs.Concat(rig.Crashes.NonFatals), l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_game_start_a_failed_store_write_reaches_the_profiles_error_line()
    {
        var stream = new FailingWrites();
        using var rig = new ProfileRig(store: new KeyValueSave(stream));
        rig.Store.SetBool("ProfileInitialised", true);
        rig.Profile.OnGameStart();
        // Starting twice checks that the write-error handler is attached only once: a second
        // subscription would log the chunk line twice and break the Assert.Single below.
        rig.Profile.OnGameStart();
        rig.Host.Log.Expect("KVS WRITE EXCEPTION!");
        rig.Host.Log.Expect("Exception when writing to disk");
        // the disk still fails as the rig closes the game
        rig.Host.Log.Expect("The save as the game closes failed too");
        rig.Profile.QuitNotices = TextWriter.Null;

        rig.Profile.UpdateObjectKVSSave(rig.Context.HoleEventManager, "Hole");
        Assert.Equal("""{"KillCount":"0","LastCount":"0","CurrentFeed":"0","TimesPlayedPvP":"0","EnteredHole":"False","KCPurg":"0"}""", rig.Store.GetString("Hole"));
        // Failing starts only now, so the writes of the start go through and the changed Hole
        // entry is what the flush cannot write.
        stream.Fail = true;
        rig.Profile.Flush();

        Assert.Single(rig.Errors, e => e.Contains("KVS WRITE EXCEPTION!\nChunk 0: ", StringComparison.Ordinal));
        Assert.Contains(rig.Crashes.NonFatals, n => n.Contains("no space left", StringComparison.Ordinal));
        // A failed write must leave the change pending, or a later flush would have nothing to
        // retry.
        Assert.True(rig.Store.HasUnsavedModifications);
    }

    /// <summary>A store backend in memory whose writes fail once told to.</summary>
    private sealed class FailingWrites : IKeyValueSaveFileStream
    {
        private readonly Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream m_inner = new("failing");

        public bool Fail { get; set; }

        public IKeyValueSaveReader OpenRead() => m_inner.OpenRead();

        public IKeyValueSaveReader OpenBackupRead() => m_inner.OpenBackupRead();

        /// <summary>
        /// Fails when the writer is opened, before any byte reaches the inner stream, so the
        /// contents of the last good write stay readable.
        /// </summary>
        public IKeyValueSaveWriter OpenWrite() => Fail ? throw new IOException("no space left on device") : m_inner.OpenWrite();

        public bool Exists => m_inner.Exists;

        public bool BackupExists => false;

        public string Name => "failing";

        public void DeleteFile()
        {
        }
    }

    /// <summary>
    /// One rig and one savable serve all the rounds, so each save runs against what the previous
    /// round left behind. Text reused wrongly from an earlier round would show up as a mismatch in
    /// the round named in the message.
    /// </summary>
    [Fact]
    public void Each_save_writes_the_text_of_the_map_saved_then_whether_it_changed_kept_its_entries_or_reordered_them()
    {
        using var rig = new ProfileRig();
        var scripted = new ScriptedSavable();
        ProfileSavables.For(rig.Host).Register("W", scripted);
        // a record nesting JSON texts, as the area records do
        string nested = JSON.Serialise(new Dictionary<string, string> { ["sd"] = JSON.Serialise(new List<object?> { "{\"ID\":\"1\",\"N\":\"a \\\\ b\"}" }) });
        (string Name, (string Key, string Value)[] Entries)[] rounds =
        [
            ("first", [("ad", nested), ("n", "1")]),
            ("the same entries again", [("ad", nested), ("n", "1")]),
            ("one value changed", [("ad", nested), ("n", "2")]),
            ("the same entries in another order", [("n", "2"), ("ad", nested)]),
            ("the nested text changed", [("n", "2"), ("ad", nested.Replace("a", "c", StringComparison.Ordinal))]),
            ("an entry fewer", [("n", "2")]),
        ];
        foreach ((string name, (string Key, string Value)[] entries) in rounds)
        {
            scripted.Entries = entries;
            Dictionary<string, string> map = rig.Profile.SaveAll();

            var expected = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach ((string key, string value) in entries)
                expected[key] = value;
            string text = JSON.Serialise(expected);
            Assert.True(text == map["W"], name);
            Assert.True(text == rig.Store.GetString("W"), name);
            var back = (Dictionary<string, object?>)JSON.Deserialise(rig.Store.GetString("W")!)!;
            Assert.Equal(entries.Select(e => e.Value), back.Values.Cast<string>());
        }
    }

    /// <summary>
    /// Writes whatever entries the test last assigned, in array order, so a round can reorder keys
    /// without changing their values.
    /// </summary>
    private sealed class ScriptedSavable : ISavable
    {
        public (string Key, string Value)[] Entries { get; set; } = [];

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            foreach ((string key, string value) in Entries)
                values[key] = value;
        }

        public void Load(IReadOnlyDictionary<string, object?> values)
        {
        }
    }

    /// <summary>
    /// Its message is matched by the expected log pattern "wallet broke"; change the two together.
    /// </summary>
    private sealed class ThrowingSavable : ISavable
    {
        public void Save(IDictionary<string, string> values, bool optimisedSave) => throw new InvalidOperationException("the wallet broke");

        public void Load(IReadOnlyDictionary<string, object?> values)
        {
        }
    }
}
