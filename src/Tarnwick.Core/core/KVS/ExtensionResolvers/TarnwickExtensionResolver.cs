using MessagePack;
using MessagePack.Formatters;

namespace Tarnwick.Core.KVS.Resolvers;

/// <summary>Formatters for engine types the platform's resolvers do not know: the 128-bit hash.</summary>
public sealed class TarnwickExtensionResolver : IFormatterResolver
{
    public static readonly TarnwickExtensionResolver Instance = new();

    /// <summary>Further resolvers of this library; none so far.</summary>
    public static readonly IReadOnlyList<IFormatterResolver> Resolvers = Array.Empty<IFormatterResolver>();

    private TarnwickExtensionResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

    private static class FormatterCache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            (IMessagePackFormatter<T>?)TarnwickExtensionResolverGetFormatterHelper.GetFormatter(typeof(T));
    }
}

internal static class TarnwickExtensionResolverGetFormatterHelper
{
    private static readonly Dictionary<Type, object> FormatterMap = new()
    {
        { typeof(Engine.Assets.Hash128), new Hash128Formatter() },
    };

    internal static object? GetFormatter(Type type) => FormatterMap.TryGetValue(type, out object? formatter) ? formatter : null;
}

/// <summary>A resolver that knows no type; kept out of the serializer's chain.</summary>
public sealed class UnusedResolver : IFormatterResolver
{
    public static readonly UnusedResolver Instance = new();

    private UnusedResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => UnusedResolverGetFormatterHelper.GetFormatter<T>();
}

internal static class UnusedResolverGetFormatterHelper
{
    internal static IMessagePackFormatter<T>? GetFormatter<T>() => null;
}
