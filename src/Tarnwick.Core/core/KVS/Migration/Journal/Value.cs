using System.Globalization;

namespace Tarnwick.Core.Storage;

/// <summary>
/// One typed datum of the old journaled store: a boolean, a character, an integer of 8 to 64 bits,
/// a float, a decimal, a date-time or a text, or the empty value. Its kind is a
/// <see cref="TypeCode"/>; the journal writes the code and the datum's bytes.
/// A value's hash is its identity; equality compares the data.
/// </summary>
public sealed class Value : IConvertible, IEquatable<Value>
{
    /// <summary>Payload size in bytes per type code 0 to 17 (text has no entry).</summary>
    public static readonly int[] Sizes = { 0, 0, 0, 1, 2, 1, 1, 2, 2, 4, 4, 8, 8, 4, 8, 16, 8, -1 };

    private readonly TypeCode m_typeCode;
    private object? m_value;

    public Value()
    {
        m_typeCode = TypeCode.Empty;
    }

    public Value(bool value) : this(TypeCode.Boolean, value) { }
    public Value(char value) : this(TypeCode.Char, value) { }
    public Value(sbyte value) : this(TypeCode.SByte, value) { }
    public Value(byte value) : this(TypeCode.Byte, value) { }
    public Value(short value) : this(TypeCode.Int16, value) { }
    public Value(ushort value) : this(TypeCode.UInt16, value) { }
    public Value(int value) : this(TypeCode.Int32, value) { }
    public Value(uint value) : this(TypeCode.UInt32, value) { }
    public Value(long value) : this(TypeCode.Int64, value) { }
    public Value(ulong value) : this(TypeCode.UInt64, value) { }
    public Value(float value) : this(TypeCode.Single, value) { }
    public Value(double value) : this(TypeCode.Double, value) { }
    public Value(decimal value) : this(TypeCode.Decimal, value) { }
    public Value(DateTime value) : this(TypeCode.DateTime, value) { }
    public Value(string? value) : this(TypeCode.String, value) { }

    private Value(TypeCode typeCode, object? value)
    {
        m_typeCode = typeCode;
        m_value = value;
    }

    /// <summary>The datum; replacing it leaves the type code unchanged.</summary>
    public object? Data
    {
        get => m_value;
        set => m_value = value;
    }

    public TypeCode GetTypeCode() => m_typeCode;

    /// <summary>A value of T's kind holding the datum; a T without a kind of its own is a failure.</summary>
    public static Value Create<T>(T value) => value switch
    {
        bool v => new Value(v),
        char v => new Value(v),
        sbyte v => new Value(v),
        byte v => new Value(v),
        short v => new Value(v),
        ushort v => new Value(v),
        int v => new Value(v),
        uint v => new Value(v),
        long v => new Value(v),
        ulong v => new Value(v),
        float v => new Value(v),
        double v => new Value(v),
        decimal v => new Value(v),
        DateTime v => new Value(v),
        string v => new Value(v),
        null when typeof(T) == typeof(string) => new Value((string?)null),
        _ => throw new ArgumentException($"A stored value cannot hold the type {typeof(T).FullName}.", nameof(value)),
    };

    /// <summary>The datum when T's code is this value's code; null when T is text; otherwise an invalid cast.</summary>
    public T? ToType<T>()
    {
        if (Type.GetTypeCode(typeof(T)) == m_typeCode && m_typeCode != TypeCode.Empty && m_typeCode != TypeCode.Object)
            return (T?)m_value;
        if (typeof(T) == typeof(string))
            return default;
        throw new InvalidCastException($"A stored value of kind {m_typeCode} is not a {typeof(T).FullName}.");
    }

    /// <summary>The datum when the type's code is this value's code, else null.</summary>
    public object? ToType(Type conversionType, IFormatProvider? provider) =>
        Type.GetTypeCode(conversionType) == m_typeCode ? m_value : null;

    object IConvertible.ToType(Type conversionType, IFormatProvider? provider) => ToType(conversionType, provider)!;

    public bool ToBoolean(IFormatProvider? provider) => Convert.ToBoolean(m_value, provider);
    public byte ToByte(IFormatProvider? provider) => Convert.ToByte(m_value, provider);
    public char ToChar(IFormatProvider? provider) => Convert.ToChar(m_value, provider);
    public DateTime ToDateTime(IFormatProvider? provider) => Convert.ToDateTime(m_value, provider);
    public decimal ToDecimal(IFormatProvider? provider) => Convert.ToDecimal(m_value, provider);
    public double ToDouble(IFormatProvider? provider) => Convert.ToDouble(m_value, provider);
    public short ToInt16(IFormatProvider? provider) => Convert.ToInt16(m_value, provider);
    public int ToInt32(IFormatProvider? provider) => Convert.ToInt32(m_value, provider);
    public long ToInt64(IFormatProvider? provider) => Convert.ToInt64(m_value, provider);
    public sbyte ToSByte(IFormatProvider? provider) => Convert.ToSByte(m_value, provider);
    public float ToSingle(IFormatProvider? provider) => Convert.ToSingle(m_value, provider);
    public string ToString(IFormatProvider? provider) => Convert.ToString(m_value, provider) ?? string.Empty;
    public ushort ToUInt16(IFormatProvider? provider) => Convert.ToUInt16(m_value, provider);
    public uint ToUInt32(IFormatProvider? provider) => Convert.ToUInt32(m_value, provider);
    public ulong ToUInt64(IFormatProvider? provider) => Convert.ToUInt64(m_value, provider);

    /// <summary>The datum when it is text, otherwise null.</summary>
    public override string? ToString() => m_value as string;

    public bool Equals(Value? other) => other is not null && Equals(m_value, other.m_value);

    public override bool Equals(object? obj) => obj is Value other ? Equals(other) : Equals(m_value, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public static implicit operator Value(bool value) => new(value);
    public static implicit operator Value(char value) => new(value);
    public static implicit operator Value(sbyte value) => new(value);
    public static implicit operator Value(byte value) => new(value);
    public static implicit operator Value(short value) => new(value);
    public static implicit operator Value(ushort value) => new(value);
    public static implicit operator Value(int value) => new(value);
    public static implicit operator Value(uint value) => new(value);
    public static implicit operator Value(long value) => new(value);
    public static implicit operator Value(ulong value) => new(value);
    public static implicit operator Value(float value) => new(value);
    public static implicit operator Value(double value) => new(value);
    public static implicit operator Value(decimal value) => new(value);
    public static implicit operator Value(DateTime value) => new(value);
    public static implicit operator Value(string? value) => new(value);

    public static explicit operator bool(Value value) => value.m_typeCode == TypeCode.Boolean ? (bool)value.m_value! : value.ToBoolean(CultureInfo.InvariantCulture);
    public static explicit operator char(Value value) => value.m_typeCode == TypeCode.Char ? (char)value.m_value! : value.ToChar(CultureInfo.InvariantCulture);
    public static explicit operator sbyte(Value value) => value.m_typeCode == TypeCode.SByte ? (sbyte)value.m_value! : value.ToSByte(CultureInfo.InvariantCulture);
    public static explicit operator byte(Value value) => value.m_typeCode == TypeCode.Byte ? (byte)value.m_value! : value.ToByte(CultureInfo.InvariantCulture);
    public static explicit operator short(Value value) => value.m_typeCode == TypeCode.Int16 ? (short)value.m_value! : value.ToInt16(CultureInfo.InvariantCulture);
    public static explicit operator ushort(Value value) => value.m_typeCode == TypeCode.UInt16 ? (ushort)value.m_value! : value.ToUInt16(CultureInfo.InvariantCulture);
    public static explicit operator int(Value value) => value.m_typeCode == TypeCode.Int32 ? (int)value.m_value! : value.ToInt32(CultureInfo.InvariantCulture);
    public static explicit operator uint(Value value) => value.m_typeCode == TypeCode.UInt32 ? (uint)value.m_value! : value.ToUInt32(CultureInfo.InvariantCulture);
    public static explicit operator long(Value value) => value.m_typeCode == TypeCode.Int64 ? (long)value.m_value! : value.ToInt64(CultureInfo.InvariantCulture);
    public static explicit operator ulong(Value value) => value.m_typeCode == TypeCode.UInt64 ? (ulong)value.m_value! : value.ToUInt64(CultureInfo.InvariantCulture);
    public static explicit operator float(Value value) => value.m_typeCode == TypeCode.Single ? (float)value.m_value! : value.ToSingle(CultureInfo.InvariantCulture);
    public static explicit operator double(Value value) => value.m_typeCode == TypeCode.Double ? (double)value.m_value! : value.ToDouble(CultureInfo.InvariantCulture);
    public static explicit operator decimal(Value value) => value.m_typeCode == TypeCode.Decimal ? (decimal)value.m_value! : value.ToDecimal(CultureInfo.InvariantCulture);
    public static explicit operator DateTime(Value value) => value.m_typeCode == TypeCode.DateTime ? (DateTime)value.m_value! : value.ToDateTime(CultureInfo.InvariantCulture);
    public static explicit operator string?(Value value) => value.m_typeCode == TypeCode.String ? (string?)value.m_value : value.ToString(CultureInfo.InvariantCulture);
}
