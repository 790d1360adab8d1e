using System.Numerics;

namespace Tarnwick.Graphics.MeshUtils;

/// <summary>An affine transform: a 3 x 3 rotation-and-scale matrix by columns, then a translation.</summary>
public struct AffineTransform : IEquatable<AffineTransform>
{
    public Vector3 C0;
    public Vector3 C1;
    public Vector3 C2;
    public Vector3 Translation;

    public AffineTransform(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 translation)
    {
        C0 = c0;
        C1 = c1;
        C2 = c2;
        Translation = translation;
    }

    public static AffineTransform Identity => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero);

    public static AffineTransform FromTranslation(Vector3 t) => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, t);

    /// <summary>Exactly the identity: identity matrix and zero translation.</summary>
    public readonly bool IsIdentity => C0 == Vector3.UnitX && C1 == Vector3.UnitY && C2 == Vector3.UnitZ && Translation == Vector3.Zero;

    public readonly Vector3 TransformPoint(Vector3 p) => C0 * p.X + C1 * p.Y + C2 * p.Z + Translation;

    public readonly Vector3 TransformVector(Vector3 v) => C0 * v.X + C1 * v.Y + C2 * v.Z;

    public readonly bool Equals(AffineTransform other) => C0 == other.C0 && C1 == other.C1 && C2 == other.C2 && Translation == other.Translation;
    public override readonly bool Equals(object? obj) => obj is AffineTransform t && Equals(t);
    public override readonly int GetHashCode() => HashCode.Combine(C0, C1, C2, Translation);
}

/// <summary>Read access to a source mesh's data: its 16-bit index buffer.</summary>
public readonly struct ReadOnlyMeshData
{
    public ReadOnlyMeshData(ushort[] indexData) => IndexData = indexData ?? throw new ArgumentNullException(nameof(indexData));

    public ushort[] IndexData { get; }
}

/// <summary>
/// Steps for merging sub-meshes of several meshes into one: one <see cref="CombineResultMapping"/> per
/// copied sub-mesh says where its vertices and indices come from and go. The jobs run in parallel over the
/// mappings (each writes only its mapping's destination range), so mappings must not overlap.
/// </summary>
public static class FastMeshCombiner
{
    public struct CombineResultMapping
    {
        public int MeshID;
        public ReadOnlyMeshData SrcMeshData;
        public int SrcSubMeshIndex;
        public int MaterialID;
        public AffineTransform TransformMatrix;
        public int SrcBaseVertex;
        public int SrcVertexStart;
        public int SrcIndexStart;
        public int DestSubMeshIndex;
        public int DestBaseVertex;
        public int DestVertexStart;
        public int DestIndexStart;
        public int VertexCount;
        public int IndexCount;
    }

    /// <summary>Moves each mapping's destination vertices into the destination's space. Normals and
    /// tangents take the matrix alone (no re-normalising, no inverse transpose). Null streams are skipped.</summary>
    public struct ApplyMatrixTransformJob
    {
        public CombineResultMapping[] Mapping;
        public Vector3[] DestVertexPosition;
        public Vector3[]? DestVertexNormal;
        public Vector3[]? DestVertexTangent;

        public readonly void Execute(int index)
        {
            ref readonly CombineResultMapping m = ref Mapping[index];
            AffineTransform t = m.TransformMatrix;
            if (t.IsIdentity)
                return;
            int end = m.DestVertexStart + m.VertexCount;
            for (int v = m.DestVertexStart; v < end; v++)
            {
                DestVertexPosition[v] = t.TransformPoint(DestVertexPosition[v]);
                if (DestVertexNormal != null)
                    DestVertexNormal[v] = t.TransformVector(DestVertexNormal[v]);
                if (DestVertexTangent != null)
                    DestVertexTangent[v] = t.TransformVector(DestVertexTangent[v]);
            }
        }

        public readonly void Run()
        {
            ApplyMatrixTransformJob job = this;
            Parallel.For(0, Mapping.Length, job.Execute);
        }
    }

    /// <summary>Copies each mapping's indices, shifted from the source's vertex range to the destination's.</summary>
    public struct CombineSubMeshIndicesJob
    {
        public CombineResultMapping[] Mapping;
        public ushort[] DestIndexData;

        public readonly void Execute(int index)
        {
            ref readonly CombineResultMapping m = ref Mapping[index];
            if (m.IndexCount < 1)
                return;
            ushort[] src = m.SrcMeshData.IndexData;
            int shift = m.SrcBaseVertex - m.SrcVertexStart + m.DestVertexStart - m.DestBaseVertex;
            for (int j = 0; j < m.IndexCount; j++)
                DestIndexData[m.DestIndexStart + j] = unchecked((ushort)(src[m.SrcIndexStart + j] + shift));
        }

        public readonly void Run()
        {
            CombineSubMeshIndicesJob job = this;
            Parallel.For(0, Mapping.Length, job.Execute);
        }
    }
}
