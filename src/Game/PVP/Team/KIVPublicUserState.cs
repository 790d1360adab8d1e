using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The backend's second per-user public state, beside the public storage: it marks a bot account
/// and the bot team it plays. Written as {"bot": {"TeamIndex": n}}, or {} for a player.
/// </summary>
internal sealed class KIVPublicUserState
{
    public const string BotKey = "bot";
    public const string TeamIndexKey = "TeamIndex";

    private BotData? m_bot;

    public BotData? Bot { get => m_bot; set => m_bot = value; }

    /// <summary>Reads a state text; a text that is not an object, or a bot entry without a whole team index, gives a player's state (warned).</summary>
    public static KIVPublicUserState FromJSON(string? text)
    {
        var state = new KIVPublicUserState();
        if ((text == null ? null : SavedJson.ParseOrNull(text)) is not Dictionary<string, object?> map)
        {
            Log.Warning(LogID.GAME_PVP, "A public user state is not a JSON object; it is read as a player's");
            return state;
        }
        if (!map.TryGetValue(BotKey, out object? bot))
            return state;
        state.m_bot = bot is Dictionary<string, object?> data ? BotData.Create(data) : null;
        if (state.m_bot == null)
            Log.Warning(LogID.GAME_PVP, "The public user state's \"bot\" entry has no whole \"TeamIndex\"; it is read as a player's");
        return state;
    }

    public string ToJSON()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (m_bot != null)
            map[BotKey] = new Dictionary<string, object?>(StringComparer.Ordinal) { [TeamIndexKey] = (long)m_bot.TeamIndex };
        return JSON.Serialise(map);
    }

    /// <summary>The bot team a bot account plays.</summary>
    internal sealed class BotData
    {
        public int TeamIndex = -1;

        /// <summary>The bot data of its object; none when "TeamIndex" is missing or no whole number within 32 bits.</summary>
        public static BotData? Create(IReadOnlyDictionary<string, object?> data)
        {
            ArgumentNullException.ThrowIfNull(data);
            return data.TryGetValue(TeamIndexKey, out object? value) && value is long index && index is >= int.MinValue and <= int.MaxValue
                ? new BotData { TeamIndex = (int)index }
                : null;
        }
    }
}
