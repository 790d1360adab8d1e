namespace Tarnwick.Notifications;

/// <summary>The platform's notification permission.</summary>
public interface INotificationPermissions
{
    /// <summary>Whether the app may post notifications; changes only in <see cref="UpdatePermissionStatus"/>.</summary>
    bool HasPermission { get; }

    /// <summary>Reads the permission from the system again.</summary>
    void UpdatePermissionStatus();

    /// <summary>
    /// Asks for the permission; <paramref name="response"/> gets the answer (at once when the
    /// permission is already held), and only then is the permission read again.
    /// </summary>
    void RequestNotificationPermissions(Action<PermissionState>? response);
}
