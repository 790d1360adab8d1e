namespace Tarnwick.Nimbro;

/// <summary>
/// What the request envelope needs of the user service: whether someone is signed in, and the
/// session id of that user's last login.
/// </summary>
public interface ICurrentUserSession
{
    /// <summary>True when there is a current user with a session id that is not empty.</summary>
    bool IsCurrentUserAuthenticated { get; }

    /// <summary>The current user's session id, or none when nobody is signed in.</summary>
    string? CurrentSessionID { get; }
}
