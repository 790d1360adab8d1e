namespace Tarnwick.Notifications;

/// <summary>One local notification to schedule. Made only by <see cref="Builder.Build"/>.</summary>
public sealed class LocalNotification
{
    private LocalNotification(Builder builder)
    {
        Identifier = builder.Identifier;
        Icon = builder.Icon;
        Title = builder.Title;
        Message = builder.Message;
        ScheduledTime = builder.ScheduledTime;
        BadgeNumber = builder.BadgeNumber;
        DeepLink = builder.DeepLink;
        AndroidNotificationIdentifier = builder.AndroidNotificationIdentifier;
        AndroidChannel = builder.AndroidChannel;
    }

    /// <summary>The app's id of the notification.</summary>
    public int Identifier { get; }

    /// <summary>The small icon's resource name.</summary>
    public string? Icon { get; }

    public string? Title { get; }

    public string? Message { get; }

    /// <summary>When to show it, as local wall-clock time.</summary>
    public DateTime ScheduledTime { get; }

    /// <summary>The number shown on the app icon with it; 0 when not set.</summary>
    public int BadgeNumber { get; }

    /// <summary>The link opened when the notification is tapped, or none.</summary>
    public Uri? DeepLink { get; }

    /// <summary>The platform's notification id; below 0, <see cref="Identifier"/> serves as the platform id.</summary>
    public int AndroidNotificationIdentifier { get; }

    /// <summary>The Android channel id.</summary>
    public string? AndroidChannel { get; }

    /// <summary>The id the platform shows and replaces the notification under.</summary>
    public int PlatformIdentifier => AndroidNotificationIdentifier >= 0 ? AndroidNotificationIdentifier : Identifier;

    /// <summary>Fills a <see cref="LocalNotification"/>; every setter answers the same builder, so calls chain.</summary>
    public sealed class Builder
    {
        public int Identifier { get; set; }

        public string? Icon { get; set; }

        public string? Title { get; set; }

        public string? Message { get; set; }

        public DateTime ScheduledTime { get; set; }

        public int BadgeNumber { get; set; }

        public Uri? DeepLink { get; set; }

        public int AndroidNotificationIdentifier { get; set; } = -1;

        public string? AndroidChannel { get; set; }

        public Builder SetID(int identifier)
        {
            Identifier = identifier;
            return this;
        }

        public Builder SetIcon(string? icon)
        {
            Icon = icon;
            return this;
        }

        public Builder SetTitle(string? title)
        {
            Title = title;
            return this;
        }

        public Builder SetMessage(string? message)
        {
            Message = message;
            return this;
        }

        public Builder SetScheduledTime(DateTime scheduledTime)
        {
            ScheduledTime = scheduledTime;
            return this;
        }

        public Builder SetBadgeNumber(int badgeNumber)
        {
            BadgeNumber = badgeNumber;
            return this;
        }

        public Builder SetDeepLink(Uri? deepLink)
        {
            DeepLink = deepLink;
            return this;
        }

        public Builder SetAndroidNotificationIdentifier(int identifier)
        {
            AndroidNotificationIdentifier = identifier;
            return this;
        }

        public Builder SetAndroidChannel(string? channel)
        {
            AndroidChannel = channel;
            return this;
        }

        /// <summary>A new record with a copy of every field; the builder stays usable.</summary>
        public LocalNotification Build() => new(this);
    }
}
