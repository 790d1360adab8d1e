/*
 * Runs the mesh-combining jobs on tiny hand-made arrays and checks the numbers they write. Each
 * test fills a job's fields, calls `Run`, which finishes before it returns, and reads the
 * destination arrays. A `CombineResultMapping` ties a range of a source mesh to a range of the
 * combined one, and the jobs walk these mappings in turn. The skinning tests share the `Skinned`
 * data, whose constructor first lays out the bone weights, because the remap and bind-pose jobs
 * need that layout as input.
 */
using System.Numerics;
using Tarnwick.Graphics.MeshUtils;
using static Tarnwick.Graphics.MeshUtils.FastMeshCombiner;
using static Tarnwick.Graphics.MeshUtils.FastSkinnedMeshCombiner;

namespace Tarnwick.UI.Tests.Graphics;

/// <summary>Transforms, index remapping, bone weight layout and remapping, bind-pose retargeting, bounds.</summary>
public class MeshJobTests
{
    /// <summary>
    /// Lifts a point by 1 along y and leaves directions as they are.
    /// </summary>
    private static readonly AffineTransform Shift = AffineTransform.FromTranslation(new Vector3(0, 1, 0));

    [Fact]
    public void Transforms_move_their_own_range_and_an_identity_mapping_is_skipped()
    {
        // Elements 0 and 1 belong to the turning mapping, 2 to the identity and 3 to the shift;
        // the jobs change them in place.
        Vector3[] positions = [new(1, 0, 0), new(1, 0, 0), new(float.NaN, 0, 0), new(1, 2, 3)];
        Vector3[] normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX];
        // a quarter turn about z doubled in size, then moved
        var turn = new AffineTransform(new Vector3(0, 2, 0), new Vector3(-2, 0, 0), new Vector3(0, 0, 2), new Vector3(10, 0, 0));
        CombineResultMapping[] mappings =
        [
            new() { TransformMatrix = turn, DestVertexStart = 0, VertexCount = 2 },
            // identity: even a NaN there stays as it is (nothing is touched)
            new() { TransformMatrix = AffineTransform.Identity, DestVertexStart = 2, VertexCount = 1 },
            new() { TransformMatrix = Shift, DestVertexStart = 3, VertexCount = 1 },
        ];
        new ApplyMatrixTransformJob { Mapping = mappings, DestVertexPosition = positions, DestVertexNormal = normals }.Run();

        // The matrix arguments are the images of the x, y and z axes followed by the move, so (1,
        // 0, 0) becomes (0, 2, 0) + (10, 0, 0).
        Assert.Equal(new Vector3(10, 2, 0), positions[0]);
        Assert.Equal(new Vector3(10, 2, 0), positions[1]);
        Assert.True(float.IsNaN(positions[2].X));
        Assert.Equal(new Vector3(1, 3, 3), positions[3]);
        Assert.Equal(new Vector3(0, 2, 0), normals[0]); // scaled, not re-normalised
        Assert.Equal(Vector3.UnitX, normals[3]); // a translation leaves directions alone
    }

    /// <summary>
    /// The expected value is source index + source base - source first vertex + destination first
    /// vertex - destination base. For the third case that is 5 + 0 - 0 + 70 - 60 = 15.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, ushort> IndexCases() => new()
    {
        // case, source index, src base vertex, src first vertex, dest first vertex, dest base vertex, expected
        { "moved down into the destination's range", 0, 100, 100, 40, 0, 40 },
        { "source base vertex adds", 2, 10, 0, 0, 0, 12 },
        { "destination base vertex subtracts", 5, 0, 0, 70, 60, 15 },
        { "the top of the 16-bit range", 65535, 0, 0, 0, 0, 65535 },
    };

    [Theory]
    [MemberData(nameof(IndexCases))]
    public void Indices_are_remapped_into_the_destination_range(string @case, int src, int srcBase, int srcStart, int destStart, int destBase, ushort expected)
    {
        // The leading 9 is a decoy: `SrcIndexStart` is 1, so a job that ignored it would remap the
        // wrong index.
        var mesh = new ReadOnlyMeshData([9, (ushort)src]);
        // The first mapping writes slot 2. The second has no indices, so slot 3 must stay 0 in
        // spite of its vertex start of 500.
        var dest = new ushort[4];
        CombineResultMapping[] mappings =
        [
            new() { SrcMeshData = mesh, SrcIndexStart = 1, IndexCount = 1, SrcBaseVertex = srcBase, SrcVertexStart = srcStart, DestVertexStart = destStart, DestBaseVertex = destBase, DestIndexStart = 2 },
            new() { SrcMeshData = mesh, IndexCount = 0, DestIndexStart = 3, DestVertexStart = 500 },
        ];
        new CombineSubMeshIndicesJob { Mapping = mappings, DestIndexData = dest }.Run();
        Assert.True(expected == dest[2], @case + ": " + dest[2]);
        Assert.Equal(0, dest[3]);
    }

    /// <summary>Two source meshes: mesh 0 with bone counts 1, 2, 1; mesh 1 with counts 2, 0.</summary>
    private sealed class Skinned
    {
        public readonly SrcMeshToBonesPerVertexPtr[] Counts = [new() { Ptr = [1, 2, 1] }, new() { Ptr = [2, 0] }];
        /// <summary>
        /// Indexed by `MeshID`. Weights lie flat in vertex order, so in mesh 0 the first belongs to
        /// vertex 0, the next two to vertex 1 and the last to vertex 2. Bone numbers in them are
        /// the source mesh's own.
        /// </summary>
        public readonly ReadOnlyMeshBoneRemapData[] Remap =
        [
            new()
            {
                SrcToDestBoneIndexPtr = [5, 6],
                SrcBoneWeightsPtr = [new(0, 1f), new(0, 0.25f), new(1, 0.75f), new(1, 1f)],
                RetargetBindPoseTransformsPtr = [AffineTransform.Identity, Shift],
            },
            new()
            {
                SrcToDestBoneIndexPtr = [2],
                SrcBoneWeightsPtr = [new(0, 0.5f), new(0, 0.5f)],
                RetargetBindPoseTransformsPtr = [AffineTransform.FromTranslation(new Vector3(4, 0, 0))],
            },
        ];
        // mesh 0 vertices 1..2 to destination 0..1; mesh 1 vertices 0..1 to destination 2..3
        public readonly CombineResultMapping[] Mappings =
        [
            new() { MeshID = 0, SrcVertexStart = 1, DestVertexStart = 0, VertexCount = 2 },
            new() { MeshID = 1, SrcVertexStart = 0, DestVertexStart = 2, VertexCount = 2 },
        ];
        /// <summary>
        /// Both arrays are filled by the constructor and hold one entry per destination vertex and
        /// one per mapping.
        /// </summary>
        public readonly byte[] DestCounts = new byte[4];
        public readonly MappingBoneWeightData[] Layout = new MappingBoneWeightData[2];

        /// <summary>
        /// Field initialisers run before this body, so the inputs are ready, and a test gets the
        /// finished layout from `new Skinned()`.
        /// </summary>
        public Skinned() => new InitBoneWeightRemapJob
        {
            CombineResultMappings = Mappings,
            SrcMeshToBonesPerVertex = Counts,
            DestBonesPerVertex = DestCounts,
            DestMappingBoneWeights = Layout,
        }.Run();
    }

    [Fact]
    public void Bone_weights_are_laid_out_in_mapping_order_and_renumbered()
    {
        var s = new Skinned();
        // Mesh 0 contributes the counts of its vertices 1 and 2, mesh 1 those of both its
        // vertices.
        Assert.Equal([2, 1, 2, 0], s.DestCounts);
        // Source weights start at 1 because the skipped vertex 0 owns one weight; the count is 2 +
        // 1 = 3.
        Assert.Equal((1, 0, 3), (s.Layout[0].SrcBoneWeightStart, s.Layout[0].DestBoneWeightStart, s.Layout[0].BoneWeightCount));
        // The second mapping's weights follow directly: destination start 0 + 3 = 3, with 2 + 0 =
        // 2 weights.
        Assert.Equal((0, 3, 2), (s.Layout[1].SrcBoneWeightStart, s.Layout[1].DestBoneWeightStart, s.Layout[1].BoneWeightCount));

        var dest = new BoneWeight1[5];
        new RemapBoneWeightsJob { CombineResultMappings = s.Mappings, DestMappingBoneWeights = s.Layout, MeshBoneRemapDataList = s.Remap, DestBoneWeights = dest }.Run();
        // Source bones 0 and 1 of mesh 0 become 5 and 6, and bone 0 of mesh 1 becomes 2. Weights
        // pass through unchanged, and mesh 0's first weight is left out with its vertex.
        Assert.Equal([(5, 0.25f), (6, 0.75f), (6, 1f), (2, 0.5f), (2, 0.5f)], dest.Select(w => (w.BoneIndex, w.Weight)));
    }

    [Fact]
    public void Vertices_are_retargeted_into_the_bind_pose_by_their_weights()
    {
        var s = new Skinned();
        // Positions are already in destination order, as the mappings lay them out, and are
        // retargeted in place.
        Vector3[] positions = [new(1, 1, 1), new(2, 0, 0), new(0, 0, 0), new(7, 7, 7)];
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        new RemapBindPoseJob
        {
            CombineResultMappings = s.Mappings,
            DestMappingBoneWeights = s.Layout,
            MeshBoneRemapDataList = s.Remap,
            SrcMeshToBonesPerVertex = s.Counts,
            DestPositions = positions,
            DestNormals = normals,
        }.Run();

        // Along y this is 0.25 * 1 + 0.75 * 2 = 1.75.
        Assert.Equal(new Vector3(1, 1.75f, 1), positions[0]); // 0.25 unmoved + 0.75 lifted by 1
        Assert.Equal(new Vector3(2, 1, 0), positions[1]);
        // Two half weights on the same bone add up to its full move of 4.
        Assert.Equal(new Vector3(4, 0, 0), positions[2]);
        Assert.Equal(Vector3.Zero, positions[3]); // no weights: zero
        // The retargeting transforms are pure translations, so a normal whose weights sum to 1
        // keeps its value.
        Assert.Equal(Vector3.UnitZ, normals[0]);
        Assert.Equal(Vector3.Zero, normals[3]);
    }

    [Fact]
    public void Batch_bounds_ignore_components_that_are_not_numbers()
    {
        Vector3[] positions = [new(1, 5, -1), new(float.NaN, -2, 3), new(-4, float.NaN, 0), new(10, 10, 10), new(float.NaN, float.NaN, float.NaN)];
        // `batchCount` is the number of positions per batch, not the number of batches: 5
        // positions in batches of 3 give two results, the second covering the last two.
        using var job = new MeshDataUtils.ComputeLocalBoundsJob(positions, batchCount: 3);
        job.Run();
        Assert.Equal(2, job.m_result.Length);
        // Components are judged one by one: the second position loses its x but still supplies the
        // lowest y, -2, and the highest z, 3.
        Assert.Equal(new Vector3(-4, -2, -1), job.m_result[0].Min);
        Assert.Equal(new Vector3(1, 5, 3), job.m_result[0].Max);
        // The position made only of NaN adds nothing, so this batch shrinks to the single point
        // (10, 10, 10).
        Assert.Equal(new Vector3(10, 10, 10), job.m_result[1].Min);
        Assert.Equal(new Vector3(10, 10, 10), job.m_result[1].Max);
    }
}
