using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The texts of the rewarded-video button, the skip options and the store's free video pull.</summary>
[LocalisationKeyList]
internal static class AdvertisingKeys
{
    public const string NoInternet = "button.offline";
    public const string NoVideos = "advertising.no_videos";
    public const string CloningOneDuck = "advertising.cloning_one_duck";
    public const string Or = "skip_options.or";
    public const string FreeVideoPull = "store.free_video_pull";
    public const string FreePullUsed = "store.free_pull_used";
}
