namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// Base of the scalar kinds. <see cref="Value"/> stores without comparing (the serializer fills
/// read values this way); <see cref="Update"/> stores only a different value and says so.
/// </summary>
/// <remarks>
/// Values read from a save that are small (booleans, bytes, small whole numbers) share one box per
/// value between all the trees that hold them, so a load makes no object for them. A shared box
/// never changes: the containers' setters put a new box in its place, and storing into a shared
/// box directly is refused with an <see cref="InvalidOperationException"/>.
/// </remarks>
public abstract class AKVSValueType<T> : IKVSValue, IUpdatableKVSValue<T>
{
    private T m_value = default!;

    public virtual T Value
    {
        get => m_value;
        set
        {
            ThrowIfShared();
            m_value = value;
        }
    }

    /// <summary>True for a box shared between trees (see the remarks): one of the boxes the shared table holds.</summary>
    internal bool IsShared => KVSSharedValues.Holds(this);

    public virtual bool Update(T value)
    {
        if (EqualityComparer<T>.Default.Equals(m_value, value))
            return false;
        ThrowIfShared();
        m_value = value;
        return true;
    }

    /// <summary>A box for the shared table (shared once the table holds it).</summary>
    internal static TBox MakeShared<TBox>(T value)
        where TBox : AKVSValueType<T>, new()
    {
        var box = new TBox();
        box.m_value = value;
        return box;
    }

    private void ThrowIfShared()
    {
        if (IsShared)
            throw new InvalidOperationException("This value read from a save is shared by every place that holds it; change it through its dictionary's setters.");
    }

    public override string ToString() => m_value?.ToString() ?? "null";
}

/// <summary>The shared boxes of small values the readers hand out (see <see cref="AKVSValueType{T}"/>).</summary>
internal static class KVSSharedValues
{
    private const int Min = -128;
    private const int Max = 1023;

    private static readonly KVSValueBool s_false = AKVSValueType<bool>.MakeShared<KVSValueBool>(false);
    private static readonly KVSValueBool s_true = AKVSValueType<bool>.MakeShared<KVSValueBool>(true);
    private static readonly KVSValueByte[] s_bytes = Make<KVSValueByte, byte>(0, 255, i => (byte)i);
    private static readonly KVSValueShort[] s_shorts = Make<KVSValueShort, short>(Min, Max, i => (short)i);
    private static readonly KVSValueUShort[] s_ushorts = Make<KVSValueUShort, ushort>(0, Max, i => (ushort)i);
    private static readonly KVSValueInt[] s_ints = Make<KVSValueInt, int>(Min, Max, i => i);
    private static readonly KVSValueUInt[] s_uints = Make<KVSValueUInt, uint>(0, Max, i => (uint)i);
    private static readonly KVSValueLong[] s_longs = Make<KVSValueLong, long>(Min, Max, i => i);
    private static readonly KVSValueULong[] s_ulongs = Make<KVSValueULong, ulong>(0, Max, i => (ulong)i);

    private static TBox[] Make<TBox, T>(int min, int max, Func<int, T> of)
        where TBox : AKVSValueType<T>, new()
    {
        var boxes = new TBox[max - min + 1];
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = AKVSValueType<T>.MakeShared<TBox>(of(i + min));
        return boxes;
    }

    /// <summary>True when <paramref name="box"/> is one of the shared boxes (a box of its own holding the same value is not).</summary>
    public static bool Holds(object box) => box switch
    {
        KVSValueBool b => ReferenceEquals(b, s_true) || ReferenceEquals(b, s_false),
        KVSValueByte b => ReferenceEquals(b, s_bytes[b.Value]),
        KVSValueShort s => s.Value >= Min && s.Value <= Max && ReferenceEquals(s, s_shorts[s.Value - Min]),
        KVSValueUShort s => s.Value <= Max && ReferenceEquals(s, s_ushorts[s.Value]),
        KVSValueInt i => i.Value >= Min && i.Value <= Max && ReferenceEquals(i, s_ints[i.Value - Min]),
        KVSValueUInt i => i.Value <= Max && ReferenceEquals(i, s_uints[i.Value]),
        KVSValueLong l => l.Value >= Min && l.Value <= Max && ReferenceEquals(l, s_longs[l.Value - Min]),
        KVSValueULong l => l.Value <= Max && ReferenceEquals(l, s_ulongs[l.Value]),
        _ => false,
    };

    public static KVSValueBool Bool(bool value) => value ? s_true : s_false;

    public static KVSValueByte Byte(byte value) => s_bytes[value];

    public static KVSValueShort Short(short value) =>
        value >= Min && value <= Max ? s_shorts[value - Min] : new KVSValueShort { Value = value };

    public static KVSValueUShort UShort(ushort value) =>
        value <= Max ? s_ushorts[value] : new KVSValueUShort { Value = value };

    public static KVSValueInt Int(int value) =>
        value >= Min && value <= Max ? s_ints[value - Min] : new KVSValueInt { Value = value };

    public static KVSValueUInt UInt(uint value) =>
        value <= Max ? s_uints[value] : new KVSValueUInt { Value = value };

    public static KVSValueLong Long(long value) =>
        value >= Min && value <= Max ? s_longs[value - Min] : new KVSValueLong { Value = value };

    public static KVSValueULong ULong(ulong value) =>
        value <= Max ? s_ulongs[value] : new KVSValueULong { Value = value };
}
