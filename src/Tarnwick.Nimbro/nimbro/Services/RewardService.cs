using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>Backend rewards: claimed by GUID, and created for a player.</summary>
public class RewardService : OnlineService
{
    public const string AwardPath = "/reward/award";
    public const string CreatePath = "/reward/create";

    private const string JsonMimeType = "application/json";

    /// <summary>The outcome of a claim: the granted reward or none, and the reply's status (none when the request layer aborted it).</summary>
    public class RewardClaimedData
    {
        public RewardClaimedData(Reward? reward, ResponseStatus<Error>? responseStatus)
        {
            Reward = reward;
            ResponseStatus = responseStatus;
        }

        public Reward? Reward { get; }

        public ResponseStatus<Error>? ResponseStatus { get; }
    }

    /// <summary>
    /// Claims the reward named by <paramref name="guid"/>. A refused or failed claim completes normally
    /// with no reward and the reply's status (30010 unknown or not the player's, 30011 claimed before).
    /// </summary>
    /// <exception cref="OverflowException">A number of the granted reward does not fit its field.</exception>
    public async Task<RewardClaimedData> ClaimReward(string guid)
    {
        var request = new Request(AwardPath, Request.Options.RequireAuth);
        request.SetArgument("guid", guid);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        Reward? reward = null;
        if (reply is { IsSuccessful: true } && string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal))
            reward = Reward.CreateFromDataTree(reply.ResponseData as IDictionary<string, object?>);
        return new RewardClaimedData(reward, reply?.Status);
    }

    /// <summary>Asks the backend to create a reward for a player; its GUID, or none.</summary>
    /// <exception cref="UnexpectedReplyException">A successful JSON reply whose data is not an object.</exception>
    public async Task<string?> CreateReward(long userId, int amount, int rewardItemType, object? rewardData)
    {
        var request = new Request(CreatePath, Request.Options.RequireAuth);
        request.SetArgument("reward", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["user"] = userId,
            ["amount"] = amount,
            ["item"] = rewardItemType,
            ["data"] = rewardData,
        });
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true } || !string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal))
            return null;
        if (reply.ResponseData is not IDictionary<string, object?> data)
            throw new UnexpectedReplyException(CreatePath, "the reply's data is not a JSON object.");
        return Helpers.TryGetTypedValue(data, "guid", out string? guid) ? guid : null;
    }
}
