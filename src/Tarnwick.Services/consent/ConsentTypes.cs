namespace Tarnwick.Consent;

/// <summary>The consent questions.</summary>
public enum ConsentType
{
    None = 0,
    Any = 1,
    DoNotSell = 2,
    PersonalisedAds = 3,
    DataUsage = 4,
}

/// <summary>Where the gathering of consent stands.</summary>
public enum ConsentGatheringStatus
{
    UNKNOWN = 0,
    NOT_REQUIRED = 1,
    REQUIRED = 2,
    OBTAINED = 3,
}

/// <summary>What a consent flow's screens answered.</summary>
public enum ConsentFlowResult
{
    None = 0,
    Accepted = 1,
    Declined = 2,
}

/// <summary>What a platform hands the game's consent flow: the scheme and the texts to show.</summary>
public sealed record ConsentContext(string ConsentId, string? LocalisedBodyText, string? LocalisedButtonText);

/// <summary>The game's screens of a consent flow.</summary>
public interface IConsentFlow
{
    Task<ConsentFlowResult> DoConsentFlow(ConsentContext context);
}

/// <summary>Opens a privacy link (a platform without one opens the address in the browser).</summary>
public interface IConsentLinkOpener
{
    void OpenURL(string url);
}
