/*
 * Stores a 128-bit hash in MessagePack as an array of two unsigned 64-bit integers and rebuilds it
 * from them. Serialize overlays the hash with SerializableHash128 to reach its halves, while
 * Deserialize passes the halves to the hash's constructor.
 */
using System.Runtime.InteropServices;
using MessagePack;
using MessagePack.Formatters;

namespace Tarnwick.Core.KVS.Resolvers;

/// <summary>The engine's 128-bit hash as [first half, second half], each an unsigned integer.</summary>
public sealed class Hash128Formatter : IMessagePackFormatter<Engine.Assets.Hash128>
{
    /// <summary>The 16 bytes of a hash seen as its two halves.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct SerializableHash128
    {
        /// <summary>
        /// Shares its 16 bytes with the two halves below, so setting it sets both. A round trip
        /// needs the constructor's first argument to land in the bytes at offset 0.
        /// </summary>
        [FieldOffset(0)] public Engine.Assets.Hash128 Hash128;
        [FieldOffset(0)] public ulong Value0;
        [FieldOffset(8)] public ulong Value1;

        public static implicit operator SerializableHash128(Engine.Assets.Hash128 hash) => new() { Hash128 = hash };
    }

    public void Serialize(ref MessagePackWriter writer, Engine.Assets.Hash128 value, MessagePackSerializerOptions options)
    {
        SerializableHash128 view = value;
        writer.WriteArrayHeader(2);
        writer.Write(view.Value0);
        writer.Write(view.Value1);
    }

    public Engine.Assets.Hash128 Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            throw new MessagePackSerializationException("typecode is null, struct not supported");
        options.Security.DepthStep(ref reader);
        int count = reader.ReadArrayHeader();
        ulong first = 0;
        ulong second = 0;
        // Missing halves stay 0 and extra elements are skipped, so [7] gives the halves 7 and 0.
        for (int i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0: first = reader.ReadUInt64(); break;
                case 1: second = reader.ReadUInt64(); break;
                default: reader.Skip(); break;
            }
        }
        reader.Depth--;
        return new Engine.Assets.Hash128(first, second);
    }
}
