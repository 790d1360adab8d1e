namespace KIV;

/// <summary>
/// Battle helpers. Least form until the bot teams are built: a bot's profile is an empty team
/// carrying the bot's score as its power level.
/// </summary>
internal static class PVPUtils
{
    /// <summary>The profile of a rival that stored no team of its own.</summary>
    public static PlayerInfo GetBotPlayerInfo(long score) => new() { m_powerLevel = score };
}
