/*
 * Holds two separate benchmarks of rendering helpers. The first gives a k-d culling group and a
 * plain loop the same points, camera and planes, with the loop's planes padded by hand to match
 * the group's settings. The second gives a transform job and an index job the same mappings and
 * arrays, run one mapping at a time or through the jobs' own Run. The view never changes between
 * culling calls, while the mesh positions are turned a little further by each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnwick.Graphics;
using Tarnwick.Graphics.MeshUtils;
using static Tarnwick.Graphics.MeshUtils.FastMeshCombiner;

namespace Bench;

/// <summary>
/// One frame of a k-d culling group over 50,000 points with about 5% in view, against testing every
/// point against the five planes and the distance (goal: 5x faster, 0 B a frame).
/// </summary>
[MemoryDiagnoser]
public class CullingGroupBenchmark
{
    private const int Points = 50_000;
    private Vector3[] m_points = null!;
    private Plane[] m_planes = null!;
    /// <summary>
    /// Holds the four sides and the near plane. The sixth plane is left out because the loop limits
    /// depth by distance instead.
    /// </summary>
    private readonly Plane[] m_padded = new Plane[5];
    /// <summary>
    /// Sized for every point up front, so the loop's list never grows while being timed.
    /// </summary>
    private readonly List<int> m_found = new(Points);
    private KDCullingGroup m_group = null!;
    private Vector3 m_camera;
    private const float Padding = 0.5f;
    private const float Far = 400f;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(65);
        m_points = new Vector3[Points];
        for (int i = 0; i < Points; i++)
            m_points[i] = new Vector3(random.NextSingle() * 1000f - 500f, random.NextSingle() * 1000f - 500f, random.NextSingle() * 20f);
        // a 220 x 220 view of a 1000 x 1000 field: about 5% of the points
        m_camera = new Vector3(0, 0, -10);
        const float half = 110f;
        // A point is inside a plane when dot(normal, point) + D is not negative: the first pair
        // keeps x from -110 to 110, the second does the same for y. The near plane keeps z from
        // -9.7 up, 0.3 in front of the camera at -10, so every point passes it.
        m_planes =
        [
            new(Vector3.UnitX, half), new(-Vector3.UnitX, half), new(Vector3.UnitY, half), new(-Vector3.UnitY, half),
            new(Vector3.UnitZ, 10f - 0.3f), new(-Vector3.UnitZ, 1000f),
        ];
        m_group = new KDCullingGroup();
        m_group.UpdateCullSettings(Padding, Far);
        m_group.SetPoints(m_points, Points);
        // One frame is run here so that the group's first pass over new points is not measured.
        m_group.ProcessFrame(m_camera, m_planes);
        // The normals have unit length, so adding the padding to D moves each plane outward by 0.5
        // and the sides then stand at 110.5.
        for (int i = 0; i < 5; i++)
            m_padded[i] = new Plane(m_planes[i].Normal, m_planes[i].D + Padding);
    }

    [Benchmark(Baseline = true)]
    public int EveryPointTested()
    {
        m_found.Clear();
        // Compared as squares, 400.5 * 400.5, to spare a root per point. This cheap test comes
        // first and drops about half the field before any plane is tried; points inside the padded
        // sides lie within about 160 of the camera, so it removes none of them.
        float r = Far + Padding;
        float rr = r * r;
        for (int i = 0; i < Points; i++)
        {
            Vector3 p = m_points[i];
            if (Vector3.DistanceSquared(p, m_camera) > rr)
                continue;
            bool inside = true;
            for (int k = 0; k < 5; k++)
            {
                if (Vector3.Dot(m_padded[k].Normal, p) + m_padded[k].D < 0f)
                {
                    // One failed plane settles it, so the remaining planes are skipped.
                    inside = false;
                    break;
                }
            }
            if (inside)
                m_found.Add(i);
        }
        return m_found.Count;
    }

    [Benchmark]
    public int ProcessFrame()
    {
        m_group.ProcessFrame(m_camera, m_planes);
        return m_group.VisibilityFlags.Count;
    }
}

/// <summary>The transform and index jobs over 200 mappings, in parallel against one sequential loop.</summary>
[MemoryDiagnoser]
public class MeshJobsBenchmark
{
    private const int Mappings = 200;
    private const int VerticesPerMapping = 1_000;
    private const int IndicesPerMapping = 3_000;
    private CombineResultMapping[] m_mappings = null!;
    private Vector3[] m_positions = null!;
    private Vector3[] m_normals = null!;
    private ushort[] m_indices = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(163);
        // All mappings share this source, whose indices run from 0 to 999 three times over.
        var source = new ReadOnlyMeshData([.. Enumerable.Range(0, IndicesPerMapping).Select(i => (ushort)(i % VerticesPerMapping))]);
        m_mappings = new CombineResultMapping[Mappings];
        // A turn of 0.001 radians about the z axis. The job gets no separate source positions, so
        // repeated calls turn the same vertices again and again; a pure rotation keeps their
        // lengths, so the values neither grow nor fade over a long run.
        float c = MathF.Cos(0.001f), s = MathF.Sin(0.001f);
        var turn = new AffineTransform(new Vector3(c, s, 0), new Vector3(-s, c, 0), Vector3.UnitZ, Vector3.Zero);
        for (int m = 0; m < Mappings; m++)
        {
            // Each mapping has its own stretch of the output: mapping 2 has vertices 2,000 to
            // 2,999 and indices 6,000 to 8,999. The stretches must not overlap, since the parallel
            // run may write several at once.
            m_mappings[m] = new CombineResultMapping
            {
                SrcMeshData = source,
                TransformMatrix = turn,
                DestVertexStart = m * VerticesPerMapping,
                DestBaseVertex = (m * VerticesPerMapping) & ~0xFFFF,
                DestIndexStart = m * IndicesPerMapping,
                VertexCount = VerticesPerMapping,
                IndexCount = IndicesPerMapping,
            };
        }
        m_positions = new Vector3[Mappings * VerticesPerMapping];
        m_normals = new Vector3[m_positions.Length];
        for (int i = 0; i < m_positions.Length; i++)
        {
            m_positions[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            m_normals[i] = Vector3.UnitZ;
        }
        m_indices = new ushort[Mappings * IndicesPerMapping];
    }

    [Benchmark(Baseline = true)]
    public void SequentialLoop()
    {
        var transform = new ApplyMatrixTransformJob { Mapping = m_mappings, DestVertexPosition = m_positions, DestVertexNormal = m_normals };
        var indices = new CombineSubMeshIndicesJob { Mapping = m_mappings, DestIndexData = m_indices };
        // Calls Execute directly on this thread, doing both jobs for one mapping before the next.
        for (int m = 0; m < Mappings; m++)
        {
            transform.Execute(m);
            indices.Execute(m);
        }
    }

    [Benchmark]
    public void ParallelJobs()
    {
        // The same jobs over the same arrays as the loop, but Run takes the place of the explicit
        // count over the mappings.
        new ApplyMatrixTransformJob { Mapping = m_mappings, DestVertexPosition = m_positions, DestVertexNormal = m_normals }.Run();
        new CombineSubMeshIndicesJob { Mapping = m_mappings, DestIndexData = m_indices }.Run();
    }
}
