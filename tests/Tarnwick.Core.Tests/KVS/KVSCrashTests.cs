/*
 * Saves a store onto a simulated file system, cuts the power or fails an operation part-way, and
 * loads what is left in a new store. The scenario test first rehearses the save to count its file
 * operations, then repeats it from the same files for each cut point and crash mode. The random
 * test mixes plain saves, disk errors and power cuts in long runs, and keeps a list of the
 * contents a restart may find. Contents are compared as the strings StoreState makes of a store,
 * and violations are collected so that one run reports them together.
 */
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;
using Xunit.Abstractions;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// Power cuts during a save, through the simulated file system: after every file operation of the
/// save, with unsynced data dropped, kept or torn, a fresh load must give the previous contents or
/// the new ones in full; once the save has returned, only the new ones.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSCrashTests(ITestOutputHelper output) : KVSHostedTest
{
    /// <summary>
    /// The name and folder are the same each time, so a new store on the same file system finds
    /// what an earlier one saved.
    /// </summary>
    private static KeyValueSaveFileStream StreamOn(SimulatedFileSystem fs) => new("CoreSave", SimulatedFileSystem.Folder, fs);

    /// <summary>A store scenario: the saves made before (each made durable), the saves the same run
    /// made before the one cut (which go to the change log after the first), and the change to save.</summary>
    public sealed record Scenario(string Name, int EarlierSaves, Action<KeyValueSave, int> Change, Action<KeyValueSave, int>? Earlier = null, int SameRunSaves = 0)
    {
        public override string ToString() => Name;

        /// <summary>
        /// Numbers the save that is cut. With two earlier saves and three in the same run it is
        /// round 6.
        /// </summary>
        public int Round => EarlierSaves + SameRunSaves + 1;

        /// <summary>The saves of the run before the one that is cut.</summary>
        public void Warm(KeyValueSave store)
        {
            // Carries on from the earlier rounds: with two earlier saves and three here it makes
            // rounds 3, 4 and 5. The numbers matter because the changes derive their values from
            // them.
            for (int k = 1; k <= SameRunSaves; k++)
            {
                (Earlier ?? Change)(store, EarlierSaves + k);
                Assert.True(store.Save());
            }
        }
    }

    private static void SmallChange(KeyValueSave store, int round)
    {
        store.SetInt("round", round);
        store.SetString("name", "Duck " + round);
    }

    /// <summary>
    /// Touches several chunks in one save, chunk 7 only in even rounds, so odd rounds save with
    /// that chunk left as it was.
    /// </summary>
    private static void ManyChunks(KeyValueSave store, int round)
    {
        store.SetInt("round", round);
        store.SetInt("eggs", round * 2, chunk: 3);
        if (round % 2 == 0)
            store.SetLong("gold", round * 100L, chunk: 7);
        store.GetCustomChunk<CounterChunk>(2).Data.SetInt("count", round);
    }

    /// <summary>
    /// The list grows by 300 ducks each round, so round 3 leaves 900 in it, the newest with ids
    /// 3000 to 3299.
    /// </summary>
    private static void LargeChange(KeyValueSave store, int round)
    {
        KVSList ducks = store.GetList("ducks", true)!;
        for (int i = 0; i < 300; i++)
        {
            var duck = new KVSDictionary();
            duck.SetInt("id", round * 1000 + i);
            duck.SetString("name", "duck " + i + " of round " + round);
            ducks.Values.Add(duck);
        }
        store.SetInt("round", round);
    }

    /// <summary>
    /// The scenarios that empty the store fill it with ManyChunks in the earlier rounds; erasing
    /// there too would leave the contents before and after equal, which the test rejects.
    /// </summary>
    public static TheoryData<Scenario> Scenarios => new()
    {
        new Scenario("first save of a new install", 0, SmallChange),
        new Scenario("second save (no backup yet)", 1, SmallChange),
        new Scenario("third save (backup present)", 2, SmallChange),
        new Scenario("several chunks and a custom chunk", 2, ManyChunks),
        new Scenario("a large compressed chunk", 2, LargeChange),
        new Scenario("an emptied store", 2, (store, _) => store.EraseAll(), ManyChunks),
        new Scenario("the second save of a run (starts the change log)", 2, SmallChange, SameRunSaves: 1),
        new Scenario("a later save of a run (appends to the change log)", 2, ManyChunks, SameRunSaves: 3),
        new Scenario("a large chunk through the change log", 1, LargeChange, SameRunSaves: 2),
        new Scenario("an emptied store after saves to the change log", 1, (store, _) => store.EraseAll(), ManyChunks, SameRunSaves: 2),
    };

    /// <summary>The durable files after the earlier saves, and the contents before and after the change.</summary>
    private static (Dictionary<string, byte[]> Files, string Before, string After, int Operations) Prepare(Scenario scenario)
    {
        var fs = new SimulatedFileSystem();
        var store = new KeyValueSave(StreamOn(fs));
        for (int round = 1; round <= scenario.EarlierSaves; round++)
        {
            (scenario.Earlier ?? scenario.Change)(store, round);
            Assert.True(store.Save());
        }
        // Copied before the rehearsal, so each later trial can start from these same files.
        Dictionary<string, byte[]> files = fs.Files();

        // The rehearsal opens a new store on a copy, as a restart would, and runs the save uncut
        // to learn its result and its cost.
        var counting = SimulatedFileSystem.FromFiles(files);
        var again = new KeyValueSave(StreamOn(counting));
        scenario.Warm(again);
        string before = StoreState.Of(again);
        scenario.Change(again, scenario.Round);
        // The counter also covers loading and the warm-up saves, so only the difference belongs to
        // the save under test.
        int start = counting.Operations;
        Assert.True(again.Save());
        // Read after the save: reading the contents before it would make the save write the whole file.
        string after = StoreState.Of(again);
        return (files, before, after, counting.Operations - start);
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_power_cut_after_any_operation_leaves_the_old_or_the_new_contents_in_full(Scenario scenario)
    {
        (Dictionary<string, byte[]> files, string before, string after, int operations) = Prepare(scenario);
        // Were the two equal, losing the change would look like success and the test would prove
        // nothing.
        Assert.NotEqual(before, after);
        var lost = new List<string>();
        // If the save takes N operations, cuts after 1 to N - 1 may leave either contents. The cut
        // after operation N comes when all the work is done, so it counts as a save that returned
        // and only the new contents pass.
        for (int crashAfter = 1; crashAfter <= operations; crashAfter++)
        {
            foreach (CrashMode mode in Enum.GetValues<CrashMode>())
            {
                var fs = SimulatedFileSystem.FromFiles(files);
                var store = new KeyValueSave(StreamOn(fs));
                scenario.Warm(store);
                scenario.Change(store, scenario.Round);
                // Armed only after the load, the warm-up and the change, so that the count starts
                // with the save itself.
                fs.CrashAfter(crashAfter);
                Assert.Throws<SimulatedCrash>(() => store.Save());
                string lastOperation = fs.Trace[^1];

                // The next start: a fresh load of what the power cut left, then once more after
                // whatever that load mended.
                var rebooted = SimulatedFileSystem.FromFiles(fs.AfterCrash(mode));
                string loaded = StoreState.Of(new KeyValueSave(StreamOn(rebooted)));
                // Starts from the files as the first load left them, repairs included, to catch a
                // repair that changes what the next start sees.
                string loadedAgain = StoreState.Of(new KeyValueSave(StreamOn(SimulatedFileSystem.FromFiles(rebooted.Files()))));
                bool saveReturned = crashAfter == operations;
                string what = scenario.Name + ", cut after operation " + crashAfter + " (" + lastOperation + "), " + mode;
                // The new contents are accepted at every cut; the old ones only while the save had
                // not finished.
                if (loaded != after && (saveReturned || loaded != before))
                    lost.Add(what + ": loaded neither the previous nor the new contents");
                if (loadedAgain != loaded)
                    lost.Add(what + ": a second start loaded something else");
            }
        }
        foreach (string line in lost)
            output.WriteLine(line);
        Assert.Empty(lost);
    }

    [Fact]
    public void Random_saves_faults_and_power_cuts_never_lose_an_acknowledged_save()
    {
        // Announces the log messages that the injected faults and the recovery from them are
        // expected to cause.
        Host.Log.Expect(@"Simulated \w+ failure");
        Host.Log.Expect(@"The damaged (save file|backup)|Failed to restore backup|No backup exists");
        const int seed = 20261227;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        var lost = new List<string>();
        for (int run = 0; run < 20; run++)
        {
            var fs = new SimulatedFileSystem();
            var store = new KeyValueSave(StreamOn(fs));
            // What a fresh start may find: the last acknowledged save, or any save tried since.
            var possible = new List<string> { StoreState.Of(store) };
            for (int step = 0; step < 60; step++)
            {
                // Makes no, one or two changes, so some steps save with nothing new.
                for (int c = random.Next(3); c > 0; c--)
                    RandomChange(store, random);
                // Read before the save, as this is the state the save tries to write, whether or
                // not it gets through.
                string wanted = StoreState.Of(store);
                // Two rolls in ten bring a disk error, two a power cut, and the other six a plain
                // save.
                int roll = random.Next(10);
                if (roll < 2)
                {
                    // A disk error somewhere in the save: it fails, and a later save writes it all.
                    int failAt = random.Next(1, 12);
                    int count = 0;
                    // Fails just one operation, the one numbered failAt. A save with fewer
                    // operations than that meets no error and succeeds, so the result is passed on
                    // instead of assumed.
                    fs.FailWhen = (_, _) => ++count == failAt;
                    bool saved = store.Save();
                    fs.FailWhen = null;
                    Acknowledge(possible, wanted, saved);
                }
                else if (roll < 4)
                {
                    // The power goes somewhere in the save, then the game starts again.
                    fs.CrashAfter(random.Next(1, 14));
                    // Stays false when the crash exception cuts the save short, so the attempt
                    // then counts as unacknowledged.
                    bool saved = false;
                    try
                    {
                        saved = store.Save();
                    }
                    catch (SimulatedCrash)
                    {
                    }
                    CrashMode mode = (CrashMode)random.Next(4);
                    // A save shorter than the chosen count ends before the power goes; then the
                    // files are taken as they are.
                    Dictionary<string, byte[]> left = fs.Crashed ? fs.AfterCrash(mode) : fs.Files();
                    string trace = string.Join(", ", fs.Trace.TakeLast(16));
                    // Must come before the check below: after a cut the attempted contents are a
                    // valid find too.
                    Acknowledge(possible, wanted, saved);
                    fs = SimulatedFileSystem.FromFiles(left);
                    store = new KeyValueSave(StreamOn(fs));
                    string loaded = StoreState.Of(store);
                    if (!possible.Contains(loaded))
                        lost.Add("seed " + seed + " run " + run + " step " + step + ": a start after a power cut found neither the acknowledged save nor one tried since; " + mode + " crashed " + fs.Crashed + " saved " + saved + " [" + trace + "] loaded\n" + loaded + "\npossible\n" + string.Join("\n--\n", possible));
                    // What this start found becomes the only valid state; the other candidates
                    // must not turn up at a later start.
                    possible.Clear();
                    possible.Add(loaded);
                }
                else
                {
                    // A false from Save is still taken as acknowledged when nothing is left
                    // unsaved.
                    Acknowledge(possible, wanted, store.Save() || !store.HasUnsavedModifications);
                }
            }
            // Changes the store once more so that the last save has something to write after the
            // faults of the run.
            store.SetInt("final", run);
            Assert.True(store.Save());
            string final = StoreState.Of(store);
            if (StoreState.Of(new KeyValueSave(StreamOn(SimulatedFileSystem.FromFiles(fs.Files())))) != final)
                lost.Add("seed " + seed + " run " + run + ": the final save did not load back");
        }
        foreach (string line in lost)
            output.WriteLine(line);
        Assert.Empty(lost);
    }

    /// <summary>
    /// Keeps the states a restart may find. If A was acknowledged and saves of B and C then failed,
    /// the list is A, B, C; once D is saved it is D alone, since going back to an older state would
    /// now lose data.
    /// </summary>
    private static void Acknowledge(List<string> possible, string wanted, bool saved)
    {
        if (saved)
            possible.Clear();
        possible.Add(wanted);
    }

    private static void RandomChange(KeyValueSave store, Random random)
    {
        ushort chunk = (ushort)(random.Next(3) == 0 ? random.Next(1, 4) : 0);
        // Only eight keys, so that removals and overwrites often hit an existing one.
        string key = "k" + random.Next(8);
        switch (random.Next(6))
        {
            case 0:
                store.RemoveKey(key, chunk);
                break;
            case 1:
                store.GetCustomChunk<CounterChunk>((ushort)random.Next(1, 3)).Data.SetInt(key, random.Next());
                break;
            case 2:
                store.GetList("list", true, chunk)!.AddInt(random.Next());
                break;
            default:
                // Clears a key that holds another kind of value, or null, so that the integer is
                // stored under a free key.
                if (store.GetOrCreateChunk(chunk).Data.Values.TryGetValue(key, out IKVSValue? existing) && existing is not KVSValueInt)
                    store.RemoveKey(key, chunk);
                store.SetInt(key, random.Next(100), chunk);
                break;
        }
    }
}
