/*
 * Drives the rewards, generic and charm unlocked popups by firing flow triggers and stepping the
 * host's frames. A test first creates a RewardManager with Rewards, opens a popup with a trigger,
 * presses its buttons inside rig.Do, and reads rig.Stack, which is empty once the popup has
 * closed. Payment is checked in the host's wallet and not in the popup, which lets a test tell
 * paying at entry from paying on close. Reveal timing is checked by playing a set number of frames
 * and reading view scales.
 */
using System.Numerics;
using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>
/// The rewards popup on the real frame loop: paid once at its entry however it is closed, its item
/// views by priority, the reveal's schedule, skip and close by button and back key; the popup
/// entered without a bundle; the charm unlocked popup and the generic popup's continue paths.
/// </summary>
[Collection(nameof(Game.Tests.PVP.SharedRandomCollection))]
public sealed class RewardPopupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. The two managers are
    /// destroyed through static calls, so they would otherwise outlast the test that used them.
    /// </summary>
    public void Dispose()
    {
        PlayerXPManager.Destroy();
        CharmManager.Destroy();
    }

    /// <summary>
    /// Adds a manager with a table made from the given rows, or from none, and steps one frame
    /// before handing it out. Call it before opening a popup.
    /// </summary>
    internal static RewardManager Rewards(ViewRig rig, params string[] rows)
    {
        RewardManager manager = new SceneObject("Rewards").Add<RewardManager>();
        manager.RewardsTable = Game.Tests.Rewards.RewardManagerTests.Rewards(rows);
        rig.Host.Step();
        return manager;
    }

    /// <summary>Plays the loop on for that long (30 frames a second).</summary>
    internal static void Play(ViewRig rig, double seconds) => rig.Host.Step(Math.Max(1, (int)Math.Round(seconds * 30)));

    private static long Wallet(ViewRig rig, CurrencyTypes type) => KIVWallet.For(rig.Host).GetCurrencyValue(type);

    /// <summary>
    /// The reveal scales the view's first child and not the view itself, so a view without children
    /// would fail here.
    /// </summary>
    private static float Scale(RewardUIBase view) => view.Transform.GetChild(0).LocalScale.X;

    /// <summary>
    /// Fires the open trigger with the bundle and returns the popup found under its view name. The
    /// bundle has been paid by the time this returns.
    /// </summary>
    private static RewardsPopup Open(ViewRig rig, RewardInfo bundle)
    {
        rig.Fire(RewardsPopup.OpenTrigger, new RewardsPopupBase.RewardEnterParams { RewardInfo = bundle });
        return rig.View<RewardsPopup>(RewardsPopup.ViewName);
    }

    [Fact]
    public void A_bundle_is_paid_at_entry_shows_its_views_by_priority_without_zero_xp_and_the_first_press_skips_the_next_closes()
    {
        using var rig = new ViewRig();
        RewardManager manager = Rewards(rig);
        RewardInfo bundle = manager.CreateReward(null);
        // Added as soft, zero XP, premium. The popup is expected to show premium before soft and
        // to leave out the XP of 0, so neither order nor count is simply copied from the bundle.
        bundle.Rewards.AddRange([new SCRewardData(50), new PlayerXPRewardData(0), new PCRewardData(5)]);

        RewardsPopup popup = Open(rig, bundle);

        // paid now, while the popup only shows it
        Assert.Equal((50L, 5L), (Wallet(rig, CurrencyTypes.SOFT), Wallet(rig, CurrencyTypes.PREMIUM)));
        Assert.Empty(manager.RewardList);
        Assert.Equal([typeof(RewardUIPC), typeof(RewardUISC)], popup.RewardElements.Select(v => v.GetType()));
        Assert.Equal(["+5", "+50"], popup.RewardElements.Cast<ACurrencyRewardUI>().Select(v => v.m_amountText!.text));
        Assert.True(popup.RevealRunning);
        Assert.True(popup.m_tapToSkipButton!.ActiveSelf);
        // The reveal has not reached the second view yet, so its scale is exactly zero.
        Assert.Equal(0f, Scale(popup.RewardElements[1]));

        // While the reveal runs, a press ends it by putting each view and the claim button at full
        // scale, and the popup stays open.
        rig.Do(_ => popup.Claim());
        Assert.Equal(RewardsPopup.ViewName, rig.Stack); // the first press skips
        Assert.False(popup.RevealRunning);
        Assert.All(popup.RewardElements, v => Assert.Equal(1f, Scale(v)));
        Assert.Equal(Vector3.One, popup.m_claimButton!.Transform.LocalScale);
        Assert.False(popup.m_tapToSkipButton.ActiveSelf);

        rig.Do(_ => popup.PerformCustomBackBehaviour()); // the next one closes, by the back key too
        Assert.Equal("", rig.Stack);
        // The same amounts as at entry: neither the skip nor the close has paid again.
        Assert.Equal((50L, 5L), (Wallet(rig, CurrencyTypes.SOFT), Wallet(rig, CurrencyTypes.PREMIUM)));
    }

    [Fact]
    public void The_reveal_scales_each_view_in_turn_then_the_bar_and_the_claim_button_and_a_press_after_it_closes()
    {
        using var rig = new ViewRig();
        RewardManager manager = Rewards(rig);
        RewardInfo bundle = manager.CreateReward(null);
        // Added as soft, premium, XP and expected as XP, premium, soft, which fixes the priority
        // of all three kinds.
        bundle.Rewards.AddRange([new SCRewardData(10), new PCRewardData(2), new PlayerXPRewardData(25)]);
        RewardsPopup popup = Open(rig, bundle);
        Assert.Equal(["+25", "+2", "+10"], popup.RewardElements.Select(v => v switch
        {
            RewardUIXP xp => xp.m_text!.text,
            ACurrencyRewardUI c => c.m_amountText!.text,
            _ => "?",
        }));

        // 0.25 s, then 0.5 s of scale-in and 0.25 s per view
        Play(rig, 0.8);
        // The first view scales from 0.25 to 0.75 s and the second starts at 1.0 s, so at 0.8 s
        // (24 frames) one is full and the other still zero.
        Assert.Equal(1f, Scale(popup.RewardElements[0]), 2);
        Assert.Equal(0f, Scale(popup.RewardElements[1]));
        Play(rig, 0.75);
        // 0.75 s is 22.5 frames, rounded to 22, which makes 46 frames or about 1.53 s in all. The
        // second view finished at 1.5 s and the third starts at 1.75 s.
        Assert.Equal(1f, Scale(popup.RewardElements[1]), 2);
        Assert.Equal(0f, Scale(popup.RewardElements[2]));
        Assert.Equal(0f, popup.m_claimButton!.Transform.LocalScale.X);
        // Six more seconds outlast the third view, the XP bar and the claim button, which comes
        // last.
        Play(rig, 6);
        Assert.False(popup.RevealRunning);
        Assert.Equal(1f, popup.m_claimButton.Transform.LocalScale.X, 2);
        Assert.Equal(1f, popup.m_rewardXpUi!.Transform.LocalScale.X, 2);
        // the currency views flew their amounts once; the reveal's call started nothing new
        Assert.All(popup.RewardElements.OfType<ACurrencyRewardUI>(), v => Assert.True(v.AnimPlayed));

        // With the reveal over there is nothing to skip, so a single press closes.
        rig.Do(_ => popup.Claim());
        Assert.Equal("", rig.Stack);
    }

    [Fact]
    public void Entered_without_a_bundle_it_logs_and_closes_and_closing_at_once_still_pays()
    {
        using var rig = new ViewRig();
        RewardManager manager = Rewards(rig);
        rig.Host.Log.Expect("was opened without a reward bundle");
        // No parameters at all: the popup logs its error and leaves the stack without a press.
        rig.Fire(RewardsPopup.OpenTrigger, null);
        Assert.Equal("", rig.Stack);

        RewardInfo bundle = manager.CreateReward(null);
        bundle.Rewards.Add(new SCRewardData(7));
        RewardsPopup popup = Open(rig, bundle);
        rig.Do(_ => popup.Claim());
        // The first press skips the reveal and this one closes, both before any frames are played.
        // The wallet still holds the 7 paid at entry, once.
        rig.Do(_ => popup.Claim());
        Assert.Equal("", rig.Stack);
        Assert.Equal(7L, Wallet(rig, CurrencyTypes.SOFT));
    }

    [Fact]
    public void The_generic_popup_closes_on_continue_and_raises_its_close_only_when_an_extra_reward_was_looked_at()
    {
        using var rig = new ViewRig();
        // "coins" is a reward whose first prize is 9 soft currency, so a payment by mistake would
        // show in the wallet.
        Rewards(rig, "coins,icon,,,,", ",,SC,,,9");

        // no extra reward: the graphic goes, the popup closes, no close event
        var template = new SceneObject("Graphic").Add<RewardGraphicBuildingUpgrade>();
        // With a template given, the popup shows that graphic and keeps its default reward object
        // inactive.
        rig.Fire(RewardGenericPopup.OpenTrigger, new RewardGenericPopup.EnterParams { RewardTemplate = template });
        RewardGenericPopup popup = rig.View<RewardGenericPopup>(RewardGenericPopup.ViewName);
        int closes = 0;
        popup.OnClose += () => closes++;
        Assert.False(popup.m_defaultReward!.ActiveSelf);
        // Kept in a variable before the close, so that the test can afterwards ask whether the
        // graphic was destroyed.
        RewardTemplate shown = popup.ShownTemplate!;
        rig.Do(_ => popup.OnContinue());
        Assert.Equal(("", 0), (rig.Stack, closes));
        Assert.False(shown.IsAlive());

        // an extra reward whose first prize is not a gacha, and one the table lacks: closed, nothing paid
        foreach (string extra in new[] { "coins", "missing" })
        {
            // Without a template the default reward object is active again. The popup reference
            // and the OnClose handler from the first opening still serve, so the same popup object
            // is being reopened.
            rig.Fire(RewardGenericPopup.OpenTrigger, new RewardGenericPopup.EnterParams { ExtraReward = extra });
            Assert.True(popup.m_defaultReward.ActiveSelf);
            // Expected just before OnContinue, because the extra reward is looked up on that press
            // and not on opening.
            if (extra == "missing")
                rig.Host.Log.Expect("missing");
            rig.Do(_ => popup.OnContinue());
            Assert.Equal("", rig.Stack);
        }
        // One close event for each of the two extra rewards and none for the first opening.
        Assert.Equal(2, closes);
        Assert.Equal(0L, Wallet(rig, CurrencyTypes.SOFT));
    }

    [Fact]
    public void The_charm_unlocked_popup_shows_the_bundles_charm_at_level_one_and_its_claim_closes_it()
    {
        using var rig = new ViewRig();
        // the popup makes the bundle's charm from the charm table
        CharmViewsTests.Tables(rig, "4,PARRY,Unlockable,charm.four,9,9,9");
        var sounds = new List<string>();
        UISound.For(rig.Host).Player = (path, _) => sounds.Add(path);
        var bundle = new RewardInfo(new CharmPartRewardData(4, 3));
        // This popup's trigger is "Go" followed by its view name. The override turns its darkening
        // layer off for this opening.
        rig.Fire("Go" + RewardUnlockedPopup.ViewName, new RewardsPopupBase.RewardEnterParams { RewardInfo = bundle, OverrideShowDarkenator = false });
        RewardUnlockedPopup popup = rig.View<RewardUnlockedPopup>(RewardUnlockedPopup.ViewName);

        // The bundle holds three parts of charm 4; the popup shows the charm at level 1, whatever
        // the number of parts.
        Assert.Equal((4, 1), (popup.Charm!.AbilityID, popup.Charm.GetCharmLevel()));
        Assert.False(popup.m_darkenator!.ActiveSelf);
        Assert.Equal("1", popup.m_abilityComposite!.GetInChildren<CharmLevelInformationView>(true)!.m_levelText!.text);

        rig.Do(_ => popup.PerformCustomBackBehaviour());
        Assert.Equal("", rig.Stack);
        // The back key takes the claim path, which also disables the button, so a further press
        // has no effect.
        Assert.False(popup.m_claimButton!.Interactable);
    }
}
