using System.Buffers.Binary;

namespace Tarnwick.Core.KVS;

/// <summary>
/// The first record of every save the store writes: how many records follow, their total size
/// and their ids in order. The checksums cover only each record's data; this index also covers the
/// ids and the file's length, so a file cut at a record boundary, an empty file, a record moved to
/// another id or one added behind the end all read as damage and are mended from the backup.
/// Its record id, 0xFFFFFFFF, is one no chunk or custom chunk can have (custom chunk ids end in
/// sixteen zero bits); a file without it (written elsewhere) is read as before.
/// Since the change journal, the index ends in the save's generation: sixteen random bytes that
/// name this very write of the file, so a journal written on top of it is known to belong to it.
/// An index without them (files of earlier builds) reads as before, with no generation.
/// </summary>
internal sealed class KVSRecordIndex
{
    internal const uint RecordId = 0xFFFF_FFFF;
    private const int FixedSize = 12;
    private const int GenerationSize = 16;

    private KVSRecordIndex(uint[] ids, long totalBytes, Guid? generation)
    {
        Ids = ids;
        TotalBytes = totalBytes;
        Generation = generation;
    }

    /// <summary>The write this file came from; none in files of earlier builds.</summary>
    public Guid? Generation { get; }

    public uint[] Ids { get; }

    /// <summary>The bytes of the records that follow the index, headers included.</summary>
    public long TotalBytes { get; }

    internal static byte[] Build(List<(uint Id, byte[] Data)> records, Guid? generation)
    {
        byte[] data = new byte[FixedSize + 4 * records.Count + (generation is null ? 0 : GenerationSize)];
        long total = 0;
        for (int i = 0; i < records.Count; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(FixedSize + 4 * i), records[i].Id);
            total += IO.KVSRecordFormat.HeaderSize + records[i].Data.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(data, (uint)records.Count);
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(4), total);
        if (generation is Guid written)
            written.TryWriteBytes(data.AsSpan(FixedSize + 4 * records.Count));
        return data;
    }

    internal static KVSRecordIndex? TryParse(byte[] data)
    {
        if (data.Length < FixedSize)
            return null;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data);
        long total = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(4));
        long idBytes = (long)count * 4;
        bool withGeneration = idBytes + GenerationSize == data.Length - FixedSize;
        if (total < 0 || (idBytes != data.Length - FixedSize && !withGeneration))
            return null;
        uint[] ids = new uint[count];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(FixedSize + 4 * i));
        Guid? generation = withGeneration ? new Guid(data.AsSpan(FixedSize + (int)idBytes, GenerationSize)) : null;
        return new KVSRecordIndex(ids, total, generation);
    }
}
