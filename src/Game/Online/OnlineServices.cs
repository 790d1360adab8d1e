using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Nimbro;

namespace KIV;

/// <summary>
/// Puts the account, achievement, purchase, cloud-save, online, consent and deep-link services on the
/// game's kept-alive object (after the registry, before the boot scene), and the inbox once a
/// backend is there.
/// </summary>
internal static class OnlineServices
{
    public static void AddTo(SceneObject keptAlive)
    {
        keptAlive.Add<UserManager>();
        keptAlive.Add<KIVAchievementManager>();
        keptAlive.Add<KIVPurchasing>();
        KIVCloudSaveManager cloudSave = keptAlive.Add<KIVCloudSaveManager>();
        keptAlive.Add<OnlineServiceManager>();
        keptAlive.Add<KIVConsentManager>();
        // an online cloud save waits until the player's consent has been settled
        cloudSave.ConsentInitialised = static () => KIVConsentManager.IsInitialised;
        keptAlive.Add<KIVDeepLinkReceiver>();
    }

    /// <summary>Adds the inbox beside the other services when a backend is there (once).</summary>
    public static void AddInbox()
    {
        if (InboxManager.Exists || !UserManager.Exists)
            return;
        UserManager.Instance.SceneObject.Add<InboxManager>();
    }

    /// <summary>The run a component belongs to: its object's, else the current one (a component made on its own).</summary>
    public static EngineHost? RunOf(Component component)
    {
        try
        {
            return component.Host;
        }
        catch (InvalidOperationException)
        {
            return EngineHost.CurrentOrNull;
        }
    }

    /// <summary>
    /// The backend's service lookup for the run: the process's lookup, unless it is the connection
    /// of another run or one that is gone (a second game in the same process must not call a
    /// connection it does not own).
    /// </summary>
    public static IOnlineServiceManager? Lookup(EngineHost? host) => CoreObjectManager.ServiceManagerOf(host);
}
