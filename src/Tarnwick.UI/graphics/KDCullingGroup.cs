using System.Numerics;
using Tarnwick.Core;

namespace Tarnwick.Graphics;

/// <summary>
/// The culling group in use: a k-d tree over the points, asked for the points inside the camera's side
/// and near planes pushed out by the padding and within the far distance plus the padding of the camera.
/// The far plane itself is not used.
/// </summary>
public sealed class KDCullingGroup : ACullingGroup
{
    // shared by the groups of a thread (hosts in parallel each have their own main thread): the first
    // five planes are refilled every query; the sixth stays the zero plane and is not tested
    [ThreadStatic] private static Plane[]? s_tmpFrustumPlanes;
    [ThreadStatic] private static KDQuery? s_query;

    private readonly KDTree m_tree = new();

    protected override void SetPointsImpl(Vector3[] points, int count) => m_tree.Build(points, count);

    protected override void QueryAndProcessVisibility(Vector3 cameraPosition, Plane[] frustumPlanes)
    {
        ArgumentNullException.ThrowIfNull(frustumPlanes);
        if (frustumPlanes.Length < 5)
            throw new ArgumentException("Six view-volume planes are needed (left, right, bottom, top, near, far).", nameof(frustumPlanes));
        Plane[] planes = s_tmpFrustumPlanes ??= new Plane[6];
        KDQuery query = s_query ??= new KDQuery(2048);
        for (int i = 0; i < 5; i++)
            planes[i] = new Plane(frustumPlanes[i].Normal, frustumPlanes[i].D + m_frustumPadding);

        using var results = new ListPoolScope<int>();
        List<int> found = results.List;
        query.Query(m_tree, planes.AsSpan(0, 5), cameraPosition, m_farCullingPlane + m_frustumPadding, found);
        for (int i = 0; i < found.Count; i++)
            AddVisiblePoint(found[i]);
    }
}
