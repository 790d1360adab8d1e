using Engine.Scenes;
using Engine.Tasks;
using Game;
using Platform.CrashReporting;
using Platform.Desktop;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Decides when the game asks for the notification permission. Where the platform needs the
/// permission asked for, it counts the hatched duck parts of at least <see cref="m_partRarity"/>
/// and, once <see cref="m_requiredCountForShow"/> have hatched, opens the permission popup the
/// next time the main screen regains focus, once for good. A device that already holds the
/// permission but never registered for push messages registers when the component starts. The
/// count and the asked flag live in the app's key-value store, outside the player's profile.
/// </summary>
internal sealed class NotificationsManager : Component
{
    public const int MINIMUM_ANDROID_SDK_VERSION = 33;
    public const string PermissionsTrigger = "GoToNotificationsPermissions";
    public const string MainScreenName = "MainScreen";
    public const string LevelReadFailed = "Tried to fetch Android SDK level, failed. Won't schedule notifications request";

    /// <summary>A hatched part counts when its rarity is at least this.</summary>
    public DuckRarity m_partRarity = DuckRarity.Rare;

    /// <summary>Counted parts needed before the popup opens.</summary>
    public int m_requiredCountForShow = 1;

    private int m_androidSDKLevel = -1;
    private bool? m_shouldSchedulePermissionsRequest;
    private EggManager? m_eggs;
    private FlowManager? m_flow;
    private bool m_triggerPending;

    /// <summary>The platform's API level once read (-1 before, or when it could not be read).</summary>
    public int AndroidSDKLevel => m_androidSDKLevel;

    /// <summary>Whether this device gets the prompt at all; decided on the first read and kept.</summary>
    public bool ShouldSchedulePermissionsRequest => m_shouldSchedulePermissionsRequest ??= ReadShouldSchedule();

    /// <summary>The store the count and the flag are kept in (the run's profile store).</summary>
    private static KeyValueSave Store => ProfileStore.Current;

    protected override void Start()
    {
        KIVNotif notif = KIVNotif.Instance;
        if (notif.HasPermissionForNotifications && !notif.HasRegisteredForPushNotifications)
            notif.RegisterDeviceForPushNotifications();
        if (!ShouldSchedulePermissionsRequest)
            return;
        m_eggs = GameContext.For(Host)?.EggManager.OrNull();
        if (m_eggs != null)
            m_eggs.OnEggHatched += EggHatched;
        else
            Log.Error(LogID.NOTIFICATIONS, "The notification permission prompt started before the egg manager; hatches are not counted");
        m_flow = FlowManager.For(Host);
        if (m_flow != null)
            m_flow.OnFocusRegainedEvent += OnFocusRegained;
    }

    protected override void OnDestroy()
    {
        if (m_eggs.IsAlive())
            m_eggs.OnEggHatched -= EggHatched;
        if (m_flow.IsAlive())
            m_flow.OnFocusRegainedEvent -= OnFocusRegained;
        m_eggs = null;
        m_flow = null;
    }

    private bool ReadShouldSchedule()
    {
        int level;
        try
        {
            level = DeviceApiLevel.For(Host).Read();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LogID.NOTIFICATIONS, LevelReadFailed);
            CrashReporter reporter = CrashReporter.For(Host);
            reporter.Log(LevelReadFailed);
            reporter.RecordNonFatal(e.GetType().FullName + ": " + e.Message);
            return false;
        }
        m_androidSDKLevel = level;
        Log.Info(LogID.NOTIFICATIONS, "Detected Android SDK version: {0}", level);
        if (level < MINIMUM_ANDROID_SDK_VERSION)
            return false;
        Log.Info(LogID.NOTIFICATIONS, "Request permission for notifications: {0}", true);
        return true;
    }

    /// <summary>Adds the hatched duck's head, body and wing parts of at least <see cref="m_partRarity"/>.</summary>
    public void EggHatched(BaseEgg egg)
    {
        ArgumentNullException.ThrowIfNull(egg);
        if (egg.GeneratedChild is not { } child)
            return;
        KeyValueSave store = Store;
        int count = ProfileStore.GetInt(store, ProfileConstants.AskForNotifsPartCount, 0);
        foreach (VisualTrait? part in new[] { child.m_headTrait, child.m_bodyTrait, child.m_wingTrait })
        {
            if (part != null && part.Rarity >= m_partRarity)
                count++;
        }
        // kept with the store's next save
        ProfileStore.SetInt(store, ProfileConstants.AskForNotifsPartCount, count);
    }

    /// <summary>Opens the popup a frame after the main screen is top again, once enough parts have hatched.</summary>
    public void OnFocusRegained(string screenFocused)
    {
        if (!string.Equals(screenFocused, MainScreenName, StringComparison.Ordinal))
            return;
        KeyValueSave store = Store;
        bool asked = ProfileStore.GetBool(store, ProfileConstants.HasAskedForNotifsPermissions, false);
        int count = ProfileStore.GetInt(store, ProfileConstants.AskForNotifsPartCount, 0);
        Log.Info(LogID.NOTIFICATIONS, "notif - Screen Change - Asked: {0}, count: {1}/{2}", asked, count, m_requiredCountForShow);
        if (asked || count < m_requiredCountForShow || m_triggerPending)
            return;
        m_triggerPending = true;
        TriggerNextFrame().Forget();
        Log.Info(LogID.NOTIFICATIONS, "Triggering NotificationsPermissions transition");
    }

    /// <summary>
    /// Sends the trigger a frame later. The flag is stored (and the store saved) only once the flow
    /// manager takes the trigger, whatever the player answers then; a refused trigger is tried again
    /// at the main screen's next focus.
    /// </summary>
    private async Task TriggerNextFrame()
    {
        try
        {
            await FrameTask.NextFrame(LifeToken).ConfigureAwait(true);
            if (!this.IsAlive())
                return;
            FlowManager? flow = FlowManager.For(Host);
            if (flow == null || !flow.ProcessTrigger(PermissionsTrigger, null))
            {
                Log.Warning(LogID.NOTIFICATIONS, "The notification permission popup could not open now; it is tried again when the main screen is back");
                return;
            }
            KeyValueSave store = Store;
            ProfileStore.SetBool(store, ProfileConstants.HasAskedForNotifsPermissions, true);
            store.Save();
        }
        finally
        {
            m_triggerPending = false;
        }
    }
}
