/*
 * Tests the account, the cloud-save summary and the cloud-save manager while nobody is signed in
 * to a backend. A test opens a ServicesRig, seeds its key-value store or parses a small JSON text,
 * drives the object directly, then checks its fields, the store or the logged lines. The rig has
 * to exist first, because the tested objects are not handed the store and still read and write it.
 * Tests of saved values go through SaveLoadSave or SaveOf, so they check the written text and not
 * just the object in memory.
 */
using Game.Online;
using Game.UI.Screens;
using KIV;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;
using static Game.Tests.Online.ServicesRig;

namespace Game.Tests.Online;

[Collection(nameof(ServicesCollection))]
public class AccountAndCloudSaveTests
{
    [Fact]
    public void A_first_profile_hands_out_ids_from_1_and_the_counters_continue_across_save_and_load()
    {
        using var rig = new ServicesRig();
        var user = new UserManager();
        user.Load(Parse("{}"));
        // A counter holds the next free id: the call returns it and then moves on, so an empty
        // profile gives 1, then 2. The three counters advance separately, which is why the other
        // two still start at 1.
        Assert.Equal([1, 2], new[] { user.GetIncrementedIDCounter(), user.GetIncrementedIDCounter() });
        Assert.Equal(1, user.GetIncrementedHybridIDCounter());
        Assert.Equal(1, user.GetIncrementedDupeIDCounter());
        // Handing out an id must mark the profile as changed; without that the advanced counter
        // might not be saved, and the same id could be given twice after a restart.
        Assert.True(user.ProfileDirty);

        var next = new UserManager();
        SaveLoadSave(user, next);
        // Ids 1 and 2 were used before the save, so the loaded account must go on with 3. A 2 here
        // would mean the last used id was saved instead of the next free one.
        Assert.Equal(3, next.GetIncrementedIDCounter());
        Assert.Equal(2, next.GetIncrementedHybridIDCounter());
        Assert.Equal(2, next.GetIncrementedDupeIDCounter());
    }

    [Fact]
    public void Without_a_saved_counter_the_duck_ids_follow_the_stores_counter()
    {
        using var rig = new ServicesRig();
        // The loaded JSON has no counter, so the value under this store key is the fallback. It is
        // handed out itself (17, not 18), and it feeds only the duck ids: the hybrid counter still
        // starts at 1.
        rig.Store.SetInt("DuckIDCounter", 17);
        var user = new UserManager();
        user.Load(Parse("{}"));
        Assert.Equal(17, user.GetIncrementedIDCounter());
        Assert.Equal(1, user.GetIncrementedHybridIDCounter());
    }

    /// <summary>
    /// Columns are the raw JSON put after "PVPD":, the value read, and whether a warning is logged.
    /// The inner quotes are part of the case: text and number must both be read. A missing entry
    /// gives 0 silently, unreadable text and NaN give 0 with a warning, and a number out of range
    /// is clamped with a warning (1.5 to 1, -2 to 0).
    /// </summary>
    public static TheoryData<string?, float, bool> SavedDifficulties() => new()
    {
        { null, 0f, false },
        { "\"0.5\"", 0.5f, false },
        { "0.75", 0.75f, false },
        { "\"abc\"", 0f, true },
        { "\"NaN\"", 0f, true },
        { "\"1.5\"", 1f, true },
        { "\"-2\"", 0f, true },
    };

    [Theory]
    [MemberData(nameof(SavedDifficulties))]
    public void The_saved_ai_difficulty_reads_as_a_number_in_0_to_1(string? savedJson, float expected, bool warned)
    {
        using var rig = new ServicesRig();
        var user = new UserManager();
        user.Load(Parse(savedJson == null ? "{}" : "{\"PVPD\":" + savedJson + "}"));
        Assert.Equal(expected, user.PVPDifficulty);
        Assert.Equal(warned, rig.Warnings.Length > 0);
    }

    /// <summary>
    /// 0.9 + 0.5 = 1.4 is cut to 1, and 0.1 - 0.5 = -0.4 is raised to 0. A NaN change leaves the
    /// old 0.4 in place; if it were added, the difficulty would become NaN and stay so through
    /// later changes.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.75f)]
    [InlineData(0.9f, 0.5f, 1f)]
    [InlineData(0.1f, -0.5f, 0f)]
    [InlineData(0.4f, float.NaN, 0.4f)]
    public void Changing_the_ai_difficulty_clamps_the_sum(float start, float delta, float expected)
    {
        using var rig = new ServicesRig();
        var user = new UserManager();
        // "R" with the invariant culture writes a text that reads back as the same float. A
        // machine that uses a decimal comma would otherwise write "0,5" and spoil the starting
        // value.
        user.Load(Parse("{\"PVPD\":\"" + start.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "\"}"));
        user.ChangeAIDifficulty(delta);
        Assert.Equal(expected, user.PVPDifficulty);
    }

    [Fact]
    public void The_corruption_check_is_written_into_the_stored_user_text_and_a_non_json_one_stays_as_it_is()
    {
        using var rig = new ServicesRig();
        var store = rig.Store;
        var user = new UserManager();

        // With no stored user text there is nothing to mark, and the call must not create an entry
        // that holds only the mark.
        user.MarkCorruptionCheck();
        Assert.False(store.ContainsKey("User"));

        store.SetString("User", """{"DuckIDCounter":"5","CustomUserAlias":"Q"}""");
        user.MarkCorruptionCheck();
        var stored = (Dictionary<string, object?>)JSON.Deserialise(store.GetString("User"))!;
        // This account was never loaded, so "5" and "Q" can only come from the stored text. The
        // mark is therefore merged into that text; writing out the object in memory would lose
        // both values.
        Assert.Equal("True", stored["SCC"]);
        Assert.Equal("5", stored["DuckIDCounter"]);
        Assert.Equal("Q", stored["CustomUserAlias"]);

        store.SetString("User", "{broken");
        user.MarkCorruptionCheck();
        Assert.Equal("{broken", store.GetString("User"));
        // One warning for the whole test: the two earlier calls must have been silent, and only
        // the broken text may warn. The flag in memory is set even though the text could not be
        // changed.
        Assert.Single(rig.Warnings);
        Assert.True(user.m_saveCheckedForCorruption);
    }

    /// <summary>
    /// Fixture stores: the stored backend id (none, 0, a 64-bit one), the id the event already
    /// carries, the book's views, and the ducks of the colony, a lamp and the pit (which are not owned).
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0, 0, 0, null, "0", "0")]
    [InlineData("0", null, null, 0, 0, 0, null, "0", "0")]
    [InlineData("9007199254740993", null, null, 0, 0, 0, "9007199254740993", "0", "0")]
    [InlineData("9007199254740993", "null", null, 0, 0, 0, "9007199254740993", "0", "0")]
    [InlineData("9007199254740993", "77", null, 0, 0, 0, "77", "0", "0")]
    [InlineData("5", null, 6L, 3, 2, 4, "5", "5", "6")]
    [InlineData("5", null, 2147483648L, 1, 0, 0, "5", "1", "2147483647")]
    public void Common_segmentation_reads_the_account_from_the_store(string? storedId, string? eventId, long? bookViews,
        int colonyDucks, int lampDucks, int pitDucks, string? expectedId, string population, string bookUses)
    {
        using var rig = new ServicesRig();
        var store = rig.Store;
        if (storedId != null)
            store.SetString("LastNimbroId", storedId);
        // the book counts its views as a number; a text too large for 32 bits is clamped
        if (bookViews is <= int.MaxValue)
            store.SetInt("DucktionaryViews", (int)bookViews.Value);
        else if (bookViews != null)
            store.SetString("DucktionaryViews", bookViews.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.SetInt("IviWatchCount", 4);
        store.SetString("EM", """{"EggsHatched":"12"}""");
        AreaDataController areas = AreaDataController.Instance;
        areas.Init();
        // One running id serves all three loops, so ducks in different areas cannot share an id
        // and be mistaken for one another.
        int id = 1;
        for (int i = 0; i < colonyDucks; i++)
            areas.GetAreaData(AreaTags.MainArea)!.EnsureSubArea(0).AddDuck(id++, "{}");
        // Ducks in the storage area count as owned and those in the pit do not: 3 in the colony, 2
        // here and 4 in the pit give a population of 5.
        for (int i = 0; i < lampDucks; i++)
            areas.GetAreaData(AreaTags.StorageArea)!.EnsureSubArea(2).AddDuck(id++, "{}");
        for (int i = 0; i < pitDucks; i++)
            areas.GetAreaData(AreaTags.PitArea)!.EnsureSubArea(0).AddDuck(id++, "{}");
        var e = new AnalyticEvent("e");
        // An id already on the event wins over the stored one, as with 77. The text "null" counts
        // as no id and is replaced by the stored one.
        if (eventId != null)
            e.AddString("NimbroID", eventId);

        new UserManager().AttachCommonSegmentationParams(e);

        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through floating
        // point would show up as a different last digit. A stored id that is missing or "0" leaves
        // the attribute off, and the lookup then gives null.
        Assert.Equal(expectedId, e.Attributes.GetValueOrDefault("NimbroID"));
        Assert.Equal("4", e.Attributes["ov:IVIsCompleted"]);
        Assert.Equal("12", e.Attributes["ov:TotalHatched"]);
        Assert.Equal(population, e.Attributes["ov:Population"]);
        Assert.Equal(bookUses, e.Attributes["ov:DuctionaryUses"]);
    }

    [Fact]
    public void The_account_adds_its_attributes_to_every_event_of_its_run_from_its_wake()
    {
        using var rig = new ServicesRig();
        rig.Store.SetString("LastNimbroId", "31");
        var sent = new Dictionary<string, AnalyticEvent>();
        // Events are kept by name and a later one replaces an earlier one of the same name, so
        // each event in this test has a name of its own.
        Analytics.For(rig.Host).EventSent += e => sent[e.Name] = e;
        Analytics.Event("before", true).Send();

        // Made through the rig and not with new, so that the account wakes; from then on it adds
        // its attributes to events, which "before" was sent too early to get.
        UserManager user = rig.Make<UserManager>();
        Analytics.Event("during", true).Send();
        // The false argument opts the event out, so it stays without the id although the account
        // is alive.
        Analytics.Event("plain", false).Send();

        // Destroying the account must also end its part in event sending. DestroyNow does so at
        // once, so the very next event is already without the id.
        Engine.Scenes.EngineObject.DestroyNow(user);
        Analytics.Event("after", true).Send();

        Assert.False(sent["before"].Attributes.ContainsKey("NimbroID"));
        Assert.Equal("31", sent["during"].Attributes["NimbroID"]);
        Assert.False(sent["plain"].Attributes.ContainsKey("NimbroID"));
        Assert.False(sent["after"].Attributes.ContainsKey("NimbroID"));
    }

    [Fact]
    public void The_summary_is_filled_from_the_store_and_an_absent_or_non_json_source_gives_0()
    {
        using var rig = new ServicesRig();
        var store = rig.Store;
        store.SetString("LastNimbroId", "9007199254740993");
        store.SetString("SessionToken", "tok-9f8e7d");
        store.SetString("EM", """{"EggsHatched":"12"}""");
        store.SetString("Hole", "not json");
        // One count is a JSON number and the other a text; both forms must be read.
        store.SetString("Ducktionary", """{"DPC":40,"SC":"2"}""");
        store.SetInt("EggCount", 5);

        var meta = new CloudSaveMetaData();
        meta.InitMetaData();

        Assert.Equal(9007199254740993, meta.m_nimbroID);
        Assert.Equal("tok-9f8e7d", meta.m_sessionToken);
        // The two zeros are the kill count and the duck count, for which no readable source was
        // stored. One bad entry must not stop the others from being filled.
        Assert.Equal((12, 0, 40, 2, 5, 0), (meta.m_eggsHatched, meta.m_killCount, meta.m_partCount, meta.m_setCount, meta.m_eggCount, meta.m_duckCount));
        Assert.False(string.IsNullOrEmpty(meta.m_saveVersion));
    }

    [Fact]
    public void An_old_summary_takes_its_counts_from_the_old_entries()
    {
        using var rig = new ServicesRig();
        var meta = new CloudSaveMetaData();
        // The counts are read from the old names, as text or as number, and written under CSEC and
        // CSDC only. The next save thus moves an old summary to the new names.
        meta.Load(Parse("""{"EggCount":"8","DuckCount":9}"""));
        Dictionary<string, string> saved = SaveOf(meta);
        Assert.Equal(("8", "9"), (saved["CSEC"], saved["CSDC"]));
        Assert.False(saved.ContainsKey("EggCount"));
    }

    [Fact]
    public void Loading_the_cloud_summary_writes_the_id_the_initialised_mark_and_a_non_empty_token()
    {
        using var rig = new ServicesRig();
        var store = rig.Store;
        store.SetString("SessionToken", "old-token");

        new CloudSaveMetaData(9007199254740993).LoadPlatformCloudSaveDataIntoMemory();
        // The id is compared as text with all its digits, so a loss of precision on the way into
        // the store would be seen.
        Assert.Equal("9007199254740993", store.GetString("LastNimbroId"));
        Assert.True(store.GetBool("ProfileInitialised"));
        // This summary carries no token, so the stored one must survive; writing the empty value
        // would wipe the player's session. The second summary below has a token and does replace
        // it.
        Assert.Equal("old-token", store.GetString("SessionToken"));
        // Loading the summary also saves the store, so nothing is left waiting for a later save.
        Assert.False(store.HasUnsavedModifications);

        new CloudSaveMetaData(5) { m_sessionToken = "new-token" }.LoadPlatformCloudSaveDataIntoMemory();
        Assert.Equal("new-token", store.GetString("SessionToken"));
    }

    [Fact]
    public void No_text_form_or_log_line_holds_the_session_token()
    {
        const string token = "tok-9f8e7d-secret";
        using var rig = new ServicesRig();
        rig.Store.SetString("SessionToken", token);
        var meta = new CloudSaveMetaData();
        meta.InitMetaData();
        // Entries of the wrong type force the warnings checked below, since an error message is a
        // likely place for a token to slip out.
        meta.Load(Parse("""{"SessionToken":["not","text"],"LastNimbroId":"x"}"""));
        // Set again because the load above may have changed it; the checks below need the real
        // token to be present.
        meta.m_sessionToken = token;
        Dictionary<string, string> saved = SaveOf(meta);

        // The saved entries do hold the token. This shows that the checks for its absence in the
        // text form and the log are made on an object that really has it.
        Assert.Equal(token, saved["SessionToken"]);
        Assert.Contains("SessionToken=***", meta.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(token, meta.ToString(), StringComparison.Ordinal);
        Assert.NotEmpty(rig.Warnings);
        Assert.DoesNotContain(rig.Lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the local copy in memory so a test can see what the manager wrote. Stored starts with
    /// no data unless the test sets it.
    /// </summary>
    private sealed class LocalCopy : IPrivateUserStateLocalDataHandler
    {
        public (string? Version, bool Written, IDictionary<string, object?>? Data) Stored = ("v7", true, null);

        public (string? Version, bool WrittenToServer, IDictionary<string, object?>? Data) LoadLocalData() => Stored;

        /// <summary>
        /// The version and the written flag are replaced on every call, while null data keeps the
        /// data already held.
        /// </summary>
        public void SaveLocalData(string? version, bool writtenToServer, IDictionary<string, object?>? data) =>
            Stored = (version, writtenToServer, data ?? Stored.Data);
    }

    [Fact]
    public void The_local_private_state_holds_only_the_zipped_profile_and_is_marked_not_yet_written()
    {
        using var rig = new ServicesRig();
        var local = new LocalCopy { Stored = ("v7", true, new Dictionary<string, object?> { ["old"] = "x" }) };
        var cloud = new KIVCloudSaveManager { LocalData = local };

        // The map is turned into JSON, then Base64, and put under the single key "Zip"; the check
        // below undoes these steps in reverse. The earlier entry "old" must be gone, as the data
        // is replaced and not merged.
        cloud.UpdateLocalPrivateUserState(new Dictionary<string, string> { ["User"] = "{}", ["MD"] = "{\"SV\":\"1.0.0\"}" });

        // The flag falls to false because the new profile has not reached the backend, while the
        // version stays "v7", since no newer one was received.
        Assert.False(local.Stored.Written);
        Assert.Equal("v7", local.Stored.Version);
        string zip = (string)Assert.Single(local.Stored.Data!, e => true).Value!;
        Assert.Equal("Zip", Assert.Single(local.Stored.Data!).Key);
        var map = (Dictionary<string, object?>)JSON.Deserialise(KIV.Utils.DecodeBase64(zip))!;
        Assert.Equal("{\"SV\":\"1.0.0\"}", map["MD"]);
    }

    /// <summary>
    /// Importance only rises while a save is pending: false then true becomes important, and true
    /// then false stays important, so a later regular request cannot weaken an earlier one.
    /// </summary>
    [Theory]
    [InlineData(new[] { false }, true, false)]
    [InlineData(new[] { true }, true, true)]
    [InlineData(new[] { false, true }, true, true)]
    [InlineData(new[] { true, false }, true, true)]
    [InlineData(new[] { false, false }, true, false)]
    public void A_cloud_save_request_stays_pending_and_only_an_important_one_replaces_a_regular_one(bool[] requests, bool pending, bool important)
    {
        using var rig = new ServicesRig();
        var cloud = new KIVCloudSaveManager();
        foreach (bool request in requests)
            cloud.BroadSave(request);
        Assert.Equal((pending, important), (cloud.BroadSavePending, cloud.PendingSaveImportant));
    }

    [Fact]
    public async Task Offline_the_account_and_cloud_save_answer_locally()
    {
        using var rig = new ServicesRig();
        var user = new UserManager();
        user.Load(Parse("""{"CustomUserAlias":"Quackers","HasCustomUserAlias":"True"}"""));
        (bool, string)? answer = null;

        // Offline the callback still comes, with false and the alias in force, so the caller can
        // show "Quackers" again in place of the refused "Other".
        await user.ChangeUserAlias("Other", (ok, alias) => answer = (ok, alias));
        user.ChangePublicUserState("{\"team\":1}");

        Assert.False(user.LoggedIn);
        Assert.Equal((false, "Quackers"), answer);
        Assert.Contains(rig.Lines, l => l.Contains("Failed to change alias.", StringComparison.Ordinal));
        Assert.Contains(rig.Lines, l => l.Contains("To JSON: {\"team\":1}", StringComparison.Ordinal));

        var cloud = new KIVCloudSaveManager();
        Assert.False(await cloud.NimbroCloudSaveSynchronise());
        // The synchronisation alone does not complete the cloud step; LoadPlatform does, even
        // offline, so that the boot can go on. The flag is static, so this check relies on it
        // being false when the test begins.
        Assert.False(BaseBootScreen.CloudComplete);
        await cloud.LoadPlatform();
        Assert.True(BaseBootScreen.CloudComplete);
        Assert.False(KIVForceUpgradeHandler.ForceUpgradeNeeded);
    }
}
