using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The gacha reveal's entry: what it opens with (the reveal itself comes with the reward popups).</summary>
internal static class GachaRevealScreen
{
    public const string OpenTrigger = "GoToGachaRevealPopup";
    public const string ViewName = "GachaRevealPopup";

    internal sealed class EnterParams : ViewEnterParams
    {
        public string RewardID { get; set; } = string.Empty;

        public List<RewardData> Rewards { get; set; } = [];

        public bool ShowEggRewardAuto { get; set; } = true;
    }
}
