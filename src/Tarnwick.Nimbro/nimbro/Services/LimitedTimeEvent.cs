using System.Collections;
using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Services;

/// <summary>The kind of a limited-time event, carried as its integer value.</summary>
public enum LTEType
{
    Unknown = 0,
    AllianceEvent = 257,
    UserEvent = 258,
}

/// <summary>
/// A live event as the backend describes it: id, kind, start and end, the game's own payload, the
/// backend's version token, and the leaderboards and rewards that belong to it.
/// </summary>
public class LimitedTimeEvent
{
    /// <summary>A leaderboard that belongs to an event.</summary>
    public class LTELeaderboard
    {
        public int ID { get; set; }

        public string? Name { get; set; }

        /// <summary>None for none, or without a whole-number "id" or a text "name".</summary>
        /// <exception cref="OverflowException">"id" does not fit 32 bits.</exception>
        public static LTELeaderboard? CreateFromDataTree(IDictionary<string, object?>? tree)
        {
            if (tree is null || !tree.TryGetValue("id", out object? id) || id is not (long or int or short or byte))
                return null;
            if (!Helpers.TryGetTypedValue(tree, "name", out string? name))
                return null;
            Helpers.TryGetNumericValue(tree, "id", 0, out int value);
            return new LTELeaderboard { ID = value, Name = name };
        }

        public Dictionary<string, object?> ToDataTree() => new(StringComparer.Ordinal) { ["id"] = ID, ["name"] = Name };

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[LTELeaderboard: ID={ID}, Name={Name}]");
    }

    public int ID { get; set; }

    public LTEType Type { get; set; }

    /// <summary>Start, Unix seconds; 0 when the backend gave none.</summary>
    public long StartTimeRaw { get; set; }

    /// <summary>End, Unix seconds; 0 when the backend gave none.</summary>
    public long EndTimeRaw { get; set; }

    /// <summary>The game's payload; never read here.</summary>
    public IDictionary<string, object?>? Data { get; set; }

    /// <summary>The backend's version token, sent back unchanged by the hash check.</summary>
    public string? Hash { get; set; }

    /// <summary>None when the reply had no list.</summary>
    public List<LTELeaderboard>? Leaderboards { get; set; }

    /// <summary>None when the reply had no list.</summary>
    public List<Reward>? Rewards { get; set; }

    public DateTime StartTime => Helpers.EpochTimeToUTCTime(StartTimeRaw);

    public DateTime EndTime => Helpers.EpochTimeToUTCTime(EndTimeRaw);

    /// <summary>A record from its tree; none for none or a tree that does not read.</summary>
    public static LimitedTimeEvent? CreateFromDataTree(IDictionary<string, object?>? tree)
    {
        if (tree is null)
            return null;
        var record = new LimitedTimeEvent();
        return record.PopulateFromDataTree(tree) ? record : null;
    }

    /// <summary>
    /// Fills the record: "id", "hash", "data" (object) and "type" are required; the times, the
    /// leaderboards and the rewards are taken when present. A number past its field's width makes
    /// the tree unreadable (logged); nothing is set then.
    /// </summary>
    public bool PopulateFromDataTree(IDictionary<string, object?>? tree)
    {
        if (tree is null)
            return false;
        try
        {
            if (!Helpers.TryGetNumericValue(tree, "id", 0, out int id)
                || !Helpers.TryGetTypedValue(tree, "hash", out string? hash)
                || !Helpers.TryGetTypedValue(tree, "data", out IDictionary<string, object?>? data)
                || !Helpers.TryGetNumericValue(tree, "type", 0, out int type))
                return false;
            bool hasStart = Helpers.TryGetNumericValue(tree, "start_time", 0L, out long start);
            bool hasEnd = Helpers.TryGetNumericValue(tree, "end_time", 0L, out long end);
            List<LTELeaderboard>? boards = null;
            if (Helpers.TryGetTypedValue(tree, "leaderboards", out IList? boardList) && boardList is not null)
            {
                boards = [];
                foreach (object? element in boardList)
                {
                    if (LTELeaderboard.CreateFromDataTree(element as IDictionary<string, object?>) is { } board)
                        boards.Add(board);
                }
            }
            List<Reward>? rewards = null;
            if (Helpers.TryGetTypedValue(tree, "rewards", out IList? rewardList) && rewardList is not null)
            {
                rewards = [];
                foreach (object? element in rewardList)
                {
                    if (Reward.CreateFromDataTree(element as IDictionary<string, object?>) is { } reward)
                        rewards.Add(reward);
                }
            }

            ID = id;
            Data = data;
            Hash = hash;
            if (hasStart)
                StartTimeRaw = start;
            if (hasEnd)
                EndTimeRaw = end;
            Type = Enum.IsDefined((LTEType)type) ? (LTEType)type : LTEType.Unknown;
            if (boards is not null)
                Leaderboards = boards;
            if (rewards is not null)
                Rewards = rewards;
            return true;
        }
        catch (OverflowException e)
        {
            Log.Warning(LogID.NIMBRO, "An event does not read: a number is too large for its field ({0}).", e.Message);
            return false;
        }
    }

    /// <summary>The record's tree, as the disc copy holds it; empty lists are left out.</summary>
    public Dictionary<string, object?> GenerateDataTree()
    {
        var tree = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["id"] = ID,
            ["hash"] = Hash,
            ["data"] = Data,
            ["type"] = (int)Type,
            ["start_time"] = StartTimeRaw,
            ["end_time"] = EndTimeRaw,
        };
        if (Leaderboards is { Count: > 0 })
            tree["leaderboards"] = Leaderboards.Select(b => (object?)b.ToDataTree()).ToList();
        if (Rewards is { Count: > 0 })
            tree["rewards"] = Rewards.Select(r => (object?)r.ToDataTree()).ToList();
        return tree;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[LimitedTimeEvent: ID={ID}, Type={Type}, StartTime={StartTime.ToString("MMMM dd, yyyy H:mm:ss zzz", CultureInfo.InvariantCulture)}, EndTime={EndTime.ToString("MMMM dd, yyyy H:mm:ss zzz", CultureInfo.InvariantCulture)}, Data={(Data is null ? "" : JSON.Serialise(Data, applyFormatting: false))}, Hash={Hash}]");
}
