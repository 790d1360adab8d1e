using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.RequestManager.ErrorHandling;

namespace KIV;

/// <summary>
/// The game's answer to the backend's "app too old" error: records that an upgrade is needed,
/// switches interface input off and shows the upgrade alert.
/// </summary>
internal sealed class KIVForceUpgradeHandler : ForceUpgradeHandler, IErrorConsumer<Error>
{
    private bool m_forceUpgradeNeeded;

    /// <summary>A backend call answered that the app is too old.</summary>
    public static bool ForceUpgradeNeeded => Exists && Instance is KIVForceUpgradeHandler handler && handler.m_forceUpgradeNeeded;

    public new Task<ErrorResponses> ConsumeAsync(Error errorCode)
    {
        m_forceUpgradeNeeded = true;
        if (InputManager.Exists)
            InputManager.Instance.EnableInput(false);
        return base.ConsumeAsync(errorCode);
    }
}
