using System.Collections;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Backend achievements: the catalogue, the player's awarded list and awards by number or name.
/// Both lists are kept for the whole process and shared by every instance; a listing sends a
/// request only until it has succeeded once, unless asked to refresh. Main thread only.
/// </summary>
public class AchievementService : OnlineService
{
    public const string RESPONSE_MIME_TYPE = "application/json";

    private static readonly List<Achievement> s_allAchievements = [];
    private static readonly List<Achievement> s_userAchievements = [];
    private static bool s_allAchievementsCached;
    private static bool s_userAchievementsCached;

    public override string? ServiceURLName => "achievement";

    public override string? ServiceVersionString => "v2";

    /// <summary>The catalogue: the shared list itself, which later listings refill.</summary>
    /// <exception cref="UnexpectedReplyException">The reply holds no object with "data", or a locale is malformed; the list is left as it was.</exception>
    public async Task<IReadOnlyList<Achievement>> GetAllAchievements(bool invalidateCache)
    {
        if (!invalidateCache && s_allAchievementsCached)
            return s_allAchievements;
        if (await List("list", s_allAchievements))
            s_allAchievementsCached = true;
        return s_allAchievements;
    }

    /// <summary>The player's awarded achievements: the shared list itself, which later listings refill.</summary>
    /// <exception cref="UnexpectedReplyException">As <see cref="GetAllAchievements"/>.</exception>
    public async Task<IReadOnlyList<Achievement>> GetUserAchievements(bool invalidateCache)
    {
        if (!invalidateCache && s_userAchievementsCached)
            return s_userAchievements;
        if (await List("user/list", s_userAchievements))
            s_userAchievementsCached = true;
        return s_userAchievements;
    }

    /// <summary>Awards by catalogue number, unless the player's list (as it stands) already holds it.</summary>
    public Task AwardAchievementById(int achievementId)
    {
        foreach (Achievement a in s_userAchievements)
        {
            if (a.AchievementID == achievementId)
                return Task.CompletedTask;
        }
        return AwardAchievementRequest("achievement_id", achievementId);
    }

    /// <summary>Awards by name, unless the player's list (as it stands) already holds that exact name.</summary>
    public Task AwardAchievementByName(string achievementName)
    {
        foreach (Achievement a in s_userAchievements)
        {
            if (string.Equals(a.Name, achievementName, StringComparison.Ordinal))
                return Task.CompletedTask;
        }
        return AwardAchievementRequest("achievement_name", achievementName);
    }

    /// <summary>Posts the award; a good reply refreshes the player's list. A failed award is silent.</summary>
    public async Task AwardAchievementRequest(string requestParameter, object achievementIdentifier)
    {
        var request = new Request(GetServiceURL("user/add"), Request.Options.RequireAuth);
        request.SetArgument(requestParameter, achievementIdentifier);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (IsJson(reply))
            await GetUserAchievements(true);
    }

    /// <summary>Empties the cache, then fills it from the reply's "data" list (non-object entries skipped).</summary>
    /// <exception cref="FormatException">The reply object has no "data", or a locale is malformed; the cache is left as it was.</exception>
    public static void UpdateCacheFromResponseData(IDictionary<string, object?>? responseData, List<Achievement> cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        // read completely before the cache changes, so a malformed entry leaves it as it was
        List<Achievement> read = Read(responseData);
        cache.Clear();
        cache.AddRange(read);
    }

    private static List<Achievement> Read(IDictionary<string, object?>? responseData)
    {
        var read = new List<Achievement>();
        if (responseData is null)
            return read;
        if (!responseData.TryGetValue("data", out object? data))
            throw new FormatException("The reply holds no \"data\".");
        if (data is IList elements)
        {
            foreach (object? element in elements)
            {
                if (Achievement.CreateFromDataTree(element as IDictionary<string, object?>) is { } achievement)
                    read.Add(achievement);
            }
        }
        return read;
    }

    /// <summary>True when a good JSON reply refilled the cache.</summary>
    private async Task<bool> List(string subPath, List<Achievement> cache)
    {
        IResponse<Error>? reply = await RequestManager.PostAsync(new Request(GetServiceURL(subPath), Request.Options.RequireAuth));
        if (!IsJson(reply))
            return false;
        if (reply!.ResponseData is not IDictionary<string, object?> data)
            throw new UnexpectedReplyException(GetServiceURL(subPath), "the reply holds no JSON object.");
        try
        {
            UpdateCacheFromResponseData(data, cache);
        }
        catch (FormatException e)
        {
            throw new UnexpectedReplyException(GetServiceURL(subPath), e.Message);
        }
        return true;
    }

    private static bool IsJson(IResponse<Error>? reply) =>
        reply is { IsSuccessful: true } && string.Equals(reply.MimeType, RESPONSE_MIME_TYPE, StringComparison.Ordinal);

    /// <summary>Forgets both lists, as at the start of the process (tests only).</summary>
    internal static void ResetCaches()
    {
        s_allAchievements.Clear();
        s_userAchievements.Clear();
        s_allAchievementsCached = false;
        s_userAchievementsCached = false;
    }
}
