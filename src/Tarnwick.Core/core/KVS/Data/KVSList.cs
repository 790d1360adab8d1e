using Tarnwick.Core.KVS.Data.Exceptions;

namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// Values in order. Appends are typed; data read from a save may also hold nested dictionaries,
/// lists or none, reachable through <see cref="Values"/>.
/// </summary>
public sealed class KVSList : IKVSValue, IKVSTrackModifications
{
    public readonly List<IKVSValue?> Values;

    private bool m_hasModifications;

    public KVSList()
    {
        Values = new List<IKVSValue?>();
    }

    internal KVSList(int capacity)
    {
        Values = new List<IKVSValue?>(capacity);
    }

    public int Count => Values.Count;

    /// <summary>Removes every value and marks the list modified, also when it was empty.</summary>
    public void Clear()
    {
        Values.Clear();
        m_hasModifications = true;
    }

    public bool IsModified
    {
        get => ReadModified(0);
        set => WriteModified(value, 0);
    }

    internal bool ReadModified(int depth)
    {
        KVSModifications.CheckDepth(depth);
        return m_hasModifications || KVSModifications.AnyModified(Values, depth);
    }

    internal void WriteModified(bool modified, int depth)
    {
        KVSModifications.CheckDepth(depth);
        m_hasModifications = modified;
        KVSModifications.SetAll(Values, modified, depth);
    }

    /// <summary>The held value at <paramref name="index"/>; <see cref="KVSTypeException"/> for another kind.</summary>
    public TReturn GetValue<TKvsValue, TReturn>(int index)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        IKVSValue? found = Values[index];
        if (found is TKvsValue typed)
            return typed.Value;
        if (found is null)
            return default!;
        throw new KVSTypeException(typeof(TKvsValue), found.GetType());
    }

    public void AddValue<TKvsValue, TReturn>(TReturn value)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        var created = new TKvsValue();
        created.Update(value);
        Values.Add(created);
        m_hasModifications = true;
    }

    public string? GetString(int index) => GetValue<KVSValueString, string?>(index);

    public void AddBool(bool value) => AddValue<KVSValueBool, bool>(value);
    public void AddByte(byte value) => AddValue<KVSValueByte, byte>(value);
    public void AddShort(short value) => AddValue<KVSValueShort, short>(value);
    public void AddUShort(ushort value) => AddValue<KVSValueUShort, ushort>(value);
    public void AddInt(int value) => AddValue<KVSValueInt, int>(value);
    public void AddUInt(uint value) => AddValue<KVSValueUInt, uint>(value);
    public void AddLong(long value) => AddValue<KVSValueLong, long>(value);
    public void AddULong(ulong value) => AddValue<KVSValueULong, ulong>(value);
    public void AddFloat(float value) => AddValue<KVSValueFloat, float>(value);
    public void AddDouble(double value) => AddValue<KVSValueDouble, double>(value);
    public void AddDecimal(decimal value) => AddValue<KVSValueDecimal, decimal>(value);
    public void AddString(string? value) => AddValue<KVSValueString, string?>(value);
    public void AddDateTime(DateTime value) => AddValue<KVSValueDateTime, DateTime>(value);
}
