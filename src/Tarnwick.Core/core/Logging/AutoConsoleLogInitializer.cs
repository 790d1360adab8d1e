using Engine.Scenes;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Applies the logging-configuration asset when it wakes: every configuration of the asset found
/// through <see cref="ConfigManager"/> goes, in order, to the console categories. Its execution
/// order (-31999) wakes it right before the singletons of the same scene load. Without the asset
/// it does nothing and the code declarations stay in force.
/// </summary>
[ExecutionOrderAttribute(-31999)]
public sealed class AutoConsoleLogInitializer : Component
{
    protected override void Awake() => Apply(ConfigManager.Instance, Log.Registry);

    internal static void Apply(ConfigManager manager, LogRegistry registry)
        => manager.GetConfig<LogConfigCollectionSO>()?.ApplyTo(registry);
}
