/*
 * Finds the points inside a set of planes and a sphere without testing each one. KDTree.Build
 * orders an index array and stores boxes over runs of it, and KDQuery.Query walks those boxes from
 * node 0, dropping boxes that are outside, copying whole runs that are inside and testing single
 * points only in leaves on the border. The tree keeps the caller's point array, so Build must run
 * again after points move, or the boxes no longer match. A query object keeps its work array
 * between calls and must not serve two queries at once.
 */
using System.Numerics;

namespace Tarnwick.Graphics;

/// <summary>
/// A k-d tree over points, at most <see cref="MaxPointsPerLeaf"/> points a leaf, split at the median of
/// each node's longest side. Every node covers a contiguous run of the permuted index array, so a node
/// wholly inside a query gives its run without testing its points.
/// </summary>
internal sealed class KDTree
{
    public const int MaxPointsPerLeaf = 32;

    internal struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>
        /// Start and Count mark a run in the index array, not in the points. A parent's run is its
        /// left child's run followed by its right child's.
        /// </summary>
        public int Start;
        public int Count;
        /// <summary>Indices of the children; -1 for a leaf.</summary>
        public int Left;
        public int Right;
    }

    private Vector3[] m_points = [];
    private int[] m_indices = [];
    private Node[] m_nodes = [];
    private int m_nodeCount;

    /// <summary>
    /// Cuts off the unused tail, which may hold nodes of an earlier, larger build.
    /// </summary>
    internal ReadOnlySpan<Node> Nodes => m_nodes.AsSpan(0, m_nodeCount);
    internal Vector3[] Points => m_points;
    internal int[] Indices => m_indices;

    public int Count { get; private set; }

    public void Build(Vector3[] points, int count)
    {
        m_points = points;
        Count = count;
        if (m_indices.Length < count)
            m_indices = new int[count];
        for (int i = 0; i < count; i++)
            m_indices[i] = i;
        // A node splits only above 32 points, so each leaf then has at least 16 and the tree has
        // fewer than count / 8 nodes. For 100 points this reserves 18, and the tree uses 7: one of
        // 100, two of 50 and four of 25.
        int maxNodes = Math.Max(1, 2 * ((count + MaxPointsPerLeaf - 1) / MaxPointsPerLeaf) + 1) * 2;
        if (m_nodes.Length < maxNodes)
            m_nodes = new Node[maxNodes];
        m_nodeCount = 0;
        if (count == 0)
            return;
        BuildNode(0, count);
    }

    private int BuildNode(int start, int count)
    {
        // Takes its slot before the children take theirs, which makes the root node 0, where Query
        // starts.
        int nodeIndex = m_nodeCount++;
        if (nodeIndex >= m_nodes.Length)
            Array.Resize(ref m_nodes, m_nodes.Length * 2);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            Vector3 p = m_points[m_indices[i]];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Stored as a leaf first; the child indices are filled in only if the node is split.
        m_nodes[nodeIndex] = new Node { Min = min, Max = max, Start = start, Count = count, Left = -1, Right = -1 };
        if (count <= MaxPointsPerLeaf)
            return nodeIndex;

        Vector3 size = max - min;
        // On equal sides X goes before Y and Y before Z.
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        // Splits by count, not by coordinate: 33 points give 16 and 17. Both halves are therefore
        // smaller even when all the points coincide, and the recursion ends.
        int half = count / 2;
        Select(start, start + count - 1, start + half, axis);
        int left = BuildNode(start, half);
        int right = BuildNode(start + half, count - half);
        // Written through the array after both calls, because the recursion may have replaced
        // m_nodes by a larger one.
        m_nodes[nodeIndex].Left = left;
        m_nodes[nodeIndex].Right = right;
        return nodeIndex;
    }

    private float Coord(int index, int axis)
    {
        Vector3 p = m_points[m_indices[index]];
        return axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
    }

    /// <summary>Puts the k-th smallest (by axis) at k, smaller ones before it, larger after (quickselect).</summary>
    private void Select(int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            // Values 5 1 4 2 3 with k = 2: pivot 4 gives 3 1 2 4 5 and the search goes on in the
            // first three, ending with 1 2 3 4 5 and the median 3 at place 2.
            float pivot = Coord((lo + hi) >> 1, axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Coord(i, axis) < pivot) i++;
                while (Coord(j, axis) > pivot) j--;
                // The scans above stop at values equal to the pivot, so runs of duplicates are
                // swapped and shared between the sides, and neither scan leaves the range.
                if (i <= j)
                {
                    (m_indices[i], m_indices[j]) = (m_indices[j], m_indices[i]);
                    i++;
                    j--;
                }
            }
            // Only the side holding k is searched further. If k lies between j and i, the value
            // there equals the pivot and is already in place.
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }
}

/// <summary>
/// A query of a <see cref="KDTree"/> for the points inside a set of planes (normal . p + d not below 0)
/// and within a distance of a centre. Its work queue starts at 2,048 nodes and grows when that is not
/// enough. Reused from frame to frame: no allocation once grown.
/// </summary>
internal sealed class KDQuery
{
    private int[] m_queue;

    public KDQuery(int queueSize = 2048) => m_queue = new int[queueSize];

    internal int QueueLength => m_queue.Length;

    /// <summary>
    /// Appends to result without clearing it. Points exactly on a plane or at the radius are
    /// included.
    /// </summary>
    public void Query(KDTree tree, ReadOnlySpan<Plane> planes, Vector3 centre, float radius, List<int> result)
    {
        ReadOnlySpan<KDTree.Node> nodes = tree.Nodes;
        if (nodes.Length == 0)
            return;
        Vector3[] points = tree.Points;
        int[] indices = tree.Indices;
        float radiusSq = radius * radius;
        int top = 0;
        m_queue[top++] = 0;
        while (top > 0)
        {
            // Taken from the end, so this works as a stack and goes depth first.
            ref readonly KDTree.Node node = ref nodes[m_queue[--top]];
            bool inside = true;
            bool outside = false;
            for (int p = 0; p < planes.Length; p++)
            {
                Plane plane = planes[p];
                Vector3 n = plane.Normal;
                // the corner farthest along the normal, and the nearest
                float far = plane.D + (n.X >= 0 ? n.X * node.Max.X : n.X * node.Min.X)
                                    + (n.Y >= 0 ? n.Y * node.Max.Y : n.Y * node.Min.Y)
                                    + (n.Z >= 0 ? n.Z * node.Max.Z : n.Z * node.Min.Z);
                // If even the farthest corner is behind one plane, the whole box is. With normal
                // (-1, 0, 0), D = 5 and a box from x = 2 to 8, far is 3 and near is -3: the box
                // crosses the plane, so it is kept but not wholly inside.
                if (far < 0f)
                {
                    outside = true;
                    break;
                }
                float near = plane.D + (n.X >= 0 ? n.X * node.Min.X : n.X * node.Max.X)
                                     + (n.Y >= 0 ? n.Y * node.Min.Y : n.Y * node.Max.Y)
                                     + (n.Z >= 0 ? n.Z * node.Min.Z : n.Z * node.Max.Z);
                if (near < 0f)
                    inside = false;
            }
            if (outside)
                continue;
            // Clamping gives the box's closest point to the centre, or the centre itself when it
            // lies in the box.
            Vector3 nearest = Vector3.Clamp(centre, node.Min, node.Max);
            if (Vector3.DistanceSquared(nearest, centre) > radiusSq)
                continue;
            if (inside)
            {
                // The farthest corner, picked axis by axis. If it is within the radius, so is
                // every point of the box, and the run is copied untested.
                Vector3 farthest = new(
                    MathF.Max(MathF.Abs(node.Min.X - centre.X), MathF.Abs(node.Max.X - centre.X)),
                    MathF.Max(MathF.Abs(node.Min.Y - centre.Y), MathF.Abs(node.Max.Y - centre.Y)),
                    MathF.Max(MathF.Abs(node.Min.Z - centre.Z), MathF.Abs(node.Max.Z - centre.Z)));
                if (farthest.LengthSquared() <= radiusSq)
                {
                    for (int i = node.Start; i < node.Start + node.Count; i++)
                        result.Add(indices[i]);
                    continue;
                }
            }
            if (node.Left < 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int index = indices[i];
                    Vector3 point = points[index];
                    if (Vector3.DistanceSquared(point, centre) <= radiusSq && InsideAll(planes, point))
                        result.Add(index);
                }
                continue;
            }
            // At most one slot is missing after the pop above, so one doubling is enough for two
            // children, given a start size of at least 1.
            if (top + 2 > m_queue.Length)
                Array.Resize(ref m_queue, m_queue.Length * 2);
            // Pushed first so that the left child is handled first.
            m_queue[top++] = node.Right;
            m_queue[top++] = node.Left;
        }
    }

    /// <summary>
    /// An empty set of planes lets every point through.
    /// </summary>
    internal static bool InsideAll(ReadOnlySpan<Plane> planes, Vector3 point)
    {
        for (int p = 0; p < planes.Length; p++)
        {
            if (Vector3.Dot(planes[p].Normal, point) + planes[p].D < 0f)
                return false;
        }
        return true;
    }
}
