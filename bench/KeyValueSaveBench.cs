using BenchmarkDotNet.Attributes;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;

namespace Bench;

/// <summary>
/// Saving a store of about 1, 4 or 16 MiB of values in eight chunks with one value changed, against
/// writing the same bytes to a file with the same flush to disk; and loading that file (its
/// allocation against the file's size, printed at set-up). A save appends the changed chunk to the
/// change log and writes the whole file once the log reaches the file's size, so its mean holds
/// both; the same save with the change log off (every save writes the whole file) stands beside it.
/// dotnet run -c Release --project bench -- --filter '*KeyValueSaveBench*' --job short
/// </summary>
[MemoryDiagnoser]
public class KeyValueSaveBench
{
    /// <summary>Ducks (many small values) or notes (a few hundred long texts).</summary>
    [Params("ducks", "notes")]
    public string Shape = "ducks";

    /// <summary>About how many MiB of values the store holds.</summary>
    [Params(1, 4, 16)]
    public int MiB = 1;

    private string m_folder = null!;
    private KeyValueSave m_store = null!;
    private KeyValueSave m_wholeFileStore = null!;
    private byte[] m_fileBytes = null!;
    private string m_plainPath = null!;
    private int m_round;
    private string[] m_noteKeys = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_noteKeys = Enumerable.Range(0, 40 * MiB).Select(note => "note" + note).ToArray();
        m_folder = Path.Combine(Path.GetTempPath(), "kvs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        m_store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", m_folder));
        m_wholeFileStore = new KeyValueSave(new KeyValueSaveFileStream("WholeSave", m_folder) { AppendsChanges = false });
        for (ushort chunk = 0; chunk < 8; chunk++)
        {
            m_store.SetDictionary("colony", MakeTree(chunk), chunk);
            m_wholeFileStore.SetDictionary("colony", MakeTree(chunk), chunk);
        }
        m_store.SetInt("round", 0, 3);
        m_store.Save();
        m_wholeFileStore.SetInt("round", 0, 3);
        m_wholeFileStore.Save();
        m_fileBytes = File.ReadAllBytes(Path.Combine(m_folder, "CoreSave.sav"));
        m_plainPath = Path.Combine(m_folder, "plain.bin");
        int values = MessagePack.MessagePackSerializer.Serialize(m_store.GetOrCreateChunk(0).Data,
            KVSSerializer.Instance.Options.WithCompression(MessagePack.MessagePackCompression.None)).Length * 8;
        Console.WriteLine($"// save file: {m_fileBytes.Length} bytes, about {values} bytes of values");
    }

    private KVSDictionary MakeTree(ushort chunk)
    {
        if (Shape == "ducks")
            return ColonyData.Make(300 * MiB, chunk).Tree;
        var tree = new KVSDictionary();
        var random = new Random(chunk);
        for (int note = 0; note < 40 * MiB; note++)
            tree.SetString("note" + note, new string(Enumerable.Range(0, 3000).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray()));
        return tree;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void WriteSameBytesWithFlush()
    {
        using var file = new FileStream(m_plainPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous);
        file.Write(m_fileBytes);
        file.Flush(flushToDisk: true);
    }

    /// <summary>
    /// The same bytes through the protocol every save of the store follows: a temporary file
    /// flushed to the disk, the replacement that keeps the former file as ".bak", the folder synced.
    /// It shows how much of a save is the durability the store must give, not the store itself.
    /// </summary>
    [Benchmark]
    public void WriteSameBytesAtomically()
    {
        using (var file = new FileStream(m_plainPath + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous))
        {
            file.Write(m_fileBytes);
            file.Flush(flushToDisk: true);
        }
        if (File.Exists(m_plainPath))
            File.Replace(m_plainPath + ".tmp", m_plainPath, m_plainPath + ".bak");
        else
            File.Move(m_plainPath + ".tmp", m_plainPath);
        Engine.Storage.DurableFile.SyncFolder(m_folder);
    }

    [Benchmark]
    public bool SaveOneChangedChunk()
    {
        m_store.SetInt("round", ++m_round, 3);
        return m_store.Save();
    }

    [Benchmark]
    public bool SaveOneChangedChunkWholeFile()
    {
        m_wholeFileStore.SetInt("round", ++m_round, 3);
        return m_wholeFileStore.Save();
    }

    [Benchmark]
    public KeyValueSave LoadTheFile() => new(new KeyValueSaveFileStream("CoreSave", m_folder));

    /// <summary>The load followed by what a game does next: every value read once through the getters.</summary>
    [Benchmark]
    public long LoadTheFileAndReadEveryValue()
    {
        var store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", m_folder));
        long sum = store.GetInt("round", 0, 3);
        for (ushort chunk = 0; chunk < 8; chunk++)
        {
            KVSDictionary colony = store.GetDictionary("colony", false, chunk)!;
            if (Shape != "ducks")
            {
                foreach (string key in m_noteKeys)
                    sum += colony.GetString(key)!.Length;
                continue;
            }
            KVSList ducks = colony.GetList("ducks")!;
            foreach (IKVSValue? value in ducks.Values)
                sum += ColonyData.ReadDuck((KVSDictionary)value!);
        }
        return sum;
    }
}
