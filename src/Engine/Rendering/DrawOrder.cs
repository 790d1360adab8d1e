using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Turns a camera's sprites into its sorted draw list: culled by their world bounds, then drawn
/// back to front by sorting layer, then order in layer (lower first), then distance to the camera
/// (farther first), then creation (older first). Both back ends draw the list this builds, so a
/// scene draws in the same order with and without a window.
/// </summary>
public sealed class DrawListBuilder
{
    private SortEntry[] m_keys = new SortEntry[256];
    private SpriteDraw[] m_scratch = new SpriteDraw[256];

    /// <summary>Clears <paramref name="output"/> and fills it with the visible sprites in drawing order.</summary>
    public void Build(in OrthographicView view, ReadOnlySpan<SpriteInstance> instances, List<SpriteDraw> output)
    {
        output.Clear();
        if (m_scratch.Length < instances.Length)
        {
            int size = Math.Max(instances.Length, m_scratch.Length * 2);
            m_scratch = new SpriteDraw[size];
            m_keys = new SortEntry[size];
        }

        int count = 0;
        for (int i = 0; i < instances.Length; i++)
        {
            if (TryMakeDraw(view, instances[i], out SpriteDraw draw))
            {
                m_scratch[count] = draw;
                m_keys[count] = new SortEntry(
                    MakeKey(SortingLayer.GetLayerValueFromID(draw.SortingLayerID), draw.SortingOrder, draw.Depth),
                    draw.CreationIndex, count);
                count++;
            }
        }

        m_keys.AsSpan(0, count).Sort(s_compare);
        if (output.Capacity < count)
            output.Capacity = count;
        for (int i = 0; i < count; i++)
            output.Add(m_scratch[m_keys[i].Index]);
        Array.Clear(m_scratch, 0, count);
    }

    /// <summary>The draw of one sprite through the view, or false when it is culled or has nothing to draw.</summary>
    public static bool TryMakeDraw(in OrthographicView view, in SpriteInstance s, out SpriteDraw draw)
    {
        draw = default;
        Sprite? sprite = s.Sprite;
        if (sprite == null || sprite.Texture.IsDestroyed)
            return false;

        Bounds local = sprite.Bounds;
        float x0 = local.Min.X, x1 = local.Max.X, y0 = local.Min.Y, y1 = local.Max.Y;
        // a flip mirrors the picture about the pivot; the quad keeps its winding and the UVs swap
        if (s.FlipX)
            (x0, x1) = (-x1, -x0);
        if (s.FlipY)
            (y0, y1) = (-y1, -y0);

        Matrix4x4 m = s.LocalToWorld;
        Vector3 w0 = Vector3.Transform(new Vector3(x0, y0, 0f), m);
        Vector3 w1 = Vector3.Transform(new Vector3(x1, y0, 0f), m);
        Vector3 w2 = Vector3.Transform(new Vector3(x1, y1, 0f), m);
        Vector3 w3 = Vector3.Transform(new Vector3(x0, y1, 0f), m);

        Vector3 min = Vector3.Min(Vector3.Min(w0, w1), Vector3.Min(w2, w3));
        Vector3 max = Vector3.Max(Vector3.Max(w0, w1), Vector3.Max(w2, w3));
        if (!view.IsVisible(Bounds.FromMinMax(min, max)))
            return false;

        Rect uv = sprite.UVRect;
        var uvMin = new Vector2(uv.XMin, uv.YMin);
        var uvMax = new Vector2(uv.XMax, uv.YMax);
        if (s.FlipX)
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (s.FlipY)
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);

        float depth = m.Translation.Z - view.Position.Z;
        draw = new SpriteDraw(sprite,
            ToScreen(view, w0), ToScreen(view, w1), ToScreen(view, w2), ToScreen(view, w3),
            uvMin, uvMax, s.Color, s.Material, s.SortingLayerID, s.SortingOrder, depth, s.CreationIndex, s.Source);
        return true;
    }

    private static Vector2 ToScreen(in OrthographicView view, Vector3 world)
    {
        Vector3 p = view.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// One 64-bit key ordering layer value, then order in layer, then depth (descending): 16 bits of
    /// layer, 16 of order (clamped to a short), 32 of the float depth made sortable.
    /// </summary>
    internal static ulong MakeKey(int layerValue, int order, float depth)
    {
        ulong layer = (ulong)Math.Clamp(layerValue, 0, ushort.MaxValue);
        ulong ord = (ulong)(Math.Clamp(order, short.MinValue, short.MaxValue) - short.MinValue);
        if (float.IsNaN(depth))
            depth = 0f;
        uint bits = BitConverter.SingleToUInt32Bits(depth);
        // map float order onto unsigned order, then invert so farther (larger) sorts first
        uint sortable = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        uint descending = ~sortable;
        return layer << 48 | ord << 32 | descending;
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct SortEntry
    {
        public readonly ulong Key;
        public readonly long Creation;
        public readonly int Index;

        public SortEntry(ulong key, long creation, int index)
        {
            Key = key;
            Creation = creation;
            Index = index;
        }
    }

    // a cached delegate: sorting with it allocates nothing per frame
    private static readonly Comparison<SortEntry> s_compare = static (a, b) =>
    {
        int c = a.Key.CompareTo(b.Key);
        if (c != 0)
            return c;
        c = a.Creation.CompareTo(b.Creation);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };
}
