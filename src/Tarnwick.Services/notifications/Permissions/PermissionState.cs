namespace Tarnwick.Notifications;

/// <summary>The answer to a notification permission request.</summary>
public enum PermissionState
{
    /// <summary>No answer yet.</summary>
    Invalid = -1,
    Denied = 0,
    DeniedAndDontAskAgain = 1,
    Granted = 2,
}
