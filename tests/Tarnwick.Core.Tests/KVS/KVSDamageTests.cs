/*
 * Checks what a store makes of broken files. Make builds one intact save with its backup, Damaged
 * or Mangle derives broken bytes from them, Load puts those into an emptied folder and records the
 * result, and Judge returns a reason if the outcome is unacceptable. The two tests that run many
 * cases gather the reasons and print them before asserting, so one run shows all failing cases.
 * The fixture's arrays are shared between cases, so damage has to be done to copies.
 */
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Xunit.Abstractions;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// Damaged save files and backups on disk: a load never throws and never hangs; it either finds the
/// save's own contents, or mends them from the backup, or reports the damage with every damaged
/// copy kept aside byte for byte. "Nothing lost" counts must stay zero.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSDamageTests(ITestOutputHelper output) : KVSHostedTest
{
    /// <summary>
    /// Save and Newer belong to the second save, Backup and Older to the first. Records holds the
    /// position of each record in Save, with a length that includes the 41-byte header.
    /// </summary>
    private sealed class Fixture
    {
        public byte[] Save = null!;
        public byte[] Backup = null!;
        public string Newer = null!;
        public string Older = null!;
        public List<(int Start, int Length)> Records = new();
    }

    /// <summary>
    /// Saves twice, because the second save is what leaves the first one's contents as the backup.
    /// The name, the eggs and the count all change in between, so the two states differ and Judge
    /// can tell which file a load used.
    /// </summary>
    private static Fixture Make()
    {
        using var folder = new TempFolder();
        var store = new KeyValueSave(folder.Stream());
        store.SetString("name", "Puddles");
        store.SetInt("eggs", 3, chunk: 4);
        store.GetCustomChunk<CounterChunk>(1).Data.SetInt("count", 1);
        store.Save();
        // Must be taken between the two saves; later the store no longer holds these values.
        string older = StoreState.Of(store);
        store.SetInt("eggs", 4, chunk: 4);
        store.SetString("name", "Puddles the Brave");
        store.GetCustomChunk<CounterChunk>(1).Data.SetInt("count", 2);
        store.Save();
        var fixture = new Fixture
        {
            Save = File.ReadAllBytes(folder.Stream().FilePath),
            Backup = File.ReadAllBytes(folder.Stream().BackupPath),
            Newer = StoreState.Of(store),
            Older = older,
        };
        for (int position = 0; position < fixture.Save.Length;)
        {
            // The data length sits at offset 37, after the id (4), the length byte (1) and the
            // hash text (32). A record with 10 bytes of data therefore spans 51. The walk relies
            // on the save being intact.
            int length = 41 + BitConverter.ToInt32(fixture.Save, position + 37);
            fixture.Records.Add((position, length));
            position += length;
        }
        return fixture;
    }

    /// <summary>
    /// Reported is null when the load left no exception behind. KeptAside maps the names of the
    /// files set aside to their bytes.
    /// </summary>
    private sealed record Outcome(bool Result, string State, KVSChunkCorruptedException? Reported, Dictionary<string, byte[]> KeptAside);

    /// <summary>
    /// Runs one case. A null array means that the file does not exist. Old files are deleted first,
    /// otherwise a copy set aside by an earlier case could satisfy Judge in this one.
    /// </summary>
    private static Outcome Load(TempFolder folder, byte[]? save, byte[]? backup)
    {
        foreach (string name in folder.Names())
            File.Delete(folder.File(name));
        KeyValueSaveFileStream stream = folder.Stream();
        // The store is built while the folder is still empty, so the damaged files are first met
        // by the explicit Load call whose result is recorded.
        var store = new KeyValueSave(stream);
        if (save is not null)
            File.WriteAllBytes(stream.FilePath, save);
        if (backup is not null)
            File.WriteAllBytes(stream.BackupPath, backup);
        bool result = store.Load();
        var kept = folder.Names()
            .Where(n => n.Contains(KeyValueSaveFileStream.CorruptSuffix, StringComparison.Ordinal))
            .ToDictionary(n => n, n => File.ReadAllBytes(folder.File(n)));
        return new Outcome(result, StoreState.Of(store), store.LastReadException, kept);
    }

    /// <summary>Why an outcome breaks the rule, or none.</summary>
    private static string? Judge(Fixture fixture, Outcome outcome, byte[] save, byte[]? backup)
    {
        // Compares bytes instead of assuming damage, since a mutation may change nothing, for
        // example when zeros are written over zeros.
        bool saveDamaged = !save.AsSpan().SequenceEqual(fixture.Save);
        bool backupGood = backup is not null && backup.AsSpan().SequenceEqual(fixture.Backup);
        // The newer state is accepted even if bytes differ: a change in something the reader
        // ignores, such as byte 4 of a record, loses nothing.
        if (outcome.State == fixture.Newer)
            return outcome.Result ? null : "the save's contents were found but the load failed";
        // Falling back to the older state is right only if the save really was damaged, and then
        // the load must succeed without leaving an exception.
        if (outcome.State == fixture.Older)
        {
            if (!saveDamaged)
                return "an intact save file was replaced by the backup";
            return outcome.Result && outcome.Reported is null ? null : "a mended load reported damage";
        }
        // From here on the store holds neither known state, which is a failure whenever the backup
        // was intact.
        if (backupGood)
            return "the backup was intact but its contents were not restored";
        if (outcome.Result || outcome.Reported is null)
            return "damage nobody could mend was not reported";
        // Records read before the damage was found must not stay in the store as a partial load.
        if (outcome.State != "")
            return "after unmendable damage the store was not empty";
        // Every damaged copy is kept, byte for byte.
        if (!outcome.KeptAside.Values.Any(k => k.AsSpan().SequenceEqual(save)))
            return "the damaged save file was not kept aside";
        // Checked apart from the save, as both files may be damaged in different ways and each
        // needs its own copy. A missing backup needs none.
        if (backup is not null && !outcome.KeptAside.Values.Any(k => k.AsSpan().SequenceEqual(backup)))
            return "the damaged backup was not kept aside";
        return null;
    }

    /// <summary>
    /// These texts are the case labels in Damaged. A new kind needs a case there as well, since a
    /// text without one yields no damage to test.
    /// </summary>
    public static TheoryData<string> DamageKinds => new()
    {
        "empty file",
        "cut at every record boundary",
        "cut inside every record",
        "flipped bits in the first, a middle and the last record",
        "zero tail",
        "zeroed block in the middle",
        "a record moved to another id",
        "garbage appended",
    };

    /// <summary>
    /// Produces the cases one at a time, each as a new array, together with a text that locates the
    /// damage for the failure list.
    /// </summary>
    private static IEnumerable<(string What, byte[] Bytes)> Damaged(Fixture fixture, string kind)
    {
        byte[] save = fixture.Save;
        switch (kind)
        {
            case "empty file":
                yield return (kind, Array.Empty<byte>());
                break;
            case "cut at every record boundary":
                // The first record is skipped because a cut at its start gives the empty file,
                // which is a kind of its own. What remains here is whole records with matching
                // checksums, so checksums alone cannot reveal the loss.
                foreach ((int start, _) in fixture.Records.Skip(1))
                    yield return ("cut at " + start, save[..start]);
                break;
            case "cut inside every record":
                foreach ((int start, int length) in fixture.Records)
                {
                    // The number of bytes kept: part of the id, the whole id, the id and length
                    // byte, 31 of the 32 hash characters, all but the last header byte, the header
                    // alone, and all but the last data byte.
                    foreach (int at in new[] { 1, 4, 5, 36, 40, 41, length - 1 })
                    {
                        // A record without data is 41 bytes long, so keeping 41 would be a cut at
                        // the boundary, not inside it.
                        if (at < length)
                            yield return ("cut at " + (start + at), save[..(start + at)]);
                    }
                }
                break;
            case "flipped bits in the first, a middle and the last record":
                // Count / 2 picks the middle by index: with four records, 0, 2 and 3 are used.
                foreach ((int start, int length) in new[] { fixture.Records[0], fixture.Records[fixture.Records.Count / 2], fixture.Records[^1] })
                {
                    // The id, the hash text, the data length and the data: every field but the
                    // length byte of the hash text, which is not read.
                    foreach (int at in new[] { 0, 3, 5, 20, 36, 37, 40, 41, length - 1 })
                    {
                        // The lowest and the highest bit act differently on hash text: bit 0 turns
                        // '0' into '1', still a hex digit, while bit 7 leaves ASCII altogether.
                        foreach (int bit in new[] { 0, 7 })
                        {
                            byte[] flipped = (byte[])save.Clone();
                            flipped[start + at] ^= (byte)(1 << bit);
                            yield return ("bit " + bit + " of byte " + (start + at), flipped);
                        }
                    }
                }
                break;
            case "zero tail":
                // Clears only the last byte, then the second half, then everything after the first
                // record's header.
                foreach (int from in new[] { save.Length - 1, save.Length / 2, 41 })
                {
                    byte[] zeroed = (byte[])save.Clone();
                    zeroed.AsSpan(from).Clear();
                    yield return ("zeros from " + from, zeroed);
                }
                break;
            case "zeroed block in the middle":
            {
                byte[] zeroed = (byte[])save.Clone();
                // Clears at most 64 bytes starting a third of the way in. In a 300-byte save that
                // is bytes 100 to 163; the limit keeps the block within the middle third of a
                // smaller one.
                zeroed.AsSpan(save.Length / 3, Math.Min(64, save.Length / 3)).Clear();
                yield return (kind, zeroed);
                break;
            }
            case "a record moved to another id":
            {
                // Chunk 4 read as chunk 5: its checksum still matches its data.
                (int start, _) = fixture.Records.First(r => BitConverter.ToUInt32(save, r.Start) == 4);
                byte[] moved = (byte[])save.Clone();
                // Ids are little-endian, so changing the first byte is enough to turn 4 into 5.
                moved[start] = 5;
                yield return (kind, moved);
                break;
            }
            case "garbage appended":
                // By length alone, 100 zeros divide into two 41-byte headers announcing no data,
                // plus 18 bytes that are too few for a third.
                yield return ("zeros appended", save.Concat(new byte[100]).ToArray());
                // The extra record is valid by itself, with a matching checksum; only its repeated
                // id and its place after the end are wrong.
                yield return ("a copy of the last record appended", save.Concat(save[fixture.Records[^1].Start..]).ToArray());
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void Damage_is_mended_from_the_backup_or_reported_and_kept(string kind)
    {
        Host.Log.Expect(@"The damaged (save file|backup)|Failed to restore backup|No backup exists");
        Fixture fixture = Make();
        using var folder = new TempFolder();
        var broken = new List<string>();
        foreach ((string what, byte[] damaged) in Damaged(fixture, kind))
        {
            // With a good backup: mended. Without one, or with the backup damaged the same way:
            // reported, and the damaged copies kept.
            foreach ((string backupWhat, byte[]? backup) in new[] { ("good backup", fixture.Backup), ("no backup", null), ("damaged backup", Array.Empty<byte>()) })
            {
                // The damaged backup is an empty file whichever kind is being tested; only the
                // damage to the save varies.
                Outcome outcome = Load(folder, damaged, backup);
                string? why = Judge(fixture, outcome, damaged, backup);
                if (why is not null)
                    broken.Add(what + ", " + backupWhat + ": " + why);
            }
        }
        foreach (string line in broken)
            output.WriteLine(line);
        Assert.Empty(broken);
    }

    [Fact]
    public void A_missing_save_file_with_a_good_backup_is_mended()
    {
        Fixture fixture = Make();
        using var folder = new TempFolder();
        // With no save file there is nothing to set aside, and the restored load must leave no
        // exception.
        Outcome outcome = Load(folder, null, fixture.Backup);
        Assert.True(outcome.Result);
        Assert.Equal(fixture.Older, outcome.State);
        Assert.Null(outcome.Reported);
    }

    [Fact]
    public void Random_damage_of_both_files_never_loses_what_could_be_mended()
    {
        Host.Log.Expect(@"The damaged (save file|backup)|Failed to restore backup|No backup exists");
        // The fixed seed makes a reported case number repeatable. Adding or reordering random
        // draws, here or in Mangle, changes all the cases after it.
        const int seed = 777;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        Fixture fixture = Make();
        using var folder = new TempFolder();
        var broken = new List<string>();
        for (int i = 0; i < 2000; i++)
        {
            byte[] save = Mangle(fixture.Save, random);
            // About a quarter of the cases have no backup, a quarter a mangled one, and half an
            // intact one.
            byte[]? backup = random.Next(4) switch
            {
                0 => null,
                1 => Mangle(fixture.Backup, random),
                _ => fixture.Backup,
            };
            Outcome outcome;
            // A throwing load is noted as a failure and the loop goes on, so the remaining cases
            // still run with the same random sequence.
            try
            {
                outcome = Load(folder, save, backup);
            }
            catch (Exception ex)
            {
                broken.Add("seed " + seed + " case " + i + ": the load threw " + ex.GetType().Name + ": " + ex.Message);
                continue;
            }
            string? why = Judge(fixture, outcome, save, backup);
            if (why is not null)
                broken.Add("seed " + seed + " case " + i + ": " + why);
        }
        foreach (string line in broken)
            output.WriteLine(line);
        Assert.Empty(broken);
    }

    /// <summary>Flips bits, cuts, or extends with random or zero bytes (never the unread length byte 4 of a header alone).</summary>
    private static byte[] Mangle(byte[] original, Random random)
    {
        // Works on a clone, because the original is the fixture's array and serves all 2000 cases.
        byte[] bytes = (byte[])original.Clone();
        switch (random.Next(4))
        {
            case 0:
            {
                // Makes one to three flips, as the upper bound of Next is exclusive. Two flips of
                // the same bit cancel out, which leaves the bytes unchanged.
                for (int f = random.Next(1, 4); f > 0; f--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            }
            case 1:
                // Keeps between 0 and Length - 1 bytes, so at least one is lost and the result may
                // be empty.
                return bytes[..random.Next(bytes.Length)];
            case 2:
            {
                // Adds 1 to 119 bytes. A new array is zeroed, so the tail stays all zeros in the
                // half of the cases that skip NextBytes.
                byte[] tail = new byte[random.Next(1, 120)];
                if (random.Next(2) == 0)
                    random.NextBytes(tail);
                return bytes.Concat(tail).ToArray();
            }
            default:
            {
                int from = random.Next(bytes.Length);
                // Overwrites up to 199 bytes with 0 or 1, cut short at the end of the array so
                // that the span stays in range.
                bytes.AsSpan(from, Math.Min(bytes.Length - from, random.Next(1, 200))).Fill((byte)random.Next(2));
                return bytes;
            }
        }
    }
}
