namespace Tarnwick.Nimbro;

/// <summary>The push-topic categories under which the backend client subscribes the device.</summary>
public static class Topic
{
    /// <summary>The operating system and the server environment.</summary>
    public static readonly PushTopicCategory PLATFORM = new("platform", exclusiveTopic: true);

    /// <summary>The whole-hour offset of the device's time zone from UTC.</summary>
    public static readonly PushTopicCategory TIMEZONE = new("timezone", exclusiveTopic: true);

    /// <summary>The current language.</summary>
    public static readonly PushTopicCategory LANGUAGE = new("lang", exclusiveTopic: true);

    /// <summary>One topic per live event, named by the event number.</summary>
    public static readonly PushTopicCategory EVENT = new("event", exclusiveTopic: false);
}
