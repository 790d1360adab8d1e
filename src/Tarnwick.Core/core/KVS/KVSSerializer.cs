using System.Buffers;
using System.Runtime.ExceptionServices;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Tarnwick.Core.KVS.Data.Resolvers;
using Tarnwick.Core.KVS.Resolvers;

namespace Tarnwick.Core.KVS;

/// <summary>
/// The one serializer of value trees (and custom chunk objects) to the store's bytes: MessagePack,
/// LZ4 block-array compressed from 64 bytes up. Reading accepts the plain form, the single-block
/// form and the block-array form; every failure of the bytes is a <see cref="KVSSerializationException"/>.
/// </summary>
public sealed class KVSSerializer
{
    internal const int MaxDepth = KVSWire.MaxDepth;

    private static KVSSerializer? s_instance;

    private readonly List<IFormatterResolver> m_resolvers;
    private MessagePackSerializerOptions m_options;

    public static KVSSerializer Instance => s_instance ??= new KVSSerializer();

    internal KVSSerializer()
    {
        m_resolvers =
        [
            KVSResolver.Instance,
            BuiltinResolver.Instance,
            DynamicGenericResolver.Instance,
            PrimitiveObjectResolver.Instance,
            TarnwickExtensionResolver.Instance,
        ];
        m_options = BuildOptions(m_resolvers);
    }

    internal MessagePackSerializerOptions Options => m_options;

    internal IReadOnlyList<IFormatterResolver> Resolvers => m_resolvers;

    private static MessagePackSerializerOptions BuildOptions(List<IFormatterResolver> resolvers) =>
        MessagePackSerializerOptions.Standard
            .WithResolver(CompositeResolver.Create(resolvers.ToArray()))
            .WithSecurity(MessagePackSecurity.TrustedData.WithMaximumObjectGraphDepth(MaxDepth))
            .WithCompression(MessagePackCompression.Lz4BlockArray);

    public byte[] Serialize<T>(T value)
    {
        try
        {
            return MessagePackSerializer.Serialize(value, m_options);
        }
        catch (MessagePackSerializationException ex) when (ex.InnerException is KVSSerializationException inner)
        {
            ExceptionDispatchInfo.Capture(inner).Throw();
            throw;
        }
    }

    public T Deserialize<T>(byte[] bytes) => Deserialize<T>(new ReadOnlyMemory<byte>(bytes));

    public T Deserialize<T>(ReadOnlyMemory<byte> bytes)
    {
        // A type nobody knows is a programming error, not damaged data: let it through as it is.
        IMessagePackFormatter<T> formatter = m_options.Resolver.GetFormatterWithVerify<T>();
        byte[]? rented = null;
        try
        {
            ReadOnlyMemory<byte> plain = KVSCompression.Unwrap(bytes, out rented);
            var reader = new MessagePackReader(plain);
            return formatter.Deserialize(ref reader, m_options);
        }
        catch (KVSSerializationException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new KVSSerializationException("KVS data could not be read: " + ex.Message, ex);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Puts a resolver at the front of the chain, unless it is already in it.</summary>
    public void AddResolver(IFormatterResolver newResolver)
    {
        ArgumentNullException.ThrowIfNull(newResolver);
        if (m_resolvers.Contains(newResolver))
            return;
        m_resolvers.Insert(0, newResolver);
        m_options = BuildOptions(m_resolvers);
    }

    /// <summary>
    /// Puts every resolver of the list not yet in the chain ahead of the others, in the list's
    /// own order; the settings are rebuilt once, and only when something was added.
    /// </summary>
    public void AddResolvers(IReadOnlyList<IFormatterResolver> newResolvers)
    {
        ArgumentNullException.ThrowIfNull(newResolvers);
        int inserted = 0;
        foreach (IFormatterResolver resolver in newResolvers)
        {
            if (resolver is null || m_resolvers.Contains(resolver))
                continue;
            m_resolvers.Insert(inserted++, resolver);
        }
        if (inserted > 0)
            m_options = BuildOptions(m_resolvers);
    }
}
