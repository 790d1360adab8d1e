using System.Text.Json.Serialization;
using Engine.Assets;

namespace Tarnwick.Core;

/// <summary>
/// The project's list of configuration assets, read from content/Config/ConfigManagerData.json.
/// Without that file (or with a broken one) it is an empty list, so every lookup answers none.
/// </summary>
public sealed class ConfigManager : AConfigAsset, IJsonOnDeserialized
{
    /// <summary>The resource name, in the configuration folder.</summary>
    public const string ASSET_NAME = "ConfigManagerData";

    /// <summary>Where the file lives in the repository.</summary>
    public const string ASSET_NAME_WITH_PATH = "content/Config/ConfigManagerData.json";

    private static readonly Lock s_lock = new();
    private static ConfigManager? s_instance;

    [JsonInclude, JsonPropertyName("allConfigs")]
    private List<AConfigAsset?> m_allConfigs = [];

    /// <summary>The shared instance: loaded at first use and kept for the run. Hosts on other threads
    /// (tests) may ask at once: one loads it and every one gets that one.</summary>
    public static ConfigManager Instance => Volatile.Read(ref s_instance) ?? LoadShared();

    private static ConfigManager LoadShared()
    {
        lock (s_lock)
        {
            if (s_instance == null)
                Volatile.Write(ref s_instance, Load(Resources.LoadText, LogID.CORE));
            return s_instance!;
        }
    }

    /// <summary>Tests: the shared instance from now on (null: loaded again at next use).</summary>
    internal static void ResetForTests(ConfigManager? manager = null)
    {
        lock (s_lock)
            Volatile.Write(ref s_instance, manager);
    }

    /// <summary>The configuration assets in order; an entry may be empty (null).</summary>
    public IReadOnlyList<AConfigAsset?> AllConfigs => m_allConfigs;

    /// <summary>Reads the manager with the given resource reader; an empty one when it is missing or broken.</summary>
    internal static ConfigManager Load(Func<string, string?> readText, int logCategory)
        => new ConfigAssetLoader(readText, logCategory).LoadRoot<ConfigManager>(ASSET_NAME) ?? new ConfigManager();

    /// <summary>The first asset that is a T (or derives from T), or null.</summary>
    public T? GetConfig<T>() where T : AConfigAsset
    {
        foreach (AConfigAsset? config in m_allConfigs)
        {
            if (config is T typed)
                return typed;
        }
        return null;
    }

    /// <summary>Puts the asset in place of its family: every empty entry and every entry of the
    /// asset's family is removed, then the asset is appended.</summary>
    public void SetConfig(AConfigAsset newConfig)
    {
        ArgumentNullException.ThrowIfNull(newConfig);
        Type family = TypeUtils.GetMainSubclassType(newConfig.GetType(), typeof(AConfigAsset))!;
        m_allConfigs.RemoveAll(config => config == null || family.IsInstanceOfType(config));
        m_allConfigs.Add(newConfig);
    }

    public void Clear() => m_allConfigs.Clear();

    void IJsonOnDeserialized.OnDeserialized() => m_allConfigs ??= [];
}
