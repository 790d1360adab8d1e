using Engine.Hosting;
using Tarnwick.UI.Flow;

namespace Game.UI.Screens;

/// <summary>
/// The base of the boot and reboot screens. Here: the start-up flags of the run that profile
/// saving, cloud save, offers, events and the hub's popup queue read. Each run (each host) has its
/// own flags, all false at first.
/// </summary>
internal abstract partial class BaseBootScreen : UIScreen
{
    /// <summary>Boot (or reboot) finished.</summary>
    public static bool BootComplete => StartupFlags.Current.BootComplete;

    /// <summary>The platform cloud load finished.</summary>
    public static bool CloudComplete => StartupFlags.Current.CloudComplete;

    /// <summary>The main screen has been handed over (profile saving waits for it).</summary>
    public static bool CriticalAssetsLoaded => StartupFlags.Current.MainSceneLoaded;

    public static void SetBootCompleteStatus(bool complete) => StartupFlags.Current.BootComplete = complete;

    public static void SetCloudCompleteStatus(bool complete) => StartupFlags.Current.CloudComplete = complete;

    /// <summary>Sets <see cref="CriticalAssetsLoaded"/>.</summary>
    public static void SetMainScreenHasBeenLoaded(bool loaded) => StartupFlags.Current.MainSceneLoaded = loaded;

    /// <summary>The flags of one run, kept as a service of its host.</summary>
    private sealed class StartupFlags
    {
        private static readonly StartupFlags s_noHost = new();

        public bool BootComplete;
        public bool CloudComplete;
        public bool MainSceneLoaded;

        public static StartupFlags Current
        {
            get
            {
                EngineHost? host = EngineHost.CurrentOrNull;
                if (host == null)
                    return s_noHost;
                StartupFlags? flags = host.GetService<StartupFlags>();
                if (flags == null)
                {
                    flags = new StartupFlags();
                    host.SetService(flags);
                }
                return flags;
            }
        }
    }
}
