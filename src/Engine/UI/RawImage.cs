using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A texture on the canvas (any texture, render textures included), showing <see cref="UVRect"/> of it.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? m_texture;
    private Rect m_uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => m_texture;
        set
        {
            if (ReferenceEquals(m_texture, value))
                return;
            m_texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (origin lower left).</summary>
    public Rect UVRect
    {
        get => m_uvRect;
        set
        {
            if (m_uvRect == value)
                return;
            m_uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => m_texture ?? Material.MainTexture ?? WhiteTexture;

    /// <summary>Sizes the rectangle to the texture's pixels times the shown part.</summary>
    public void SetNativeSize()
    {
        if (MainTexture is not Texture t || RectTransform is not RectTransform rt)
            return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * m_uvRect.Width, t.Height * m_uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = GetPixelAdjustedRect();
        Color32 c = Color.ToColor32();
        ImageMeshes.AddQuad(vh, r.Min, r.Max, c, m_uvRect.Min, m_uvRect.Max);
    }
}
