using System.Collections;
using System.Globalization;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services.Auth;

namespace Tarnwick.Nimbro.Services;

/// <summary>Where the player stands with a consent.</summary>
public enum ConsentStatus
{
    NoneProvided = 0,
    Pending = 1,
    Provided = 2,
}

/// <summary>The player's choice.</summary>
public enum ConsentAction
{
    Rejected = 0,
    OptIn = 1,
    OptOut = 2,
    /// <summary>No choice; written only, never read.</summary>
    None = 3,
}

/// <summary>What the regulation asks of the player.</summary>
public enum UserConsentActionType
{
    UserMustOptIn = 0,
    UserCanOptOut = 1,
}

/// <summary>What the advertising code must do with the answer.</summary>
public enum ConsentAdsInteraction
{
    None = 0,
    SetConsent = 1,
    SetDoNotSell = 2,
    ShowIAPDisclosure = 3,
}

/// <summary>Platform texts of the consent calls.</summary>
public static class ConsentPlatform
{
    public const string ANDROID = "android";

    /// <summary>Carried for an older platform; never sent by this game.</summary>
    public const string IOS_OLD = "iosold";
}

/// <summary>The regulations a consent names.</summary>
public static class ConsentRegulatorySchemeID
{
    public const string GDPR = "GDPR";
    public const string CCPA = "CCPA";
    public const string IOS14 = "iOS14";
}

/// <summary>The wire texts of the consent enumerations, matched exactly (letter case included).</summary>
public static class ConsentHelpers
{
    /// <summary>The wire text of an action.</summary>
    /// <exception cref="FormatException">Not a member of <see cref="ConsentAction"/>.</exception>
    public static string ToNimbroString(ConsentAction action) => action switch
    {
        ConsentAction.Rejected => "rejected",
        ConsentAction.OptIn => "opt_in",
        ConsentAction.OptOut => "opt_out",
        ConsentAction.None => "none",
        _ => throw new FormatException(string.Create(CultureInfo.InvariantCulture,
            $"[NIMBRO CONSENT SERVICE] Action to string {action} not supported. Update service code.")),
    };

    /// <summary>"rejected", "opt_in" or "opt_out"; anything else (also "none") gives false and <see cref="ConsentAction.None"/>.</summary>
    public static bool TryParseConsentAction(string? text, out ConsentAction action)
    {
        action = text switch
        {
            "rejected" => ConsentAction.Rejected,
            "opt_in" => ConsentAction.OptIn,
            "opt_out" => ConsentAction.OptOut,
            _ => ConsentAction.None,
        };
        return action != ConsentAction.None;
    }

    public static bool TryParseConsentStatus(string? text, out ConsentStatus status)
    {
        (bool known, status) = text switch
        {
            "needed" => (true, ConsentStatus.NoneProvided),
            "pending" => (true, ConsentStatus.Pending),
            "completed" => (true, ConsentStatus.Provided),
            _ => (false, ConsentStatus.NoneProvided),
        };
        return known;
    }

    public static bool TryParseUserConsentRequirement(string? text, out UserConsentActionType type)
    {
        (bool known, type) = text switch
        {
            "opt_in" => (true, UserConsentActionType.UserMustOptIn),
            "opt_out" => (true, UserConsentActionType.UserCanOptOut),
            _ => (false, UserConsentActionType.UserMustOptIn),
        };
        return known;
    }

    /// <summary>The four advertising texts, "none" included.</summary>
    public static bool TryParseConsentAdsInteraction(string? text, out ConsentAdsInteraction interaction)
    {
        (bool known, interaction) = text switch
        {
            "none" => (true, ConsentAdsInteraction.None),
            "set_consent" => (true, ConsentAdsInteraction.SetConsent),
            "set_do_not_sell" => (true, ConsentAdsInteraction.SetDoNotSell),
            "show_iap_disclosure" => (true, ConsentAdsInteraction.ShowIAPDisclosure),
            _ => (false, ConsentAdsInteraction.None),
        };
        return known;
    }
}

/// <summary>The backend's consent decision for the player: the regulation, the player's standing, the dialog texts.</summary>
public class Consent
{
    public const string DEFAULT_MESSAGE_KEY = "CONSENT_MESSAGE_DEFAULT";
    public const string INCENTIVISED_MESSAGE_KEY = "CONSENT_MESSAGE_INCENTIVISED";
    public const string MESSAGE_TYPE_KEY = "message_type";
    public const string MESSAGE_VALUE_KEY = "message";

    private const string MalformedMessages =
        "[NIMBRO CONSENT SERVICE] Response from server has malformed messages payload - message entries aren't dictionaries.";
    private const string UnknownStatus = "[NIMBRO CONSENT SERVICE] Response from the server has an unrecognised status - client/server API mismatch";

    private readonly Dictionary<string, string> m_messages = new(StringComparer.OrdinalIgnoreCase);

    public ConsentStatus Status { get; set; } = ConsentStatus.NoneProvided;
    public ConsentAction UserAction { get; set; } = ConsentAction.None;
    public UserConsentActionType UserActionType { get; set; } = UserConsentActionType.UserMustOptIn;
    public ConsentAdsInteraction AdsInteraction { get; set; } = ConsentAdsInteraction.None;
    public string? Name { get; set; }
    public int Priority { get; set; }
    public string? RegulatorySchemeID { get; set; }
    public bool IsIncentivised { get; set; }
    public List<ConsentAdsInteraction> ExtraOptions { get; } = [];

    public string DefaultMessage => GetKeyedMessage(DEFAULT_MESSAGE_KEY);

    public string IncentivisedMessage => GetKeyedMessage(INCENTIVISED_MESSAGE_KEY);

    /// <summary>The dialog text of a message type (any letter case); the empty text when there is none.</summary>
    public string GetKeyedMessage(string key) => m_messages.TryGetValue(key, out string? message) ? message : "";

    /// <summary>
    /// Builds a consent from a check reply; none when the reply says no consent applies ("consent"
    /// null), and none with a logged error when a required member is missing or of a kind that
    /// cannot be converted.
    /// </summary>
    /// <exception cref="FormatException">A message entry is not an object, or "priority" is a text that is not a number.</exception>
    /// <exception cref="OverflowException">"priority" does not fit 32 bits.</exception>
    /// <exception cref="NotSupportedException">"status" is not one of the status texts.</exception>
    public static Consent? Create(IDictionary<string, object?>? data)
    {
        var consent = new Consent();
        if (data is not null && data.TryGetValue("consent", out object? given) && given is null)
            return null;
        try
        {
            consent.ReadMessages(Member(data, "messages") as IList ?? throw new ReadingException("\"messages\" is not a list."));
            if (Member(data, "consent") is not IDictionary<string, object?> body)
                throw new ReadingException("\"consent\" is not an object.");
            if (!ReplyValues.TryText(Member(body, "name"), "name", out string name, out string mismatch))
                throw new ReadingException(mismatch);
            consent.Name = name;
            if (!ReplyValues.TryInt32(Member(body, "priority"), "priority", out int priority, out mismatch))
                throw new ReadingException(mismatch);
            consent.Priority = priority;
            if (Member(data, "status") is not string statusText || !ConsentHelpers.TryParseConsentStatus(statusText, out ConsentStatus status))
                throw new NotSupportedException(UnknownStatus);
            consent.Status = status;
            if (data!.TryGetValue("action", out object? actionValue) && ConsentHelpers.TryParseConsentAction(actionValue as string, out ConsentAction action))
                consent.UserAction = action;
            if (Member(body, "consent_scheme") is not IDictionary<string, object?> scheme)
                throw new ReadingException("\"consent_scheme\" is not an object.");
            if (Member(scheme, "opt") is IDictionary<string, object?> opt)
                consent.ReadOptions(opt);
            return consent;
        }
        catch (ReadingException e)
        {
            Log.Error(LogID.NIMBRO, "[NIMBRO CONSENT SERVICE] " + e.Message);
            return null;
        }
    }

    private void ReadMessages(IList messages)
    {
        foreach (object? entry in messages)
        {
            if (entry is not IDictionary<string, object?> message)
                throw new FormatException(MalformedMessages);
            if (message.TryGetValue(MESSAGE_TYPE_KEY, out object? type) && type is string typeText
                && message.TryGetValue(MESSAGE_VALUE_KEY, out object? value) && value is string text)
                m_messages[typeText] = text;
        }
    }

    private void ReadOptions(IDictionary<string, object?> opt)
    {
        IsIncentivised = opt.TryGetValue("incenvitised", out object? incentive) && incentive is true;
        if (opt.TryGetValue("scheme_id", out object? scheme) && scheme is string schemeId)
            RegulatorySchemeID = schemeId;
        if (opt.TryGetValue("ads_interaction", out object? ads) && ConsentHelpers.TryParseConsentAdsInteraction(ads as string, out ConsentAdsInteraction interaction))
            AdsInteraction = interaction;
        if (opt.TryGetValue("user_action_type", out object? actionType) && ConsentHelpers.TryParseUserConsentRequirement(actionType as string, out UserConsentActionType type))
            UserActionType = type;
        if (opt.TryGetValue("extra_options", out object? extra) && extra is IList options)
        {
            foreach (object? option in options)
            {
                if (ConsentHelpers.TryParseConsentAdsInteraction(option as string, out ConsentAdsInteraction value) && value != ConsentAdsInteraction.None)
                    ExtraOptions.Add(value);
            }
        }
    }

    private static object? Member(IDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out object? value) ? value : throw new ReadingException("the reply has no \"" + key + "\".");

    /// <summary>A missing member or one of an unconvertible kind: logged, and no consent.</summary>
    private sealed class ReadingException(string message) : Exception(message);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Consent entity: [Name]: {Name}, [Priority]: {Priority}, [Scheme ID]: {RegulatorySchemeID}, [User Action Type]: {UserActionType}, "
        + $"[Status]: {Status}, [User Action]: {UserAction}, [Is Incentivised]: {(IsIncentivised ? "True" : "False")}, "
        + $"[Default String]: {DefaultMessage}, [Extra options]: {string.Join(",", ExtraOptions)}");
}
