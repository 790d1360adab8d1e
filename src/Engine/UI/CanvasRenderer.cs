using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// What the canvas draws for one object: a copy of the graphic's mesh, one material per sub-mesh,
/// a texture, a colour, and the pop materials drawn after the object's children (a mask's undo).
/// Rect clipping limits it to a rectangle of its canvas; a culled renderer draws nothing.
/// The engine's own graphics hand their vertices over as one interleaved store, which the canvas
/// batches from; <see cref="Mesh"/> is filled from that store only when somebody reads it.
/// </summary>
public sealed partial class CanvasRenderer : Component, IMeshSource
{
    private readonly Mesh m_mesh = new("CanvasRenderer");
    [NonSerialized] private UIVertex[] m_storeVertices = Array.Empty<UIVertex>();
    [NonSerialized] private ushort[] m_storeIndices = Array.Empty<ushort>();
    [NonSerialized] private int m_storeVertexCount;
    [NonSerialized] private int m_storeIndexCount;
    /// <summary>How many leading store indices already are the quad pattern <see cref="SetQuadMesh"/> writes.</summary>
    [NonSerialized] private int m_quadIndexCount;
    /// <summary>True while the mesh is the interleaved store (one sub-mesh); false after SetMesh(Mesh).</summary>
    [NonSerialized] private bool m_fromStore;
    /// <summary>True while the store holds vertices the mesh has not been told of (it is told when read).</summary>
    [NonSerialized] private bool m_meshBehind;
    /// <summary>Changes whenever the vertices change, so a batch knows when to copy them again.</summary>
    [NonSerialized] internal int m_contentVersion;
    /// <summary>Changes whenever the store's indices may have changed (a batch place keeps the one it wrote).</summary>
    [NonSerialized] internal int m_indexVersion;
    [NonSerialized] private Material?[] m_materials = new Material?[1];
    [NonSerialized] private Material?[] m_popMaterials = new Material?[1];
    [NonSerialized] private int m_materialCount;
    [NonSerialized] private int m_popMaterialCount;
    [NonSerialized] private bool m_hasMesh;
    [NonSerialized] private bool m_hasPopInstruction;
    [NonSerialized] private bool m_cull;
    [NonSerialized] private Color m_color = Color.White;
    [NonSerialized] private Texture? m_texture;
    [NonSerialized] private CanvasSystem? m_system;
    /// <summary>Where the canvas last drew this renderer's store: a batch, its fill, and the vertices' and
    /// indices' place in it, with the store version and placement they were written for. A rebuild of
    /// the same size writes its vertices there at once (see <see cref="CanvasSystem.Batch"/>).</summary>
    [NonSerialized] internal CanvasSystem.Batch? m_slotBatch;
    [NonSerialized] internal int m_slotFill;
    [NonSerialized] internal int m_slotVertex;
    [NonSerialized] internal int m_slotIndex;
    [NonSerialized] internal int m_slotVertexCount;
    [NonSerialized] internal int m_slotIndexCount;
    [NonSerialized] internal int m_slotVersion;
    [NonSerialized] internal int m_slotIndexVersion;
    [NonSerialized] internal System.Numerics.Matrix4x4 m_slotMatrix;
    /// <summary>True when the slot's normals, tangents and uv1 hold the defaults (it was last written from plain vertices).</summary>
    [NonSerialized] internal bool m_slotPlain;
    /// <summary>True when the store's vertices differ only in position, colour and uv0 (the rest are the defaults).</summary>
    [NonSerialized] internal bool m_storePlain;
    /// <summary>The store of plain vertices (<see cref="m_storePlain"/>): what varies, compact.</summary>
    [NonSerialized] private PlainVertex[] m_plainVertices = Array.Empty<PlainVertex>();
    /// <summary>A single quad's plain vertices, kept in the renderer itself (beside the fields a rebuild
    /// reads), while <see cref="m_plainInQuad"/>; else the plain store is <see cref="m_plainVertices"/>.</summary>
    [NonSerialized] private QuadVertices m_quad;
    [NonSerialized] private bool m_plainInQuad;
    /// <summary>True while the whole vertices wait to be made from the plain store (when somebody reads them).</summary>
    [NonSerialized] private bool m_storeTailStale;

    /// <summary>True when the object draws pop materials after its children.</summary>
    public bool HasPopInstruction
    {
        get => m_hasPopInstruction;
        set
        {
            if (m_hasPopInstruction != value)
            {
                m_hasPopInstruction = value;
                DrawChanged();
            }
        }
    }

    /// <summary>True while a rect mask keeps the renderer out of sight: it draws nothing.</summary>
    public bool Cull
    {
        get => m_cull;
        set
        {
            if (m_cull != value)
            {
                m_cull = value;
                DrawChanged();
            }
        }
    }

    /// <summary>The colour the mesh's vertex colours are multiplied by.</summary>
    public Color Color
    {
        get => m_color;
        private set
        {
            if (m_color != value)
            {
                m_color = value;
                DrawChanged();
            }
        }
    }

    /// <summary>The texture drawn as "_MainTex" of the first sub-mesh (null: the material's).</summary>
    public Texture? Texture
    {
        get => m_texture;
        private set
        {
            if (!ReferenceEquals(m_texture, value))
            {
                m_texture = value;
                DrawChanged();
            }
        }
    }

    /// <summary>A separate alpha texture; none in this engine, kept for callers that clear it.</summary>
    public Texture? AlphaTexture { get; private set; }

    /// <summary>The clip rectangle in the canvas's space while rect clipping is on.</summary>
    [field: NonSerialized] public Rect ClipRect { get; private set; }

    [field: NonSerialized] public bool HasRectClipping { get; private set; }

    /// <summary>The mesh as last set (a copy of the graphic's).</summary>
    public Mesh Mesh
    {
        get
        {
            if (m_meshBehind)
            {
                // the store moved on since the mesh last heard of it: from now on it fills from the store when read
                m_meshBehind = false;
                m_mesh.Defer(this);
            }
            return m_mesh;
        }
    }

    public bool HasMesh => m_hasMesh && (m_fromStore ? m_storeVertexCount > 0 : m_mesh.VertexCount > 0);

    /// <summary>True when the mesh is the interleaved store of one sub-mesh, which the canvas can batch.</summary>
    internal bool IsBatchable => m_fromStore;

    /// <summary>The store's whole vertices.</summary>
    internal ReadOnlySpan<UIVertex> StoreVertices
    {
        get
        {
            if (m_storeTailStale)
                ResolveStoreTail();
            return m_storeVertices.AsSpan(0, m_storeVertexCount);
        }
    }

    /// <summary>The plain store's vertices (while <see cref="m_storePlain"/>).</summary>
    internal ReadOnlySpan<PlainVertex> PlainStoreVertices =>
        m_plainInQuad ? ((ReadOnlySpan<PlainVertex>)m_quad).Slice(0, m_storeVertexCount) : m_plainVertices.AsSpan(0, m_storeVertexCount);

    internal int StoreVertexCount => m_storeVertexCount;

    internal int StoreIndexCount => m_storeIndexCount;

    internal ReadOnlySpan<ushort> StoreIndices => m_storeIndices.AsSpan(0, m_storeIndexCount);

    /// <summary>Makes the whole vertices from the plain store (the defaults for what does not vary).</summary>
    private void ResolveStoreTail()
    {
        m_storeTailStale = false;
        int n = m_storeVertexCount;
        if (m_storeVertices.Length < n)
            m_storeVertices = new UIVertex[Math.Max(n, 2 * m_storeVertices.Length)];
        Span<UIVertex> v = m_storeVertices.AsSpan(0, n);
        ReadOnlySpan<PlainVertex> plain = PlainStoreVertices;
        for (int i = 0; i < v.Length; i++)
        {
            ref UIVertex x = ref v[i];
            ref readonly PlainVertex p = ref plain[i];
            x.Position = p.Position;
            x.Color = p.Color;
            x.UV0 = p.UV0;
            x.Normal = UIVertex.DefaultNormal;
            x.Tangent = UIVertex.DefaultTangent;
            x.UV1 = default;
            x.UV2 = default;
            x.UV3 = default;
        }
    }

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
            if (m_materialCount != value)
                DrawChanged();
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
            if (m_popMaterialCount != value)
                DrawChanged();
            m_popMaterialCount = value;
        }
    }

    /// <summary>Copies the mesh (the graphic's worker mesh is shared and reused).</summary>
    public void SetMesh(Mesh? mesh)
    {
        DrawChanged();
        m_fromStore = false;
        m_meshBehind = false;
        m_contentVersion++;
        if (mesh == null)
        {
            m_mesh.Clear();
            m_hasMesh = false;
            return;
        }
        m_mesh.CopyFrom(mesh);
        m_hasMesh = true;
    }

    /// <summary>Takes the mesh straight from a vertex helper (the engine's graphics: no worker copy),
    /// into the interleaved store; the mesh is filled from it on demand.</summary>
    internal void SetMesh(VertexHelper vh)
    {
        TakeBackStore(keepVertices: false);
        m_contentVersion++;
        bool drewBefore = DrawsFromStore;
        m_quadIndexCount = 0; // the indices are overwritten
        m_indexVersion++;
        bool plain = vh.IsPlain;
        try
        {
            if (plain)
            {
                // the helper keeps its array (it stays in cache for the next graphic); only what varies is copied
                m_plainInQuad = false;
                vh.CopyPlainTo(ref m_plainVertices, ref m_storeIndices, out m_storeVertexCount, out m_storeIndexCount);
                m_storeTailStale = true;
            }
            else
            {
                vh.MoveTo(ref m_storeVertices, ref m_storeIndices, out m_storeVertexCount, out m_storeIndexCount);
                m_storeTailStale = false;
            }
            m_storePlain = plain;
        }
        catch
        {
            // like a failed fill: the mesh is left empty
            m_storeVertexCount = 0;
            m_storeIndexCount = 0;
            m_storeTailStale = false;
            m_fromStore = false;
            m_meshBehind = false;
            m_mesh.Clear();
            m_hasMesh = false;
            DrawChanged();
            throw;
        }
        m_fromStore = true;
        m_hasMesh = true;
        m_meshBehind = true; // the mesh is not touched on every rebuild, only when somebody reads it
        // new vertices of the same drawable kind leave the canvas's draw list as it was
        if (drewBefore != (m_storeVertexCount > 0 && m_storeIndexCount > 0))
            DrawChanged();
        // while they are at hand, the vertices go straight to where the last frame drew them
        CanvasSystem.Batch? batch = m_slotBatch;
        if (batch != null && batch.FillSerial == m_slotFill && m_storeVertexCount == m_slotVertexCount && m_storeIndexCount == m_slotIndexCount)
            batch.WriteThrough(this);
        NoteNewContent();
    }

    private bool DrawsFromStore => m_fromStore && m_hasMesh && m_storeVertexCount > 0 && m_storeIndexCount > 0;

    /// <summary>
    /// Makes the mesh one axis-aligned quad of plain vertices: corners (min), (min.x, max.y), (max),
    /// (max.x, min.y) with the matching UVs, the triangles (0, 1, 2), (2, 3, 0); what a vertex helper
    /// holding only <see cref="VertexHelper.AddQuad"/> hands over, without the helper. For graphics whose
    /// mesh is one such quad that no mesh modifier changes (simple images). While the canvas last drew
    /// the renderer as one quad, the new corners go straight to their place in the batch.
    /// </summary>
    internal void SetPlainQuad(System.Numerics.Vector2 min, System.Numerics.Vector2 max, Color32 c, System.Numerics.Vector2 uvMin, System.Numerics.Vector2 uvMax)
    {
        TakeBackStore(keepVertices: false); // the tail is resolved into the store: never into a graphic's array
        m_contentVersion++;
        bool drewBefore = DrawsFromStore;
        Span<PlainVertex> q = m_quad;
        m_plainInQuad = true;
        q[0].Position = new System.Numerics.Vector3(min.X, min.Y, 0f);
        q[0].Color = c;
        q[0].UV0 = new System.Numerics.Vector4(uvMin.X, uvMin.Y, 0f, 0f);
        q[1].Position = new System.Numerics.Vector3(min.X, max.Y, 0f);
        q[1].Color = c;
        q[1].UV0 = new System.Numerics.Vector4(uvMin.X, uvMax.Y, 0f, 0f);
        q[2].Position = new System.Numerics.Vector3(max.X, max.Y, 0f);
        q[2].Color = c;
        q[2].UV0 = new System.Numerics.Vector4(uvMax.X, uvMax.Y, 0f, 0f);
        q[3].Position = new System.Numerics.Vector3(max.X, min.Y, 0f);
        q[3].Color = c;
        q[3].UV0 = new System.Numerics.Vector4(uvMax.X, uvMin.Y, 0f, 0f);
        if (m_quadIndexCount < 6)
        {
            if (m_storeIndices.Length < 6)
                m_storeIndices = new ushort[6];
            Span<ushort> to = m_storeIndices.AsSpan(0, 6);
            to[0] = 0;
            to[1] = 1;
            to[2] = 2;
            to[3] = 2;
            to[4] = 3;
            to[5] = 0;
            m_quadIndexCount = 6;
            m_indexVersion++;
        }
        m_storeVertexCount = 4;
        m_storeIndexCount = 6;
        m_storePlain = true;
        m_storeTailStale = true;
        m_fromStore = true;
        m_hasMesh = true;
        m_meshBehind = true;
        if (!drewBefore)
            DrawChanged();
        CanvasSystem.Batch? batch = m_slotBatch;
        if (batch != null && batch.FillSerial == m_slotFill && m_slotVertexCount == 4 && m_slotIndexCount == 6)
            batch.WriteThrough(this);
        NoteNewContent();
    }

    /// <summary>The canvas's last draw list stands only while every renderer's new vertices are already
    /// in their batch place (a rebuild of the same size wrote them there); else the next draw looks at
    /// every part again.</summary>
    private void NoteNewContent()
    {
        if (m_slotVersion != m_contentVersion && FindSystem() is CanvasSystem system)
            system.m_disturbStamp++;
    }

    private CanvasSystem? FindSystem()
    {
        if (m_system == null && m_owner != null)
            m_system = m_owner.Host.GetService<CanvasSystem>();
        return m_system;
    }

    /// <summary>
    /// Makes the mesh <paramref name="vertexCount"/> vertices drawn as quads, the triangles
    /// (v, v+1, v+2), (v+2, v+3, v) of every four (vertices after the last whole four are kept but not
    /// drawn), and hands back the store's vertices for the caller to write at once, before anything
    /// reads the mesh. For graphics whose mesh is only quads and that no mesh modifier changes (texts):
    /// no vertex helper between, and the index pattern is only written where it grows.
    /// 65,000 vertices or more fail like <see cref="VertexHelper.FillMesh"/> and leave the mesh empty.
    /// </summary>
    public Span<UIVertex> SetQuadMesh(int vertexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        TakeBackStore(keepVertices: true);
        m_contentVersion++;
        bool drewBefore = DrawsFromStore;
        if (m_storeTailStale)
            ResolveStoreTail(); // the caller may keep fields of the vertices it does not write
        m_storePlain = false;
        m_plainInQuad = false;
        if (vertexCount >= Mesh.MaxVertices)
        {
            m_fromStore = false;
            m_meshBehind = false;
            m_mesh.Clear();
            m_hasMesh = false;
            DrawChanged();
            throw new ArgumentException("Mesh can not have more than 65000 verticies");
        }
        if (m_storeVertices.Length < vertexCount)
            m_storeVertices = new UIVertex[Math.Max(vertexCount, 2 * m_storeVertices.Length)];
        UseQuadIndices(vertexCount);
        if (drewBefore != DrawsFromStore)
            DrawChanged();
        NoteNewContent(); // written by the caller, never in place
        return m_storeVertices.AsSpan(0, vertexCount);
    }

    /// <summary>Makes the store <paramref name="vertexCount"/> vertices drawn as quads: the index pattern
    /// is written only where it grows past what the store already holds.</summary>
    private void UseQuadIndices(int vertexCount)
    {
        int indexCount = vertexCount / 4 * 6;
        if (m_quadIndexCount < indexCount)
        {
            if (m_storeIndices.Length < indexCount)
                Array.Resize(ref m_storeIndices, Math.Max(indexCount, 2 * m_storeIndices.Length));
            Span<ushort> to = m_storeIndices.AsSpan(0, indexCount);
            for (int i = m_quadIndexCount; i < indexCount; i += 6)
            {
                int v = i / 6 * 4;
                to[i] = (ushort)v;
                to[i + 1] = (ushort)(v + 1);
                to[i + 2] = (ushort)(v + 2);
                to[i + 3] = (ushort)(v + 2);
                to[i + 4] = (ushort)(v + 3);
                to[i + 5] = (ushort)v;
            }
            m_quadIndexCount = indexCount;
            m_indexVersion++;
        }
        m_storeVertexCount = vertexCount;
        m_storeIndexCount = indexCount;
        m_fromStore = true;
        m_hasMesh = true;
        m_meshBehind = true;
    }

    /// <summary>Tells the canvas that what this renderer draws (not just its vertices) changed, so the
    /// next frame walks the canvases again instead of reusing the last frame's draw list.</summary>
    private void DrawChanged()
    {
        if (FindSystem() is CanvasSystem system)
            system.m_drawStamp++;
    }

    void IMeshSource.FillMesh(Mesh mesh)
    {
        mesh.Clear();
        VertexHelper.WriteVertices(mesh, StoreVertices);
        StoreIndices.CopyTo(mesh.IndicesForWrite(0, m_storeIndexCount));
        mesh.RecalculateBounds();
    }

    public void SetMaterial(Material? material, int index)
    {
        if (index >= m_materialCount)
            MaterialCount = index + 1;
        if (!ReferenceEquals(m_materials[index], material))
        {
            m_materials[index] = material;
            DrawChanged();
        }
    }

    public Material? GetMaterial(int index = 0) => index < m_materialCount ? m_materials[index] : null;

    public void SetPopMaterial(Material? material, int index)
    {
        if (index >= m_popMaterialCount)
            PopMaterialCount = index + 1;
        if (!ReferenceEquals(m_popMaterials[index], material))
        {
            m_popMaterials[index] = material;
            DrawChanged();
        }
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
        DrawChanged();
        m_mesh.Clear();
        m_meshBehind = false;
        m_fromStore = false;
        m_contentVersion++;
        m_hasMesh = false;
        MaterialCount = 0;
        Texture = null;
    }

    protected override void OnDestroy()
    {
        DrawChanged();
        m_mesh.Release();
    }

    public override string ToString() => SceneObject.m_destroyed ? "(destroyed)" : CanvasSystem.PathOf(SceneObject);
}

/// <summary>Room for one quad's plain vertices inside a renderer.</summary>
[System.Runtime.CompilerServices.InlineArray(4)]
internal struct QuadVertices
{
    private PlainVertex m_first;
}
