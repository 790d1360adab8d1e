using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.SceneObjectPool;

/// <summary>
/// A headless host with the pool manager's scene loaded next to the start scene (which stays the
/// active scene), and a recorder on the pool log category. Frames are a quarter second, a value
/// floats hold exactly, so delayed despawns fall due in a known frame.
/// </summary>
internal sealed class PoolWorld : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("pools-").FullName;

    public PoolWorld(Action<ObjectPoolManager>? author = null, double frameSeconds = 0.25)
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, FrameSeconds = frameSeconds });
        Log = new CategoryRecorder(LogID.SCENE_OBJECT_POOL);
        Host.Scenes.Register("Pools", _ =>
        {
            ObjectPoolManager manager = new SceneObject("Pools").Add<ObjectPoolManager>();
            author?.Invoke(manager);
        });
        SceneOperation load = Host.Scenes.LoadAsync("Pools", LoadSceneMode.Additive);
        Host.RunUntil(() => load.IsDone);
        PoolScene = load.Scene!;
        Manager = ObjectPoolManager.Instance;
    }

    public EngineHost Host { get; }

    public ManualClock Clock => Host.ManualClock!;

    public ObjectPoolManager Manager { get; }

    public Scene PoolScene { get; }

    public CategoryRecorder Log { get; }

    public ObjectPoolScope Generic => Manager.GetPoolScope(ObjectPoolScope.GenericScopeID)!;

    public IEnumerable<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Text);

    /// <summary>An active template object with a component, in the start scene.</summary>
    public SceneObject Template(string name = "Coin")
    {
        _ = Host;
        return new SceneObject(name).Add<Coin>().SceneObject;
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A plain component on templates.</summary>
public sealed class Coin : Component
{
    public int Value;
}

/// <summary>A pooled item that counts its notifications.</summary>
public class Item : Poolable
{
    public int Spawns;
    public int Despawns;
    public bool ActiveAtSpawn;

    public override void OnSpawn()
    {
        Spawns++;
        ActiveAtSpawn = SceneObject.ActiveSelf;
    }

    public override void OnDespawn() => Despawns++;
}

/// <summary>A component whose construction (each clone makes one) costs time on the test clock.</summary>
public sealed class Costly : Component
{
    [ThreadStatic]
    internal static ManualClock? t_clock;

    [ThreadStatic]
    internal static double t_seconds;

    public Costly() => t_clock?.Advance(t_seconds);
}
