using System.Numerics;
using Engine.Rendering;
using Tarnwick.Core;
using Mesh = Engine.Rendering.Mesh;
using UIVertex = Engine.UI.UIVertex;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// A mesh builder like the canvas's vertex helper, but with any number of sub-meshes, so that one
/// mesh draws with several materials (one per inline-image texture, one per glyph material). The
/// six vertex streams always have the same length; indices are absolute vertex positions. Every
/// list is pooled and kept between builds, so a steady rebuild allocates nothing.
/// </summary>
internal sealed class SubmeshVertexHelper : IDisposable
{
    public const string TooManyVerticesMessage = "Mesh can not have more than 65000 verticies";

    private static readonly Vector4 s_defaultTangent = new(1f, 0f, 0f, -1f);
    private static readonly Vector3 s_defaultNormal = new(0f, 0f, -1f);

    // one shared builder per thread: the canvas pass of a host runs on one thread
    [ThreadStatic] private static SubmeshVertexHelper? t_sharedInstance;

    private List<Vector3>? m_positions;
    private List<Color32>? m_colors;
    private List<Vector4>? m_uv0S;
    private List<Vector4>? m_uv1S;
    private List<Vector3>? m_normals;
    private List<Vector4>? m_tangents;
    private readonly List<List<int>> m_subIndices = new();

    public SubmeshVertexHelper()
    {
        m_positions = ListPool<Vector3>.Get();
        m_colors = ListPool<Color32>.Get();
        m_uv0S = ListPool<Vector4>.Get();
        m_uv1S = ListPool<Vector4>.Get();
        m_normals = ListPool<Vector3>.Get();
        m_tangents = ListPool<Vector4>.Get();
    }

    /// <summary>The builder every text shares for one mesh at a time.</summary>
    public static SubmeshVertexHelper SharedInstance => t_sharedInstance ??= new SubmeshVertexHelper();

    public int currentVertCount => Positions.Count;

    /// <summary>The number of sub-meshes (index lists).</summary>
    public int SubmeshCount => m_subIndices.Count;

    /// <summary>The indices of one sub-mesh, for checks.</summary>
    public IReadOnlyList<int> GetIndices(int subMesh) => m_subIndices[subMesh];

    private List<Vector3> Positions => m_positions ?? throw new ObjectDisposedException(nameof(SubmeshVertexHelper));

    /// <summary>Empties the streams; with 0 sub-meshes every index list goes back to the pool, else the count becomes <paramref name="submeshCount"/>.</summary>
    public void Clear(int submeshCount)
    {
        Positions.Clear();
        m_colors!.Clear();
        m_uv0S!.Clear();
        m_uv1S!.Clear();
        m_normals!.Clear();
        m_tangents!.Clear();
        if (submeshCount != 0)
        {
            SetSubmeshCount(submeshCount);
            return;
        }
        for (int i = 0; i < m_subIndices.Count; i++)
            ListPool<int>.Release(m_subIndices[i]);
        m_subIndices.Clear();
    }

    /// <summary>Drops index lists from the end or adds pooled ones until there are <paramref name="count"/>, then empties them all.</summary>
    public void SetSubmeshCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (m_subIndices.Count > count)
        {
            int last = m_subIndices.Count - 1;
            ListPool<int>.Release(m_subIndices[last]);
            m_subIndices.RemoveAt(last);
        }
        while (m_subIndices.Count < count)
            m_subIndices.Add(ListPool<int>.Get());
        for (int i = 0; i < m_subIndices.Count; i++)
            m_subIndices[i].Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(position, color, new Vector4(uv0, 0f, 0f), new Vector4(uv1, 0f, 0f), normal, tangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        Positions.Add(position);
        m_colors!.Add(color);
        m_uv0S!.Add(uv0);
        m_uv1S!.Add(uv1);
        m_normals!.Add(normal);
        m_tangents!.Add(tangent);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        AddVert(position, color, new Vector4(uv0, 0f, 0f), Vector4.Zero, s_defaultNormal, s_defaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.Zero, s_defaultNormal, s_defaultTangent);

    /// <summary>An interface vertex, its first two texture channels kept.</summary>
    public void AddVert(in UIVertex v) => AddVert(v.Position, v.Color, v.UV0, v.UV1, v.Normal, v.Tangent);

    public void AddTriangle(int idx0, int idx1, int idx2, int subMesh)
    {
        List<int> indices = m_subIndices[subMesh];
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Four vertices and the triangles (s, s+1, s+2), (s+2, s+3, s) in one sub-mesh.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts, int subMesh)
    {
        int s = currentVertCount;
        for (int i = 0; i < 4; i++)
            AddVert(verts[i]);
        AddTriangle(s, s + 1, s + 2, subMesh);
        AddTriangle(s + 2, s + 3, s, subMesh);
    }

    /// <summary>A range of vertices and a range of indices, the indices taken as they are (absolute
    /// positions). The streams are resized once and written in place.</summary>
    public void AddUIVertexStream(UIVertex[] verts, int vertStart, int vertCount, int[] indices, int indexStart, int indexCount, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        List<int> target = m_subIndices[subMesh];
        int n = currentVertCount;
        int newCount = n + vertCount;
        ListUtils.FastResize(m_positions!, newCount);
        ListUtils.FastResize(m_colors!, newCount);
        ListUtils.FastResize(m_uv0S!, newCount);
        ListUtils.FastResize(m_uv1S!, newCount);
        ListUtils.FastResize(m_normals!, newCount);
        ListUtils.FastResize(m_tangents!, newCount);
        Vector3[] positions = ListUtils.GetBackingArray(m_positions!);
        Color32[] colors = ListUtils.GetBackingArray(m_colors!);
        Vector4[] uv0 = ListUtils.GetBackingArray(m_uv0S!);
        Vector4[] uv1 = ListUtils.GetBackingArray(m_uv1S!);
        Vector3[] normals = ListUtils.GetBackingArray(m_normals!);
        Vector4[] tangents = ListUtils.GetBackingArray(m_tangents!);
        for (int i = 0; i < vertCount; i++)
        {
            ref readonly UIVertex v = ref verts[vertStart + i];
            positions[n + i] = v.Position;
            colors[n + i] = v.Color;
            uv0[n + i] = v.UV0;
            uv1[n + i] = v.UV1;
            normals[n + i] = v.Normal;
            tangents[n + i] = v.Tangent;
        }
        int k = target.Count;
        ListUtils.FastResize(target, k + indexCount);
        Array.Copy(indices, indexStart, ListUtils.GetBackingArray(target), k, indexCount);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.Position = Positions[i];
        vertex.Color = m_colors![i];
        vertex.UV0 = m_uv0S![i];
        vertex.UV1 = m_uv1S![i];
        vertex.Normal = m_normals![i];
        vertex.Tangent = m_tangents![i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        Positions[i] = vertex.Position;
        m_colors![i] = vertex.Color;
        m_uv0S![i] = vertex.UV0;
        m_uv1S![i] = vertex.UV1;
        m_normals![i] = vertex.Normal;
        m_tangents![i] = vertex.Tangent;
    }

    /// <summary>Appends <paramref name="count"/> copies of the vertices and of every sub-mesh's
    /// triangles, copy c's indices shifted by c times the original vertex count.</summary>
    public void DuplicateMesh(int count)
    {
        int n = currentVertCount;
        for (int c = 1; c <= count; c++)
        {
            for (int i = 0; i < n; i++)
            {
                Positions.Add(m_positions![i]);
                m_colors!.Add(m_colors[i]);
                m_uv0S!.Add(m_uv0S[i]);
                m_uv1S!.Add(m_uv1S[i]);
                m_normals!.Add(m_normals[i]);
                m_tangents!.Add(m_tangents[i]);
            }
        }
        for (int s = 0; s < m_subIndices.Count; s++)
        {
            List<int> indices = m_subIndices[s];
            int k = indices.Count;
            for (int c = 1; c <= count; c++)
            {
                int shift = n * c;
                for (int i = 0; i < k; i++)
                    indices.Add(indices[i] + shift);
            }
        }
    }

    /// <summary>Hands the built mesh over: streams, one sub-mesh per index list, bounds. 65,000
    /// vertices or more raise an argument error and leave the mesh empty.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        int n = currentVertCount;
        if (n >= Mesh.MaxVertices)
            throw new ArgumentException(TooManyVerticesMessage);
        mesh.SetVertexCount(n);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_positions).CopyTo(mesh.PositionsForWrite);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_colors).CopyTo(mesh.ColorsForWrite);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_uv0S).CopyTo(mesh.UVsForWrite(0));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_uv1S).CopyTo(mesh.UVsForWrite(1));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_normals).CopyTo(mesh.NormalsForWrite);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_tangents).CopyTo(mesh.TangentsForWrite);
        mesh.SubMeshCount = m_subIndices.Count;
        for (int s = 0; s < m_subIndices.Count; s++)
            mesh.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_subIndices[s]), s);
        mesh.RecalculateBounds();
    }

    /// <summary>Whether <paramref name="mesh"/> already holds exactly what <see cref="FillMesh"/> would
    /// write: the same streams, the last two texture channels empty, and the same sub-meshes.</summary>
    public bool Matches(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = currentVertCount;
        if (mesh.VertexCount != n || mesh.SubMeshCount != m_subIndices.Count)
            return false;
        if (!mesh.Positions.SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_positions))
            || !mesh.Colors.SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_colors))
            || !mesh.GetUVs(0).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_uv0S))
            || !mesh.GetUVs(1).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_uv1S))
            || !mesh.Normals.SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_normals))
            || !mesh.Tangents.SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_tangents))
            || mesh.GetUVs(2).ContainsAnyExcept(Vector4.Zero)
            || mesh.GetUVs(3).ContainsAnyExcept(Vector4.Zero))
            return false;
        for (int s = 0; s < m_subIndices.Count; s++)
        {
            ReadOnlySpan<ushort> have = mesh.GetIndices(s);
            List<int> want = m_subIndices[s];
            if (have.Length != want.Count)
                return false;
            for (int i = 0; i < have.Length; i++)
            {
                if (have[i] != want[i])
                    return false;
            }
        }
        return true;
    }

    /// <summary>Gives every list back to the pools; the builder is not usable afterwards.</summary>
    public void Dispose()
    {
        if (m_positions == null)
            return;
        ListPool<Vector3>.Release(m_positions);
        ListPool<Color32>.Release(m_colors!);
        ListPool<Vector4>.Release(m_uv0S!);
        ListPool<Vector4>.Release(m_uv1S!);
        ListPool<Vector3>.Release(m_normals!);
        ListPool<Vector4>.Release(m_tangents!);
        m_positions = null;
        m_colors = null;
        m_uv0S = null;
        m_uv1S = null;
        m_normals = null;
        m_tangents = null;
        for (int i = 0; i < m_subIndices.Count; i++)
            ListPool<int>.Release(m_subIndices[i]);
        m_subIndices.Clear();
    }
}
