using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One sprite as a drawing back end receives it: a quad in target pixels (origin at the lower
/// left), its texture rectangle, tint, material and the keys it was sorted by. The recording back
/// end keeps these so tests can check what a frame would draw.
/// </summary>
public readonly struct SpriteDraw
{
    public readonly Sprite Sprite;
    /// <summary>Quad corners in target pixels: lower left, lower right, upper right, upper left of the sprite.</summary>
    public readonly Vector2 BottomLeft;
    public readonly Vector2 BottomRight;
    public readonly Vector2 TopRight;
    public readonly Vector2 TopLeft;
    /// <summary>Texture coordinates at the lower-left and upper-right corners (0 to 1, origin lower left); flips swap them.</summary>
    public readonly Vector2 UVMin;
    public readonly Vector2 UVMax;
    public readonly Color Color;
    public readonly Material? Material;
    public readonly int SortingLayerID;
    public readonly int SortingOrder;
    /// <summary>Distance in front of the camera along its view axis.</summary>
    public readonly float Depth;
    /// <summary>Creation order of the renderer; the last tie-breaker.</summary>
    public readonly long CreationIndex;
    /// <summary>The renderer that asked for the draw (a <c>SpriteRenderer</c>), or null.</summary>
    public readonly object? Source;

    public SpriteDraw(Sprite sprite, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft,
        Vector2 uvMin, Vector2 uvMax, Color color, Material? material, int sortingLayerId, int sortingOrder,
        float depth, long creationIndex, object? source)
    {
        Sprite = sprite;
        BottomLeft = bottomLeft;
        BottomRight = bottomRight;
        TopRight = topRight;
        TopLeft = topLeft;
        UVMin = uvMin;
        UVMax = uvMax;
        Color = color;
        Material = material;
        SortingLayerID = sortingLayerId;
        SortingOrder = sortingOrder;
        Depth = depth;
        CreationIndex = creationIndex;
        Source = source;
    }

    /// <summary>The texture sampled: the material's main texture when it has one, else the sprite's.</summary>
    public Texture Texture => Material?.MainTexture ?? Sprite.Texture;

    public int SortingLayerValue => SortingLayer.GetLayerValueFromID(SortingLayerID);

    /// <summary>The quad's bounding rectangle in target pixels (origin lower left).</summary>
    public Rect ScreenRect
    {
        get
        {
            float minX = MathF.Min(MathF.Min(BottomLeft.X, BottomRight.X), MathF.Min(TopRight.X, TopLeft.X));
            float maxX = MathF.Max(MathF.Max(BottomLeft.X, BottomRight.X), MathF.Max(TopRight.X, TopLeft.X));
            float minY = MathF.Min(MathF.Min(BottomLeft.Y, BottomRight.Y), MathF.Min(TopRight.Y, TopLeft.Y));
            float maxY = MathF.Max(MathF.Max(BottomLeft.Y, BottomRight.Y), MathF.Max(TopRight.Y, TopLeft.Y));
            return Rect.MinMax(minX, minY, maxX, maxY);
        }
    }

    public override string ToString() => $"{Sprite.Name} layer {SortingLayer.IDToName(SortingLayerID)} order {SortingOrder} at {ScreenRect}";
}

/// <summary>What a sprite renderer hands to the frame: the inputs of one <see cref="SpriteDraw"/>.</summary>
public readonly struct SpriteInstance
{
    public readonly Sprite Sprite;
    public readonly Matrix4x4 LocalToWorld;
    public readonly Color Color;
    public readonly bool FlipX;
    public readonly bool FlipY;
    public readonly Material? Material;
    public readonly int SortingLayerID;
    public readonly int SortingOrder;
    public readonly long CreationIndex;
    public readonly object? Source;

    public SpriteInstance(Sprite sprite, Matrix4x4 localToWorld, Color color, bool flipX, bool flipY, Material? material,
        int sortingLayerId, int sortingOrder, long creationIndex, object? source = null)
    {
        Sprite = sprite;
        LocalToWorld = localToWorld;
        Color = color;
        FlipX = flipX;
        FlipY = flipY;
        Material = material;
        SortingLayerID = sortingLayerId;
        SortingOrder = sortingOrder;
        CreationIndex = creationIndex;
        Source = source;
    }
}
