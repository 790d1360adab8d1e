/*
 * Pins down the names, attribute order and values of the battle, wheel, progress and
 * call-to-action events. In the first class a listener on the rig's analytics collects what is
 * sent into m_sent, and the tests call AnalyticsManager and read that list. LevelEndAnalytics is
 * an instance method and sends only when a local player exists, so tests of it call
 * WithLocalPlayer first; the other senders are static. The second class installs the full
 * analytics over a folder of its own, because the call-to-action counts are kept in storage.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.Analytics;
using Kind = KIV.AbilityBase.AbilityType;

namespace Game.Tests.GameAnalytics;

/// <summary>The battle events, the bonus wheel, progress and call-to-action events the game builds.</summary>
public sealed class BattleAndProgressEventsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor places the registry and attaches the listener.
    /// </summary>
    private readonly LogRig m_rig = new();
    private readonly List<AnalyticEvent> m_sent = [];
    public BattleAndProgressEventsTests()
    {
        new SceneObject("Registry").Add<GameContext>();
        Analytics.For(m_rig.Host).EventSent += m_sent.Add;
    }

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// A new manager per call shows that nothing the tests rely on, such as the forced flag, is
    /// kept in the manager itself.
    /// </summary>
    private AnalyticsManager Manager() => new(m_rig.Host);

    /// <summary>
    /// Supplies the local player's info. Without this component LevelEndAnalytics sends nothing,
    /// which the test of the forced flag uses on purpose.
    /// </summary>
    private void WithLocalPlayer() => new SceneObject("Leagues").Add<KIVLeaderboardManager>();

    // outcome, completion, rounds played of 5: the result sent
    public static TheoryData<int, string, int, int> ResultCases => new()
    {
        { (int)BattleOutcome.LocalWin, "Completed", 5, 1 },
        { (int)BattleOutcome.OpponentWin, "Completed", 5, 0 },
        { (int)BattleOutcome.Tie, "Completed", 5, 2 },
        { (int)BattleOutcome.LocalWin, "Completed", 3, 3 }, // a side out of ducks early
        { (int)BattleOutcome.OpponentWin, "Forfeit", 2, 0 }, // a forfeit is never "ended early"
        { (int)BattleOutcome.LocalWin, "Forfeit", 2, 1 },
        { (int)BattleOutcome.Tie, "Forfeit", 5, 2 },
        { (int)BattleOutcome.OpponentWin, "Retry", 2, 3 },
        { (int)BattleOutcome.LocalWin, "Retry", 5, 1 },
    };

    /// <summary>
    /// Result 3 stands for rounds left unplayed and replaces the outcome, unless the completion is
    /// "Forfeit". A local win after 3 of 5 rounds gives 3 when "Completed", while a local win after
    /// 2 of 5 gives 1 when "Forfeit". "Retry" has no such exemption: 2 of 5 gives 3, and 5 of 5
    /// gives the outcome again.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResultCases))]
    public void The_result_follows_the_outcome_unless_rounds_were_left_without_a_forfeit(int outcome, string completion, int rounds, int result)
    {
        WithLocalPlayer();
        Manager().LevelEndAnalytics(completion, new BattleAnalyticsInfo { Outcome = (BattleOutcome)outcome, RoundsPlayed = rounds, MaxRounds = 5 });
        Assert.Equal(result, Assert.Single(m_sent).Attributes["Result"]);
    }

    [Fact]
    public void The_end_event_carries_the_charms_their_use_and_results_and_only_the_opponents_charms_it_has()
    {
        WithLocalPlayer();
        // The two own charms differ on purpose: the first was used and has a round result, the
        // second was not used and has none. The opponent has one charm, so no second opponent slot
        // may appear.
        var battle = new BattleAnalyticsInfo
        {
            Power = 40, OpponentPower = 42, OpponentPowerRanking = 3, OpponentParts = 2, OpponentPartRanking = 5,
            RoundsWon = 3, RoundsLost = 1, RoundsTie = 1, RoundsPlayed = 5, MaxRounds = 5, Outcome = BattleOutcome.LocalWin, Autoplay = true,
            Charms = [new(Kind.BASIC_BOOST, 2, Used: true, RoundResult: 1), new(Kind.UPSIDE_DUCK, 1, Used: false)],
            OpponentCharms = [new(Kind.PARRY, 3, Used: true, RoundResult: 0)],
        };

        Manager().LevelEndAnalytics("Completed", battle);

        AnalyticEvent end = Assert.Single(m_sent);
        Assert.Equal("LevelEnd", end.Name);
        Assert.True(end.IncludeCommonSegmentation);
        // Compares the event's own 21 keys in order and leaves out whatever the common
        // segmentation adds after them. Skill2Use is followed directly by OpponentSkill1, so an
        // unused charm without a round result gets no Skill2Result key.
        Assert.Equal(
            ["Mode", "Completion", "Power", "OpponentPower", "OpponentPowerRanking", "OpponentParts", "OpponentPartRanking", "RoundsWon", "RoundsLost", "RoundsTie",
             "Result", "Forced", "Skill1", "Skill1Use", "Skill1Result", "Skill2", "Skill2Use", "OpponentSkill1", "OpponentSkill1Use", "OpponentSkill1Result", "Autoplay"],
            end.Attributes.Keys.Take(21));
        // A charm is sent as its ability name, a tilde and its level, so BASIC_BOOST at level 2
        // becomes "AbilityBasicBoost~2". Flags such as Skill1Use and Autoplay are sent as the ints
        // 1 and 0, not as booleans.
        Assert.Equal(("Multiplayer", "AbilityBasicBoost~2", 1, 1, "UpsideDuck~1", 0, "AbilityParry~3", 0, 1),
            (end.Attributes["Mode"], end.Attributes["Skill1"], end.Attributes["Skill1Use"], end.Attributes["Skill1Result"], end.Attributes["Skill2"], end.Attributes["Skill2Use"],
             end.Attributes["OpponentSkill1"], end.Attributes["OpponentSkill1Result"], end.Attributes["Autoplay"]));
        Assert.DoesNotContain("OpponentSkill2", end.Attributes.Keys);
    }

    [Fact]
    public void Forced_is_read_and_cleared_at_the_end_and_only_read_at_the_start_and_no_player_info_sends_no_end()
    {
        bool forced = true;
        // The delegates read and clear the local variable, so the test can see exactly when the
        // manager touches the flag.
        var battle = new BattleAnalyticsInfo { ReadForced = () => forced, ClearForced = () => forced = false, Charms = [new(Kind.DECOY, 1)] };

        // no local player: no end event, and the flag is left for the end that is sent
        Manager().LevelEndAnalytics("Completed", battle);
        Assert.Empty(m_sent);
        Assert.True(forced);

        // The start event reads the flag and must leave it set, because the end event of the same
        // battle still has to report it.
        AnalyticsManager.LevelStartAnalytics("Multiplayer", 10, 4, 11, 2, 6, 1, battle);
        Assert.True(forced);
        WithLocalPlayer();
        Manager().LevelEndAnalytics("Completed", battle);
        Manager().LevelEndAnalytics("Retry", battle);

        // Three events arrive: the start reads 1, the "Completed" end reads 1 and clears the flag,
        // and the "Retry" end therefore reads 0. The first end call sent nothing, so it has no
        // entry here.
        Assert.Equal([1, 1, 0], m_sent.Select(e => e.Attributes["Forced"]));
        Assert.False(forced);
    }

    [Fact]
    public void Both_start_forms_send_their_attributes()
    {
        // The short form takes only mode and power; the long form adds the match-making time, the
        // opponent's figures and the battle's charms.
        AnalyticsManager.LevelStartAnalytics("MatchMaking", 12);
        AnalyticsManager.LevelStartAnalytics("Multiplayer", 10, 4, 11, 2, 6, 1,
            new BattleAnalyticsInfo { Charms = [new(Kind.TRANSMUTE, 2), new(Kind.MIDDLING, 1)], OpponentCharms = [new(Kind.DENIED, 4), new(Kind.RANDOMISER, 1)] });

        Assert.Equal(["LevelStart", "LevelStart"], m_sent.Select(e => e.Name));
        Assert.Equal(["Mode", "Power"], m_sent[0].Attributes.Keys.Take(2));
        Assert.Equal(("MatchMaking", 12), (m_sent[0].Attributes["Mode"], m_sent[0].Attributes["Power"]));
        Assert.Equal(
            ["Mode", "Power", "MatchMakingTime", "OpponentPower", "OpponentPowerRanking", "OpponentParts", "OpponentPartRanking", "Forced", "Skill1", "Skill2", "OpponentSkill1", "OpponentSkill2"],
            m_sent[1].Attributes.Keys.Take(12));
        // Skip(1) passes over Mode. The call gives the part ranking (6) before the part count (1),
        // but the event lists OpponentParts first, so the values read 1, 6. Swapping two of these
        // int arguments would still compile, and only this check would show it. The last 0 is
        // Forced, as this battle has no ReadForced delegate.
        Assert.Equal([10, 4, 11, 2, 1, 6, 0], m_sent[1].Attributes.Values.Skip(1).Take(7));
        // Skips Mode and the seven numbers checked above. Some kinds carry an "Ability" prefix and
        // others, such as Middling, do not, so the name cannot be built from the enum by one rule.
        Assert.Equal(["AbilityTransmute~2", "Middling~1", "AbilityDenied~4", "AbilityRandomiser~1"], m_sent[1].Attributes.Values.Skip(8).Take(4));
    }

    [Fact]
    public void Every_ability_kind_has_its_own_event_name_and_a_charm_is_used_once_it_left_the_usable_list()
    {
        // UNKNOWN is left out. The count of 15 fails both when two kinds share a name and when a
        // kind is added or removed, so adding one means giving it a name and raising the count.
        string[] names = Enum.GetValues<Kind>().Where(k => k != Kind.UNKNOWN).Select(AnalyticsManager.AbilityClassName).ToArray();
        Assert.Equal(15, names.Distinct().Count());
        Assert.Equal("EvenShapeshifter~3", AnalyticsManager.GetSkillAbilityNameEvent(Kind.EVEN_SHAPESHIFTER, 3));
        // The list holds the charms that are still usable: 7 is not in it and counts as used,
        // while 2 is still there and does not.
        Assert.True(AnalyticsManager.WasAbilityUsed(7, [1, 2]));
        Assert.False(AnalyticsManager.WasAbilityUsed(2, [1, 2]));
    }

    // new result, previous result, extension, current boost: the three texts
    public static TheoryData<int, int?, bool, int, string, string, string> WheelCases => new()
    {
        { 4, null, false, 0, "4", "Spin", "null" },
        { 6, 4, false, 0, "6", "Retry", "4" },
        { 2, 6, true, 0, "2", "Extend", "null" },
        { -1, null, false, 30, "30", "Spin", "null" },
    };

    /// <summary>
    /// A result of -1 sends the current boost instead, so -1 with boost 30 gives "30". A previous
    /// result makes the spin a "Retry" and is named as replaced, but an extension wins over it:
    /// previous 6 with extension gives "Extend" and the text "null".
    /// </summary>
    [Theory]
    [MemberData(nameof(WheelCases))]
    public void The_wheel_event_names_the_spin_the_result_it_replaced_and_the_level(int result, int? previous, bool extension, int boost, string sentResult, string function, string replaced)
    {
        (string r, string f, string p) = AnalyticsManager.WheelAnalyticsValues(result, previous, extension, boost);
        AnalyticsManager.SendWheelAnalytics(r, f, p, 3);

        AnalyticEvent wheel = Assert.Single(m_sent);
        Assert.Equal(["Result", "Function", "Replaced_result", "Level"], wheel.Attributes.Keys.Take(4));
        // The first three values are texts, including the word "null" for no replaced result,
        // while the level stays an int.
        Assert.Equal([sentResult, function, replaced, 3], wheel.Attributes.Values.Take(4));
    }

    [Fact]
    public void Progress_events_name_what_moved_on_with_the_set_of_the_week_status_only_where_asked()
    {
        // Charm unlocks send the enum's own name, CHAOS_BOOST, and not the ability name that the
        // battle events use.
        AnalyticsManager.SendCharmUnlocked(3, Kind.CHAOS_BOOST);
        AnalyticsManager.SendCharmLevelUp(12, 4);
        AnalyticsManager.SendBuildingLevelUp(UpgraedableBuildingID.Temple, 2);
        AnalyticsManager.SendPlayerLevelUp(9);
        // The day is passed counting from zero and sent counting from one, so 0 appears as 1 in
        // the expected text.
        AnalyticsManager.SendDailyLoginCollected(0, "Currency", "soft_100");

        Assert.All(m_sent, e => Assert.Equal(("Progress", true), (e.Name, e.IncludeCommonSegmentation)));
        // Joining the first four values checks their order and text in one line, but not their
        // types; the number 3 and the text "3" would look the same here.
        Assert.Equal(
            ["Unlock Charms 3 CHAOS_BOOST", "LevelUp Charms 12 4", "LevelUp Building Temple 2", "LevelUp User PVP 9", "Collect_Daily 1 Currency soft_100"],
            m_sent.Select(e => string.Join(' ', e.Attributes.Values.Take(4))));
    }
}

/// <summary>A call to action of the game, through the analytics with its storage (which keeps the counts).</summary>
public sealed class CtaEventTests : IDisposable
{
    // the counts are saved with the run's store: a folder of its own, so no run sees another's
    private readonly string m_folder = Directory.CreateTempSubdirectory("cta-").FullName;
    private readonly LogRig m_rig;
    private readonly List<AnalyticEvent> m_sent = [];

    public CtaEventTests()
    {
        // The folder must be given to the rig before Install runs, since the storage that keeps
        // the counts belongs to this host.
        m_rig = new LogRig(m_folder);
        AnalyticsConfig.Install(m_rig.Host, null).EventSent += m_sent.Add;
    }

    public void Dispose()
    {
        // The rig goes first, so that the host is closed before its folder is deleted. The finally
        // block removes the folder even when disposing the rig throws.
        try
        {
            m_rig.Dispose();
        }
        finally
        {
            Directory.Delete(m_folder, recursive: true);
        }
    }

    [Fact]
    public void A_call_to_action_counts_impressions_and_conversions_and_sends_its_location_as_the_recent_screen()
    {
        var cta = new CtaEvent("FTO~lamp", CTACategory.IAP, "FTO", "main");

        cta.Impression();
        cta.Click();
        cta.Conversion();
        cta.Impression();

        Assert.Equal(["Impression", "Click", "Conversion", "Impression"], m_sent.Select(e => e.Attributes["CountType"]));
        // The last constructor argument, "main", is sent as RecentScreen, and no CTA_Location key
        // is sent beside it.
        Assert.All(m_sent, e => Assert.Equal(("FTO~lamp", "IAP", "FTO", "main", "n/a", "Menus"),
            (e.Attributes["ImpressionName"], e.Attributes["CTA_Category"], e.Attributes["CTA_SubCategory"], e.Attributes["RecentScreen"], e.Attributes["RecentGameMode"], e.Attributes["FlowPlacement"])));
        Assert.All(m_sent, e => Assert.DoesNotContain("CTA_Location", e.Attributes.Keys));
        // Each pair is impressions and conversions so far, with the event's own step already
        // counted. The click leaves (1, 0) as it was, the conversion makes it (1, 1), and the
        // second impression (2, 1).
        Assert.Equal([(1, 0), (1, 0), (1, 1), (2, 1)], m_sent.Select(e => ((int)e.Attributes["ov:ImpressionCount"], (int)e.Attributes["ov:ConversionCount"])));
    }
}
