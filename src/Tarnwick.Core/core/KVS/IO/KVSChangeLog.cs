using System.Buffers.Binary;
using Engine.Assets;

namespace Tarnwick.Core.KVS.IO;

/// <summary>
/// The change log beside a save file (<c>name + ".sav.changes"</c>): the saves made since the file
/// was last written whole, each as the records of the chunks it changed, so that a save with one
/// changed value writes that chunk's record and one flush instead of the whole file.
/// <para>
/// Layout: a head of 24 bytes ("KVSC", version 1 as unsigned 32-bit little-endian, the 16 bytes of
/// the generation of the save file it belongs to), then saves. A save is "KVSS", the length of
/// what follows its head (signed 32-bit little-endian), the MD5 of the record heads it holds taken
/// together, then its records laid out as in the save file (head of 41 bytes with the data's MD5,
/// then the data).
/// </para>
/// A save counts only when it is whole: every record's data matches its checksum and the heads
/// match the save's checksum. A save that is not whole at the very end of the log is one whose
/// flush never finished (a power cut): it is left out, and what the log gives is the last finished
/// save in full. A broken save with more bytes behind it is damage: the saves before it count, and
/// the loader reports it. A log whose generation is not the save file's belongs to an earlier
/// write of the file and is ignored.
/// </summary>
internal static class KVSChangeLog
{
    internal const string Suffix = ".changes";
    internal const int HeadSize = 24;
    internal const int SaveHeadSize = 24;
    private const uint Version = 1;
    private static ReadOnlySpan<byte> LogMagic => "KVSC"u8;
    private static ReadOnlySpan<byte> SaveMagic => "KVSS"u8;

    /// <summary>One record of a save: its id, the data and the data's checksum.</summary>
    internal readonly record struct Record(uint Id, Hash128 Hash, byte[] Data);

    /// <summary>What a log gave: the records of its whole saves in order, and how it ended.</summary>
    internal sealed class Contents
    {
        public List<Record> Records { get; } = new();

        public int Saves { get; set; }

        /// <summary>An unfinished save at the end was left out.</summary>
        public bool UnfinishedTail { get; set; }

        /// <summary>A broken save was followed by more bytes: damage, the later saves are lost.</summary>
        public bool Damaged { get; set; }
    }

    internal static byte[] Head(Guid generation)
    {
        byte[] head = new byte[HeadSize];
        LogMagic.CopyTo(head);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), Version);
        generation.TryWriteBytes(head.AsSpan(8));
        return head;
    }

    /// <summary>The bytes one save adds to the log, in the order they are written.</summary>
    internal static List<ReadOnlyMemory<byte>> Save(IReadOnlyList<Record> records, out long length)
    {
        var parts = new List<ReadOnlyMemory<byte>>(1 + 2 * records.Count);
        byte[] heads = new byte[KVSRecordFormat.HeaderSize * records.Count];
        long payload = 0;
        for (int i = 0; i < records.Count; i++)
        {
            Record record = records[i];
            KVSRecordFormat.WriteHeader(heads.AsSpan(KVSRecordFormat.HeaderSize * i, KVSRecordFormat.HeaderSize), record.Hash, record.Data.Length, record.Id);
            payload += KVSRecordFormat.HeaderSize + record.Data.Length;
        }
        if (payload > int.MaxValue)
            throw new IOException("A save of " + payload + " bytes is too large for the change log.");
        byte[] head = new byte[SaveHeadSize];
        SaveMagic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), (int)payload);
        HashUtils.MD5Hash(heads).WriteBytes(head.AsSpan(8));
        parts.Add(head);
        for (int i = 0; i < records.Count; i++)
        {
            parts.Add(heads.AsMemory(KVSRecordFormat.HeaderSize * i, KVSRecordFormat.HeaderSize));
            parts.Add(records[i].Data);
        }
        length = SaveHeadSize + payload;
        return parts;
    }

    /// <summary>The generation a log's bytes belong to; none when the head is not a log's.</summary>
    internal static Guid? GenerationOf(ReadOnlySpan<byte> log)
    {
        if (log.Length < HeadSize || !log.StartsWith(LogMagic) || BinaryPrimitives.ReadUInt32LittleEndian(log.Slice(4)) != Version)
            return null;
        return new Guid(log.Slice(8, 16));
    }

    /// <summary>The whole saves of a log that belongs to <paramref name="generation"/>; none when it belongs to another write.</summary>
    internal static Contents? Read(byte[] log, Guid generation)
    {
        if (GenerationOf(log) != generation)
            return null;
        var contents = new Contents();
        int position = HeadSize;
        while (position < log.Length)
        {
            int end = ReadSave(log, position, contents.Records);
            if (end < 0)
            {
                // Where the broken save claims to end tells a cut-off flush from damage in the middle.
                long claimedEnd = ClaimedEnd(log, position);
                if (claimedEnd >= log.Length || claimedEnd < 0)
                    contents.UnfinishedTail = true;
                else
                    contents.Damaged = true;
                break;
            }
            contents.Saves++;
            position = end;
        }
        return contents;
    }

    private static long ClaimedEnd(byte[] log, int position)
    {
        if (log.Length - position < SaveHeadSize || !log.AsSpan(position).StartsWith(SaveMagic))
            return -1;
        int payload = BinaryPrimitives.ReadInt32LittleEndian(log.AsSpan(position + 4));
        return payload < 0 ? -1 : (long)position + SaveHeadSize + payload;
    }

    /// <summary>Adds one whole save's records and gives where it ends; -1 (adding nothing) when it is not whole.</summary>
    private static int ReadSave(byte[] log, int position, List<Record> into)
    {
        long end = ClaimedEnd(log, position);
        if (end < 0 || end > log.Length)
            return -1;
        int headsStart = position + SaveHeadSize;
        var found = new List<Record>();
        int at = headsStart;
        var headBytes = new List<byte>();
        while (at < end)
        {
            if (end - at < KVSRecordFormat.HeaderSize)
                return -1;
            ReadOnlySpan<byte> head = log.AsSpan(at, KVSRecordFormat.HeaderSize);
            KVSRecordFormat.ReadHeader(head, out uint id, out Hash128 hash, out int length);
            if (length < 0 || length > end - at - KVSRecordFormat.HeaderSize)
                return -1;
            byte[] data = log.AsSpan(at + KVSRecordFormat.HeaderSize, length).ToArray();
            if (KeyValueSave.GenerateHash(data) != hash)
                return -1;
            headBytes.AddRange(head);
            found.Add(new Record(id, hash, data));
            at += KVSRecordFormat.HeaderSize + length;
        }
        if (HashUtils.MD5Hash(headBytes.ToArray()) != Hash128.FromBytes(log.AsSpan(position + 8, 16)))
            return -1;
        into.AddRange(found);
        return (int)end;
    }
}
