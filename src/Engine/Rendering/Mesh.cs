using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles with per-vertex position, colour, four texture-coordinate channels of four floats,
/// normal and tangent, split into sub-meshes of 16-bit indices (one material each). Buffers are
/// kept and reused across edits; <see cref="Version"/> changes with every edit so that a GPU copy
/// knows when to upload again.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices a mesh takes (16-bit indices, with room to spare).</summary>
    public const int MaxVertices = 65000;

    private Vector3[] m_positions = Array.Empty<Vector3>();
    private Color32[] m_colors = Array.Empty<Color32>();
    private readonly Vector4[][] m_uvs = { Array.Empty<Vector4>(), Array.Empty<Vector4>(), Array.Empty<Vector4>(), Array.Empty<Vector4>() };
    private Vector3[] m_normals = Array.Empty<Vector3>();
    private Vector4[] m_tangents = Array.Empty<Vector4>();
    private readonly List<ushort[]> m_indices = new();
    private readonly List<int> m_indexCounts = new();
    private int m_subMeshCount;
    private int m_vertexCount;
    private IMeshSource? m_pending;
    private static int s_nextId;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    /// <summary>A number unique to this mesh in the process.</summary>
    public int Id { get; }

    /// <summary>Changes on every edit.</summary>
    public int Version { get; private set; }

    public int VertexCount
    {
        get
        {
            Resolve();
            return m_vertexCount;
        }
    }

    /// <summary>
    /// Leaves the mesh's contents to <paramref name="source"/>, filled in at the first read (the
    /// canvas keeps graphics' vertices in its own store and most frames nobody reads them as a mesh).
    /// </summary>
    internal void Defer(IMeshSource source)
    {
        m_pending = source;
        Version++;
    }

    /// <summary>Fills a deferred mesh from its source before anything reads or edits it.</summary>
    private void Resolve()
    {
        if (m_pending is { } source)
        {
            m_pending = null;
            source.FillMesh(this);
        }
    }

    public int SubMeshCount
    {
        get
        {
            Resolve();
            return m_subMeshCount;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Resolve();
            while (m_indices.Count < value)
            {
                m_indices.Add(Array.Empty<ushort>());
                m_indexCounts.Add(0);
            }
            for (int i = value; i < m_subMeshCount; i++)
                m_indexCounts[i] = 0;
            m_subMeshCount = value;
            Version++;
        }
    }

    public Bounds Bounds
    {
        get
        {
            Resolve();
            if (m_boundsStale)
                RecalculateBounds();
            return m_bounds;
        }
        private set
        {
            m_bounds = value;
            m_boundsStale = false;
        }
    }

    private Bounds m_bounds;
    /// <summary>True when the bounds are worked out at their next read (see <see cref="InvalidateBounds"/>).</summary>
    private bool m_boundsStale;

    /// <summary>The bounds follow the positions as they are at the next read of <see cref="Bounds"/>
    /// (for meshes rewritten every frame whose bounds are seldom read).</summary>
    internal void InvalidateBounds() => m_boundsStale = true;

    /// <summary>True once <see cref="Release"/> was called: the GPU copy is freed at the next frame.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees the mesh's GPU copy (the owner is gone); the data stays readable.</summary>
    public void Release() => IsReleased = true;

    /// <summary>GPU data of the window's back end.</summary>
    internal object? BackendData { get; set; }

    public ReadOnlySpan<Vector3> Positions
    {
        get
        {
            Resolve();
            return m_positions.AsSpan(0, m_vertexCount);
        }
    }

    public ReadOnlySpan<Color32> Colors
    {
        get
        {
            Resolve();
            return m_colors.AsSpan(0, m_vertexCount);
        }
    }

    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            Resolve();
            return m_normals.AsSpan(0, m_vertexCount);
        }
    }

    public ReadOnlySpan<Vector4> Tangents
    {
        get
        {
            Resolve();
            return m_tangents.AsSpan(0, m_vertexCount);
        }
    }


    /// <summary>A texture-coordinate channel (0 to 3) of four floats per vertex.</summary>
    public ReadOnlySpan<Vector4> GetUVs(int channel)
    {
        Resolve();
        return m_uvs[channel].AsSpan(0, m_vertexCount);
    }

    /// <summary>The indices of a sub-mesh: three per triangle.</summary>
    public ReadOnlySpan<ushort> GetIndices(int subMesh)
    {
        Resolve();
        if ((uint)subMesh >= (uint)m_subMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, "No such sub-mesh.");
        return m_indices[subMesh].AsSpan(0, m_indexCounts[subMesh]);
    }

    /// <summary>The indices of a sub-mesh as a new array of ints.</summary>
    public int[] GetTriangles(int subMesh)
    {
        ReadOnlySpan<ushort> src = GetIndices(subMesh);
        var result = new int[src.Length];
        for (int i = 0; i < src.Length; i++)
            result[i] = src[i];
        return result;
    }

    /// <summary>Removes every vertex and sub-mesh (the buffers stay for reuse).</summary>
    public void Clear()
    {
        m_pending = null;
        m_vertexCount = 0;
        for (int i = 0; i < m_subMeshCount; i++)
            m_indexCounts[i] = 0;
        m_subMeshCount = 0;
        Bounds = default;
        Version++;
    }

    /// <summary>Sets the vertex count; new vertices read as zero (colour white, default normal and tangent).</summary>
    public void SetVertexCount(int count) => SetVertexCount(count, initialise: true);

    /// <summary>Sets the vertex count; without <paramref name="initialise"/> the caller writes every channel of every vertex.</summary>
    internal void SetVertexCount(int count, bool initialise)
    {
        if (count < 0 || count >= MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(count), count, "Mesh can not have more than 65000 verticies");
        Resolve();
        Grow(ref m_positions, count);
        Grow(ref m_colors, count);
        for (int c = 0; c < 4; c++)
            Grow(ref m_uvs[c], count);
        Grow(ref m_normals, count);
        Grow(ref m_tangents, count);
        for (int i = initialise ? m_vertexCount : count; i < count; i++)
        {
            m_positions[i] = default;
            m_colors[i] = new Color32(255, 255, 255, 255);
            for (int c = 0; c < 4; c++)
                m_uvs[c][i] = default;
            m_normals[i] = new Vector3(0f, 0f, -1f);
            m_tangents[i] = new Vector4(1f, 0f, 0f, -1f);
        }
        m_vertexCount = count;
        Version++;
    }

    public Span<Vector3> PositionsForWrite => Touch(m_positions);
    public Span<Color32> ColorsForWrite => Touch(m_colors);
    public Span<Vector3> NormalsForWrite => Touch(m_normals);
    public Span<Vector4> TangentsForWrite => Touch(m_tangents);
    public Span<Vector4> UVsForWrite(int channel) => Touch(m_uvs[channel]);

    private Span<TItem> Touch<TItem>(TItem[] array)
    {
        Resolve();
        Version++;
        return array.AsSpan(0, m_vertexCount);
    }

    /// <summary>
    /// Every channel's vertices and the first sub-mesh's indices as they stand, for a writer that
    /// rewrites parts of them in place (the counts stay); the version moves once.
    /// </summary>
    internal void GetStreamsForWrite(out Span<Vector3> positions, out Span<Vector3> normals, out Span<Color32> colors,
        out Span<Vector4> tangents, out Span<Vector4> uv0, out Span<Vector4> uv1, out Span<ushort> indices)
    {
        Resolve();
        Version++;
        int n = m_vertexCount;
        positions = m_positions.AsSpan(0, n);
        normals = m_normals.AsSpan(0, n);
        colors = m_colors.AsSpan(0, n);
        tangents = m_tangents.AsSpan(0, n);
        uv0 = m_uvs[0].AsSpan(0, n);
        uv1 = m_uvs[1].AsSpan(0, n);
        indices = m_subMeshCount > 0 ? m_indices[0].AsSpan(0, m_indexCounts[0]) : default;
    }

    /// <summary>
    /// The position, colour and uv0 arrays as they stand (the first <see cref="VertexCount"/> entries
    /// are the vertices), for a writer that rewrites vertices in place and may keep the arrays while
    /// <see cref="Version"/> stays what it left (each of its later edits calls <see cref="MarkEdited"/>).
    /// The version moves.
    /// </summary>
    internal void GetPlainArraysForWrite(out Vector3[] positions, out Color32[] colors, out Vector4[] uv0)
    {
        Resolve();
        Version++;
        positions = m_positions;
        colors = m_colors;
        uv0 = m_uvs[0];
    }

    /// <summary>The vertices were edited in place through arrays fetched before: the version moves.</summary>
    internal void MarkEdited() => Version++;

    /// <summary>Sets a sub-mesh's indices from trusted builders (checked once by the builder).</summary>
    internal Span<ushort> IndicesForWrite(int subMesh, int count)
    {
        Resolve();
        ushort[] target = m_indices[subMesh];
        if (target.Length < count)
        {
            target = new ushort[Math.Max(count, target.Length * 2)];
            m_indices[subMesh] = target;
        }
        m_indexCounts[subMesh] = count;
        Version++;
        return target.AsSpan(0, count);
    }

    /// <summary>Sets a sub-mesh's indices; each must name an existing vertex.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, int subMesh)
    {
        Resolve();
        if ((uint)subMesh >= (uint)m_subMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, "No such sub-mesh; set SubMeshCount first.");
        ushort[] target = m_indices[subMesh];
        if (target.Length < indices.Length)
        {
            target = new ushort[Math.Max(indices.Length, target.Length * 2)];
            m_indices[subMesh] = target;
        }
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            if ((uint)v >= (uint)m_vertexCount)
                throw new ArgumentOutOfRangeException(nameof(indices), v, "An index names no vertex of the mesh.");
            target[i] = (ushort)v;
        }
        m_indexCounts[subMesh] = indices.Length;
        Version++;
    }

    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles is List<int> list)
        {
            SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), subMesh);
            return;
        }
        var copy = new int[triangles.Count];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = triangles[i];
        SetIndices(copy, subMesh);
    }

    /// <summary>Makes this mesh an exact copy of another (buffers reused).</summary>
    public void CopyFrom(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        source.Resolve();
        m_pending = null;
        int n = source.m_vertexCount;
        m_vertexCount = 0;
        SetVertexCount(n, initialise: false);
        source.Positions.CopyTo(m_positions);
        source.Colors.CopyTo(m_colors);
        for (int c = 0; c < 4; c++)
            source.GetUVs(c).CopyTo(m_uvs[c]);
        source.Normals.CopyTo(m_normals);
        source.Tangents.CopyTo(m_tangents);
        SubMeshCount = 0;
        SubMeshCount = source.m_subMeshCount;
        for (int s = 0; s < source.m_subMeshCount; s++)
        {
            int count = source.m_indexCounts[s];
            if (m_indices[s].Length < count)
                m_indices[s] = new ushort[Math.Max(count, m_indices[s].Length * 2)];
            source.m_indices[s].AsSpan(0, count).CopyTo(m_indices[s]);
            m_indexCounts[s] = count;
        }
        Bounds = source.Bounds;
        Version++;
    }

    public void RecalculateBounds()
    {
        Resolve();
        if (m_vertexCount == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = m_positions[0], max = m_positions[0];
        for (int i = 1; i < m_vertexCount; i++)
        {
            min = Vector3.Min(min, m_positions[i]);
            max = Vector3.Max(max, m_positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private static void Grow<TItem>(ref TItem[] array, int count)
    {
        if (array.Length >= count)
            return;
        int size = Math.Max(count, Math.Max(4, array.Length * 2));
        var grown = new TItem[Math.Min(size, MaxVertices)];
        array.AsSpan().CopyTo(grown);
        array = grown;
    }

    public override string ToString() => Name;
}

/// <summary>Fills a mesh whose contents were deferred to it (see <see cref="Mesh.Defer"/>).</summary>
internal interface IMeshSource
{
    void FillMesh(Mesh mesh);
}
