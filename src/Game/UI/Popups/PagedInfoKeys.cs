/*
 * Holds the localisation keys of the battle, league, lamp and soup helps: one header for each, and
 * title and body pairs numbered from 1.
 */
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The shipped helps' headers and page texts (the pages name them in the help bundle).</summary>
[LocalisationKeyList]
internal static class PagedInfoKeys
{
    /// <summary>
    /// The header key reaches a help through the "header" field of its database entry, while titles
    /// and bodies come from the page JSON, which PagedInfoPageTemplate hands to its labels as plain
    /// strings. The compiler can't tie those strings to these constants, so a changed value must be
    /// changed in that content as well.
    /// </summary>
    public const string BattleHeader = "paged_info.battle_header";
    public const string BattleTitle1 = "paged_info.battle_title_1";
    public const string BattleBody1 = "paged_info.battle_body_1";
    public const string BattleTitle2 = "paged_info.battle_title_2";
    public const string BattleBody2 = "paged_info.battle_body_2";
    public const string BattleTitle3 = "paged_info.battle_title_3";
    public const string BattleBody3 = "paged_info.battle_body_3";
    public const string LeagueHeader = "paged_info.league_header";
    public const string LeagueTitle1 = "paged_info.league_title_1";
    public const string LeagueBody1 = "paged_info.league_body_1";
    public const string LampHeader = "paged_info.lamp_header";
    public const string LampTitle1 = "paged_info.lamp_title_1";
    public const string LampBody1 = "paged_info.lamp_body_1";
    public const string LampTitle2 = "paged_info.lamp_title_2";
    public const string LampBody2 = "paged_info.lamp_body_2";
    public const string SoupHeader = "paged_info.soup_header";
    public const string SoupTitle1 = "paged_info.soup_title_1";
    public const string SoupBody1 = "paged_info.soup_body_1";
    public const string SoupTitle2 = "paged_info.soup_title_2";
    public const string SoupBody2 = "paged_info.soup_body_2";
}
