using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The sprite data interface graphics read: outer and inner texture coordinates, padding and
/// minimum size. Vectors are (left or uMin, bottom or vMin, right or uMax, top or vMax).
/// </summary>
public static class SpriteUtility
{
    /// <summary>The texture coordinates of the sprite's stored pixels (a tight-packed sprite: its whole texture rectangle).</summary>
    public static Vector4 GetOuterUV(Sprite? sprite)
    {
        if (sprite == null)
            return Vector4.Zero;
        Rect r = sprite.TextureRect;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return new Vector4(r.XMin / w, r.YMin / h, r.XMax / w, r.YMax / h);
    }

    /// <summary>The texture coordinates inside the sprite's border (the border less the padding it overlaps).</summary>
    public static Vector4 GetInnerUV(Sprite? sprite)
    {
        if (sprite == null)
            return Vector4.Zero;
        Rect r = sprite.TextureRect;
        Vector4 pad = GetPadding(sprite), border = sprite.Border;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        float left = MathF.Max(border.X - pad.X, 0f), bottom = MathF.Max(border.Y - pad.Y, 0f);
        float right = MathF.Max(border.Z - pad.Z, 0f), top = MathF.Max(border.W - pad.W, 0f);
        float xMin = MathF.Min(r.XMin + left, r.XMax), yMin = MathF.Min(r.YMin + bottom, r.YMax);
        float xMax = MathF.Max(r.XMax - right, xMin), yMax = MathF.Max(r.YMax - top, yMin);
        return new Vector4(xMin / w, yMin / h, xMax / w, yMax / h);
    }

    /// <summary>Transparent space cut away when packing, in pixels: left, bottom, right, top.</summary>
    public static Vector4 GetPadding(Sprite? sprite)
    {
        if (sprite == null || !sprite.Packed)
            return Vector4.Zero;
        Vector2 o = sprite.TextureRectOffset;
        Rect t = sprite.TextureRect, r = sprite.Rect;
        return new Vector4(o.X, o.Y, r.Width - t.Width - o.X, r.Height - t.Height - o.Y);
    }

    /// <summary>The smallest size that shows the whole border: (left + right, bottom + top).</summary>
    public static Vector2 GetMinSize(Sprite? sprite) =>
        sprite == null ? Vector2.Zero : new Vector2(sprite.Border.X + sprite.Border.Z, sprite.Border.Y + sprite.Border.W);
}

/// <summary>An atlas of packed sprites, known by name, and the sprites it serves.</summary>
public sealed class SpriteAtlas
{
    private readonly HashSet<string> m_spriteNames;

    public SpriteAtlas(string name, Texture texture, IEnumerable<string> spriteNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        m_spriteNames = new HashSet<string>(spriteNames, StringComparer.Ordinal);
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>True when the sprite is packed into this atlas (by atlas name, else by sprite name).</summary>
    public bool CanBindTo(Sprite? sprite) =>
        sprite != null && (sprite.AtlasName != null ? string.Equals(sprite.AtlasName, Name, StringComparison.Ordinal) : m_spriteNames.Contains(sprite.Name));
}

/// <summary>The atlas-registered event: raised when an atlas becomes available, so graphics waiting for it rebuild.</summary>
public static class SpriteAtlasManager
{
    [ThreadStatic] private static Action<SpriteAtlas>? t_atlasRegistered;

    /// <summary>Raised on the main thread (the thread registering) for each atlas registered.</summary>
    public static event Action<SpriteAtlas>? AtlasRegistered
    {
        add => t_atlasRegistered += value;
        remove => t_atlasRegistered -= value;
    }

    public static void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        t_atlasRegistered?.Invoke(atlas);
    }
}
