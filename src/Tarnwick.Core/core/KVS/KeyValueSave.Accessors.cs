/*
 * Lets callers read and write single values of the store without handling chunks themselves. Each
 * call takes the same path: GetOrCreateChunk finds the dictionary for the chunk number, and its
 * Data does the work, so no state or rule is kept here. None of the methods looks at the store's
 * busy state, so they can run while an asynchronous save is awaiting its writes. That save has
 * collected its records by then, so such a change waits for the next one.
 */
using Tarnwick.Core.KVS.Data;

namespace Tarnwick.Core.KVS;

// The typed accessors: each forwards to the same operation of the chunk's dictionary, which checks
// the kind (another kind under the key is a KVSTypeException), marks the chunk modified only when a
// value really changes, and gives the default for a missing key. Reading a chunk number creates it.
public partial class KeyValueSave
{
    /// <summary>
    /// The chunk number is the last argument of the getters, after the default. GetInt("hp", 3)
    /// reads the default chunk and falls back to 3, while GetInt("hp", 0, 3) or GetInt("hp", chunk:
    /// 3) reads chunk 3.
    /// </summary>
    public bool GetBool(string key, bool defaultValue = false, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetBool(key, defaultValue);
    public byte GetByte(string key, byte defaultValue = 0, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetByte(key, defaultValue);
    public short GetShort(string key, short defaultValue = 0, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetShort(key, defaultValue);
    public ushort GetUShort(string key, ushort defaultValue = 0, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetUShort(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetInt(key, defaultValue);
    public uint GetUInt(string key, uint defaultValue = 0, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetUInt(key, defaultValue);
    public long GetLong(string key, long defaultValue = 0, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetLong(key, defaultValue);
    public ulong GetULong(string key, ulong defaultValue = 0, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetULong(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetFloat(key, defaultValue);
    public double GetDouble(string key, double defaultValue = 0d, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetDouble(key, defaultValue);
    /// <summary>
    /// The default is required here, unlike in the other getters: GetDecimal("price", 0m) compiles,
    /// GetDecimal("price") does not.
    /// </summary>
    public decimal GetDecimal(string key, decimal defaultValue, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetDecimal(key, defaultValue);
    /// <summary>
    /// The result is declared nullable even when a default is passed, and without one a missing key
    /// gives null.
    /// </summary>
    public string? GetString(string key, string? defaultValue = null, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetString(key, defaultValue);
    /// <summary>
    /// Without a default a missing key gives DateTime.MinValue, the first day of year 1, which
    /// looks the same as that date stored on purpose.
    /// </summary>
    public DateTime GetDateTime(string key, DateTime defaultValue = default, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.GetDateTime(key, defaultValue);
    /// <summary>
    /// No setter here starts a save: the value stays in the chunk's dictionary until a save of the
    /// store, such as SaveAsync, writes it.
    /// </summary>
    public void SetBool(string key, bool value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetBool(key, value);
    public void SetByte(string key, byte value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetByte(key, value);
    public void SetShort(string key, short value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetShort(key, value);
    public void SetUShort(string key, ushort value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetUShort(key, value);
    public void SetInt(string key, int value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetInt(key, value);
    public void SetUInt(string key, uint value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetUInt(key, value);
    public void SetLong(string key, long value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetLong(key, value);
    public void SetULong(string key, ulong value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetULong(key, value);
    public void SetFloat(string key, float value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetFloat(key, value);
    public void SetDouble(string key, double value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetDouble(key, value);
    public void SetDecimal(string key, decimal value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetDecimal(key, value);
    /// <summary>
    /// Null is passed on unchecked; the dictionary decides what it means for the key.
    /// </summary>
    public void SetString(string key, string? value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetString(key, value);
    public void SetDateTime(string key, DateTime value, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetDateTime(key, value);

    /// <summary>Stores a text written from its source when the store is saved (see <see cref="KVSDictionary.SetText"/>).</summary>
    public void SetText(string key, IKVSTextSource? text, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.SetText(key, text);

    /// <summary>
    /// Takes the same path as the reads, so even this test creates the chunk when its number is
    /// new.
    /// </summary>
    public bool ContainsKey(string key, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.ContainsKey(key);

    /// <summary>
    /// Gives no sign of whether the key was there; a caller who needs to know asks ContainsKey
    /// first.
    /// </summary>
    public void RemoveKey(string key, ushort chunk = DEFAULT_CHUNK) => GetOrCreateChunk(chunk).Data.RemoveKey(key);

    /// <summary>
    /// There is no default to pass, only the flag that asks for a missing entry to be created. The
    /// result is declared nullable whatever the flag, so callers that leave it false must expect
    /// null.
    /// </summary>
    public KVSDictionary? GetDictionary(string key, bool createIfDoesntExist = false, ushort chunk = DEFAULT_CHUNK) =>
        GetOrCreateChunk(chunk).Data.GetDictionary(key, createIfDoesntExist);

    public KVSList? GetList(string key, bool createIfDoesntExist = false, ushort chunk = DEFAULT_CHUNK) =>
        GetOrCreateChunk(chunk).Data.GetList(key, createIfDoesntExist);

    /// <summary>
    /// Hands back what the chunk's dictionary returns, which may be null. Go on with that result
    /// and not with the argument, since nothing here promises that they are the same object.
    /// </summary>
    public KVSDictionary? SetDictionary(string key, KVSDictionary? dictionary, ushort chunk = DEFAULT_CHUNK) =>
        GetOrCreateChunk(chunk).Data.SetDictionary(key, dictionary);

    /// <summary>
    /// The returned list follows the same rule as the result of SetDictionary.
    /// </summary>
    public KVSList? SetList(string key, KVSList? list, ushort chunk = DEFAULT_CHUNK) =>
        GetOrCreateChunk(chunk).Data.SetList(key, list);
}
