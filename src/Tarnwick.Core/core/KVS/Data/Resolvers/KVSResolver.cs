/*
 * Tells MessagePack which formatter serves each type of the value model. A request for T goes to a
 * generic cache class, whose static field is filled once per type by looking the type up in a
 * table and building the formatter for its number. Types not in the table give null, which lets a
 * composite resolver try the next one.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Tarnwick.Core.KVS.Data.Resolvers;

/// <summary>Formatters of the value model; none for every other type.</summary>
public sealed class KVSResolver : IFormatterResolver
{
    public static readonly KVSResolver Instance = new();

    private KVSResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

    private static class FormatterCache<T>
    {
        /// <summary>
        /// The runtime runs this initializer once per T, even with several threads asking, and a
        /// null result is kept as well. A formatter that does not implement the interface for T
        /// would make the cast throw and leave the cache for that T unusable.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter =
            (IMessagePackFormatter<T>?)KVSResolverGetFormatterHelper.GetFormatter(typeof(T));
    }
}

internal static class KVSResolverGetFormatterHelper
{
    /// <summary>
    /// The numbers only link a type to its arm in the switch below, so both must change together:
    /// KVSValueDateTime maps to 7, and arm 7 builds its formatter.
    /// </summary>
    private static readonly Dictionary<Type, int> closedTypeLookup = new()
    {
        { typeof(Dictionary<string, IKVSValue>), 0 },
        { typeof(List<IKVSValue>), 1 },
        { typeof(IKVSValue), 2 },
        { typeof(KVSDictionary), 3 },
        { typeof(KVSList), 4 },
        { typeof(KVSValueBool), 5 },
        { typeof(KVSValueByte), 6 },
        { typeof(KVSValueDateTime), 7 },
        { typeof(KVSValueDecimal), 8 },
        { typeof(KVSValueDouble), 9 },
        { typeof(KVSValueFloat), 10 },
        { typeof(KVSValueInt), 11 },
        { typeof(KVSValueLong), 12 },
        { typeof(KVSValueShort), 13 },
        { typeof(KVSValueString), 14 },
        { typeof(KVSValueUInt), 15 },
        { typeof(KVSValueULong), 16 },
        { typeof(KVSValueUShort), 17 },
    };

    internal static object? GetFormatter(Type type)
    {
        // Types match exactly, without regard to inheritance, so KVSValueSourcedString gets null
        // although it derives from KVSValueString.
        if (!closedTypeLookup.TryGetValue(type, out int key))
            return null;
        // Builds a new formatter on each call and relies on the caller to cache it. A number
        // without an arm ends as null, just like an unknown type.
        return key switch
        {
            0 => new DictionaryFormatter<string, IKVSValue>(),
            1 => new ListFormatter<IKVSValue>(),
            2 => new IKVSValueFormatter(),
            3 => new KVSDictionaryFormatter(),
            4 => new KVSListFormatter(),
            5 => new KVSValueBoolFormatter(),
            6 => new KVSValueByteFormatter(),
            7 => new KVSValueDateTimeFormatter(),
            8 => new KVSValueDecimalFormatter(),
            9 => new KVSValueDoubleFormatter(),
            10 => new KVSValueFloatFormatter(),
            11 => new KVSValueIntFormatter(),
            12 => new KVSValueLongFormatter(),
            13 => new KVSValueShortFormatter(),
            14 => new KVSValueStringFormatter(),
            15 => new KVSValueUIntFormatter(),
            16 => new KVSValueULongFormatter(),
            17 => new KVSValueUShortFormatter(),
            _ => null,
        };
    }
}
