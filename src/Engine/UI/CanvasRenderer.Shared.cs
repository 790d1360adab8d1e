using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A renderer drawing quads straight from an array its graphic keeps (a text's layout output), so the
/// vertices are not copied on every rebuild. The array stays the graphic's; the renderer only reads
/// it, and its other ways of setting the mesh go back to its own store.
/// </summary>
public sealed partial class CanvasRenderer
{
    /// <summary>True while the store's vertices are a graphic's array (<see cref="ShareQuadMesh"/>).</summary>
    [NonSerialized] private bool m_storeShared;
    /// <summary>The renderer's own vertex array, kept aside while the store is a graphic's.</summary>
    [NonSerialized] private UIVertex[] m_ownStoreVertices = Array.Empty<UIVertex>();

    /// <summary>True while the renderer draws from <paramref name="vertices"/> (handed over by <see cref="ShareQuadMesh"/>).</summary>
    public bool SharesVertices(UIVertex[] vertices) => m_storeShared && ReferenceEquals(m_storeVertices, vertices);

    /// <summary>
    /// Makes the mesh the first <paramref name="vertexCount"/> vertices of <paramref name="vertices"/>
    /// drawn as quads, like <see cref="SetQuadMesh(int)"/>, without copying them: the renderer reads the
    /// caller's array whenever it draws or somebody reads its mesh. The array stays the caller's, who
    /// writes it again only just before the next call that sets this renderer's mesh (a rebuild), or
    /// first calls <see cref="StopSharing"/>. The renderer never writes into the array nor hands it on.
    /// 65,000 vertices or more fail like <see cref="VertexHelper.FillMesh"/> and leave the mesh empty.
    /// </summary>
    public void ShareQuadMesh(UIVertex[] vertices, int vertexCount)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(vertexCount, vertices.Length);
        if (vertexCount >= Mesh.MaxVertices)
        {
            SetQuadMesh(vertexCount); // fails, leaving the mesh empty
            return;
        }
        m_contentVersion++;
        bool drewBefore = DrawsFromStore;
        if (!m_storeShared)
        {
            m_ownStoreVertices = m_storeVertices;
            m_storeShared = true;
        }
        m_storeVertices = vertices;
        m_storeTailStale = false; // every vertex is the caller's
        m_storePlain = false;
        m_plainInQuad = false;
        UseQuadIndices(vertexCount);
        if (drewBefore != DrawsFromStore)
            DrawChanged();
        NoteNewContent(); // the caller's array was written outside the batch
    }

    /// <summary>The caller is about to write <paramref name="vertices"/> outside a rebuild (or its
    /// rebuild failed halfway): a renderer drawing from that array forgets its mesh.</summary>
    public void StopSharing(UIVertex[] vertices)
    {
        if (!SharesVertices(vertices))
            return;
        TakeBackStore(keepVertices: false);
        m_contentVersion++;
        m_storeVertexCount = 0;
        m_storeIndexCount = 0;
        m_fromStore = false;
        m_meshBehind = false;
        m_mesh.Clear();
        m_hasMesh = false;
        DrawChanged();
    }

    /// <summary>Makes the store the renderer's own array again, with a copy of the shared vertices
    /// when the caller keeps fields it does not write.</summary>
    private void TakeBackStore(bool keepVertices)
    {
        if (!m_storeShared)
            return;
        UIVertex[] own = m_ownStoreVertices;
        if (keepVertices)
        {
            int n = m_storeVertexCount;
            if (own.Length < n)
                own = new UIVertex[Math.Max(n, 2 * own.Length)];
            m_storeVertices.AsSpan(0, n).CopyTo(own);
        }
        m_storeVertices = own;
        m_ownStoreVertices = Array.Empty<UIVertex>();
        m_storeShared = false;
    }
}
