using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>What an inbox message is for, by the "kind" of its data.</summary>
internal enum InboxMessageKind
{
    /// <summary>No kind the game knows, or data that does not read: the message shows as text only.</summary>
    Unknown = 0,

    /// <summary>A duck ("Head", "Body", "Wing", "HT", "BT", "WT") or a reward of the rewards table ("reward_id").</summary>
    Gift = 1,

    /// <summary>A purchase made through customer support; the purchases take it from the inbox.</summary>
    SupportPurchase = 2,

    /// <summary>A weekly league's reward, naming the ended league's event; the leagues take it from the inbox.</summary>
    LeagueReward = 3,

    /// <summary>Mends the collection book.</summary>
    Repair = 4,

    /// <summary>Points at a timed event by its id.</summary>
    Event = 5,
}

/// <summary>
/// One inbox message as the game reads it: the backend's message, the kind and texts of its data,
/// and what a gift holds. Data that does not read leaves the kind <see cref="InboxMessageKind.Unknown"/>
/// and <see cref="Problem"/> set, and a gift naming what the game lacks keeps its kind with the
/// problem set; such a message is shown with its texts and grants nothing.
/// </summary>
internal sealed class InboxMessage
{
    public const string KindKey = "kind";
    public const string TitleKey = "title";
    public const string TextKey = "text";
    public const string RewardIdKey = "reward_id";

    /// <summary>The data's kind names, in the order of <see cref="InboxMessageKind"/> after Unknown.</summary>
    public static readonly IReadOnlyDictionary<string, InboxMessageKind> KindNames = new Dictionary<string, InboxMessageKind>(StringComparer.Ordinal)
    {
        ["gift"] = InboxMessageKind.Gift,
        ["support_purchase"] = InboxMessageKind.SupportPurchase,
        ["league_reward"] = InboxMessageKind.LeagueReward,
        ["repair"] = InboxMessageKind.Repair,
        ["event"] = InboxMessageKind.Event,
    };

    /// <summary>A gift duck's part and tier keys, head, body and wing.</summary>
    public static readonly (PartType Slot, string Part, string Tier)[] DuckKeys =
        [(PartType.Head, "Head", "HT"), (PartType.Body, "Body", "BT"), (PartType.Wing, "Wing", "WT")];

    private InboxMessage(Message message) => Message = message;

    public Message Message { get; }

    public string Guid => Message.GUID;

    public InboxMessageKind Kind { get; private set; }

    public string Title { get; private set; } = "";

    public string Text { get; private set; } = "";

    /// <summary>A gift's reward id; empty for a duck gift and other kinds.</summary>
    public string RewardId { get; private set; } = "";

    /// <summary>Why the data does not read; none when it does.</summary>
    public string? Problem { get; private set; }

    /// <summary>A gift or a repair acts once when the player collects it.</summary>
    public bool IsCollectable => Problem == null && Kind is InboxMessageKind.Gift or InboxMessageKind.Repair;

    public bool IsDuckGift => Kind == InboxMessageKind.Gift && RewardId.Length == 0;

    /// <summary>
    /// Reads a backend message. Checks the form of its data only; whether a gift's parts or reward
    /// exist is the collector's check (<see cref="InboxManager"/>), which needs the catalogue.
    /// </summary>
    public static InboxMessage Read(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var read = new InboxMessage(message);
        Dictionary<string, object?>? data = message.Data;
        if (data == null)
            return read.Fail("has no data");
        read.Title = data.TryGetValue(TitleKey, out object? title) && title is string t ? t : "";
        read.Text = data.TryGetValue(TextKey, out object? text) && text is string s ? s : "";
        if (!data.TryGetValue(KindKey, out object? kindValue) || kindValue is not string kindName)
            return read.Fail("has no \"kind\"");
        if (!KindNames.TryGetValue(kindName, out InboxMessageKind kind))
            return read.Fail("has the unknown kind \"" + kindName + "\"");
        switch (kind)
        {
            case InboxMessageKind.Gift:
                if (data.TryGetValue(RewardIdKey, out object? reward))
                {
                    if (reward is not string { Length: > 0 } rewardId)
                        return read.Fail("has a \"reward_id\" that is not a text");
                    read.RewardId = rewardId;
                    break;
                }
                foreach ((PartType _, string partKey, string tierKey) in DuckKeys)
                {
                    if (!data.TryGetValue(partKey, out object? part) || part is not (string { Length: > 0 } or long))
                        return read.Fail("is a duck gift without a \"" + partKey + "\" part id");
                    if (data.TryGetValue(tierKey, out object? tier) && !IsWholeNumber(tier))
                        return read.Fail("is a duck gift whose \"" + tierKey + "\" is not a whole number");
                }
                break;
            case InboxMessageKind.Event:
                if (!message.LinkedToEvent)
                    return read.Fail("is an event message without an event id");
                break;
            case InboxMessageKind.LeagueReward:
                if (!message.LinkedToEvent)
                    return read.Fail("is a league reward without the league's event id");
                break;
        }
        read.Kind = kind;
        return read;
    }

    /// <summary>The part id of a duck gift's slot.</summary>
    public string PartId(string partKey) => Message.Data is { } data && data.TryGetValue(partKey, out object? part) ? SavedRecord.TextOf(part) : "";

    private static bool IsWholeNumber(object? value) => value switch
    {
        long or int => true,
        string text => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
        _ => false,
    };

    /// <summary>Marks the message as one that grants nothing: it names what the game lacks.</summary>
    public void Refuse(string problem) => Problem = problem;

    private InboxMessage Fail(string problem)
    {
        Kind = InboxMessageKind.Unknown;
        Problem = problem;
        return this;
    }

    /// <summary>The message's id and what is wrong, for the log.</summary>
    public string Describe() => "Inbox message " + Guid + (Problem == null ? "" : " " + Problem);
}
