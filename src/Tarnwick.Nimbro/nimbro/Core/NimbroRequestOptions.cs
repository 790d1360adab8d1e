namespace Tarnwick.Nimbro;

/// <summary>The backend's names for the request option bits (the same values as <c>Request.Options</c>).</summary>
[Flags]
public enum NimbroRequestOptions
{
    None = 0,
    RequireAuth = 1,
    OneAtATime = 2,
    AutoRetry = 4,
    /// <summary>The body goes out as plain JSON, without envelope or signature.</summary>
    NoVerification = 8,
}
