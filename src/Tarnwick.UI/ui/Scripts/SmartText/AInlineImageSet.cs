using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Rendering;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// A set of small pictures that texts show inside their lines through the image tag ("&lt;img=Timer/&gt;"):
/// keys to sprites, with the numbers that fit a sprite to the text's glyph height. An authored
/// configuration asset; a plain set holds its own list, a group merges several plain sets.
/// </summary>
public abstract class AInlineImageSet : AConfigAsset
{
    /// <summary>Raised after the set's records changed, so the texts using it lay out again.</summary>
    public event Action? OnImageSetChanged;

    public abstract int Count { get; }

    public abstract InlineImageInfo this[int index] { get; }

    /// <summary>The record of <paramref name="key"/>, or none.</summary>
    public abstract InlineImageInfo? GetByKey(string? key);

    /// <summary><see cref="GetByKey"/> for a key given as a part of a text (an image tag's value);
    /// the sets of this library find it without making a string.</summary>
    public virtual InlineImageInfo? FindByKey(ReadOnlySpan<char> key) => GetByKey(key.ToString());

    public abstract void RebuildDictionary();

    /// <summary>Rebuilds the lookup and, when asked, raises <see cref="OnImageSetChanged"/>.</summary>
    public void RebuildDictionary(bool triggerEvent)
    {
        RebuildDictionary();
        if (triggerEvent)
            RaiseImageSetChanged();
    }

    protected void RaiseImageSetChanged() => OnImageSetChanged?.Invoke();

    /// <summary>
    /// One picture. In the asset its sprite is named by resource path ("Sprites/Inline/Timer", a PNG
    /// under content/), read on first use; a sprite may also be set from code (one from a bundle, say).
    /// </summary>
    public sealed class InlineImageInfo
    {
        /// <summary>The glyph height at which a sprite shows at its own pixel size, when none is authored.</summary>
        public const int DefaultMatchingGlyphHeight = 10;

        [JsonInclude, JsonPropertyName("key")]
        public string Key = string.Empty;

        [JsonInclude, JsonPropertyName("image")]
        internal string? m_imagePath;

        private Sprite? m_image;
        private bool m_imageRead;

        /// <summary>The glyph height at which the sprite is drawn at its authored pixel size.</summary>
        [JsonInclude, JsonPropertyName("matchingGlyphHeight")]
        public int MatchingGlyphHeight = DefaultMatchingGlyphHeight;

        /// <summary>The point of the sprite placed on the pen position on the baseline, as fractions of its width and height.</summary>
        [JsonInclude, JsonPropertyName("pivot"), JsonConverter(typeof(Vector2JsonConverter))]
        public Vector2 Pivot;

        /// <summary>Extra horizontal space in sprite pixels, added to the sprite's width for the pen advance.</summary>
        [JsonInclude, JsonPropertyName("advanceOffset")]
        public int AdvanceOffset = 2;

        /// <summary>Tint the picture with the text colour at its position.</summary>
        [JsonInclude, JsonPropertyName("inheritColour")]
        public bool InheritColour;

        /// <summary>The record's position in the list of the set that serves it; given when that set rebuilds.</summary>
        [JsonIgnore]
        public int Index;

        public InlineImageInfo()
        {
        }

        /// <summary>A copy of every field but <see cref="Index"/>.</summary>
        public InlineImageInfo(InlineImageInfo other) => CopyFrom(other);

        /// <summary>The sprite: the one set from code, else the authored one read from its PNG (none when missing or unreadable, logged once).</summary>
        [JsonIgnore]
        public Sprite? Image
        {
            get
            {
                if (!m_imageRead)
                {
                    m_imageRead = true;
                    m_image = LoadSprite(m_imagePath, Key);
                }
                return m_image;
            }
            set
            {
                m_image = value;
                m_imageRead = true;
            }
        }

        /// <summary>True when a sprite has been set from code or read already.</summary>
        internal bool HasSprite => m_image != null;

        /// <summary>The authored resource path of the sprite, or none.</summary>
        public string? ImagePath => m_imagePath;

        /// <summary>True when there is a sprite that can be drawn inside a line: one packed tightly
        /// into its atlas has no rectangle to place, so it is skipped.</summary>
        public bool CanBePlaced => Image is { TightPacked: false };

        /// <summary>Copies every field but <see cref="Index"/>.</summary>
        public void CopyFrom(InlineImageInfo other)
        {
            ArgumentNullException.ThrowIfNull(other);
            Key = other.Key;
            m_imagePath = other.m_imagePath;
            // read once on the source, so copies share its sprite
            m_image = other.Image;
            m_imageRead = true;
            MatchingGlyphHeight = other.MatchingGlyphHeight;
            Pivot = other.Pivot;
            AdvanceOffset = other.AdvanceOffset;
            InheritColour = other.InheritColour;
        }

        /// <summary>The pen advance at glyph height <paramref name="glyphHeight"/>: (sprite width + advance offset) scaled by glyph height / matching glyph height.</summary>
        public float GetSpriteWidth(float glyphHeight)
        {
            float width = Image?.Rect.Width ?? 0f;
            return (width + AdvanceOffset) * glyphHeight / ScaleBase;
        }

        /// <summary>The sprite's stored pixels scaled to glyph height <paramref name="glyphHeight"/>: their
        /// offset inside the full rectangle, their size, their texture coordinates and the tint flag.
        /// Gives the scaled size of the full rectangle (zero without a sprite).</summary>
        public Vector2 GetSpriteMeshInfo(float glyphHeight, out SpriteMeshInfo info)
        {
            Sprite? sprite = Image;
            if (sprite == null)
            {
                info = new SpriteMeshInfo { InheritColour = InheritColour };
                return Vector2.Zero;
            }
            float s = glyphHeight / ScaleBase;
            Rect packed = sprite.TextureRect;
            info = new SpriteMeshInfo
            {
                Offset = sprite.TextureRectOffset * s,
                Size = new Vector2(packed.Width, packed.Height) * s,
                UV = SpriteUtility.GetOuterUV(sprite),
                InheritColour = InheritColour,
            };
            return new Vector2(sprite.Rect.Width, sprite.Rect.Height) * s;
        }

        // an authored height of zero or less would divide by zero: such a record sizes as the default
        private float ScaleBase => MatchingGlyphHeight > 0 ? MatchingGlyphHeight : DefaultMatchingGlyphHeight;

        public override string ToString() => Key;
    }

    /// <summary>Where and how a picture's quad is drawn: offset and size in layout units, texture
    /// coordinates (u-min, v-min, u-max, v-max) and whether it takes the text colour.</summary>
    public struct SpriteMeshInfo
    {
        public Vector2 Offset;
        public Vector2 Size;
        public Vector4 UV;
        public bool InheritColour;
    }

    /// <summary>The sprite of a PNG resource: the whole picture, never tightly packed. None (with an
    /// error) when the file is missing or not a PNG image.</summary>
    internal static Sprite? LoadSprite(string? resourcePath, string key) => LoadSprite(resourcePath, key, path => Resources.FindFile(path, ".png"));

    /// <param name="findFile">Gives the PNG file of a resource path, or none.</param>
    internal static Sprite? LoadSprite(string? resourcePath, string key, Func<string, string?> findFile)
    {
        if (string.IsNullOrEmpty(resourcePath))
            return null;
        string? file = findFile(resourcePath);
        if (file == null)
        {
            Log.Error(LogID.UI, "Inline image \"{0}\": the picture \"{1}\" is missing.", key, resourcePath);
            return null;
        }
        try
        {
            Texture2D texture = Texture2D.LoadPng(file);
            return Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), Vector2.Zero, 100f, default, Path.GetFileName(resourcePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(LogID.UI, "Inline image \"{0}\": the picture \"{1}\" could not be read: {2}", key, resourcePath, e.Message);
            return null;
        }
    }

    /// <summary>True when the resource path names a PNG under content/.</summary>
    internal static bool SpriteFileExists(string resourcePath) => Resources.FindFile(resourcePath, ".png") != null;
}

/// <summary>A set that can be a member of an <see cref="InlineImageSetGroup"/>.</summary>
public abstract class ASubsetInlineImageSet : AInlineImageSet
{
}

/// <summary>Reads a pair of floats written as [x, y].</summary>
internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("A pair of numbers is written as [x, y].");
        float[] values = new float[2];
        int count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || count == 2)
                throw new JsonException("A pair of numbers is written as [x, y].");
            values[count++] = reader.GetSingle();
        }
        if (count != 2 || !float.IsFinite(values[0]) || !float.IsFinite(values[1]))
            throw new JsonException("A pair of numbers is written as [x, y].");
        return new Vector2(values[0], values[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
