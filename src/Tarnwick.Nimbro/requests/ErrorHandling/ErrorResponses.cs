namespace Tarnwick.RequestManager.ErrorHandling;

/// <summary>The error policy's verdict on one attempt.</summary>
public enum ErrorResponses
{
    Continue = 0,
    Retry = 1,
    Fatal = 2,
}
