/*
 * Keeps the body bytes unparsed, the registry's fallback for content types without a registered
 * parser.
 */
namespace Tarnwick.RequestManager.Responses;

/// <summary>A reply read as raw bytes.</summary>
public class DefaultResponse<T> : AResponse<T> where T : struct, Enum
{
    protected byte[]? m_responseData;

    public override object? ResponseData => m_responseData;

    public override string MimeType => "application/octet-stream";

    protected override ResponseStatus<T>? ParseResponse()
    {
        // An empty body leaves the data null.
        if (m_request?.Data is { Length: > 0 } body)
            m_responseData = body;
        // Null leaves the verdict to the base class: 204 succeeds, 404 becomes
        // HttpUnhandledErrorCode.
        return null;
    }

    public override void Complete() => IsComplete = true;
}
