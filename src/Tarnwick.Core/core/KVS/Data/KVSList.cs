using System.Runtime.CompilerServices;
using Tarnwick.Core.KVS.Data.Exceptions;

namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// Values in order. Appends are typed; data read from a save may also hold nested dictionaries,
/// lists or none, reachable through <see cref="Values"/>.
/// </summary>
public sealed class KVSList : KVSContainer
{
    // A list read from a save whose values are all whole numbers (or booleans) of one kind keeps
    // them packed: each in as few bytes as the largest of them needs, with no box per value. Typed
    // reads work on the packed bytes; anything else (Values, an append, the writers of the boxed
    // form) unpacks it for good into the boxes a load would have made. One field holds either form
    // (a list's every byte counts when a save of thousands of ducks is read): the boxes' list
    // while the width is 0, else the packed bytes.
    private object m_held;
    private byte m_packedKind;
    private byte m_packedWidth;

    /// <summary>The boxed values; null while packed.</summary>
    private List<IKVSValue?>? BoxedValues => m_packedWidth == 0 ? Unsafe.As<List<IKVSValue?>>(m_held) : null;

    /// <summary>The packed bytes (only while packed).</summary>
    private byte[] PackedBytes => Unsafe.As<byte[]>(m_held);

    private int PackedCount => m_packedWidth == 0 ? 0 : PackedBytes.Length / m_packedWidth;

    public KVSList()
    {
        m_held = new List<IKVSValue?>();
    }

    internal KVSList(int capacity)
    {
        m_held = new List<IKVSValue?>(capacity);
    }

    private KVSList(byte[] packed, int kind, int width)
    {
        m_held = packed;
        m_packedKind = (byte)kind;
        m_packedWidth = (byte)width;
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
            return Unpacked();
        }
    }

    /// <summary>The values as boxes, for the readers of the boxed form (reading them exposes nothing).</summary>
    internal List<IKVSValue?> Items => Unpacked();

    /// <summary>The nested containers' places, for the flag walks: none while packed (whole numbers hold none).</summary>
    internal ReadOnlySpan<IKVSValue?> Children => BoxedValues is { } boxed ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(boxed) : default;

    /// <summary>True while the values are kept packed (see above).</summary>
    internal bool IsPacked => m_packedWidth != 0;

    /// <summary>The union key of every value while packed.</summary>
    internal int PackedKind => m_packedKind;

    public int Count => BoxedValues is { } boxed ? boxed.Count : PackedCount;

    /// <summary>The value at <paramref name="index"/> as the writers see it: a box (shared for small values) when packed.</summary>
    internal IKVSValue? ItemAt(int index) => BoxedValues is { } boxed ? boxed[index] : BoxAt(index);

    /// <summary>Removes every value and marks the list modified, also when it was empty.</summary>
    public void Clear()
    {
        if (BoxedValues is not { } values)
        {
            m_held = values = new List<IKVSValue?>();
            m_packedWidth = 0;
        }
        values.Clear();
        MarkChanged();
    }

    private protected override void RemoveChild(KVSContainer child)
    {
        if (BoxedValues is not { } boxed)
            return;
        int at = boxed.FindIndex(v => ReferenceEquals(v, child));
        if (at >= 0)
            boxed.RemoveAt(at);
    }

    /// <summary>The held value at <paramref name="index"/>; <see cref="KVSTypeException"/> for another kind.</summary>
    public TReturn GetValue<TKvsValue, TReturn>(int index)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        if (BoxedValues is not { } boxed)
            return PackedValue<TKvsValue, TReturn>(index);
        IKVSValue? found = boxed[index];
        if (found is TKvsValue typed)
            return typed.Value;
        if (found is null)
            return default!;
        throw new KVSTypeException(typeof(TKvsValue), found.GetType());
    }

    // ----- the packed form -----

    /// <summary>
    /// A list just read from <paramref name="values"/> (the raw values, all of union kind
    /// <paramref name="kind"/>, a whole-number kind or bool: signed kinds as their value, the
    /// others as their bits).
    /// </summary>
    internal static KVSList Packed(ReadOnlySpan<long> values, int kind)
    {
        bool signed = IsSigned(kind);
        int width = 1;
        foreach (long value in values)
        {
            int needs = signed ? SignedWidth(value) : UnsignedWidth((ulong)value);
            if (needs > width)
                width = needs;
        }
        var packed = new byte[values.Length * width];
        for (int i = 0; i < values.Length; i++)
        {
            Span<byte> at = packed.AsSpan(i * width, width);
            long value = values[i];
            switch (width)
            {
                case 1: at[0] = (byte)value; break;
                case 2: System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(at, (short)value); break;
                case 4: System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, (int)value); break;
                default: System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(at, value); break;
            }
        }
        return new KVSList(packed, kind, width);
    }

    /// <summary>True for the union kinds a list read from a save may keep packed.</summary>
    internal static bool PacksKind(int kind) => kind >= Resolvers.KVSWire.KeyBool && kind <= Resolvers.KVSWire.KeyULong;

    private static bool IsSigned(int kind) =>
        kind == Resolvers.KVSWire.KeyShort || kind == Resolvers.KVSWire.KeyInt || kind == Resolvers.KVSWire.KeyLong;

    private static int SignedWidth(long value) =>
        value == (sbyte)value ? 1 : value == (short)value ? 2 : value == (int)value ? 4 : 8;

    private static int UnsignedWidth(ulong value) =>
        value <= byte.MaxValue ? 1 : value <= ushort.MaxValue ? 2 : value <= uint.MaxValue ? 4 : 8;

    /// <summary>The raw value at <paramref name="index"/> of a packed list (as <see cref="Packed"/> took it).</summary>
    internal long RawAt(int index)
    {
        if ((uint)index >= (uint)PackedCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index was out of range. Must be non-negative and less than the size of the collection.");
        int width = m_packedWidth;
        ReadOnlySpan<byte> at = PackedBytes.AsSpan(index * width, width);
        bool signed = IsSigned(m_packedKind);
        return width switch
        {
            1 => signed ? (sbyte)at[0] : at[0],
            2 => signed ? System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(at) : System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(at),
            4 => signed ? System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(at) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(at),
            _ => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(at),
        };
    }

    private static Type KindClass(int kind) => kind switch
    {
        Resolvers.KVSWire.KeyBool => typeof(KVSValueBool),
        Resolvers.KVSWire.KeyByte => typeof(KVSValueByte),
        Resolvers.KVSWire.KeyShort => typeof(KVSValueShort),
        Resolvers.KVSWire.KeyUShort => typeof(KVSValueUShort),
        Resolvers.KVSWire.KeyInt => typeof(KVSValueInt),
        Resolvers.KVSWire.KeyUInt => typeof(KVSValueUInt),
        Resolvers.KVSWire.KeyLong => typeof(KVSValueLong),
        _ => typeof(KVSValueULong),
    };

    /// <summary>The box a load makes for the value at <paramref name="index"/> (shared for small values).</summary>
    private IKVSValue BoxAt(int index)
    {
        long raw = RawAt(index);
        return m_packedKind switch
        {
            Resolvers.KVSWire.KeyBool => KVSSharedValues.Bool(raw != 0),
            Resolvers.KVSWire.KeyByte => KVSSharedValues.Byte((byte)raw),
            Resolvers.KVSWire.KeyShort => KVSSharedValues.Short((short)raw),
            Resolvers.KVSWire.KeyUShort => KVSSharedValues.UShort((ushort)raw),
            Resolvers.KVSWire.KeyInt => KVSSharedValues.Int((int)raw),
            Resolvers.KVSWire.KeyUInt => KVSSharedValues.UInt((uint)raw),
            Resolvers.KVSWire.KeyLong => KVSSharedValues.Long(raw),
            _ => KVSSharedValues.ULong((ulong)raw),
        };
    }

    private TReturn PackedValue<TKvsValue, TReturn>(int index)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        Type held = KindClass(m_packedKind);
        if (typeof(TKvsValue) != held)
        {
            RawAt(index);
            throw new KVSTypeException(typeof(TKvsValue), held);
        }
        long raw = RawAt(index);
        if (typeof(TReturn) == typeof(int))
        {
            int value = (int)raw;
            return System.Runtime.CompilerServices.Unsafe.As<int, TReturn>(ref value);
        }
        if (typeof(TReturn) == typeof(long))
            return System.Runtime.CompilerServices.Unsafe.As<long, TReturn>(ref raw);
        if (typeof(TReturn) == typeof(bool))
        {
            bool value = raw != 0;
            return System.Runtime.CompilerServices.Unsafe.As<bool, TReturn>(ref value);
        }
        if (typeof(TReturn) == typeof(byte))
        {
            byte value = (byte)raw;
            return System.Runtime.CompilerServices.Unsafe.As<byte, TReturn>(ref value);
        }
        if (typeof(TReturn) == typeof(short))
        {
            short value = (short)raw;
            return System.Runtime.CompilerServices.Unsafe.As<short, TReturn>(ref value);
        }
        if (typeof(TReturn) == typeof(ushort))
        {
            ushort value = (ushort)raw;
            return System.Runtime.CompilerServices.Unsafe.As<ushort, TReturn>(ref value);
        }
        if (typeof(TReturn) == typeof(uint))
        {
            uint value = (uint)raw;
            return System.Runtime.CompilerServices.Unsafe.As<uint, TReturn>(ref value);
        }
        ulong bits = (ulong)raw;
        return System.Runtime.CompilerServices.Unsafe.As<ulong, TReturn>(ref bits);
    }

    /// <summary>The values as boxes, from now on the only form they are kept in.</summary>
    private List<IKVSValue?> Unpacked()
    {
        if (BoxedValues is { } boxed)
            return boxed;
        int count = PackedCount;
        var values = new List<IKVSValue?>(count);
        for (int i = 0; i < count; i++)
            values.Add(BoxAt(i));
        m_held = values;
        m_packedWidth = 0;
        return values;
    }

    public void AddValue<TKvsValue, TReturn>(TReturn value)
        where TKvsValue : AKVSValueType<TReturn>, new()
    {
        var created = new TKvsValue();
        created.Update(value);
        Unpacked().Add(created);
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
