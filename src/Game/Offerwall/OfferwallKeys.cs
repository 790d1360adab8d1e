/*
 * Names the offerwall's texts by key, so that views pass a constant to Localise or SetText.
 */
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The texts of the offerwall's button, call-out, claim button, popups and offer screen.</summary>
[LocalisationKeyList]
internal static class OfferwallKeys
{
    public const string Offline = "button.offline";
    /// <summary>
    /// OfferwallButton uses this for every network state but Offline, so it also labels the off
    /// look while online.
    /// </summary>
    public const string StoreButton = "settings.inbox_button_link";
    public const string Callout = "offerwall.callout";
    [LocalisationKey(1)]
    public const string Claim = "offerwall.claim";
    public const string InfoTitle = "offerwall.info_title";
    public const string InfoBody = "offerwall.info_body";
    public const string InfoGo = "offerwall.info_go";
    public const string RewardTitle = "offerwall.reward_title";
    public const string RewardClaim = "offerwall.reward_claim";
    public const string OfferScreenTitle = "offerwall.offers_title";
    public const string OfferComplete = "offerwall.offer_complete";
    /// <summary>
    /// OfferwallOfferScreen.Refresh supplies this text's one parameter, the local service's
    /// balance.
    /// </summary>
    [LocalisationKey(1)]
    public const string OfferScreenBalance = "offerwall.offers_balance";
}
