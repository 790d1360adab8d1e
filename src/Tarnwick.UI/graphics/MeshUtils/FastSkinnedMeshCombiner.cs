using System.Numerics;
using static Tarnwick.Graphics.MeshUtils.FastMeshCombiner;

namespace Tarnwick.Graphics.MeshUtils;

/// <summary>One bone influence: a bone index and its weight.</summary>
public struct BoneWeight1
{
    public int BoneIndex;
    public float Weight;

    public BoneWeight1(int boneIndex, float weight)
    {
        BoneIndex = boneIndex;
        Weight = weight;
    }
}

/// <summary>
/// The extra steps for skinned meshes that share one skeleton: the destination's per-vertex bone counts
/// and weight layout (<see cref="InitBoneWeightRemapJob"/>, alone and first), then in parallel the bone
/// index remapping and the retargeting of vertices into the shared bind pose.
/// </summary>
public static class FastSkinnedMeshCombiner
{
    /// <summary>Per source mesh: destination bone by source bone, the source's weights, and the bind-pose
    /// retarget transform by source bone.</summary>
    public struct ReadOnlyMeshBoneRemapData
    {
        public int[] SrcToDestBoneIndexPtr;
        public BoneWeight1[] SrcBoneWeightsPtr;
        public AffineTransform[] RetargetBindPoseTransformsPtr;
    }

    /// <summary>Per source mesh: its bone count for every vertex.</summary>
    public struct SrcMeshToBonesPerVertexPtr
    {
        public byte[] Ptr;
    }

    public struct MappingBoneWeightData
    {
        public int SrcBoneWeightStart;
        public int DestBoneWeightStart;
        public int BoneWeightCount;
    }

    /// <summary>Serial: copies the bone counts and lays the destination weights out in mapping order.</summary>
    public struct InitBoneWeightRemapJob
    {
        public CombineResultMapping[] CombineResultMappings;
        public SrcMeshToBonesPerVertexPtr[] SrcMeshToBonesPerVertex;
        public byte[] DestBonesPerVertex;
        public MappingBoneWeightData[] DestMappingBoneWeights;

        public readonly void Run()
        {
            int destStart = 0;
            for (int i = 0; i < CombineResultMappings.Length; i++)
            {
                ref readonly CombineResultMapping m = ref CombineResultMappings[i];
                byte[] counts = SrcMeshToBonesPerVertex[m.MeshID].Ptr;
                int srcStart = 0;
                for (int v = 0; v < m.SrcVertexStart; v++)
                    srcStart += counts[v];
                int sum = 0;
                for (int v = 0; v < m.VertexCount; v++)
                {
                    byte c = counts[m.SrcVertexStart + v];
                    DestBonesPerVertex[m.DestVertexStart + v] = c;
                    sum += c;
                }
                DestMappingBoneWeights[i] = new MappingBoneWeightData { SrcBoneWeightStart = srcStart, DestBoneWeightStart = destStart, BoneWeightCount = sum };
                destStart += sum;
            }
        }
    }

    /// <summary>Copies each mapping's weights with their bones renumbered into the shared skeleton.</summary>
    public struct RemapBoneWeightsJob
    {
        public CombineResultMapping[] CombineResultMappings;
        public MappingBoneWeightData[] DestMappingBoneWeights;
        public ReadOnlyMeshBoneRemapData[] MeshBoneRemapDataList;
        public BoneWeight1[] DestBoneWeights;

        public readonly void Execute(int index)
        {
            MappingBoneWeightData w = DestMappingBoneWeights[index];
            ReadOnlyMeshBoneRemapData remap = MeshBoneRemapDataList[CombineResultMappings[index].MeshID];
            for (int j = 0; j < w.BoneWeightCount; j++)
            {
                BoneWeight1 src = remap.SrcBoneWeightsPtr[w.SrcBoneWeightStart + j];
                DestBoneWeights[w.DestBoneWeightStart + j] = new BoneWeight1(remap.SrcToDestBoneIndexPtr[src.BoneIndex], src.Weight);
            }
        }

        public readonly void Run()
        {
            RemapBoneWeightsJob job = this;
            Parallel.For(0, CombineResultMappings.Length, job.Execute);
        }
    }

    /// <summary>Re-expresses each destination vertex in the shared bind pose: the weighted sum of its
    /// bones' retarget transforms (a vertex without weights becomes zero).</summary>
    public struct RemapBindPoseJob
    {
        public CombineResultMapping[] CombineResultMappings;
        public MappingBoneWeightData[] DestMappingBoneWeights;
        public ReadOnlyMeshBoneRemapData[] MeshBoneRemapDataList;
        public SrcMeshToBonesPerVertexPtr[] SrcMeshToBonesPerVertex;
        public Vector3[] DestPositions;
        public Vector3[]? DestNormals;
        public Vector3[]? DestTangents;

        public readonly void Execute(int index)
        {
            ref readonly CombineResultMapping m = ref CombineResultMappings[index];
            if (m.VertexCount < 1)
                return;
            ReadOnlyMeshBoneRemapData remap = MeshBoneRemapDataList[m.MeshID];
            byte[] counts = SrcMeshToBonesPerVertex[m.MeshID].Ptr;
            int weight = DestMappingBoneWeights[index].SrcBoneWeightStart;
            for (int v = 0; v < m.VertexCount; v++)
            {
                int dest = m.DestVertexStart + v;
                Vector3 position = DestPositions[dest];
                Vector3 normal = DestNormals != null ? DestNormals[dest] : default;
                Vector3 tangent = DestTangents != null ? DestTangents[dest] : default;
                Vector3 p = Vector3.Zero, n = Vector3.Zero, t = Vector3.Zero;
                int count = counts[m.SrcVertexStart + v];
                for (int k = 0; k < count; k++, weight++)
                {
                    BoneWeight1 bw = remap.SrcBoneWeightsPtr[weight];
                    AffineTransform bone = remap.RetargetBindPoseTransformsPtr[bw.BoneIndex];
                    p += bw.Weight * bone.TransformPoint(position);
                    n += bw.Weight * bone.TransformVector(normal);
                    t += bw.Weight * bone.TransformVector(tangent);
                }
                DestPositions[dest] = p;
                if (DestNormals != null)
                    DestNormals[dest] = n;
                if (DestTangents != null)
                    DestTangents[dest] = t;
            }
        }

        public readonly void Run()
        {
            RemapBindPoseJob job = this;
            Parallel.For(0, CombineResultMappings.Length, job.Execute);
        }
    }
}
