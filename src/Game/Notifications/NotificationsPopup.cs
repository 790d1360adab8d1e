using Engine.Tasks;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Tells the player what the game's reminders are for; its next button asks the system for the
/// notification permission (unless it was asked already or is held) and closes the popup.
/// </summary>
internal sealed class NotificationsPopup : KIVPopup
{
    public const string PopupViewName = "NotificationsPopup";

    public void OnNextClicked()
    {
        SetupNotification().Forget();
        ClosePopup();
    }

    /// <summary>Asks for the permission when it has not been asked for; the manager keeps the answer.</summary>
    public static async Task SetupNotification()
    {
        KIVNotif notif = KIVNotif.Instance;
        if (notif.HasAskedForNotifications)
            return;
        try
        {
            await notif.RequestPermissionForNotifications().ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LogID.NOTIFICATIONS, "The notification permission request failed: {0}", e.Message);
        }
    }
}
