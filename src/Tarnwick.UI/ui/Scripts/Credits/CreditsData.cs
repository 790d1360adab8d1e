/*
 * Holds the credits content that Load reads from JSON through ConfigAssetFile. The public fields
 * carry the JSON names, and the read-only properties expose the lists to the code that builds the
 * credits groups. Sprites are not part of the JSON: an image brings only its width, and its sizes
 * fall back to a placeholder while no sprite is set.
 */
using System.Text.Json.Serialization;
using Engine.Rendering;
using Tarnwick.Core;

namespace Tarnwick.UI.Credits;

/// <summary>
/// The credits asset (content/Config/CreditsData.json): logos, the title, the heading keys, the
/// team lists, outside attributions and the maker's notice.
/// </summary>
internal sealed class CreditsData : AConfigAsset
{
    /// <summary>The asset's resource name.</summary>
    public const string ResourceName = "Config/CreditsData";

    /// <summary>An image drawn at a preferred width, its height following the sprite's shape.</summary>
    public sealed class PreferredWidthImage
    {
        /// <summary>
        /// Stands for both sides when there is no sprite, giving a 32 by 32 cell, and for the
        /// height when the sprite has no width.
        /// </summary>
        public const float PlaceholderSize = 32f;

        [JsonIgnore]
        public Sprite? m_image;

        /// <summary>
        /// JsonInclude is needed because the serializer skips fields by default. The starting -1
        /// selects the sprite's own width when the JSON gives none.
        /// </summary>
        [JsonInclude, JsonPropertyName("width")]
        public float m_width = -1f;

        public float PreferredWidth
        {
            get
            {
                if (m_image == null)
                    return PlaceholderSize;
                // an authored width of 0 or less: the sprite's own pixel width
                return m_width > 0f ? m_width : m_image.Rect.Width;
            }
        }

        public float PreferredHeight
        {
            get
            {
                if (m_image == null)
                    return PlaceholderSize;
                Rect r = m_image.Rect;
                // A 200 by 100 sprite with width 300 gives 300 * (100 / 200) = 150. The test keeps
                // a sprite of zero width from causing a division by zero.
                return r.Width > 0f ? PreferredWidth * (r.Height / r.Width) : PlaceholderSize;
            }
        }

        /// <summary>
        /// Lets an image be passed where a sprite is expected, as the credits do when filling an
        /// image cell; a null image gives a null sprite.
        /// </summary>
        public static implicit operator Sprite?(PreferredWidthImage? image) => image?.m_image;
    }

    public sealed class ThirdPartyAttribution
    {
        [JsonInclude, JsonPropertyName("logo")]
        public PreferredWidthImage Logo = new();

        [JsonInclude, JsonPropertyName("attribution")]
        public string AttributionString = string.Empty;
    }

    [JsonInclude, JsonPropertyName("tarnwickLogo")]
    public PreferredWidthImage TarnwickLogo = new();

    [JsonInclude, JsonPropertyName("gameLogo")]
    public PreferredWidthImage GameLogo = new();

    /// <summary>
    /// The heading cell translates this key, unlike the game title, which is shown as written.
    /// </summary>
    [JsonInclude, JsonPropertyName("coreTeamKey")]
    public string CoreTeamStringKey = string.Empty;

    [JsonInclude, JsonPropertyName("supportTeamKey")]
    public string SupportTeamStringKey = string.Empty;

    [JsonInclude, JsonPropertyName("managementTeamKey")]
    public string ManagementTeamStringKey = string.Empty;

    [JsonInclude, JsonPropertyName("specialThanksKey")]
    public string SpecialThanksStringKey = string.Empty;

    [JsonInclude, JsonPropertyName("gameTitle")]
    public string GameTitle = string.Empty;

    /// <summary>
    /// Starts empty, so a list missing from the JSON counts as 0 names and is not null.
    /// </summary>
    [JsonInclude, JsonPropertyName("coreTeam")]
    public List<string> m_coreTeam = new();

    [JsonInclude, JsonPropertyName("supportAndPublishing")]
    public List<string> m_supportAndPublishing = new();

    [JsonInclude, JsonPropertyName("management")]
    public List<string> m_management = new();

    [JsonInclude, JsonPropertyName("specialThanks")]
    public List<string> m_specialThanks = new();

    [JsonInclude, JsonPropertyName("thirdPartyAttributions")]
    public List<ThirdPartyAttribution> m_thirdPartyAttributions = new();

    [JsonInclude, JsonPropertyName("copyright")]
    public string m_tarnwickCopyrightString = string.Empty;

    /// <summary>
    /// The same list seen through a read-only type, not a copy: later changes to the field's list
    /// show here.
    /// </summary>
    public IReadOnlyList<string> CoreTeam => m_coreTeam;

    public IReadOnlyList<string> SupportAndPublishing => m_supportAndPublishing;

    public IReadOnlyList<string> Management => m_management;

    public IReadOnlyList<string> SpecialThanks => m_specialThanks;

    public IReadOnlyList<ThirdPartyAttribution> ThirdPartyAttributions => m_thirdPartyAttributions;

    /// <summary>
    /// The credits read this each time the notice cell is filled, so a new value appears at the
    /// next fill without rebuilding the groups.
    /// </summary>
    public string TarnwickCopyrightString
    {
        get => m_tarnwickCopyrightString;
        set => m_tarnwickCopyrightString = value;
    }

    /// <summary>The shipped asset, or null when it is missing (unreadable is logged).</summary>
    public static CreditsData? Load(Func<string, string?>? readText = null) =>
        ConfigAssetFile.Load<CreditsData>(ResourceName, LogID.UI, readText);
}
