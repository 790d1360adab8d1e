using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// What the canvas draws for one object: a copy of the graphic's mesh, one material per sub-mesh,
/// a texture, a colour, and the pop materials drawn after the object's children (a mask's undo).
/// Rect clipping limits it to a rectangle of its canvas; a culled renderer draws nothing.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private readonly Mesh m_mesh = new("CanvasRenderer");
    [NonSerialized] private Material?[] m_materials = new Material?[1];
    [NonSerialized] private Material?[] m_popMaterials = new Material?[1];
    [NonSerialized] private int m_materialCount;
    [NonSerialized] private int m_popMaterialCount;
    [NonSerialized] private bool m_hasMesh;

    /// <summary>True when the object draws pop materials after its children.</summary>
    [field: NonSerialized] public bool HasPopInstruction { get; set; }

    /// <summary>True while a rect mask keeps the renderer out of sight: it draws nothing.</summary>
    [field: NonSerialized] public bool Cull { get; set; }

    /// <summary>The colour the mesh's vertex colours are multiplied by.</summary>
    public Color Color { get; private set; } = Color.White;

    /// <summary>The texture drawn as "_MainTex" of the first sub-mesh (null: the material's).</summary>
    [field: NonSerialized] public Texture? Texture { get; private set; }

    /// <summary>A separate alpha texture; none in this engine, kept for callers that clear it.</summary>
    public Texture? AlphaTexture { get; private set; }

    /// <summary>The clip rectangle in the canvas's space while rect clipping is on.</summary>
    [field: NonSerialized] public Rect ClipRect { get; private set; }

    [field: NonSerialized] public bool HasRectClipping { get; private set; }

    /// <summary>The mesh as last set (a copy of the graphic's).</summary>
    public Mesh Mesh => m_mesh;

    public bool HasMesh => m_hasMesh && m_mesh.VertexCount > 0;

    public int MaterialCount
    {
        get => m_materialCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (m_materials.Length < value)
                Array.Resize(ref m_materials, value);
            for (int i = value; i < m_materialCount; i++)
                m_materials[i] = null;
            m_materialCount = value;
        }
    }

    public int PopMaterialCount
    {
        get => m_popMaterialCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (m_popMaterials.Length < value)
                Array.Resize(ref m_popMaterials, value);
            for (int i = value; i < m_popMaterialCount; i++)
                m_popMaterials[i] = null;
            m_popMaterialCount = value;
        }
    }

    /// <summary>Copies the mesh (the graphic's worker mesh is shared and reused).</summary>
    public void SetMesh(Mesh? mesh)
    {
        if (mesh == null)
        {
            m_mesh.Clear();
            m_hasMesh = false;
            return;
        }
        m_mesh.CopyFrom(mesh);
        m_hasMesh = true;
    }

    /// <summary>Builds the mesh straight from a vertex helper (the engine's graphics: no worker copy).</summary>
    internal void SetMesh(VertexHelper vh)
    {
        vh.FillMesh(m_mesh);
        m_hasMesh = true;
    }

    public void SetMaterial(Material? material, int index)
    {
        if (index >= m_materialCount)
            MaterialCount = index + 1;
        m_materials[index] = material;
    }

    public Material? GetMaterial(int index = 0) => index < m_materialCount ? m_materials[index] : null;

    public void SetPopMaterial(Material? material, int index)
    {
        if (index >= m_popMaterialCount)
            PopMaterialCount = index + 1;
        m_popMaterials[index] = material;
    }

    public Material? GetPopMaterial(int index) => index < m_popMaterialCount ? m_popMaterials[index] : null;

    public void SetTexture(Texture? texture) => Texture = texture;

    public void SetAlphaTexture(Texture? texture) => AlphaTexture = texture;

    public void SetColor(Color color) => Color = color;

    public Color GetColor() => Color;

    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);

    public float GetAlpha() => Color.A;

    /// <summary>The alpha of the canvas groups above the object.</summary>
    public float GetInheritedAlpha() => CanvasGroup.InheritedAlpha(Transform);

    public void EnableRectClipping(Rect rect)
    {
        ClipRect = rect;
        HasRectClipping = true;
    }

    public void DisableRectClipping() => HasRectClipping = false;

    /// <summary>Forgets the mesh, materials and texture.</summary>
    public void Clear()
    {
        m_mesh.Clear();
        m_hasMesh = false;
        MaterialCount = 0;
        Texture = null;
    }

    protected override void OnDestroy() => m_mesh.Release();

    public override string ToString() => SceneObject.m_destroyed ? "(destroyed)" : CanvasSystem.PathOf(SceneObject);
}
