using System.Collections;
using System.Globalization;
using System.Text;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// One inbox message as the backend lists it: its identifiers, kind, start and expiry, the game's
/// own "data", an optional downloadable payload, localised texts, a link to a limited-time event
/// and its metadata (the read flag and a client-writable object that carries the "seen" flag).
/// Messages are outside input: the readers check every member they take and give no message for
/// an element that breaks their rules. Main thread only.
/// </summary>
public class Message
{
    /// <summary>Who a message is addressed to; also the list it came from.</summary>
    public enum MessageRecipientType
    {
        App = 0,
        User = 1,
        Alliance = 2,
    }

    /// <summary>The member of <see cref="Meta"/> that holds the seen flag.</summary>
    public const string META_SEEN_KEY = "seen";

    private IMessagingService? m_markReadService;

    public string GUID { get; private set; } = "";

    /// <summary>The id the marking calls send: "id", or for user and alliance messages their own typed id when given.</summary>
    public int TypedMessageID { get; private set; }

    /// <summary>The kind of message (see <see cref="MessageTypes"/>); other values pass through.</summary>
    public int Type { get; private set; }

    /// <summary>Unix seconds; 0 when not given.</summary>
    public long ExpiryTime { get; private set; }

    public PayloadDescription? PayloadDescription { get; private set; }

    /// <summary>The game's own object of the message, or none.</summary>
    public Dictionary<string, object?>? Data { get; private set; }

    public bool IsRead { get; internal set; }

    public MessageRecipientType RecipientType { get; private set; }

    public int EventID { get; private set; }

    /// <summary>User messages: the signed-in player's id; alliance messages: the alliance's; app messages 0.</summary>
    public long RecipientID { get; private set; }

    /// <summary>The expiry as a date-time without a zone.</summary>
    public DateTime ExpireAt { get; private set; }

    /// <summary>Unix seconds; 0 when not given.</summary>
    public long StartingTime { get; private set; }

    /// <summary>The start as a date-time without a zone; the zero date-time when the message names no start.</summary>
    public DateTime StartAt { get; private set; }

    /// <summary>The message's own "id" (before any typed id replaced <see cref="TypedMessageID"/>).</summary>
    public long MessageID { get; private set; }

    /// <summary>The localised texts, one map per entry; a member that was not a text is none.</summary>
    public List<Dictionary<string, string?>> Localisation { get; private set; } = [];

    /// <summary>The client-writable metadata object ("json_data"); empty when the backend holds none.</summary>
    public Dictionary<string, object?> Meta { get; private set; } = new(StringComparer.Ordinal);

    public int UserMessageID => TypedMessageID;

    public bool IsUserMessage => RecipientType == MessageRecipientType.User;

    public bool LinkedToEvent => EventID > 0;

    public bool IsSeen => Meta.TryGetValue(META_SEEN_KEY, out object? seen) && seen is true;

    /// <summary>
    /// Reads one element of a reply list (inbox versions 3.0 and 1.1); none, with a warning, when the
    /// element breaks the rules (no "guid" or "type", a number beyond its field, "localisation" not a
    /// list of objects, "starts" not a whole number).
    /// </summary>
    public static Message? CreateFromDataTree(IMessagingService messageService, IDictionary<string, object?> dataTree,
        MessageRecipientType recipientType, long recipientId)
    {
        ArgumentNullException.ThrowIfNull(dataTree);
        var message = new Message();
        try
        {
            message.Initialise(messageService, dataTree, recipientType, recipientId);
            message.SetLocalisation(dataTree);
            message.SetMeta(dataTree);
            message.ExpireAt = TimestampToDatetime(message.ExpiryTime);
            message.MessageID = message.TypedMessageID;
            string? typedId = recipientType switch
            {
                MessageRecipientType.User => "user_message_id",
                MessageRecipientType.Alliance => "alliance_message_id",
                _ => null,
            };
            if (typedId is not null && Read(dataTree, typedId, -1, out int typed))
                message.TypedMessageID = typed;
            if (dataTree.TryGetValue("starts", out object? starts))
            {
                message.StartingTime = WholeSeconds(starts);
                message.StartAt = TimestampToDatetime(message.StartingTime);
            }
            return message;
        }
        catch (FormatException e)
        {
            Log.Warning(LogID.NIMBRO, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads one element of an inbox reply of version 1.0: "guid" and "type" required, "expires",
    /// "read", "msg_id", "data" and "payload"; a message with a "msg_id" above 0 is a user message.
    /// None, silently, for an element that breaks these rules.
    /// </summary>
    public static Message? CreateFromDataTree(IMessagingService markReadService, IDictionary<string, object?> dataTree)
    {
        ArgumentNullException.ThrowIfNull(dataTree);
        try
        {
            if (!Helpers.TryGetTypedValue(dataTree, "guid", out string? guid) || guid is null
                || !Read(dataTree, "type", 0, out int type))
                return null;
            var message = new Message
            {
                m_markReadService = markReadService,
                GUID = guid,
                Type = type,
            };
            Read(dataTree, "expires", 0L, out long expires);
            message.ExpiryTime = expires;
            if (Helpers.TryGetTypedValue(dataTree, "read", out bool read))
                message.IsRead = read;
            Read(dataTree, "msg_id", -1, out int id);
            message.TypedMessageID = id;
            message.Data = Object(dataTree, "data");
            message.PayloadDescription = PayloadDescription.CreateFromDataTree(Object(dataTree, "payload"));
            message.RecipientType = id > 0 ? MessageRecipientType.User : MessageRecipientType.App;
            return message;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// The first step of the current reader: "guid" and "type" (both required), "expires", "id",
    /// "data", "event_id", "payload" and, for an alliance message, "alliance_id" as its recipient.
    /// </summary>
    /// <exception cref="FormatException">"guid" or "type" is missing, or a number is beyond its field.</exception>
    public void Initialise(IMessagingService markReadService, IDictionary<string, object?> dataTree, MessageRecipientType recipientType, long recipientId)
    {
        ArgumentNullException.ThrowIfNull(dataTree);
        m_markReadService = markReadService;
        if (!Helpers.TryGetTypedValue(dataTree, "guid", out string? guid) || guid is null
            || !Read(dataTree, "type", 0, out int type))
            throw new FormatException("GUID or type not given.");
        GUID = guid;
        Type = type;
        Read(dataTree, "expires", 0L, out long expires);
        ExpiryTime = expires;
        Read(dataTree, "id", -1, out int id);
        TypedMessageID = id;
        Data = Object(dataTree, "data");
        Read(dataTree, "event_id", 0, out int eventId);
        EventID = eventId;
        PayloadDescription = PayloadDescription.CreateFromDataTree(Object(dataTree, "payload"));
        if (recipientType == MessageRecipientType.Alliance)
        {
            Read(dataTree, "alliance_id", 0L, out long allianceId);
            recipientId = allianceId;
        }
        IsRead = false;
        RecipientType = recipientType;
        RecipientID = recipientId;
    }

    /// <summary>Reads "localisation": none or absent leaves the list empty; otherwise a list of objects, one map each.</summary>
    /// <exception cref="FormatException">"localisation" is there but not a list of objects.</exception>
    public void SetLocalisation(IDictionary<string, object?> dataTree)
    {
        ArgumentNullException.ThrowIfNull(dataTree);
        Localisation.Clear();
        if (!dataTree.TryGetValue("localisation", out object? node) || node is null)
            return;
        if (node is not IList entries || entries.Cast<object?>().Any(e => e is not IDictionary<string, object?>))
            throw new FormatException("The message's \"localisation\" is not a list of objects.");
        foreach (IDictionary<string, object?> entry in entries)
        {
            var texts = new Dictionary<string, string?>(entry.Count, StringComparer.Ordinal);
            foreach (KeyValuePair<string, object?> member in entry)
                texts[member.Key] = member.Value as string;
            Localisation.Add(texts);
        }
    }

    /// <summary>
    /// Reads the metadata ("message_meta": a list whose first element is an object, or an object):
    /// its "read" flag and its "json_data" object, which becomes <see cref="Meta"/>.
    /// </summary>
    public void SetMeta(IDictionary<string, object?> dataTree)
    {
        ArgumentNullException.ThrowIfNull(dataTree);
        Meta.Clear();
        dataTree.TryGetValue("message_meta", out object? node);
        IDictionary<string, object?>? meta = node switch
        {
            IList { Count: > 0 } list when list[0] is IDictionary<string, object?> first => first,
            IDictionary<string, object?> map => map,
            _ => null,
        };
        if (meta is null)
            return;
        if (Helpers.TryGetTypedValue(meta, "read", out bool read))
            IsRead = read;
        if (meta.TryGetValue("json_data", out object? json) && json is IDictionary<string, object?> data)
            Meta = new Dictionary<string, object?>(data, StringComparer.Ordinal);
    }

    /// <summary>Asks the service that read the message to mark it read.</summary>
    public Task<bool> MarkMessageRead() => MarkReadService.MarkMessageRead(this);

    /// <summary>Asks the service that read the message to mark it seen.</summary>
    public Task<bool> MarkMessageSeen() => MarkReadService.MarkMessageSeen(this);

    /// <summary>Asks the service that read the message to upload its metadata.</summary>
    public Task<bool> UpdateMessageMeta() => MarkReadService.UpdateMessageMeta(this);

    /// <summary>
    /// 1970-01-01 00:00:00 (no zone) plus the seconds; a time beyond the calendar is held at its ends.
    /// </summary>
    public static DateTime TimestampToDatetime(long timestamp) =>
        DateTime.SpecifyKind(Helpers.EpochTimeToUTCTime(timestamp), DateTimeKind.Unspecified);

    public override string ToString()
    {
        var text = new StringBuilder("[Message: GUID=").Append(GUID);
        text.Append(CultureInfo.InvariantCulture, $", TypedMessageID={TypedMessageID}, RecipientType={RecipientType}, Type={Type}");
        text.Append(CultureInfo.InvariantCulture, $", ExpiryTime={ExpiryTime}, ExpireAt={ExpireAt}, StartingTime={StartingTime}, StartAt={StartAt}");
        text.Append(", PayloadDescription=").Append(PayloadDescription?.ToString() ?? "");
        text.Append(CultureInfo.InvariantCulture, $", IsRead={IsRead}, RecipientID={RecipientID}");
        text.Append(", Localisation=").Append(JSON.Serialise(Localisation, applyFormatting: false));
        text.Append(", Meta=").Append(JSON.Serialise(Meta, applyFormatting: false));
        return text.Append(']').ToString();
    }

    private IMessagingService MarkReadService =>
        m_markReadService ?? throw new InvalidOperationException("The message was not read by an inbox service.");

    /// <summary>A number member as a <typeparamref name="T"/>; a number beyond the field fails the message.</summary>
    private static bool Read<T>(IDictionary<string, object?> tree, string key, T fallback, out T value)
    {
        try
        {
            return Helpers.TryGetNumericValue(tree, key, fallback, out value);
        }
        catch (OverflowException)
        {
            throw new FormatException("The message's \"" + key + "\" is beyond its range: " + Convert.ToString(tree[key], CultureInfo.InvariantCulture));
        }
    }

    private static Dictionary<string, object?>? Object(IDictionary<string, object?> tree, string key) =>
        tree.TryGetValue(key, out object? value) ? value switch
        {
            Dictionary<string, object?> map => map,
            IDictionary<string, object?> other => new Dictionary<string, object?>(other, StringComparer.Ordinal),
            _ => null,
        } : null;

    /// <summary>"starts" as whole seconds: a number, a text of a whole number, or none for 0.</summary>
    private static long WholeSeconds(object? value)
    {
        try
        {
            return value switch
            {
                null => 0,
                string text => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture),
                double or long or float or int or short or byte => Convert.ToInt64(value, CultureInfo.InvariantCulture),
                _ => throw new FormatException(),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new FormatException("The message's \"starts\" is not a whole number of seconds: "
                                      + (value is string or double or long ? Convert.ToString(value, CultureInfo.InvariantCulture) : JSON.Serialise(value, applyFormatting: false)));
        }
    }
}
