using Game;
using Game.Online;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>What happens when the player picks one of the cloud profiles offered to them.</summary>
internal static class KIVCloudSaveFactory
{
    /// <summary>
    /// Restarts the game into the picked profile, whose backend copy the reboot then takes. A copy
    /// written by a newer version of the app is not loaded (this version would not read it whole):
    /// the version-update popup opens instead.
    /// </summary>
    public static void OnUserSelectedProfile(CloudSaveMetaData metaData)
    {
        ArgumentNullException.ThrowIfNull(metaData);
        if (IsFromNewerApp(metaData))
        {
            Log.Warning(LogID.CLOUD_SAVE, "The chosen cloud profile was saved by app version {0}; this is {1}", metaData.m_saveVersion, CloudSaveMetaData.AppVersion);
            FlowManager.Instance?.Trigger(VersionUpdatePopup.s_triggerString);
            return;
        }
        if (GameContext.Instance is not { } context)
            return;
        if (context.CloudSaveManager is { } cloud)
            cloud.RestartIntoChosen(metaData);
        else
            context.RestartGame(metaData);
    }

    /// <summary>The copy names an app version above the running one (a copy without a readable version is not).</summary>
    public static bool IsFromNewerApp(CloudSaveMetaData metaData)
    {
        ArgumentNullException.ThrowIfNull(metaData);
        return Version.TryParse(metaData.m_saveVersion, out Version? saved)
            && Version.TryParse(CloudSaveMetaData.AppVersion, out Version? running)
            && saved > running;
    }
}
