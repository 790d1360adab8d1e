using System.Collections;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;
using static Tarnwick.Nimbro.Services.PollServiceModel;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// In-game polls: the live polls with their events, a vote, a poll's results and a player's answers.
/// Each kind of call keeps its last answer in a list of its own, emptied when the call starts and
/// returned filled; a call whose reply failed completes with none instead, so a failure is not
/// mistaken for an empty answer. Main thread only.
/// </summary>
public class PollService : OnlineService
{
    private const string JsonMimeType = "application/json";

    private UserService? m_userService;

    public override string? ServiceURLName => "poll";

    public override string? ServiceVersionString => "v1.2";

    public List<PollAndEvent?> AllPolls { get; set; } = [];

    public List<QuestionAndResult?> VoteResults { get; set; } = [];

    public List<QuestionAndResult?> PollResults { get; set; } = [];

    public List<QuestionAndResult?> UserResponse { get; set; } = [];

    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager.GetService<UserService>();
    }

    /// <summary>The live polls with their events; an entry that does not read is none.</summary>
    /// <exception cref="UnexpectedReplyException">The reply holds no object with a "polls" list.</exception>
    public async Task<List<PollAndEvent?>?> GetAll()
    {
        List<PollAndEvent?> list = AllPolls;
        list.Clear();
        IDictionary<string, object?>? data = await Post(new Request(GetServiceURL("all"), Request.Options.RequireAuth));
        if (data is null)
            return null;
        if (!data.TryGetValue("polls", out object? polls) || polls is not IList entries)
            throw new UnexpectedReplyException(GetServiceURL("all"), "the reply holds no \"polls\" list.");
        foreach (object? entry in entries)
            list.Add(PollAndEvent.CreateFromDataTree(entry as IDictionary<string, object?>));
        return list;
    }

    /// <summary>Votes in the poll of an event: question or option names mapped to numbers, as the server defines them.</summary>
    /// <exception cref="UnexpectedReplyException">The reply holds no object whose first member is a list.</exception>
    public Task<List<QuestionAndResult?>?> Vote(int eventId, Dictionary<string, int> response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var request = new Request(GetServiceURL("user/vote"), Request.Options.RequireAuth);
        request.SetArgument("event_id", eventId);
        request.SetArgument("response", response.ToDictionary(p => p.Key, p => (object?)p.Value));
        return Results(request, VoteResults);
    }

    /// <summary>The tallies of the poll of an event.</summary>
    /// <exception cref="UnexpectedReplyException">As <see cref="Vote"/>.</exception>
    public Task<List<QuestionAndResult?>?> GetResult(int eventId)
    {
        var request = new Request(GetServiceURL("results"), Request.Options.RequireAuth);
        request.SetArgument("event_id", eventId);
        return Results(request, PollResults);
    }

    /// <summary>What a player answered in the poll of an event; a user id below 1 means the signed-in player.</summary>
    /// <exception cref="InvalidOperationException">The user id is below 1 and nobody is signed in; nothing is sent.</exception>
    /// <exception cref="UnexpectedReplyException">As <see cref="Vote"/>.</exception>
    public Task<List<QuestionAndResult?>?> GetUserResponse(int eventId, int userId)
    {
        UserResponse.Clear();
        long id = userId >= 1
            ? userId
            : m_userService?.CurrentUser?.NimbroID ?? throw new InvalidOperationException("No user id given and nobody is signed in.");
        var request = new Request(GetServiceURL("user/status"), Request.Options.RequireAuth);
        request.SetArgument("event_id", eventId);
        request.SetArgument("user_id", id);
        return Results(request, UserResponse);
    }

    private async Task<List<QuestionAndResult?>?> Results(Request request, List<QuestionAndResult?> list)
    {
        list.Clear();
        IDictionary<string, object?>? data = await Post(request);
        if (data is null)
            return null;
        // only the first member counts, whatever its name
        using IEnumerator<KeyValuePair<string, object?>> first = data.GetEnumerator();
        if (!first.MoveNext() || first.Current.Value is not IList entries)
            throw new UnexpectedReplyException(request.URL, "the reply's first member is not a list.");
        foreach (object? entry in entries)
            list.Add(QuestionAndResult.CreateFromDataTree(entry as IDictionary<string, object?>));
        return list;
    }

    /// <summary>The reply's object; none for a failed or non-JSON reply.</summary>
    /// <exception cref="UnexpectedReplyException">A good reply that holds no JSON object.</exception>
    private async Task<IDictionary<string, object?>?> Post(Request request)
    {
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true } || !string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal))
            return null;
        return reply.ResponseData as IDictionary<string, object?>
               ?? throw new UnexpectedReplyException(request.URL, "the reply holds no JSON object.");
    }
}
