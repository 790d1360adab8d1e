using System.Buffers.Binary;

namespace Tarnwick.Core.KVS;

/// <summary>
/// The first record of every save the store writes: how many records follow, their total size
/// and their ids in order. The checksums cover only each record's data; this index also covers the
/// ids and the file's length, so a file cut at a record boundary, an empty file, a record moved to
/// another id or one added behind the end all read as damage and are mended from the backup.
/// Its record id, 0xFFFFFFFF, is one no chunk or custom chunk can have (custom chunk ids end in
/// sixteen zero bits); a file without it (written elsewhere) is read as before.
/// </summary>
internal sealed class KVSRecordIndex
{
    internal const uint RecordId = 0xFFFF_FFFF;
    private const int FixedSize = 12;

    private KVSRecordIndex(uint[] ids, long totalBytes)
    {
        Ids = ids;
        TotalBytes = totalBytes;
    }

    public uint[] Ids { get; }

    /// <summary>The bytes of the records that follow the index, headers included.</summary>
    public long TotalBytes { get; }

    internal static byte[] Build(List<(uint Id, byte[] Data)> records)
    {
        byte[] data = new byte[FixedSize + 4 * records.Count];
        long total = 0;
        for (int i = 0; i < records.Count; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(FixedSize + 4 * i), records[i].Id);
            total += IO.KVSRecordFormat.HeaderSize + records[i].Data.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(data, (uint)records.Count);
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(4), total);
        return data;
    }

    internal static KVSRecordIndex? TryParse(byte[] data)
    {
        if (data.Length < FixedSize)
            return null;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data);
        long total = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(4));
        if (total < 0 || (long)count * 4 != data.Length - FixedSize)
            return null;
        uint[] ids = new uint[count];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(FixedSize + 4 * i));
        return new KVSRecordIndex(ids, total);
    }
}
