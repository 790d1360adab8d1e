using System.Text;

namespace Tarnwick.Core.KVS.Data.Resolvers;

/// <summary>
/// Reuses the strings of dictionary keys while reading: a save repeats the same few keys in
/// every record of a kind (every duck has the same field names), so each is decoded only once per
/// thread. Only short ASCII keys are kept; anything else is decoded as usual.
/// </summary>
internal sealed class KVSKeyCache
{
    private const int SlotCount = 1024;
    private const int MaxCachedLength = 32;

    [ThreadStatic]
    private static KVSKeyCache? t_instance;

    private readonly string?[] m_slots = new string?[SlotCount];

    internal static KVSKeyCache ForThisThread => t_instance ??= new KVSKeyCache();

    internal string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxCachedLength)
            return Encoding.UTF8.GetString(utf8);
        uint hash = 2166136261;
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (b >= 0x80)
                return Encoding.UTF8.GetString(utf8);
            hash = (hash ^ b) * 16777619;
        }
        int slot = (int)(hash & (SlotCount - 1));
        string? cached = m_slots[slot];
        if (cached is not null && SameAscii(cached, utf8))
            return cached;
        string text = Encoding.ASCII.GetString(utf8);
        m_slots[slot] = text;
        return text;
    }

    private static bool SameAscii(string text, ReadOnlySpan<byte> utf8)
    {
        if (text.Length != utf8.Length)
            return false;
        for (int i = 0; i < utf8.Length; i++)
        {
            if (text[i] != utf8[i])
                return false;
        }
        return true;
    }
}
