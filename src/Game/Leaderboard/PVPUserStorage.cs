using System.Globalization;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// The battle profile in the backend's public user storage: the local profile's public text is
/// stored as the signed-in user's storage string, and other users' strings are read back into
/// profiles.
/// </summary>
internal sealed class PVPUserStorage
{
    private readonly KIVLeaderboardManager m_manager;

    public PVPUserStorage(KIVLeaderboardManager manager) => m_manager = manager;

    /// <summary>Stores the profile's public text; when the backend refuses it the error handling is put up. True when stored.</summary>
    public async Task<bool> UploadDuckTeamToNimbro(PlayerInfo playerInfo)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        string text = playerInfo.ToJSON();
        if (!KIVLeaderboardManager.Online || KIVLeaderboardManager.Service<PublicUserStorageService>() is not { } storage)
        {
            // nothing can be sent: no popup here, the caller tells of the missing connection
            Log.Warning(LogID.LEADERBOARD, "Team not saved saved! '" + text + "'");
            return false;
        }
        bool saved = false;
        try
        {
            saved = await storage.SetCurrentUserStorage(text).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            // signed out meanwhile: nothing was sent
        }
        if (saved)
        {
            Log.Info(LogID.LEADERBOARD, "Team saved: '" + text + "'");
            return true;
        }
        await m_manager.HandleBackendError((int)Error.Unknown).ConfigureAwait(true);
        Log.Warning(LogID.LEADERBOARD, "Team not saved saved! '" + text + "'");
        return false;
    }

    /// <summary>
    /// Another user's stored profile, with <paramref name="powerLevel"/> as its power; none when the
    /// user stored nothing ("Players store is empty!") or the storage cannot be read.
    /// </summary>
    public async Task<PlayerInfo?> GetPlayerDuckTeamFromNimbro(long userId, long powerLevel = -1)
    {
        if (!KIVLeaderboardManager.Online || KIVLeaderboardManager.Service<PublicUserStorageService>() is not { } storage)
            return null;
        UserStorageResult fetched;
        try
        {
            fetched = await storage.FetchStores([userId]).ConfigureAwait(true);
        }
        catch (UnexpectedReplyException e)
        {
            Log.Warning(LogID.LEADERBOARD, "The public storage reply could not be read: " + e.Message);
            return null;
        }
        string? text = fetched.UserStores.FirstOrDefault(s => s.UserID == userId)?.State;
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning(LogID.LEADERBOARD, "Players store is empty!");
            return null;
        }
        return PlayerInfo.ReadRival(text, powerLevel, userId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A rival's profile from its storage string: a bot of its score when it stored none, or a text
    /// that is not a profile or holds no usable duck (each fault warned with the user id).
    /// </summary>
    public static PlayerInfo ReadProfile(string? storageText, long score, long userId)
    {
        if (string.IsNullOrEmpty(storageText))
            return PVPUtils.GetBotPlayerInfo(score);
        return PlayerInfo.ReadRival(storageText, score, userId.ToString(CultureInfo.InvariantCulture));
    }
}
