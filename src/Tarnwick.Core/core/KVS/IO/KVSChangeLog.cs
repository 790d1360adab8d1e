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
/// flush never finished (a power cut) when what is wrong with it is what a cut-off write leaves:
/// its bytes end before the length it claims, or the bytes from where it fails to the end read as
/// zeros. It is left out, and what the log gives is the last finished save in full. Anything else
/// is damage: a broken save with more bytes behind it, a complete last save whose bytes differ from
/// its checksums, or a head that is no log's (a log cut inside its head, or one that reads as
/// zeros, is a log whose first save never finished). The saves before the damage count, and the
/// loader reports it. A log whose generation is not the save file's belongs to an earlier write of
/// the file and is ignored.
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

        /// <summary>A save of the log is damaged: the saves from it on are lost.</summary>
        public bool Damaged { get; set; }

        /// <summary>The log's head is no change log's: every save it held is lost.</summary>
        public bool DamagedHead { get; set; }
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

    /// <summary>
    /// The whole saves of a log that belongs to <paramref name="generation"/>; none when it belongs to
    /// another write, or when it is a log whose first save never finished. A damaged head gives
    /// contents with <see cref="Contents.DamagedHead"/> and no saves.
    /// </summary>
    internal static Contents? Read(byte[] log, Guid generation)
    {
        if (GenerationOf(log) is not Guid written)
        {
            if (IsCutHead(log) || ZerosFrom(log) == 0)
                return null;
            return new Contents { DamagedHead = true };
        }
        if (written != generation)
            return null;
        var contents = new Contents();
        int position = HeadSize;
        while (position < log.Length)
        {
            int end = ReadSave(log, position, contents.Records, out Failure failed);
            if (end < 0)
            {
                if (IsUnfinished(log, position, failed))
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

    /// <summary>A log shorter than its head whose bytes are the start of a log's head.</summary>
    private static bool IsCutHead(ReadOnlySpan<byte> log)
    {
        if (log.Length >= HeadSize)
            return false;
        Span<byte> head = stackalloc byte[8];
        LogMagic.CopyTo(head);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Version);
        return head.StartsWith(log[..Math.Min(log.Length, head.Length)]);
    }

    /// <summary>Where the run of zeros that ends the log starts (its length when it ends in another byte).</summary>
    private static int ZerosFrom(ReadOnlySpan<byte> log) => log.LastIndexOfAnyExcept((byte)0) + 1;

    /// <summary>Disk blocks are at least this large: a write that never reached the disk leaves zeros from a multiple of it.</summary>
    private const int DiskBlock = 512;

    /// <summary>
    /// Whether the broken save at <paramref name="position"/> is one a cut-off write leaves at the end
    /// of the log: its head cut short, its bytes ending before the length it claims, or zeros to the
    /// end from where the part that failed its check starts (or from a disk block's start within it).
    /// A one-bit change leaves the save's length and its zeros as they were: it reads as damage.
    /// </summary>
    private static bool IsUnfinished(byte[] log, int position, Failure failed)
    {
        int zerosFrom = ZerosFrom(log);
        long claimedEnd = ClaimedEnd(log, position);
        if (claimedEnd < 0)
        {
            int rest = log.Length - position;
            bool cutHead = rest < SaveHeadSize && SaveMagic.StartsWith(log.AsSpan(position, Math.Min(rest, SaveMagic.Length)));
            return cutHead || zerosFrom <= position;
        }
        if (claimedEnd != log.Length)
            return claimedEnd > log.Length;
        return zerosFrom <= failed.From || (zerosFrom % DiskBlock == 0 && zerosFrom < failed.UpTo);
    }

    /// <summary>The bytes of a save that failed their check: a record's head, its data, or the save's head.</summary>
    private readonly record struct Failure(long From, long UpTo);

    private static long ClaimedEnd(byte[] log, int position)
    {
        if (log.Length - position < SaveHeadSize || !log.AsSpan(position).StartsWith(SaveMagic))
            return -1;
        int payload = BinaryPrimitives.ReadInt32LittleEndian(log.AsSpan(position + 4));
        return payload < 0 ? -1 : (long)position + SaveHeadSize + payload;
    }

    /// <summary>
    /// Adds one whole save's records and gives where it ends; -1 (adding nothing) when it is not
    /// whole, with the bytes of the first part that failed its check in <paramref name="failed"/>.
    /// </summary>
    private static int ReadSave(byte[] log, int position, List<Record> into, out Failure failed)
    {
        long end = ClaimedEnd(log, position);
        failed = new Failure(position, end);
        if (end < 0 || end > log.Length)
            return -1;
        int headsStart = position + SaveHeadSize;
        var found = new List<Record>();
        int at = headsStart;
        var headBytes = new List<byte>();
        while (at < end)
        {
            if (end - at < KVSRecordFormat.HeaderSize)
            {
                failed = new Failure(at, end);
                return -1;
            }
            ReadOnlySpan<byte> head = log.AsSpan(at, KVSRecordFormat.HeaderSize);
            KVSRecordFormat.ReadHeader(head, out uint id, out Hash128 hash, out int length);
            if (length < 0 || length > end - at - KVSRecordFormat.HeaderSize)
            {
                failed = new Failure(at, at + KVSRecordFormat.HeaderSize);
                return -1;
            }
            byte[] data = log.AsSpan(at + KVSRecordFormat.HeaderSize, length).ToArray();
            if (KeyValueSave.GenerateHash(data) != hash)
            {
                failed = new Failure(at + KVSRecordFormat.HeaderSize, at + KVSRecordFormat.HeaderSize + length);
                return -1;
            }
            headBytes.AddRange(head);
            found.Add(new Record(id, hash, data));
            at += KVSRecordFormat.HeaderSize + length;
        }
        if (HashUtils.MD5Hash(headBytes.ToArray()) != Hash128.FromBytes(log.AsSpan(position + 8, 16)))
        {
            failed = new Failure(position, headsStart);
            return -1;
        }
        into.AddRange(found);
        return (int)end;
    }
}
