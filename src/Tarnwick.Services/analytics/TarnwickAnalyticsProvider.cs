using System.Text.Json.Serialization;

namespace Tarnwick.Analytics;

/// <summary>What the studio provider does when it fails (it sends nothing, so never).</summary>
public enum ExceptionRaiseType
{
    RaiseNoExceptions = 0,
    RaiseOneException = 1,
    RaiseAllExceptions = 2,
}

/// <summary>The provider of the studio's own analytics server. It is inert: every operation does nothing.</summary>
public sealed class TarnwickAnalyticsProvider : AnalyticsProvider
{
    /// <summary>The studio server's address, a setting with no value: nothing is sent.</summary>
    [JsonInclude, JsonPropertyName("internalAnalyticsServerURL")]
    public string m_internalAnalyticsServerURL = string.Empty;

    [JsonInclude, JsonPropertyName("exceptionRaiseType")]
    public ExceptionRaiseType m_exceptionRaiseType = ExceptionRaiseType.RaiseOneException;

    public override void Initialise()
    {
    }

    public override void ResumeSession()
    {
    }

    public override void PauseSession()
    {
    }

    public override void Send(AnalyticEvent analyticEvent)
    {
    }

    public override void MonetisationEvent(string type, float price, string currency_code, string formatted_price, int quantity, IReadOnlyDictionary<string, object?>? transactionData)
    {
    }
}
