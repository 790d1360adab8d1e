using System.Collections;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;
using Tarnwick.Nimbro.Services.Deprecated.V1_1;

namespace Tarnwick.Nimbro.Services.Deprecated.V1;

/// <summary>
/// Inbox messaging, version 1.0, on fixed paths: the inbox in one list, user messages marked read,
/// and messages sent to another player. It keeps no seen flag or metadata. Main thread only.
/// </summary>
public class MessagingService : OnlineService, IMessagingService
{
    public const string GetPath = "/inbox/get";
    public const string SetReadPath = "/inbox/set_message_read";
    public const string SendPath = "/inbox/user_send_user_message";

    private const string JsonMimeType = "application/json";

    private List<Message> m_messages = [];

    /// <summary>The user service, found when the service starts.</summary>
    public UserService? UserService { get; private set; }

    public List<Message> Messages
    {
        get => m_messages;
        set => m_messages = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Keeps the request manager and finds the user service.</summary>
    /// <exception cref="InvalidOperationException">The user service is not in the service list.</exception>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        base.Start(requestManager, serviceManager);
        UserService = serviceManager.GetService<UserService>()
                      ?? throw new InvalidOperationException("The inbox service needs the user service in the service list.");
    }

    /// <summary>
    /// Fetches the inbox. A successful reply holding a JSON object replaces the list with the
    /// elements of its "messages" list that read (the others are left out silently); any other
    /// reply keeps it.
    /// </summary>
    public async Task<bool> RefreshMessages()
    {
        var request = new Request(GetServiceURL(GetPath), Request.Options.RequireAuth);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        bool success = reply is { IsSuccessful: true };
        // the reply layer reads every backend reply as JSON: a body that is no JSON object leaves no data
        if (!success || !string.Equals(reply!.MimeType, JsonMimeType, StringComparison.Ordinal)
            || reply.ResponseData is not IDictionary<string, object?> data)
            return success;
        m_messages.Clear();
        if (data.TryGetValue("messages", out object? node) && node is IList elements)
        {
            foreach (object? element in elements)
            {
                if (element is IDictionary<string, object?> tree && Message.CreateFromDataTree(this, tree) is { } message)
                    m_messages.Add(message);
            }
        }
        return true;
    }

    /// <summary>Marks a user message read by its typed id; any other message gives false and sends nothing. The flag is left as it is.</summary>
    public async Task<bool> MarkMessageRead(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!message.IsUserMessage)
            return false;
        var request = new Request(GetServiceURL(SetReadPath), Request.Options.RequireAuth);
        request.SetArgument("id", message.TypedMessageID);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return reply is { IsSuccessful: true };
    }

    /// <summary>Not served by this version.</summary>
    /// <exception cref="NotImplementedException">Always; nothing is sent.</exception>
    public Task<bool> MarkMessageSeen(Message message) =>
        Task.FromException<bool>(new NotImplementedException("The inbox of version 1.0 keeps no seen flag."));

    /// <summary>Not served by this version.</summary>
    /// <exception cref="NotImplementedException">Always; nothing is sent.</exception>
    public Task<bool> UpdateMessageMeta(Message message) =>
        Task.FromException<bool>(new NotImplementedException("The inbox of version 1.0 keeps no message metadata."));

    /// <summary>
    /// Sends a message to another player, expiring after <paramref name="expiryDays"/>, with a push
    /// notice when both its title and its text are given (its link only when given).
    /// </summary>
    public async Task<bool> SendUserMessageWithPush(long destinationUserId, IDictionary<string, object?> content, int messageType, int expiryDays,
        string? pushTitle, string? pushMessage, string? pushDeeplink)
    {
        ArgumentNullException.ThrowIfNull(content);
        var request = new Request(GetServiceURL(SendPath), Request.Options.RequireAuth);
        request.SetArgument("content", content);
        request.SetArgument("type", messageType);
        request.SetArgument("user_id", destinationUserId);
        request.SetArgument("expiry_days", expiryDays);
        if (PushNotice.Of(pushTitle, pushMessage, pushDeeplink) is { } push)
            request.SetArgument("push_notification", push);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return reply is { IsSuccessful: true };
    }
}
