/*
 * Exercises what the player sees of an achievement, from plain text up to the paid reward. The
 * first tests call the manager's static text methods with hand-made rows after installing a small
 * dictionary translator on the rig's host. The later ones build a Hud, which puts a manager, a
 * three-row database and callout widgets on a heads-up display rig, then drive progress and claims
 * and read back the callout and toasts as strings. The translator, Row and Database helpers are
 * internal because the book reward tests use them too. Localisation has to be installed before
 * texts are asked for, and the rewards table and reward id before a claim.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using KIV;
using Tarnwick.Localisation;

namespace Game.Tests.Achievements;

/// <summary>
/// The achievements' shown texts (names by row, descriptions and completed lines by requirement),
/// and what a progress change shows: the toast on completion and the heads-up callout on the
/// surfaced achievement.
/// </summary>
public class AchievementTextsTests
{
    /// <summary>
    /// Translator over a dictionary. A missing id comes back from Translate as "#" plus the id, so
    /// an untranslated text that leaks into a result is easy to spot in a failed assertion.
    /// </summary>
    internal sealed class Texts(Dictionary<string, string> texts) : ILocalisationManager
    {
        public string? CurrentLanguage => "english";
        public List<string> SupportedLanguages => ["english"];
        public Task ChangeLanguage(string language) => Task.CompletedTask;
        public string Translate(string id) => TryTranslate(id, out string text) ? text : "#" + id;
        /// <summary>
        /// The parameters are ignored, so a "{0}" in the text stays in it; filling it is left to
        /// the code under test.
        /// </summary>
        public string TranslateWithParameter(string id, params object?[] parameters) => Translate(id);
        /// <summary>
        /// On a miss the result is null in spite of its non-null type, so a caller must go by the
        /// returned bool.
        /// </summary>
        public bool TryTranslate(string id, out string result) => texts.TryGetValue(id, out result!);
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => TryTranslate(id, out result);
        public ISpriteField? TranslateSprite(string id) => null;
    }

    /// <summary>
    /// Names are keyed by row id and descriptions by requirement, so "warm" and "hot" share the
    /// HatchEggs texts. The gaps matter: "newrow", SpinTheWheel and Juggle have no entry, and the
    /// WinPVP text lacks its closing brace, which the fallback tests rely on.
    /// </summary>
    internal static Texts English() => new(new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["cheevos.warm.name"] = "Warm Feathers",
        ["cheevos.hot.name"] = "Egg Mountain",
        ["cheevos.credits.name"] = "Roll the Credits",
        ["cheevos.broken.name"] = "Broken",
        ["cheevos.secret"] = "A secret feat",
        ["cheevos.secret_description"] = "Keep playing to find out",
        ["cheevos.type.HatchEggs.description"] = "Hatch {0} eggs",
        ["cheevos.type.HatchEggs.completed"] = "Hatched {0} eggs",
        ["cheevos.type.WinPVP.description"] = "Win {0 battles",
        ["cheevos.type.Secret_ViewCredits.revealed"] = "You read who made the game",
    });

    /// <summary>
    /// Leaves m_rewardID unset; a test that claims a reward sets it on the database row first.
    /// </summary>
    internal static AchievementDatabase.AchievementData Row(string id, string requirement, int value) =>
        new() { m_commonID = id, m_requirementType = requirement, m_requirementValue = value, m_iconResource = "icon" };

    /// <summary>
    /// Keeps the rows in the order given, which the claim tests need when they reach "warm" as
    /// m_achievements[0].
    /// </summary>
    internal static AchievementDatabase Database(params AchievementDatabase.AchievementData[] rows) => new() { m_achievements = [.. rows] };

    [Theory]
    // id, requirement, goal -> toast header, toast body
    [InlineData("warm", "HatchEggs", 10, "Warm Feathers", "Hatch 10 eggs")]
    [InlineData("hot", "HatchEggs", 100, "Egg Mountain", "Hatch 100 eggs")]
    // a secret one tells what was found, not the goal
    [InlineData("credits", "Secret_ViewCredits", 1, "Roll the Credits", "You read who made the game")]
    // untranslated: the id, and no body
    [InlineData("newrow", "SpinTheWheel", 5, "newrow", "")]
    // a requirement the game does not know has no body
    [InlineData("warm", "Juggle", 3, "Warm Feathers", "")]
    public void The_toast_shows_the_name_and_the_description_filled_with_the_goal(string id, string requirement, int goal, string header, string body)
    {
        // ToastTexts is static and takes just the row, so its texts come from the localisation
        // installed on the rig's host; the rig must live until the assertion is done.
        using var rig = new TweenRig();
        LocalisationRuntime.For(rig.Host).Manager = English();
        Assert.Equal((header, body), KIVAchievementManager.ToastTexts(Row(id, requirement, goal)));
    }

    /// <summary>
    /// The row's goal is fixed at 10 while the counts are 7, 0, 1 and 4, so a line filled with the
    /// goal instead of the count would fail. Zero is formatted like any other number, and a
    /// requirement without a completed text gives an empty line.
    /// </summary>
    [Theory]
    [InlineData("HatchEggs", 7, "Hatched 7 eggs")]
    [InlineData("HatchEggs", 0, "Hatched 0 eggs")]
    [InlineData("Secret_ViewCredits", 1, "You read who made the game")]
    [InlineData("SpinTheWheel", 4, "")]
    public void The_completed_line_holds_the_count_reached(string requirement, int count, string line)
    {
        using var rig = new TweenRig();
        LocalisationRuntime.For(rig.Host).Manager = English();
        Assert.Equal(line, KIVAchievementManager.FormatCompletedForAchievement(Row("warm", requirement, 10), count));
    }

    [Fact]
    public void A_description_is_a_format_left_for_the_caller_and_a_secret_one_keeps_its_secret()
    {
        using var rig = new TweenRig();
        LocalisationRuntime.For(rig.Host).Manager = English();
        // The placeholder survives here although the row has a goal of 10: unlike ToastTexts, this
        // method hands out the unfilled pattern.
        Assert.Equal("Hatch {0} eggs", KIVAchievementManager.FormatStringForAchievement(Row("warm", "HatchEggs", 10)));
        Assert.Equal("Keep playing to find out", KIVAchievementManager.FormatStringForAchievement(Row("credits", "Secret_ViewCredits", 1)));

        // a list row hides a secret's name until it is done
        var state = new AchievementState(Row("credits", "Secret_ViewCredits", 1), 0, false);
        // The state starts at progress 0 and not completed, so the shared secret name stands in
        // for the row's own.
        Assert.Equal("A secret feat", KIVAchievementManager.ShownName(state));
        // Set directly on the state, with no manager or payout involved: the shown name depends on
        // the state passed in.
        state.m_rewardState = AchievementState.RewardStates.Claimed;
        Assert.Equal("Roll the Credits", KIVAchievementManager.ShownName(state));
    }

    [Fact]
    public void A_translation_with_broken_braces_is_shown_as_it_stands_with_a_warning()
    {
        using var rig = new TweenRig();
        LocalisationRuntime.For(rig.Host).Manager = English();
        // string.Format would throw on "{0 battles", so the raw text has to come back and the goal
        // of 5 appears nowhere. The name is unaffected by the bad description.
        Assert.Equal(("Broken", "Win {0 battles"), KIVAchievementManager.ToastTexts(Row("broken", "WinPVP", 5)));
        // The warning quotes the offending text, which lets a translator find the entry.
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("not a format: Win {0 battles", StringComparison.Ordinal));
    }

    // ---- on the heads-up display ----

    private sealed class Hud : IDisposable
    {
        public readonly HeadsUpDisplayTests.Rig Rig = new();
        /// <summary>
        /// Null until the constructor's Run callback has filled it, as are the widgets below; that
        /// callback must have run before a test touches them.
        /// </summary>
        public KIVAchievementManager Achievements = null!;
        public Text Name = null!, Progress = null!;
        public SceneObject Done = null!;

        public Hud()
        {
            // Installed before the manager and the callout texts are made, so whatever they
            // translate finds the English entries.
            LocalisationRuntime.For(Rig.Tween.Host).Manager = English();
            Rig.Tween.Run(() =>
            {
                Achievements = new SceneObject("Achievements").Add<KIVAchievementManager>();
                // "warm" and "hot" count the same requirement with goals 3 and 5, so one increment
                // advances both. That is why "hot" already shows 3/5 when it takes the place of a
                // finished "warm".
                Achievements.Database = Database(Row("warm", "HatchEggs", 3), Row("hot", "HatchEggs", 5), Row("credits", "Secret_ViewCredits", 1));
                CheevoDisplayUI callout = Rig.Frame.m_CheevoDisplayUI!;
                Name = callout.m_nameText = new SceneObject("Name", callout.Transform).Add<Text>();
                Progress = callout.m_progressText = new SceneObject("Progress", callout.Transform).Add<Text>();
                Done = callout.m_completedMark = new SceneObject("Done", callout.Transform);
                // Starts switched off so that " done" in Callout can come only from the code under
                // test switching it on.
                Done.SetActive(false);
                callout.SceneObject.SetActive(false); // as the display builds it
            });
            // "nothing" is no row of the database: the list may name rows not shipped yet
            SurfacedAchievementManager.For(Rig.Tween.Host).Order = ["nothing", "warm", "hot"];
        }

        /// <summary>
        /// Folds visibility, name, progress and mark into one comparable string, such as "hidden",
        /// "Warm Feathers 2/3" or "Warm Feathers 3/3 done". Texts left over in a hidden callout are
        /// not reported.
        /// </summary>
        public string Callout => Rig.Shown("Cheevo") ? Name.text + " " + Progress.text + (Done.ActiveSelf ? " done" : string.Empty) : "hidden";

        /// <summary>
        /// Ids of the waiting toasts followed by the one already popped, so a test need not care
        /// whether a toast has left the queue yet. Toasts that carry no achievement are skipped.
        /// </summary>
        public IEnumerable<string?> Toasts
        {
            get
            {
                ToastNotification toast = Rig.Frame.m_toastNotification!;
                return toast.QueuedToasts.Append(toast.PoppedToast).Select(t => t.cheevo?.m_commonID).Where(id => id != null);
            }
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_callout_follows_the_surfaced_achievements_progress_and_moves_on_once_its_reward_is_claimed()
    {
        using var hud = new Hud();
        Assert.Equal("hidden", hud.Callout);

        hud.Rig.Apply("CanShowCheevoCallout=1");
        Assert.Equal("Warm Feathers 0/3", hud.Callout);

        // Brings "warm" to 2 of 3 and, through the shared requirement, "hot" to 2 of 5.
        hud.Rig.Tween.Run(() => hud.Achievements.IncrementProgress(AchievementRequirements.HatchEggs, 2));
        Assert.Equal("Warm Feathers 2/3", hud.Callout);
        Assert.Empty(hud.Toasts);

        // the achievement completes: its toast is queued and the callout shows it done
        hud.Rig.Tween.Run(() => hud.Achievements.IncrementProgress(AchievementRequirements.HatchEggs));
        // Increment without an amount adds one: 2 + 1 = 3 meets the goal of "warm", while "hot"
        // stands at 3 of 5 and so queues no toast.
        Assert.Equal("Warm Feathers 3/3 done", hud.Callout);
        Assert.Equal(["warm"], hud.Toasts);

        // claimed: the next one of the list is surfaced with the progress it already has
        hud.Achievements.GetAchievementState("warm")!.m_rewardState = AchievementState.RewardStates.Claimed;
        // Writing the state directly bypasses the claim, so the callout has to be told to refresh
        // by hand.
        hud.Rig.Tween.Run(() => hud.Rig.Frame.m_CheevoDisplayUI!.OnCheevoRefresh());
        Assert.Equal("Egg Mountain 3/5", hud.Callout);

        // a state that does not allow the callout hides it, progress or not
        hud.Rig.Apply("CanShowCheevoCallout=0");
        // Moves "hot" to 4 of 5 while the callout is disallowed; a progress change must not bring
        // it back.
        hud.Rig.Tween.Run(() => hud.Achievements.IncrementProgress(AchievementRequirements.HatchEggs));
        Assert.Equal("hidden", hud.Callout);
        hud.Rig.Tween.Host.AssertNoErrors();
    }

    // ---- claiming a reward ----

    /// <summary>A rewards table: "coins" 40 soft, "gems" 5 premium and 10 soft, "egg" an egg, "empty" no prize.</summary>
    private static RewardsBalancingData Rewards()
    {
        var table = new RewardsBalancingData();
        // After the three heading lines, a line with an id opens a reward and the lines with an
        // empty id add prizes to it. So "gems" gets two prizes, and "empty" gets none because no
        // prize line follows it.
        table.ImportFromCSV(Game.Tests.Data.Balancing.Csv.Lines(
            "Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
            "coins,s,,,,", ",,SC,,0,40", "gems,s,,,,", ",,PC,,0,5", ",,SC,,0,10", "egg,s,,,,", ",,EGG,Rare,0,1", "empty,s,,,,"), "default", "1.0.0", false);
        return table;
    }

    [Fact]
    public void Pressing_a_done_row_pays_its_reward_once_and_moves_the_callout_on()
    {
        using var hud = new Hud();
        // Row 0 is "warm". The reward id and the table must both be in place before the press, or
        // there is nothing to pay from.
        hud.Achievements.Database.m_achievements[0].m_rewardID = "gems";
        hud.Achievements.RewardsTable = Rewards();
        KIVWallet wallet = KIVWallet.For(hud.Rig.Tween.Host);
        int collected = 0;
        // Counts how often the event is raised, so that the second press can be shown to raise
        // none.
        hud.Achievements.OnCheevoCollected += () => collected++;
        hud.Rig.Apply("CanShowCheevoCallout=1");
        hud.Rig.Tween.Run(() => hud.Achievements.IncrementProgress(AchievementRequirements.HatchEggs, 3));
        Assert.Equal("Warm Feathers 3/3 done", hud.Callout);
        var row = new SceneObject("Row").Add<CheevoRow>();
        row.m_flyUpSource = new SceneObject("Fly-up point", row.Transform).Add<FlyUpSource>();
        // The row is given just the achievement's id, so the press has to look up the state and
        // the reward through the manager.
        row.Initialize(Tuple.Create<string, Tarnwick.AssetBundles.BundleResourceFieldScope?>("warm", null));

        // Goes through the pointer handler rather than Claim, to cover the path a real press
        // takes.
        hud.Rig.Tween.Run(() => row.OnPointerClick(new PointerEventData(null!)));

        // The "gems" reward holds two prizes, 5 premium and 10 soft, and one press must pay both.
        Assert.Equal((5L, 10L), (wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), wallet.GetCurrencyValue(CurrencyTypes.SOFT)));
        // each currency paid flies up from the row into its counter, as every other payout does
        Assert.Equal([(CurrencyTypes.PREMIUM, 5L), (CurrencyTypes.SOFT, 10L)], hud.Rig.Frame.FlyUps.Select(f => (f.Currency, f.CurrencyAmount)));
        // The flight starts at the row's own fly-up point, compared by reference.
        Assert.All(hud.Rig.Frame.FlyUps, f => Assert.Same(row.m_flyUpSource, f.SourcePoint));
        Assert.Equal(AchievementState.RewardStates.Claimed, hud.Achievements.GetAchievementState("warm")!.m_rewardState);
        Assert.Equal(1, collected);
        // No refresh is called by hand here: the claim itself must move the callout to "hot",
        // which got its 3 of 5 from the same increment.
        Assert.Equal("Egg Mountain 3/5", hud.Callout);
        // Nothing is left to collect: "warm" is claimed, "hot" is at 3 of 5 and the credits secret
        // is not met.
        Assert.False(hud.Achievements.ShouldBadgeCheevo());

        // a second press pays nothing, and flies nothing
        Assert.False(row.Claim());
        Assert.Equal(2, hud.Rig.Frame.FlyUps.Count);
        Assert.Equal((5L, 10L, 1), (wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), wallet.GetCurrencyValue(CurrencyTypes.SOFT), collected));
        // and the claim is saved
        Dictionary<string, string> saved = Game.Tests.Online.ServicesRig.SaveOf(hud.Achievements);
        hud.Rig.Tween.Run(() => hud.Achievements.Load(Game.Tests.Online.ServicesRig.Parse(Tarnwick.Core.JSON.Serialise(saved))));
        Assert.Equal(AchievementState.RewardStates.Claimed, hud.Achievements.GetAchievementState("warm")!.m_rewardState);
        hud.Rig.Tween.Host.AssertNoErrors();
    }

    [Theory]
    // reward id, progress, rewards table given -> claimed, soft paid, warned
    [InlineData("coins", 3, true, true, 40L, false)]
    [InlineData("empty", 3, true, true, 0L, false)]
    [InlineData("coins", 2, true, false, 0L, false)] // not done yet
    [InlineData("egg", 3, true, false, 0L, true)] // a prize whose data is not a number: the reward cannot be made, kept for later
    [InlineData("gems", 3, true, true, 10L, false)] // every kind of prize is paid by the bundle
    [InlineData("missing", 3, true, false, 0L, true)] // no such reward row
    [InlineData("coins", 3, false, false, 0L, true)] // no rewards table yet
    public void Only_a_done_achievement_whose_whole_reward_can_be_paid_is_claimed(string rewardId, int progress, bool table, bool claimed, long soft, bool warned)
    {
        using var hud = new Hud();
        hud.Achievements.Database.m_achievements[0].m_rewardID = rewardId;
        // Without this the manager has no rewards table, which is the case of the last data row.
        if (table)
            hud.Achievements.RewardsTable = Rewards();
        hud.Rig.Tween.Run(() => hud.Achievements.IncrementProgress(AchievementRequirements.HatchEggs, progress));
        // Taken after the progress and before the claim, so that only warnings logged by the claim
        // itself count.
        int warningsBefore = hud.Rig.Tween.Host.Log.Messages.Count(m => m.Type == Engine.Hosting.LogType.Warning);

        // Run takes a callback, so the claim's result is carried out through this captured
        // variable.
        bool done = false;
        hud.Rig.Tween.Run(() => done = hud.Achievements.ClaimAchievementReward("warm"));

        Assert.Equal(claimed, done);
        // A refused claim must leave the state as it was. With a goal of 3, progress 3 stays
        // Unclaimed and can be tried again, while progress 2 stays Uncompleted.
        Assert.Equal(claimed ? AchievementState.RewardStates.Claimed : (progress >= 3 ? AchievementState.RewardStates.Unclaimed : AchievementState.RewardStates.Uncompleted),
            hud.Achievements.GetAchievementState("warm")!.m_rewardState);
        // Looks at soft currency alone, so "gems" expects 10 here and its 5 premium do not show.
        Assert.Equal(soft, KIVWallet.For(hud.Rig.Tween.Host).GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.Equal(warned, hud.Rig.Tween.Host.Log.Messages.Count(m => m.Type == Engine.Hosting.LogType.Warning) > warningsBefore);
    }

    [Fact]
    public void Every_surfaced_reward_claimed_leaves_the_callout_hidden()
    {
        using var hud = new Hud();
        foreach (string id in new[] { "warm", "hot" })
            hud.Achievements.GetAchievementState(id)!.m_rewardState = AchievementState.RewardStates.Claimed;
        hud.Rig.Apply("CanShowCheevoCallout=1");
        // The order lists "nothing", which has no row, then "warm" and "hot", both claimed. The
        // credits secret is still open but is not in that order, so it is not surfaced in their
        // place.
        Assert.Null(SurfacedAchievementManager.For(hud.Rig.Tween.Host).CurrentSurfacedCheevo);
        Assert.Equal("hidden", hud.Callout);
    }

    [Fact]
    public void Opening_the_credits_completes_the_secret_once_and_stops_listening()
    {
        using var hud = new Hud();
        // Held in a local so that the same condition can be checked again after the credits have
        // opened.
        SecretConditionViewCredits condition = hud.Achievements.ViewCreditsCondition!;
        Assert.True(condition.Listening);

        // another popup does nothing
        hud.Rig.Tween.Run(() => new SceneObject("Settings").Add<KIVPopup>().OnViewEnter(null));
        Assert.False(hud.Achievements.HasFinishedAchievmentSet(AchievementRequirements.Secret_ViewCredits));

        hud.Rig.Tween.Run(() => new SceneObject("Credits").Add<CreditsPopup>().OnViewEnter(null));
        Assert.True(hud.Achievements.HasFinishedAchievmentSet(AchievementRequirements.Secret_ViewCredits));
        Assert.False(condition.Listening);
        // One toast for the secret; the settings popup before it added none.
        Assert.Equal(["credits"], hud.Toasts);

        // a save in which it is already met starts no listener
        Dictionary<string, string> saved = Game.Tests.Online.ServicesRig.SaveOf(hud.Achievements);
        hud.Rig.Tween.Run(() => hud.Achievements.Load(Game.Tests.Online.ServicesRig.Parse(Tarnwick.Core.JSON.Serialise(saved))));
        // Read from the manager again rather than from the local above, so the check is on the
        // condition the manager holds after the load.
        Assert.False(hud.Achievements.ViewCreditsCondition!.Listening);
    }
}
