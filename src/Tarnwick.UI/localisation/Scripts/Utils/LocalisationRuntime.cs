using Engine.Hosting;
using Engine.Rendering;

namespace Tarnwick.Localisation;

/// <summary>
/// What the localisation library keeps for one run: the manager texts translate with, and the
/// resource sprites already read (by resource path). A host service, made on first use.
/// </summary>
internal sealed class LocalisationRuntime
{
    private LocalisationRuntime(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    /// <summary>The manager to translate with; the localisation manager sets itself here when it starts.</summary>
    public ILocalisationManager? Manager { get; set; }

    /// <summary>The folder of the app's resources the base tables and sprites are read from (the content folder unless set).</summary>
    public string ContentRoot
    {
        get => m_contentRoot ??= Engine.Assets.Resources.ContentRoot;
        set => m_contentRoot = Path.GetFullPath(value);
    }

    private string? m_contentRoot;

    /// <summary>The store the chosen language is kept in (the app's default store unless set).</summary>
    public Tarnwick.Core.KVS.KeyValueSave Store
    {
        get => m_store ??= Tarnwick.Core.KVS.DefaultSave.Instance;
        set => m_store = value;
    }

    private Tarnwick.Core.KVS.KeyValueSave? m_store;

    /// <summary>The device's language code and region code (the device facts unless set).</summary>
    public Func<string> DeviceLanguage { get; set; } = static () => Tarnwick.Core.Parameters.Language;

    public Func<string> DeviceRegion { get; set; } = static () => Tarnwick.Core.Parameters.Locale;

    /// <summary>The engine's system language (the device's unless set).</summary>
    public Func<SystemLanguage> SystemLanguage { get; set; } = static () => SystemLanguages.Current;

    /// <summary>Raised after a language load succeeded and after a set was added.</summary>
    internal event Action? LanguageChanged;

    internal bool RaiseLanguageChanged()
    {
        if (LanguageChanged is not { } handlers)
            return false;
        handlers();
        return true;
    }

    /// <summary>Whether a translation without a manager has been reported in this run.</summary>
    internal bool ReportedMissingManager { get; set; }

    /// <summary>The sprites read from each resource path (the whole image first, then its sheet's cells).</summary>
    internal Dictionary<string, Sprite[]> ResourceSprites { get; } = new(StringComparer.Ordinal);

    public static LocalisationRuntime For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        LocalisationRuntime? runtime = host.GetService<LocalisationRuntime>();
        if (runtime is null)
        {
            runtime = new LocalisationRuntime(host);
            host.SetService(runtime);
        }
        return runtime;
    }

    public static LocalisationRuntime Current => For(EngineHost.Current);
}
