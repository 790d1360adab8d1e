/*
 * Connects the value model to MessagePack's formatter interface. The union and scalar formatters
 * hand each call straight to KVSWire. The dictionary and list formatters write the container
 * through a rented KVSSpanWriter and then copy the finished bytes to the MessagePack writer. They
 * read through KVSSpanReader when the remaining input lies in one segment, and through KVSWire
 * otherwise, so a change to the container layout has to suit both reading paths.
 */
using System.Buffers;
using MessagePack;
using MessagePack.Formatters;

namespace Tarnwick.Core.KVS.Data.Resolvers;

/// <summary>
/// The union formatter: every value in a dictionary or list is nil, or [kind key, payload]. Kinds
/// are found by exact class on writing (a class that is none of the fifteen kinds writes nil) and
/// by key on reading (an unknown key skips its payload and reads as none).
/// </summary>
public sealed class IKVSValueFormatter : IMessagePackFormatter<IKVSValue?>
{
    /// <summary>
    /// The options are not consulted on writing, here or in the other formatters below, so the
    /// bytes do not depend on them.
    /// </summary>
    public void Serialize(ref MessagePackWriter writer, IKVSValue? value, MessagePackSerializerOptions options) =>
        KVSWire.WriteUnion(ref writer, value, 0);

    public IKVSValue? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        KVSWire.ReadUnion(ref reader, options);
}

/// <summary>A dictionary: nil, or [map of key to union value].</summary>
public sealed class KVSDictionaryFormatter : IMessagePackFormatter<KVSDictionary?>
{
    public void Serialize(ref MessagePackWriter writer, KVSDictionary? value, MessagePackSerializerOptions options)
    {
        KVSSpanWriter fast = KVSSpanWriter.Rent();
        try
        {
            // The container is completed in the rented buffer first, so an exception thrown here
            // leaves the MessagePack writer without a half-written dictionary. The bytes must be
            // copied out before the finally block returns the buffer.
            fast.WriteDictionary(value, 0);
            writer.WriteRaw(fast.Written);
        }
        finally
        {
            fast.Return();
        }
    }

    public KVSDictionary? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // This is everything left in the input, not just this dictionary, because its length is
        // unknown until it has been read.
        ReadOnlySequence<byte> rest = reader.Sequence.Slice(reader.Position);
        if (!rest.IsSingleSegment)
            return KVSWire.ReadDictionary(ref reader, options);
        // The span reader sees only bytes, so it is given the depth already reached and the limit
        // from the options.
        var fast = new KVSSpanReader(rest.FirstSpan, reader.Depth, options.Security.MaximumObjectGraphDepth);
        KVSDictionary? value = fast.ReadDictionary();
        // The span reader worked beside the MessagePack reader, which has not moved yet. Skipping
        // the consumed bytes puts it just after this value; without that the next read would start
        // on the same dictionary again.
        reader.ReadRaw(fast.Consumed);
        return value;
    }
}

/// <summary>A list: nil, or [array of union values].</summary>
public sealed class KVSListFormatter : IMessagePackFormatter<KVSList?>
{
    public void Serialize(ref MessagePackWriter writer, KVSList? value, MessagePackSerializerOptions options)
    {
        KVSSpanWriter fast = KVSSpanWriter.Rent();
        try
        {
            // Same order as for a dictionary: fill the rented buffer, copy it out, then return it
            // even when writing fails.
            fast.WriteList(value, 0);
            writer.WriteRaw(fast.Written);
        }
        finally
        {
            fast.Return();
        }
    }

    public KVSList? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // A short list that fits wholly in the first segment still takes the KVSWire path if any
        // later input spills into a second one.
        ReadOnlySequence<byte> rest = reader.Sequence.Slice(reader.Position);
        if (!rest.IsSingleSegment)
            return KVSWire.ReadList(ref reader, options);
        var fast = new KVSSpanReader(rest.FirstSpan, reader.Depth, options.Security.MaximumObjectGraphDepth);
        KVSList? value = fast.ReadList();
        reader.ReadRaw(fast.Consumed);
        return value;
    }
}

/// <summary>A scalar kind on its own: nil, or [held value].</summary>
public abstract class AKVSScalarFormatter<T> : IMessagePackFormatter<T?>
    where T : class, IKVSValue
{
    /// <summary>
    /// Needed only for reading: the payload carries no kind key, so the formatter must say which
    /// kind to build.
    /// </summary>
    private readonly int m_key;

    protected AKVSScalarFormatter(int key)
    {
        m_key = key;
    }

    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options) =>
        KVSWire.WriteScalarPayload(ref writer, value);

    /// <summary>
    /// The cast ties the key to T: a key that yields another class fails here with an
    /// InvalidCastException, while nil passes through as null.
    /// </summary>
    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (T?)KVSWire.ReadScalarPayload(ref reader, options, m_key);
}

/// <summary>
/// Each of these classes only pairs a kind with its key, and its parameterless constructor is what
/// the resolver calls.
/// </summary>
public sealed class KVSValueBoolFormatter() : AKVSScalarFormatter<KVSValueBool>(KVSWire.KeyBool);
public sealed class KVSValueByteFormatter() : AKVSScalarFormatter<KVSValueByte>(KVSWire.KeyByte);
public sealed class KVSValueShortFormatter() : AKVSScalarFormatter<KVSValueShort>(KVSWire.KeyShort);
public sealed class KVSValueUShortFormatter() : AKVSScalarFormatter<KVSValueUShort>(KVSWire.KeyUShort);
public sealed class KVSValueIntFormatter() : AKVSScalarFormatter<KVSValueInt>(KVSWire.KeyInt);
public sealed class KVSValueUIntFormatter() : AKVSScalarFormatter<KVSValueUInt>(KVSWire.KeyUInt);
public sealed class KVSValueLongFormatter() : AKVSScalarFormatter<KVSValueLong>(KVSWire.KeyLong);
public sealed class KVSValueULongFormatter() : AKVSScalarFormatter<KVSValueULong>(KVSWire.KeyULong);
public sealed class KVSValueFloatFormatter() : AKVSScalarFormatter<KVSValueFloat>(KVSWire.KeyFloat);
public sealed class KVSValueDoubleFormatter() : AKVSScalarFormatter<KVSValueDouble>(KVSWire.KeyDouble);
public sealed class KVSValueDecimalFormatter() : AKVSScalarFormatter<KVSValueDecimal>(KVSWire.KeyDecimal);
public sealed class KVSValueStringFormatter() : AKVSScalarFormatter<KVSValueString>(KVSWire.KeyString);
public sealed class KVSValueDateTimeFormatter() : AKVSScalarFormatter<KVSValueDateTime>(KVSWire.KeyDateTime);
