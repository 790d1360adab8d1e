using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that changes the mesh of the graphic on its object (after the graphic built it).</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NonSerialized] private Graphic? m_graphic;

    protected Graphic? Graphic => m_graphic != null && !m_graphic.IsDestroyed() ? m_graphic : m_graphic = SceneObject.Get<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDidApplyAnimationProperties() => Graphic?.SetVerticesDirty();

    protected void Changed() => Graphic?.SetVerticesDirty();
}

/// <summary>A copy of the graphic's mesh drawn beneath it, moved by <see cref="EffectDistance"/>, in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    public const float MaxEffectDistance = 600f;

    private Color m_effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 m_effectDistance = new(1f, -1f);
    private bool m_useGraphicAlpha = true;
    [ThreadStatic] private static List<UIVertex>? t_stream;

    public Color EffectColor
    {
        get => m_effectColor;
        set { if (m_effectColor != value) { m_effectColor = value; Changed(); } }
    }

    /// <summary>The copy's offset, each coordinate kept within ±600.</summary>
    public Vector2 EffectDistance
    {
        get => m_effectDistance;
        set
        {
            value = Vector2.Clamp(value, new Vector2(-MaxEffectDistance), new Vector2(MaxEffectDistance));
            if (m_effectDistance != value) { m_effectDistance = value; Changed(); }
        }
    }

    /// <summary>The copy's alpha is the effect colour's times each vertex's own.</summary>
    public bool UseGraphicAlpha
    {
        get => m_useGraphicAlpha;
        set { if (m_useGraphicAlpha != value) { m_useGraphicAlpha = value; Changed(); } }
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled)
            return;
        List<UIVertex> stream = t_stream ??= new List<UIVertex>();
        vertexHelper.GetUIVertexStream(stream);
        int original = stream.Count;
        if (original == 0)
            return;
        int copies = Copies;
        if ((long)original * (copies + 1) >= Mesh.MaxVertices)
            return; // the copies would not fit one mesh: the graphic draws without them
        var result = new List<UIVertex>(original * (copies + 1));
        for (int k = 0; k < copies; k++)
            AppendCopy(stream, result, CopyOffset(k));
        result.AddRange(stream);
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(result);
    }

    protected virtual int Copies => 1;

    protected virtual Vector2 CopyOffset(int copy) => m_effectDistance;

    private void AppendCopy(List<UIVertex> source, List<UIVertex> into, Vector2 offset)
    {
        Color32 effect = m_effectColor.ToColor32();
        for (int i = 0; i < source.Count; i++)
        {
            UIVertex v = source[i];
            v.Position += new Vector3(offset, 0f);
            Color32 c = effect;
            if (m_useGraphicAlpha)
                c.A = (byte)(c.A * v.Color.A / 255);
            v.Color = c;
            into.Add(v);
        }
    }
}

/// <summary>Four copies of the mesh beneath it, at (±x, ±y) of <see cref="Shadow.EffectDistance"/>.</summary>
public class Outline : Shadow
{
    protected override int Copies => 4;

    protected override Vector2 CopyOffset(int copy)
    {
        Vector2 d = EffectDistance;
        return copy switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(d.X, -d.Y),
            2 => new Vector2(-d.X, d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
