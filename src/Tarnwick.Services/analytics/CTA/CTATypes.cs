namespace Tarnwick.Analytics;

/// <summary>What a call to action offers (the events carry the member's name).</summary>
public enum CTACategory
{
    IVI = 0,
    IAP = 1,
    RateGame = 2,
    EnableNotifications = 3,
    FeatureConsumption = 4,
    CurrencyConsumption = 5,
    VisitCurrencyStore = 6,
    VisitContentStore = 7,
    Social = 8,
    Ads = 9,
    Brand = 10,
    Offerwall = 11,
    Notification = 12,
    Popup = 13,
}

/// <summary>What the player did with a call to action.</summary>
public enum CountType
{
    Impression = 0,
    Click = 1,
    Conversion = 2,
    Skip = 3,
    Nofill = 4,
}

/// <summary>Where in the flow a call to action was shown.</summary>
public enum FlowPlacement
{
    PreGame = 0,
    InGame = 1,
    PostGame = 2,
    Menus = 3,
}

/// <summary>The kind of a subscription purchase.</summary>
public enum SubscriptionType
{
    None = 0,
    FirstTime = 1,
    Renewal = 2,
    Reactivation = 3,
    NimbroRenewal = 4,
}
