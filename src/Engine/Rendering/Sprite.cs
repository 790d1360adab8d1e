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
