using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A picture cut from a texture: a rectangle of its pixels (origin at the lower left), a pivot
/// (0 to 1 across the rectangle; the point placed at the renderer's position), a nine-slice border
/// in pixels (left, bottom, right, top) and how many pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
        TextureRect = rect;
    }

    /// <summary>The pixels of the sprite actually stored in the texture (transparent edges cut away
    /// when packed); the sprite's own rectangle when not packed.</summary>
    public Rect TextureRect { get; private set; }

    /// <summary>Where <see cref="TextureRect"/> starts inside the sprite's rectangle.</summary>
    public Vector2 TextureRectOffset { get; private set; }

    /// <summary>True when the sprite lives in an atlas.</summary>
    public bool Packed { get; private set; }

    /// <summary>True when the atlas packed the sprite's outline tightly (no rectangle to read).</summary>
    public bool TightPacked { get; private set; }

    /// <summary>The name of the atlas the sprite is packed into, or null.</summary>
    public string? AtlasName { get; private set; }

    /// <summary>The window back end's note of whether the texels it last drew this sprite from are
    /// all opaque (for the upload and texture coordinates it names).</summary>
    internal OpaqueNote Opacity;

    internal struct OpaqueNote
    {
        public object? Upload;
        public Vector2 UVMin;
        public Vector2 UVMax;
        public bool Opaque;
        /// <summary>Whether the quad can be cut to <see cref="Shown"/>, the texels that show (empty: none).</summary>
        public bool Cut;
        public RectInt Shown;
    }

    /// <summary>
    /// A sprite packed into an atlas texture: <paramref name="textureRect"/> holds its visible pixels,
    /// placed at <paramref name="offset"/> inside a sprite rectangle of <paramref name="size"/> pixels
    /// (the rest was transparent and cut away: the padding).
    /// </summary>
    public static Sprite CreatePacked(Texture atlas, Rect textureRect, Vector2 offset, Vector2 size, Vector2 pivot, float pixelsPerUnit = 100f,
        Vector4 border = default, bool tight = false, string? atlasName = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (!(textureRect.Width > 0f) || !(textureRect.Height > 0f) || textureRect.X < 0f || textureRect.Y < 0f
            || textureRect.XMax > atlas.Width || textureRect.YMax > atlas.Height)
            throw new ArgumentOutOfRangeException(nameof(textureRect), $"Packed rectangle {textureRect} does not fit texture '{atlas.Name}' of {atlas.Width}x{atlas.Height}.");
        if (offset.X < 0f || offset.Y < 0f || offset.X + textureRect.Width > size.X || offset.Y + textureRect.Height > size.Y)
            throw new ArgumentOutOfRangeException(nameof(offset), $"Packed pixels at {offset} do not fit a sprite of {size}.");
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be a positive number.");
        if (border.X < 0f || border.Y < 0f || border.Z < 0f || border.W < 0f || border.X + border.Z > size.X || border.Y + border.W > size.Y)
            throw new ArgumentOutOfRangeException(nameof(border), $"Border {border} does not fit a sprite of {size.X}x{size.Y}.");
        // the sprite's rectangle is in its own source pixels; only the packed part lies in the atlas
        var sprite = new Sprite(atlas, new Rect(0f, 0f, size.X, size.Y), pivot, pixelsPerUnit, border, name ?? atlas.Name)
        {
            TextureRect = textureRect,
            TextureRectOffset = offset,
            Packed = true,
            TightPacked = tight,
            AtlasName = atlasName,
        };
        return sprite;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's pixels in its texture, origin at the lower left.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public string Name { get; set; }

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's box in its own space (pivot at the origin), in world units.</summary>
    public Bounds Bounds
    {
        get
        {
            Vector2 size = WorldSize;
            var min = new Vector3(-Pivot.X * size.X, -Pivot.Y * size.Y, 0f);
            return Bounds.FromMinMax(min, min + new Vector3(size, 0f));
        }
    }

    /// <summary>Texture coordinates of the rectangle (0 to 1, origin at the lower left).</summary>
    public Rect UVRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>
    /// A sprite of a rectangle of the texture. The rectangle must lie inside the texture and have a
    /// positive size, and pixels per unit must be positive.
    /// </summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.Width > 0f) || !(rect.Height > 0f) || rect.X < 0f || rect.Y < 0f
            || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} does not fit texture '{texture.Name}' of {texture.Width}x{texture.Height}.");
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be a positive number.");
        if (border.X < 0f || border.Y < 0f || border.Z < 0f || border.W < 0f
            || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Border {border} does not fit a sprite of {rect.Width}x{rect.Height}.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.Name);
    }

    /// <summary>A sprite of the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name);

    public override string ToString() => Name;
}
