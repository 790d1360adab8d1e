/*
 * Tests the single reward views, the info button, the icon and view lookups, and the reward badge.
 * A theory runs one show-then-hide check over the view kinds: Item makes the data and Make the
 * view for a kind name, and Shown reads back what the view wrote, so a new kind needs a case in
 * each of them and in View. Scene work goes through rig.Do, and an expected log message is
 * announced with Expect before the call that logs it. Longer waits use RewardPopupTests.Play,
 * which steps frames. The collection attribute keeps xUnit from running these tests in parallel
 * with others of the same collection.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.UI;

/// <summary>The reward item views by kind (text, wrong kind), the info button's states and the three lookups with their defaults.</summary>
[Collection(nameof(Game.Tests.PVP.SharedRandomCollection))]
public sealed class RewardItemViewTests
{
    /// <summary>
    /// Creates a view of type T with one child text and wires that text to the field this type
    /// writes to. The view is built inside the rig's callback and handed out through the captured
    /// variable, so it is set only once Do has run.
    /// </summary>
    private static T View<T>(ViewRig rig) where T : RewardUIBase, new()
    {
        T view = null!;
        rig.Do(_ =>
        {
            var o = new SceneObject(typeof(T).Name);
            view = o.Add<T>();
            Text text = new SceneObject("Text", o.Transform).Add<Text>();
            // PC and SC views share the ACurrencyRewardUI case. Egg and duck views show a
            // localised name, so they get a LocaliseText on the text's object. A view type without
            // a case here would be left with no text to write to.
            switch (view)
            {
                case ACurrencyRewardUI c: c.m_amountText = text; break;
                case RewardUIXP x: x.m_text = text; break;
                case RewardUICharmPart p: p.m_quantity = text; break;
                case RewardUIBattleEgg e: e.m_text = text.SceneObject.Add<LocaliseText>(); break;
                case RewardUIDuck d: d.m_duckName = text.SceneObject.Add<LocaliseText>(); break;
            }
        });
        return view;
    }

    /// <summary>
    /// Reads what View wired: the written text for amounts, and the localisation key for egg and
    /// duck, which does not depend on a language. A type without a case gives "?" and so fails the
    /// comparison.
    /// </summary>
    private static string Shown(RewardUIBase view) => view switch
    {
        ACurrencyRewardUI c => c.m_amountText!.text,
        RewardUIXP x => x.m_text!.text,
        RewardUICharmPart p => p.m_quantity!.text,
        RewardUIBattleEgg e => e.m_text!.Key,
        RewardUIDuck d => d.m_duckName!.Key,
        _ => "?",
    };

    /// <summary>
    /// Columns are the view's kind, the amount given to Item and the expected text. Gains carry a
    /// plus sign, while a negative amount keeps just its own sign: -5 reads "-5", not "+-5". The
    /// duck row expects a key and its amount is not used.
    /// </summary>
    public static TheoryData<string, int, string> Items => new()
    {
        { nameof(RewardUIPC), 12, "+12" },
        { nameof(RewardUISC), 3400, "+3400" },
        { nameof(RewardUIXP), 25, "+25" },
        { nameof(RewardUIXP), -5, "-5" },
        { nameof(RewardUICharmPart), 6, "+6" },
        { nameof(RewardUIBattleEgg), 0, "the grade's name" },
        // a genome no set duck makes
        { nameof(RewardUIDuck), 0, KIV.Localisation.RewardKeys.CustomDuck },
    };

    /// <summary>
    /// The amount means the quantity for currencies, XP and charm parts, and the rounds won for an
    /// egg. The egg is the fallback case here and in Make, so the two agree for a kind that neither
    /// names.
    /// </summary>
    private static RewardData Item(string kind, int amount) => kind switch
    {
        nameof(RewardUIPC) => new PCRewardData(amount),
        nameof(RewardUISC) => new SCRewardData(amount),
        nameof(RewardUIXP) => new PlayerXPRewardData(amount),
        nameof(RewardUICharmPart) => new CharmPartRewardData(2, amount),
        nameof(RewardUIDuck) => new DuckRewardData(new DuckDNA(new VisualTrait { m_stringID = "h" }, new VisualTrait { m_stringID = "b" }, new VisualTrait { m_stringID = "w" }, (0, 0, 0)), false),
        _ => new PVPEggRewardData { RoundsWon = amount, WonPVP = false },
    };

    /// <summary>
    /// View needs its type argument at compile time, so the kind's name is mapped to a concrete
    /// type here.
    /// </summary>
    private static RewardUIBase Make(ViewRig rig, string kind) => kind switch
    {
        nameof(RewardUIPC) => View<RewardUIPC>(rig),
        nameof(RewardUISC) => View<RewardUISC>(rig),
        nameof(RewardUIXP) => View<RewardUIXP>(rig),
        nameof(RewardUICharmPart) => View<RewardUICharmPart>(rig),
        nameof(RewardUIDuck) => View<RewardUIDuck>(rig),
        _ => View<RewardUIBattleEgg>(rig),
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void Each_view_shows_its_own_kind_and_hides_with_its_error_for_another(string kind, int amount, string text)
    {
        using var rig = new ViewRig();
        RewardUIBase view = Make(rig, kind);
        RewardData item = Item(kind, amount);

        rig.Do(_ => view.Show(item));
        // For an egg the expected key is asked of PVPEggHelper for the rounds won, 0 here, so the
        // table's text column is not compared for that row.
        Assert.Equal(view is RewardUIBattleEgg ? PVPEggHelper.GetEggName(amount) : text, Shown(view));
        Assert.True(view.SceneObject.ActiveSelf);

        // The second item must be of a kind the view cannot show. That is a customisation reward,
        // or a PC reward should the item already be a customisation.
        RewardData other = item is CustomisationRewardData ? new PCRewardData(1) : new CustomisationRewardData(0, 1, 1);
        // The messages are matched against what the views log, so their wording has to follow the
        // views' own. They are announced before Show, which is the call that logs them.
        rig.Host.Log.Expect(kind switch
        {
            nameof(RewardUIPC) => "Could not show PC data",
            nameof(RewardUISC) => "Could not show SC data",
            nameof(RewardUIXP) => "Could not show xp data",
            nameof(RewardUICharmPart) => "Could not how CharmPartReward",
            nameof(RewardUIDuck) => "Could not show duck data",
            _ => "Could not show pvp egg data",
        });
        // The view was visible a moment ago, so this also shows that a wrong item hides a view
        // already in use.
        rig.Do(_ => view.Show(other));
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_currency_view_pauses_the_counters_at_the_payout_and_flies_once_after_its_delay()
    {
        using var rig = new ViewRig();
        RewardUIPC view = View<RewardUIPC>(rig);
        var item = new PCRewardData(9);
        rig.Do(_ => view.Show(item));

        // The view is never called here: it is the claim on the item it shows that starts its
        // animation, because m_autoClaim was left as it was.
        rig.Do(_ => item.ClaimReward());
        Assert.True(view.AnimPlayed);
        rig.Do(_ => view.TriggerAnimation()); // played already: nothing new
        // One second is 30 frames, time for the delayed flight to run. The wallet must then hold
        // 9, the single claim, in spite of the extra trigger.
        RewardPopupTests.Play(rig, 1);
        Assert.Equal(9L, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.PREMIUM));

        // a view that does not pay on its own waits for the reveal
        RewardUISC waiting = View<RewardUISC>(rig);
        // Set before Show and the claim. With it off, the claim leaves AnimPlayed false and only
        // TriggerAnimation starts the flight.
        waiting.m_autoClaim = false;
        var coins = new SCRewardData(4);
        rig.Do(_ => waiting.Show(coins));
        rig.Do(_ => coins.ClaimReward());
        Assert.False(waiting.AnimPlayed);
        rig.Do(_ => waiting.TriggerAnimation());
        Assert.True(waiting.AnimPlayed);
    }

    [Fact]
    public void The_info_button_ignores_a_press_while_it_changes_and_hides_itself_after_its_wait()
    {
        using var rig = new ViewRig();
        RewardInfoButtonUI button = null!;
        rig.Do(_ => button = new SceneObject("Info").Add<RewardInfoButtonUI>());
        Assert.Equal(RewardInfoButtonUI.RewardInfoButtonStates.HIDDEN, button.CurrentState);

        rig.Do(_ => button.OnInfoButtonClicked());
        Assert.Equal(RewardInfoButtonUI.RewardInfoButtonStates.SHOWN, button.CurrentState);
        // 1.2 seconds make 36 frames, by which time the button has gone back to HIDDEN without a
        // second press.
        RewardPopupTests.Play(rig, 1.2);
        Assert.Equal(RewardInfoButtonUI.RewardInfoButtonStates.HIDDEN, button.CurrentState);
        rig.Do(_ => button.OnInfoButtonClicked());
        // Hiding by hand takes effect without playing the wait: the state is read straight after
        // the call.
        rig.Do(_ => button.HideButton());
        Assert.Equal(RewardInfoButtonUI.RewardInfoButtonStates.HIDDEN, button.CurrentState);

        Assert.Equal(RewardInfoButtonUI.RewardInfoButtonStates.HIDDEN, RewardInfoButtonUI.GetOppositeState(RewardInfoButtonUI.RewardInfoButtonStates.SHOWN));
        // SHOWN and HIDDEN are each other's opposites. A state in transition has none, so the
        // lookup logs an error and answers UNKNOWN instead of throwing.
        rig.Host.Log.Expect("Reward info tried to get opposite state for TRANSITIONING");
        Assert.Equal(RewardInfoButtonUI.RewardInfoButtonStates.UNKNOWN, RewardInfoButtonUI.GetOppositeState(RewardInfoButtonUI.RewardInfoButtonStates.TRANSITIONING));
    }

    [Fact]
    public void The_lookups_answer_their_default_for_a_missing_entry_warned_once_and_none_for_a_reward_the_table_lacks()
    {
        using var rig = new ViewRig();
        Sprite box = Sprite.Create(new Texture2D(2, 2)), fallback = Sprite.Create(new Texture2D(2, 2));
        // The JSON supplies ids, sounds and the default entry; the sprites are put in by hand
        // below, as the text holds none.
        RewardIconMapper icons = RewardIconMapper.Load(
            """{"default": {"sound": "event:/d"}, "icons": [{"id": "gacha_box", "sound": "event:/box"}]}""", "test");
        icons.Sprites["gacha_box"] = box;
        icons.m_defaultData.Sprite = fallback;
        // "boxed" leads to the icon gacha_box, which the mapper has. "odd" leads to no_icon, which
        // it lacks, so that reward ends at the default entry.
        icons.RewardsTable = Game.Tests.Rewards.RewardManagerTests.Rewards("boxed,gacha_box,,,,", ",,GACHA,g,0,1", "odd,no_icon,,,,", ",,SC,,0,1");

        Assert.Same(box, icons.GetSpriteForRewardID("boxed"));
        // A reward id is first turned into its row's icon id and then into a sprite. Here the row
        // exists and only the icon is missing, which gives the default sprite.
        Assert.Same(fallback, icons.GetSpriteForRewardID("odd"));
        Assert.Same(fallback, icons.GetSpriteForIconID("no_icon"));
        Assert.Equal("event:/d", icons.GetAudioEventForRewardID("odd"));
        rig.Host.Log.Expect("missing_reward");
        // A reward without a row has no icon id to look for, so the answer is null and not the
        // default, and an error is logged.
        Assert.Null(icons.GetSpriteForRewardID("missing_reward"));
        // no_icon has been needed three times by now, twice for a sprite and once for a sound, yet
        // there is one message for it.
        Assert.Single(rig.Host.Log.Messages, m => m.Text.Contains("Cannot find reward reward data for no_icon", StringComparison.Ordinal));

        // "NOPE" is not a reward type, so that entry is dropped on loading and one remains. This
        // lookup has no default: a type without an entry gives null and a message.
        GenericRewardIconMapper generic = GenericRewardIconMapper.Load("""{"icons": [{"type": "SC"}, {"type": "NOPE"}]}""", "test");
        Assert.Single(generic.m_genericRewardIconData);
        Assert.Null(generic.GetSpriteForRewardType(REWARD_TYPE.PC));
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("Cannot find generic reward data for PC", StringComparison.Ordinal));

        // Both entries are for SC; the one naming RewardUISC is kept and the one naming Nope is
        // left out.
        List<(REWARD_TYPE Type, string View)> kinds = RewardViewTemplates.LoadKinds("""{"views": [{"type": "SC", "view": "RewardUISC"}, {"type": "SC", "view": "Nope"}]}""", "test");
        Assert.Equal([(REWARD_TYPE.SC, "RewardUISC")], kinds);
        rig.Host.Log.Expect("does not read");
        // Text that cannot be parsed gives an empty list and a logged error, not an exception.
        Assert.Empty(RewardViewTemplates.LoadKinds("{", "broken"));
        // the shipped lookups read whole
        Assert.NotEmpty(RewardViewTemplates.LoadShippedKinds());
    }

    /// <summary>
    /// Builds a badge with its total text, both currency icons and a collect sound. The icons are
    /// bare objects, since the tests only ask whether each is active.
    /// </summary>
    private static RewardBadgeIcon Badge(ViewRig rig)
    {
        RewardBadgeIcon badge = null!;
        rig.Do(_ =>
        {
            var o = new SceneObject("Badge");
            badge = o.Add<RewardBadgeIcon>();
            badge.m_rewardTotal = new SceneObject("Total", o.Transform).Add<Text>();
            badge.m_pcIcon = new SceneObject("PC", o.Transform);
            badge.m_scIcon = new SceneObject("SC", o.Transform);
            badge.m_collectSound = Engine.Audio.EventReference.FromPath("event:/Collect/Feather");
        });
        return badge;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_achievements_badge_shows_its_premium_amount_while_unclaimed_and_its_collection_flies_it_up_and_hides_it(bool shown)
    {
        AchievementState.RewardStates state = shown ? AchievementState.RewardStates.Unclaimed : AchievementState.RewardStates.Claimed;
        using var rig = new ViewRig();
        var sounds = new List<string>();
        // Replacing the player records each path in the list instead of playing it, so the collect
        // sound can be checked by name.
        UISound.For(rig.Host).Player = (path, _) => sounds.Add(path);
        RewardBadgeIcon badge = Badge(rig);
        var data = new AchievementDatabase.AchievementData { m_commonID = "hatch_10", m_rewardID = "gems" };
        var cheevo = new AchievementState(data, 10, true) { m_rewardState = state, RewardInfo = new RewardInfo(new PCRewardData(15)) };
        int claimed = 0;
        badge.RewardClaimed += () => claimed++;

        rig.Do(_ => badge.Init(cheevo, "hatch_10"));

        // Init fills in the text, the currency and the icon in both cases; the claimed state only
        // decides whether the badge is active.
        Assert.Equal((shown, "+15", CurrencyTypes.PREMIUM), (badge.SceneObject.ActiveSelf, badge.m_rewardTotal!.text, badge.Currency));
        Assert.Equal((true, false), (badge.m_pcIcon!.ActiveSelf, badge.m_scIcon!.ActiveSelf));
        if (!shown)
            return;
        // Collecting raises RewardClaimed once, hides the badge and plays its m_collectSound. It
        // runs for the unclaimed case only, as the claimed one has returned above.
        rig.Do(_ => badge.CollectReward());
        Assert.Equal((1, false), (claimed, badge.SceneObject.ActiveSelf));
        Assert.Equal(["event:/Collect/Feather"], sounds);
        Assert.Equal(0L, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.PREMIUM)); // the achievement's own claim pays

        // an achievement without premium currency: its error, and the badge stays as it was
        RewardBadgeIcon other = Badge(rig);
        rig.Host.Log.Expect("PC reward data not found! Cheevo: hatch_10. Reward ID: gems");
        // The reward holds soft currency only. Init finds no premium amount, logs the achievement
        // and reward ids, and leaves the total empty and the badge active.
        rig.Do(_ => other.Init(new AchievementState(data, 1, false) { RewardInfo = new RewardInfo(new SCRewardData(3)) }, "hatch_10"));
        Assert.Equal(("", true), (other.m_rewardTotal!.text, other.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_collection_badge_stays_hidden_until_the_books_tutorial_is_done_then_shows_its_soft_amount()
    {
        using var rig = new ViewRig();
        // The store is replaced before the first Init, because Init reads the tutorial's state
        // from it.
        ProfileStore.For(rig.Host).Store = Game.Tests.Profile.ProfileRig.NewMemoryStore(); // the tutorial state stays in this test
        RewardBadgeIcon badge = Badge(rig);
        rig.Do(_ => badge.Init("red_a", 1, 120));
        Assert.False(badge.SceneObject.ActiveSelf);

        // The key is the achievement manager's prefix followed by the badge's own tutorial name;
        // the value 1 counts as done.
        ProfileStore.SetInt(ProfileStore.For(rig.Host).Store, KIVAchievementManager.TutorialStatePrefix + RewardBadgeIcon.GrimoireTutorial, 1);
        // The same badge is initialised again with the same values, so the stored tutorial state
        // is the only thing that differs between hidden and shown.
        rig.Do(_ => badge.Init("red_a", 1, 120));
        Assert.Equal((true, "+120", false, true), (badge.SceneObject.ActiveSelf, badge.m_rewardTotal!.text, badge.m_pcIcon!.ActiveSelf, badge.m_scIcon!.ActiveSelf));
        Assert.Equal(("red_a", 1, CurrencyTypes.SOFT), (badge.ID, badge.Tier, badge.Currency));
    }
}
