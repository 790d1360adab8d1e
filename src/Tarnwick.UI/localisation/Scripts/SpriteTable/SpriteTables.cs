using Tarnwick.Localisation.Definitions;

namespace Tarnwick.Localisation
{
    /// <summary>A sprite value of a sprite table: a resource sprite or a sprite inside a bundle.</summary>
    internal interface ISpriteField
    {
    }
}

namespace Tarnwick.Localisation.Definitions
{
    /// <summary>One keyed sprite of a sprite table.</summary>
    internal interface ISpriteTableEntry
    {
        string Key { get; set; }

        ISpriteField Value { get; set; }
    }

    internal sealed class SpriteTableEntry<T> : ISpriteTableEntry where T : class, ISpriteField
    {
        public string m_key;
        public T m_value;

        public SpriteTableEntry(string key, T value)
        {
            m_key = key;
            m_value = value;
        }

        public SpriteTableEntry(SpriteTableEntry<T> other)
        {
            m_key = other.m_key;
            m_value = other.m_value;
        }

        public string Key
        {
            get => m_key;
            set => m_key = value;
        }

        /// <summary>The sprite; setting a value of another kind than this entry's is refused.</summary>
        public ISpriteField Value
        {
            get => m_value;
            set => m_value = value as T ?? throw new ArgumentException("A " + typeof(T).Name + " entry cannot hold a " + (value?.GetType().Name ?? "null") + ".", nameof(value));
        }

        public override string ToString() => m_key + " = " + m_value;
    }

    /// <summary>The sprite table of one language ("sprites_{language}").</summary>
    internal abstract class ASpriteTableData
    {
        public abstract int Count { get; }

        public abstract ISpriteTableEntry GetEntry(int index);
    }

    /// <summary>A sprite table whose sprites are in the app's resources.</summary>
    internal sealed class BaseSpriteTableData : ASpriteTableData
    {
        public List<SpriteTableEntry<SpriteReference>> m_sprites = [];

        public override int Count => m_sprites.Count;

        public override ISpriteTableEntry GetEntry(int index) => m_sprites[index];
    }

    /// <summary>A sprite table whose sprites are inside asset bundles.</summary>
    internal sealed class BundledSpriteTableData : ASpriteTableData
    {
        public List<SpriteTableEntry<SpriteField>> m_sprites = [];

        public override int Count => m_sprites.Count;

        public override ISpriteTableEntry GetEntry(int index) => m_sprites[index];
    }
}
