using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Logging;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The achievements a player can earn, a configuration asset (content/Config/AchievementDatabase.json):
/// each row's common id, what it counts, the count that completes it, its reward id and its icon.
/// </summary>
internal sealed class AchievementDatabase : AConfigAsset
{
    public const string IconBundle = "CHEEVOS";

    /// <summary>The asset's name under content/Config.</summary>
    public const string AssetName = "AchievementDatabase";

    /// <summary>
    /// The shipped rows (content/Config/AchievementDatabase.json), read on their own: the engine's
    /// configuration list holds only assets of the libraries below the game. An absent or
    /// unreadable asset gives an empty database with a logged error.
    /// </summary>
    public static AchievementDatabase LoadShipped()
    {
        string? text = Engine.Assets.Resources.LoadText("Config/" + AssetName);
        if (text == null)
        {
            Log.Error(LogID.ACHIEVEMENTS, "The achievement database {0} is missing; no achievements", AssetName);
            return new AchievementDatabase();
        }
        return Parse(text);
    }

    /// <summary>The rows of an asset text; an empty database with a logged error when it cannot be read.</summary>
    public static AchievementDatabase Parse(string text)
    {
        try
        {
            AchievementDatabase? database = JsonSerializer.Deserialize<AchievementDatabase>(text);
            if (database != null)
            {
                if (database.m_achievements == null)
                    database.m_achievements = [];
                database.m_achievements.RemoveAll(a => a == null);
                return database;
            }
        }
        catch (JsonException e)
        {
            Log.Error(LogID.ACHIEVEMENTS, "The achievement database cannot be read: {0}", e.Message);
            return new AchievementDatabase();
        }
        Log.Error(LogID.ACHIEVEMENTS, "The achievement database cannot be read: {0}", "empty");
        return new AchievementDatabase();
    }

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
