namespace Tarnwick.Core.KVS.Attributes;

/// <summary>Marks a custom chunk type with its number; the store itself does not read it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class KVSCustomChunkAttribute : Attribute
{
    public KVSCustomChunkAttribute(ushort customChunkId)
    {
        CustomChunkId = customChunkId;
    }

    public ushort CustomChunkId { get; }
}
