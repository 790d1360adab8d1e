/*
 * Recolours the vertices of its graphic each time the mesh is rebuilt. Corners picks the two
 * opposite corners where the gradient starts and ends, ModifyMesh projects each vertex onto the
 * direction of the angle to get its share between them, and Lerp mixes the two colours by that
 * share. The property setters mark the vertices dirty, which brings the change back through
 * ModifyMesh.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>Tints its graphic's vertices with a two-colour gradient at any angle.</summary>
internal sealed class UIGradient : BaseMeshEffect
{
    public enum VertexColourBlend
    {
        Override = 0,
        Add = 1,
        Multiply = 2,
    }

    private float m_angle;
    private Color m_startColour = Color.White;
    private Color m_endColour = new(0f, 0f, 0f, 1f);
    private VertexColourBlend m_blend = VertexColourBlend.Override;

    public float Angle { get => m_angle; set { m_angle = value; Graphic?.SetVerticesDirty(); } }
    public Color StartColour { get => m_startColour; set { m_startColour = value; Graphic?.SetVerticesDirty(); } }
    public Color EndColour { get => m_endColour; set { m_endColour = value; Graphic?.SetVerticesDirty(); } }
    public VertexColourBlend Blend { get => m_blend; set { m_blend = value; Graphic?.SetVerticesDirty(); } }

    /// <summary>Our framebuffer has no sRGB mode: colours are blended in gamma space.</summary>
    internal static bool LinearColourSpace { get; set; }

    /// <summary>The start and end corners for an angle: by its quarter turn, negative quarters as the last.</summary>
    internal static (Vector2 A, Vector2 B) Corners(float angle, Rect r)
    {
        // Truncation goes toward zero: 450 gives 5 and wraps to 1, -45 gives 0, and -90 gives -1,
        // which takes the last arm together with 3.
        int q = (int)MathF.Truncate(angle / 90f) % 4;
        return q switch
        {
            0 => (new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax)),
            1 => (new Vector2(r.XMax, r.YMin), new Vector2(r.XMin, r.YMax)),
            2 => (new Vector2(r.XMax, r.YMax), new Vector2(r.XMin, r.YMin)),
            _ => (new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMin)),
        };
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || Graphic?.RectTransform is not RectTransform rt)
            return;
        Rect r = rt.Rect;
        (Vector2 a, Vector2 b) = Corners(m_angle, r);
        float rad = m_angle * 0.017453292f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Both this and the dividend below are measured back from the start corner, so the signs
        // cancel. At angle 0 on a 100 wide rectangle starting at x 0, the span is -100 and a
        // vertex at x 25 gives -25, so t is 0.25.
        float span = Vector2.Dot(d, a - b);
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            UIVertex v = default;
            vh.PopulateUIVertex(ref v, i);
            var p = new Vector2(v.Position.X, v.Position.Y);
            // A zero span, as with an empty rectangle, would divide by zero; every vertex then
            // takes the start colour. A vertex outside the rectangle can get a t outside 0 to 1.
            float t = span != 0f ? Vector2.Dot(d, a - p) / span : 0f;
            Color c = Lerp(m_startColour, m_endColour, t);
            Color own = v.Color.ToColor();
            // Override drops the vertex's own colour, alpha included; the other two modes combine
            // all four channels.
            c = m_blend switch
            {
                VertexColourBlend.Add => new Color(c.R + own.R, c.G + own.G, c.B + own.B, c.A + own.A),
                VertexColourBlend.Multiply => new Color(c.R * own.R, c.G * own.G, c.B * own.B, c.A * own.A),
                _ => c,
            };
            v.Color = c.ToColor32();
            vh.SetUIVertex(v, i);
        }
    }

    private static Color Lerp(Color s, Color e, float t)
    {
        if (!LinearColourSpace)
            return new Color(s.R + (e.R - s.R) * t, s.G + (e.G - s.G) * t, s.B + (e.B - s.B) * t, s.A + (e.A - s.A) * t);
        // Linear mixing raises the colour channels to 2.2, mixes, then converts back; alpha is
        // mixed as it is.
        float L(float g) => MathF.Pow(g, 2.2f);
        // A t outside 0 to 1 can make the mix negative, and a fractional power of that would be
        // NaN.
        float G(float l) => MathF.Pow(MathF.Max(l, 0f), 1f / 2.2f);
        return new Color(G(L(s.R) + (L(e.R) - L(s.R)) * t), G(L(s.G) + (L(e.G) - L(s.G)) * t), G(L(s.B) + (L(e.B) - L(s.B)) * t), s.A + (e.A - s.A) * t);
    }
}
