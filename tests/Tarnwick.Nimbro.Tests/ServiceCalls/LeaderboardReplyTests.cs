/*
 * Feeds hand-written reply bodies to the leaderboard services of versions 2, 1.1 and 1.0 and
 * checks what the caller gets back. A typical test plants its body on one path through WithReply,
 * runs one call with Player.Run or Player.Failure, and compares a compact text of the result, or
 * the exact exception type, with a row of theory data. Summary, Entry and Submitted build those
 * texts, so their format and the expected strings must change together. The log is shared through
 * LogRecorder.Instance and the service manager through CoreObjectManager, so tests that depend on
 * either first clear or save it.
 */
using System.Globalization;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.Leaderboard;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.Nimbro.Tests.UserState;
using Tarnwick.RequestManager;
using V1 = Tarnwick.Nimbro.Services.Deprecated.V1;
using V1_1 = Tarnwick.Nimbro.Services.Deprecated.V1_1;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>How the three leaderboard versions read replies of every shape, served by the stand-in in place of its own.</summary>
[Collection(nameof(BackendCollection))]
public class LeaderboardReplyTests
{
    /// <summary>
    /// A planted reply is matched by path, so a test that plants on one of these must then make the
    /// v2 call that uses the same path, or the body is not the one being read.
    /// </summary>
    private const string GetV2 = "/leaderboard/v2/score/get";
    private const string SubmitV2 = "/leaderboard/v2/score/submit";

    /// <summary>
    /// A bare property without outer braces or a leading comma: a body that uses it writes its own
    /// comma before it and the closing brace after it. Tests that expect p3 and 60s in the result
    /// get those numbers from here.
    /// </summary>
    private const string Meta = """ "meta":{"reset_time":"2026-06-08T00:00:00Z","reset_seconds":60,"num_partition":3} """;

    /// <summary>
    /// Starts a backend with a signed-up player and makes the path answer with status 200 and the
    /// given body. The caller owns the returned backend and has to dispose it, which is why tests
    /// follow this call with "await using (b)".
    /// </summary>
    private static async Task<(BoardBackend B, Player P)> WithReply(string path, string body, string contentType = "application/json")
    {
        BoardBackend b = await BoardBackend.StartAsync();
        Player p = b.SignedUp();
        // Planted after the sign-up and before the log is cleared, so the error counts in the
        // tests cover only the leaderboard call that follows.
        b.Server.Faults.Set(path, StandInFault.Reply(200, contentType, body));
        LogRecorder.Instance.Lines.Clear();
        return (b, p);
    }

    /// <summary>
    /// Prints nine fields in fixed order, with "_" for a null one and "-" for an entry that is null
    /// as a whole. An empty text prints as nothing, so "1/_//_/_" holds an empty public state
    /// between two underscores. The alias has no such mark: null and empty look the same there.
    /// </summary>
    private static string Entry(UserScore? s) => s is null
        ? "-"
        : string.Create(CultureInfo.InvariantCulture,
            $"{s.UserId}/{s.UserAlias}/{s.Score}/{s.Rank?.ToString(CultureInfo.InvariantCulture) ?? "_"}/{s.Partition?.ToString(CultureInfo.InvariantCulture) ?? "_"}/{s.SubPartition?.ToString(CultureInfo.InvariantCulture) ?? "_"}/{s.PublicUserState ?? "_"}/{s.PublicUserStorage ?? "_"}/{s.ScoreMetadata ?? "_"}");

    /// <summary>
    /// Joins three parts: the scores, the around-me scores and the board's reset figures. The
    /// invariant culture keeps the text equal on machines with other regional settings.
    /// </summary>
    private static string Summary(GetScoresResult r)
    {
        // A missing list and an empty one stay apart here: null gives "none", while a list without
        // entries gives "[]".
        string around = r.AroundMeScores is null ? "none" : "[" + string.Join(" ", r.AroundMeScores.Select(Entry)) + "]";
        string info = r.LeaderboardInfo is not { } i
            ? "no info"
            : string.Create(CultureInfo.InvariantCulture, $"{i.ResetSeconds?.ToString(CultureInfo.InvariantCulture) ?? "_"}s {i.ResetUtcTime:yyyy-MM-dd'T'HH:mm} p{i.NumPartition?.ToString(CultureInfo.InvariantCulture) ?? "_"} n{i.LeaderboardSize?.ToString(CultureInfo.InvariantCulture) ?? "_"}");
        return "[" + string.Join(" ", r.Scores.Select(Entry)) + "] " + around + " " + info;
    }

    /// <summary>
    /// Version 2 converts loosely: in the first row the text "2" becomes id 2, the number 5 becomes
    /// alias "5", 7.5 becomes 8, true becomes partition 1, a null rank becomes 0 and a null public
    /// state an empty text. An absent optional field stays null instead. An object or array in a
    /// plain field cannot be converted, which logs one error and empties that entry, so two bad
    /// entries give two errors.
    /// </summary>
    public static TheoryData<string, string, string, int> ReadReplies() => new()
    {
        // what, reply body, the result in short (id/alias/score/rank/partition/sub/state/storage/meta), errors logged
        { "every field, conversions of texts, fractions and null", """{"scores":[{"user_id":1,"alias":"a","score":10,"rank":1,"partition":2,"sub_partition":3,"public_state":"st","public_user_storage":"team","score_metadata":"m"},{"user_id":"2","alias":5,"score":7.5,"rank":null,"public_state":null,"partition":true}],"meta":{"reset_time":"2026-06-08T00:00:00Z","reset_seconds":60,"num_partition":3,"leaderboard_size":9},"user_scores":[]}""",
            "[1/a/10/1/2/3/st/team/m 2/5/8/0/1/_//_/_] [] 60s 2026-06-08T00:00 p3 n9", 0 },
        { "an unconvertible entry keeps its place", """{"scores":[{"user_id":{},"alias":"x","score":1},{"user_id":3,"alias":"c","score":2,"rank":[1]},{"user_id":4,"alias":"d","score":3}],""" + Meta + "}",
            "[- - 4/d/3/_/_/_/_/_/_] none 60s 2026-06-08T00:00 p3 n_", 2 },
        { "an empty around-me list is a list", """{"scores":[],"user_scores":[{"user_id":9,"alias":"me","score":4,"rank":7}],""" + Meta + "}",
            "[] [9/me/4/7/_/_/_/_/_] 60s 2026-06-08T00:00 p3 n_", 0 },
        { "meta without reset_time keeps the zero date", """{"scores":[],"meta":{"num_partition":1}}""",
            "[] none _s 0001-01-01T00:00 p1 n_", 0 },
        { "reset_time with an offset is read as UTC", """{"scores":[],"meta":{"reset_time":"2026-06-08T02:30:00+02:00"}}""",
            "[] none _s 2026-06-08T00:30 p_ n_", 0 },
        { "reset_time without a zone is UTC", """{"scores":[],"meta":{"reset_time":"2026-06-08 04:00:00"}}""",
            "[] none _s 2026-06-08T04:00 p_ n_", 0 },
        { "reset_time null is the zero date", """{"scores":[],"meta":{"reset_time":null}}""",
            "[] none _s 0001-01-01T00:00 p_ n_", 0 },
        { "reset_time of another kind leaves no info", """{"scores":[],"meta":{"reset_time":1780000000}}""",
            "[] none no info", 1 },
    };

    /// <summary>
    /// Positions matter to callers: with the first two of three entries unreadable, the third must
    /// still be at index 2, after two nulls. The error count is compared as well, so a conversion
    /// that starts to log, or a bad entry that stops logging, fails the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadReplies))]
    public async Task A_read_keeps_the_order_of_the_reply_with_an_empty_place_for_each_unreadable_entry(string what, string body, string expected, int errors)
    {
        (BoardBackend b, Player p) = await WithReply(GetV2, body);
        await using (b)
        {
            GetScoresResult result = p.Run(q => q.Board.GetScores(ScoreRequestType.LeadersAndAroundMe, "league"))!;

            Assert.True(expected == Summary(result), what + ": " + Summary(result));
            Assert.Equal(errors, b.Lines(LogLevel.Error).Count);
            if (result.LeaderboardInfo is { } info)
            {
                // A default date means that the reply gave no time, so its kind is left out by
                // comparing Utc with itself. A time that was read must be marked Utc, since
                // ToLocalTime below relies on that.
                Assert.Equal(DateTimeKind.Utc, info.ResetUtcTime == default ? DateTimeKind.Utc : info.ResetUtcTime.Kind);
                // The zero date must stay zero in local form too; shifting it by the machine's
                // offset would make "no reset time" look like a real one.
                Assert.Equal(info.ResetUtcTime == default ? default : info.ResetUtcTime.ToLocalTime(), info.ResetLocalTime);
            }
        }
    }

    /// <summary>
    /// Pins the log text for a mismatch: it names the field, the JSON kind found and the type
    /// wanted. The entry is still lost, so the list holds a single null.
    /// </summary>
    [Fact]
    public async Task A_type_mismatch_logs_what_the_entry_holds_and_what_was_expected()
    {
        (BoardBackend b, Player p) = await WithReply(GetV2, """{"scores":[{"user_id":1,"alias":"a","score":[2]}],""" + Meta + "}");
        await using (b)
        {
            GetScoresResult result = p.Run(q => q.Board.GetScores(ScoreRequestType.AroundMe, "league"))!;
            Assert.Equal([null], result.Scores);
            Assert.Equal(["\"score\" holds an array where a 64-bit integer is expected."], b.Lines(LogLevel.Error));
        }
    }

    /// <summary>
    /// Separates what ends a call from what merely empties an entry. A missing or wrongly shaped
    /// container gives UnexpectedReplyException, a missing alias or a text that does not parse
    /// gives FormatException, and a number beyond the target type gives OverflowException: user id
    /// 2147483648 is one past the largest 32-bit integer. A score of "lots" therefore ends the
    /// call, whereas a score of [2] is only logged.
    /// </summary>
    public static TheoryData<string, string, Type> BrokenReads() => new()
    {
        { "data is a list", "[1,2]", typeof(UnexpectedReplyException) },
        { "no scores", "{" + Meta + "}", typeof(UnexpectedReplyException) },
        { "no meta", """{"scores":[]}""", typeof(UnexpectedReplyException) },
        { "scores not a list", """{"scores":{},""" + Meta + "}", typeof(UnexpectedReplyException) },
        { "meta not an object", """{"scores":[],"meta":[]}""", typeof(UnexpectedReplyException) },
        { "user_scores not a list", """{"scores":[],"user_scores":3,""" + Meta + "}", typeof(UnexpectedReplyException) },
        { "an entry that is a number", """{"scores":[1],""" + Meta + "}", typeof(UnexpectedReplyException) },
        { "an entry without alias", """{"scores":[{"user_id":1,"score":1}],""" + Meta + "}", typeof(FormatException) },
        { "a score that is no number", """{"scores":[{"user_id":1,"alias":"a","score":"lots"}],""" + Meta + "}", typeof(FormatException) },
        { "a user id past 32 bits", """{"scores":[{"user_id":2147483648,"alias":"a","score":1}],""" + Meta + "}", typeof(OverflowException) },
        { "a reset time that is no date", """{"scores":[],"meta":{"reset_time":"next monday"}}""", typeof(FormatException) },
        { "a reset period past 32 bits", """{"scores":[],"meta":{"reset_seconds":4294967296}}""", typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(BrokenReads))]
    public async Task A_successful_read_of_the_wrong_shape_ends_the_call_with_an_error(string what, string body, Type error)
    {
        (BoardBackend b, Player p) = await WithReply(GetV2, body);
        await using (b)
        {
            Exception? e = p.Failure(q => q.Board.GetScores(ScoreRequestType.AroundMe, "league"));
            // Compares the exact type, so a subclass does not pass, and a call that completes
            // without an exception fails with the row's description.
            Assert.True(e is not null && e.GetType() == error, what + ": " + e);
        }
    }

    /// <summary>
    /// Replies that carry no usable data at all: an error reported by the service, a page that is
    /// not JSON, and a connection that ends without an answer. Unlike the broken shapes above,
    /// these give null and no exception.
    /// </summary>
    public static TheoryData<string, StandInFault> FailedReplies() => new()
    {
        { "error object", StandInFault.Error(100002, "No such leaderboard.") },
        { "HTML 500", StandInFault.Html500() },
        { "connection closed", StandInFault.CloseConnection() },
    };

    /// <summary>
    /// The fault covers every path, so it is set only once the player has signed up. Version 1.0
    /// takes part with its read alone, because its PostScore turns an error reply into a result
    /// that carries the error, as Posts shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_failed_or_non_json_reply_gives_none_for_reads_and_submissions_of_both_versions(string what, StandInFault fault)
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        Player p = b.SignedUp(timeout: 1f);
        b.Server.Faults.SetForAllPaths(fault);

        Assert.True(p.Run(q => q.Board.GetScores(ScoreRequestType.User, "league")) is null, what);
        Assert.True(p.Run(q => q.Board.SubmitStatic(1, "pond")) is null, what);
        Assert.True(p.Run(q => q.Board1_1.GetScoresStatic(V1_1.ScoreRequestType.User, "pond")) is null, what);
        Assert.True(p.Run(q => q.Board1_1.Submit(1, "league")) is null, what);
        Assert.True(p.Run(q => q.Board1.RequestLeaderboard(V1.LeaderboardService.ScoreRequestType.All, "pond", 3)) is null, what);
    }

    /// <summary>
    /// The same loose conversion as for reads: rank "4" becomes 4, 1.5 becomes 2, highscore 1
    /// becomes True and "FALSE" becomes False in any letter case shown here. Null as a result has
    /// two sources, told apart by the error count: an empty list logs nothing, a highscore that is
    /// an object logs one error.
    /// </summary>
    public static TheoryData<string, string, string?, int> Submissions() => new()
    {
        { "two submissions give the first", """{"submissions":[{"name":"league","rank":"4","highscore":1,"score":90,"partition":2,"sub_partition":5},{"name":"other","rank":1,"highscore":true,"score":1,"partition":1}]}""",
            "league/4/True/90/2/5", 0 },
        { "no sub-partition, null name", """{"submissions":[{"name":null,"rank":1.5,"highscore":"FALSE","score":3,"partition":1}]}""", "/2/False/3/1/_", 0 },
        { "an empty list gives none", """{"submissions":[]}""", null, 0 },
        { "a mismatched highscore gives none", """{"submissions":[{"name":"l","rank":1,"highscore":{},"score":3,"partition":1}]}""", null, 1 },
    };

    /// <summary>
    /// One score is submitted but the reply holds a list; entries after the first do not reach the
    /// result, as the "other" board in the first row shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Submissions))]
    public async Task A_submission_reads_the_first_entry_of_its_list(string what, string body, string? expected, int errors)
    {
        (BoardBackend b, Player p) = await WithReply(SubmitV2, body);
        await using (b)
        {
            SubmissionResult? r = p.Run(q => q.Board.Submit(5, "league"));
            // A null result stays null instead of becoming a text, so it can be compared with the
            // rows that expect none. A null board name would print like an empty one.
            string? got = r is null ? null : string.Create(CultureInfo.InvariantCulture,
                $"{r.LeaderboardName}/{r.Rank}/{r.IsHighScore}/{r.Score}/{r.Partition}/{r.SubPartition?.ToString(CultureInfo.InvariantCulture) ?? "_"}");
            Assert.True(expected == got, what + ": " + got);
            Assert.Equal(errors, b.Lines(LogLevel.Error).Count);
        }
    }

    /// <summary>
    /// In a submission the partition is required, and leaving it out ends the call with
    /// FormatException; in a read the same field is optional and becomes null. Rank 3000000000
    /// exceeds the 32-bit maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string, Type> BrokenSubmissions() => new()
    {
        { "no submissions", "{}", typeof(UnexpectedReplyException) },
        { "submissions not a list", """{"submissions":{}}""", typeof(UnexpectedReplyException) },
        { "first entry a text", """{"submissions":["x"]}""", typeof(UnexpectedReplyException) },
        { "no partition", """{"submissions":[{"name":"l","rank":1,"highscore":true,"score":3}]}""", typeof(FormatException) },
        { "highscore neither true nor false", """{"submissions":[{"name":"l","rank":1,"highscore":"maybe","score":3,"partition":1}]}""", typeof(FormatException) },
        { "rank past 32 bits", """{"submissions":[{"name":"l","rank":3000000000,"highscore":true,"score":3,"partition":1}]}""", typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(BrokenSubmissions))]
    public async Task A_successful_submission_reply_of_the_wrong_shape_ends_the_call_with_an_error(string what, string body, Type error)
    {
        (BoardBackend b, Player p) = await WithReply(SubmitV2, body);
        await using (b)
        {
            Exception? e = p.Failure(q => q.Board.Submit(5, "league"));
            Assert.True(e is not null && e.GetType() == error, what + ": " + e);
        }
    }

    /// <summary>
    /// Sends a body with fields that only the newer version exposes and checks that 1.1 reads the
    /// rest undisturbed.
    /// </summary>
    [Fact]
    public async Task Version_1_1_reads_the_same_reply_without_the_around_me_list_and_without_storage()
    {
        const string Body = """{"scores":[{"user_id":1,"alias":"a","score":10,"public_state":"st","public_user_storage":"team","score_metadata":"m"}],"user_scores":[{"user_id":2,"alias":"b","score":1}],""" + Meta + "}";
        (BoardBackend b, Player p) = await WithReply("/leaderboard/v1/score/get", Body);
        await using (b)
        {
            V1_1.GetScoresResult r = p.Run(q => q.Board1_1.GetScores(V1_1.ScoreRequestType.AroundMe, "league"))!;
            V1_1.UserScore s = Assert.Single(r.Scores)!;
            Assert.Equal((1, "a", 10L, "st", "m"), (s.UserId, s.UserAlias, s.Score, s.PublicUserState, s.ScoreMetadata));
            // Looks the properties up by reflection, because code that named them would not
            // compile. A rename in these strings would let the checks pass without testing
            // anything, so keep them equal to the version 2 property names.
            Assert.Null(typeof(V1_1.GetScoresResult).GetProperty("AroundMeScores"));
            Assert.Null(typeof(V1_1.UserScore).GetProperty("PublicUserStorage"));
            Assert.Equal(60, r.LeaderboardInfo!.ResetSeconds);
            // The printed prefix is the version 2 type name although the object is a
            // V1_1.UserScore, so the text cannot come from the runtime type. Null fields print as
            // nothing after the equals sign.
            Assert.Equal(
                "Tarnwick.Nimbro.Services.Leaderboard.UserScore: UserId=1, UserAlias=a, Score=10, Rank=, Partition=, SubPartition=, PublicUserState=st, ScoreMetadata=m",
                s.ToString());
        }
    }

    /// <summary>
    /// Two values in the reply are read but must not show in the text: the public storage "hidden"
    /// and the leaderboard size 4. Code that parses or compares these texts depends on the line
    /// breaks, tabs and field order being exact.
    /// </summary>
    [Fact]
    public async Task The_text_forms_name_every_printed_field_in_order()
    {
        (BoardBackend b, Player p) = await WithReply(GetV2, """{"scores":[{"user_id":1,"alias":"a","score":10,"rank":2,"public_user_storage":"hidden"}],"meta":{"reset_seconds":5,"num_partition":1,"leaderboard_size":4}}""");
        await using (b)
        {
            GetScoresResult r = p.Run(q => q.Board.GetScores(ScoreRequestType.AroundMe, "league"))!;
            // The reply has no reset_time, so both dates are the default value, and the local one
            // is not shifted by the time zone.
            string zero = default(DateTime).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(
                "Tarnwick.Nimbro.Services.Leaderboard.GetScoresResult:\n\tScores[0]: Tarnwick.Nimbro.Services.Leaderboard.UserScore: UserId=1, UserAlias=a, Score=10, Rank=2, Partition=, SubPartition=, PublicUserState=, ScoreMetadata="
                + "\n\tTarnwick.Nimbro.Services.Leaderboard.LeaderboardInfo: ResetSeconds=5, ResetUtcTime=" + zero + ", ResetLocalTime=" + zero + ", NumPartition=1",
                r.ToString());
            // Built by hand, as the text depends on the properties alone; SubPartition is left
            // unset to show that null prints as nothing.
            var submission = new SubmissionResult { LeaderboardName = "l", Rank = 3, IsHighScore = true, Score = 9, Partition = 1 };
            Assert.Equal("Tarnwick.Nimbro.Services.Leaderboard.SubmissionResult: LeaderboardName=l, Rank=3, IsHighScore=True, Score=9, Partition=1, SubPartition=", submission.ToString());
        }
    }

    /// <summary>
    /// CreateLocalUser combines two sources: score and rank come from the dictionary, identity from
    /// the signed-in user, and the public texts from the dictionary or else from the user's own
    /// state and storage services.
    /// </summary>
    [Fact]
    public void The_local_player_entry_takes_the_current_user_and_their_own_public_texts()
    {
        // The service manager is static and would leak into other tests, so the old one is kept
        // here and put back in the finally block, even when an assertion fails.
        IOnlineServiceManager? previous = CoreObjectManager.ServiceManager;
        using var host = Engine.Hosting.EngineHost.CreateHeadless();
        host.Step();
        try
        {
            var services = new DeviceServices();
            // The id is chosen past 32 bits: 2^32 + 7 keeps only its low 32 bits in
            // UserScore.UserId, which leaves 7. The state and storage below are stored under the
            // full 64-bit id.
            var users = new UserService { CurrentUser = new User { NimbroID = (1L << 32) + 7, Alias = "Quack", SessionID = "s" } };
            var states = new PublicUserStateService();
            var storage = new PublicUserStorageService();
            services.AddService(users);
            services.AddService(states);
            services.AddService(storage);
            states.Start(null!, services);
            storage.Start(null!, services);
            states.UpdateState(users.CurrentUser.NimbroID, "my state");
            storage.UpdateStorage(users.CurrentUser.NimbroID, "my team");
            CoreObjectManager.ServiceManager = services;

            // No public texts are given, so they must be looked up in the two services.
            UserScore me = UserScore.CreateLocalUser(new Dictionary<string, object?> { ["score"] = 12L, ["rank"] = 3L })!;
            Assert.Equal((7, "Quack", 12L, 3, "my state", "my team"), (me.UserId, me.UserAlias, me.Score, me.Rank, me.PublicUserState, me.PublicUserStorage));

            // Texts in the dictionary win over those held by the services, and a missing score
            // counts as 0.
            UserScore given = UserScore.CreateLocalUser(new Dictionary<string, object?> { ["public_state"] = "sent", ["public_user_storage"] = "sent team" })!;
            Assert.Equal((0L, "sent", "sent team"), (given.Score, given.PublicUserState, given.PublicUserStorage));

            // the local player's score is a 32-bit number
            Assert.Throws<OverflowException>(() => UserScore.CreateLocalUser(new Dictionary<string, object?> { ["score"] = 1L << 40 }));

            // Two ways of having no local player, a user service without a current user and no
            // user service at all, must end in the same exception type.
            users.CurrentUser = null;
            Assert.Throws<InvalidOperationException>(() => UserScore.CreateLocalUser(new Dictionary<string, object?>()));
            CoreObjectManager.ServiceManager = new DeviceServices();
            Assert.Throws<InvalidOperationException>(() => UserScore.CreateLocalUser(new Dictionary<string, object?>()));
        }
        finally
        {
            CoreObjectManager.ServiceManager = previous;
        }
    }

    /// <summary>
    /// Prints the submissions that were read, a bar, then the error. "no error" means the Error
    /// property is null; "NoError 0 " means an error object exists and reports success, with an
    /// empty description at the end.
    /// </summary>
    private static string Submitted(V1.LeaderboardSubmitResult r) =>
        string.Join(" ", r.Submissions.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Name}/{s.IsHighScore}/{s.Rank}/{s.HighestScore}/{s.Partition?.ToString(CultureInfo.InvariantCulture) ?? "_"}")))
        + " | " + (r.Error is null ? "no error" : string.Create(CultureInfo.InvariantCulture, $"{r.Error.ErrorType} {(int)r.Error.ResponseErrorCode} {r.Error.Description}"));

    /// <summary>
    /// Version 1.0 is stricter about kinds than version 2: rank 2.0 is accepted, but a rank in text
    /// counts as bad data. Reading stops at the first bad entry and keeps those before it, so with
    /// the second of three broken only "a" remains. Partitions wrap to 16 bits without an error:
    /// 70000 - 65536 = 4464.
    /// </summary>
    public static TheoryData<string, string?, string> Posts() => new()
    {
        // what, reply body (none: an error object), what the result holds
        { "every submission read, partitions narrowed to 16 bits", """{"submissions":[{"name":"a","rank":1,"highscore":true,"score":9,"partition":70000},{"name":"b","rank":2.0,"highscore":false,"score":4}]}""",
            "a/True/1/9/4464 b/False/2/4/_ | no error" },
        { "the second of three lacks highscore", """{"submissions":[{"name":"a","rank":1,"highscore":true,"score":9},{"name":"b","rank":1,"score":9},{"name":"c","rank":1,"highscore":true,"score":9}]}""",
            "a/True/1/9/_ | ResponseError 1000 Bad Data on Leaderboard Response!" },
        { "an entry that is a number", """{"submissions":[3]}""", " | ResponseError 1000 Bad Data on Leaderboard Response!" },
        { "a rank in text is no number", """{"submissions":[{"name":"a","rank":"1","highscore":true,"score":9}]}""", " | ResponseError 1000 Bad Data on Leaderboard Response!" },
        { "no submissions: the reply's own status", "{}", " | NoError 0 " },
        { "an error reply: its status", null, " | ResponseError 100002 No such leaderboard." },
    };

    /// <summary>
    /// PostScore must not return null here, whatever the row: callers find the reason for a failure
    /// in the result's Error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Posts))]
    public async Task A_version_1_0_submission_always_gives_a_result_whose_error_tells_what_went_wrong(string what, string? body, string expected)
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        Player p = b.SignedUp();
        // A null body in the row stands for an error reply, which WithReply cannot plant, so this
        // test does its own setup.
        b.Server.Faults.Set(LeaderboardModule.V1PostPath, body is null ? StandInFault.Error(100002, "No such leaderboard.") : StandInFault.Reply(200, "application/json", body));

        V1.LeaderboardSubmitResult r = p.Run(q => q.Board1.PostScore(5, "pond"))!;

        Assert.True(expected == Submitted(r), what + ": " + Submitted(r));
    }

    /// <summary>
    /// The limit of the rule above: when the data is a list and not an object, there is no result
    /// to hold an error and the call throws.
    /// </summary>
    [Fact]
    public async Task A_version_1_0_submission_whose_data_is_no_object_ends_with_an_error()
    {
        (BoardBackend b, Player p) = await WithReply(LeaderboardModule.V1PostPath, "[1]");
        await using (b)
            Assert.IsType<UnexpectedReplyException>(p.Failure(q => q.Board1.PostScore(5, "pond")));
    }

    /// <summary>
    /// The reset figures count only when time and seconds are both present; otherwise the time
    /// stays at DateTime.MaxValue, shown as "max", with 0 seconds and not expired. Seconds are cut,
    /// not rounded: 59.9 gives 59, and 0.5 gives 0, which counts as expired. Entries that lack a
    /// rank or are no object are dropped without leaving a gap. Partition 65537 wraps to 1, while
    /// 2.0 is not taken as a whole number and gives none.
    /// </summary>
    public static TheoryData<string, string, string> Reads1() => new()
    {
        // what, reply body, scores | reset time, seconds, expired, partitions, user partition
        { "reset_time without reset_seconds keeps the defaults", """{"leaderboard":[],"meta":{"reset_time":"2026-06-08T00:00:00Z","num_partition":2}}""",
            " | max 0 False 2 _" },
        { "half a second left is expired", """{"leaderboard":[],"meta":{"reset_time":"2026-06-08T00:00:00Z","reset_seconds":0.5},"user_partition":3}""",
            " | 2026-06-08T00:00 0 True _ 3" },
        { "seconds truncate toward zero", """{"leaderboard":[],"meta":{"reset_time":"2026-06-08T00:00:00","reset_seconds":59.9,"num_partition":70000}}""",
            " | 2026-06-08T00:00 59 False 4464 _" },
        { "entries without rank dropped, a fractional partition is none", """{"leaderboard":[{"user_id":1,"score":5,"alias":"a"},{"user_id":2,"score":4,"alias":"b","rank":2,"partition":2.0,"public_state":"st","score_metadata":7},{"user_id":3,"score":3,"alias":"c","rank":3,"partition":65537},"x"]}""",
            "2/4/2/b/st/_/_ 3/3/3/c/_/1/_ | max 0 False _ _" },
    };

    /// <summary>
    /// Unlike version 2, the list closes up over unreadable entries, so an index in Scores says
    /// nothing about the position in the reply.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads1))]
    public async Task A_version_1_0_read_keeps_the_readable_entries_and_the_reset_figures(string what, string body, string expected)
    {
        (BoardBackend b, Player p) = await WithReply(LeaderboardModule.V1GetPath, body);
        await using (b)
        {
            V1.LeaderboardReadResult r = p.Run(q => q.Board1.RequestLeaderboard(V1.LeaderboardService.ScoreRequestType.All, "pond", 5))!;
            // The result holds local time, so it is turned back to UTC to give the same text in
            // any time zone. The default is recognised first, because converting it would make it
            // depend on the zone.
            string reset = r.ResetTime == DateTime.MaxValue ? "max" : r.ResetTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);
            string got = string.Join(" ", r.Scores.Select(s => string.Create(CultureInfo.InvariantCulture,
                             $"{s.UserID}/{s.Score}/{s.Rank}/{s.Alias}/{s.PublicUserState ?? "_"}/{s.Partition?.ToString(CultureInfo.InvariantCulture) ?? "_"}/{s.ScoreMetaData ?? "_"}")))
                         + string.Create(CultureInfo.InvariantCulture,
                             $" | {reset} {r.ResetSeconds} {r.IsExpired} {r.NumPartitions?.ToString(CultureInfo.InvariantCulture) ?? "_"} {r.UserPartition?.ToString(CultureInfo.InvariantCulture) ?? "_"}");
            Assert.True(expected == got, what + ": " + got);
            Assert.Equal(ResponseErrorType.NoError, r.Error!.ErrorType);
            // DateTime.MaxValue is an unconverted default whose kind is Unspecified, so only a
            // time taken from the reply is required to be local.
            if (r.ResetTime != DateTime.MaxValue)
                Assert.Equal(DateTimeKind.Local, r.ResetTime.Kind);
        }
    }

    /// <summary>
    /// Narrowing differs by field: user_partition 70000 overflows and ends the call, whereas the
    /// same number in num_partition or in a submission's partition wraps. An id of 1e30 does not
    /// fit in 64 bits.
    /// </summary>
    public static TheoryData<string, string, Type> BrokenReads1() => new()
    {
        { "data is a list", "[]", typeof(UnexpectedReplyException) },
        { "a user partition past 16 bits", """{"leaderboard":[],"user_partition":70000}""", typeof(OverflowException) },
        { "a user id past 64 bits", """{"leaderboard":[{"user_id":1e30,"score":1,"alias":"a","rank":1}]}""", typeof(OverflowException) },
    };

    /// <summary>
    /// Goes through RequestLeaderboardRanks, which uses the same path as RequestLeaderboard, so the
    /// failures are covered for the second way in.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenReads1))]
    public async Task A_version_1_0_read_of_the_wrong_shape_ends_with_an_error(string what, string body, Type error)
    {
        (BoardBackend b, Player p) = await WithReply(LeaderboardModule.V1GetPath, body);
        await using (b)
        {
            Exception? e = p.Failure(q => q.Board1.RequestLeaderboardRanks([1], "pond"));
            Assert.True(e is not null && e.GetType() == error, what + ": " + e);
        }
    }
}
