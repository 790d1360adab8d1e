using System.Globalization;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>A temporary folder, removed with everything in it at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kvs-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The store's stream on this folder. These fixtures build and damage save files and
    /// their backups, so by default every save writes the whole file (no change log); the change
    /// log has tests of its own.</summary>
    public KeyValueSaveFileStream Stream(string name = "CoreSave", bool appendsChanges = false) => new(name, Path) { AppendsChanges = appendsChanges };

    /// <summary>The names in the folder, sorted.</summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class StoreState
{
    /// <summary>Every chunk and custom chunk of a store as text, for comparing whole contents.</summary>
    public static string Of(KeyValueSave store)
    {
        var probe = new KeyValueSaveMemoryStream("probe");
        store.SaveTo(probe);
        return Describe(probe.ToArray());
    }

    /// <summary>
    /// The records of save-file bytes as text: id and data of each, in order. The record index and
    /// empty chunks (which merely reading a chunk number makes) are left out: they hold no values.
    /// </summary>
    public static string Describe(byte[] records)
    {
        var lines = new List<string>();
        using var reader = new KeyValueSaveMemoryStream("records", records).OpenRead();
        while (reader.ReadChunk(out _, out uint id, out byte[]? data))
        {
            if (id == KVSRecordIndex.RecordId || (id < KeyValueSave.CUSTOM_CHUNKS_START && data is [0x91, 0x80]))
                continue;
            lines.Add(id.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexString(data!));
        }
        return string.Join("\n", lines);
    }
}

/// <summary>
/// A test of the store with a headless engine host of its own, so the store's warnings and errors
/// land in this test's console and not in that of another test running alongside.
/// </summary>
public abstract class KVSHostedTest : IDisposable
{
    private readonly string m_hostFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kvs-host-" + Guid.NewGuid().ToString("N"));

    protected KVSHostedTest()
    {
        Directory.CreateDirectory(m_hostFolder);
        Host = Engine.Hosting.EngineHost.CreateHeadless(new Engine.Hosting.HostOptions { DataPath = m_hostFolder });
    }

    protected Engine.Hosting.EngineHost Host { get; }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(m_hostFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
        }
    }
}

/// <summary>
/// The tests that make the store log. The category's console sink formats every line in one shared
/// buffer, as everything logs from the main thread in the game; so these tests take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class KVSStoreCollection
{
    public const string Name = "KVS store";
}

internal static class RecordBytes
{
    /// <summary>The plain MessagePack a record decodes to, whatever blocks it was compressed in.</summary>
    public static byte[] Plain(byte[] record)
    {
        ReadOnlyMemory<byte> plain = KVSCompression.Unwrap(record, out byte[]? rented);
        byte[] copy = plain.ToArray();
        if (rented is not null)
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return copy;
    }

    /// <summary>Every record of a store file by id.</summary>
    public static Dictionary<uint, byte[]> Of(string path)
    {
        var records = new Dictionary<uint, byte[]>();
        using var reader = new KeyValueSaveMemoryStream("f", File.ReadAllBytes(path)).OpenRead();
        while (reader.ReadChunk(out _, out uint id, out byte[]? data))
            records[id] = data!;
        return records;
    }
}
