namespace NimbroStandIn.Routing;

/// <summary>How a call's body is checked.</summary>
public enum Verification
{
    /// <summary>The signed envelope {"msg", "key", "hash"}: key, hash, "rhash", "nonce" and "app_version" checked.</summary>
    Signed,
    /// <summary>A plain argument object; "rhash" must be the hash of no bytes.</summary>
    Unsigned,
    /// <summary>
    /// Nothing of the backend's protocol is checked and no nonce is used up: for tests of the generic
    /// request layer, whose own wire format is not the backend's. The message is the body's JSON
    /// object, or an empty one.
    /// </summary>
    None,
}

/// <summary>Whether a call needs the "session_id" of a signed-in user.</summary>
public enum SessionRule
{
    /// <summary>No session is read.</summary>
    None,
    /// <summary>A known session gives the call its user; a missing or unknown one is ignored.</summary>
    Optional,
    /// <summary>A missing or unknown session is answered with the "invalid session" error.</summary>
    Required,
}

/// <summary>One call the stand-in serves.</summary>
public sealed record Route(string Path, StandInHandler Handler, Verification Verification = Verification.Signed, SessionRule Session = SessionRule.None);

/// <summary>Handles one checked call.</summary>
public delegate ValueTask<StandInReply> StandInHandler(StandInCall call);

/// <summary>GET requests of the paths below one prefix.</summary>
public sealed record GetRoute(string Prefix, StandInGetHandler Handler);

/// <summary>Answers one GET request of <paramref name="path"/> (no body, no signing).</summary>
public delegate ValueTask<StandInReply> StandInGetHandler(string path, CancellationToken aborted);
