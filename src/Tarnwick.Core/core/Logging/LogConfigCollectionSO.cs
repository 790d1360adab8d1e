using System.Text.Json.Serialization;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// The logging-configuration asset: console settings by category name that override the
/// categories declared in code, whichever comes first. Listed in the configuration manager.
/// </summary>
public sealed class LogConfigCollectionSO : AConfigAsset, IJsonOnDeserialized
{
    [JsonInclude, JsonPropertyName("defaultLogLevel")]
    private LogLevel m_defaultLogLevel = LogLevel.NoVerbose;

    [JsonInclude, JsonPropertyName("allConfigs")]
    private List<ConsoleLogConfig?> m_allConfigs = [];

    public LogConfigCollectionSO()
    {
    }

    public LogConfigCollectionSO(IEnumerable<ConsoleLogConfig> configs) => m_allConfigs = [.. configs];

    /// <summary>Stored with the asset; has no effect at run time.</summary>
    public LogLevel DefaultLogLevel => m_defaultLogLevel;

    public IReadOnlyList<ConsoleLogConfig?> AllConfigs => m_allConfigs;

    /// <summary>Passes every configuration, in list order, to the registry's console categories.</summary>
    public void ApplyTo(LogRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (ConsoleLogConfig? config in m_allConfigs)
        {
            if (config == null || config.CategoryName.Length == 0)
            {
                Log.Error(LogID.CORE, "The logging configuration holds an entry without a category name; it is skipped.");
                continue;
            }
            registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(config);
        }
    }

    void IJsonOnDeserialized.OnDeserialized() => m_allConfigs ??= [];
}
