using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    private static int s_nextHandle;

    internal readonly List<SceneObject> m_roots = new();

    internal Scene(EngineHost host, string name, bool keepAlive)
    {
        Host = host;
        Name = name;
        IsKeepAlive = keepAlive;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public EngineHost Host { get; }

    public string Name { get; }

    /// <summary>A number telling two loads of one name apart.</summary>
    public int Handle { get; }

    /// <summary>True from the load until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The keep-alive scene survives every unload.</summary>
    public bool IsKeepAlive { get; }

    public int RootCount => m_roots.Count;

    /// <summary>The root objects in creation order (a live view).</summary>
    public IReadOnlyList<SceneObject> RootObjects => m_roots;

    /// <summary>Copies the root objects into <paramref name="results"/> (cleared first).</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(m_roots);
    }

    public override string ToString() => Name + " #" + Handle.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every scene but the keep-alive one, then load; the new scene becomes active.</summary>
    Single = 0,

    /// <summary>Load next to the scenes already loaded.</summary>
    Additive = 1,
}
