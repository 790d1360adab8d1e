using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV;

/// <summary>On the platform's low-memory notice, logs it and has the run time reclaim unused memory at once.</summary>
internal sealed class KIVMemoryWatchdog : Component
{
    private EngineHost? m_host;

    /// <summary>How many times memory was reclaimed (tests read it).</summary>
    internal int Collections { get; private set; }

    protected override void Start()
    {
        m_host = SceneObject.Host;
        m_host.LowMemory += OnLowMemory;
    }

    protected override void OnDestroy()
    {
        if (m_host != null)
            m_host.LowMemory -= OnLowMemory;
        m_host = null;
    }

    private void OnLowMemory()
    {
        Log.Error(LogID.MEMORY, "Application_lowMemory, calling GC");
        Collections++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
