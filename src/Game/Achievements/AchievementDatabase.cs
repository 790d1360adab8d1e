using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The achievements a player can earn, a configuration asset (content/Config/AchievementDatabase.json):
/// each row's common id, what it counts, the count that completes it, its reward id and its icon.
/// </summary>
internal sealed class AchievementDatabase : AConfigAsset
{
    public const string IconBundle = "CHEEVOS";

    [JsonInclude, JsonPropertyName("achievements")]
    public List<AchievementData> m_achievements = [];

    public AchievementData? Find(string commonId) =>
        m_achievements.FirstOrDefault(a => string.Equals(a.m_commonID, commonId, StringComparison.Ordinal));

    /// <summary>One achievement row.</summary>
    internal sealed class AchievementData
    {
        [JsonInclude, JsonPropertyName("id")]
        public string m_commonID = "";

        /// <summary>The text of an <see cref="AchievementRequirements"/> member.</summary>
        [JsonInclude, JsonPropertyName("requirement")]
        public string m_requirementType = "";

        [JsonInclude, JsonPropertyName("value")]
        public int m_requirementValue;

        [JsonInclude, JsonPropertyName("rewardId")]
        public string m_rewardID = "";

        /// <summary>A sprite resource of the achievement bundle.</summary>
        [JsonInclude, JsonPropertyName("icon")]
        public string m_iconResource = "";

        /// <summary>The requirement the row names, or none when its text names no member.</summary>
        public AchievementRequirements? Requirement =>
            Enum.TryParse(m_requirementType, false, out AchievementRequirements value) && Enum.IsDefined(value)
                && !int.TryParse(m_requirementType, out _) ? value : null;
    }
}
