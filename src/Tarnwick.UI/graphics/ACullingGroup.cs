using System.Numerics;
using Tarnwick.Core;

namespace Tarnwick.Graphics;

/// <summary>
/// Watches an array of world points and says once per frame which came into view and which left it:
/// every <see cref="OnBecomeInvisible"/> of a frame comes before every <see cref="OnBecomeVisible"/>,
/// and a point that stays in view raises nothing. Each visible point has one flag in a list, stamped
/// with the frame it was last found; the three stamps wrap at 256. Main thread only.
/// </summary>
public abstract class ACullingGroup : IDisposable
{
    public struct VisibilityFlag
    {
        public int PointIndex;
        public byte ActiveFrame;

        public VisibilityFlag(int pointIndex, byte activeFrame)
        {
            PointIndex = pointIndex;
            ActiveFrame = activeFrame;
        }
    }

    public event Action<int>? OnBecomeInvisible;
    public event Action<int>? OnBecomeVisible;

    protected float m_frustumPadding;
    protected float m_farCullingPlane;
    private readonly List<VisibilityFlag> m_visibilityFlags = [];
    private int[] m_pointIndexToVisibilityFlagsIndex = [];
    private byte m_becomeInvisibleFrame;
    private byte m_activeFrame = 1;
    private byte m_becomeVisibleFrame = 2;

    public float FrustumPadding => m_frustumPadding;
    public float FarCullingPlane => m_farCullingPlane;

    /// <summary>The points visible now (for owners and tests).</summary>
    internal IReadOnlyList<VisibilityFlag> VisibilityFlags => m_visibilityFlags;

    public virtual void Dispose()
    {
    }

    public void UpdateCullSettings(float frustumPadding, float farCullingPlane)
    {
        m_frustumPadding = frustumPadding;
        m_farCullingPlane = farCullingPlane;
    }

    /// <summary>Takes the first <paramref name="count"/> entries of <paramref name="points"/> (the array may
    /// be longer) and indexes them. Points never seen before have no flag.</summary>
    public void SetPoints(Vector3[] points, int count)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, points.Length);
        if (m_pointIndexToVisibilityFlagsIndex.Length < points.Length)
        {
            int old = m_pointIndexToVisibilityFlagsIndex.Length;
            Array.Resize(ref m_pointIndexToVisibilityFlagsIndex, points.Length);
            Array.Fill(m_pointIndexToVisibilityFlagsIndex, -1, old, points.Length - old);
        }
        SetPointsImpl(points, count);
    }

    /// <summary>One frame: <paramref name="frustumPlanes"/> are the camera's six planes (left, right,
    /// bottom, top, near, far), normals inwards.</summary>
    public void ProcessFrame(Vector3 cameraPosition, Plane[] frustumPlanes)
    {
        m_becomeInvisibleFrame++;
        m_activeFrame++;
        m_becomeVisibleFrame++;

        QueryAndProcessVisibility(cameraPosition, frustumPlanes);

        using (var scope = new ListUtils.FastRemoveScope<VisibilityFlag>(m_visibilityFlags))
        {
            while (scope.GetNext(out VisibilityFlag flag))
            {
                if (flag.ActiveFrame != m_becomeInvisibleFrame)
                    continue;
                OnBecomeInvisible?.Invoke(flag.PointIndex);
                m_pointIndexToVisibilityFlagsIndex[flag.PointIndex] = -1;
                scope.RemoveCurrent();
            }
        }

        Span<VisibilityFlag> flags = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_visibilityFlags);
        for (int i = 0; i < flags.Length; i++)
        {
            m_pointIndexToVisibilityFlagsIndex[flags[i].PointIndex] = i;
            if (flags[i].ActiveFrame == m_becomeVisibleFrame)
            {
                flags[i].ActiveFrame = m_activeFrame;
                OnBecomeVisible?.Invoke(flags[i].PointIndex);
                // a handler may have changed the list: read it again
                flags = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_visibilityFlags);
            }
        }
    }

    /// <summary>Renumbers the flags of points the owner moved inside its array: pairs of (old, new).</summary>
    public void FixVisibilityIndices(IReadOnlyList<(int OldIndex, int NewIndex)> indexChangeList)
    {
        ArgumentNullException.ThrowIfNull(indexChangeList);
        for (int i = 0; i < indexChangeList.Count; i++)
        {
            (int oldIndex, int newIndex) = indexChangeList[i];
            int flagIndex = m_pointIndexToVisibilityFlagsIndex[oldIndex];
            if (flagIndex < 0)
                continue;
            VisibilityFlag flag = m_visibilityFlags[flagIndex];
            flag.PointIndex = newIndex;
            m_visibilityFlags[flagIndex] = flag;
            m_pointIndexToVisibilityFlagsIndex[oldIndex] = -1;
            m_pointIndexToVisibilityFlagsIndex[newIndex] = flagIndex;
        }
    }

    /// <summary>Forgets a point's flag without any notification (its owner removed the point).</summary>
    public void DropVisibilityQuietly(int pointIndex)
    {
        if ((uint)pointIndex >= (uint)m_pointIndexToVisibilityFlagsIndex.Length)
            return;
        int flagIndex = m_pointIndexToVisibilityFlagsIndex[pointIndex];
        if (flagIndex < 0)
            return;
        m_pointIndexToVisibilityFlagsIndex[pointIndex] = -1;
        int last = m_visibilityFlags.Count - 1;
        if (flagIndex != last)
        {
            VisibilityFlag moved = m_visibilityFlags[last];
            m_visibilityFlags[flagIndex] = moved;
            m_pointIndexToVisibilityFlagsIndex[moved.PointIndex] = flagIndex;
        }
        m_visibilityFlags.RemoveAt(last);
    }

    /// <summary>True when the point has a flag (visible now).</summary>
    public bool IsVisible(int pointIndex) =>
        (uint)pointIndex < (uint)m_pointIndexToVisibilityFlagsIndex.Length && m_pointIndexToVisibilityFlagsIndex[pointIndex] >= 0;

    protected abstract void SetPointsImpl(Vector3[] points, int count);

    protected abstract void QueryAndProcessVisibility(Vector3 cameraPosition, Plane[] frustumPlanes);

    /// <summary>Records that the point was found in view this frame.</summary>
    protected void AddVisiblePoint(int index)
    {
        int flagIndex = m_pointIndexToVisibilityFlagsIndex[index];
        if (flagIndex >= 0)
        {
            m_visibilityFlags[flagIndex] = new VisibilityFlag(index, m_activeFrame);
            return;
        }
        m_pointIndexToVisibilityFlagsIndex[index] = m_visibilityFlags.Count;
        m_visibilityFlags.Add(new VisibilityFlag(index, m_becomeVisibleFrame));
    }
}
