using Engine.Hosting;

namespace KIV;

/// <summary>
/// Where the profile finds the saved objects that have no slot of their own in the registry yet:
/// each owner registers itself under its profile key when it is created ("AudioSettings", "adb",
/// "mwm", "mrc"). A registration also replaces the profile's usual lookup of that key, so a tool
/// or a test can put any object under any key. One table per run.
/// </summary>
internal sealed class ProfileSavables
{
    private readonly Dictionary<string, Func<ISavable?>> m_sources = new(StringComparer.Ordinal);

    public static ProfileSavables For(EngineHost host)
    {
        ProfileSavables? found = host.GetService<ProfileSavables>();
        if (found == null)
        {
            found = new ProfileSavables();
            host.SetService(found);
        }
        return found;
    }

    /// <summary>The object under <paramref name="key"/> is whatever <paramref name="source"/> gives when asked.</summary>
    public void Register(string key, Func<ISavable?> source) => m_sources[key] = source ?? throw new ArgumentNullException(nameof(source));

    public void Register(string key, ISavable savable)
    {
        ArgumentNullException.ThrowIfNull(savable);
        m_sources[key] = () => savable;
    }

    public void Unregister(string key) => m_sources.Remove(key);

    /// <summary>Whether a registration decides the object of <paramref name="key"/>.</summary>
    public bool TryFind(string key, out ISavable? savable)
    {
        if (m_sources.TryGetValue(key, out Func<ISavable?>? source))
        {
            savable = source();
            return true;
        }
        savable = null;
        return false;
    }

    /// <summary>Starts the audio defaults of a first profile (set by the audio front).</summary>
    public Action? ApplyAudioDefaults { get; set; }

    /// <summary>The mutation remote configuration's count of new-player ducks (set by its owner).</summary>
    public Func<int>? NewPlayerDuckCount { get; set; }

    /// <summary>Raises the mutation weights' refresh-after-migration flag (set by its owner).</summary>
    public Action? SetMutationRefreshOnMigration { get; set; }
}
