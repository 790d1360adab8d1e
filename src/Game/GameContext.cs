using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game.Online;
using Game.UI.Screens;
using Tarnwick.UI.Flow;

namespace Game;

/// <summary>
/// The game's service registry: one component, kept alive across scene loads, holding one
/// reference per game manager, screen and popup that other code needs to reach. It creates
/// nothing: each registered component writes itself into its entry when it is created or started
/// (a later registration replaces the earlier one), and everyone else reads
/// <c>GameContext.Instance.&lt;entry&gt;</c>. An entry whose object was destroyed reads as none.
/// The entries are typed properties added with their types, each written as
/// <c>public X? Name { get =&gt; GetEntry&lt;X&gt;(); set =&gt; SetEntry(value); }</c>.
/// </summary>
/// <remarks>One instance per run (a service of its host): the first wins, a later one destroys its
/// own object at once and leaves the first's entries alone.</remarks>
internal sealed partial class GameContext : Component
{
    /// <summary>The trigger that restarts the game into another cloud profile.</summary>
    public const string RebootTrigger = "GoToReBootScreen";

    private readonly Dictionary<string, object> m_entries = new(StringComparer.Ordinal);

    /// <summary>Moves on every entry write, so a per-frame caller may keep entries it read (see <see cref="GameContextCache"/>).</summary>
    internal int EntriesVersion { get; private set; }

    /// <summary>The registry of the running host, or none (also once its object was destroyed).</summary>
    public static GameContext? Instance => For(EngineHost.CurrentOrNull);

    /// <summary>The registry of <paramref name="host"/>, or none.</summary>
    public static GameContext? For(EngineHost? host) => host?.GetService<GameContext>().OrNull();

    protected override void Awake()
    {
        EngineHost host = Host;
        GameContext? existing = For(host);
        if (existing != null && !ReferenceEquals(existing, this))
        {
            DestroyNow(SceneObject);
            return;
        }
        host.SetService(this);
        SceneObject.KeepAlive();
    }

    /// <summary>The entry <paramref name="entry"/> (the calling property's name by default); none
    /// when never written or when its object was destroyed.</summary>
    internal T? GetEntry<T>([CallerMemberName] string entry = "") where T : class
    {
        if (!m_entries.TryGetValue(entry, out object? value))
            return null;
        if (value is EngineObject engineObject && !engineObject.IsAlive())
            return null;
        return value as T;
    }

    /// <summary>Writes the entry (a registration always replaces; none clears it).</summary>
    internal void SetEntry<T>(T? value, [CallerMemberName] string entry = "") where T : class
    {
        EntriesVersion++;
        if (value == null)
            m_entries.Remove(entry);
        else
            m_entries[entry] = value;
    }

    /// <summary>
    /// Restarts the game into the cloud profile of <paramref name="metaData"/>: once the flow
    /// manager is idle with a screen current (tested once a frame, without limit), fires
    /// "GoToReBootScreen" with a <see cref="RebootScreen.RebootEnterParams"/> carrying the record.
    /// Returns at once.
    /// </summary>
    public void RestartGame(CloudSaveMetaData metaData)
    {
        ArgumentNullException.ThrowIfNull(metaData);
        RestartWhenIdle(metaData).Forget();
    }

    private static async Task RestartWhenIdle(CloudSaveMetaData metaData)
    {
        await FrameTask.WaitUntil(static () => FlowManager.Instance is { IsTransitioning: false, CurrentScreen: not null });
        FlowManager.Instance?.Trigger(RebootTrigger, new RebootScreen.RebootEnterParams(metaData));
    }
}
