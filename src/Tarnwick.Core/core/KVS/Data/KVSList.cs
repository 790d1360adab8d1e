using Tarnwick.Core.KVS.Data.Exceptions;

namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// Values in order. Appends are typed; data read from a save may also hold nested dictionaries,
/// lists or none, reachable through <see cref="Values"/>.
/// </summary>
public sealed class KVSList : KVSContainer
{
    private readonly List<IKVSValue?> m_values;

    public KVSList()
    {
        m_values = new List<IKVSValue?>();
    }

    internal KVSList(int capacity)
    {
        m_values = new List<IKVSValue?>(capacity);
    }

    /// <summary>
    /// The values themselves. Changes made through them are not seen as they happen: from the
    /// first read on, the flags of this list's children are looked at whenever its modified flag
    /// is read.
    /// </summary>
    public List<IKVSValue?> Values
    {
        get
        {
            MarkExposed();
            return m_values;
        }
    }

    /// <summary>The values, for the serializer and the flag walks (reading them exposes nothing).</summary>
    internal List<IKVSValue?> Items => m_values;

    public int Count => m_values.Count;

    /// <summary>Removes every value and marks the list modified, also when it was empty.</summary>
    public void Clear()
    {
        m_values.Clear();
        MarkChanged();
    }

    private protected override void RemoveChild(KVSContainer child)
    {
        int at = m_values.FindIndex(v => ReferenceEquals(v, child));
        if (at >= 0)
            m_values.RemoveAt(at);
    }

    /// <summary>The held value at <paramref name="index"/>; <see cref="KVSTypeException"/> for another kind.</summary>
    public TReturn GetValue<TKvsValue, TReturn>(int index)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        IKVSValue? found = m_values[index];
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
        m_values.Add(created);
        MarkChanged();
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
