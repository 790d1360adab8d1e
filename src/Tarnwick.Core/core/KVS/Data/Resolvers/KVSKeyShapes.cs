using System.Runtime.CompilerServices;

namespace Tarnwick.Core.KVS.Data.Resolvers;

/// <summary>
/// Hands out one key array per record shape while reading: the records of a kind carry the same
/// keys in the same order (every duck has the same fields), so their dictionaries can share one
/// array of keys. Arrays handed out are never written to (a dictionary copies its keys before it
/// adds one). A shape is guessed from its first key and its count and checked key by key; on the
/// first difference the record gets an array of its own, which becomes the guess for the next.
/// </summary>
internal sealed class KVSKeyShapes
{
    private const int SlotCount = 256;

    [ThreadStatic]
    private static KVSKeyShapes? t_instance;

    private readonly string[]?[] m_slots = new string[]?[SlotCount];

    internal static KVSKeyShapes ForThisThread => t_instance ??= new KVSKeyShapes();

    /// <summary>The keys of one dictionary being read, one at a time.</summary>
    internal struct Builder
    {
        private readonly KVSKeyShapes m_shapes;
        private readonly int m_count;
        private string[]? m_guess;
        private string[]? m_own;
        private int m_slot;

        internal Builder(KVSKeyShapes shapes, int count)
        {
            m_shapes = shapes;
            m_count = count;
        }

        /// <summary>Takes the key at <paramref name="index"/>; false when an earlier key of this dictionary is the same.</summary>
        internal bool Add(int index, string key)
        {
            if (index == 0)
            {
                m_slot = (RuntimeHelpers.GetHashCode(key) + m_count * 31) & (SlotCount - 1);
                string[]? guess = m_shapes.m_slots[m_slot];
                if (guess is not null && guess.Length == m_count && Same(guess[0], key))
                {
                    m_guess = guess;
                    return true;
                }
                m_own = new string[m_count];
                m_own[0] = key;
                return true;
            }
            if (m_guess is not null)
            {
                if (Same(m_guess[index], key))
                    return true;
                // the guess held keys 0..index-1, all different from each other
                m_own = new string[m_count];
                Array.Copy(m_guess, m_own, index);
                m_guess = null;
            }
            string[] own = m_own!;
            for (int i = 0; i < index; i++)
            {
                if (Same(own[i], key))
                    return false;
            }
            own[index] = key;
            return true;
        }

        /// <summary>The keys read, in a shared array (remembered as the guess for the next record like it).</summary>
        internal readonly string[] Finish()
        {
            if (m_guess is not null)
                return m_guess;
            string[] own = m_own ?? [];
            if (own.Length > 0)
                m_shapes.m_slots[m_slot] = own;
            return own;
        }

        private static bool Same(string held, string key) =>
            ReferenceEquals(held, key) || (held.Length == key.Length && string.Equals(held, key, StringComparison.Ordinal));
    }
}
