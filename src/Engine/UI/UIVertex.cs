using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One interface vertex: position, normal, tangent, RGBA colour and four texture channels of four floats.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 UV0;
    public Vector4 UV1;
    public Vector4 UV2;
    public Vector4 UV3;

    public static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);
    public static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);

    /// <summary>A white vertex at the origin with the default normal and tangent.</summary>
    public static UIVertex SimpleVert => new()
    {
        Position = Vector3.Zero,
        Normal = DefaultNormal,
        Tangent = DefaultTangent,
        Color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>What varies between plain vertices (the rest are the defaults): kept compact in a renderer's store.</summary>
internal struct PlainVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector4 UV0;
}

/// <summary>
/// Builds one graphic's mesh: six vertex streams and one index list. Graphics fill it in
/// <see cref="Graphic.OnPopulateMesh"/>, mesh effects change it, and <see cref="FillMesh"/> hands it
/// to a mesh. The lists are kept between builds, so steady rebuilds do not allocate.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    // an array and a count: vertices are built in place (no copy through a list's Add)
    private UIVertex[] m_vertices = new UIVertex[16];
    private int m_vertexCount;
    private int[] m_indices = new int[24];
    private int m_indexCount;
    /// <summary>True while every vertex since the last clear has the default normal and tangent and
    /// zero uv1 to uv3 (built by <see cref="AddQuad"/> and the position, colour and uv0 form of AddVert).</summary>
    private bool m_plain = true;

    /// <summary>Whether only positions, colours and uv0 vary: the rest are the defaults.</summary>
    internal bool IsPlain => m_plain;

    public int CurrentVertCount => m_vertexCount;

    private ReadOnlySpan<UIVertex> Vertices => m_vertices.AsSpan(0, m_vertexCount);

    private ref UIVertex At(int i)
    {
        if ((uint)i >= (uint)m_vertexCount)
            throw new ArgumentOutOfRangeException(nameof(i), i, "No such vertex.");
        return ref m_vertices[i];
    }

    private ref UIVertex Append()
    {
        if (m_vertexCount == m_vertices.Length)
            Array.Resize(ref m_vertices, Math.Max(16, m_vertices.Length * 2));
        return ref m_vertices[m_vertexCount++];
    }

    public int CurrentIndexCount => m_indexCount;

    private ReadOnlySpan<int> Indices => m_indices.AsSpan(0, m_indexCount);

    private Span<int> AppendIndices(int count)
    {
        int start = m_indexCount;
        if (start + count > m_indices.Length)
            Array.Resize(ref m_indices, Math.Max(start + count, m_indices.Length * 2));
        m_indexCount = start + count;
        return m_indices.AsSpan(start, count);
    }

    public void Clear()
    {
        m_vertexCount = 0;
        m_indexCount = 0;
        m_plain = true;
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = At(i);

    public void SetUIVertex(UIVertex vertex, int i)
    {
        At(i) = vertex;
        m_plain = false;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        Append() = new UIVertex { Position = position, Color = color, UV0 = uv0, UV1 = uv1, UV2 = uv2, UV3 = uv3, Normal = normal, Tangent = tangent };
        m_plain = false;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(position, color, uv0, uv1, Vector4.Zero, Vector4.Zero, normal, tangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        ref UIVertex v = ref Append();
        v.Position = position;
        v.Normal = UIVertex.DefaultNormal;
        v.Tangent = UIVertex.DefaultTangent;
        v.Color = color;
        v.UV0 = uv0;
        v.UV1 = default;
        v.UV2 = default;
        v.UV3 = default;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0f, 0f));

    public void AddVert(in UIVertex v)
    {
        Append() = v;
        m_plain = false;
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        Span<int> t = AppendIndices(3);
        t[0] = idx0;
        t[1] = idx1;
        t[2] = idx2;
    }

    /// <summary>An axis-aligned quad in one go: corners (min), (min.x, max.y), (max), (max.x, min.y) with
    /// matching UVs, default normal and tangent, and the triangles (s, s+1, s+2), (s+2, s+3, s).</summary>
    internal void AddQuad(Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        int s = m_vertexCount;
        EnsureVertexCapacity(s + 4);
        m_vertexCount = s + 4;
        Span<UIVertex> q = m_vertices.AsSpan(s, 4);
        Corner(ref q[0], new Vector3(min.X, min.Y, 0f), c, new Vector4(uvMin.X, uvMin.Y, 0f, 0f));
        Corner(ref q[1], new Vector3(min.X, max.Y, 0f), c, new Vector4(uvMin.X, uvMax.Y, 0f, 0f));
        Corner(ref q[2], new Vector3(max.X, max.Y, 0f), c, new Vector4(uvMax.X, uvMax.Y, 0f, 0f));
        Corner(ref q[3], new Vector3(max.X, min.Y, 0f), c, new Vector4(uvMax.X, uvMin.Y, 0f, 0f));
        Span<int> t = AppendIndices(6);
        t[0] = s;
        t[1] = s + 1;
        t[2] = s + 2;
        t[3] = s + 2;
        t[4] = s + 3;
        t[5] = s;

        static void Corner(ref UIVertex v, Vector3 position, Color32 color, Vector4 uv0)
        {
            v.Position = position;
            v.Normal = new Vector3(0f, 0f, -1f);
            v.Tangent = new Vector4(1f, 0f, 0f, -1f);
            v.Color = color;
            v.UV0 = uv0;
            v.UV1 = default;
            v.UV2 = default;
            v.UV3 = default;
        }
    }

    /// <summary>Four vertices and the triangles (s, s+1, s+2), (s+2, s+3, s).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        int start = CurrentVertCount;
        for (int i = 0; i < 4; i++)
            AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>A whole stream: vertices, then indices as given (absolute).</summary>
    public void AddUIVertexStream(IReadOnlyList<UIVertex> verts, IReadOnlyList<int> indices)
    {
        m_plain = false;
        for (int i = 0; i < verts.Count; i++)
            AddVert(verts[i]);
        Span<int> to = AppendIndices(indices.Count);
        for (int i = 0; i < to.Length; i++)
            to[i] = indices[i];
    }

    /// <summary>Appends <paramref name="count"/> vertices for the caller to write in place (their
    /// contents are undefined until written); indices follow with <see cref="AddIndices"/>.</summary>
    public Span<UIVertex> AddVertices(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        m_plain = false; // written by the caller
        int start = m_vertexCount;
        EnsureVertexCapacity(start + count);
        m_vertexCount = start + count;
        return m_vertices.AsSpan(start, count);
    }

    /// <summary>Appends indices as given (absolute vertex positions).</summary>
    public void AddIndices(ReadOnlySpan<int> indices) => indices.CopyTo(AppendIndices(indices.Length));

    /// <summary>A whole stream given as spans: vertices, then indices as given (absolute), each copied as one block.</summary>
    public void AddUIVertexStream(ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> indices)
    {
        verts.CopyTo(AddVertices(verts.Length));
        AddIndices(indices);
    }

    private void EnsureVertexCapacity(int count)
    {
        if (count > m_vertices.Length)
            Array.Resize(ref m_vertices, Math.Max(count, Math.Max(16, m_vertices.Length * 2)));
    }

    /// <summary>Three vertices per triangle, unshared.</summary>
    public void AddUIVertexTriangleStream(IReadOnlyList<UIVertex> verts)
    {
        m_plain = false;
        int start = CurrentVertCount;
        for (int i = 0; i < verts.Count; i++)
        {
            AddVert(verts[i]);
            AppendIndices(1)[0] = start + i;
        }
    }

    /// <summary>The mesh as a triangle stream (three vertices per triangle), for effects that rework it.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < m_indexCount; i++)
            stream.Add(At(m_indices[i]));
    }

    /// <summary>Makes a cleared mesh hold <paramref name="v"/> as its vertices, with one sub-mesh for the caller to fill.</summary>
    internal static void WriteVertices(Mesh mesh, ReadOnlySpan<UIVertex> v)
    {
        mesh.SetVertexCount(v.Length, initialise: false);
        Span<Vector3> positions = mesh.PositionsForWrite, normals = mesh.NormalsForWrite;
        Span<Color32> colors = mesh.ColorsForWrite;
        Span<Vector4> tangents = mesh.TangentsForWrite, uv0 = mesh.UVsForWrite(0), uv1 = mesh.UVsForWrite(1), uv2 = mesh.UVsForWrite(2), uv3 = mesh.UVsForWrite(3);
        for (int i = 0; i < v.Length; i++)
        {
            ref readonly UIVertex x = ref v[i];
            positions[i] = x.Position;
            colors[i] = x.Color;
            uv0[i] = x.UV0;
            uv1[i] = x.UV1;
            uv2[i] = x.UV2;
            uv3[i] = x.UV3;
            normals[i] = x.Normal;
            tangents[i] = x.Tangent;
        }
        mesh.SubMeshCount = 1;
    }

    /// <summary>Hands the built mesh over: one sub-mesh. 65,000 vertices or more fail and leave the mesh empty.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        int n = m_vertexCount;
        if (n >= Mesh.MaxVertices)
            throw new ArgumentException("Mesh can not have more than 65000 verticies");
        WriteVertices(mesh, Vertices);
        ReadOnlySpan<int> from = Indices;
        Span<ushort> to = mesh.IndicesForWrite(0, from.Length);
        for (int i = 0; i < from.Length; i++)
        {
            int index = from[i];
            if ((uint)index >= (uint)n)
                throw new ArgumentOutOfRangeException(nameof(mesh), index, "An index names no vertex of the mesh.");
            to[i] = (ushort)index;
        }
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Hands the built vertices and indices to a renderer's interleaved store: the vertex array is
    /// exchanged with the store's (no copy; the helper goes on building in the store's old array),
    /// the indices are copied as 16-bit. The same checks as <see cref="FillMesh"/>: 65,000 vertices or
    /// more, or an index naming no vertex, fail and leave the counts at zero. The helper is empty after.
    /// </summary>
    internal void MoveTo(ref UIVertex[] vertices, ref ushort[] indices, out int vertexCount, out int indexCount)
    {
        vertexCount = 0;
        indexCount = 0;
        int n = m_vertexCount;
        indexCount = CopyIndicesTo(ref indices, n);
        (vertices, m_vertices) = (m_vertices, vertices);
        vertexCount = n;
        m_vertexCount = 0;
        m_indexCount = 0;
        m_plain = true;
    }

    /// <summary>
    /// Like <see cref="MoveTo"/> for plain vertices (<see cref="IsPlain"/>): only positions, colours
    /// and uv0 are copied, into a compact store (the helper keeps its own array).
    /// </summary>
    internal void CopyPlainTo(ref PlainVertex[] vertices, ref ushort[] indices, out int vertexCount, out int indexCount)
    {
        vertexCount = 0;
        indexCount = 0;
        int n = m_vertexCount;
        int x = CopyIndicesTo(ref indices, n);
        if (vertices.Length < n)
            vertices = new PlainVertex[Math.Max(n, 2 * vertices.Length)];
        ReadOnlySpan<UIVertex> from = m_vertices.AsSpan(0, n);
        Span<PlainVertex> to = vertices.AsSpan(0, n);
        for (int i = 0; i < from.Length; i++)
        {
            ref readonly UIVertex s = ref from[i];
            ref PlainVertex d = ref to[i];
            d.Position = s.Position;
            d.Color = s.Color;
            d.UV0 = s.UV0;
        }
        vertexCount = n;
        indexCount = x;
        m_vertexCount = 0;
        m_indexCount = 0;
        m_plain = true;
    }

    /// <summary>The indices as 16-bit, each checked to name one of the <paramref name="n"/> vertices (65,000 or more fail).</summary>
    private int CopyIndicesTo(ref ushort[] indices, int n)
    {
        if (n >= Mesh.MaxVertices)
            throw new ArgumentException("Mesh can not have more than 65000 verticies");
        ReadOnlySpan<int> from = Indices;
        if (indices.Length < from.Length)
            indices = new ushort[from.Length];
        Span<ushort> to = indices.AsSpan(0, from.Length);
        for (int i = 0; i < from.Length; i++)
        {
            int index = from[i];
            if ((uint)index >= (uint)n)
                throw new ArgumentOutOfRangeException(nameof(indices), index, "An index names no vertex of the mesh.");
            to[i] = (ushort)index;
        }
        return from.Length;
    }

    public void Dispose() => Clear();
}
