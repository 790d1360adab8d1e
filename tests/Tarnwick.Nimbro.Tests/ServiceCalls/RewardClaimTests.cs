using NimbroStandIn.Faults;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>Claims of ranked rewards and created rewards against the stand-in's rewards module.</summary>
[Collection(nameof(BackendCollection))]
public class RewardClaimTests
{
    private const string AwardPath = "/reward/award";
    private const string CreatePath = "/reward/create";

    /// <summary>
    /// Builds "type x quantity:data" per item, then the rank range, then error type and numeric
    /// code. Null data prints as "_" and null ranks print as nothing, so a reward without ranks
    /// reads "2x5:feather - NoError/0".
    /// </summary>
    private static string Claimed(RewardService.RewardClaimedData d) =>
        (d.Reward is null ? "no reward" : string.Join(",", d.Reward.Items.Select(i => $"{i.Type}x{i.Quantity}:{i.Data ?? "_"}")) + $" {d.Reward.MinRank}-{d.Reward.MaxRank}")
        + " " + (d.ResponseStatus is null ? "no status" : $"{d.ResponseStatus.ErrorType}/{(int)d.ResponseStatus.ResponseErrorCode}");

    /// <summary>Event 20 ended with player a first on its board: a's ranked reward GUID.</summary>
    private static (EventDevice A, EventDevice B, string Guid) Won(EventBackend e)
    {
        // The window is open from 60 before now to 3600 after, so the score below is accepted
        // while the event runs; the single band covers rank 1 only, which a reaches as the one
        // player to submit.
        e.SetEvent(20, start: -60, end: 3600, rewards: [new RewardBand(1, 1, null, [new RewardItem(1, 500, "gold"), new RewardItem(3, 2, null)])]);
        e.B.Boards.SetBoard(new LeaderboardBoard(70, "league", 20, false, 50, null, ScoreRule.Best, 0));
        EventDevice a = e.Device("a");
        EventDevice b = e.Device("b");
        LimitedTimeEvent ev = e.Run(() => a.Events.RefreshEvents([20], false))![0];
        e.Run(() => a.Events.SubmitScoreForEvent(ev, 30, null));
        // Two hours passes the 3600-second end, and must come after the score and before the
        // reward query, since the ranked reward is read once the event is over.
        e.B.MoveServerClock(TimeSpan.FromHours(2));
        string guid = e.Run(() => a.Events.GetRankedRewardData(ev))!.Reward!.GUID!;
        return (a, b, guid);
    }

    [Fact]
    public async Task A_reward_is_granted_once_then_refused_as_claimed_and_never_to_another_player()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        (EventDevice a, EventDevice b, string guid) = Won(e);

        // b tries before a has claimed, so 30010 here cannot stem from an earlier claim. b gets
        // the same code after a's claim, while a's own repeat gets 30011.
        Assert.Equal("no reward ResponseError/30010", Claimed(e.Run(() => b.Rewards.ClaimReward(guid))));
        Assert.Equal("1x500:gold,3x2:_ 1-1 NoError/0", Claimed(e.Run(() => a.Rewards.ClaimReward(guid))));
        Assert.Equal("{\"guid\":\"" + guid + "\"}", e.B.LastArguments(AwardPath));
        Assert.Equal("no reward ResponseError/30011", Claimed(e.Run(() => a.Rewards.ClaimReward(guid))));
        Assert.Equal("no reward ResponseError/30010", Claimed(e.Run(() => b.Rewards.ClaimReward(guid))));
        Assert.Equal("no reward ResponseError/30010", Claimed(e.Run(() => a.Rewards.ClaimReward(Guid.NewGuid().ToString()))));
        Assert.Equal("no reward ResponseError/30010", Claimed(e.Run(() => a.Rewards.ClaimReward(""))));
        Assert.Equal(1, e.RewardsStore.Grants(guid));
    }

    [Fact]
    public async Task A_claim_whose_reply_was_lost_is_refused_as_claimed_when_sent_again()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        (EventDevice a, _, string guid) = Won(e);
        e.B.Server.Faults.Set(AwardPath, StandInFault.LoseReply() with { Times = 1 });
        RewardService.RewardClaimedData lost = e.Run(() => a.Rewards.ClaimReward(guid));
        Assert.Null(lost.Reward);
        // A missing status counts as NetworkError, so the check accepts either no status or an
        // error status, but not a reported success.
        Assert.NotEqual(ResponseErrorType.NoError, lost.ResponseStatus?.ErrorType ?? ResponseErrorType.NetworkError);
        // The grant is already recorded although the client saw no reward, which is why the retry
        // gets 30011.
        Assert.Equal(1, e.RewardsStore.Grants(guid));

        Assert.Equal("no reward ResponseError/30011", Claimed(e.Run(() => a.Rewards.ClaimReward(guid))));
        Assert.Equal(1, e.RewardsStore.Grants(guid));
        await e.B.RestartServerAsync();
        Assert.Equal("no reward ResponseError/30011", Claimed(e.Run(() => a.Rewards.ClaimReward(guid))));
    }

    /// <summary>
    /// Absent ranks stay null and unknown fields are ignored in the first case. A JSON array with
    /// status 200 yields no reward yet still NoError. The word "html" is a marker that the test
    /// turns into an HTML 500 reply.
    /// </summary>
    public static TheoryData<string, string> ClaimReplies() => new()
    {
        { """{"items":[{"type":1,"amount":2}],"lb_partition":4,"extra":true}""", "1x2:_ - NoError/0" },
        { "[1,2]", "no reward NoError/0" },
        { "html", "no reward ResponseError/" + (int)Error.HTTPUnhandled },
    };

    [Theory]
    [MemberData(nameof(ClaimReplies))]
    public async Task A_claim_reply_is_read_as_a_reward_only_when_it_is_a_JSON_object(string body, string expected)
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice a = e.Device("a");
        e.B.Server.Faults.Set(AwardPath, (body == "html" ? StandInFault.Html500() : StandInFault.Reply(200, "application/json", body)) with { Times = 1 });
        RewardService.RewardClaimedData d = e.Run(() => a.Rewards.ClaimReward("g"));
        Assert.Equal(expected, Claimed(d));
    }

    [Fact]
    public async Task A_claim_reply_with_a_number_past_its_width_fails_the_claim()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice a = e.Device("a");
        // 3000000000 exceeds 2147483647, the largest signed 32-bit value, so reading the rank
        // throws out of the claim instead of ending up in a response status.
        e.B.Server.Faults.Set(AwardPath, StandInFault.Reply(200, "application/json", """{"items":[],"lb_min_rank":3000000000}""") with { Times = 1 });
        Exception? failure = a.P.Failure(_ => a.Rewards.ClaimReward("g"));
        Assert.IsType<OverflowException>(failure);
    }

    [Fact]
    public async Task Creating_rewards_is_refused_unless_the_stand_in_allows_it_and_a_created_reward_is_its_owners()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice a = e.Device("a");
        EventDevice b = e.Device("b");
        Assert.Null(e.Run(() => a.Rewards.CreateReward(b.P.Id, 5, 2, "feather")));
        // The refused call still reached the server. Its arguments show the order: 5 is the amount
        // and 2 the item, which the claim below reads back as "2x5".
        Assert.Equal("{\"reward\":{\"user\":" + b.P.Id + ",\"amount\":5,\"item\":2,\"data\":\"feather\"}}", e.B.LastArguments(CreatePath));

        e.RewardsStore.CreationAllowed = true;
        string guid = e.Run(() => a.Rewards.CreateReward(b.P.Id, 5, 2, "feather"))!;
        Assert.Null(e.Run(() => a.Rewards.CreateReward(999_999, 5, 2, null)));
        Assert.Equal("no reward ResponseError/30010", Claimed(e.Run(() => a.Rewards.ClaimReward(guid))));
        Assert.Equal("2x5:feather - NoError/0", Claimed(e.Run(() => b.Rewards.ClaimReward(guid))));

        // A guid that is a number gives null, whereas a reply that is no object at all throws; a
        // claim, by contrast, takes an array as no reward without an error.
        e.B.Server.Faults.Set(CreatePath, StandInFault.Reply(200, "application/json", """{"guid":7}""") with { Times = 1 });
        Assert.Null(e.Run(() => a.Rewards.CreateReward(b.P.Id, 1, 1, null)));
        e.B.Server.Faults.Set(CreatePath, StandInFault.NotAnObject() with { Times = 1 });
        Assert.IsType<UnexpectedReplyException>(a.P.Failure(_ => a.Rewards.CreateReward(b.P.Id, 1, 1, null)));
    }
}
