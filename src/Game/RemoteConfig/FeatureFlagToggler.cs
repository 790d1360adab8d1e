using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// Shows its object exactly when a flag has the authored state, each time the isolation tests are
/// parsed. Nothing is evaluated at creation: the object keeps its authored state until then.
/// </summary>
internal sealed class FeatureFlagToggler : Component
{
    public bool showWhenFlagIs = true;
    public FeatureFlag monitoredFeatureFlag;

    protected override void Awake() => RemoteConfigManager.OnIsolationTestsUpdated += OnIsolationTestsUpdated;

    protected override void OnDestroy() => RemoteConfigManager.OnIsolationTestsUpdated -= OnIsolationTestsUpdated;

    private void OnIsolationTestsUpdated()
    {
        RemoteConfigManager? manager = GameContext.For(Host)?.RemoteConfigManager;
        if (manager == null)
            return;
        SceneObject.SetActive(manager.IsFeatureEnabled(monitoredFeatureFlag) == showWhenFlagIs);
    }
}
