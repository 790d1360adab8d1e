namespace Tarnwick.Nimbro.Services;

/// <summary>A service that can change an inbox message on the backend: every version of the inbox service.</summary>
public interface IMessagingService
{
    /// <summary>Marks the message read on the backend; true when the backend accepted it.</summary>
    Task<bool> MarkMessageRead(Message message);

    /// <summary>Sets the message's "seen" flag and uploads its metadata; true when the backend accepted it.</summary>
    Task<bool> MarkMessageSeen(Message message);

    /// <summary>Uploads the message's metadata object; true when the backend accepted it.</summary>
    Task<bool> UpdateMessageMeta(Message message);
}

/// <summary>
/// The backend's predefined message kinds. <see cref="Message.Type"/> is a plain number: other
/// values pass through unchanged.
/// </summary>
public static class MessageTypes
{
    public const int MessageTypeBackground = 0;
    public const int MessageTypeInbox = 1;
    public const int MessageTypePopup = 2;
    public const int MessageTypeFullScreen = 3;
    public const int MessageTypeSale = 10;
    public const int MessageTypeStore = 11;
    public const int MessageTypeCatalogue = 12;
    public const int MessageTypeCustom = 100;
}
