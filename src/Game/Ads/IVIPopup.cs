using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The rewarded-video popup's records. Only what a video is about exists so far; the popup itself
/// (playing the video, judging the reward) is still the skip options' advert stand-in.
/// </summary>
internal static class IVIPopup
{
    /// <summary>What a rewarded video is for; every field is optional.</summary>
    internal sealed class VideoParams : ViewEnterParams
    {
        public BaseEgg? Egg { get; set; }

        public DuckV2? Duck { get; set; }

        public string Placement { get; set; } = string.Empty;

        public List<DuckV2>? DuckList { get; set; }
    }
}
