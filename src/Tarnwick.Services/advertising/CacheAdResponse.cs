namespace Tarnwick.Advertising;

/// <summary>The answer to a request to have an advert ready.</summary>
public enum CacheAdResponse
{
    /// <summary>A load has been started.</summary>
    SendingRequest = 0,
    RequestStillInProgress = 1,
    AdAlreadyCached = 2,
    NotSupported = 3,
}

/// <summary>The kinds of advert a provider can serve, as flags.</summary>
[Flags]
public enum AdUnit
{
    None = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    OfferWall = 4,
    Banner = 8,
    All = Interstitial | RewardedVideo | OfferWall | Banner,
}
