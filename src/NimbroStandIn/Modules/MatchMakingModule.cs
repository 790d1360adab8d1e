/*
 * Offers opponents from a leaderboard and settles the matches played against them. The two finding
 * calls go through ReadSearch, which turns the shared arguments into a Search; they store a match
 * row per opponent and write it with Offer. The row fixes the points, the opponent's score and the
 * expiry at that moment. "refresh_matches" and "submit_result" later start from the match id and
 * load the row again, so they work only on ids handed out before. Entries, matches and bots live
 * in the Leaderboards store, and the leaderboard module supplies the argument readers and the JSON
 * for entries and meta.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Modules;

/// <summary>
/// Match-making on the leaderboards' boards. "find_matches" offers the players nearest the
/// caller's score (or the score given) among those with public storage, then fills up with bot
/// accounts that have none; "find_match_with_users" offers the named players; "refresh_matches"
/// answers the caller's own matches; "submit_result" takes one result per match, a win adding the
/// match's points to the caller's score. Every call needs a session.
/// </summary>
public sealed class MatchMakingModule : IStandInModule
{
    public const string Prefix = "/match_making/v1/";
    public const string FindMatchesPath = Prefix + "find_matches";
    public const string FindMatchWithUsersPath = Prefix + "find_match_with_users";
    public const string RefreshMatchesPath = Prefix + "refresh_matches";
    public const string SubmitResultPath = Prefix + "submit_result";

    /// <summary>How long an offered match stays valid, by the server's clock.</summary>
    public static readonly TimeSpan MatchLifetime = TimeSpan.FromHours(1);

    /// <summary>
    /// Used when "num_matchups" is missing; a given count must lie between 1 and the maximum below.
    /// </summary>
    public const int DefaultMatchups = 3;
    public const int MaxMatchups = 20;

    public void CreateSchema(SqliteConnection connection) => Leaderboards.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var boards = new Leaderboards(server.Database);
        routes.Map(FindMatchesPath, call => Answer(FindMatches(server, boards, call)), session: SessionRule.Required);
        routes.Map(FindMatchWithUsersPath, call => Answer(FindWithUsers(server, boards, call)), session: SessionRule.Required);
        routes.Map(RefreshMatchesPath, call => Answer(Refresh(server, boards, call)), session: SessionRule.Required);
        routes.Map(SubmitResultPath, call => Answer(SubmitResult(server, boards, call)), session: SessionRule.Required);
    }

    private static ValueTask<StandInReply> Answer(StandInReply reply) => ValueTask.FromResult(reply);

    /// <summary>What the finding calls share: the board, the partition asked, and which public texts go with each opponent.</summary>
    private sealed record Search(LeaderboardBoard Board, long Period, int? Level, LeaderboardModule.EntryShape Shape, LeaderboardEntry? Me);

    /// <summary>
    /// Returns null on success and fills the search; otherwise returns the error reply and leaves
    /// the search null. Callers must return that reply before touching the search.
    /// </summary>
    private static StandInReply? ReadSearch(StandInServer server, Leaderboards boards, StandInCall call, out Search search)
    {
        search = null!;
        string? name = call.GetString("lb_name");
        // Boards are found by name only here, and their kind is not compared.
        LeaderboardBoard? board = string.IsNullOrEmpty(name) ? null : boards.FindBoard(name, null);
        if (board is null)
            return StandInReply.Error(LeaderboardErrors.InvalidMatchLeaderboard, "No such leaderboard.");
        if (!LeaderboardModule.OptionalInt(call, "level", out int? level))
            return LeaderboardModule.BadArgument("\"level\" must be an integer.");
        if (!LeaderboardModule.Flag(call, "public_user_state", out bool withState) || !LeaderboardModule.Flag(call, "public_user_storage", out bool withStorage))
            return LeaderboardModule.BadArgument("\"public_user_state\" and \"public_user_storage\" must be booleans.");
        long period = board.PeriodAt(LeaderboardModule.Now(server));
        // The fixed arguments leave score metadata out and put the partition in; the caller's two
        // flags decide on the public texts.
        search = new Search(board, period, level, new LeaderboardModule.EntryShape(server, withState, false, true, withStorage),
            boards.Entry(board, period, call.UserId!.Value));
        return null;
    }

    private static StandInReply FindMatches(StandInServer server, Leaderboards boards, StandInCall call)
    {
        if (ReadSearch(server, boards, call, out Search search) is { } refused)
            return refused;
        // A missing count is null, which the range pattern does not match, so it passes and takes
        // the default later.
        if (!LeaderboardModule.OptionalInt(call, "num_matchups", out int? count) || count is < 1 or > MaxMatchups)
            return LeaderboardModule.BadArgument("\"num_matchups\" must be an integer from 1 to 20.");
        // The caller's own score is the target unless one is sent; a caller with no entry starts
        // from 0.
        long target = search.Me?.Score ?? 0;
        if (call.Get("score") is not null)
        {
            if (!LeaderboardModule.WholeNumber(call, "score", out target))
                return StandInReply.Error(LeaderboardErrors.ScoreNotANumber, "\"score\" must be an integer.");
        }
        int wanted = count ?? DefaultMatchups;
        int user = call.UserId!.Value;
        // The level asked for wins over the caller's partition. When both are missing this stays
        // null, and opponents from every partition qualify.
        int? partition = search.Level ?? search.Me?.Partition;
        PublicStates storage = PublicStates.Storage(server.Database);

        // The caller, bots and players without public storage are left out. The rest are sorted by
        // distance from the target in either direction, so with a target of 100 a score of 95
        // comes before 110; equal distances go to the earlier submission.
        var opponents = boards.Period(search.Board.Id, search.Period)
            .Where(e => e.UserId != user && (partition is null || e.Partition == partition) && storage.Get(e.UserId) is not null && !boards.IsBot(e.UserId))
            .OrderBy(e => Math.Abs(e.Score - target)).ThenBy(e => e.Reached)
            .Take(wanted)
            .ToList();

        long now = LeaderboardModule.Now(server);
        var matches = new JsonArray();
        foreach (LeaderboardEntry opponent in opponents)
            matches.Add(Offer(search, boards.CreateMatch(search.Board.Id, search.Period, user, opponent.UserId, opponent.Score, Points(opponent.Score, target), Until(now)), opponent));

        // too few players: bots, accounts without storage, so the game stages its own team for them
        IReadOnlyList<int> bots = boards.Bots(search.Board.Id);
        // The loop runs only for the places left open: with 1 opponent found and 3 wanted, k takes
        // 0 and 1.
        for (int k = 0; opponents.Count + k < wanted; k++)
        {
            // The board's existing bots are used first, and new ones are made only when those run
            // out. Each k takes a different bot, so none appears twice in one reply.
            int bot = k < bots.Count ? bots[k] : boards.CreateBot(search.Board.Id, now);
            // Bot scores alternate above and below the target in widening steps of 5. A target of
            // 100 gives 105, 95, 110 and 90; a target of 3 would give -2 for the second, which is
            // raised to 0.
            long step = (k / 2 + 1) * 5;
            long score = Math.Max(0, k % 2 == 0 ? target + step : target - step);
            MatchRow row = boards.CreateMatch(search.Board.Id, search.Period, user, bot, score, Points(score, target), Until(now));
            matches.Add(Offer(search, row, BotEntry(search, row)));
        }
        return StandInReply.Ok(new JsonObject { ["matches"] = matches, ["user"] = UserEntry(search.Me) });
    }

    private static StandInReply FindWithUsers(StandInServer server, Leaderboards boards, StandInCall call)
    {
        if (ReadSearch(server, boards, call, out Search search) is { } refused)
            return refused;
        int user = call.UserId!.Value;
        // The ids are all collected and checked before any match is created, so one bad id refuses
        // the call without leaving rows behind. A repeated id is kept and gets a match of its own.
        var ids = new List<int>();
        try
        {
            // The argument is a text holding JSON, not an array, so it is parsed separately.
            // Broken JSON throws and ends in the catch below with the same error.
            if (call.GetString("opponent_ids") is not { } text || JsonNode.Parse(text) is not JsonArray list)
                return StandInReply.Error(LeaderboardErrors.InvalidOpponent, "\"opponent_ids\" must be the JSON text of an array of user ids.");
            foreach (JsonNode? item in list)
            {
                if (item is not JsonValue v || !v.TryGetValue(out int id) || id == user || server.Users.Find(id) is null)
                    return StandInReply.Error(LeaderboardErrors.InvalidOpponent, "An opponent is not another player.");
                ids.Add(id);
            }
        }
        catch (JsonException)
        {
            return StandInReply.Error(LeaderboardErrors.InvalidOpponent, "\"opponent_ids\" must be the JSON text of an array of user ids.");
        }
        long now = LeaderboardModule.Now(server);
        long target = search.Me?.Score ?? 0;
        var matches = new JsonArray();
        foreach (int id in ids)
        {
            // A named player need not have an entry this period; they are then offered with a
            // score of 0 in partition 1.
            LeaderboardEntry entry = boards.Entry(search.Board, search.Period, id) ?? new LeaderboardEntry(search.Board.Id, search.Period, id, 1, 0, 0, null);
            MatchRow row = boards.CreateMatch(search.Board.Id, search.Period, user, id, entry.Score, Points(entry.Score, target), Until(now));
            matches.Add(Offer(search, row, entry));
        }
        return StandInReply.Ok(new JsonObject { ["matches"] = matches, ["user"] = UserEntry(search.Me) });
    }

    /// <summary>"match_ids" = array of match id texts: the caller's own matches among them, in the order asked, with the opponents as they are now.</summary>
    private static StandInReply Refresh(StandInServer server, Leaderboards boards, StandInCall call)
    {
        if (call.Get("match_ids") is not { ValueKind: JsonValueKind.Array } ids || ids.EnumerateArray().Any(i => i.ValueKind != JsonValueKind.String))
            return LeaderboardModule.BadArgument("\"match_ids\" must be an array of texts.");
        int user = call.UserId!.Value;
        var matches = new JsonArray();
        foreach (JsonElement id in ids.EnumerateArray())
        {
            // Ids that are unknown, belong to another player or point to a board that is gone are
            // skipped silently, so the reply can be shorter than the request. Expiry is not tested
            // here; "valid_until" tells the client.
            if (boards.Match(id.GetString()!) is not { } row || row.UserId != user || boards.BoardById(row.BoardId) is not { } board)
                continue;
            // The search has no level and no entry for the caller, which makes BotEntry fall back
            // to partition 1. Both public texts are switched on, since this call reads no flags.
            var search = new Search(board, row.Period, null, new LeaderboardModule.EntryShape(server, true, false, true, true), null);
            // A bot's score comes from the match row. A real player is looked up in the board's
            // current period, and the score stored in the match serves when there is no entry. The
            // points to win stay as first offered.
            LeaderboardEntry opponent = boards.IsBot(row.OpponentId)
                ? BotEntry(search, row)
                : boards.Entry(board, board.PeriodAt(LeaderboardModule.Now(server)), row.OpponentId)
                  ?? new LeaderboardEntry(board.Id, row.Period, row.OpponentId, 1, row.OpponentScore, 0, null);
            matches.Add(Offer(search, row, opponent));
        }
        return StandInReply.Ok(new JsonObject { ["matches"] = matches });
    }

    /// <summary>"match_id", "result" (-1, 0 or 1), "num_lb_results": the rank change, the points moved and the caller's partition's leaders.</summary>
    private static StandInReply SubmitResult(StandInServer server, Leaderboards boards, StandInCall call)
    {
        long now = LeaderboardModule.Now(server);
        string? id = call.GetString("match_id");
        // A match still counts in the very second it expires, as only an earlier time is refused.
        // The later tests can use match and board because each pattern assigns them before the
        // next runs.
        if (id is null || boards.Match(id) is not { } match || match.ValidUntil < now || boards.BoardById(match.BoardId) is not { } board)
            return StandInReply.Error(LeaderboardErrors.InvalidMatch, "No such match, or it has expired.");
        int user = call.UserId!.Value;
        if (match.UserId != user)
            return StandInReply.Error(LeaderboardErrors.IncorrectHost, "The match was offered to another player.");
        if (!LeaderboardModule.WholeNumber(call, "result", out long result) || result is < -1 or > 1)
            return StandInReply.Error(LeaderboardErrors.InvalidResult, "\"result\" must be -1, 0 or 1.");
        if (!LeaderboardModule.WholeNumber(call, "num_lb_results", out long rows) || rows is < 0 or > LeaderboardModule.MaxResults)
            return LeaderboardModule.BadArgument("\"num_lb_results\" must be an integer from 0 to 1000.");
        // Taking the result comes after every argument check, so a malformed call does not use up
        // the match. It comes before the points, so a repeated call stops here and cannot add them
        // twice.
        if (!boards.SetResult(match.MatchId, (int)result))
            return StandInReply.Error(LeaderboardErrors.InvalidResult, "The match's result was taken already.");

        // Points go to the period running now, which may be later than the one the match was
        // offered in.
        long period = board.PeriodAt(now);
        // Must be read before the points are added; 0 stands for a caller who had no entry.
        int before = boards.Entry(board, period, user)?.Rank ?? 0;
        // The points come from the stored match, not from today's scores. A draw or a loss moves
        // nothing.
        int won = result == 1 ? match.PointsWin : 0;
        // The "??" belongs to the second branch alone. Without a win nothing is written, and a
        // caller with no entry gets a temporary one, so the reply still has a partition to show.
        LeaderboardEntry after = won > 0 ? boards.AddPoints(board, period, user, won) : boards.Entry(board, period, user)
            ?? new LeaderboardEntry(board.Id, period, user, 1, 0, 0, null);
        // After a win the rank is read again from the board, while the object from AddPoints
        // serves for its partition.
        int rankAfter = won > 0 ? boards.Entry(board, period, user)!.Rank : after.Rank;
        var shape = new LeaderboardModule.EntryShape(server, false, false, true);
        return StandInReply.Ok(new JsonObject
        {
            ["user_rank_before"] = before,
            ["user_rank_after"] = rankAfter,
            ["user_points_won"] = won,
            ["opp_points_stolen"] = 0,
            ["leaderboard_data"] = new JsonObject
            {
                ["leaderboard"] = shape.List(boards.Partition(board.Id, period, after.Partition).Take((int)rows)),
                ["meta"] = LeaderboardModule.Meta(boards, board, period, now, null, after.Partition),
            },
        });
    }

    /// <summary>
    /// The match's keys are written first and the opponent's are added to the same object by the
    /// shape.
    /// </summary>
    private static JsonObject Offer(Search search, MatchRow row, LeaderboardEntry opponent)
    {
        var o = new JsonObject
        {
            ["match_id"] = row.MatchId,
            ["lb_name"] = search.Board.Name ?? "",
            ["points_win"] = row.PointsWin,
            ["valid_until"] = row.ValidUntil,
        };
        return search.Shape.Entry(opponent, o);
    }

    /// <summary>
    /// Built from the match row, so a bot shows the score it was offered with. It takes the
    /// partition searched, then the caller's, then 1.
    /// </summary>
    private static LeaderboardEntry BotEntry(Search search, MatchRow row) =>
        new(search.Board.Id, row.Period, row.OpponentId, search.Level ?? search.Me?.Partition ?? 1, row.OpponentScore, 0, null);

    /// <summary>
    /// A caller without an entry gets a score of 0 and no rank or partition keys.
    /// </summary>
    private static JsonObject UserEntry(LeaderboardEntry? me)
    {
        var o = new JsonObject { ["score"] = me?.Score ?? 0 };
        if (me is not null)
        {
            o["rank"] = me.Rank;
            o["partition"] = me.Partition;
        }
        return o;
    }

    /// <summary>More points for a stronger opponent: 10 at an equal score, from 1 to 50.</summary>
    private static int Points(long opponentScore, long target) => (int)Math.Clamp(10 + (opponentScore - target) / 10, 1, 50);

    /// <summary>
    /// With the one-hour lifetime this adds 3600 to the Unix time.
    /// </summary>
    private static long Until(long now) => now + (long)MatchLifetime.TotalSeconds;
}
