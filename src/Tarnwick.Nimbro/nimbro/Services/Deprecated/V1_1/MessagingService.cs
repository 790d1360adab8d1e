using System.Collections;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;
using RecipientType = Tarnwick.Nimbro.Services.Message.MessageRecipientType;

namespace Tarnwick.Nimbro.Services.Deprecated.V1_1;

/// <summary>
/// Inbox messaging, version 1.1: the inbox in four lists (all, app, user, alliance), messages
/// marked read by their typed id, and messages sent to another player, for which the current inbox
/// service uses it too. It keeps no seen flag or metadata. Main thread only.
/// </summary>
public class MessagingService : OnlineService, IMessagingService
{
    private List<Message> m_allMessages = [];
    private List<Message> m_appMessages = [];
    private List<Message> m_userMessages = [];
    private List<Message> m_allianceMessages = [];
    private UserService? m_userService;

    public override string? ServiceURLName => "inbox";

    public override string? ServiceVersionString => "v1.1";

    public List<Message> AllMessages
    {
        get => m_allMessages;
        set => m_allMessages = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<Message> AppMessages
    {
        get => m_appMessages;
        set => m_appMessages = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<Message> UserMessages
    {
        get => m_userMessages;
        set => m_userMessages = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<Message> AllianceMessages
    {
        get => m_allianceMessages;
        set => m_allianceMessages = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Keeps the request manager and finds the user service.</summary>
    /// <exception cref="InvalidOperationException">The user service is not in the service list.</exception>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager.GetService<UserService>()
                        ?? throw new InvalidOperationException("The inbox service needs the user service in the service list.");
    }

    /// <summary>
    /// Fetches the inbox. A successful reply, whatever its content type, replaces the four lists:
    /// each of "app", "user" and "alliance" that is a list is read into its own, a missing one leaves
    /// it empty. A failed reply keeps them.
    /// </summary>
    /// <exception cref="UnexpectedReplyException">A successful reply whose data is not an object; no list has changed.</exception>
    public async Task<bool> RefreshMessages()
    {
        var request = new Request(GetServiceURL("get"), Request.Options.RequireAuth);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true })
            return false;
        // the reply is checked before the lists are cleared, so a bad one loses none of them
        if (reply.ResponseData is not IDictionary<string, object?> data)
            throw new UnexpectedReplyException(request.URL, "the reply's data is not a JSON object.");
        m_allMessages.Clear();
        m_appMessages.Clear();
        m_userMessages.Clear();
        m_allianceMessages.Clear();
        long userId = m_userService?.CurrentUser?.NimbroID ?? 0;
        Read(data, "app", RecipientType.App, m_appMessages, 0);
        Read(data, "user", RecipientType.User, m_userMessages, userId);
        Read(data, "alliance", RecipientType.Alliance, m_allianceMessages, 0);
        return true;
    }

    /// <summary>
    /// Reads one reply list into <paramref name="listToPopulate"/> (the messages that read; the others
    /// are left out with the reader's warning), then appends that list to <see cref="AllMessages"/>.
    /// </summary>
    public void ProcessMessageList(IList messagesNode, RecipientType recipientType, List<Message> listToPopulate, long recipientId)
    {
        ArgumentNullException.ThrowIfNull(messagesNode);
        ArgumentNullException.ThrowIfNull(listToPopulate);
        foreach (object? element in messagesNode)
        {
            if (element is IDictionary<string, object?> tree
                && Message.CreateFromDataTree(this, tree, recipientType, recipientId) is { } message)
                listToPopulate.Add(message);
        }
        m_allMessages.AddRange(listToPopulate);
    }

    /// <summary>
    /// Marks a user or alliance message read by its typed id; an app message gives false and sends
    /// nothing. The message's own flag is left as it is.
    /// </summary>
    public async Task<bool> MarkMessageRead(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.RecipientType == RecipientType.App)
            return false;
        string subPath = message.IsUserMessage ? "set_read/user" : "set_read/alliance";
        var request = new Request(GetServiceURL(subPath), Request.Options.RequireAuth);
        request.SetArgument("id", message.TypedMessageID);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return reply is { IsSuccessful: true };
    }

    /// <summary>Not served by this version.</summary>
    /// <exception cref="NotImplementedException">Always; nothing is sent.</exception>
    public Task<bool> MarkMessageSeen(Message message) =>
        Task.FromException<bool>(new NotImplementedException("The inbox of version 1.1 keeps no seen flag."));

    /// <summary>Not served by this version.</summary>
    /// <exception cref="NotImplementedException">Always; nothing is sent.</exception>
    public Task<bool> UpdateMessageMeta(Message message) =>
        Task.FromException<bool>(new NotImplementedException("The inbox of version 1.1 keeps no message metadata."));

    /// <summary>
    /// Sends a message to another player, expiring after <paramref name="expiryMinutes"/>, with a
    /// push notice when both its title and its text are given (its link only when given).
    /// </summary>
    public async Task<bool> SendUserMessageWithPush(long destinationUserId, IDictionary<string, object?> content, int messageType, int expiryMinutes,
        string? pushTitle, string? pushMessage, string? pushDeeplink)
    {
        ArgumentNullException.ThrowIfNull(content);
        var request = new Request(GetServiceURL("send_message/user"), Request.Options.RequireAuth);
        request.SetArgument("content", content);
        request.SetArgument("type", messageType);
        request.SetArgument("user_id", destinationUserId);
        request.SetArgument("expiry_mins", expiryMinutes);
        if (PushNotice.Of(pushTitle, pushMessage, pushDeeplink) is { } push)
            request.SetArgument("push_notification", push);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return reply is { IsSuccessful: true };
    }

    private void Read(IDictionary<string, object?> data, string name, RecipientType type, List<Message> list, long recipientId)
    {
        if (data.TryGetValue(name, out object? node) && node is IList elements)
            ProcessMessageList(elements, type, list, recipientId);
    }
}

/// <summary>The "push_notification" object of a send.</summary>
internal static class PushNotice
{
    /// <summary>{"title", "message", "deeplink"?} when title and text are both given; otherwise none.</summary>
    public static Dictionary<string, object?>? Of(string? title, string? message, string? deeplink)
    {
        if (string.IsNullOrEmpty(title) || string.IsNullOrEmpty(message))
            return null;
        var push = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["title"] = title,
            ["message"] = message,
        };
        if (!string.IsNullOrEmpty(deeplink))
            push["deeplink"] = deeplink;
        return push;
    }
}
