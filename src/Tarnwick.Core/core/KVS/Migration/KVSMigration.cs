using System.Globalization;
using Tarnwick.Core.Collections;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Core.Storage;

namespace Tarnwick.Core.KVS.Migration;

/// <summary>
/// Copies the content of the old journaled store ("Shared.storage") into the app's key-value store
/// once per install. The boot screen calls <see cref="Migrate"/> when it is created; the call is
/// synchronous. Once a run has reached its end, the flag "kvs:migration_complete" is set and later
/// runs open nothing.
/// <para>
/// A value that cannot be copied (a kind the key-value store lacks, an absent value, a date-time
/// without a known instant, a destination key holding another kind) is skipped with a warning that
/// names its key, and the run still finishes: a bad entry must neither stop the boot nor make every
/// later boot copy the old values over newer ones.
/// </para>
/// </summary>
public static class KVSMigration
{
    public const string MIGRATION_FLAG = "kvs:migration_complete";
    public const string STORE_RECORDS_KEY = "tw.store";
    public const string STORE_RECORD_PREFIX = "st:";
    public const string STORE_PROFILE_PREFIX = "st:p:";
    public const string STORE_VP_KEY = "st:vp";

    /// <summary>Runs the migration unless it has already run to its end.</summary>
    public static void Migrate()
    {
        if (DefaultSave.Instance.GetBool(MIGRATION_FLAG, false))
            return;
        if (DefaultSave.Instance.ReadOnlyReason is { } reason)
        {
            // the values could not be kept: the old store stays as it is for a later run
            JournalLog.KvsWarning("The old store is not migrated this run: " + reason + ".");
            return;
        }

        // Taking the key space builds the old store: its file is chosen, restored, loaded and compacted.
        ReadOnlyDictionary<string, KeyValue> keySpace = KeyValueStorage.GetKeySpace();
        foreach (KeyValuePair<string, KeyValue> pair in keySpace)
            ProcessKeyValue(pair.Key, pair.Value);

        // The migrated values are on the disk before the old store is emptied: a save that fails
        // leaves the old store whole, and the next run migrates again.
        DefaultSave.Instance.SetBool(MIGRATION_FLAG, true);
        if (!DefaultSave.Instance.Save())
        {
            DefaultSave.Instance.SetBool(MIGRATION_FLAG, false);
            return;
        }

        KeyValueStorage.Clear();
        KeyValueStorage.Flush();
    }

    private static void ProcessKeyValue(string key, KeyValue entry)
    {
        try
        {
            if (key.StartsWith(STORE_RECORD_PREFIX, StringComparison.Ordinal))
                ProcessStoreRecord(key, entry);
            else
                ProcessBaseValue(key, entry);
        }
        catch (Exception ex) when (IsCopyFailure(ex))
        {
            Skip(key, ex);
        }
    }

    private static void ProcessStoreRecord(string key, KeyValue entry)
    {
        KVSDictionary storeRecords = DefaultSave.Instance.GetDictionary(STORE_RECORDS_KEY, true)!;
        if (key.StartsWith(STORE_PROFILE_PREFIX, StringComparison.Ordinal) && entry is DictionaryValue map)
        {
            // Items the dictionary already holds are kept; the old items are set over them.
            KVSDictionary destination = storeRecords.GetDictionary(key, true)!;
            foreach (KeyValuePair<string, Value?> item in map)
                CopyItem(key, item.Key, item.Value, destination);
            return;
        }
        if (string.Equals(key, STORE_VP_KEY, StringComparison.Ordinal))
        {
            if (entry is not SingleValue single)
                throw new InvalidCastException($"The store record {key} holds a {entry.GetType().Name}, not a single value.");
            Value value = single.Get() ?? throw new InvalidCastException($"The store record {key} holds no value.");
            storeRecords.SetBool(STORE_VP_KEY, value.ToBoolean(CultureInfo.InvariantCulture));
            return;
        }
        ProcessBaseValue(key, entry);
    }

    private static void ProcessBaseValue<T>(string key, T entry)
    {
        switch (entry)
        {
            case SingleValue single:
                ProcessValue(key, single.Get(), null);
                break;
            case DictionaryValue map:
                ProcessDictionary(key, map);
                break;
            case ListValue list:
                ProcessList(key, list);
                break;
            case Value value:
                ProcessValue(key, value, null);
                break;
            default:
                throw new NotImplementedException($"The old entry {key} is a {entry?.GetType().Name ?? "null"}, which the migration does not know.");
        }
    }

    private static void ProcessDictionary(string key, DictionaryValue map)
    {
        KVSDictionary destination = DefaultSave.Instance.GetDictionary(key, true)!;
        destination.Clear();
        foreach (KeyValuePair<string, Value?> item in map)
            CopyItem(key, item.Key, item.Value, destination);
    }

    private static void ProcessList(string key, ListValue list)
    {
        KVSList destination = DefaultSave.Instance.GetList(key, true)!;
        destination.Clear();
        int index = 0;
        foreach (Value? item in list)
        {
            try
            {
                AddToList(destination, item);
            }
            catch (Exception ex) when (IsCopyFailure(ex))
            {
                Skip(key + "[" + index.ToString(CultureInfo.InvariantCulture) + "]", ex);
            }
            index++;
        }
    }

    private static void CopyItem(string key, string itemKey, Value? value, KVSDictionary destination)
    {
        try
        {
            ProcessValue(itemKey, value, destination);
        }
        catch (Exception ex) when (IsCopyFailure(ex))
        {
            Skip(key + "/" + itemKey, ex);
        }
    }

    /// <summary>Writes one value into the dictionary, or at the top level of the default store (chunk 0) when none is given.</summary>
    private static void ProcessValue(string key, Value? value, KVSDictionary? dictionary)
    {
        object datum = Datum(value);
        switch (value!.GetTypeCode())
        {
            case TypeCode.Boolean:
                if (dictionary != null) dictionary.SetBool(key, (bool)datum); else DefaultSave.Instance.SetBool(key, (bool)datum);
                break;
            case TypeCode.Char:
                if (dictionary != null) dictionary.SetUShort(key, (char)datum); else DefaultSave.Instance.SetUShort(key, (char)datum);
                break;
            case TypeCode.Byte:
                if (dictionary != null) dictionary.SetByte(key, (byte)datum); else DefaultSave.Instance.SetByte(key, (byte)datum);
                break;
            case TypeCode.Int16:
                if (dictionary != null) dictionary.SetShort(key, (short)datum); else DefaultSave.Instance.SetShort(key, (short)datum);
                break;
            case TypeCode.UInt16:
                if (dictionary != null) dictionary.SetUShort(key, (ushort)datum); else DefaultSave.Instance.SetUShort(key, (ushort)datum);
                break;
            case TypeCode.Int32:
                if (dictionary != null) dictionary.SetInt(key, (int)datum); else DefaultSave.Instance.SetInt(key, (int)datum);
                break;
            case TypeCode.UInt32:
                if (dictionary != null) dictionary.SetUInt(key, (uint)datum); else DefaultSave.Instance.SetUInt(key, (uint)datum);
                break;
            case TypeCode.Int64:
                if (dictionary != null) dictionary.SetLong(key, (long)datum); else DefaultSave.Instance.SetLong(key, (long)datum);
                break;
            case TypeCode.UInt64:
                if (dictionary != null) dictionary.SetULong(key, (ulong)datum); else DefaultSave.Instance.SetULong(key, (ulong)datum);
                break;
            case TypeCode.Single:
                if (dictionary != null) dictionary.SetFloat(key, (float)datum); else DefaultSave.Instance.SetFloat(key, (float)datum);
                break;
            case TypeCode.Double:
                if (dictionary != null) dictionary.SetDouble(key, (double)datum); else DefaultSave.Instance.SetDouble(key, (double)datum);
                break;
            case TypeCode.Decimal:
                if (dictionary != null) dictionary.SetDecimal(key, (decimal)datum); else DefaultSave.Instance.SetDecimal(key, (decimal)datum);
                break;
            case TypeCode.DateTime:
                DateTime utc = AsUtc((DateTime)datum);
                if (dictionary != null) dictionary.SetDateTime(key, utc); else DefaultSave.Instance.SetDateTime(key, utc);
                break;
            case TypeCode.String:
                if (dictionary != null) dictionary.SetString(key, (string?)value.Data); else DefaultSave.Instance.SetString(key, (string?)value.Data);
                break;
            default:
                throw UnsupportedKind(value);
        }
    }

    /// <summary>Appends one value to the list.</summary>
    private static void AddToList(KVSList list, Value? value)
    {
        object datum = Datum(value);
        switch (value!.GetTypeCode())
        {
            case TypeCode.Boolean: list.AddBool((bool)datum); break;
            case TypeCode.Char: list.AddUShort((char)datum); break;
            case TypeCode.Byte: list.AddByte((byte)datum); break;
            case TypeCode.Int16: list.AddShort((short)datum); break;
            case TypeCode.UInt16: list.AddUShort((ushort)datum); break;
            case TypeCode.Int32: list.AddInt((int)datum); break;
            case TypeCode.UInt32: list.AddUInt((uint)datum); break;
            case TypeCode.Int64: list.AddLong((long)datum); break;
            case TypeCode.UInt64: list.AddULong((ulong)datum); break;
            case TypeCode.Single: list.AddFloat((float)datum); break;
            case TypeCode.Double: list.AddDouble((double)datum); break;
            case TypeCode.Decimal: list.AddDecimal((decimal)datum); break;
            case TypeCode.DateTime: list.AddDateTime(AsUtc((DateTime)datum)); break;
            case TypeCode.String: list.AddString((string?)value.Data); break;
            default: throw UnsupportedKind(value);
        }
    }

    // The datum of a value the store has a kind for; text may be null, every other kind needs its datum.
    private static object Datum(Value? value)
    {
        if (value == null)
            throw new ArgumentOutOfRangeException(nameof(value), "The old value is absent (no kind the key-value store could hold).");
        TypeCode code = value.GetTypeCode();
        if (code == TypeCode.String)
            return value.Data ?? string.Empty;
        if (value.Data == null || Type.GetTypeCode(value.Data.GetType()) != code)
            throw UnsupportedKind(value);
        return value.Data;
    }

    // The key-value store keeps UTC only. A local time was journaled as its UTC instant, so it converts
    // exactly; a time of unspecified kind has no known instant and is not copied.
    private static DateTime AsUtc(DateTime value) => value.Kind switch
    {
        DateTimeKind.Utc => value,
        DateTimeKind.Local => value.ToUniversalTime(),
        _ => throw new ArgumentOutOfRangeException(nameof(value), "The old date-time has no time zone (neither UTC nor local)."),
    };

    private static ArgumentOutOfRangeException UnsupportedKind(Value? value) =>
        new(nameof(value), value?.GetTypeCode(), $"The key-value store has no kind for an old value of kind {value?.GetTypeCode()}.");

    private static bool IsCopyFailure(Exception ex) =>
        ex is KVSTypeException or ArgumentException or InvalidCastException or FormatException or OverflowException or NotImplementedException;

    private static void Skip(string key, Exception ex) =>
        JournalLog.KvsWarning($"KVS migration skipped the old value of \"{key}\": {ex.Message}");
}
