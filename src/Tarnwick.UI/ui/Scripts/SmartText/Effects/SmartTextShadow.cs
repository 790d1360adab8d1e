/*
 * Adds a drop shadow by doubling a text's geometry: one set of vertices is moved and recoloured,
 * the other stays as it was. ModifyMesh does this for the text's triangle stream and ModifySubMesh
 * for the inline images, both taking colours from ShadowColour. Colour and offset are baked into
 * the vertices, so the setters mark the graphic's vertices dirty to have the mesh built again.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>
/// A shadow under a rich text and under its inline images: a copy of every vertex moved by
/// <see cref="EffectDistance"/> in <see cref="EffectColor"/> (its alpha scaled by the vertex's when
/// <see cref="UseGraphicAlpha"/> is set), drawn first so the text lies over it.
/// </summary>
internal sealed class SmartTextShadow : BaseMeshEffect, ISubMeshModifier
{
    public const float MAX_EFFECT_DISTANCE = 600f;

    private Color m_effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 m_effectDistance = new(1f, -1f);
    private bool m_useGraphicAlpha = true;

    /// <summary>
    /// Scratch list reused between mesh builds; each thread has its own, created on first use.
    /// </summary>
    [ThreadStatic] private static List<UIVertex>? t_stream;

    public Color EffectColor
    {
        get => m_effectColor;
        set
        {
            m_effectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => m_effectDistance;
        set
        {
            // Each axis is limited on its own: (700, -5) becomes (600, -5).
            var clamped = Vector2.Clamp(value, new Vector2(-MAX_EFFECT_DISTANCE), new Vector2(MAX_EFFECT_DISTANCE));
            // Compares squared lengths, so a move under about 0.00001 units does not trigger a
            // rebuild.
            if ((clamped - m_effectDistance).LengthSquared() < 9.9999994e-11f)
                return;
            m_effectDistance = clamped;
            Graphic?.SetVerticesDirty();
        }
    }

    public bool UseGraphicAlpha
    {
        get => m_useGraphicAlpha;
        set
        {
            m_useGraphicAlpha = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>The shadow colour of a vertex of that colour.</summary>
    internal Color32 ShadowColour(Color32 vertex)
    {
        Color32 c = m_effectColor.ToColor32();
        // Multiplied as int before the division, so the bytes cannot overflow: 128 with a vertex
        // alpha of 128 gives 64.
        if (m_useGraphicAlpha)
            c.A = (byte)(c.A * vertex.A / 255);
        return c;
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        ArgumentNullException.ThrowIfNull(vertexHelper);
        if (!IsActiveAndEnabled)
            return;
        List<UIVertex> stream = t_stream ??= new List<UIVertex>();
        vertexHelper.GetUIVertexStream(stream);
        int n = stream.Count;
        // The doubled count must stay below the mesh limit, otherwise the text is left without a
        // shadow; the long keeps the doubling from overflowing.
        if (n == 0 || 2L * n >= Mesh.MaxVertices)
            return;
        var offset = new Vector3(m_effectDistance, 0f);
        for (int i = 0; i < n; i++)
        {
            UIVertex v = stream[i];
            // The untouched vertex goes to the end before its slot becomes shadow: with n = 6, 0
            // to 5 are shadow and 6 to 11 text, which therefore draws on top.
            stream.Add(v);
            v.Position += offset;
            v.Color = ShadowColour(v.Color);
            stream[i] = v;
        }
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    public void ModifySubMesh(SubmeshVertexHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (!IsActiveAndEnabled)
            return;
        // Read before the duplication, so the loop below moves only the first n vertices.
        int n = helper.currentVertCount;
        if (n == 0)
            return;
        helper.DuplicateMesh(1);
        var offset = new Vector3(m_effectDistance, 0f);
        for (int i = 0; i < n; i++)
        {
            UIVertex v = default;
            helper.PopulateUIVertex(ref v, i);
            v.Position += offset;
            v.Color = ShadowColour(v.Color);
            helper.SetUIVertex(v, i);
        }
    }
}
