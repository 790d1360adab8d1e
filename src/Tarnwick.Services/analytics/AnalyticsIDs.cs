/*
 * Fixes the strings under which analytics events and their attributes are sent. An event builder
 * passes a name from EventIDs to Analytics.Event, then attaches values under ParameterIDs keys,
 * while AttributionEventIDs keeps a separate vocabulary. There is no logic or state here, so the
 * text itself is the contract: changing a value renames what is sent, and a constant's name may
 * differ from its text. Being const, the values are compiled into callers, so other assemblies
 * keep the old text until rebuilt.
 */
namespace Tarnwick.Analytics;

/// <summary>The names of the standard events.</summary>
public static class EventIDs
{
    /// <summary>
    /// AnalyticsHelper.UserInfoEvent builds this one with the common attributes switched off.
    /// </summary>
    public const string USER_INFO = "User Info";
    public const string SESSION_START = "Session Start";
    public const string LOGIN = "Login";
    public const string SESSION_PAUSED = "Session Paused";
    public const string SESSION_RESUMED = "Session Resumed";
    public const string SESSION_END = "Session End";
    public const string CURRENCY_GAINED = "Currency Gained";
    public const string CURRENCY_SPENT = "Currency Spent";
    public const string LEVEL_START = "Level Start";
    public const string LEVEL_END = "Level End";
    public const string PROGRESS = "Progress";
    public const string CTA_EVENT = "CTA_Event";
    public const string REAL_PURCHASE_SUCCESS = "Real Purchase Success";
    public const string IVI_COMPLETED = "IVICompleted";
    public const string PAYMENT_PENDING = "Payment Pending";
    public const string LEVEL_UP = "Level Up";
    public const string FUNNEL_NUF = "funnel.nuf";
    public const string FUNNEL_RACE_NUF = "funnel.raceNuf";
}

/// <summary>The event names of the attribution back end.</summary>
public static class AttributionEventIDs
{
    public const string APP_OPENING = "app_opening";
    /// <summary>
    /// Differs from EventIDs.IVI_COMPLETED ("IVICompleted") in letter case, so the two are not
    /// interchangeable in a case-sensitive match.
    /// </summary>
    public const string IVI_COMPLETED = "ivicompleted";
    public const string FIRST_TIME_OFFER = "first_time_offer";
    public const string NUF_COMPLETED = "nufcompleted";
    public const string SUBSCRIPTION_OFFER = "subscription_offer";
}

/// <summary>The names of the standard attributes.</summary>
public static class ParameterIDs
{
    public const string TIMEZONE = "Timezone";
    public const string DEVICE = "Device";
    public const string FORM_FACTOR = "FormFactor";
    public const string ADVERTIZING_ID = "AdvertizingID";
    /// <summary>
    /// UserInfoEvent adds this key only for a non-empty id; otherwise the attribute is absent, not
    /// blank.
    /// </summary>
    public const string NIMBRO_ID = "NimbroID";
    public const string PUBLISHER_ID = "publisherID";
    public const string CURRENCY_TYPE = "CurrencyType";
    public const string AMOUNT = "Amount";
    public const string EXCHANGED_FOR = "ExchangedFor";
    public const string NEW_BALANCE = "Balance";
    /// <summary>
    /// Same text as EventIDs.PROGRESS, but this is an attribute key, not an event name.
    /// </summary>
    public const string PROGRESS = "Progress";
    public const string COLD_BOOT = "Coldboot";
    public const string BOOT_TIME = "Boottime";
    public const string IVI_COUNT = "IVICount";
    public const string IVI_PURPOSE = "IVIPurpose";
    public const string IVI_CONTEXTUAL_INFO = "ContextualInfo";
    public const string IVI_CHAIN = "IVIChain";
    public const string PROGRESSION_TYPE = "ProgressionType";
    public const string PROGRESSION_SUBTYPE = "ProgressionSubType";
    public const string PROGRESS_ACHIEVED = "ProgressAchieved";
    /// <summary>
    /// Carries the CountType member's name through ToString, so renaming an enum member changes the
    /// value sent.
    /// </summary>
    public const string COUNT_TYPE = "CountType";
    public const string IMPRESSION_NAME = "ImpressionName";
    public const string CTA_CATEGORY = "CTA_Category";
    public const string CTA_SUBCATEGORY = "CTA_SubCategory";
    public const string IMPRESSION_VERSION = "ImpressionVersion";
    /// <summary>
    /// Read after the event has been counted. The history belongs to the host, so it outlives a
    /// session replaced after a long pause.
    /// </summary>
    public const string IMPRESSIONS_THIS_SESSION = "ImpressionsThisSession";
    public const string FLOW_PLACEMENT = "FlowPlacement";
    /// <summary>
    /// Leaves out paused time: 40 s played, a 30 s pause and 10 s more give 50.
    /// </summary>
    public const string SECONDS_INTO_SESSION = "SecondsIntoSession";
    public const string RECENT_SCREEN = "RecentScreen";
    public const string RECENT_GAME_MODE = "RecentGameMode";
    public const string IAP_NAME = "IAP_Name";
    public const string VERIFIED_STATUS = "VerifiedStatus";
    public const string PRICE = "Price";
    public const string CURRENCY_CODE = "CurrencyCode";
    public const string RECEIPT = "Receipt";
    public const string SUBSCRIPTION_TYPE = "SubscriptionType";
    public const string TRANSACTION_ID = "TransactionId";
    public const string DETAILS = "Details";
    public const string PREVIOUS_UI = "PreviousUI";
    public const string PREVIOUS_GAME_MODE = "PreviousGameMode";
    public const string PLAY_TIME = "PlayTime";
    public const string LTE_ID = "LTEID";
    public const string SUBJECT = "Subject";
    public const string SUBJECT_TYPE = "SubjectType";
    public const string LEVEL = "Level";
    public const string PROGRESSION_ID = "Progression";
    public const string VERSION = "Version";

    /// <summary>Lifetime ("ov:") and acquisition attributes.</summary>
    public static class OverallIDs
    {
        public const string OV_LEVEL_ENDS = "ov:LevelEnds";
        public const string OV_LEVEL_STARTS = "ov:LevelStarts";
        public const string OV_PURCHASE_COUNT = "ov:PurchaseCount";
        public const string OV_PURCHASE_AMOUNT = "ov:PurchaseAmount";
        public const string OV_PLAYER_PROGRESS = "ov:PlayerProgress";
        public const string OV_WORLD_PROGRESS = "ov:WorldProgress";
        public const string OV_LEVEL_PROGRESS = "ov:LevelProgress";
        public const string OV_BEST_ONLINE_TIER = "ov:BestOnlineTier";
        public const string OV_IVIS_COMPLETED = "ov:IVIsCompleted";
        /// <summary>
        /// Finished sessions plus the current one: 100 s stored and 50 s running give 150. The
        /// stored part grows only when a session stops.
        /// </summary>
        public const string OV_PLAY_TIME = "ov:PlayTime";
        /// <summary>
        /// Rises when a session starts, not on a short resume; a gap of exactly 60 s still
        /// continues the old session.
        /// </summary>
        public const string OV_SESSIONS = "ov:Sessions";
        /// <summary>
        /// Rises only when the date is later than the last counted day, so a clock set back adds
        /// nothing.
        /// </summary>
        public const string OV_ACTIVE_DAYS = "ov:ActiveDays";
        public const string ONLINE_RANK = "OnlineRank";
        public const string ONLINE_TIER = "OnlineTier";
        public const string OV_IMPRESSION_COUNT = "ov:ImpressionCount";
        public const string OV_CONVERSION_COUNT = "ov:ConversionCount";
        public const string OV_PURCHASE_CURRENCY = "ov:PurchaseCurrency";
        /// <summary>
        /// Sent as invariant-culture text with milliseconds. A stored cohort date wins, then the
        /// override given to Boot, then the time the new session starts.
        /// </summary>
        public const string OV_COHORT = "ov:Cohort";
        public const string MEDIA_SOURCE = "MediaSource";
        public const string AD_NETWORK_PUBLISHER_ID = "AdNetworkPublisherID";
        public const string AD_CAMPAIGN = "AdCampaign";
    }
}
