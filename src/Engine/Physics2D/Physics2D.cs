using System.Numerics;
using Engine.Hosting;

namespace Engine.Physics2D;

/// <summary>The running host's 2D physics, for game code (see <see cref="Physics2DWorld"/>).</summary>
public static class Physics2D
{
    /// <summary>A layer mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The mask queries use when none is given: every layer.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    public static Physics2DWorld Current => Physics2DWorld.For(EngineHost.Current);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => Current.OverlapPoint(point, layerMask);

    public static int OverlapPointAll(Vector2 point, Collider2D[] results, int layerMask = DefaultRaycastLayers) => Current.OverlapPointAll(point, results, layerMask);

    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = DefaultRaycastLayers) => Current.OverlapPointAll(point, results, layerMask);

    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Current.GetRayIntersection(ray, distance, layerMask);

    public static int GetRayIntersectionAll(Ray ray, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Current.GetRayIntersectionAll(ray, results, distance, layerMask);

    public static int GetRayIntersectionAll(Ray ray, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Current.GetRayIntersectionAll(ray, results, distance, layerMask);

    public static void SyncTransforms() => Current.SyncTransforms();
}

/// <summary>Installs 2D physics on a host: trigger contacts after every fixed step and collider
/// pointer events in the input step.</summary>
public static class Physics2DModule
{
    public static Physics2DWorld Install(EngineHost host) => Physics2DWorld.Install(host);
}
