/*
 * Boots the game in a BootRig and drives the rate prompt, its popup, the consent popup and the
 * version popup through the real flow. A test gets its rig from Booted, posts an action onto the
 * host, lets Settle run the frames until the flow is idle, and then reads the profile store, the
 * popup stack or the recording launcher. The rate manager is reached through a static instance, so
 * Manager has to come after Booted. The xUnit collection keeps this class from running in parallel
 * with other classes that carry the same collection.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Utils;
using KIV;
using KIV.Profile;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>The rate-the-game prompt, its popup, the consent popup and the version-update popup.</summary>
[Collection(BootCollection.Name)]
public class RateAndConsentTests
{
    /// <summary>
    /// The services' state and the launcher are handed over in the constructor's callback, ahead of
    /// RunBoot, so the boot already finds them. With a null launcher the host keeps the one it has.
    /// </summary>
    private static BootRig Booted(RecordingLauncher? launcher = null)
    {
        var rig = new BootRig(r =>
        {
            r.Services.ConfigComplete = true;
            if (launcher != null)
                CorePlatform.For(r.Host).UrlLauncher = launcher;
        });
        rig.RunBoot();
        return rig;
    }

    /// <summary>The prompt's manager, made with the colony's managers at boot.</summary>
    private static RateGameManager Manager(BootRig rig)
    {
        Assert.True(RateGameManager.Exists);
        // The instance is static, so the rig is not read; the parameter only obliges a caller to
        // hold a rig first.
        _ = rig;
        return RateGameManager.Instance;
    }

    /// <summary>
    /// The two steps come first because an action that is only posted has not begun a transition
    /// yet: the idle condition would hold at once and the wait would end before anything happened.
    /// </summary>
    private static void Settle(BootRig rig)
    {
        rig.Host.Step(2);
        rig.Host.RunUntil(() => !rig.Flow.IsTransitioning && !rig.Flow.IsClosingPopups, 200);
    }

    private static VisualTrait Part(DuckRarity rarity) => new() { m_rarity = rarity };

    /// <summary>
    /// Each part counts by itself when its rarity is 2 or higher. In the first row the head (2) and
    /// wing (3) count and the body (1) does not, which gives 2; in the last all three count.
    /// </summary>
    [Theory]
    // rarities: 0 common, 1 rare, 2 epic, 3 legendary, 4 exotic, 5 cursed
    [InlineData(2, 1, 3, 2)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(5, 4, 2, 3)]
    public void A_hatch_adds_its_parts_of_epic_or_better_to_the_running_count(int headRarity, int bodyRarity, int wingRarity, int added)
    {
        var (head, body, wing) = ((DuckRarity)headRarity, (DuckRarity)bodyRarity, (DuckRarity)wingRarity);
        using var rig = Booted();
        Manager(rig);
        // Starting from 5 tells adding from overwriting: the first row must end at 7, not at 2.
        rig.Store.SetInt(ProfileConstants.RateGameEggHatchCount, 5);
        rig.Host.Post(() =>
        {
            var egg = new SceneObject("Egg").Add<RegularEgg>();
            egg.GeneratedChild = new DuckDNA { m_headTrait = Part(head), m_bodyTrait = Part(body), m_wingTrait = Part(wing) };
            rig.Context.EggManager!.RaiseEggHatched(egg);
            // an egg with no child yet adds nothing
            rig.Context.EggManager.RaiseEggHatched(new SceneObject("Empty").Add<RegularEgg>());
        });
        rig.Host.Step();
        Assert.Equal(5 + added, rig.Store.GetInt(ProfileConstants.RateGameEggHatchCount));
    }

    [Fact]
    public void The_prompt_comes_a_frame_after_the_hub_regains_focus_at_each_threshold_and_never_a_fourth_time()
    {
        // One rig is kept for the whole sequence, because the stored index of the last prompt has
        // to carry over from one threshold to the next.
        using var rig = Booted();
        RateGameManager manager = Manager(rig);
        List<string> prompts = [];
        rig.Flow.OnTrigger += (name, _) => { if (name == RateGameManager.RateGameTrigger) prompts.Add(name); };

        // Gives the manager one focus event at a chosen hatch count. Three steps let the delayed
        // prompt come out, and closing the popups leaves an empty stack, so a popup from one call
        // cannot affect the next.
        void Regain(string view, int count)
        {
            rig.Store.SetInt(ProfileConstants.RateGameEggHatchCount, count);
            rig.Host.Post(() => manager.OnFocusRegained(view));
            rig.Host.Step(3);
            rig.Host.Post(() => rig.Flow.CloseAllPopups());
            Settle(rig);
        }

        // Two near misses: the right view one hatch short of 60, then enough hatches but a view
        // that is not the hub.
        Regain("MainScreen", 59);
        Regain("StorePopup", 60);
        Assert.Empty(prompts);
        Regain("MainScreen", 60);
        Assert.Single(prompts);
        // The index counts from 0, and the default of -1 given here stands for no prompt so far,
        // so the two cannot be confused.
        Assert.Equal(0, rig.Store.GetInt(ProfileConstants.LastRateGameIndex, -1));
        // the next needs 120
        Regain("MainScreen", 119);
        Assert.Single(prompts);
        // Prompts two and three, which move the stored index to 1 and then 2.
        Regain("MainScreen", 120);
        Regain("MainScreen", 240);
        Assert.Equal(3, prompts.Count);
        // However high the count, index 2 is the last one, so both the number of prompts and the
        // index stay put.
        Regain("MainScreen", 100000);
        Assert.Equal(3, prompts.Count);
        Assert.Equal(2, rig.Store.GetInt(ProfileConstants.LastRateGameIndex, -1));
    }

    [Fact]
    public void The_prompt_waits_for_the_frame_after_focus_and_opens_the_rate_popup_in_its_first_state()
    {
        using var rig = Booted();
        RateGameManager manager = Manager(rig);
        rig.Store.SetInt(ProfileConstants.RateGameEggHatchCount, 60);
        bool fired = false;
        rig.Flow.OnTrigger += (name, _) => fired |= name == RateGameManager.RateGameTrigger;
        rig.Host.Invoke(() => { manager.OnFocusRegained("MainScreen"); Assert.False(fired); return Task.CompletedTask; });
        Settle(rig);
        Assert.True(fired);
        var popup = (RateGamePopup)rig.Flow.GetTopMostPopup()!;
        Assert.True(popup.m_defaultState!.ActiveSelf);
        Assert.False(popup.m_happyState!.ActiveSelf);
        Assert.False(popup.m_sadState!.ActiveSelf);
        // The answer swaps the visible state inside the same popup, so one step is enough and
        // there is no transition to settle.
        rig.Host.Post(popup.OnThumbsDownClicked);
        rig.Host.Step();
        Assert.False(popup.m_defaultState.ActiveSelf);
        Assert.True(popup.m_sadState.ActiveSelf);
    }

    /// <summary>
    /// The last column is a piece of the address that must be opened, and an empty one means that
    /// nothing may be opened. OnNoFeedback is the row that blocks further prompts without opening
    /// anything.
    /// </summary>
    [Theory]
    [InlineData(nameof(RateGamePopup.OnNoThanks), false, "")]
    [InlineData(nameof(RateGamePopup.OnRateNow), true, "/play/")]
    [InlineData(nameof(RateGamePopup.OnFeedback), true, "?")]
    [InlineData(nameof(RateGamePopup.OnNoFeedback), true, "")]
    public void Each_answer_closes_the_popup_and_all_but_no_thanks_block_further_prompts(string answer, bool blocked, string opened)
    {
        var launcher = new RecordingLauncher();
        using var rig = Booted(launcher);
        RateGameManager manager = Manager(rig);
        rig.Host.Post(() => rig.Flow.Trigger(RateGameManager.RateGameTrigger));
        Settle(rig);
        var popup = (RateGamePopup)rig.Flow.GetTopMostPopup()!;
        // Attribute arguments must be constants, so the row carries the method's name and
        // reflection finds the public handler on the popup.
        rig.Host.Post(() => typeof(RateGamePopup).GetMethod(answer)!.Invoke(popup, null));
        Settle(rig);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.Equal(blocked, rig.Store.GetBool(ProfileConstants.RateGameBlocked));
        // The empty case needs its own branch, since every string contains the empty string and
        // the check below would accept any address.
        if (opened.Length == 0)
            Assert.Empty(launcher.Opened);
        else
            Assert.Contains(opened, Assert.Single(launcher.Opened), StringComparison.Ordinal);

        // a blocked player is never asked again
        rig.Store.SetInt(ProfileConstants.RateGameEggHatchCount, 1000);
        // With 1000 hatches the count is no obstacle, so only the stored block can hold the prompt
        // back. After OnNoThanks it must fire again.
        bool fired = false;
        rig.Flow.OnTrigger += (name, _) => fired |= name == RateGameManager.RateGameTrigger;
        rig.Host.Post(() => manager.OnFocusRegained("MainScreen"));
        rig.Host.Step(3);
        Assert.Equal(!blocked, fired);
    }

    /// <summary>
    /// Opens the popup by its trigger with the context as enter parameters, and returns whatever is
    /// on top once the flow is idle. The cast throws if that is a popup of another type.
    /// </summary>
    private static ConsentPopup OpenConsent(BootRig rig, ViewEnterParams? context)
    {
        rig.Host.Post(() => rig.Flow.Trigger(ConsentPopup.OpenTrigger, context));
        Settle(rig);
        return (ConsentPopup)rig.Flow.GetTopMostPopup()!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_popup_takes_its_layout_from_the_context_and_shows_the_given_texts_over_its_own_keys(bool requiresAtt)
    {
        using var rig = Booted();
        var context = new KIVConsentPopupContext { RequiresATT = requiresAtt, LocalisedBodyText = "Body as given", LocalisedButtonText = "Header as given" };
        ConsentPopup popup = OpenConsent(rig, context);
        rig.Host.Step(2);
        Assert.Equal(requiresAtt, popup.m_objectsForOneButtonConfig.Single().ActiveSelf);
        Assert.Equal(!requiresAtt, popup.m_objectsForTwoButtonConfig.Single().ActiveSelf);
        Assert.Equal("Body as given", popup.m_bodyText!.SceneObject.Get<Text>()!.text);
        Assert.Equal("Header as given", popup.m_buttonHeaderText!.SceneObject.Get<Text>()!.text);
        // Showing the popup must not count as an answer: the result stays null until a button is
        // pressed or the popup closes.
        Assert.Null(context.Result);
    }

    [Fact]
    public void A_consent_context_without_a_button_prompt_leaves_the_popups_own_text()
    {
        using var rig = Booted();
        // An empty button text counts as not given, while the body text beside it is still
        // replaced.
        ConsentPopup popup = OpenConsent(rig, new KIVConsentPopupContext { LocalisedBodyText = "From the backend", LocalisedButtonText = "" });
        rig.Host.Step(2);
        Assert.Equal("From the backend", popup.m_bodyText!.SceneObject.Get<Text>()!.text);
        Assert.True(popup.m_buttonHeaderText!.Enabled);
        Assert.NotEqual("", popup.m_buttonHeaderText.SceneObject.Get<Text>()!.text);
    }

    [Theory]
    // answers: 1 accepted, 2 declined
    [InlineData(nameof(ConsentPopup.OnAcceptPressed), 1)]
    [InlineData(nameof(ConsentPopup.OnDeclinePressed), 2)]
    [InlineData("close", 2)]
    public void The_consent_answer_is_written_to_the_context_and_closing_without_one_declines(string action, int answer)
    {
        // The "close" row goes through the flow's own ClosePopup instead of a button, and must
        // give the same result as an explicit decline.
        var expected = (ConsentResult)answer;
        using var rig = Booted();
        var context = new KIVConsentPopupContext();
        ConsentPopup popup = OpenConsent(rig, context);
        if (action == "close")
            rig.Host.Post(() => rig.Flow.ClosePopup());
        else
            rig.Host.Post(() => typeof(ConsentPopup).GetMethod(action)!.Invoke(popup, null));
        Settle(rig);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.Equal(expected, context.Result);
    }

    [Fact]
    public void The_consent_flow_sends_its_trigger_once_a_change_of_views_ends_and_gets_the_players_answer()
    {
        using var rig = Booted();
        Task<Tarnwick.Consent.ConsentFlowResult>? asked = null;
        rig.Host.Post(() =>
        {
            // another popup is opening: the flow manager would refuse the trigger now
            rig.Flow.Trigger(VersionUpdatePopup.s_triggerString);
            asked = new KIVConsentFlow_Tarnwick().DoConsentFlow(new Tarnwick.Consent.ConsentContext("GDPR", "From the backend", ""));
        });
        Settle(rig);
        // Settle may return in the gap between the first popup's transition and the consent
        // trigger, so this waits for both popups: the version popup below and the consent popup on
        // top.
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Count == 2 && !rig.Flow.IsTransitioning, 300);
        var popup = (ConsentPopup)rig.Flow.GetTopMostPopup()!;
        Assert.Equal("From the backend", popup.m_consentContext!.LocalisedBodyText);
        Assert.Equal(KIVConsentPopupContext.ConsentPlatform.Tarnwick, popup.m_consentContext.Platform);
        // The flow's task must stay pending while the popup is open; only the press below
        // completes it.
        Assert.False(asked!.IsCompleted);

        rig.Host.Post(popup.OnAcceptPressed);
        Assert.Equal(Tarnwick.Consent.ConsentFlowResult.Accepted, rig.Host.RunUntilDone(asked, 60));
    }

    [Fact]
    public void The_consent_popup_entered_without_a_context_says_so_and_closes()
    {
        using var rig = Booted();
        rig.Host.Log.Expect("Consent popup entered without a consent context; closing it");
        // The returned popup is not used, because without a context it closes itself and may
        // already be gone.
        OpenConsent(rig, null);
        Settle(rig);
        Assert.Empty(rig.Flow.PopupStack);
    }

    [Fact]
    public void The_version_popup_opens_the_store_page_and_stays_open()
    {
        var launcher = new RecordingLauncher();
        using var rig = Booted(launcher);
        rig.Host.Post(() => rig.Flow.Trigger(VersionUpdatePopup.s_triggerString));
        Settle(rig);
        var popup = (VersionUpdatePopup)rig.Flow.GetTopMostPopup()!;
        rig.Host.Post(popup.OnButtonPressed);
        Settle(rig);
        // Comparing the whole list also proves that one press opens the page once.
        Assert.Equal([Links.RateGame], launcher.Opened);
        Assert.Contains("/play/", Links.RateGame, StringComparison.Ordinal);
        Assert.StartsWith("https://", Links.RateGame, StringComparison.Ordinal);
        Assert.Same(popup, rig.Flow.GetTopMostPopup());
    }
}
