using KIV.Localisation;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.RequestManager.ErrorHandling;

namespace KIV;

/// <summary>
/// The game's answer to the backend's "app too old" error: records that an upgrade is needed,
/// switches interface input off and shows the upgrade alert, in the words of the version-update
/// popup (they ship in the base tables, so they read right before any bundle loads), whose button
/// opens the game's store page.
/// </summary>
internal sealed class KIVForceUpgradeHandler : ForceUpgradeHandler, IErrorConsumer<Error>
{
    private bool m_forceUpgradeNeeded;

    public override string Title => Translate(StartupViewKeys.UpdateTitle);

    public override string Body => Translate(StartupViewKeys.UpdateBody);

    public override string Button => Translate(StartupViewKeys.UpdateButton);

    public override string URL => Links.RateGame;

    private static string Translate(string key) => LocalisationManager.EditorOrRuntimeInstance?.Translate(key) ?? key;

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
