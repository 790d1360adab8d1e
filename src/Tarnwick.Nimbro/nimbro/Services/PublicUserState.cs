using System.Globalization;
using Engine.Timing;

namespace Tarnwick.Nimbro.Services;

/// <summary>A user's public text as last read or written, and when (real seconds since app start).</summary>
public abstract class APublicUserRecord
{
    private readonly string m_kind;

    /// <param name="kind">The record's name in <see cref="ToString"/>.</param>
    protected APublicUserRecord(long userID, string kind)
    {
        UserID = userID;
        m_kind = kind;
    }

    /// <summary>The backend user id.</summary>
    public long UserID { get; }

    /// <summary>The user's text, as the backend returned it or as it was last written.</summary>
    public string State { get; set; } = "";

    /// <summary>Real seconds since app start when the record was last filled.</summary>
    public float LastReadTime { get; set; }

    public float TimeSinceLastRead => FrameClock.RealTimeSinceStart - LastReadTime;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[{m_kind}: UserID={UserID}, State={State}, TimeSinceLastRead={TimeSinceLastRead}]");
}

/// <summary>A user's public state text (what the player publishes for others), as last read or written.</summary>
public class PublicUserState : APublicUserRecord
{
    public PublicUserState(long userID)
        : base(userID, nameof(PublicUserState))
    {
    }
}

/// <summary>A user's public storage text, as last read or written.</summary>
public class PublicUserStorage : APublicUserRecord
{
    public PublicUserStorage(long userID)
        : base(userID, nameof(PublicUserStorage))
    {
    }
}

/// <summary>The outcome of a public storage fetch: the records read (empty, never none, when the reply failed).</summary>
public class UserStorageResult : GenericResult
{
    public UserStorageResult(RequestManager.Responses.IResponse<Error>? response, List<PublicUserStorage> userStores)
        : base(response)
    {
        UserStores = userStores ?? [];
    }

    public List<PublicUserStorage> UserStores { get; }
}
