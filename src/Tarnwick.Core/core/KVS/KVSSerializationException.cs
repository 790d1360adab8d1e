using MessagePack;

namespace Tarnwick.Core.KVS;

/// <summary>
/// Stored bytes that do not decode to a value tree (truncated, damaged, nested too deep), or a tree
/// that could not be written because it would not read back.
/// </summary>
public class KVSSerializationException : MessagePackSerializationException
{
    public KVSSerializationException(string message)
        : base(message)
    {
    }

    public KVSSerializationException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
