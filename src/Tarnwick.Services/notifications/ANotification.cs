namespace Tarnwick.Notifications;

/// <summary>
/// One notification definition of the app. It holds nothing itself: the manager asks it these
/// questions at every scheduling pass, right after <see cref="Prepare"/>.
/// </summary>
public abstract class ANotification
{
    /// <summary>Whether it is scheduled at this pass.</summary>
    public abstract bool ShouldShow { get; }

    /// <summary>When it should appear, in UTC.</summary>
    public abstract DateTime NotificationTimeUTC { get; }

    /// <summary>The app's id of the notification.</summary>
    public abstract int NotificationId { get; }

    /// <summary>The platform id to use instead of <see cref="NotificationId"/> when 0 or more.</summary>
    public virtual int NotificationGroup => -1;

    /// <summary>The Android channel id.</summary>
    public virtual string NotificationChannel => "default";

    /// <summary>The small icon's resource name.</summary>
    public virtual string Icon => "notification_icon";

    /// <summary>The title, already localised.</summary>
    public abstract string Title { get; }

    /// <summary>The body, already localised.</summary>
    public abstract string Body { get; }

    /// <summary>An absolute address opened when the notification is tapped, or null.</summary>
    public virtual string? DeepLink => null;

    /// <summary>Called right before <see cref="ShouldShow"/> at each pass.</summary>
    public virtual void Prepare()
    {
    }
}
