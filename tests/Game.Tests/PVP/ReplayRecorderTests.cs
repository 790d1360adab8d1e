/*
 * Checks how AIReplaySystem keeps a round's decision so that it can be played again. A Decision in
 * write mode takes the hands, the chosen stat and each random seed handed out; SaveDecision turns
 * it into text, and a Decision built from that text hands out the same seeds in the same order.
 * ZipData and DecompressGZippedString pack such text as Base64 of gzip and back. The system itself
 * holds one record per side and round.
 */
using Engine.Scenes;
using KIV;

namespace Game.Tests.PVP;

/// <summary>The replay recorder's round records, their text form and the compressed-text codec.</summary>
[Collection(nameof(SharedRandomCollection))]
public class ReplayRecorderTests
{
    /// <summary>
    /// The rows cover the empty text, plain ASCII, and characters beyond it including a surrogate
    /// pair, which a narrower encoding would lose.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("Ente \u00e4\u00f6\u00fc \u2013 \u0639\u0631\u0628\u064a \ud83e\udd86")]
    public void The_codec_gives_back_any_text(string text) =>
        Assert.Equal(text, AIReplaySystem.DecompressGZippedString(AIReplaySystem.ZipData(text)));

    /// <summary>
    /// The codec doesn't catch either failure, so its callers must be ready for both exception
    /// types.
    /// </summary>
    [Fact]
    public void The_codec_passes_on_text_that_is_not_base64_or_not_gzip()
    {
        Assert.Throws<FormatException>(() => AIReplaySystem.DecompressGZippedString("not base64!"));
        Assert.Throws<System.IO.InvalidDataException>(() => AIReplaySystem.DecompressGZippedString(Convert.ToBase64String("plain"u8.ToArray())));
    }

    [Fact]
    public void A_record_saved_and_loaded_has_the_same_hands_stat_and_seeds_in_order_and_reads_back()
    {
        using var rig = new BattleRig(seed: 4);
        var record = new AIReplaySystem.Decision();
        List<PVPDuckInfo> ai = [BattleRig.Card("h_rare", "w_epic", "b_rare", 25, 33, 28, tier: 1), BattleRig.Card("h_\u00e9", "w_common", "b_common", 11, 19, 15)];
        List<PVPDuckInfo> rival = [];
        record.SetHandInfo(ai, rival);
        record.SetChosenStat(PVPStatType.B);
        // In write mode each call draws a seed and records it. In the loaded record the same
        // method returns the recorded seeds instead, and a fourth request throws because only
        // three were stored.
        int[] seeds = [record.GetSetRandomSeed(), record.GetSetRandomSeed(), record.GetSetRandomSeed()];
        Assert.True(record.WriteMode);

        string text = record.SaveDecision();
        Assert.Contains("\"S_S\":\"B\"", text, StringComparison.Ordinal);
        var loaded = new AIReplaySystem.Decision(AIReplaySystem.DecompressGZippedString(AIReplaySystem.ZipData(text)));

        Assert.False(loaded.WriteMode);
        Assert.Equal(PVPStatType.B, loaded.ChosenStat);
        Assert.Equal(ai.Select(Describe), loaded.AIHand.Select(Describe));
        Assert.Empty(loaded.OpponentHand);
        Assert.Equal(seeds, new[] { loaded.GetSetRandomSeed(), loaded.GetSetRandomSeed(), loaded.GetSetRandomSeed() });
        Assert.Throws<InvalidOperationException>(() => loaded.GetNextSeed());
        // The writer stores the stat by name, such as "B", so "2" is refused, although Enum.Parse
        // would accept it. The next text has no _S. Neither is filled up with defaults.
        Assert.Throws<FormatException>(() => new AIReplaySystem.Decision("""{"AI_H":[],"_S":[1],"S_S":"2"}"""));
        Assert.Throws<FormatException>(() => new AIReplaySystem.Decision("""{"AI_H":[],"S_S":"A"}"""));
    }

    /// <summary>
    /// Flattens a card to text so that two separate objects can be compared by content. Values are
    /// ordered by stat, so the order in the dictionary plays no part. The first card gives
    /// "h_rare/w_epic/b_rare/111/25,33,28".
    /// </summary>
    private static string Describe(PVPDuckInfo d) =>
        $"{d.HeadID}/{d.WingID}/{d.BodyID}/{d.HeadTier}{d.WingTier}{d.BodyTier}/{string.Join(",", d.BaseStats.StatValues.OrderBy(p => p.Key).Select(p => p.Value))}";

    [Fact]
    public void Records_are_kept_per_side_and_round_and_an_unknown_side_has_none()
    {
        using var rig = new BattleRig();
        AIReplaySystem replay = RunOnLoop(rig, () => AIReplaySystem.Instance);
        // The first request creates the record, in write mode, and later requests for the same
        // side and round return that same object.
        AIReplaySystem.Decision? first = replay.GetCurrentDecision(PVPPlayer.PlayerType.OTHER, 2);
        Assert.Same(first, replay.GetCurrentDecision(PVPPlayer.PlayerType.OTHER, 2));
        Assert.NotSame(first, replay.GetCurrentDecision(PVPPlayer.PlayerType.OTHER, 3));
        Assert.NotSame(first, replay.GetCurrentDecision(PVPPlayer.PlayerType.LOCAL, 2));
        Assert.True(replay.GetCurrentDecision(PVPPlayer.PlayerType.LOCAL, 3)!.WriteMode);
        rig.Host.Log.Expect("TYPE NOT SPECIFIED FOR DECISIONLIST OUTCOME");
        Assert.Null(replay.GetCurrentDecision((PVPPlayer.PlayerType)7, 2));
        Assert.Equal((0, false, ""), (replay.GetRandomSeedInfo(PVPPlayer.PlayerType.OTHER), replay.ReplayActive, replay.GetLastDecisionListJSON(PVPPlayer.PlayerType.LOCAL)));
    }

    /// <summary>
    /// Runs the call on the host's loop and waits for it. The result is set inside the callback, so
    /// it may be read only after RunUntilDone has returned.
    /// </summary>
    private static T RunOnLoop<T>(BattleRig rig, Func<T> call)
    {
        T result = default!;
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            result = call();
            return Task.CompletedTask;
        }));
        return result;
    }
}
