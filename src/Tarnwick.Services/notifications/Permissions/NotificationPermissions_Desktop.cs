using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Logging;

namespace Tarnwick.Notifications;

/// <summary>
/// The notification permission on the desktop, which has no system dialog: the game asks in its
/// own prompt, and asking the platform means the player accepted there. The grant is held from
/// then on, kept under <see cref="NotificationPermissions.HAS_PERMISSION_KEY"/> of the default
/// key-value store, so it survives restarts.
/// </summary>
public sealed class NotificationPermissions_Desktop : INotificationPermissions
{
    private readonly Func<KeyValueSave> m_store;
    private bool m_hasPermission;

    /// <param name="store">The store the grant is kept in; the default store unless a test gives one.</param>
    public NotificationPermissions_Desktop(Func<KeyValueSave>? store = null)
    {
        m_store = store ?? (() => DefaultSave.Instance);
    }

    public bool HasPermission => m_hasPermission;

    public void UpdatePermissionStatus()
    {
        try
        {
            m_hasPermission = m_store().GetBool(NotificationPermissions.HAS_PERMISSION_KEY, false);
        }
        catch (KVSTypeException e)
        {
            Log.Error(LogID.NOTIFICATIONS, "The stored notification permission is not a flag ({0}); it counts as not granted.", e.Message);
            m_hasPermission = false;
        }
    }

    public void RequestNotificationPermissions(Action<PermissionState>? response)
    {
        if (m_hasPermission)
        {
            response?.Invoke(PermissionState.Granted);
            return;
        }
        KeyValueSave store = m_store();
        try
        {
            store.SetBool(NotificationPermissions.HAS_PERMISSION_KEY, true);
        }
        catch (KVSTypeException)
        {
            // a value of another kind sits under the key: the grant replaces it
            store.RemoveKey(NotificationPermissions.HAS_PERMISSION_KEY);
            store.SetBool(NotificationPermissions.HAS_PERMISSION_KEY, true);
        }
        store.SaveIfChanged();
        response?.Invoke(PermissionState.Granted);
        UpdatePermissionStatus();
    }
}
