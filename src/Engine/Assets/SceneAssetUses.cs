using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Which scenes use which shared assets (sprite sheets, bundles), so that an asset is let go when
/// the last scene showing it closes. A scene uses an asset from the first time it asks for it while it
/// is built, or shows it, until it is unloaded; while its view is closed
/// (<see cref="Suspend"/>) its uses do not count. An asset whose uses all stop runs its release
/// once; a later use takes it again, and the asset is expected to load again on demand. Uses by
/// the keep-alive scene never stop. A host service; main thread only.
/// </summary>
public sealed class SceneAssetUses
{
    private sealed class Entry(Action release)
    {
        public readonly Action Release = release;
        public readonly HashSet<Scene> Users = [];
        public bool Held;
    }

    private readonly EngineHost m_host;
    private readonly Dictionary<string, Entry> m_assets = new(StringComparer.Ordinal);
    private readonly Dictionary<Scene, HashSet<string>> m_byScene = [];
    private readonly HashSet<Scene> m_suspended = [];

    private SceneAssetUses(EngineHost host)
    {
        m_host = host;
        host.Scenes.SceneUnloaded += Forget;
    }

    public static SceneAssetUses For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SceneAssetUses? uses = host.GetService<SceneAssetUses>();
        if (uses == null)
        {
            uses = new SceneAssetUses(host);
            host.SetService(uses);
        }
        return uses;
    }

    /// <summary>Raised with the asset's name after an asset was let go.</summary>
    public event Action<string>? Released;

    /// <summary>The assets some open scene uses now.</summary>
    public int HeldCount => m_assets.Values.Count(e => e.Held);

    /// <summary>The assets known, held or let go.</summary>
    public int KnownCount => m_assets.Count;

    /// <summary>The assets some open scene uses now, with those scenes (for reports and tests).</summary>
    public IEnumerable<string> DescribeHeld() =>
        m_assets.Where(kv => kv.Value.Held).Select(kv => kv.Key + " [" + string.Join(", ", kv.Value.Users.Where(u => !m_suspended.Contains(u)).Select(u => u.Name)) + "]");

    public bool IsHeld(string asset) => m_assets.TryGetValue(asset, out Entry? e) && e.Held;

    /// <summary>The scenes recorded as using the asset (open or closed).</summary>
    public IEnumerable<Scene> UsersOf(string asset) => m_assets.TryGetValue(asset, out Entry? e) ? e.Users : [];

    /// <summary>Makes the asset known with how it is let go (the first one given is kept) and, while
    /// a scene is being built, records that scene as a user. Asked for outside a build, the asset's
    /// users are the scenes that show it (<see cref="UseIfKnown"/>).</summary>
    public void Use(string asset, Action release)
    {
        if (m_host.Scenes.Building is { } scene)
        {
            Use(asset, scene, release);
            return;
        }
        ArgumentException.ThrowIfNullOrEmpty(asset);
        ArgumentNullException.ThrowIfNull(release);
        if (!m_assets.ContainsKey(asset))
            m_assets[asset] = new Entry(release);
    }

    /// <summary>Records that <paramref name="scene"/> uses an asset made known before; nothing for another.</summary>
    public void UseIfKnown(string asset, Scene scene)
    {
        if (m_assets.TryGetValue(asset, out Entry? entry) && !(entry.Held && entry.Users.Contains(scene)))
            Use(asset, scene, entry.Release);
    }

    /// <summary>Records that <paramref name="scene"/> uses the asset.</summary>
    public void Use(string asset, Scene scene, Action release)
    {
        ArgumentException.ThrowIfNullOrEmpty(asset);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(release);
        if (!m_assets.TryGetValue(asset, out Entry? entry))
            m_assets[asset] = entry = new Entry(release);
        if (entry.Users.Add(scene))
        {
            if (!m_byScene.TryGetValue(scene, out HashSet<string>? names))
                m_byScene[scene] = names = new HashSet<string>(StringComparer.Ordinal);
            names.Add(asset);
        }
        if (!m_suspended.Contains(scene) || scene.IsKeepAlive)
            entry.Held = true;
    }

    /// <summary>The scene's view closed: its uses stop counting; assets no open scene uses are let go.</summary>
    public void Suspend(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.IsKeepAlive || !m_suspended.Add(scene))
            return;
        ReleaseUnheld(scene);
    }

    /// <summary>The scene's view opened again: its uses count again (the assets load again when drawn).</summary>
    public void Resume(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!m_suspended.Remove(scene) || !m_byScene.TryGetValue(scene, out HashSet<string>? names))
            return;
        foreach (string name in names)
            m_assets[name].Held = true;
    }

    private void Forget(Scene scene)
    {
        m_suspended.Remove(scene);
        if (!m_byScene.Remove(scene, out HashSet<string>? names))
            return;
        foreach (string name in names)
            m_assets[name].Users.Remove(scene);
        ReleaseIfUnheld(names);
    }

    private void ReleaseUnheld(Scene scene)
    {
        if (m_byScene.TryGetValue(scene, out HashSet<string>? names))
            ReleaseIfUnheld(names);
    }

    private void ReleaseIfUnheld(HashSet<string> names)
    {
        foreach (string name in names)
        {
            Entry entry = m_assets[name];
            if (!entry.Held || entry.Users.Any(u => !m_suspended.Contains(u)))
                continue;
            entry.Held = false;
            try
            {
                entry.Release();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                m_host.Log.Exception(e);
            }
            Released?.Invoke(name);
        }
    }
}
