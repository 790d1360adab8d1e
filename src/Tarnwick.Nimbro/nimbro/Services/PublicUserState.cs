using System.Globalization;
using Engine.Timing;

namespace Tarnwick.Nimbro.Services;

/// <summary>A user's public state text as last read or written, and when (real seconds since app start).</summary>
public class PublicUserState
{
    public PublicUserState(long userID)
    {
        UserID = userID;
    }

    /// <summary>The backend user id.</summary>
    public long UserID { get; }

    /// <summary>The published text, as the backend returned it or as it was last written.</summary>
    public string State { get; set; } = "";

    /// <summary>Real seconds since app start when the record was last filled.</summary>
    public float LastReadTime { get; set; }

    public float TimeSinceLastRead => FrameClock.RealTimeSinceStart - LastReadTime;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[PublicUserState: UserID={UserID}, State={State}, TimeSinceLastRead={TimeSinceLastRead}]");
}

/// <summary>A user's public storage text as last read or written, and when (real seconds since app start).</summary>
public class PublicUserStorage
{
    public PublicUserStorage(long userID)
    {
        UserID = userID;
    }

    /// <summary>The backend user id.</summary>
    public long UserID { get; }

    /// <summary>The stored text, as the backend returned it or as it was last written.</summary>
    public string State { get; set; } = "";

    /// <summary>Real seconds since app start when the record was last filled.</summary>
    public float LastReadTime { get; set; }

    public float TimeSinceLastRead => FrameClock.RealTimeSinceStart - LastReadTime;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[PublicUserStorage: UserID={UserID}, State={State}, TimeSinceLastRead={TimeSinceLastRead}]");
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
