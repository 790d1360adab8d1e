using System.Numerics;

namespace Tarnwick.Graphics.MeshUtils;

/// <summary>A box by its corners; an empty one has +infinity as its minimum and -infinity as its maximum.</summary>
public struct MinMaxAABB
{
    public Vector3 Min;
    public Vector3 Max;

    public static MinMaxAABB Empty => new() { Min = new Vector3(float.PositiveInfinity), Max = new Vector3(float.NegativeInfinity) };
}

public static class MeshDataUtils
{
    /// <summary>The bounds of each batch of positions, components that are not numbers ignored. The
    /// caller combines the batch boxes. Owns its result array until disposed.</summary>
    public sealed class ComputeLocalBoundsJob : IDisposable
    {
        public Vector3[] m_pos;
        public int m_jobBatchCount;
        public MinMaxAABB[] m_result;

        public ComputeLocalBoundsJob(Vector3[] positions, int batchCount)
        {
            ArgumentNullException.ThrowIfNull(positions);
            ArgumentOutOfRangeException.ThrowIfLessThan(batchCount, 1);
            m_pos = positions;
            m_jobBatchCount = batchCount;
            m_result = new MinMaxAABB[(positions.Length + batchCount - 1) / batchCount];
        }

        public void Execute(int startIndex, int count)
        {
            MinMaxAABB box = MinMaxAABB.Empty;
            for (int i = startIndex; i < startIndex + count; i++)
            {
                Vector3 p = m_pos[i];
                // MathF.Min/Max would carry a NaN through: compare explicitly
                if (p.X < box.Min.X) box.Min.X = p.X;
                if (p.X > box.Max.X) box.Max.X = p.X;
                if (p.Y < box.Min.Y) box.Min.Y = p.Y;
                if (p.Y > box.Max.Y) box.Max.Y = p.Y;
                if (p.Z < box.Min.Z) box.Min.Z = p.Z;
                if (p.Z > box.Max.Z) box.Max.Z = p.Z;
            }
            m_result[startIndex / m_jobBatchCount] = box;
        }

        /// <summary>Runs every batch in parallel.</summary>
        public void Run()
        {
            Parallel.For(0, m_result.Length, b =>
            {
                int start = b * m_jobBatchCount;
                Execute(start, Math.Min(m_jobBatchCount, m_pos.Length - start));
            });
        }

        public void Dispose() => m_result = [];
    }
}
