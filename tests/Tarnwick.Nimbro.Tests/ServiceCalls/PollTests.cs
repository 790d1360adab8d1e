using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using static Tarnwick.Nimbro.Services.PollServiceModel;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

[Collection(nameof(BackendCollection))]
public class PollTests
{
    private const string AllPath = PollModule.Prefix + "all";
    private const string VotePath = PollModule.Prefix + "user/vote";
    private const string ResultsPath = PollModule.Prefix + "results";
    private const string StatusPath = PollModule.Prefix + "user/status";

    private static readonly PollQuestion Colour = new("en", "colour", ["white", "brown", "spotted"]);
    private static readonly PollQuestion Pond = new("en", "pond", ["yes", "no"]);

    private sealed record Setup(OptionalServices Players, PollService Service, int Me, long Now);

    private static Setup Start(ServiceBackend b)
    {
        var players = new OptionalServices(b);
        long now = b.ServerClock.GetUtcNow().ToUnixTimeSeconds();
        var store = new PollStore(b.Server.Database);
        store.Put(new PollEntry(1, "Duck of the year", 10, "Spring vote", now - 60, now + 3600, [Colour, Pond], "{\"prize\":1}", "m"));
        store.Put(new PollEntry(2, "Later", 20, "Summer vote", now + 3600, now + 7200, [Pond]));
        store.Put(new PollEntry(3, "Gone", 30, "Winter vote", now - 7200, now - 1, [Pond]));
        int me = players.SignInNew();
        return new Setup(players, b.Start(new PollService()), me, now);
    }

    private static string Tallies(IEnumerable<QuestionAndResult?>? list) =>
        string.Join(" ", list!.Select(q => q!.Name + "=" + string.Join(",", q.Results)));

    [Fact]
    public async Task All_lists_the_live_polls_with_their_events_and_a_completion_date_once_voted()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        List<PollAndEvent?> kept = s.Service.AllPolls;

        List<PollAndEvent?>? all = b.Run(s.Service.GetAll);

        Assert.Same(kept, all);
        Assert.Empty(s.Players.Arguments(AllPath));
        PollAndEvent only = Assert.Single(all!)!;
        DateTime start = DateTimeOffset.FromUnixTimeSeconds(s.Now - 60).UtcDateTime;
        Assert.Equal((10, "Spring vote", start, start.AddSeconds(3660), DateTimeKind.Utc, "{\"prize\":1}", "m"),
            (only.Event!.Id, only.Event.Name, only.Event.StartTime, only.Event.EndTime, only.Event.StartTime.Kind, only.Event.Data, only.Event.Meta));
        Assert.Equal((1, "Duck of the year", (DateTime?)null), (only.Poll!.Id, only.Poll.Name, only.Poll.CompletionDate));
        Assert.Equal(["en/colour/white, brown, spotted", "en/pond/yes, no"],
            only.Poll.Questions.Select(q => q.Language + "/" + q.Name + "/" + q.ResonsesString()));

        b.Clock.Advance(30);
        b.Run(() => s.Service.Vote(10, new Dictionary<string, int> { ["pond"] = 0 }));
        b.Run(s.Service.GetAll);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(s.Now + 30).UtcDateTime, kept[0]!.Poll!.CompletionDate);

        // the later poll opens by the server's clock and the first closes
        b.Clock.Advance(3600);
        b.Run(s.Service.GetAll);
        Assert.Equal([2], kept.Select(p => p!.Poll!.Id));
    }

    [Fact]
    public async Task Votes_are_tallied_one_per_player_and_poll_with_a_later_vote_replacing_the_earlier()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        List<QuestionAndResult?>? first = b.Run(() => s.Service.Vote(10, new Dictionary<string, int> { ["colour"] = 2, ["pond"] = 1 }));

        Assert.Same(s.Service.VoteResults, first);
        Assert.Equal([("event_id", "10"), ("response", """{"colour":2,"pond":1}""")], s.Players.Arguments(VotePath));
        Assert.Equal("colour=0,0,1 pond=0,1", Tallies(first));
        Assert.Equal(["white", "brown", "spotted"], first![0]!.Responses);

        b.Run(() => s.Service.Vote(10, new Dictionary<string, int> { ["colour"] = 0 }));
        Assert.Equal("colour=1,0,0 pond=0,0", Tallies(first));

        int other = s.Players.SignInNew();
        b.Run(() => s.Service.Vote(10, new Dictionary<string, int> { ["colour"] = 0, ["pond"] = 0 }));
        List<QuestionAndResult?>? results = b.Run(() => s.Service.GetResult(10));
        Assert.Same(s.Service.PollResults, results);
        Assert.Equal("colour=2,0,0 pond=1,0", Tallies(results));
        Assert.Equal([("event_id", "10")], s.Players.Arguments(ResultsPath));

        // the signed-in player's own answers, then the first player's by id
        Assert.Equal("colour=0 pond=0", Tallies(b.Run(() => s.Service.GetUserResponse(10, 0))));
        Assert.Equal([("event_id", "10"), ("user_id", other.ToString(System.Globalization.CultureInfo.InvariantCulture))], s.Players.Arguments(StatusPath));
        Assert.Equal("colour=0 pond=", Tallies(b.Run(() => s.Service.GetUserResponse(10, s.Me))));
        Assert.Equal([("event_id", "10"), ("user_id", s.Me.ToString(System.Globalization.CultureInfo.InvariantCulture))], s.Players.Arguments(StatusPath));
    }

    public static TheoryData<string, string, int> RefusedVotes => new()
    {
        { "unknown question", """{"size":0}""", PollModule.UnknownQuestion },
        { "option out of range", """{"colour":3}""", PollModule.UnknownOption },
        { "negative option", """{"pond":-1}""", PollModule.UnknownOption },
    };

    [Theory]
    [MemberData(nameof(RefusedVotes))]
    public async Task A_refused_vote_completes_with_none_and_empties_the_earlier_results(string kind, string response, int code)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        b.Run(() => s.Service.Vote(10, new Dictionary<string, int> { ["colour"] = 1 }));
        var choices = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(response)!;

        Assert.Null(b.Run(() => s.Service.Vote(10, choices)));

        Assert.Empty(s.Service.VoteResults);
        Assert.Equal(code, b.Server.Requests.To(VotePath)[^1].ReplyErrorCode);
        // the earlier vote stands
        Assert.Equal("colour=0,1,0 pond=0,0", Tallies(b.Run(() => s.Service.GetResult(10))));
    }

    [Fact]
    public async Task Votes_on_a_poll_that_is_not_open_or_unknown_are_refused()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        var pond = new Dictionary<string, int> { ["pond"] = 0 };

        Assert.Null(b.Run(() => s.Service.Vote(20, pond)));
        Assert.Null(b.Run(() => s.Service.Vote(30, pond)));
        Assert.Null(b.Run(() => s.Service.GetResult(99)));
        Assert.Equal([PollModule.PollNotLive, PollModule.PollNotLive], b.Server.Requests.To(VotePath).Select(r => r.ReplyErrorCode));
        Assert.Equal(PollModule.UnknownPoll, b.Server.Requests.To(ResultsPath)[^1].ReplyErrorCode);
    }

    [Fact]
    public async Task A_users_answers_without_an_id_and_without_a_signed_in_player_end_in_error_before_sending()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var players = new OptionalServices(b);
        PollService service = b.Start(new PollService());

        Assert.IsType<InvalidOperationException>(players.Failure(() => service.GetUserResponse(10, 0)));
        Assert.Equal(0, b.Calls(StatusPath));
    }

    public static TheoryData<string, StandInFault> Failures => new()
    {
        { "error code", StandInFault.Error(1000) },
        { "HTML 500", StandInFault.Html500() },
        { "refused", StandInFault.Refuse() },
        { "closed", StandInFault.CloseConnection() },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_calls_complete_with_none_and_leave_their_list_empty(string kind, StandInFault fault)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        b.Run(s.Service.GetAll);
        b.Run(() => s.Service.GetResult(10));
        b.Run(() => s.Service.GetUserResponse(10, 0));
        Assert.NotEmpty(s.Service.AllPolls);
        foreach (string path in new[] { AllPath, ResultsPath, StatusPath })
            b.Server.Faults.Set(path, fault);

        Assert.Null(b.Run(s.Service.GetAll));
        Assert.Null(b.Run(() => s.Service.GetResult(10)));
        Assert.Null(b.Run(() => s.Service.GetUserResponse(10, 0)));

        Assert.Empty(s.Service.AllPolls);
        Assert.Empty(s.Service.PollResults);
        Assert.Empty(s.Service.UserResponse);
    }

    [Fact]
    public async Task An_unreadable_entry_is_kept_as_none_after_its_two_log_lines_and_its_neighbours_are_read()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        s.Players.NextReply(AllPath, """
            {"polls":[
              {"event":{"id":1,"name":"E","start_time":"2026-05-01T08:00:00Z","end_time":null,"data":7,"meta":true},
               "poll":{"id":"4","name":"P","data":[{"language":"en","name":"q","responses":["yes","no,"]}],"completion_date":"2026-05-02 10:30:00"}},
              {"poll":{"id":5,"name":"P2","data":[]}},
              3
            ]}
            """);
        LogRecorder.Instance.Lines.Clear();

        List<PollAndEvent?>? all = b.Run(s.Service.GetAll);

        Assert.Equal(3, all!.Count);
        Assert.Null(all[1]);
        Assert.Null(all[2]);
        PollAndEvent good = all[0]!;
        Assert.Equal((DateTime.MinValue, "7", "true", 4), (good.Event!.EndTime, good.Event.Data, good.Event.Meta, good.Poll!.Id));
        Assert.Equal(new DateTime(2026, 5, 2, 10, 30, 0, DateTimeKind.Utc), good.Poll.CompletionDate);
        // a trailing comma of the last option is cut with the separator
        Assert.Equal("yes, no", good.Poll.Questions[0].ResonsesString());

        // the entry without an event: its event's two lines at Verbose, then the pair's two at Exception;
        // the number gives no object, so the pair's two lines say "Data not given." and show null
        string[] errors = b.Lines(LogLevel.Exception).ToArray();
        Assert.Equal(4, errors.Length);
        Assert.Contains("Event initiation failed.", errors[0], StringComparison.Ordinal);
        Assert.Equal("""{"poll":{"id":5,"name":"P2","data":[]}}""", errors[1]);
        Assert.Contains("Data not given.", errors[2], StringComparison.Ordinal);
        Assert.Equal("null", errors[3]);
        string[] verbose = b.Lines(LogLevel.Verbose).Where(l => !l.StartsWith('[')).ToArray();
        Assert.Contains(verbose, l => l.Contains("Data not given.", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string?> EntryRules => new()
    {
        { "question without responses", """{"language":"en","name":"q","results":[1]}""", null },
        { "results missing", """{"language":"en","name":"q","responses":["a"]}""", null },
        { "results as numeric text and fractions, a null option cut as a trailing separator", """{"language":"en","name":"q","responses":[1,true,null],"results":["3",2.5,null]}""", "q:1, true:3, 2, 0" },
        { "language a number", """{"language":2,"name":"q","responses":[],"results":[]}""", "q::" },
        { "result not a number", """{"language":"en","name":"q","responses":[],"results":["many"]}""", null },
        { "name an object", """{"language":"en","name":{},"responses":[],"results":[]}""", null },
    };

    [Theory]
    [MemberData(nameof(EntryRules))]
    public async Task Result_entries_follow_the_reading_rules_and_only_the_first_member_is_read(string kind, string entry, string? expected)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        s.Players.NextReply(ResultsPath, "{\"first\":[" + entry + "],\"second\":[" + entry + "," + entry + "]}");

        List<QuestionAndResult?>? list = b.Run(() => s.Service.GetResult(10));

        QuestionAndResult? only = Assert.Single(list!);
        Assert.Equal(expected, only is null ? null : only.Name + ":" + only.ResonsesString() + ":" + string.Join(", ", only.Results));
    }

    public static TheoryData<string, string, string> MalformedReplies => new()
    {
        { "all without polls", AllPath, """{"items":[]}""" },
        { "all with polls not a list", AllPath, """{"polls":{}}""" },
        { "all not an object", AllPath, """[1]""" },
        { "results first member not a list", ResultsPath, """{"first":{},"second":[]}""" },
        { "results empty object", ResultsPath, """{}""" },
        { "results not JSON", ResultsPath, """Service unavailable""" },
    };

    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public async Task A_malformed_reply_ends_the_call_in_error(string kind, string path, string body)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        s.Players.NextReply(path, body);

        Exception failure = s.Players.Failure(() => path == AllPath ? s.Service.GetAll() : s.Service.GetResult(10));

        Assert.IsType<UnexpectedReplyException>(failure);
    }

    [Fact]
    public void Text_forms_cut_trailing_separators_and_print_every_field()
    {
        var question = new QuestionAndResult { Language = "en", Name = "q", Responses = ["yes", "no ,"], Results = [3, 1] };
        var ev = new Event { Id = 2, Name = "E", StartTime = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), Data = "d", Meta = "m" };
        var poll = new Poll { Id = 7, Name = "P", Questions = [new Question { Language = "fr", Name = "a", Responses = ["x"] }] };

        Assert.Equal("[QuestionAndResult: Language=en, Name=q, Responses=[yes, no], Results=[3, 1]]", question.ToString());
        Assert.Equal("[Event: Id=2, Name=E, StartTime=01/02/2026 03:04:05, EndTime=01/01/0001 00:00:00, Data=d, Meta=m]", ev.ToString());
        Assert.Equal("[PollAndEvent: Event=" + ev + ", Poll=[Poll: Id=7, Name=P, Questions=[Question: Language=fr, Name=a, Responses=[x]], CompletionDate=]]",
            new PollAndEvent { Event = ev, Poll = poll }.ToString());
    }
}
