using Engine.Rendering;

namespace Tarnwick.Core;

/// <summary>
/// Materials kept per shader for reuse: <see cref="Get"/> hands out the most recently returned living
/// material of that shader (destroyed ones are skipped), else a new one. Materials are not cleared on
/// their way through the pool; the caller resets what it needs. Main thread only (one pool per thread).
/// </summary>
public static class MaterialPool
{
    [ThreadStatic] private static Dictionary<Shader, Stack<Material>>? t_pools;

    private static Dictionary<Shader, Stack<Material>> Pools => t_pools ??= new Dictionary<Shader, Stack<Material>>(ReferenceEqualityComparer.Instance);

    public static Material Get(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (Pools.TryGetValue(shader, out Stack<Material>? stack))
        {
            while (stack.Count > 0)
            {
                Material m = stack.Pop();
                if (!m.IsDestroyed)
                    return m;
            }
        }
        return new Material(shader);
    }

    public static void Release(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!Pools.TryGetValue(material.Shader, out Stack<Material>? stack))
        {
            stack = new Stack<Material>();
            Pools[material.Shader] = stack;
        }
        stack.Push(material);
    }

    /// <summary>The materials kept for a shader, for checks.</summary>
    public static int CountInactive(Shader shader) => Pools.TryGetValue(shader, out Stack<Material>? s) ? s.Count : 0;
}
