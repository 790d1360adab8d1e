namespace NimbroStandIn.Wire;

/// <summary>
/// The backend error numbers the stand-in answers with, in the reply's {"error": {"code", "message"}}.
/// Kept here on their own so the server does not depend on the client's enumeration.
/// </summary>
public static class ErrorCodes
{
    public const int Unknown = 1000;
    public const int InternalError = 1001;
    public const int InvalidSession = 1100;
    public const int ExpiredSession = 1101;
    public const int OldAppVersion = 1150;
}
