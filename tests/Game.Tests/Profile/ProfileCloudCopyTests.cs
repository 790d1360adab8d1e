/*
 * Builds a profile in a ProfileRig, saves it, and compares the stored area records and the local
 * cloud copy with text serialised straight from the same records. SaveSafely writes the store but
 * only keeps the profile map for the cloud; LoadLocalData then zips that kept map, stores it and
 * returns it. The order of calls therefore matters: a test that checks for a pending copy or an
 * unmade string must do so before it reads either one. Colony registers the shared
 * AreaDataController instance with a rig, so changes made through it reach the next save and not
 * the one before.
 */
using System.Text;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;

namespace Game.Tests.Profile;

/// <summary>
/// What a save leaves for the backend: the area records' stored text, and the local cloud copy,
/// made from a save's map when it is read, sent or the app quits.
/// </summary>
[Collection(nameof(ClockCollection))]
public class ProfileCloudCopyTests
{
    /// <summary>
    /// Gives the expected stored text by a route that doesn't pass through the store: the map is
    /// serialised to UTF-8 bytes and decoded back to a string.
    /// </summary>
    private static string General(object value) => Encoding.UTF8.GetString(JSON.SerialiseToUtf8(value));

    /// <summary>The rig with the game's area records under "adb": 30 ducks in the main area, one in a lamp.</summary>
    private static AreaDataController Colony(ProfileRig rig)
    {
        AreaDataController records = AreaDataController.Instance;
        // Init has to come before any duck is added. Colony also runs twice within one test, and
        // both runs must give the same records for the stored texts there to match.
        records.Init();
        // Id 100 lies outside the 0 to 29 used in the main area, so no two ducks share an id. The
        // lamp's duck goes into sub-area 1, which EnsureSubArea provides before the add.
        records.GetAreaData(AreaTags.StorageArea)!.EnsureSubArea(1).AddDuck(100, Duck(100, "in a lamp"));
        for (int i = 0; i < 30; i++)
            records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].AddDuck(i, Duck(i, "Duck " + i));
        // Without this registration the rig's saves wouldn't ask these records for their data, and
        // the "adb" entry would not be theirs.
        ProfileSavables.For(rig.Host).Register(ProfileConstants.AreaDataDatabase, records);
        return records;
    }

    /// <summary>
    /// Every value is a string, the id included, and the invariant culture keeps its digits the
    /// same on any machine. Only id and name vary, so two ducks' texts differ nowhere else.
    /// </summary>
    private static string Duck(int id, string name) => JSON.Serialise(new Dictionary<string, string>
    {
        ["ID"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["DuckName"] = name, ["PosX"] = "1.5",
    });

    /// <summary>The stored copy's profile map as the backend would unzip it.</summary>
    private static string StoredZip(ProfileRig rig)
    {
        // The stored entry is itself a JSON object, parsed here to reach its zipped field. The
        // result is still encoded, so callers pass it through DecodeBase64. The copy must already
        // be stored: while it is only pending, the key is missing.
        var document = (Dictionary<string, object?>)JSON.Deserialise(rig.Store.GetString(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataKey))!;
        return (string)document[ProfileConstants.Zipped]!;
    }

    [Fact]
    public void The_area_records_are_stored_as_their_levels_serialise_and_a_moved_duck_changes_only_its_record()
    {
        using var rig = new ProfileRig();
        AreaDataController records = Colony(rig);
        rig.Profile.SaveSafely();
        var values = new Dictionary<string, string>();
        // The expected text comes from asking the records directly for their map, so the store is
        // compared with what the records themselves give at this moment.
        records.Save(values, true);
        string before = rig.Store.GetString(ProfileConstants.AreaDataDatabase)!;
        Assert.Equal(General(values), before);

        records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].TryUpdateDuck(4, Duck(4, "Duck 4 moved"));
        rig.Profile.SaveSafely();

        values.Clear();
        records.Save(values, true);
        string after = rig.Store.GetString(ProfileConstants.AreaDataDatabase)!;
        Assert.Equal(General(values), after);
        // The levels are nested as text: the entry parses to a map, its "ad" value is a string,
        // and that string parses to the list of areas. The list has one element for each AreaTags
        // value, whether or not a duck was added there.
        var areas = (List<object?>)JSON.Deserialise((string)((Dictionary<string, object?>)JSON.Deserialise(after)!)["ad"]!)!;
        Assert.Equal(Enum.GetValues<AreaTags>().Length, areas.Count);
        Assert.Contains("Duck 4 moved", after, StringComparison.Ordinal);
        // The name sits in JSON nested inside JSON, so its closing quote is escaped and a
        // backslash follows the name. Including that backslash pins the end of "Duck 4". With this
        // one replacement the old text must equal the new one, which shows that no other record
        // changed.
        Assert.Equal(before.Replace("Duck 4\\", "Duck 4 moved\\", StringComparison.Ordinal), after);
    }

    [Fact]
    public void A_regular_save_makes_no_string_of_the_area_records_and_later_readers_get_the_text_of_that_save()
    {
        // The stream is kept in a variable because its bytes are reopened further down as a second
        // store, to see what was really written.
        var stream = new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("profile-test");
        using var rig = new ProfileRig(store: new Tarnwick.Core.KVS.KeyValueSave(stream));
        AreaDataController records = Colony(rig);
        var values = new Dictionary<string, string>();
        records.Save(values, true);
        string saved = General(values);

        rig.Profile.SaveSafely();
        // Fetched and checked before anything reads the entry, because GetString or the cloud
        // reader would make the string and TextMade could no longer show what the save did.
        JSONNestedText text = records.SavedText();
        // neither the store, its save nor the kept cloud copy made the string
        Assert.False(text.TextMade);
        Assert.False(rig.Store.HasUnsavedModifications);

        // the areas move on unsaved: the store and the cloud copy still hold the saved text
        records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].TryUpdateDuck(4, Duck(4, "moved, not saved"));
        // LoadLocalData zips the map kept by the save only now, after duck 4 has changed in
        // memory. Finding the saved text in it shows that the kept map doesn't follow the live
        // records.
        string zipped = KIV.Utils.DecodeBase64((string)rig.Cloud.LocalData.LoadLocalData().Data![ProfileConstants.Zipped]!);
        var cloudMap = (Dictionary<string, object?>)JSON.Deserialise(zipped)!;
        Assert.Equal(saved, cloudMap[ProfileConstants.AreaDataDatabase]);
        // Parsing the copy and serialising it again must give the same characters, so the zipped
        // text has the same key order and escaping as a plain serialisation of the map.
        Assert.Equal(zipped, JSON.Serialise(cloudMap.ToDictionary(e => e.Key, e => (string)e.Value!)));
        string read = rig.Store.GetString(ProfileConstants.AreaDataDatabase)!;
        Assert.Equal(saved, read);
        // Same instance, not just equal text: the string is made once, then shared by later store
        // reads and by the records' own text object.
        Assert.Same(read, rig.Store.GetString(ProfileConstants.AreaDataDatabase));
        Assert.Same(read, text.Text);

        // the copy stored with the store's next save, which writes the saved text again from the same source
        rig.Profile.Flush();
        // Each call takes the stream's bytes at that moment, so the same helper shows the first
        // save here and the second save further down.
        Tarnwick.Core.KVS.KeyValueSave Reloaded() => new(new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("reload", stream.ToArray()));
        Assert.Equal(saved, Reloaded().GetString(ProfileConstants.AreaDataDatabase));

        rig.Profile.SaveSafely();
        values.Clear();
        records.Save(values, true);
        Assert.Equal(General(values), Reloaded().GetString(ProfileConstants.AreaDataDatabase));
        // Guards the check above: had the moved duck not changed the text, a store still holding
        // the first save would pass too.
        Assert.NotEqual(saved, General(values));
    }

    [Fact]
    public void The_first_save_after_a_load_with_the_records_unchanged_keeps_the_stored_text()
    {
        // The first rig writes a profile and is disposed, then a second one opens a store on a
        // copy of its bytes. That stands for a restart with the same records.
        var stream = new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("profile-test");
        using (var first = new ProfileRig(store: new Tarnwick.Core.KVS.KeyValueSave(stream)))
        {
            Colony(first);
            first.Profile.SaveAllState();
            first.Profile.Flush();
        }
        using var rig = new ProfileRig(store: new Tarnwick.Core.KVS.KeyValueSave(new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("loaded", stream.ToArray())));
        AreaDataController records = Colony(rig);
        // Read before the save, so this is the text that came from the loaded bytes, for
        // comparison with the entry after the save.
        string stored = rig.Store.GetString(ProfileConstants.AreaDataDatabase)!;

        rig.Profile.SaveAllState();

        // the stored string and the records' text are the same characters: the text takes the string's place unchanged
        JSONNestedText text = records.SavedText();
        Assert.Equal(stored, rig.Store.GetString(ProfileConstants.AreaDataDatabase));
        Assert.Same(text.Text, rig.Store.GetString(ProfileConstants.AreaDataDatabase));
        // Looks beneath GetString at the entry in chunk 0: its Source must be the very text object
        // that the records hold, not a copy with equal characters.
        var value = (Tarnwick.Core.KVS.Data.KVSValueString)rig.Store.GetOrCreateChunk(0).Data.Values[ProfileConstants.AreaDataDatabase]!;
        Assert.Same(text, value.Source);
    }

    /// <summary>The area records saved as they were before the one-pass texts: every level serialised in turn.</summary>
    private sealed class LevelByLevel(AreaDataController records) : ISavable
    {
        /// <summary>
        /// Each area's map becomes a string, and the list of those strings becomes another string
        /// under "ad". This is the nesting that the one-pass text has to reproduce character for
        /// character.
        /// </summary>
        public void Save(IDictionary<string, string> values, bool optimisedSave) =>
            values["ad"] = JSON.Serialise(records.AreaDatas!.Select(a => (object?)JSON.Serialise(a.ToSaveMap())).ToList());

        public void Load(IReadOnlyDictionary<string, object?> values)
        {
        }
    }

    /// <summary>A stored entry's kind and value.</summary>
    private static string Entry(Tarnwick.Core.KVS.KeyValueSave store, string key)
    {
        // The readers are tried in turn, and a KVSTypeException means the entry is of another
        // kind. The kind is part of the result: if only GetInt accepts an entry of 5 it gives "int
        // 5", which doesn't equal "text 5".
        foreach (Func<string> read in new Func<string>[] { () => "text " + store.GetString(key), () => "long " + store.GetLong(key), () => "int " + store.GetInt(key), () => "bool " + store.GetBool(key) })
        {
            try
            {
                return read();
            }
            catch (Tarnwick.Core.KVS.Data.Exceptions.KVSTypeException)
            {
            }
        }
        return "other";
    }

    [Fact]
    public void The_store_file_holds_what_the_levels_serialised_in_turn_give_entry_for_entry()
    {
        using var rig = new ProfileRig();
        AreaDataController records = Colony(rig);
        // The random name keeps runs that overlap on one machine out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "profile-text-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Tarnwick.Core.KVS.KeyValueSave Reload(string name)
            {
                var store = new Tarnwick.Core.KVS.KeyValueSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(name, folder));
                store.Load();
                return store;
            }

            byte[] SaveInto(string name)
            {
                var store = new Tarnwick.Core.KVS.KeyValueSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(name, folder));
                // Points the profile at a new file store, so SaveAll and Flush write there and the
                // bytes read back come from that save alone.
                ProfileStore.For(rig.Host).Store = store;
                rig.Profile.SaveAll();
                rig.Profile.Flush();
                return File.ReadAllBytes(Path.Combine(folder, name + ".sav"));
            }

            records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].TryUpdateDuck(2, Duck(2, "moved"));
            byte[] onePass = SaveInto("OnePass");
            // Registering under the same key puts the level-by-level writer in place of the
            // records. Nothing else changes between the two saves, so a difference in the files
            // comes from how the area text was made.
            ProfileSavables.For(rig.Host).Register(ProfileConstants.AreaDataDatabase, new LevelByLevel(records));
            byte[] levels = SaveInto("Levels");

            // every write of a store carries ids of its own in its header: what the files hold is compared read back
            Tarnwick.Core.KVS.KeyValueSave a = Reload("OnePass"), b = Reload("Levels");
            List<string> keys = a.GetOrCreateChunk(0).Data.Keys.ToList();
            Assert.Equal(keys, b.GetOrCreateChunk(0).Data.Keys.ToList());
            Assert.Contains(ProfileConstants.AreaDataDatabase, keys);
            foreach (string key in keys)
                Assert.True(Entry(a, key) == Entry(b, key), "the stored " + key);
            // The ids in the headers make the bytes differ, but not their number, so equal lengths
            // are still required.
            Assert.Equal(levels.Length, onePass.Length);
        }
        finally
        {
            // The rig is disposed after this block, so its own store has to be back before the
            // folder goes; otherwise a save on quitting would aim at a deleted file.
            ProfileStore.For(rig.Host).Store = rig.Store;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_regular_save_keeps_the_cloud_copy_until_it_is_read_and_then_stores_exactly_what_that_save_zips_to()
    {
        using var rig = new ProfileRig();
        AreaDataController records = Colony(rig);
        rig.Profile.SaveSafely();
        Assert.True(rig.Cloud.LocalStatePending);
        Assert.False(rig.Store.ContainsKey(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataKey));
        Assert.False(rig.Store.HasUnsavedModifications);

        // a second save replaces the kept map; the copy read is the latest save's, zipped as ever
        records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].TryUpdateDuck(0, Duck(0, "renamed"));
        rig.Profile.SaveSafely();
        // Taken after the second save, so the copy is compared with the map holding "renamed" and
        // not with the first save's.
        Dictionary<string, string> saved = rig.Profile.GetProfileSaveState();
        (string? version, bool written, IDictionary<string, object?>? data) = rig.Cloud.LocalData.LoadLocalData();

        Assert.False(rig.Cloud.LocalStatePending);
        Assert.Null(version);
        Assert.False(written);
        // Assert.Single also checks that the copy has just one entry, the zipped map, and returns
        // it for the comparison.
        Assert.Equal(KIV.Utils.EncodeBase64(JSON.Serialise(saved)), Assert.Single(data!).Value);
        Assert.Equal(JSON.Serialise(saved), KIV.Utils.DecodeBase64(StoredZip(rig)));
        // Reading the pending copy changes the store, so this shows that the read also wrote the
        // store out.
        Assert.False(rig.Store.HasUnsavedModifications);
    }

    [Fact]
    public void Pausing_saves_the_profile_as_any_save_does_and_keeps_the_cloud_copy_for_its_reader()
    {
        using var rig = new ProfileRig();
        AreaDataController records = Colony(rig);
        rig.Profile.SaveSafely();
        records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].TryUpdateDuck(3, Duck(3, "moved before the pause"));

        // The pause is only posted here; Step makes the host handle it, and the checks would see
        // the earlier save without it.
        rig.Host.PostPause(true);
        rig.Host.Step();

        // the change is on the disk; the copy is not zipped until something reads it
        Assert.False(rig.Store.HasUnsavedModifications);
        Assert.Contains("moved before the pause", rig.Store.GetString(ProfileConstants.AreaDataDatabase)!, StringComparison.Ordinal);
        Assert.True(rig.Cloud.LocalStatePending);
        Assert.False(rig.Store.ContainsKey(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataKey));
        // its reader gets the paused save's map, zipped as ever
        (_, bool written, IDictionary<string, object?>? data) = rig.Cloud.LocalData.LoadLocalData();
        Assert.False(written);
        Assert.Equal(JSON.Serialise(rig.Profile.GetProfileSaveState()), KIV.Utils.DecodeBase64((string)data![ProfileConstants.Zipped]!));
    }

    [Fact]
    public void A_state_stored_at_once_replaces_a_kept_one_so_an_older_save_never_overwrites_it()
    {
        using var rig = new ProfileRig();
        // "older" is kept, then "newer" is stored at once, which must also drop the kept map. If
        // it stayed pending, StorePendingLocalState or the read would write "older" over the newer
        // state.
        rig.Cloud.KeepLocalPrivateUserState(new Dictionary<string, string> { ["User"] = "older" });

        rig.Cloud.UpdateLocalPrivateUserState(new Dictionary<string, string> { ["User"] = "newer" });
        rig.Cloud.StorePendingLocalState();
        (_, _, IDictionary<string, object?>? data) = rig.Cloud.LocalData.LoadLocalData();

        Assert.Equal("{\"User\":\"newer\"}", KIV.Utils.DecodeBase64((string)data![ProfileConstants.Zipped]!));
    }

    [Fact]
    public void The_kept_map_is_a_copy_so_later_edits_of_the_callers_map_do_not_reach_the_cloud()
    {
        using var rig = new ProfileRig();
        var map = new Dictionary<string, string> { ["User"] = "as saved" };
        rig.Cloud.KeepLocalPrivateUserState(map);
        // The edit comes between keeping the map and zipping it. A kept reference would zip
        // "edited"; a copy gives "as saved".
        map["User"] = "edited";

        (_, _, IDictionary<string, object?>? data) = rig.Cloud.LocalData.LoadLocalData();

        Assert.Equal("{\"User\":\"as saved\"}", KIV.Utils.DecodeBase64((string)data![ProfileConstants.Zipped]!));
    }
}
