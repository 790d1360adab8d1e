using System.Collections;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;
using RecipientType = Tarnwick.Nimbro.Services.Message.MessageRecipientType;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// The player's inbox (version 3.0): messages addressed to the app, to the user and to the user's
/// alliance, fetched into one list per recipient and one of all of them, and marked read or seen on
/// the backend. Sends to another player go through the started version 1.1 service. The lists are
/// shared with callers without copying and change only when a refresh gets a good reply; a caller
/// must not hold an enumeration of them across an await. Main thread only.
/// </summary>
public class MessagingService : OnlineService, IMessagingService
{
    private const string JsonMimeType = "application/json";

    /// <summary>The reply's name of each list.</summary>
    public static readonly IReadOnlyDictionary<RecipientType, string> RECIPIENT_TYPE = new Dictionary<RecipientType, string>
    {
        [RecipientType.App] = "app",
        [RecipientType.User] = "user",
        [RecipientType.Alliance] = "alliance",
    };

    private readonly Dictionary<RecipientType, List<Message>> m_messages = new()
    {
        [RecipientType.App] = [],
        [RecipientType.User] = [],
        [RecipientType.Alliance] = [],
    };

    private List<Message> m_allMessages = [];
    private UserService? m_userService;

    public override string? ServiceURLName => "inbox";

    public override string? ServiceVersionString => "v3";

    /// <summary>The version 1.1 service that sends for this one; none when it is not among the started services.</summary>
    public Deprecated.V1_1.MessagingService? OldMessagingService { get; set; }

    /// <summary>The app list, then the user list, then the alliance list, each in reply order.</summary>
    public List<Message> AllMessages
    {
        get => m_allMessages;
        set => m_allMessages = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<Message> AppMessages
    {
        get => m_messages[RecipientType.App];
        set => m_messages[RecipientType.App] = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<Message> UserMessages
    {
        get => m_messages[RecipientType.User];
        set => m_messages[RecipientType.User] = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<Message> AllianceMessages
    {
        get => m_messages[RecipientType.Alliance];
        set => m_messages[RecipientType.Alliance] = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Keeps the request manager and finds the user service and the version 1.1 inbox service.</summary>
    /// <exception cref="InvalidOperationException">The user service is not in the service list.</exception>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager.GetService<UserService>()
                        ?? throw new InvalidOperationException("The inbox service needs the user service in the service list.");
        OldMessagingService = serviceManager.GetService<Deprecated.V1_1.MessagingService>();
    }

    /// <summary>
    /// Fetches the inbox ("platform" sent only when given). A good JSON reply replaces every list at
    /// once; a failed reply, or a successful one that holds no JSON object, keeps them. The callback,
    /// when given, and the result report whether the call succeeded.
    /// </summary>
    /// <exception cref="UnexpectedReplyException">
    /// One of "app", "user" and "alliance" is missing or not a list; no list has changed and the
    /// callback is not called.
    /// </exception>
    public async Task<bool> RefreshMessages(Action<bool>? callbackOnServiceCompleted = null, string? platform = null)
    {
        var request = new Request(GetServiceURL("get"), Request.Options.RequireAuth);
        if (platform is not null)
            request.SetArgument("platform", platform);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        bool success = reply is { IsSuccessful: true };
        // the reply layer reads every backend reply as JSON: a body that is no JSON object leaves no data
        if (success && string.Equals(reply!.MimeType, JsonMimeType, StringComparison.Ordinal)
            && reply.ResponseData is IDictionary<string, object?> data)
        {
            // every list is read before any is replaced: a reply without one of them changes none
            var read = new Dictionary<RecipientType, List<Message>>();
            foreach (RecipientType type in RECIPIENT_TYPE.Keys)
            {
                var list = new List<Message>();
                SetMessages(list, type, data);
                read[type] = list;
            }
            foreach ((RecipientType type, List<Message> list) in read)
            {
                m_messages[type].Clear();
                m_messages[type].AddRange(list);
            }
            m_allMessages.Clear();
            m_allMessages.AddRange(AppMessages);
            m_allMessages.AddRange(UserMessages);
            m_allMessages.AddRange(AllianceMessages);
        }
        callbackOnServiceCompleted?.Invoke(success);
        return success;
    }

    /// <summary>
    /// Rebuilds <paramref name="messages"/> from the reply's list of the recipient type. An element
    /// that does not read is left out with a warning; the rest are read.
    /// </summary>
    /// <exception cref="UnexpectedReplyException">The reply's list is missing or not a list; <paramref name="messages"/> is left empty.</exception>
    public void SetMessages(List<Message> messages, RecipientType recipientType, IDictionary<string, object?> rawData)
    {
        ArgumentNullException.ThrowIfNull(messages);
        ArgumentNullException.ThrowIfNull(rawData);
        long recipientId = recipientType == RecipientType.User ? m_userService?.CurrentUser?.NimbroID ?? 0 : 0;
        messages.Clear();
        string name = RECIPIENT_TYPE[recipientType];
        if (!rawData.TryGetValue(name, out object? node) || node is not IList elements)
            throw new UnexpectedReplyException(GetServiceURL("get"), "the reply holds no \"" + name + "\" list.");
        foreach (object? element in elements)
        {
            Message? message = element is IDictionary<string, object?> tree
                ? Message.CreateFromDataTree(this, tree, recipientType, recipientId)
                : null;
            if (message is not null)
                messages.Add(message);
            else
                Log.Warning(LogID.NIMBRO, "Can't parse message. Data: {0}", JSON.Serialise(element, applyFormatting: false));
        }
    }

    /// <summary>
    /// Marks a message read: an app message through <see cref="MarkAppMessageRead"/>, the others by
    /// their typed id. The message counts as read once the backend accepted the mark; a failed call
    /// leaves its flag as it was.
    /// </summary>
    public async Task<bool> MarkMessageRead(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.RecipientType == RecipientType.App)
            return await MarkAppMessageRead(message);
        string subPath = message.IsUserMessage ? "set_read/user" : "set_read/alliance";
        var request = new Request(GetServiceURL(subPath), Request.Options.RequireAuth);
        request.SetArgument("id", message.TypedMessageID);
        return MarkedRead(message, await RequestManager.PostAsync(request));
    }

    /// <summary>Marks a message read through "update" with its own id; as <see cref="MarkMessageRead"/> for the flag.</summary>
    public async Task<bool> MarkAppMessageRead(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var request = new Request(GetServiceURL("update"), Request.Options.RequireAuth);
        request.SetArgument("message_id", message.MessageID);
        request.SetArgument("read", true);
        return MarkedRead(message, await RequestManager.PostAsync(request));
    }

    /// <summary>Sets the message's "seen" flag at once, then uploads its metadata. The flag stays set when the upload fails.</summary>
    public Task<bool> MarkMessageSeen(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.Meta[Message.META_SEEN_KEY] = true;
        return UpdateMessageMeta(message);
    }

    /// <summary>Uploads the message's whole metadata object; changes nothing locally.</summary>
    public async Task<bool> UpdateMessageMeta(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var request = new Request(GetServiceURL("update"), Request.Options.RequireAuth);
        request.SetArgument("message_id", message.MessageID);
        request.SetArgument("json_data", message.Meta);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return reply is { IsSuccessful: true };
    }

    /// <summary>Sends a message to another player through the version 1.1 service.</summary>
    /// <exception cref="InvalidOperationException">The version 1.1 inbox service is not among the started services.</exception>
    public Task<bool> SendUserMessage(long destinationUserId, IDictionary<string, object?> content, int messageType, int messageLengthInMinutes) =>
        SendUserMessageWithPush(destinationUserId, content, messageType, messageLengthInMinutes, null, null, null);

    /// <summary>Sends a message to another player through the version 1.1 service, with a push notice when title and text are given.</summary>
    /// <exception cref="InvalidOperationException">The version 1.1 inbox service is not among the started services.</exception>
    public Task<bool> SendUserMessageWithPush(long destinationUserId, IDictionary<string, object?> content, int messageType, int messageLengthInMinutes,
        string? pushTitle, string? pushMessage, string? pushDeeplink)
    {
        Deprecated.V1_1.MessagingService sender = OldMessagingService
            ?? throw new InvalidOperationException("Sending a message needs the inbox service of version 1.1 among the started services.");
        return sender.SendUserMessageWithPush(destinationUserId, content, messageType, messageLengthInMinutes, pushTitle, pushMessage, pushDeeplink);
    }

    private static bool MarkedRead(Message message, IResponse<Error>? reply)
    {
        bool success = reply is { IsSuccessful: true };
        if (success)
            message.IsRead = true;
        return success;
    }
}
