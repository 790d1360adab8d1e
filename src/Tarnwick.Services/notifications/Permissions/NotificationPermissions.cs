using Tarnwick.Core;

namespace Tarnwick.Notifications;

/// <summary>
/// Whether the app may post notifications, and the request for it, over the platform chosen by
/// <see cref="NotificationsPlatform.CreatePermissions"/>. Also names the keys of the default
/// key-value store under which the notification manager records what happened.
/// </summary>
public sealed class NotificationPermissions : SimpleSingleton<NotificationPermissions>
{
    /// <summary>bool: a permission request has been answered.</summary>
    public const string HAS_ASKED_KEY = "Notifications.HasAsked";

    /// <summary>bool: the last answer was <see cref="PermissionState.Granted"/>.</summary>
    public const string HAS_PERMISSION_KEY = "Notifications.HasPermission";

    /// <summary>bool: the latest push registration reported a token.</summary>
    public const string HAS_REGISTERED_KEY = "Notifications.HasRegistered";

    private readonly INotificationPermissions m_notificationPermissions;

    public NotificationPermissions()
    {
        NotificationsPlatform platform = NotificationsPlatform.Current;
        m_notificationPermissions = platform.CreatePermissions();
        platform.EndWithRun(this);
        m_notificationPermissions.UpdatePermissionStatus();
    }

    public bool HasPermission => m_notificationPermissions.HasPermission;

    public void RequestNotificationPermissions(Action<PermissionState>? response) => m_notificationPermissions.RequestNotificationPermissions(response);

    public override void Dispose()
    {
        (m_notificationPermissions as IDisposable)?.Dispose();
        base.Dispose();
    }
}
